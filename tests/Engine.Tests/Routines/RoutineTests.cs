/*
 * Checks how routines, which are plain C# iterators started on a component, are stepped, put to
 * wait, nested, stopped and cleaned up. The iterators write names into a shared trace, and the
 * tests move the manual clock or run frames and then compare the trace, so both the content and
 * the order of the steps count. StartRoutine already runs the first step, which is why traces hold
 * entries before any frame has run. Errors inside routines are read from the host's log, not
 * caught by the tests.
 */
using System.Collections;
using Engine.Tests.Support;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Routines;
using GameShell.Engine.Scenes;

namespace Engine.Tests.Routines;

[Collection(ProcessWide.Name)]
public class RoutineTests : IDisposable
{
    private readonly TestHost _host = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the trace starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _trace = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Start_runs_the_body_up_to_its_first_wait_before_returning()
    {
        var runner = _host.Add<Runner>();
        // Calling an iterator method runs none of its body. The "a" in the trace comes from the
        // first step that StartRoutine takes.
        var routine = runner.StartRoutine(Steps("a", "b"));
        Assert.Equal(["a"], _trace);
        Assert.False(routine.IsDone);
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame()
    {
        var runner = _host.Add<Runner>();
        var routine = runner.StartRoutine(Steps("a", "b", "c"));
        _host.Frame();
        Assert.Equal(["a", "b"], _trace);
        _host.Frame();
        Assert.Equal(["a", "b", "c"], _trace);
        // Steps also yields after its last name, so a third frame is needed for the loop to run
        // out and the routine to end.
        _host.Frame();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Timed_wait_follows_scaled_game_time_and_a_clock_jump_passes_it()
    {
        var runner = _host.Add<Runner>();
        _host.Frame();
        _host.Host.Clock.TimeScale = 0.5f;
        runner.StartRoutine(WaitThen(new WaitSeconds(5), "woke"));
        _host.Advance(9.9); // 4.95 game seconds
        Assert.Empty(_trace);
        // The total is now 10 real seconds, which at scale 0.5 makes the 5 game seconds waited
        // for. Each Advance is a single frame, however far the clock jumps.
        _host.Advance(0.1);
        Assert.Equal(["woke"], _trace);
    }

    [Fact]
    public void Real_time_wait_ignores_the_time_scale()
    {
        var runner = _host.Add<Runner>();
        _host.Frame();
        // At scale 0 game time stands still, so only the 14.9 + 0.1 real seconds can end the wait.
        _host.Host.Clock.TimeScale = 0f;
        runner.StartRoutine(WaitThen(new WaitRealSeconds(15), "woke"));
        _host.Advance(14.9);
        Assert.Empty(_trace);
        _host.Advance(0.1);
        Assert.Equal(["woke"], _trace);
    }

    [Fact]
    public void Yielded_iterator_runs_nested_and_the_parent_resumes_when_it_ends()
    {
        var runner = _host.Add<Runner>();
        runner.StartRoutine(Parent());
        Assert.Equal(["parent start", "child 1"], _trace);
        _host.Frame();
        Assert.Equal(["parent start", "child 1", "child 2"], _trace);
        _host.Frame(); // the child ends here and hands straight back to its parent
        Assert.Equal(["parent start", "child 1", "child 2", "parent end"], _trace);

        IEnumerator Parent()
        {
            _trace.Add("parent start");
            // This yields the bare iterator, not a routine handle. The runner steps it in the
            // parent's place, and its first step runs within the same StartRoutine call.
            yield return Steps("child 1", "child 2");
            _trace.Add("parent end");
        }
    }

    [Fact]
    public void Yielded_routine_handle_is_waited_for_until_it_ends()
    {
        var runner = _host.Add<Runner>();
        var child = runner.StartRoutine(WaitThen(new WaitSeconds(2), "child done"));
        // The child already runs as a routine of its own, and the parent only waits for its
        // handle. Both trace entries appear in the frame that completes the 2 seconds, so the
        // parent loses no frame.
        runner.StartRoutine(WaitFor(child));
        _host.Advance(1);
        Assert.Empty(_trace);
        _host.Advance(1);
        Assert.Equal(["child done", "parent saw it"], _trace);

        IEnumerator WaitFor(Routine other)
        {
            yield return other;
            _trace.Add("parent saw it");
        }
    }

    [Fact]
    public void Stopping_by_name_ends_only_the_routines_of_that_name()
    {
        var runner = _host.Add<Runner>();
        var first = runner.StartRoutine(Forever("x"));
        // Without a name a routine takes that of its iterator method, here "Forever". The second
        // runs the same method under the name "other", so stopping "Forever" must leave it alone.
        var second = runner.StartRoutine(Forever("y"), "other");
        Assert.Equal("Forever", first.Name);
        runner.StopRoutine("Forever");
        _host.Frames(2);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // The two starts give "x" and "y", and the two frames add one "y" each.
        Assert.Equal(["x", "y", "y", "y"], _trace);
    }

    [Fact]
    public void Stopping_a_child_lets_its_waiting_parent_go_on()
    {
        var runner = _host.Add<Runner>();
        var child = runner.StartRoutine(Forever("child"), "child");
        runner.StartRoutine(WaitFor(child));
        // A stopped routine counts as ended for those waiting on it. Otherwise the parent would
        // wait for good, since the child never finishes by itself.
        runner.StopRoutine("child");
        _host.Frame();
        Assert.Equal(["child", "parent resumed"], _trace);

        IEnumerator WaitFor(Routine other)
        {
            yield return other;
            _trace.Add("parent resumed");
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_stack_and_ends_alone()
    {
        var runner = _host.Add<Runner>();
        var healthy = runner.StartRoutine(Forever("tick"));
        runner.StartRoutine(Parent());
        _host.Frames(2);

        // The starts give the first two entries. In the first frame the healthy routine ticks,
        // then the nested iterator throws and the parent goes on in that same frame. The second
        // frame adds the last tick.
        Assert.Equal(["tick", "parent start", "tick", "parent after failure", "tick"], _trace);
        var error = Assert.Single(_host.Log.Messages(LogSeverity.Error));
        // The message names the nested iterator that failed, not the parent that was started as
        // the routine.
        Assert.Contains("Routine 'Throws' failed: boom", error);
        Assert.Contains(nameof(Throws), error);
        Assert.Contains(" at ", error); // the stack of the original failure
        Assert.False(healthy.IsDone);

        IEnumerator Parent()
        {
            _trace.Add("parent start");
            yield return Throws();
            _trace.Add("parent after failure");
        }
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines()
    {
        var runner = _host.Add<Runner>();
        var routine = runner.StartRoutine(Forever("tick"));
        runner.Owner.Destroy();
        _host.Frames(2);
        Assert.True(routine.IsDone);
        Assert.Equal(["tick"], _trace);
    }

    [Theory]
    [InlineData("stop by name")]
    [InlineData("stop all")]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("load scene")]
    public void A_routine_ended_from_inside_its_own_body_keeps_its_resources_until_it_reaches_a_wait(string how)
    {
        // Only the "load scene" case uses this scene, but it must be registered before the routine
        // asks for it.
        _host.Host.Scenes.AddSource(new CodeSceneSource().Register("next", w => w.CreateObject("next")));
        var runner = _host.Add<Runner>();
        var resource = new Resource();
        var routine = runner.StartRoutine(Body(), "body");
        // The first frame runs the body from its first wait through the stop to the second wait.
        // The second frame would add "ran on after the stop" if the routine were still alive.
        _host.Frames(2);

        Assert.Equal(["used after the stop"], _trace);
        Assert.Empty(_host.Log.AllMessages);
        Assert.True(routine.IsDone);
        Assert.True(resource.Disposed);

        IEnumerator Body()
        {
            // In an iterator the using block ends when the iterator is disposed at a wait inside
            // it. That is how a stopped routine releases what it holds.
            using (resource)
            {
                yield return null;
                EndFromInside(runner, how);
                // This throws if the stop has already disposed the resource. The runner would log
                // that failure, and the check for an empty log would catch it.
                resource.Use();
                _trace.Add("used after the stop");
                yield return null;
                _trace.Add("ran on after the stop");
            }
        }
    }

    [Fact]
    public void A_failing_cleanup_of_a_stopped_routine_is_logged_and_the_component_is_still_destroyed()
    {
        var runner = _host.Add<DestroyProbe>();
        // The first step stops inside the try block, so the finally block is still pending and
        // runs when the iterator is disposed.
        runner.StartRoutine(FailingCleanup());
        var other = runner.StartRoutine(Forever("tick"));

        // The owner's destruction disposes the iterator, whose cleanup throws. The failure must
        // not stop the second routine from ending or OnDestroyed from running.
        runner.Owner.Destroy(); // must not throw

        Assert.True(other.IsDone);
        Assert.True(runner.DestroyStepRan);
        Assert.Contains("cleanup failed", Assert.Single(_host.Log.Messages(LogSeverity.Error)));

        static IEnumerator FailingCleanup()
        {
            try
            {
                yield return null;
            }
            finally
            {
                throw new InvalidOperationException("cleanup failed");
            }
        }
    }

    [Fact]
    public void Routine_resumes_once_a_yielded_task_completes()
    {
        var runner = _host.Add<Runner>();
        var source = new TaskCompletionSource();
        runner.StartRoutine(WaitThen(source.Task, "task done"));
        _host.Frames(3);
        Assert.Empty(_trace);
        source.SetResult();
        _host.Frame();
        Assert.Equal(["task done"], _trace);
    }

    [Fact]
    public void WaitWhile_resumes_on_the_first_frame_the_condition_is_false()
    {
        var runner = _host.Add<Runner>();
        var open = false;
        // The lambda captures the variable itself, so the change made below is seen at the next
        // check.
        runner.StartRoutine(WaitThen(new WaitWhile(() => !open), "opened"));
        _host.Frames(2);
        Assert.Empty(_trace);
        open = true;
        _host.Frame();
        Assert.Equal(["opened"], _trace);
    }

    /// <summary>
    /// Adds one name per step and waits a frame after each, the last included. With n names it ends
    /// on the nth frame after its start.
    /// </summary>
    private IEnumerator Steps(params string[] names)
    {
        foreach (var name in names)
        {
            _trace.Add(name);
            yield return null;
        }
    }

    /// <summary>
    /// Takes the wait as a plain object because the tests yield unrelated types here: timed waits,
    /// a condition and a Task.
    /// </summary>
    private IEnumerator WaitThen(object wait, string name)
    {
        yield return wait;
        _trace.Add(name);
    }

    /// <summary>
    /// Has no end of its own, so IsDone can become true only when something stops it.
    /// </summary>
    private IEnumerator Forever(string name)
    {
        while (true)
        {
            _trace.Add(name);
            yield return null;
        }
    }

    /// <summary>
    /// Ends the running routine in the way the test row names. It is called from the routine's own
    /// body, so the iterator is in the middle of a step. The name "body" must match the one given
    /// to StartRoutine.
    /// </summary>
    private static void EndFromInside(Runner runner, string how)
    {
        switch (how)
        {
            case "stop by name":
                runner.StopRoutine("body");
                break;
            case "stop all":
                runner.StopAllRoutines();
                break;
            case "destroy component":
                runner.Destroy();
                break;
            case "destroy object":
                runner.Owner.Destroy();
                break;
            case "load scene":
                runner.Owner.World.Host.Scenes.Load("next");
                break;
        }
    }

    private sealed class Resource : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Use() => ObjectDisposedException.ThrowIf(Disposed, this);

        public void Dispose() => Disposed = true;
    }

    private sealed class DestroyProbe : ObjectComponent
    {
        public bool DestroyStepRan { get; private set; }

        protected override void OnDestroyed() => DestroyStepRan = true;
    }

    /// <summary>
    /// Waits once before failing, so the exception comes up while a frame runs and not inside
    /// StartRoutine.
    /// </summary>
    private IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
