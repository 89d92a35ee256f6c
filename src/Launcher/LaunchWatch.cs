using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;

namespace GameShell.Launcher;

/// <summary>
/// Watches the start from the launch scene: logs what the game was started with once its first scene loads, ends the
/// run one frame later when asked to, and ends a run whose start cannot go on when there is no window or when asked to
/// end with the first scene.
/// </summary>
internal sealed class LaunchWatch : ObjectComponent
{
    private long? _firstSceneFrame;
    private bool _failureSeen;

    public LaunchOptions Options { get; set; } = new();

    /// <summary>The process's exit code as things stand.</summary>
    public int ExitCode { get; private set; } = ExitCodes.Success;

    protected override void OnCreated() => Host.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroyed() => Host.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnFrame()
    {
        // A repair runs the start again: it may go all the way this time.
        if (_failureSeen && HotfixStarter.inst?.StartFailure is null)
        {
            _failureSeen = false;
            ExitCode = ExitCodes.Success;
        }
        if (!_failureSeen && HotfixStarter.inst?.StartFailure is not null)
        {
            _failureSeen = true;
            ExitCode = ExitCodes.StartFailed;
            // A window keeps showing the message until it is closed; without one nobody would read it, and a run
            // asked to end with the first scene would otherwise wait for one that never comes.
            if (Host.Renderer is HeadlessRenderer || Options.ExitOnFirstScene)
                Host.Loop.RequestClose();
        }
        if (Options.ExitOnFirstScene && !_failureSeen && _firstSceneFrame < Host.Clock.FrameCount)
        {
            EngineLog.Info($"Launcher: the first scene ran frame {Host.Clock.FrameCount}; exiting as asked");
            Host.Loop.RequestClose();
        }
    }

    private void OnSceneLoaded(string scene)
    {
        if (scene == LaunchScene.Name || _firstSceneFrame is not null)
            return;
        _firstSceneFrame = Host.Clock.FrameCount;
        var files = HotfixStarter.inst?.LoadedCodeFiles ?? [];
        EngineLog.Info($"Launcher: first scene {scene} at frame {_firstSceneFrame}, resource version {ResourceUpdateManager.instance.ResVersion}, code files "
            + (files.Count == 0 ? "none read (the game code in the process)" : string.Join(", ", files.Select(f => f.FileName + (f.Downloaded ? " (downloaded)" : " (packaged)")))));
    }
}
