/*
 * Drives the loading screen in a test host and checks what the player would read or click: the
 * channel's look, the progress bar, size strings, the version line, the camera attachment and the
 * failure texts. Each test gets its screen from Screen, which keeps it in _screen so that Dispose
 * can end the host behind it. xUnit makes a new instance of the class for each case, so no screen
 * is carried over. The version line and the replaced camera are picked up per frame, so those
 * tests run Host.Frame() before they look.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace Shell.Tests.bootstrap;

[Collection(ProcessWide.Name)]
public sealed class HotfixStaterUITests : IDisposable
{
    private LoadingScreen? _screen;

    public void Dispose() => _screen?.Dispose();

    /// <summary>
    /// Only the last screen is kept for Dispose, so a test calls this once; a second call would
    /// leave the first host running.
    /// </summary>
    private LoadingScreen Screen(EChannelType channel = EChannelType.AllSDK) => _screen = new LoadingScreen(channel);

    [Theory]
    [InlineData(EChannelType.China, true, "加载中")]
    [InlineData(EChannelType.WeChatMiniGame, true, "加载中")]
    [InlineData(EChannelType.Amazon, false, "Loading")]
    [InlineData(EChannelType.AllSDK, false, "Loading")]
    public void The_channel_picks_the_look_and_its_loading_word(EChannelType channel, bool china, string word)
    {
        var screen = Screen(channel);
        var ui = screen.Ui;
        Assert.Equal(china, LoadingScreen.IsShown(ui._imgBg_china!));
        Assert.Equal(china, LoadingScreen.IsShown(ui._processInfo_china!));
        Assert.Equal(!china, LoadingScreen.IsShown(ui._imgBg_gp!));
        Assert.Equal(!china, LoadingScreen.IsShown(ui._processInfo_gp!));

        // The text passed in does not reach the process label. The label of the channel's look
        // shows the loading word with its first dot, such as "Loading.", and the label of the
        // other look stays empty.
        ui.UpdateProcess("检测资源");

        var shown = china ? ui._processInfo_china! : ui._processInfo_gp!;
        var other = china ? ui._processInfo_gp! : ui._processInfo_china!;
        Assert.Equal(word + ".", LoadingScreen.TextOf(shown));
        Assert.Equal("", LoadingScreen.TextOf(other));
    }

    [Fact]
    public void The_screen_is_the_live_instance_survives_scene_changes_and_goes_with_DestroySelf()
    {
        var screen = Screen();
        Assert.Same(screen.Ui, HotfixStaterUI.inst);
        Assert.True(screen.Ui.Owner.SurvivesSceneChange);

        screen.Ui.DestroySelf();
        // The second call checks that destroying the screen twice is harmless: it must neither
        // throw nor bring the instance back.
        screen.Ui.DestroySelf();

        Assert.True(screen.Ui.Owner.IsDestroyed);
        Assert.Null(HotfixStaterUI.inst);
    }

    /// <summary>
    /// The bar shows down / total but at least 0.05: 50 of 100 gives 0.5, while 1 of 1000 would be
    /// 0.001 and is lifted to 0.05. A total of 0 gives 0.05 whatever has arrived, so no division by
    /// zero reaches the bar.
    /// </summary>
    [Theory]
    [InlineData(0UL, 100UL, 0.05f)]
    [InlineData(50UL, 100UL, 0.5f)]
    [InlineData(100UL, 100UL, 1f)]
    [InlineData(1UL, 1000UL, 0.05f)]
    [InlineData(0UL, 0UL, 0.05f)]
    [InlineData(10UL, 0UL, 0.05f)]
    public void The_bar_appears_with_the_first_report_and_never_shows_under_five_percent(ulong down, ulong total, float expected)
    {
        var screen = Screen();
        // Hidden and at 0 before any report, so the five percent seen later comes from the report
        // and not from the layout.
        Assert.False(LoadingScreen.IsShown(screen.Bar));
        Assert.Equal(0f, screen.Bar.Value);

        screen.Ui.UpdateProgress(down, total);

        Assert.True(LoadingScreen.IsShown(screen.Bar));
        Assert.Equal(expected, screen.Bar.Value, 6);
    }

    [Theory]
    [InlineData(0, 100, 0.05f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(100, 100, 1f)]
    [InlineData(3, 0, 0.05f)]
    public void Counted_progress_follows_the_same_rule(int count, int totalCount, float expected)
    {
        var screen = Screen();
        // The int arguments select the overload for counts, which keeps the same floor and the
        // same answer for a total of 0.
        screen.Ui.UpdateProgress(count, totalCount);
        Assert.True(LoadingScreen.IsShown(screen.Bar));
        Assert.Equal(expected, screen.Bar.Value, 6);
    }

    /// <summary>
    /// Kilobytes are whole numbers with halves rounded to even: 1536 / 1024 = 1.5 gives 2, 2560 /
    /// 1024 = 2.5 also gives 2, and 3584 / 1024 = 3.5 gives 4. Megabytes and gigabytes keep up to
    /// two decimals, so 1268776 / 1048576, just under 1.21, reads 1.21MB and 1.5 is not padded to
    /// 1.50.
    /// </summary>
    [Theory]
    [InlineData(0d, "0B")]
    [InlineData(500d, "500B")]
    [InlineData(1023d, "1023B")]
    [InlineData(1024d, "1KB")]
    [InlineData(1536d, "2KB")]
    [InlineData(2560d, "2KB")]
    [InlineData(3584d, "4KB")]
    [InlineData(1048576d, "1MB")]
    [InlineData(1268776d, "1.21MB")]
    [InlineData(1572864d, "1.5MB")]
    [InlineData(1073741824d * 1.5, "1.5GB")]
    [InlineData(1073741824d * 2, "2GB")]
    public void Sizes_read_with_their_unit_rounded_to_even_without_trailing_zeros(double size, string expected) =>
        Assert.Equal(expected, HotfixStaterUI.GetSizeStr(size));

    [Fact]
    public void The_version_line_shows_the_version_name_then_from_the_first_frame_the_resource_version()
    {
        var screen = Screen();
        Assert.Equal("Version:2.3.4", screen.VersionText.Text);

        screen.Host.Frame();
        // The trailing space is the separator before the resource version, which is still empty
        // here.
        Assert.Equal("Version:2.3.4 ", screen.VersionText.Text);

        ResourceUpdateManager.instance.SetResVersion("17");
        screen.Host.Frame();
        Assert.Equal("Version:2.3.4 17", screen.VersionText.Text);
    }

    [Fact]
    public void The_canvas_follows_each_new_main_camera_and_SetCamera_attaches_it_at_once()
    {
        var screen = Screen();
        var canvas = screen.Ui._selfCanvas!;
        var first = canvas.WorldCamera!;

        first.Owner.Destroy();
        // The canvas gives up a destroyed camera at once, but takes the next one only when a frame
        // runs.
        Assert.Null(canvas.WorldCamera);
        var second = screen.Host.Host.World.CreateObject("Camera 2").AddComponent<SceneCamera>();
        screen.Host.Frame();
        Assert.Same(second, canvas.WorldCamera);

        second.Owner.Destroy();
        var third = screen.Host.Host.World.CreateObject("Camera 3").AddComponent<SceneCamera>();
        // No frame runs between the new camera and the assertion, so only SetCamera itself can
        // have attached it.
        screen.Ui.SetCamera();
        Assert.Same(third, canvas.WorldCamera);
        Assert.Contains("SetCamera!", screen.Host.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void Clicking_the_repair_button_logs_the_press()
    {
        var screen = Screen();
        screen.Host.Frame();
        screen.Click(screen.Ui._repairButton!);
        Assert.Contains("OnRepairBtnClick!", screen.Host.Log.Messages(LogSeverity.Info));
    }

    [Theory]
    [InlineData(EChannelType.China, "更新失败")]
    [InlineData(EChannelType.AllSDK, "Update failed")]
    public void A_failed_update_says_so_in_the_hint_line_until_a_start_failure_takes_its_place(EChannelType channel, string line)
    {
        var screen = Screen(channel);

        screen.Ui.ShowUpdateFailed();

        Assert.Equal(line, screen.Ui._loadInfo!.Text);
        // A failed update writes to the hint line and leaves Message null, which belongs to start
        // failures.
        Assert.Null(screen.Ui.Message);
        screen.Ui.ShowMessage("no start scene");
        // Called again after the start failure to check the precedence: the later update notice
        // must not replace the message or bring the hint line back.
        screen.Ui.ShowUpdateFailed();
        Assert.Equal("no start scene", screen.Ui.Message);
        Assert.Equal("no start scene", screen.Ui._messageText!.Text);
        Assert.False(LoadingScreen.IsShown(screen.Ui._loadInfo));
    }
}
