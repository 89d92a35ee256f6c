using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace TestGame;

/// <summary>Sits in the start scene and says, on its first frame, what the game was handed.</summary>
public sealed class StartSceneProbe : ObjectComponent
{
    /// <summary>Set from the scene file.</summary>
    public string Greeting = "";

    protected override void OnFirstFrame()
    {
        var bundle = SceneHandler.FirstSceneBundle;
        var asset = bundle?.GetBytes("greeting.txt") is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : "none";
        EngineLog.Info($"TestGame: start scene running; greeting {Greeting}; bundle {bundle?.Name ?? "none"}; asset {asset}; rules {Rules.Rules.Edition}; frame {Owner.World.Host.Clock.FrameCount}");
    }
}
