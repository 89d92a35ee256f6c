namespace Launcher.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.Wrapper is null)
            Skip = "no window can be opened here: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb)";
    }
}

/// <summary>How a test gets a display: the one in DISPLAY, else a virtual one through xvfb-run.</summary>
internal static class WindowDisplay
{
    private static readonly string? XvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>The arguments to put in front of the program; empty with a display; null when there is no way to one.</summary>
    public static string[]? Wrapper =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? []
        : XvfbRun is not null ? [XvfbRun, "-a", "-s", "-screen 0 1280x1024x24"]
        : null;
}
