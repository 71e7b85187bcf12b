using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.UI.Shop;

/// <summary>
/// The wardrobe's preview: the game's own assistant figure in a scene of its own, dressed in
/// what the player wears and turning slowly. The host draws it into the wardrobe's panel.
/// </summary>
public sealed class FigurePreview : IWorldSource, IDisposable
{
    /// <summary>Radians a second the figure turns.</summary>
    public const float TurnSpeed = 0.6f;

    private readonly Scene _scene = new(new FrameClock(), "Preview");
    private readonly Func<double> _time;
    private readonly GameObject _turntable;
    private readonly CharacterSkin _skin;
    private readonly FigureLook? _look;

    public FigurePreview(Func<double> time)
    {
        _time = time;
        _turntable = _scene.CreateObject("Turntable");
        _skin = FigureBuilder.Build(_scene, _turntable.Transform);
        _look = _skin.GetComponent<FigureLook>();
        var floor = _scene.CreateObject("Floor", _turntable.Transform);
        Shapes.Add(floor, PrimitiveShape.Cylinder, new Vector3(1.5f, 0.08f, 1.5f), new Vector3(0, -0.04f, 0), Color.FromHex("#CFF5EE"));
    }

    /// <summary>Width over height of the panel it is drawn in.</summary>
    public float Aspect { get; set; } = 1f;

    public WorldLighting Lighting { get; } = new()
    {
        BackgroundTop = Color.FromHex("#E7FAF6"),
        BackgroundBottom = Color.FromHex("#BFE9E2"),
        SunDirection = new Vector3(-0.35f, -0.8f, -0.55f),
    };

    /// <summary>The part ids the figure wears now (body, head, misc).</summary>
    public (string? body, string? head, string? misc) Wearing => _skin.GetSkin();

    /// <summary>Dresses the figure in the first worn item of each slot.</summary>
    public void Dress(ShopData? shop)
    {
        if (shop == null) return;
        _skin.SetSkin((shop.GetEquippedItem(ItemType.Body)?.itemMesh, shop.GetEquippedItem(ItemType.Head)?.itemMesh, shop.GetEquippedItem(ItemType.Misc)?.itemMesh));
        _look?.Apply(_skin);
    }

    public void CollectWorld(WorldDrawList list)
    {
        list.Clear();
        var yaw = (float)(_time() * TurnSpeed % (Math.PI * 2));
        _turntable.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var height = 2.6f;
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 2.0f, 8f), new Vector3(0, 1.1f, 0), Vector3.UnitY);
        list.SetCamera(view, Matrix4x4.CreateOrthographic(height * Math.Max(0.2f, Aspect), height, 0.1f, 40f));
        MeshRendererRegistry.For(_scene).CollectInto(list);
    }

    public void Dispose() => _scene.Clear();
}
