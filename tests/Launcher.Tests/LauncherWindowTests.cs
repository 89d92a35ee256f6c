using GameShell.Tests.Support;

namespace Launcher.Tests;

/// <summary>The launcher's own window, under a real display or a virtual one, seen through its screenshot.</summary>
public sealed class LauncherWindowTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [WindowFact]
    public async Task The_window_shows_the_loading_screen_at_540_by_960_and_writes_the_asked_frame_as_a_picture()
    {
        var shot = _data["shots/loading.png"];

        var (exitCode, output, error) = await LauncherProcess.RunWrappedAsync(WindowDisplay.Wrapper!,
            "--frames", "12", "--screenshot", shot, "--at-frame", "10", "--data-dir", _data.Path);

        Assert.True(exitCode == 0, $"exit {exitCode}: {error}");
        Assert.Contains($"DesktopWindow: screenshot of frame 10 written to {shot}", output);
        Assert.Contains("Launcher: stopped after 12 frames", output);
        var picture = PngPixels.Read(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // The global look's background texture, stretched over the window.
        var background = PngPixels.Read(Path.Combine(AppContext.BaseDirectory, "Resources", "ui", "loading_bg_global.png"));
        (byte, byte, byte) Texture(int x, int y) => background.Stretched(x, y, 540, 960);
        foreach (var (x, y) in new[] { (20, 600), (270, 700), (520, 150) })
            PixelAssert.Near(Texture(x, y), picture[x, y], $"background at ({x}, {y})");

        // The bar's place, just above the hint line: hidden until the first progress report, so background there.
        foreach (var x in new[] { 80, 270, 460 })
            PixelAssert.Near(Texture(x, 824), picture[x, 824], $"hidden bar at ({x}, 824)");

        // The version line near the bottom edge has light text on the dark background.
        var brightest = Enumerable.Range(200, 140).SelectMany(x => Enumerable.Range(900, 30).Select(y => picture[x, y]))
            .Max(pixel => pixel.R + pixel.G + pixel.B);
        Assert.True(brightest > 300, $"no version text near the bottom (brightest {brightest})");
    }

    [WindowFact]
    public async Task The_first_frame_already_shows_the_whole_loading_screen_as_later_frames_do()
    {
        var (first, later) = (_data["shots/frame1.png"], _data["shots/frame10.png"]);

        var runs = new[]
        {
            await LauncherProcess.RunWrappedAsync(WindowDisplay.Wrapper!, "--frames", "2", "--screenshot", first, "--at-frame", "1", "--data-dir", _data["one"]),
            await LauncherProcess.RunWrappedAsync(WindowDisplay.Wrapper!, "--frames", "11", "--screenshot", later, "--at-frame", "10", "--data-dir", _data["ten"]),
        };

        Assert.All(runs, run => Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}"));
        var (one, ten) = (PngPixels.Read(first), PngPixels.Read(later));
        var background = PngPixels.Read(Path.Combine(AppContext.BaseDirectory, "Resources", "ui", "loading_bg_global.png"));
        // Each text of the screen in its box: light pixels where the background has none that light.
        foreach (var (what, left, top, right, bottom) in new[]
        {
            ("title", 43, 341, 497, 426), ("loading word", 54, 774, 486, 810), ("hint", 54, 841, 486, 865),
            ("version line", 20, 903, 520, 925), ("repair button", 411, 24, 516, 68),
        })
        {
            var box = Enumerable.Range(left, right - left).SelectMany(x => Enumerable.Range(top, bottom - top).Select(y => (x, y))).ToArray();
            Assert.DoesNotContain(box, at => Brightness(background.Stretched(at.x, at.y, 540, 960)) > 300);
            var lit = box.Count(at => Brightness(one[at.x, at.y]) > 400);
            Assert.True(lit >= 10, $"the {what} is missing from the first frame ({lit} light pixels in its box)");
        }
        // Nothing comes later: frame 10 is frame 1 again, but for the loading word's dots, which may have moved on.
        var changed = Enumerable.Range(0, 960).Where(y => y is < 774 or >= 810)
            .SelectMany(y => Enumerable.Range(0, 540).Where(x => !PixelAssert.IsNear(one[x, y], ten[x, y])).Select(x => (x, y)))
            .ToArray();
        Assert.True(changed.Length == 0, $"{changed.Length} pixels differ between frames 1 and 10, the first at {changed.FirstOrDefault()}");
    }

    private static int Brightness((byte R, byte G, byte B) pixel) => pixel.R + pixel.G + pixel.B;

    [WindowFact]
    public async Task A_background_that_is_no_picture_is_reported_and_its_look_keeps_its_plain_colour()
    {
        using var install = new InstallCopy();
        File.WriteAllText(install.Resource("ui/loading_bg_global.png"), "not a picture");
        var shot = _data["shots/broken.png"];

        var (exitCode, output, error) = await LauncherProcess.RunFromAsync(install.Path, WindowDisplay.Wrapper!,
            "--frames", "6", "--screenshot", shot, "--at-frame", "5", "--data-dir", _data.Path);

        Assert.True(exitCode == 0, $"exit {exitCode}: {error}");
        Assert.Contains("DesktopWindow: texture 'ui/loading_bg_global.png' is not an image; its element draws its colour", output + error);
        var picture = PngPixels.Read(shot);
        // The global look's own dark blue, so its white texts still read; not the white the picture was to be tinted with.
        foreach (var (x, y) in new[] { (20, 600), (270, 700), (520, 150) })
            PixelAssert.Near((20, 32, 62), picture[x, y], $"background at ({x}, {y})");
    }

    [WindowFact]
    public async Task A_window_asked_to_exit_on_the_first_scene_exits_with_code_1_once_the_start_cannot_go_on()
    {
        using var install = new InstallCopy();
        File.WriteAllText(install.Resource("ABconfig.json"), "not a manifest");

        var (exitCode, output, error) = await LauncherProcess.RunFromAsync(install.Path, WindowDisplay.Wrapper!,
            "--exit-on-first-scene", "--data-dir", _data.Path);

        Assert.True(exitCode == 1, $"exit {exitCode}: {error}");
        Assert.Contains("the built-in manifest \"ABconfig\" is not a manifest", output + error);
        Assert.Contains("DesktopWindow: first frame drawn", output);
    }

    [WindowFact]
    public async Task A_font_with_damaged_glyphs_draws_those_characters_with_another_font_instead_of_ending_the_process() =>
        // 'P' is drawn as itself, a loop a rasteriser never leaves; 'u' is a sound box.
        await AssertDrawsWith(TrueTypeBytes.Font(('P', TrueTypeBytes.Composite(1)), ('u', TrueTypeBytes.Square())));

    [WindowFact]
    public async Task A_font_that_has_only_a_narrow_tall_character_of_the_screen_draws_it() =>
        await AssertDrawsWith(TrueTypeBytes.Font(('P', TrueTypeBytes.Bar())));

    [WindowFact]
    public async Task A_font_that_has_only_the_space_of_the_screen_draws_it() =>
        // As a Chinese-only face does on the global look, whose texts are Latin.
        await AssertDrawsWith(TrueTypeBytes.Font((' ', [])));

    private async Task AssertDrawsWith(byte[] fontBytes)
    {
        var font = _data["fonts/first.ttf"];
        Directory.CreateDirectory(Path.GetDirectoryName(font)!);
        File.WriteAllBytes(font, fontBytes);
        var shot = _data["shots/font.png"];

        var (exitCode, output, error) = await LauncherProcess.RunWrappedAsync(["env", $"GAMESHELL_FONT={font}", .. WindowDisplay.Wrapper!],
            "--frames", "6", "--screenshot", shot, "--at-frame", "5", "--data-dir", _data.Path);

        Assert.True(exitCode == 0, $"exit {exitCode}: {error}");
        Assert.Contains("DesktopWindow: screenshot of frame 5 written to", output);
    }
}
