/*
 * Arranges installs that fail to start in different ways, runs each to its failure and checks the
 * screen against the log. A row of Kinds carries an action that prepares the install and the kind
 * of failure it must lead to. The test passes in the configuration text, starts the laid-out
 * loading screen through LaunchRun and compares the message with PlayerMessages.For. The language
 * test uses one damaged install under two channels.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>What the player sees of a start that cannot go on: a sentence of its kind, readable, and no moving dots.</summary>
[Collection(ProcessWide.Name)]
public sealed class StartFailureScreenTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly GameInstall _install;

    /// <summary>
    /// Nothing is written yet; each case decides what to add and whether to call Write, and the
    /// case without a manifest leaves it out.
    /// </summary>
    public StartFailureScreenTests() => _install = new GameInstall(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the channel in as the first property, so {"A":1} becomes {"ChannelType":"China","A":1}.
    /// Replace acts on each opening brace, so the base configuration has to be a flat object.
    /// </summary>
    private static string Config(EChannelType channel) => GameInstall.Config.Replace("{", "{\"ChannelType\":\"" + channel + "\",", StringComparison.Ordinal);

    /// <summary>
    /// The kinds divide by what is wrong: no manifest or no game code means not installed, a listed
    /// file that is gone or does not open means damaged, and code that loads but lacks the hand-off
    /// field means it cannot start.
    /// </summary>
    public static TheoryData<string, Action<GameInstall, string>, EStartFailureKind> Kinds => new()
    {
        { "no built-in manifest", (install, config) => install.Host.WriteResource("gameconfig.json", config), EStartFailureKind.NotInstalled },
        { "an install without game code", (install, config) => install.Add("startscene.ab", GameInstall.StartSceneBundle()).Write(config: config), EStartFailureKind.NotInstalled },
        {
            "a packaged code file gone",
            (install, config) =>
            {
                install.WithTestGame().Write(config: config);
                // Deleted only after Write, so the manifest still names the file and its absence
                // counts as damage, not as an install without game code.
                File.Delete(Path.Combine(install.PackagedFolder, PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS));
            },
            EStartFailureKind.Damaged
        },
        {
            "a start-scene bundle that does not open",
            (install, config) => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, GameInstall.MainImage)
                .Add("startscene.ab", "not a zip"u8.ToArray()).Write(config: config),
            EStartFailureKind.Damaged
        },
        {
            "no hand-off field",
            (install, config) => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, EmptyAssembly.Named("PuzzleGame"))
                .Add("startscene.ab", GameInstall.StartSceneBundle()).Write(config: config),
            EStartFailureKind.CannotStart
        },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_player_reads_a_wrapped_sentence_of_the_failures_kind_while_the_log_keeps_the_reason_and_the_dots_stop(
        string label, Action<GameInstall, string> arrange, EStartFailureKind kind)
    {
        _ = label; // names the case in the test list
        arrange(_install, Config(EChannelType.AllSDK));
        var run = new LaunchRun(_host, laidOut: true);

        run.ToFirstScene();

        var ui = HotfixStaterUI.inst!;
        var sentence = PlayerMessages.For(kind);
        Assert.Equal(sentence, ui.Message);
        Assert.DoesNotContain("HotfixStarter", sentence, StringComparison.Ordinal);
        // The reason must be the last error logged, while the screen shows only the sentence.
        Assert.Equal(run.Starter.StartFailure, _host.Log.Messages(LogSeverity.Error)[^1]);
        var message = ui._messageText!;
        Assert.Equal(sentence, message.Text);
        Assert.True(LoadingScreen.IsShown(message));
        Assert.True(message.WordWrap);
        Assert.True(message.FontSize >= 40, "a sentence the player reads is drawn at 40 canvas units or more");
        Assert.False(LoadingScreen.IsShown(ui._loadInfo!));
        Assert.False(LoadingScreen.IsShown(ui._processInfo_gp!));
        // The hidden label keeps its text, so the word is noted and compared after two seconds and
        // three more frames; a running dot animation would have changed it.
        var word = LoadingScreen.TextOf(ui._processInfo_gp!);
        _host.Advance(TimeSpan.FromSeconds(2));
        _host.Frames(3);
        Assert.Equal(word, LoadingScreen.TextOf(ui._processInfo_gp!));
    }

    [Theory]
    [InlineData(EChannelType.China, "部分游戏文件已损坏，请点击“修复”。")]
    [InlineData(EChannelType.Amazon, "Some game files are damaged. Tap Repair to fix them.")]
    public void The_sentence_is_in_the_language_of_the_look(EChannelType channel, string sentence)
    {
        // Both code files are good and only the start-scene bundle is not a zip, so either channel
        // ends in the same damaged kind and only the language differs.
        _install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
            .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, GameInstall.MainImage)
            .Add("startscene.ab", "not a zip"u8.ToArray()).Write(config: Config(channel));
        var run = new LaunchRun(_host, laidOut: true);

        run.ToFirstScene();

        Assert.Equal(sentence, HotfixStaterUI.inst!.Message);
    }
}
