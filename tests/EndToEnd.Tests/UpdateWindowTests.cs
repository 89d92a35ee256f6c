using Game.Hotfix;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The launcher's window while the update to v2 downloads and its large bundle holds still part-way: what the
/// loading screen shows then, and what a user closing the window ends and keeps.
/// </summary>
[Collection(SampleCollection.Name)]
public sealed class UpdateWindowTests(PackedSample sample) : IDisposable
{
    private const string Stalled = "art.ab";
    private const int StalledBytes = 30000;

    // Long past the moment the tests look; the bundle's next request is served whole.
    private const string StallRule = """[{"path":"/content/art.ab","firstRequests":1,"stallAfterBytes":30000,"stallSeconds":30}]""";

    // Some five seconds at the window's 60 frames per second; the download stands still well before.
    private const int ShotFrame = 300;

    // At the window's 540 × 960 the canvas is half the design size, so the bar (0.1 to 0.9 of the width, 26 high,
    // its bottom 258 above the screen's) spans x 54 to 486 over rows 818 to 831.
    private const int BarLeft = 54;
    private const int BarWidth = 432;
    private const int BarRow = 824;

    // The global look's fill, and the track: white at 18 % over the background.
    private static readonly (byte R, byte G, byte B) Fill = (61, 219, 217);
    private const double TrackOpacity = 0.18;

    private readonly Device _device = sample.NewDevice();
    private readonly DevServers _servers = new();
    private readonly string[] _others = [.. sample.PublishedFiles().Where(f => f != Stalled)];

    public void Dispose()
    {
        _servers.Dispose();
        _device.Dispose();
    }

    [WindowFact]
    public async Task Mid_download_the_loading_screen_shows_the_bar_filled_as_far_as_the_bytes_received()
    {
        await _servers.ServeAsync(_device, sample.Published, StallRule);
        using var display = await TestDisplay.OpenAsync();
        var shot = _device.DataFile("../shots/mid-download.png");

        var run = await _device.RunOnAsync(display, "--screenshot", shot, "--at-frame", $"{ShotFrame}", "--frames", $"{ShotFrame + 1}");

        Assert.True(run.ExitCode == 0, run.ToString());
        var shotLine = LineOf(run, $"DesktopWindow: screenshot of frame {ShotFrame} written to {shot}");
        Assert.True(shotLine >= 0, run.ToString());
        // The picture is of the download standing still: every other file in, the stalled one part-way.
        foreach (var file in _others)
        {
            var done = LineOf(run, "ResourceUpdateManager,成功下载AssetBundle,", $"/content/{file},");
            Assert.True(done >= 0 && done < shotLine, $"{file} had not come in by frame {ShotFrame}: {run}");
        }

        var picture = PngPixels.Read(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var background = PngPixels.Read(Path.Combine(_device.Install, "Resources", "ui", "loading_bg_global.png"));
        foreach (var (x, y) in new[] { (20, 600), (270, 700), (520, 150) })
            PixelAssert.Near(background.Stretched(x, y, 540, 960), picture[x, y], $"background at ({x}, {y})");

        var sizes = ABConfig.FromJson(File.ReadAllText(Path.Combine(sample.Published, "ABconfig.json")))!.BundleInfoList
            .ToDictionary(e => e.bundleName!, e => (double)e.size);
        var filledTo = BarLeft + (int)(BarWidth * (_others.Sum(f => sizes[f]) + StalledBytes) / sizes.Values.Sum());
        foreach (var x in new[] { BarLeft + 8, (BarLeft + filledTo) / 2, filledTo - 4 })
            PixelAssert.Near(Fill, picture[x, BarRow], $"filled bar at ({x}, {BarRow})");
        foreach (var x in new[] { filledTo + 4, (filledTo + BarLeft + BarWidth) / 2, BarLeft + BarWidth - 8 })
            PixelAssert.Near(Track(background.Stretched(x, BarRow, 540, 960)), picture[x, BarRow], $"unfilled bar at ({x}, {BarRow})");
    }

    [WindowFact]
    public async Task A_window_closed_mid_download_ends_the_process_cleanly_and_the_next_start_fetches_only_the_rest()
    {
        var server = await _servers.ServeAsync(_device, sample.PublishedWholeFiles, StallRule);
        using var display = await TestDisplay.OpenAsync();

        using (var launcher = _device.StartOn(display))
        {
            var stalled = await Device.WaitForAsync(launcher,
                () => _device.Staged().Order().SequenceEqual(_others) && _device.PartialLength(Stalled) >= StalledBytes);
            Assert.True(stalled, $"the download never stood with the other files done and {StalledBytes} bytes of {Stalled} on the disk:"
                + Environment.NewLine + string.Join(Environment.NewLine, launcher.Lines));

            Assert.Equal(1, display.CloseWindowsOf(launcher.Id));
            var run = await EndAsync(launcher);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(run.Says("Launcher: stopped after"), run.ToString());
            Assert.False(run.Says("[ERROR]") || run.Says("Unhandled exception"), run.ToString());
            Assert.Null(run.RulesVersion);
        }
        // What came in whole stays in the download folder, listed as done; nothing is installed yet.
        Assert.Equal(_others, _device.Staged().Order());
        _device.AssertInstalledAs(sample.Published, _others, folder: "AssetBundles_Downloaded");
        Assert.False(File.Exists(_device.DataFile("ABconfig.json")));

        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(2, next.RulesVersion);
        Assert.All(_others, f => Assert.Equal(1, DevServers.Requests(server, "/content/" + f)));
        _device.AssertInstalledAs(sample.Published, sample.PublishedFiles());
    }

    /// <summary>The launcher's run once it has ended by itself; fails the test when that takes over 30 s.</summary>
    private static async Task<LauncherRun> EndAsync(StartedProcess launcher)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            return new LauncherRun(await launcher.WaitForExitAsync(timeout.Token), launcher.Lines);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("the launcher did not end within 30 s of its window's close:" + Environment.NewLine + string.Join(Environment.NewLine, launcher.Lines));
            throw;
        }
    }

    /// <summary>The index of the first line holding every one of <paramref name="parts"/>; -1 when none does.</summary>
    private static int LineOf(LauncherRun run, params string[] parts) =>
        run.Lines.ToList().FindIndex(l => parts.All(part => l.Contains(part, StringComparison.Ordinal)));

    private static (byte R, byte G, byte B) Track((byte R, byte G, byte B) under) =>
        (Over(under.R), Over(under.G), Over(under.B));

    private static byte Over(byte under) => (byte)Math.Round(under + (255 - under) * TrackOpacity);
}
