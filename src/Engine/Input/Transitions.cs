namespace GameShell.Engine.Input;

/// <summary>
/// Which buttons or keys are held, and which went down or up during the current frame. A press and a release in
/// the same frame both count, so a quick click between two frames is never lost.
/// </summary>
internal sealed class Transitions<T> where T : struct, Enum
{
    private readonly HashSet<T> _held = [];
    private readonly HashSet<T> _pressed = [];
    private readonly HashSet<T> _released = [];
    private readonly HashSet<T> _repeated = [];

    public bool IsHeld(T item) => _held.Contains(item);

    public bool WasPressed(T item) => _pressed.Contains(item);

    public bool WasReleased(T item) => _released.Contains(item);

    public bool WasRepeated(T item) => _repeated.Contains(item);

    /// <summary>A press of an item that is held already changes nothing (key repeat is not a new press).</summary>
    public void Press(T item)
    {
        if (_held.Add(item))
            _pressed.Add(item);
    }

    /// <summary>The system repeated an item held down; one that is not held changes nothing.</summary>
    public void Repeat(T item)
    {
        if (_held.Contains(item))
            _repeated.Add(item);
    }

    /// <summary>A release of an item that is not held changes nothing.</summary>
    public void Release(T item)
    {
        if (_held.Remove(item))
            _released.Add(item);
    }

    /// <summary>Forgets the last frame's presses, repeats and releases; what is held stays held.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _repeated.Clear();
    }
}
