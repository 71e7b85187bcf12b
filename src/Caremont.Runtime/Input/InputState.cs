using System.Numerics;

namespace Caremont.Runtime.Input;

public enum PointerButton { Primary = 0, Secondary = 1, Middle = 2 }

public enum Key { Escape, F11, Space, Enter, Backspace, Left, Right, Up, Down, Tab, F1, U, S, W, T, D, I, L, M, F3 }

/// <summary>One active touch contact, in window pixels.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
}

/// <summary>
/// This frame's input, written by the host before the scene ticks and read by
/// the UI and world taps. Synthetic events in tests write the same fields.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<Key> _keysDown = new();
    private readonly List<Touch> _touches = new(4);
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Wheel movement this frame in notches, positive away from the user.</summary>
    public float Wheel { get; private set; }
    public bool HasPointer { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>Text typed this frame (for text fields).</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Whether <paramref name="c"/> was typed this frame (without building the typed text).</summary>
    public bool WasTyped(char c)
    {
        for (var i = 0; i < _typed.Length; i++)
            if (_typed[i] == c) return true;
        return false;
    }

    public bool IsHeld(PointerButton b = PointerButton.Primary) => _held[(int)b];
    public bool WentDown(PointerButton b = PointerButton.Primary) => _down[(int)b];
    public bool WentUp(PointerButton b = PointerButton.Primary) => _up[(int)b];
    public bool KeyWentDown(Key key) => _keysDown.Contains(key);
    /// <summary>Whether any key other than <paramref name="except"/> went down this frame, or text was typed.</summary>
    public bool AnyKeyWentDown(Key except)
    {
        foreach (var k in _keysDown) if (k != except) return true;
        return _typed.Length > 0;
    }

    /// <summary>Clears the per-frame edges; call once at the start of each frame before feeding events.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        Wheel = 0;
        PointerDelta = Vector2.Zero;
        _typed.Clear();
    }

    public void MovePointer(Vector2 position)
    {
        if (HasPointer) PointerDelta += position - PointerPosition;
        PointerPosition = position;
        HasPointer = true;
    }

    public void SetButton(PointerButton b, bool held)
    {
        var i = (int)b;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    public void AddWheel(float notches) => Wheel += notches;
    public void PressKey(Key key) => _keysDown.Add(key);
    public void TypeText(string text) => _typed.Append(text);

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }
}
