using Game.Hotfix;
using GameShell.Engine.Rendering;
using GameShell.Tests.Support;
using Shell.Tests.update;

namespace Shell.Tests.bootstrap;

/// <summary>
/// A start whose update check the server answers with a forced update: the record is written and the installed
/// version starts, but only after the loading screen has told the player that a newer version is required.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ForceUpdateNoticeTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The test game installed, the build configuration changed by <paramref name="edit"/>, the server demanding a newer version.</summary>
    private LaunchRun Start(Func<string, string> edit)
    {
        var resources = Path.Combine(_rig.Host.InstallFolder, "Resources");
        var config = edit(File.ReadAllText(Path.Combine(resources, "gameconfig.json")));
        var settings = File.ReadAllText(Path.Combine(resources, "shellsettings.json"));
        new GameInstall(_rig.Host).WithTestGame().Write(config: config);
        _rig.Host.WriteResource("shellsettings.json", "{\"ScrambleKey\":\"" + TestGameProject.ScrambleKey + "\"," + settings[1..]);
        File.WriteAllText(_rig.Content + "/server.json", "{\"minAppVersion\":\"9.0.0\"}");
        var run = new LaunchRun(_rig.Host, laidOut: true);
        _rig.Host.Frame();
        _rig.Host.Advance(TimeSpan.FromSeconds(1.1));
        return run;
    }

    private bool InFirstScene => _rig.Host.Host.Scenes.ActiveScene == "startScene";

    public static TheoryData<string, Func<string, string>, string> Texts => new()
    {
        { "the default", config => config, "A newer version of the game is required. Please update it." },
        { "the China look's default", config => config.Replace("{", "{\"ChannelType\":\"China\",", StringComparison.Ordinal), "需要新版本的游戏，请更新。" },
        { "the build configuration's", config => config.Replace("{", "{\"ForceUpdateText\":\"Version 2 is out: get it from the store.\",", StringComparison.Ordinal), "Version 2 is out: get it from the store." },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_loading_screen_says_a_newer_version_is_required_and_holds_it_on_the_engine_clock_before_the_game_takes_over(
        string label, Func<string, string> edit, string text)
    {
        _ = label; // names the case in the test list
        var run = Start(edit);

        _rig.PumpUntil(() => HotfixStaterUI.inst!.Message is not null);
        var ui = HotfixStaterUI.inst!;
        Assert.Equal(text, ui.Message);
        Assert.Equal(text, ui._messageText!.Text);
        Assert.True(LoadingScreen.IsShown(ui._messageText));
        Assert.Contains("\"NeedForceUpdate\":true", File.ReadAllText(_rig.DataFolder + "/HotfixInfoFile.json"), StringComparison.Ordinal);
        // Frames alone do not end the hold: the clock does.
        _rig.Host.Frames(30);
        Assert.False(InFirstScene);

        _rig.Host.Advance(TimeSpan.FromSeconds(ForceUpdateNotice.HOLD_SECONDS));
        _rig.PumpUntil(() => InFirstScene);
        _rig.Host.Frame();

        Assert.Null(run.Starter.StartFailure);
        Assert.Single(_rig.Host.Log.AllMessages, m => m.Contains("asset from the start-scene bundle;", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_ends_the_hold_at_once()
    {
        Start(config => config);
        _rig.PumpUntil(() => HotfixStaterUI.inst!.Message is not null);
        _rig.Host.Frames(3);

        ((HeadlessRenderer)_rig.Host.Host.Renderer).Click(new ScreenPoint(540, 960));
        _rig.PumpUntil(() => InFirstScene);

        Assert.Equal(PlayerMessages.ForceUpdate, HotfixStaterUI.inst?.Message);
    }
}
