/*
 * Exercises the path of a support event: the fake SDK calls the registered proxy on its own Java
 * thread, the proxy hands the JSON and an acknowledge callback to the game's listener, and the
 * callback's answer goes back to the event's Java object. The main concern is the thread that
 * answers, since a thread unknown to the Java machine must be attached for the call and detached
 * after it. Each test registers a listener first, because Deliver throws without one, and then
 * compares the fake's record with the attach and detach lists.
 */
using AIHelp;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;

namespace Shell.Tests.platform;

[Collection(ProcessWide.Name)]
public sealed class AsyncEventListenerProxyTests : IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    private readonly ShellTestHost _host = new(PlatformKind.AndroidPlayer);
    private readonly FakeSupportSdk _sdk;
    private readonly List<string> _attached = [];
    private readonly List<string> _detached = [];

    public AsyncEventListenerProxyTests()
    {
        // The fake defines its Java classes in this host's virtual machine, so the host has to
        // exist first and Register must look up the class in the same machine.
        _sdk = new FakeSupportSdk(_host.Host.Java);
        _host.Host.Java.ThreadAttached += id => Record(_attached, "attach " + id);
        _host.Host.Java.ThreadDetached += id => Record(_detached, "detach " + id);
    }

    public void Dispose()
    {
        // The fake goes first: its Dispose ends the event queue and joins the SDK thread, which
        // runs on the host's Java machine.
        _sdk.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void An_event_acknowledged_at_once_answers_on_the_sdk_thread_without_attach_or_detach()
    {
        var events = new List<(string Json, int Thread)>();
        var proxy = Register((json, ack) =>
        {
            events.Add((json, Environment.CurrentManagedThreadId));
            ack("{\"ok\":true}");
        });

        // The uneven spacing is part of the check: the listener must get the text character for
        // character, which parsing and rewriting the JSON would not keep.
        var (number, error) = _sdk.Deliver("{\"eventType\":\"login\", \"raw\": [1 , 2]}");

        Assert.Null(error);
        Assert.Equal([("{\"eventType\":\"login\", \"raw\": [1 , 2]}", _sdk.SdkThreadId)], events);
        Assert.Equal([new FakeSupportSdk.Acknowledged(number, "{\"ok\":true}", _sdk.SdkThreadId)], _sdk.AcknowledgedEvents);
        Assert.Empty(_attached);
        Assert.Empty(_detached);
        // The fake stores the event's number as the State of its acknowledgement object, so this
        // shows that ackRef holds the object of the event just delivered.
        Assert.Equal(number, (int)proxy.ackRef!.State!);
    }

    [Fact]
    public void An_acknowledgement_from_another_thread_attaches_it_for_the_call_and_detaches_it_afterwards()
    {
        Action<string>? later = null;
        Register((_, ack) => later = ack);
        var (number, _) = _sdk.Deliver("{}");

        // Deliver has already returned here, so the answer comes from a plain .NET thread after
        // the listener call is over.
        var worker = RunOnThread(() => later!("{\"answer\":1}"));

        Assert.Equal([new FakeSupportSdk.Acknowledged(number, "{\"answer\":1}", worker)], _sdk.AcknowledgedEvents);
        Assert.Equal([$"attach {worker}"], _attached);
        Assert.Equal([$"detach {worker}"], _detached);
    }

    [Fact]
    public void Two_events_acknowledged_later_in_order_each_reach_their_own_object()
    {
        var acks = new List<Action<string>>();
        var proxy = Register((_, ack) => acks.Add(ack));
        var (first, _) = _sdk.Deliver("{\"n\":1}");
        var (second, _) = _sdk.Deliver("{\"n\":2}");

        acks[0]("{\"answer\":1}");
        acks[1]("{\"answer\":2}");

        Assert.Equal([(first, "{\"answer\":1}"), (second, "{\"answer\":2}")],
            _sdk.AcknowledgedEvents.Select(a => (a.AckNumber, a.Json)));
        // ackRef now points at the second object, yet the first callback still reached the first
        // one. Each callback therefore has to keep its own object; reading ackRef at answer time
        // would send both answers to the second.
        Assert.Equal(second, (int)proxy.ackRef!.State!);
    }

    [Fact]
    public void A_failing_acknowledge_logs_one_error_line_and_the_caller_sees_nothing()
    {
        Action<string>? later = null;
        Register((_, ack) => later = ack);
        _sdk.Deliver("{}");
        // The fake reads this flag when "acknowledge" runs, so setting it after the delivery makes
        // only the later answer fail.
        _sdk.FailAcknowledgements = true;

        var worker = RunOnThread(() => later!("{\"answer\":1}"));

        var error = Assert.Single(_host.Log.Messages(LogSeverity.Error));
        Assert.Equal("Exception during JNI call: java.lang.IllegalStateException: the event is gone", error);
        Assert.Empty(_sdk.AcknowledgedEvents);
        // The detach has to happen on the failure path too, or the worker would end while still
        // attached. RunOnThread has already checked that no exception reached the caller.
        Assert.Equal([$"detach {worker}"], _detached);
    }

    [Fact]
    public void An_error_of_the_games_callback_goes_back_to_the_sdk()
    {
        Register((_, _) => throw new FormatException("the game could not read the event"));
        var (_, error) = _sdk.Deliver("{}");
        Assert.NotNull(error);
        // Deliver catches only JavaException, so the game's exception arrives wrapped in one, with
        // the original as its InnerException.
        Assert.IsType<FormatException>(error.InnerException);
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    private AsyncEventListenerProxy Register(AIHelpDelegate.AsyncEventListener listener)
    {
        var proxy = new AsyncEventListenerProxy(listener);
        // The fake keeps only the second argument, the listener, and replaces any earlier one.
        _host.Host.Java.FindClass(FakeSupportSdk.SupportClass).CallStatic("registerAsyncEventListener", 1, proxy);
        return proxy;
    }

    private static int RunOnThread(Action action)
    {
        // An exception left unhandled on a thread would end the whole test process, so it is
        // carried over and asserted on the test's thread.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        // Joining first also makes the lists complete: the attach, the call and the detach are
        // over before the test reads them.
        Assert.True(thread.Join(Deadline), "the acknowledging thread did not end");
        Assert.Null(failure);
        return thread.ManagedThreadId;
    }

    private static void Record(List<string> list, string change)
    {
        // Changes can be raised on the worker's thread, and List is not made for concurrent adds.
        // The tests read without the lock, after the call or the thread has ended.
        lock (list)
            list.Add(change);
    }
}
