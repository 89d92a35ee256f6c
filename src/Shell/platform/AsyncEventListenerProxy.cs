using Game.Hotfix;
using GameShell.Engine.JavaBridge;
using GameShell.Engine.Logging;

namespace AIHelp;

/// <summary>
/// Implements the SDK's Java listener "net.aihelp.event.AsyncEventListener": every event goes to the game's
/// callback on the thread it arrived on, with a function that acknowledges that very event. The acknowledgement
/// attaches a foreign thread to Java for the call and detaches it again; its Java errors are logged, never thrown.
/// </summary>
public class AsyncEventListenerProxy : JavaInterfaceProxy
{
    public const string INTERFACE_NAME = "net.aihelp.event.AsyncEventListener";

    public readonly AIHelpDelegate.AsyncEventListener eventListener;

    /// <summary>The acknowledgement object of the most recent event.</summary>
    public JavaObject? ackRef;

    public AsyncEventListenerProxy(AIHelpDelegate.AsyncEventListener eventListener)
        : base(INTERFACE_NAME)
    {
        this.eventListener = eventListener;
    }

    /// <summary>Called by the SDK (the name is the interface's); errors of the game's callback go back to the SDK.</summary>
    public void onAsyncEventReceived(string jsonEventData, JavaObject? ack)
    {
        ackRef = ack;
        var java = ShellContext.Current.Host.Java;
        var jniThread = Environment.CurrentManagedThreadId;
        // Each event's function answers its own acknowledgement object, even after a later event has arrived.
        eventListener(jsonEventData, jsonAckData => Acknowledge(java, jniThread, ack, jsonAckData));
    }

    private static void Acknowledge(JavaVirtualMachine java, int jniThread, JavaObject? ack, string jsonAckData)
    {
        var isOtherThread = Environment.CurrentManagedThreadId != jniThread;
        var attachResult = JavaVirtualMachine.Failed;
        try
        {
            attachResult = java.AttachCurrentThread();
            ack?.Call("acknowledge", jsonAckData);
        }
        catch (Exception e)
        {
            EngineLog.Error("Exception during JNI call: " + e.Message);
        }
        finally
        {
            if (isOtherThread && attachResult == JavaVirtualMachine.Ok)
                java.DetachCurrentThread();
        }
    }
}
