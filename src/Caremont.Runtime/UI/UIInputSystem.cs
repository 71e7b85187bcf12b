using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// Feeds the scene's pointer and keyboard input to its canvases at the start
/// of each frame, then runs their per-frame work (views, scrolling) in real
/// time so menus keep moving while the game is paused.
/// </summary>
/// <remarks>
/// A press goes to the nearest button-like element under the pointer, a drag
/// or the wheel to the nearest scroll area. Once the pointer travels past
/// <see cref="DragThreshold"/> over a scroll area the press becomes a drag
/// and the button it started on will not click.
/// </remarks>
public sealed class UIInputSystem : ISceneSystem
{
    private readonly List<UICanvas> _canvases = new();
    private InputState? _input;

    private bool _pressing;
    private bool _dragging;
    private UICanvas? _pressCanvas;
    private UIElement? _pressTarget;
    private UIElement? _dragTarget;
    private Vector2 _pressPos, _lastPos;
    private UIElement? _hovered;

    public UIInputSystem(params UICanvas[] canvases)
    {
        foreach (var c in canvases) AddCanvas(c);
    }

    public int Order => -100;

    /// <summary>Window pixels the pointer must travel before a press over a scroll area becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Canvases from the lowest to the highest sort order.</summary>
    public IReadOnlyList<UICanvas> Canvases => _canvases;

    /// <summary>The element under the pointer that would take a press, if any.</summary>
    public UIElement? Hovered => _hovered;

    /// <summary>True from a press that landed on the overlay until its release (so the world ignores that gesture).</summary>
    public bool PressStartedOverUI { get; private set; }

    public bool IsDragging => _dragging;

    public void AddCanvas(UICanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        SortCanvases();
    }

    public void RemoveCanvas(UICanvas canvas) => _canvases.Remove(canvas);

    private void SortCanvases()
    {
        // Insertion sort: stable and allocation-free for a handful of canvases.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    public void SetScreenSize(float width, float height)
    {
        foreach (var c in _canvases) c.SetScreenSize(width, height);
    }

    /// <summary>Draws every canvas, lowest sort order first, after the caller cleared the list.</summary>
    public void BuildDrawList(DrawList list)
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].BuildDrawList(list);
    }

    public void Tick(Scene scene, ScenePhase phase)
    {
        if (phase != ScenePhase.EarlyUpdate) return;
        Dispatch(scene.Input);
        Update(scene.Clock.UnscaledDeltaTime);
    }

    public void Update(float unscaledDelta)
    {
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].Update(unscaledDelta);
    }

    /// <summary>Topmost element catching the pointer at a window point, across canvases.</summary>
    public UIElement? HitTest(Vector2 screenPoint) => HitTest(screenPoint, out _);

    private UIElement? HitTest(Vector2 screenPoint, out UICanvas? canvas)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            var hit = c.HitTestScreen(screenPoint);
            if (hit != null) { canvas = c; return hit; }
        }
        canvas = null;
        return null;
    }

    /// <summary>Whether the pointer is over an element that catches it: a world tap there belongs to the overlay.</summary>
    public bool IsPointerOverUI() => _input is { HasPointer: true } input && IsPointerOverUI(input.PointerPosition);

    public bool IsPointerOverUI(Vector2 screenPoint) => HitTest(screenPoint) is { PassesTapsToWorld: false };

    private static UIElement? FindPressHandler(UIElement? e)
    {
        for (; e != null; e = e.Parent) if (e.HandlesPress) return e;
        return null;
    }

    private static UIElement? FindDragHandler(UIElement? e)
    {
        for (; e != null; e = e.Parent) if (e.HandlesDrag) return e;
        return null;
    }

    private UIPointerEvent Event(Vector2 pos, Vector2 delta)
    {
        var s = _pressCanvas?.ScaleFactor ?? 1f;
        return new UIPointerEvent(pos / s, delta / s, _pressPos / s);
    }

    /// <summary>Runs this frame's pointer and keyboard events through the canvases.</summary>
    public void Dispatch(InputState input)
    {
        _input = input;
        DropStaleFocus();

        UIElement? hit = null;
        UICanvas? hitCanvas = null;
        if (input.HasPointer) hit = HitTest(input.PointerPosition, out hitCanvas);
        var pos = input.PointerPosition;

        var hover = FindPressHandler(hit);
        if (hover != _hovered)
        {
            _hovered?.OnPointerExit();
            _hovered = hover;
            hover?.OnPointerEnter();
        }

        if (input.WentDown() && input.HasPointer)
        {
            _pressing = true;
            _dragging = false;
            _pressCanvas = hitCanvas;
            _pressPos = _lastPos = pos;
            PressStartedOverUI = hit is { PassesTapsToWorld: false };
            var press = FindPressHandler(hit);
            _pressTarget = press != null && press.IsInteractableInHierarchy ? press : null;
            _dragTarget = FindDragHandler(hit);
            foreach (var c in _canvases)
                c.RequestFocus(c == hitCanvas && _pressTarget is UITextField ? _pressTarget : null);
            _pressTarget?.OnPointerDown(Event(pos, Vector2.Zero));
        }

        if (_pressing)
        {
            if (_dragTarget != null && !_dragging && Vector2.Distance(pos, _pressPos) >= DragThreshold)
            {
                _dragging = true;
                if (_pressTarget != null)
                {
                    _pressTarget.OnPointerUp(Event(pos, Vector2.Zero));
                    _pressTarget = null;
                }
                _dragTarget.OnBeginDrag(Event(_pressPos, Vector2.Zero));
                _dragTarget.OnDrag(Event(pos, pos - _pressPos));
            }
            else if (_dragging && pos != _lastPos)
            {
                _dragTarget!.OnDrag(Event(pos, pos - _lastPos));
            }
            _lastPos = pos;
        }

        if (input.WentUp() && _pressing)
        {
            if (_dragging)
            {
                _dragTarget?.OnEndDrag(Event(pos, Vector2.Zero));
            }
            else if (_pressTarget != null)
            {
                var target = _pressTarget;
                var ev = Event(pos, Vector2.Zero);
                target.OnPointerUp(ev);
                if (FindPressHandler(hit) == target && target.ActiveInHierarchy && target.IsInteractableInHierarchy)
                    target.OnPointerClick(ev);
            }
            _pressing = false;
            _dragging = false;
            _pressTarget = null;
            _dragTarget = null;
            _pressCanvas = null;
            PressStartedOverUI = false;
        }

        if (input.Wheel != 0 && !_dragging)
            FindDragHandler(hit)?.OnScroll(input.Wheel);

        foreach (var c in _canvases)
            if (c.Focused != null) c.Focused.OnKeyboard(input);
    }

    private void DropStaleFocus()
    {
        foreach (var c in _canvases)
        {
            var f = c.Focused;
            if (f != null && (!f.ActiveInHierarchy || f.Canvas != c || !f.IsInteractableInHierarchy)) c.RequestFocus(null);
        }
    }
}
