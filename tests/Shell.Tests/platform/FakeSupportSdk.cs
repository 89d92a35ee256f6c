using System.Collections.Concurrent;
using GameShell.Engine.JavaBridge;

namespace Shell.Tests.platform;

/// <summary>
/// The Java side of the support SDK: "registerAsyncEventListener" keeps the listener, and each delivered event
/// reaches it on the SDK's own Java thread with a fresh acknowledgement object whose "acknowledge" records what it
/// got (or fails, when told to).
/// </summary>
internal sealed class FakeSupportSdk : IDisposable
{
    public const string SupportClass = "net.aihelp.init.AIHelpSupport";
    private const string AcknowledgementClass = "net.aihelp.event.EventAcknowledgement";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    private readonly JavaVirtualMachine _java;
    private readonly BlockingCollection<Action> _events = new();
    private readonly Thread _sdkThread;
    private readonly ConcurrentQueue<Acknowledged> _acknowledged = new();
    private JavaObject? _listener;
    private int _nextAck;

    public FakeSupportSdk(JavaVirtualMachine java)
    {
        _java = java;
        java.RegisterClass(new JavaClassDefinition(SupportClass)
            .StaticMethod("registerAsyncEventListener", "(ILnet/aihelp/event/AsyncEventListener;)V", args =>
            {
                _listener = (JavaObject)args[1]!;
                return null;
            }));
        java.RegisterClass(new JavaClassDefinition(AcknowledgementClass)
            .Method("acknowledge", "(Ljava/lang/String;)V", (self, args) =>
            {
                if (FailAcknowledgements)
                    throw new JavaException("java.lang.IllegalStateException", "the event is gone");
                _acknowledged.Enqueue(new Acknowledged((int)self.State!, (string)args[0]!, Environment.CurrentManagedThreadId));
                return null;
            }));
        _sdkThread = java.StartThread("support-sdk-events", () =>
        {
            foreach (var deliver in _events.GetConsumingEnumerable())
                deliver();
        });
    }

    /// <summary>The managed id of the SDK's event thread.</summary>
    public int SdkThreadId => _sdkThread.ManagedThreadId;

    public bool FailAcknowledgements { get; set; }

    /// <summary>Every acknowledgement that reached an acknowledgement object, in order.</summary>
    public IReadOnlyList<Acknowledged> AcknowledgedEvents => [.. _acknowledged];

    /// <summary>
    /// Sends one event on the SDK thread and waits until the listener returned. Gives the number of the event's
    /// acknowledgement object and the Java error the listener raised, if any.
    /// </summary>
    public (int AckNumber, JavaException? Error) Deliver(string json)
    {
        var listener = _listener ?? throw new InvalidOperationException("No listener is registered.");
        var number = Interlocked.Increment(ref _nextAck);
        var done = new TaskCompletionSource<JavaException?>();
        _events.Add(() =>
        {
            try
            {
                listener.Call("onAsyncEventReceived", json, _java.NewObject(AcknowledgementClass, number));
                done.SetResult(null);
            }
            catch (JavaException e)
            {
                done.SetResult(e);
            }
        });
        if (!done.Task.Wait(Deadline))
            throw new TimeoutException("The SDK thread did not deliver the event.");
        return (number, done.Task.Result);
    }

    public void Dispose()
    {
        _events.CompleteAdding();
        _sdkThread.Join(Deadline);
        _events.Dispose();
    }

    /// <summary>One acknowledgement: which object got it, the answer and the thread it came from.</summary>
    internal readonly record struct Acknowledged(int AckNumber, string Json, int ThreadId);
}
