using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.UI.Shop;

/// <summary>
/// The item icons, drawn from the same shapes the figure wears (see <see cref="ItemIconWorld"/>).
/// The host draws each once at start into a picture named by the item's sprite id, so a card
/// costs one sprite a frame from then on.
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

/// <summary>
/// One item from the same shapes the figure wears, framed close: a head item on a bare head, a
/// body item as the garment alone (no head or hands), a small thing on its own. The camera fits
/// what is drawn, so every icon fills its card whatever the item's size.
/// </summary>
public sealed class ItemIconWorld : IWorldSource, IDisposable
{
    /// <summary>Share of the picture left clear round the item.</summary>
    public const float Margin = 0.06f;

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
        var body = new[] { look.legs, look.legR, look.torso, look.armL, look.armR, look.handL, look.handR };
        var face = new[] { look.head, look.hair, look.eyeL, look.eyeR };
        switch (item.itemType)
        {
            case ItemType.Head:
                Hide(body);
                break;
            case ItemType.Body:
                Hide(face);
                Hide(look.handL, look.handR);
                break;
            default:
                Hide(body);
                Hide(face);
                break;
        }
        // A three-quarter view from a little above, so flat things show their face and long ones their length.
        var dir = Vector3.Normalize(item.itemType == ItemType.Misc ? new Vector3(0.55f, 0.35f, 1f) : new Vector3(0.42f, 0.3f, 1f));
        _view = Matrix4x4.CreateLookAt(dir * 20f, Vector3.Zero, Vector3.UnitY);
        _projection = Fit(_scene, _view);
    }

    private static void Hide(params MeshRenderer?[] parts)
    {
        foreach (var p in parts) p?.gameObject.SetActive(false);
    }

    /// <summary>A square orthographic frame round every shape drawn, as seen through <paramref name="view"/>.</summary>
    public static Matrix4x4 Fit(Scene scene, Matrix4x4 view)
    {
        var list = new WorldDrawList();
        MeshRendererRegistry.For(scene).CollectInto(list);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var d in list.Items)
        {
            var m = d.World * view;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                // Round shapes fill less of their box than a box does: pull their corners in.
                if (d.Shape != PrimitiveShape.Box) corner *= 0.8f;
                var p = Vector3.Transform(corner, m);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        if (list.Count == 0 || !(max.X > min.X)) return Matrix4x4.CreateOrthographic(2f, 2f, 0.1f, 60f);
        var centre = (min + max) * 0.5f;
        var half = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f / (1f - 2f * Margin);
        return Matrix4x4.CreateOrthographicOffCenter(centre.X - half, centre.X + half, centre.Y - half, centre.Y + half, 0.1f, 60f);
    }

    public WorldLighting Lighting { get; } = new()
    {
        SunDirection = new Vector3(-0.4f, -0.9f, -0.6f),
        SkyColor = new Color(0.72f, 0.76f, 0.82f),
        GroundColor = new Color(0.5f, 0.46f, 0.46f),
    };

    public void CollectWorld(WorldDrawList list)
    {
        list.Clear();
        list.SetCamera(_view, _projection);
        MeshRendererRegistry.For(_scene).CollectInto(list);
    }

    public void Dispose() => _scene.Clear();
}
