using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Scenes;

namespace GameShell.Launcher;

/// <summary>
/// The launch scene, built in code: the launcher's watch, the camera and the loading screen, and the start-up
/// controller, whose first frame starts the road to the game.
/// </summary>
internal static class LaunchScene
{
    public const string Name = "launch";

    /// <summary>Registers the scene with the host and loads it; gives the watch.</summary>
    public static LaunchWatch Load(EngineHost host, LaunchOptions options)
    {
        LaunchWatch? watch = null;
        host.Scenes.AddSource(new CodeSceneSource().Register(Name, world =>
        {
            var watchObject = world.CreateObject(nameof(LaunchWatch));
            watchObject.KeepAcrossScenes();
            watch = watchObject.AddComponent<LaunchWatch>();
            watch.Options = options;
            LoadingScreenLayout.Build(world);
            world.CreateObject(nameof(HotfixStarter)).AddComponent<HotfixStarter>();
        }));
        host.Scenes.Load(Name);
        return watch ?? throw new InvalidOperationException("The launch scene was not built.");
    }
}
