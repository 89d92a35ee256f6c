using GameShell.Engine.Logging;

namespace GameShell.Engine.State;

/// <summary>
/// The registry of every <see cref="ProcessSlot{T}"/> of the process: engine, shell and game code alike. Disposing an
/// engine host resets them all, so the next host starts as a new process would.
/// </summary>
public static class ProcessState
{
    private static readonly Lock SlotsLock = new();
    private static readonly List<IProcessSlot> Slots = [];

    internal static void Register(IProcessSlot slot)
    {
        lock (SlotsLock)
        {
            Slots.Add(slot);
        }
    }

    /// <summary>Puts every slot back to its initial value; a failing reset is logged and the others still run.</summary>
    internal static void ResetAll()
    {
        IProcessSlot[] slots;
        lock (SlotsLock)
        {
            slots = [.. Slots];
        }
        foreach (var slot in slots)
        {
            try
            {
                slot.Reset();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
