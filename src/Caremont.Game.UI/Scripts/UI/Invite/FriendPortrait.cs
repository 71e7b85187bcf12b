using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.UI.Invite;

/// <summary>
/// A friend's portrait as the friend's own figure, head and shoulders: the face and the three
/// items dressed the way the hospital dresses the friend who walks in, so the two match. The host
/// draws each once at start under the friend's portrait sprite (the painted face stands in when
/// it cannot).
/// </summary>
public sealed class FriendPortraitWorld : IWorldSource, IDisposable
{
    private readonly Scene _scene = new(new FrameClock(), "Portrait");
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;

    public FriendPortraitWorld(InviteModel model)
    {
        var stand = Shapes.Place(_scene, "Stand", null, Vector3.Zero, -16f);
        var skin = FigureBuilder.Build(_scene, stand.Transform, shadow: false);
        var look = Look = skin.GetComponent<FigureLook>()!;
        // The face first, then the items over it, in the order the hospital puts them on.
        skin.SetSkin((model.body?.itemMesh, model.face, model.misc?.itemMesh));
        look.Apply(skin);
        skin.SetSkin((model.body?.itemMesh, model.head?.itemMesh ?? model.face, model.misc?.itemMesh));
        look.Apply(skin);
        var s = FigureBuilder.Scale;
        var centre = new Vector3(0, (FigureBuilder.HeadHeight - 0.06f) * s, 0);
        var dir = Vector3.Normalize(new Vector3(0.05f, 0.16f, 1f));
        _view = Matrix4x4.CreateLookAt(centre + dir * 12f, centre, Vector3.UnitY);
        var half = 0.45f * s;
        _projection = Matrix4x4.CreateOrthographicOffCenter(-half, half, -half, half, 0.1f, 40f);
    }

    /// <summary>The figure the portrait shows.</summary>
    public FigureLook Look { get; }

    /// <summary>One world per invitable friend with the sprite its portrait goes under (each sprite once). Dispose each after use.</summary>
    public static IEnumerable<(string sprite, FriendPortraitWorld world)> For(InviteConfig? config)
    {
        if (config == null) yield break;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in config.inviteModels)
        {
            if (string.IsNullOrEmpty(m.userImage) || !seen.Add(m.userImage)) continue;
            yield return (m.userImage, new FriendPortraitWorld(m));
        }
    }

    public WorldLighting Lighting { get; } = new()
    {
        SunDirection = new Vector3(-0.35f, -0.7f, -0.8f),
        SkyColor = new Color(0.74f, 0.78f, 0.84f),
        GroundColor = new Color(0.52f, 0.48f, 0.48f),
    };

    public void CollectWorld(WorldDrawList list)
    {
        list.Clear();
        list.SetCamera(_view, _projection);
        MeshRendererRegistry.For(_scene).CollectInto(list);
    }

    public void Dispose() => _scene.Clear();
}
