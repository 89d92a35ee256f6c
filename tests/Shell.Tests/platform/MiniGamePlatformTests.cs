/*
 * Pins what MiniGamePlatform and WebGamePlatform answer when the game runs on this shell instead
 * of inside a mini-game container. Dialogs and login answer from within the call with fixed
 * results, while paths, safe area, frame rate and platform name are taken from the running engine.
 * Each test therefore starts its own ShellTestHost before the first call and disposes it at the
 * end.
 */
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Tests.Support;
using MiniGameSupport;

namespace Shell.Tests.platform;

[Collection(ProcessWide.Name)]
public sealed class MiniGamePlatformTests
{
    [Fact]
    public void Login_answers_inside_the_call_with_success_and_the_dummy_code()
    {
        using var host = new ShellTestHost();
        var answers = new List<(bool, string)>();
        MiniGamePlatform.Login((ok, code) => answers.Add((ok, code)));
        // Checked with no pumping in between, so the callback must have run before Login returned.
        Assert.Equal([(true, "dummy_code")], answers);
        // A null callback has to be accepted; the test passes if nothing is thrown.
        MiniGamePlatform.Login(null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowModal_answers_confirmed_at_once_even_with_a_cancel_button(bool showCancel)
    {
        using var host = new ShellTestHost();
        var clicks = new List<bool>();
        MiniGamePlatform.ShowModal("title", "content", "ok", showCancel, "cancel", clicks.Add);
        Assert.Equal([true], clicks);
    }

    /// <summary>
    /// Android gives "android", while the other kinds keep their full lower-case name, such as
    /// "iosplayer". IsIOS is false for that name too, so game code that branches on it takes the
    /// non-iOS path on an iOS player.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.AndroidPlayer, "android", true, false)]
    [InlineData(PlatformKind.IosPlayer, "iosplayer", false, false)]
    [InlineData(PlatformKind.LinuxPlayer, "linuxplayer", false, false)]
    [InlineData(PlatformKind.WebPlayer, "webplayer", false, false)]
    [InlineData(PlatformKind.WindowsEditor, "windowseditor", false, false)]
    public void The_platform_is_the_engines_lower_case_name_and_iOS_is_never_recognised(
        PlatformKind kind, string name, bool isAndroid, bool isIos)
    {
        using var host = new ShellTestHost(kind);
        Assert.Equal(name, new WebGamePlatform().Platform);
        Assert.Equal(isAndroid, MiniGamePlatform.IsAndroid);
        Assert.Equal(isIos, MiniGamePlatform.IsIOS);
    }

    [Fact]
    public void Paths_screen_and_frame_rate_come_from_the_running_engine()
    {
        using var host = new ShellTestHost();
        Assert.Equal(host.Host.Paths.PersistentDataFolder, MiniGamePlatform.MiniGamePersistentPath);
        Assert.Equal(host.Host.Platform.SafeArea, MiniGamePlatform.GetSafeAreaRect(forceUpdate: true));
        // Without forceUpdate only the type is checked, so the test makes no promise about how
        // current the rectangle is.
        Assert.IsType<ScreenRect>(MiniGamePlatform.GetSafeAreaRect(forceUpdate: false));
        MiniGamePlatform.SetPreferredFramesPerSecond(30);
        Assert.Equal(30, host.Host.Clock.TargetFrameRate);
        Assert.IsType<WebFileSystem>(MiniGamePlatform.FS);
        // Two reads must give one instance, so callers may compare or keep it.
        Assert.Same(MiniGamePlatform.FS, MiniGamePlatform.FS);
    }

    [Fact]
    public void The_web_platforms_own_extras_agree_and_never_call_back()
    {
        using var host = new ShellTestHost();
        var platform = new WebGamePlatform();
        var exits = 0;
        platform.ShowExitGame(() => exits++);
        platform.SetAgreePolicy(false);
        platform.ShowLoading(true);
        // The answer stays true although false was set just before: the setter has no effect on
        // it.
        Assert.True(platform.IsAgreePolicy());
        Assert.Equal(0, exits);
    }
}
