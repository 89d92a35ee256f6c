using Xunit;

namespace GameShell.Tests.Support;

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
public static class WindowDisplay
{
    /// <summary>The virtual display's one screen: room for the default window and others.</summary>
    internal const string Screen = "1280x1024x24";

    private static readonly string[] Folders = ["/usr/bin", "/usr/local/bin"];
    private static readonly string? XvfbRun = Installed("xvfb-run");

    /// <summary>The display in DISPLAY; null when none is set.</summary>
    public static string? Given => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display ? display : null;

    /// <summary>The arguments to put in front of the program; empty with a display; null when there is no way to one.</summary>
    public static string[]? Wrapper =>
        Given is not null ? []
        : XvfbRun is not null ? [XvfbRun, "-a", "-s", "-screen 0 " + Screen]
        : null;

    /// <summary>The virtual display server that xvfb-run starts, beside it; null when it is not installed.</summary>
    internal static string? Xvfb => XvfbRun is null ? null : Installed("Xvfb");

    private static string? Installed(string program) => Folders.Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);
}
