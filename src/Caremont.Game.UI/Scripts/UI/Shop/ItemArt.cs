using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.UI.Shop;

/// <summary>
/// The item icons, drawn from the game's own figure wearing the item: a head item on a head, a
/// body item on a figure without one, a small thing framed close where it is worn or held. The
/// host draws each once at start into a picture named by the item's sprite id.
/// </summary>
public static class ItemArt
{
    /// <summary>Pixels across an icon; the cards show them at 64 to 160.</summary>
    public const int IconSize = 160;

    /// <summary>One world per catalogue item, with the sprite id its picture goes under. Dispose each after use.</summary>
    public static IEnumerable<(string sprite, ItemIconWorld world)> IconWorlds(ShopData? shop)
    {
        if (shop == null) yield break;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in shop.playerShopItems)
        {
            if (string.IsNullOrEmpty(item.itemSprite) || !seen.Add(item.itemSprite)) continue;
            yield return (item.itemSprite, new ItemIconWorld(item));
        }
    }
}

/// <summary>A figure wearing one item, with a camera framing it.</summary>
public sealed class ItemIconWorld : IWorldSource, IDisposable
{
    private readonly Scene _scene = new(new FrameClock(), "Icon");
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;

    public ItemIconWorld(PlayerShopModel item)
    {
        var root = _scene.CreateObject("Root");
        var skin = FigureBuilder.Build(_scene, root.Transform, shadow: false);
        var look = skin.GetComponent<FigureLook>()!;
        // The item alone on a plain figure: no other item, a neutral face.
        skin.SetSkin((item.itemType == ItemType.Body ? item.itemMesh : null, item.itemType == ItemType.Head ? item.itemMesh : "head_plain",
            item.itemType == ItemType.Misc ? item.itemMesh : null));
        look.Apply(skin);
        var s = FigureBuilder.Scale;
        Vector3 centre;
        float height;
        switch (item.itemType)
        {
            case ItemType.Head:
                centre = new Vector3(0, FigureBuilder.HeadHeight + 0.06f, 0.04f) * s;
                height = 0.78f * s;
                break;
            case ItemType.Body:
                look.head.gameObject.SetActive(false);
                look.hair.gameObject.SetActive(false);
                look.eyeL.gameObject.SetActive(false);
                look.eyeR?.gameObject.SetActive(false);
                centre = new Vector3(0, 0.66f, 0) * s;
                height = 1.32f * s;
                break;
            default:
                (centre, height) = Frame(item, s);
                break;
        }
        var dir = Vector3.Normalize(new Vector3(0.42f, 0.3f, 1f));
        _view = Matrix4x4.CreateLookAt(centre + dir * 10f, centre, Vector3.UnitY);
        _projection = Matrix4x4.CreateOrthographic(height, height, 0.1f, 30f);
    }

    public WorldLighting Lighting { get; } = new()
    {
        SunDirection = new Vector3(-0.4f, -0.9f, -0.6f),
        SkyColor = new Color(0.72f, 0.76f, 0.82f),
        GroundColor = new Color(0.5f, 0.46f, 0.46f),
    };

    /// <summary>Small things are framed round their own shapes, with a little of the figure for scale.</summary>
    private static (Vector3 centre, float height) Frame(PlayerShopModel item, float s)
    {
        var part = CharacterSkinConfig.CachedInstance?.GetPart(item.itemMesh);
        var pieces = part == null ? Array.Empty<ItemPiece>() : ItemLooks.For(part.model, Color.White, Color.White);
        if (pieces.Count == 0) return (new Vector3(0, 0.9f, 0) * s, 1.2f * s);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pieces)
        {
            var half = new Vector3(MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z)) * 0.5f);
            min = Vector3.Min(min, p.Position - half);
            max = Vector3.Max(max, p.Position + half);
        }
        var extent = max - min;
        var size = MathF.Max(0.36f, MathF.Max(extent.X, extent.Y) * 1.5f);
        return ((min + max) * 0.5f * s, size * s);
    }

    public void CollectWorld(WorldDrawList list)
    {
        list.Clear();
        list.SetCamera(_view, _projection);
        MeshRendererRegistry.For(_scene).CollectInto(list);
    }

    public void Dispose() => _scene.Clear();
}
