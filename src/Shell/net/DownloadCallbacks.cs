using GameShell.Engine.Logging;

namespace Game.Hotfix;

/// <summary>
/// Runs a caller's handlers one by one: a handler that throws is logged and the others still run, so a broken
/// handler never ends a download routine or stalls a list.
/// </summary>
internal static class DownloadCallbacks
{
    public static void Invoke<T>(Action<T>? handlers, T value) => Each(handlers, h => ((Action<T>)h)(value));

    public static void Invoke<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second) => Each(handlers, h => ((Action<T1, T2>)h)(first, second));

    public static void Invoke(Action? handlers) => Each(handlers, h => ((Action)h)());

    private static void Each(Delegate? handlers, Action<Delegate> call)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
