using System.Collections;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Routines;

/// <summary>
/// Handle of a running routine. Yield it from another routine to wait until it ends; stop it through its
/// owner or <see cref="Stop"/>.
/// </summary>
public sealed class Routine
{
    internal Routine(IEnumerator body, ObjectComponent owner, string name, RoutineRunner runner)
    {
        Body = body;
        Owner = owner;
        Name = name;
        Runner = runner;
    }

    /// <summary>The name it can be stopped by: the one given at start, else the iterator method's name.</summary>
    public string Name { get; }

    /// <summary>The component whose life bounds the routine.</summary>
    public ObjectComponent Owner { get; }

    /// <summary>True once the routine has run to its end, thrown, or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine ended by throwing.</summary>
    public bool Faulted { get; internal set; }

    /// <summary>Stops the routine; nothing happens when it has already ended.</summary>
    public void Stop() => Runner.Stop(this);

    internal IEnumerator Body { get; }

    internal RoutineRunner Runner { get; }

    /// <summary>What the routine waits for: null (the next frame), a wake-up time, a condition or another routine.</summary>
    internal object? Waiting { get; set; }

    internal double WakeAt { get; set; }

    /// <summary>True while the body is executing, so a stop from inside it defers the cleanup.</summary>
    internal bool Running { get; set; }

    /// <summary>The frame in which the routine last ran, so it runs at most once per frame.</summary>
    internal long LastStepFrame { get; set; }

    /// <summary>The routine that waits on this one, if any.</summary>
    internal Routine? Waiter { get; set; }

    /// <summary>A routine started implicitly for a yielded iterator; it ends with its parent.</summary>
    internal Routine? InnerChild { get; set; }
}
