using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>The launch scene's two objects started in a test host, and frames run until the start has gone somewhere.</summary>
internal sealed class LaunchRun
{
    private readonly ShellTestHost _host;

    /// <param name="host">The test host.</param>
    /// <param name="laidOut">The loading screen of the launch scene with all its elements, rather than the bare component.</param>
    public LaunchRun(ShellTestHost host, bool laidOut = false)
    {
        _host = host;
        if (laidOut)
            LoadingScreenLayout.Build(_host.Host.World);
        else
            _host.Host.World.CreateObject("HotfixStaterUI").AddComponent<HotfixStaterUI>();
        Starter = _host.Host.World.CreateObject("HotfixStarter").AddComponent<HotfixStarter>();
        _host.Host.Scenes.SceneLoaded += scene => SceneLoadedAtFrame = _host.Host.Clock.FrameCount;
    }

    public HotfixStarter Starter { get; }

    /// <summary>The frame in which a scene was loaded last; null before.</summary>
    public long? SceneLoadedAtFrame { get; private set; }

    /// <summary>The frame whose log said the hand-off field was set; null before.</summary>
    public long? HandOffAtFrame { get; private set; }

    /// <summary>
    /// Runs the first frame, moves the clock past the update check's one-second minimum, then runs frames until the
    /// first scene has run a frame or the start has failed. Packaged files are read by real I/O, so it waits in real
    /// time between frames, within a bound, without moving the clock further.
    /// </summary>
    public void ToFirstScene()
    {
        _host.Frame();
        _host.Advance(TimeSpan.FromSeconds(1.1));
        var deadline = Environment.TickCount64 + 20_000;
        while (Starter.StartFailure is null && !(SceneLoadedAtFrame < _host.Host.Clock.FrameCount))
        {
            Assert.True(Environment.TickCount64 < deadline, "the start neither reached the first scene nor failed; log:\n" + string.Join("\n", _host.Log.AllMessages));
            Thread.Sleep(1);
            _host.Frame();
            if (HandOffAtFrame is null && _host.Log.AllMessages.Any(m => m.EndsWith("SceneHandler SetValue!", StringComparison.Ordinal)))
                HandOffAtFrame = _host.Host.Clock.FrameCount;
        }
    }

    /// <summary>Messages containing <paramref name="part"/>, in order.</summary>
    public IReadOnlyList<string> Lines(string part) => [.. _host.Log.AllMessages.Where(m => m.Contains(part, StringComparison.Ordinal))];

    public IReadOnlyList<string> Errors => _host.Log.Messages(LogSeverity.Error);
}
