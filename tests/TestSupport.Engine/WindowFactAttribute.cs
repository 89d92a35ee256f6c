using Xunit;

namespace GameShell.Tests.Support;

/// <summary>A test that needs a real window: skipped, with the reason, where there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.Wrapper is null)
            Skip = "no window can be opened here: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>A theory that needs a real window: skipped, with the reason, where there is neither a display nor Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowDisplay.Wrapper is null)
            Skip = "no window can be opened here: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>How a test gets a display: the one in DISPLAY, else a virtual one of the program's own.</summary>
public static class WindowDisplay
{
    /// <summary>The virtual display's one screen: room for the default window and others.</summary>
    internal const string Screen = "1280x1024x24";

    // Xvfb picks a free display itself and names it on descriptor 3 once it takes connections (xvfb-run's own
    // clean-up failed now and then under load, turning a launcher's exit code into its 5). The wait is bounded; the
    // server ends with the program, whose exit code is the wrapper's.
    private const string Script = """
        f=$(mktemp) || exit 125
        "$0" -displayfd 3 -screen 0 SCREEN -nolisten tcp 3>"$f" 2>/dev/null &
        x=$!
        i=0
        while [ ! -s "$f" ] && [ $i -lt 300 ] && kill -0 $x 2>/dev/null; do sleep 0.1; i=$((i + 1)); done
        d=$(cat "$f"); rm -f "$f"
        if [ -z "$d" ]; then kill $x 2>/dev/null; echo "Xvfb did not start" >&2; exit 125; fi
        DISPLAY=":$d" "$@"
        rc=$?
        kill $x 2>/dev/null; wait $x 2>/dev/null
        exit $rc
        """;

    private static readonly string[] Folders = ["/usr/bin", "/usr/local/bin"];

    /// <summary>The display in DISPLAY; null when none is set.</summary>
    public static string? Given => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display ? display : null;

    /// <summary>The arguments to put in front of the program; empty with a display; null when there is no way to one.</summary>
    public static string[]? Wrapper =>
        Given is not null ? []
        : Xvfb is not null ? ["sh", "-c", Script.Replace("SCREEN", Screen, StringComparison.Ordinal), Xvfb]
        : null;

    /// <summary>The virtual display server; null when it is not installed.</summary>
    internal static string? Xvfb { get; } = Folders.Select(folder => Path.Combine(folder, "Xvfb")).FirstOrDefault(File.Exists);
}
