namespace GameShell.Engine.Logging;

/// <summary>One line of the engine log.</summary>
/// <param name="Severity">Information, warning or error.</param>
/// <param name="Message">The message as text.</param>
/// <param name="Context">The optional object the message is about (a scene object, a component), or null.</param>
/// <param name="Time">Wall-clock time of the entry, for people reading the log.</param>
public readonly record struct LogEntry(LogSeverity Severity, string Message, object? Context, DateTimeOffset Time);
