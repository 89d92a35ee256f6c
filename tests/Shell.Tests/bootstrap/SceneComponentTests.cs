/*
 * Builds a bundle in memory with one scene whose single object names a component type, loads it
 * and looks at what the world made of it. Refused lists shell types that a scene may not create,
 * and Offered lists those it may. LoadSceneNaming writes the scene text, and LoadScene loads the
 * bundle first because the scene is then found by its name.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Bundles;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>What a scene file of a bundle may create of the shell's own components.</summary>
[Collection(ProcessWide.Name)]
public sealed class SceneComponentTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The load must succeed for refused types too: an unknown component costs the object that
    /// component, not the scene.
    /// </summary>
    private void LoadSceneNaming(string type) =>
        Assert.True(LoadScene($$"""{"objects":[{"name":"Screen","components":[{"type":"{{type}}"}]}]}"""));

    private bool LoadScene(string scene)
    {
        _host.Host.Bundles.LoadFromMemory(new BundleBuilder("levels").AddScene("level", Encoding.UTF8.GetBytes(scene)).Build());
        return _host.Host.Scenes.Load("level");
    }

    public static TheoryData<string> Refused => new()
    {
        typeof(HotfixStarter).FullName!,
        typeof(HotfixStaterUI).FullName!,
        typeof(ResourceUpdateManager).FullName!,
        typeof(Game.Hotfix.HttpClient).FullName!,
        typeof(RemoteConfigManager).FullName!,
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_shells_start_and_service_components_are_refused_with_the_unknown_type_line(string type)
    {
        LoadSceneNaming(type);

        Assert.Empty(_host.Host.World.Find("Screen")!.Components);
        // A built starter would show up here, so null confirms that the scene could not begin a
        // second start.
        Assert.Null(HotfixStarter.inst);
        // The whole error list is compared, so a refusal gives exactly this one line.
        Assert.Equal(
            [$"Scene 'level' of bundle levels: object 'Screen' names the component type '{type}', but no loaded assembly has this type; the object is built without it."],
            _host.Log.Messages(LogSeverity.Error));
    }

    public static TheoryData<string> Offered => new()
    {
        typeof(ScreenAdapterCamera_Hotfix).FullName!,
        typeof(ScreenAdapterCanvas_Hotfix).FullName!,
        typeof(UIFullScreen_Hotfix).FullName!,
        typeof(DontDestroy_Hotfix).FullName!,
        typeof(CustomInputField).FullName!,
        typeof(MMKVTest).FullName!,
        typeof(MiniGameSupport.InputAdaptation).FullName!,
    };

    [Theory]
    [MemberData(nameof(Offered))]
    public void The_components_the_shell_offers_to_game_scenes_are_built(string type)
    {
        LoadSceneNaming(type);

        Assert.Equal(type, Assert.Single(_host.Host.World.Find("Screen")!.Components).GetType().FullName);
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }
}
