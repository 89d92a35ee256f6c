using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Engine.Timing;

namespace GameShell.Tests.Support;

/// <summary>
/// A running engine host for one test: temporary install and data folders, a clock the test moves by hand and an
/// in-memory log. Disposing it disposes the host, which puts the process-wide state back to a fresh start.
/// </summary>
public abstract class EngineTestHost : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly LogCapture _log = new();
    private readonly EngineOptions _options;

    protected EngineTestHost(EngineOptions? options)
    {
        InstallFolder = Directory.CreateDirectory(Path.Combine(Root, "install")).FullName;
        Directory.CreateDirectory(Path.Combine(InstallFolder, "Resources"));
        DataFolder = Path.Combine(Root, "data");
        Time = new ManualTimeProvider();
        _options = (options ?? new EngineOptions()) with { InstallFolder = InstallFolder, DataFolder = DataFolder, Time = Time };
        Host = EngineHost.Start(_options);
        try
        {
            Started(Host);
        }
        catch
        {
            // A host left running would fail every later test of the process.
            Host.Dispose();
            throw;
        }
    }

    public string Root => _root.Path;

    public string InstallFolder { get; }

    public string DataFolder { get; }

    public ManualTimeProvider Time { get; }

    public MemoryLogSink Log => _log.Sink;

    public EngineHost Host { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Frame() => Host.Loop.RunFrame();

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Host.Loop.RunFrame();
    }

    /// <summary>Moves the clock forward, then runs one frame so every wait sees the new time.</summary>
    public void Advance(TimeSpan span)
    {
        Time.Advance(span);
        Host.Loop.RunFrame();
    }

    /// <summary>
    /// Ends the running host and starts a new one on the same folders, clock and log, with process-wide state
    /// fresh: the game started a second time on the same device.
    /// </summary>
    public void Restart()
    {
        Host.Dispose();
        Host = EngineHost.Start(_options);
        Started(Host);
    }

    /// <summary>Runs after each start of the host, before the test goes on: what a host of a layer above sets up.</summary>
    protected virtual void Started(EngineHost host)
    {
    }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        _root.Dispose();
        GC.SuppressFinalize(this);
    }
}
