using System.Collections.Concurrent;

namespace GameShell.Engine.Loop;

/// <summary>
/// Hands work from any thread to the main thread: posted actions run at the start of the next frame, in the
/// order they were posted. A failing action is logged and the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private int _mainThreadId;

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    internal void BindToCurrentThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next frame.</summary>
    internal void RunPending()
    {
        var count = _actions.Count;
        for (var i = 0; i < count && _actions.TryDequeue(out var action); i++)
            StepGuard.Run(action, null);
    }
}
