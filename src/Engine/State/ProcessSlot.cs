namespace GameShell.Engine.State;

/// <summary>
/// One process-wide value that lives as long as one engine host: a cache, a singleton, a flag tests may swap.
/// The slot is known to <see cref="ProcessState"/> from its creation, and disposing the host puts it back to its
/// initial value (disposing the old value when it is <see cref="IDisposable"/>). Keep such values in a static
/// readonly slot instead of a static field, so that no reset can be forgotten. Not locked: values that several
/// threads change need their own care, such as <see cref="Interlocked"/> on <see cref="Value"/>.
/// </summary>
public sealed class ProcessSlot<T> : IProcessSlot
{
    private readonly Func<T> _initial;
    private T _value;

    /// <summary>A slot whose initial value is the default of <typeparamref name="T"/> (null for references).</summary>
    public ProcessSlot()
        : this(static () => default!)
    {
    }

    /// <summary>
    /// A slot that takes its initial value from <paramref name="initial"/>, now and after each reset; a mutable
    /// initial value (a dictionary, say) is made afresh each time.
    /// </summary>
    public ProcessSlot(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _initial = initial;
        _value = initial();
        ProcessState.Register(this);
    }

    /// <summary>The value itself, as a variable: read it, assign it, or pass it by reference.</summary>
    public ref T Value => ref _value;

    void IProcessSlot.Reset()
    {
        var old = _value;
        _value = _initial();
        if (old is IDisposable disposable && !ReferenceEquals(old, _value))
            disposable.Dispose();
    }
}
