/*
 * Checks that ProcessSlot values, which outlive a single host, go back to their initial values
 * when a host is disposed. The tests fill slots while a TestHost runs, dispose it and look at what
 * the slots hold. They also cover who disposes a replaced value, what a failing disposal does to
 * the other slots, and what code running during the reset can see. The nested Disposable records
 * its disposal and can run a step or throw while it happens.
 */
using Engine.Tests.Support;
using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Engine.State;

namespace Engine.Tests.State;

[Collection(ProcessWide.Name)]
public sealed class ProcessStateTests
{
    [Fact]
    public void Every_slot_is_back_at_its_initial_value_once_the_host_is_disposed()
    {
        var flag = new ProcessSlot<bool>();
        var name = new ProcessSlot<string?>();
        var limit = new ProcessSlot<int>(() => 16);
        var host = new TestHost();
        flag.Value = true;
        name.Value = "cached";
        // Moves the value from 16 to 17, so the 16 found after the disposal can only come from the
        // reset.
        limit.Value++;

        host.Dispose();

        Assert.False(flag.Value);
        Assert.Null(name.Value);
        Assert.Equal(16, limit.Value);
    }

    [Fact]
    public void A_mutable_initial_value_is_made_afresh_and_the_old_one_stays_as_it_was()
    {
        var table = new ProcessSlot<Dictionary<string, int>>(() => []);
        var before = table.Value;
        // The write is the whole body of the using statement, so the host is disposed, and the
        // slots reset, right after it.
        using (new TestHost())
            before["a"] = 1;

        Assert.NotSame(before, table.Value);
        Assert.Empty(table.Value);
        Assert.Equal(1, before["a"]);
    }

    [Fact]
    public void A_replaced_value_is_disposed_and_an_initial_value_that_comes_back_is_not()
    {
        var shared = new Disposable();
        var loaded = new ProcessSlot<Disposable?>();
        // The factory hands out the same object each time. The reset must therefore notice that
        // old and new value are one, or the slot would be left holding a disposed object.
        var standing = new ProcessSlot<Disposable>(() => shared);
        var key = new Disposable();
        using (new TestHost())
            loaded.Value = key;

        Assert.True(key.Disposed);
        Assert.False(shared.Disposed);
        Assert.Same(shared, standing.Value);
    }

    [Fact]
    public void A_failing_reset_is_logged_and_the_other_slots_are_still_reset()
    {
        var broken = new ProcessSlot<Disposable?>();
        var after = new ProcessSlot<int>();
        var host = new TestHost();
        broken.Value = new Disposable(fails: true);
        after.Value = 7;

        host.Dispose();

        // The slot is emptied even though disposing its value threw, so the broken value does not
        // stay behind for the next host.
        Assert.Null(broken.Value);
        Assert.Equal(0, after.Value);
        Assert.Contains(host.Log.Messages(LogSeverity.Error), e => e.Contains("the resource would not let go"));
    }

    [Fact]
    public void Slots_are_passed_by_reference_so_counters_can_be_atomic()
    {
        var counter = new ProcessSlot<int>();
        // Interlocked.Increment needs a reference to the storage itself. A property that returned
        // a copy would not compile here, and a plain increment could lose some of the 1000 steps.
        Parallel.For(0, 1000, _ => Interlocked.Increment(ref counter.Value));
        Assert.Equal(1000, counter.Value);
        new TestHost().Dispose();
        Assert.Equal(0, counter.Value);
    }

    [Fact]
    public void Nothing_read_while_the_state_is_reset_is_made_for_the_host_that_is_going()
    {
        // The first slot is reset before the second one's value is disposed: a reader on another thread that comes
        // in between, as this disposal does, must find no host to make a value for.
        var made = new ProcessSlot<EngineHost?>();
        var reader = new ProcessSlot<Disposable?>();
        var host = new TestHost();
        // Runs in the middle of the reset. If the old host could still be reached then, it would
        // be put into a slot that has already been reset and would stay there after the host is
        // gone.
        reader.Value = new Disposable(onDispose: () => made.Value ??= EngineHost.IsRunning ? EngineHost.Current : null);

        host.Dispose();

        Assert.Null(made.Value);
        Assert.False(EngineHost.IsRunning);
        using var next = new TestHost();
        Assert.Same(next.Host, EngineHost.Current);
    }

    private sealed class Disposable(bool fails = false, Action? onDispose = null) : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose()
        {
            Disposed = true;
            onDispose?.Invoke();
            if (fails)
                throw new InvalidOperationException("the resource would not let go");
        }
    }
}
