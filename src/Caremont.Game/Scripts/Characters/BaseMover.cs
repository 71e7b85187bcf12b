using System.Collections;
using System.Numerics;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Session;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Characters;

/// <summary>
/// Walks a figure along paths of the level's walkable surface: corner by corner
/// at its own speed, turning smoothly, recomputing the path after each pass and
/// snapping onto the target once within reach (ground-plane distances only).
/// </summary>
public class BaseMover : Component
{
    public const float ArriveDistance = 0.15f;
    public const float CornerDistance = 0.1f;

    public const float DefaultSpeed = 10f;
    public const float DefaultTurnSpeed = 10f;

    public float speed = DefaultSpeed;
    public float turnSpeed = DefaultTurnSpeed;
    public float speedMultiple = 1f;
    public CharacterSkin? characterSkin;
    public Action? onArrivedCallback;
    public float distanceLeft;

    protected Transform? _target;
    protected Transform? _dummyTransform;
    private Coroutine? _moveCoroutine;
    private readonly NavPath _currentPath = new();
    private AreaMask _walkableAreaMask;
    private bool _isMoving;

    public bool IsMoving => _isMoving;
    public float CurrentSpeed => speed * speedMultiple;
    public float CurrentTurnSpeed => turnSpeed * speedMultiple;
    public Transform? UIAnchor => characterSkin?.headUIAnchor;
    public Transform? Target => _target;
    public NavPath CurrentPath => _currentPath;

    /// <summary>The walkable surface of the running location, registered in the session by the level that built it.</summary>
    private static NavSurface? Surface => SessionContext.Current.Get<NavSurface>();

    protected override void Start() => MoverStart();

    protected void MoverStart()
    {
        _walkableAreaMask = NavAreas.MaskFromNames("Walkable", "Character", "Jump");
        SnapToSurface();
    }

    /// <summary>Puts the figure on the nearest walkable point, as a fresh one is on its first frame.</summary>
    public void SnapToSurface()
    {
        var surface = Surface;
        if (surface != null && surface.SamplePosition(transform.Position, 100f, _walkableAreaMask, out var hit))
            transform.Position = hit;
        EnsureDummy();
    }

    /// <summary>Forgets the walk in progress and the arrival settings, for a figure handed out again by the pool.</summary>
    protected void ResetMover()
    {
        StopMoving();
        transform.DoKill();
        _currentPath.Clear();
        speed = DefaultSpeed;
        turnSpeed = DefaultTurnSpeed;
        speedMultiple = 1f;
        distanceLeft = 0;
        transform.LocalRotation = Quaternion.Identity;
    }

    private void EnsureDummy()
    {
        if (_dummyTransform != null && !_dummyTransform.gameObject.IsDestroyed) return;
        var level = ICharacterGame.Current?.CurrentLevel;
        var parent = level != null && !level.IsDestroyed ? level.transform : transform.Parent;
        var dummy = Scene.CreateObject("DummyTransform", parent);
        dummy.SetActive(false);
        _dummyTransform = dummy.Transform;
    }

    protected override void OnDestroy()
    {
        if (_dummyTransform != null && !_dummyTransform.gameObject.IsDestroyed) Destroy(_dummyTransform.gameObject);
    }

    public virtual void MoveTo(Vector3 point)
    {
        if (_isMoving) StopMoving();
        EnsureDummy();
        _dummyTransform!.Position = point;
        _dummyTransform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _target = _dummyTransform;
        StartMove();
    }

    public virtual void MoveTo(Transform node)
    {
        if (_isMoving) StopMoving();
        _target = node;
        SetFigureMoving(true);
        StartMove();
    }

    public virtual void StopMoving()
    {
        _target = null;
        distanceLeft = 0;
        _isMoving = false;
        SetFigureMoving(false);
        if (_moveCoroutine != null)
        {
            _moveCoroutine.Stop();
            _moveCoroutine = null;
        }
    }

    private void StartMove()
    {
        _isMoving = true;
        if (!isActiveAndEnabled)
        {
            // An inactive figure cannot run a sequence; it stays where it is until shown again.
            return;
        }
        _moveCoroutine = StartCoroutine(MoveRoutine());
    }

    protected override void OnEnable()
    {
        // A move ordered while hidden starts once the figure is shown.
        if (_isMoving && _target != null && (_moveCoroutine == null || !_moveCoroutine.IsRunning))
            _moveCoroutine = StartCoroutine(MoveRoutine());
    }

    private void SetFigureMoving(bool moving)
    {
        if (characterSkin == null) return;
        characterSkin.gameObject.Name = moving ? "moving" : "idle";
        characterSkin.GetComponent<AnimatorState>()?.SetBool("IsMoving", moving);
    }

    private IEnumerator MoveRoutine()
    {
        var t = transform;
        t.DoKill();
        if (_target == null) yield break;
        // The first pass of the loop asks for the path from here; asking twice only cost time.
        while (true)
        {
            var target = _target;
            if (target == null || target.gameObject.IsDestroyed)
            {
                _isMoving = false;
                _moveCoroutine = null;
                yield break;
            }
            if (HelperUtils.CalculateXZDistance(t.Position, target.Position) <= ArriveDistance)
            {
                t.DoKill();
                Settle(t, target.Position, target.Rotation);
                _isMoving = false;
                _moveCoroutine = null;
                SetFigureMoving(false);
                onArrivedCallback?.Invoke();
                yield break;
            }

            var surface = Surface;
            if (surface == null) _currentPath.Clear();
            else surface.CalculatePath(t.Position, target.Position, _walkableAreaMask, _currentPath);
            for (var i = 0; i < _currentPath.Count; i++)
            {
                var corner = _currentPath[i];
                while (HelperUtils.CalculateXZDistance(t.Position, corner) > CornerDistance)
                {
                    Step(corner);
                    yield return null;
                }
            }
            yield return null;
        }
    }

    // Every walk ends with this short glide onto the target. One tween drives the place and the
    // turn together, eased alike, with its accessors made once per figure: two tweens and their
    // closures per arrival were most of what the walking crowd allocated.
    private const float SettleSeconds = 0.1f;
    private Vector3 _settleFromPosition, _settleToPosition;
    private Quaternion _settleFromRotation, _settleToRotation;
    private Func<float>? _settleStart;
    private Action<float>? _settleApply;

    private void Settle(Transform t, Vector3 position, Quaternion rotation)
    {
        _settleToPosition = position;
        _settleToRotation = rotation;
        // The start is read when the tween first runs, as a tween of the place would.
        _settleStart ??= () =>
        {
            _settleFromPosition = transform.Position;
            _settleFromRotation = transform.Rotation;
            return 0f;
        };
        _settleApply ??= k =>
        {
            var at = transform;
            at.Position = k == 1f ? _settleToPosition : _settleFromPosition * (1f - k) + _settleToPosition * k;
            at.Rotation = k == 0f ? _settleFromRotation : k == 1f ? _settleToRotation : Quaternion.Slerp(_settleFromRotation, _settleToRotation, k);
        };
        Scene.Tweens.To(_settleStart, _settleApply, 1f, SettleSeconds).SetEase(Ease.OutSine).SetTarget(t);
    }

    private void Step(Vector3 corner)
    {
        var t = transform;
        var pos = t.Position;
        var to = corner - pos;
        var length = to.Length();
        var direction = length <= 0.00001f ? Vector3.Zero : to / length;
        var step = CurrentSpeed * Time.DeltaTime;
        t.Position = step >= length ? corner : pos + direction * step;

        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f) return;
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
        var k = Math.Clamp(CurrentTurnSpeed * Time.DeltaTime, 0f, 1f);
        var q = Quaternion.Lerp(t.Rotation, look, k);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}
