using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;

namespace _Game.Scripts.CameraControl;

/// <summary>
/// World taps: the volumes under the pointer are picked when it goes down and their
/// buttons clicked when it comes up, unless the press turned into a drag or belonged to
/// the overlay. Litter and a crate (a new bed's, a new assistant's gift box) win over whatever
/// they lie in: a tap on a crate opens the crate, not the room's panel as well.
/// </summary>
public sealed class GetClick : Component
{
    public const int MaxHits = 20;
    public const string TrashTag = "Trash";
    public const string CrateTag = _Game.Scripts.Stage.TapTarget.CrateTag;

    private static bool WinsAlone(string tag) => tag is TrashTag or CrateTag;

    private readonly RaycastHit[] _hits = new RaycastHit[MaxHits];
    private int _hitCount;
    private readonly List<ColliderButton> _colliderButtons = new(MaxHits);
    private bool _pressed;
    private bool _dragged;
    private bool _pressOverUI;
    private Vector2 _pressPosition;

    /// <summary>Window pixels the pointer may travel between press and release and still tap (a pan is not a tap).</summary>
    public float dragThreshold = 10f;

    /// <summary>The camera the ray is cast through; the main camera when unset.</summary>
    public CameraComponent? cameraComponent;

    // Before the camera pans, so the pick sees the view the player tapped on.
    public override int UpdateOrder => -50;

    public int HitCount => _hitCount;

    protected override void Update()
    {
        var input = Scene.Input;
        var pointer = input.PointerPosition;
        if (input.WentDown())
        {
            _pressed = true;
            _dragged = false;
            _pressPosition = pointer;
            _pressOverUI = ColliderButton.PressBelongsToUI(Scene);
            Pick(pointer);
        }
        if (_pressed && !_dragged && Vector2.DistanceSquared(pointer, _pressPosition) > dragThreshold * dragThreshold)
            _dragged = true;
        if (!input.WentUp() || !_pressed) return;
        _pressed = false;
        if (!_dragged && !_pressOverUI) Dispatch();
        // Drop the collider references until the next press.
        Array.Clear(_hits, 0, _hitCount);
        _hitCount = 0;
    }

    private void Pick(Vector2 pointer)
    {
        Array.Clear(_hits, 0, _hitCount);
        _hitCount = 0;
        var cam = cameraComponent != null && !cameraComponent.IsDestroyed ? cameraComponent : Scene.MainCamera;
        if (cam == null || !Scene.Input.HasPointer) return;
        var ray = cam.Camera.ScreenPointToRay(pointer);
        _hitCount = PhysicsWorld.Of(Scene).RaycastAll(ray, _hits, MaxHits);
    }

    private void Dispatch()
    {
        _colliderButtons.Clear();
        var trash = -1;
        for (var i = 0; i < _hitCount; i++)
        {
            var hit = _hits[i];
            var button = ButtonOf(hit.Collider);
            // Gone since the press, or a second volume of a button already collected.
            if (button == null || button.IsDestroyed || _colliderButtons.Contains(button)) continue;
            if (trash < 0 && (WinsAlone(button.gameObject.Tag) || WinsAlone(hit.Collider.Tag))) trash = _colliderButtons.Count;
            _colliderButtons.Add(button);
        }
        if (trash >= 0)
        {
            _colliderButtons[trash].OnMouseClick();
        }
        else
        {
            for (var i = 0; i < _colliderButtons.Count; i++) _colliderButtons[i].OnMouseClick();
        }
        _colliderButtons.Clear();
    }

    private static ColliderButton? ButtonOf(Collider collider) =>
        collider.UserData as ColliderButton ?? collider.Owner?.GetComponent<ColliderButton>();
}
