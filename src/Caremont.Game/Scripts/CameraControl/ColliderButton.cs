using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Events;
using Caremont.Runtime.Physics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.CameraControl;

/// <summary>
/// A tappable volume in the world (room, bed unlock box, assistant's box, investor, litter).
/// Its collider lives in the scene's physics world while the button exists (the world lets it
/// go when the button or its object is destroyed); taps reach it
/// through <see cref="GetClick"/>.
/// </summary>
public sealed class ColliderButton : Component
{
    private Collider? _collider;
    private PhysicsWorld? _world;

    public bool interactable = true;
    public readonly GameEvent onClick = new("ColliderButton.onClick");

    /// <summary>The tappable volume. Assigning registers it with the scene's physics world.</summary>
    public Collider? collider
    {
        get => _collider;
        set
        {
            if (ReferenceEquals(value, _collider)) return;
            if (_collider != null)
            {
                _world?.Remove(_collider);
                if (ReferenceEquals(_collider.UserData, this)) _collider.UserData = null;
            }
            _collider = value;
            if (gameObject != null) Register();
        }
    }

    public BoxCollider SetBox(Vector3 size, Vector3 center = default)
    {
        var box = new BoxCollider(gameObject, center, size, Quaternion.Identity);
        collider = box;
        return box;
    }

    public SphereCollider SetSphere(float radius, Vector3 center = default)
    {
        var sphere = new SphereCollider(gameObject, center, radius);
        collider = sphere;
        return sphere;
    }

    protected override void Awake() => Register();

    private void Register()
    {
        if (_collider == null || IsDestroyed) return;
        _collider.Owner ??= gameObject;
        _collider.UserData = this;
        _world = PhysicsWorld.Of(Scene);
        _world.Add(_collider);
    }

    /// <summary>Raises <see cref="onClick"/> when tappable and the pointer is not over the overlay.</summary>
    public void OnMouseClick()
    {
        if (!interactable || IsMouseOverUI(Scene)) return;
        onClick.Invoke();
    }

    public static bool IsMouseOverUI(Scene scene)
    {
        // The scene's UI input system answers; with no camera or no overlay the pointer is never over the overlay.
        var main = scene.MainCamera;
        if (main == null || main.IsDestroyed) return false;
        return scene.GetSystem<UIInputSystem>()?.IsPointerOverUI() ?? false;
    }

    /// <summary>Whether a press now belongs to the overlay: over it, or a gesture that started on it.</summary>
    internal static bool PressBelongsToUI(Scene scene)
    {
        if (IsMouseOverUI(scene)) return true;
        return scene.GetSystem<UIInputSystem>()?.PressStartedOverUI ?? false;
    }
}
