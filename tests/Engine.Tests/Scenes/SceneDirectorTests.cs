/*
 * Checks how the scene director replaces one scene with another, using scenes built by code.
 * Loading destroys the objects that are not marked to survive, then runs the builder registered
 * under the name. An unknown name leaves the world alone, and a builder that throws ends in the
 * log.
 */
using Engine.Tests.Support;
using GameShell.Engine.Logging;
using GameShell.Engine.Scenes;

namespace Engine.Tests.Scenes;

[Collection(ProcessWide.Name)]
public class SceneDirectorTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_a_scene_keeps_survivors_destroys_the_rest_and_builds_the_new_objects()
    {
        var scenes = _host.Host.Scenes;
        scenes.AddSource(new CodeSceneSource()
            .Register("launch", w => w.CreateObject("launch screen"))
            .Register("game", w => w.CreateObject("board")));
        var keeper = _host.Host.World.CreateObject("controller");
        keeper.KeepAcrossScenes();
        // A running routine shows that the survivor stays active across two loads, beyond merely
        // being listed.
        var routine = keeper.AddComponent<Runner>().StartRoutine(Ticks());

        Assert.True(scenes.Load("launch"));
        // The reference is taken before the next load, because the destroyed object can no longer
        // be found by name.
        var launchScreen = _host.Host.World.Find("launch screen")!;
        Assert.True(scenes.Load("game"));

        Assert.True(launchScreen.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(routine.IsDone);
        Assert.Equal(["controller", "board"], _host.Host.World.RootObjects.Select(o => o.Name));
        Assert.Equal("game", scenes.ActiveScene);
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_leaves_the_world_as_it_was()
    {
        _host.Host.World.CreateObject("still here");
        Assert.False(_host.Host.Scenes.Load("nowhere"));
        Assert.NotNull(_host.Host.World.Find("still here"));
        Assert.Contains("nowhere", Assert.Single(_host.Log.Messages(LogSeverity.Error)));
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_does_not_throw()
    {
        _host.Host.Scenes.AddSource(new CodeSceneSource().Register("broken", _ => throw new InvalidDataException("bad scene")));
        // The result tells whether the scene name was found, not whether its builder succeeded. A
        // failing builder therefore still gives true.
        Assert.True(_host.Host.Scenes.Load("broken"));
        Assert.Contains("bad scene", Assert.Single(_host.Log.Messages(LogSeverity.Error)));
    }

    private static System.Collections.IEnumerator Ticks()
    {
        // Runs without end, so IsDone would turn true only if a scene change stopped the routine.
        while (true)
            yield return null;
    }
}
