namespace GameShell.Engine.Desktop;

/// <summary>How the desktop window opens. Every member has a default fit for the game's portrait screen.</summary>
public sealed record DesktopWindowOptions
{
    /// <summary>The window's title. The default value is "GameShell".</summary>
    public string Title { get; init; } = "GameShell";

    /// <summary>The window's width in pixels at start; the user may resize it. The default value is 540.</summary>
    public int Width { get; init; } = 540;

    /// <summary>The window's height in pixels at start; the user may resize it. The default value is 960.</summary>
    public int Height { get; init; } = 960;

    /// <summary>
    /// A .ttf, .otf or .ttc file to draw text with before any system font; null asks fontconfig only. A file that
    /// cannot be read is logged and skipped. The default value is null.
    /// </summary>
    public string? FontFile { get; init; }

    /// <summary>Where to write a PNG of frame <see cref="ScreenshotFrame"/>; null writes none. The default value is null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counted from 1) that <see cref="ScreenshotPath"/> shows. The default value is 1.</summary>
    public long ScreenshotFrame { get; init; } = 1;
}
