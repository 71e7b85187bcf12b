namespace Caremont.Runtime.Input;

/// <summary>
/// Key presses as the window's event stream delivers them, kept until the next frame reads
/// them: a tap whose press and release both fall between two frames is still seen, which
/// polling the keyboard once a frame misses. Auto-repeat of a held key is not a new press.
/// </summary>
public sealed class KeyEventBuffer
{
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _pressed = new(8);

    /// <summary>A key went down (call from the window's key-down event).</summary>
    public void Down(Key key)
    {
        // The window repeats key-down while a key is held; one hold is one press.
        if (!_held.Add(key)) return;
        if (_pressed.Count < 64) _pressed.Add(key);
    }

    /// <summary>A key came up (call from the window's key-up event).</summary>
    public void Up(Key key) => _held.Remove(key);

    /// <summary>The window lost focus: key-ups may never arrive, so nothing counts as held any more.</summary>
    public void ReleaseAll() => _held.Clear();

    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Hands the presses since the last call to this frame's input (after its BeginFrame).</summary>
    public void Drain(InputState input)
    {
        foreach (var key in _pressed) input.PressKey(key);
        _pressed.Clear();
    }

    /// <summary>Forgets the presses not yet handed on (the game is paused and must not act on them later).</summary>
    public void DiscardPresses() => _pressed.Clear();

    /// <summary>Presses since the last drain, without handing them on (the host acts on a few itself).</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);
}
