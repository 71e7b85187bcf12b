namespace Caremont.Runtime.Rendering;

/// <summary>Something the host can draw as a lit 3D world: the running game or a showcase.</summary>
public interface IWorldSource
{
    /// <summary>Fills <paramref name="list"/> with this frame's world (empty without a camera).</summary>
    void CollectWorld(WorldDrawList list);

    /// <summary>The light and background the world is drawn with.</summary>
    WorldLighting Lighting { get; }
}
