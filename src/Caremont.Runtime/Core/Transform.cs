using System.Numerics;

namespace Caremont.Runtime.Core;

/// <summary>
/// Position, rotation and scale relative to the parent. +Z is forward, +Y up.
/// World matrices are computed on demand and cached until a local value or an ancestor changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    // World matrices are cached: every character, collider and marker asks for them
    // several times a frame. A node's cache holds while its own local values and the
    // parent's matrix (compared by the parent's recompute count) are unchanged.
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private int _localVersion;
    private Matrix4x4 _local;
    private int _localCachedAt = -1;
    private Matrix4x4 _world;
    private int _worldLocalVersion = -1;
    private Transform? _worldParent;
    private int _worldParentVersion;
    private int _worldVersion;

    /// <summary>Tween getters and setters for this transform, made on first use.</summary>
    internal Tweening.TransformAccessors? Accessors;

    /// <summary>Changes whenever the cached world matrix is recomputed; read after <see cref="LocalToWorld"/>.</summary>
    internal int WorldVersion => _worldVersion;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _localVersion++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; _localVersion++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _localVersion++; }
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localCachedAt != _localVersion)
            {
                _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localCachedAt = _localVersion;
            }
            return _local;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var parent = _parent;
            if (parent == null)
            {
                if (_worldLocalVersion != _localVersion || _worldParent != null)
                {
                    _world = LocalMatrix;
                    _worldLocalVersion = _localVersion;
                    _worldParent = null;
                    _worldVersion++;
                }
                return _world;
            }
            var parentWorld = parent.LocalToWorld;
            if (_worldLocalVersion != _localVersion || _worldParent != parent || _worldParentVersion != parent._worldVersion)
            {
                _world = LocalMatrix * parentWorld;
                _worldLocalVersion = _localVersion;
                _worldParent = parent;
                _worldParentVersion = parent._worldVersion;
                _worldVersion++;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = Matrix4x4.Invert(_parent.LocalToWorld, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : Quaternion.Concatenate(LocalRotation, _parent.Rotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns so that forward points at <paramref name="target"/> on the ground plane.</summary>
    public void LookAtFlat(Vector3 target)
    {
        var d = target - Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        if (parent != null && parent.gameObject.Scene != gameObject.Scene)
            throw new InvalidOperationException($"'{gameObject.Name}' cannot be parented under an object of another scene.");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.Name}' cannot be parented under its own child.");
        var wasActive = gameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays) { Position = worldPos; Rotation = worldRot; }
        gameObject.Scene.OnHierarchyChanged(gameObject, wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a direct child by name, or a descendant by a path like "a/b".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.gameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
