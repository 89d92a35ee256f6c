namespace AIHelp;

/// <summary>Holds the callback type of the support SDK's asynchronous events.</summary>
public static class AIHelpDelegate
{
    /// <summary>
    /// Receives one event: its JSON text, unparsed, and the function that sends this event's JSON answer back to the
    /// SDK (callable at once or later, from any thread). Runs on the SDK's Java thread.
    /// </summary>
    public delegate void AsyncEventListener(string jsonEventData, Action<string> acknowledge);
}
