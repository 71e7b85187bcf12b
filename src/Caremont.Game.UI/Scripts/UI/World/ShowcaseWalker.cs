/*
 * Moves an object round a closed loop of corners and bobs its ShowcaseFigure, if it has one, while
 * walking. Update either counts down a pause, picks the next corner on arrival, or steps and turns
 * towards the goal. With fewer than two points in Path it does nothing.
 */
using System.Numerics;
using Caremont.Runtime.Core;

namespace _Game.Scripts.UI.World;

/// <summary>Walks a figure round a loop of floor points, turning to face the way it goes.</summary>
public sealed class ShowcaseWalker : Component
{
    public Vector3[] Path = [];
    public float Speed = 1.6f;
    public float PauseAtCorner = 0f;
    private int _next;
    private float _pause;
    private float _phase;
    private ShowcaseFigure? _figure;

    protected override void Start()
    {
        _figure = GetComponent<ShowcaseFigure>();
        _phase = Id * 0.37f;
    }

    protected override void Update()
    {
        if (Path.Length < 2) return;
        var dt = Time.DeltaTime;
        var pos = transform.LocalPosition;
        var goal = Path[_next];
        var to = goal - pos;
        // Height is ignored, so the object keeps its own Y even where corners differ in height.
        to.Y = 0;
        var dist = to.Length();
        var walking = _pause <= 0;
        if (_pause > 0) _pause -= dt;
        else if (dist < 0.05f)
        {
            _next = (_next + 1) % Path.Length;
            _pause = PauseAtCorner;
        }
        else
        {
            // Capping the step at dist prevents overshoot; the arrival test above keeps dist from
            // being zero here.
            var step = MathF.Min(dist, Speed * dt);
            transform.LocalPosition = pos + to / dist * step;
            var yaw = MathF.Atan2(to.X, to.Z);
            var current = transform.LocalRotation;
            var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            transform.LocalRotation = Quaternion.Slerp(current, wanted, MathF.Min(1f, dt * 10f));
        }

        if (_figure == null) return;
        _phase += dt * (walking ? Speed * 5.5f : 0f);
        _figure.Figure.LocalPosition = new Vector3(0, walking ? MathF.Abs(MathF.Sin(_phase)) * 0.06f : 0f, 0);
    }
}
