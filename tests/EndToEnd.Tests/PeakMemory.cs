namespace EndToEnd.Tests;

/// <summary>
/// The largest resident set a child process reached, as the kernel counts it for the process that waited for it:
/// a python3 wrapper runs the program, waits, and prints the figure on standard error.
/// </summary>
internal static class PeakMemory
{
    private const string Marker = "peak resident KiB ";

    /// <summary>The arguments to put in front of the program.</summary>
    public static string[] Wrapper =>
    [
        "python3", "-c",
        "import resource, subprocess, sys\n"
        + "code = subprocess.call(sys.argv[1:])\n"
        + $"print('{Marker}' + str(resource.getrusage(resource.RUSAGE_CHILDREN).ru_maxrss), file=sys.stderr)\n"
        + "sys.exit(code)",
    ];

    /// <summary>The peak the wrapper printed, in MiB.</summary>
    public static double MiB(string standardError)
    {
        var line = standardError.Split('\n').Single(l => l.StartsWith(Marker, StringComparison.Ordinal));
        return long.Parse(line[Marker.Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
    }
}
