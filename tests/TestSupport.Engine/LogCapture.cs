using GameShell.Engine.Logging;

namespace GameShell.Tests.Support;

/// <summary>Collects the engine log while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _registration;

    public LogCapture() => _registration = EngineLog.AddSink(Sink);

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<string> Errors => Sink.Messages(LogSeverity.Error);

    public void Dispose() => _registration.Dispose();
}
