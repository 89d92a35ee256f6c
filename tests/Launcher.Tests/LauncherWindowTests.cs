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
