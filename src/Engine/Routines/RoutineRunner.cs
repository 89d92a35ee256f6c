using System.Collections;
using System.Text.RegularExpressions;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Timing;

namespace GameShell.Engine.Routines;

/// <summary>
/// Runs the iterator routines of one engine host, resumed once per frame by the frame loop. A routine may yield
/// null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitWhile"/>, a
/// <see cref="Task"/>, another <see cref="Routine"/> or an <see cref="IEnumerator"/> (run as a nested routine).
/// A routine that throws is logged with its stack and ends; whoever waits on it resumes.
/// </summary>
public sealed partial class RoutineRunner
{
    private readonly EngineClock _clock;
    private readonly List<Routine> _routines = [];
    private bool _resuming;

    internal RoutineRunner(EngineClock clock) => _clock = clock;

    /// <summary>Routines that have not ended yet.</summary>
    public int ActiveCount => _routines.Count;

    internal Routine Start(IEnumerator body, ObjectComponent owner, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed)
            throw new InvalidOperationException("A destroyed component cannot start routines.");
        var routine = new Routine(body, owner, name ?? NameOf(body), this);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsDone)
            return;
        Finish(routine, faulted: false, resumeWaiterNow: false);
    }

    internal void StopByName(ObjectComponent owner, string name)
    {
        foreach (var routine in _routines.ToArray())
        {
            if (ReferenceEquals(routine.Owner, owner) && routine.Name == name)
                Stop(routine);
        }
    }

    internal void StopAll(ObjectComponent owner)
    {
        foreach (var routine in _routines.ToArray())
        {
            if (ReferenceEquals(routine.Owner, owner))
                Stop(routine);
        }
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    internal void ResumeDue()
    {
        _resuming = true;
        try
        {
            foreach (var routine in _routines.ToArray())
            {
                if (!routine.IsDone && routine.LastStepFrame < _clock.FrameCount && IsDue(routine))
                    Step(routine);
            }
        }
        finally
        {
            _resuming = false;
        }
    }

    private bool IsDue(Routine routine)
    {
        switch (routine.Waiting)
        {
            case null:
                return true;
            case WaitSeconds:
                return _clock.GameTime >= routine.WakeAt;
            case WaitRealSeconds:
                return _clock.FrameRealTime >= routine.WakeAt;
            case WaitWhile condition:
                try
                {
                    return !condition.KeepWaiting();
                }
                catch (Exception e)
                {
                    // A broken condition ends the wait instead of the routine; the routine decides what follows.
                    EngineLog.Exception(e, routine.Owner);
                    return true;
                }
            case Task task:
                return task.IsCompleted;
            case Routine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    private void Step(Routine routine)
    {
        routine.LastStepFrame = _clock.FrameCount;
        routine.Waiting = null;
        bool moved;
        routine.Running = true;
        try
        {
            moved = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            routine.Running = false;
            EngineLog.Exception(new RoutineFailedException(routine.Name, e), routine.Owner);
            if (routine.IsDone)
                DisposeBody(routine);
            else
                Finish(routine, faulted: true, resumeWaiterNow: true);
            return;
        }
        routine.Running = false;
        if (routine.IsDone)
        {
            // Stopped from inside its own body: its cleanup runs now that the body has reached a wait.
            DisposeBody(routine);
            return;
        }
        if (!moved)
        {
            Finish(routine, faulted: false, resumeWaiterNow: true);
            return;
        }
        Wait(routine, routine.Body.Current);
    }

    private void Wait(Routine routine, object? yielded)
    {
        switch (yielded)
        {
            case WaitSeconds wait:
                routine.WakeAt = _clock.GameTime + wait.Seconds;
                routine.Waiting = wait;
                break;
            case WaitRealSeconds wait:
                routine.WakeAt = _clock.FrameRealTime + wait.Seconds;
                routine.Waiting = wait;
                break;
            case Routine other when !other.IsDone:
                other.Waiter = routine;
                routine.Waiting = other;
                break;
            case IEnumerator inner:
                var child = Start(inner, routine.Owner, null);
                if (!child.IsDone)
                {
                    child.Waiter = routine;
                    routine.InnerChild = child;
                    routine.Waiting = child;
                }
                break;
            default:
                routine.Waiting = yielded is WaitWhile or Task ? yielded : null;
                break;
        }
    }

    private void Finish(Routine routine, bool faulted, bool resumeWaiterNow)
    {
        routine.IsDone = true;
        routine.Faulted = faulted;
        _routines.Remove(routine);
        if (routine.InnerChild is { IsDone: false } inner)
            Finish(inner, faulted: false, resumeWaiterNow: false);
        if (!routine.Running)
            DisposeBody(routine);
        var waiter = routine.Waiter;
        routine.Waiter = null;
        if (waiter is null || waiter.IsDone)
            return;
        waiter.InnerChild = null;
        waiter.Waiting = null;
        // A nested routine that ends during the routine phase hands control straight back to its parent, as a
        // plain method call would; stopped routines let their waiter go on next frame.
        if (resumeWaiterNow && _resuming)
            Step(waiter);
    }

    /// <summary>Runs the body's pending finally blocks; a failing one is logged like any routine error.</summary>
    private static void DisposeBody(Routine routine)
    {
        try
        {
            (routine.Body as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(new RoutineFailedException(routine.Name, e), routine.Owner);
        }
    }

    /// <summary>The iterator method's name, read from the compiler-generated type ("&lt;Name&gt;d__3").</summary>
    private static string NameOf(IEnumerator body)
    {
        var typeName = body.GetType().Name;
        var match = IteratorName().Match(typeName);
        return match.Success ? match.Groups[1].Value : typeName;
    }

    [GeneratedRegex(@"^<(?:[^>]*>g__)?([^>|]+)")]
    private static partial Regex IteratorName();
}
