using System.Diagnostics;

namespace GameShell.Engine.Logging;

/// <summary>
/// The engine's process-wide log: information, warning and error entries handed to every attached sink, and a
/// debug-break request. Safe to call from any thread; a failing sink never breaks the caller.
/// </summary>
public static class EngineLog
{
    private static readonly object SinkLock = new();
    private static ILogSink[] _sinks = [];
    private static long _debugBreakRequests;

    /// <summary>Raised on each <see cref="RequestDebugBreak"/>, after the request has been counted.</summary>
    public static event Action? DebugBreakRequested;

    /// <summary>How many debug breaks have been requested since the process started.</summary>
    public static long DebugBreakRequestCount => Interlocked.Read(ref _debugBreakRequests);

    /// <summary>Attaches a sink; disposing the result detaches it again.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (SinkLock)
        {
            _sinks = [.. _sinks, sink];
        }
        return new SinkRegistration(sink);
    }

    /// <summary>Detaches a sink; nothing happens when it is not attached.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    public static void Info(object? message, object? context = null) => Write(LogSeverity.Info, message, context);

    public static void Warning(object? message, object? context = null) => Write(LogSeverity.Warning, message, context);

    public static void Error(object? message, object? context = null) => Write(LogSeverity.Error, message, context);

    /// <summary>Logs an exception at error level with its type, message and stack.</summary>
    public static void Exception(Exception exception, object? context = null) =>
        Write(LogSeverity.Error, exception.ToString(), context);

    /// <summary>
    /// Asks for a debugger break. Counted and announced always; the process only stops when a debugger is attached.
    /// </summary>
    public static void RequestDebugBreak()
    {
        Interlocked.Increment(ref _debugBreakRequests);
        DebugBreakRequested?.Invoke();
        if (Debugger.IsAttached)
            Debugger.Break();
    }

    private static void Write(LogSeverity severity, object? message, object? context)
    {
        var sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0)
            return;
#pragma warning disable RS0030 // log stamps are the device's wall-clock time for people, with or without a host
        var entry = new LogEntry(severity, message?.ToString() ?? "null", context, DateTimeOffset.Now);
#pragma warning restore RS0030
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception e)
            {
                // A broken sink must not take the caller down; standard error is the last resort.
                Console.Error.WriteLine($"EngineLog: sink {sink.GetType().Name} failed: {e.Message}");
            }
        }
    }

    private sealed class SinkRegistration(ILogSink sink) : IDisposable
    {
        public void Dispose() => RemoveSink(sink);
    }
}
