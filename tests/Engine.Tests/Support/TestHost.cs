using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Timing;

namespace Engine.Tests.Support;

/// <summary>A running engine host with a hand-moved clock, temp folders and an in-memory log.</summary>
public sealed class TestHost : IDisposable
{
    private readonly IDisposable _logRegistration;

    public TestHost(EngineOptions? options = null)
    {
        Root = Directory.CreateTempSubdirectory("gameshell-engine-").FullName;
        Time = new ManualTimeProvider();
        Log = new MemoryLogSink();
        _logRegistration = EngineLog.AddSink(Log);
        Host = EngineHost.Start((options ?? new EngineOptions()) with
        {
            InstallFolder = options?.InstallFolder ?? Directory.CreateDirectory(Path.Combine(Root, "install")).FullName,
            DataFolder = options?.DataFolder ?? Path.Combine(Root, "data"),
            Time = Time,
        });
    }

    public string Root { get; }

    public ManualTimeProvider Time { get; }

    public MemoryLogSink Log { get; }

    public EngineHost Host { get; }

    /// <summary>Adds a component on a fresh object.</summary>
    public T Add<T>(string name = "object") where T : ObjectComponent, new() =>
        Host.World.CreateObject(name).AddComponent<T>();

    public void Frame() => Host.Loop.RunFrame();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Moves the clock, then runs one frame.</summary>
    public void Advance(double seconds)
    {
        Time.Advance(TimeSpan.FromSeconds(seconds));
        Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        _logRegistration.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A component that does nothing by itself; tests start routines on it.</summary>
public sealed class Runner : ObjectComponent;
