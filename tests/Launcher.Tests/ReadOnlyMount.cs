using System.Diagnostics;

namespace Launcher.Tests;

/// <summary>
/// Runs a process with one folder mounted read-only over itself, in a mount namespace of its own, so writes fail with
/// the operating system's "read-only file system" even for root, whom permission bits do not stop.
/// </summary>
internal static class ReadOnlyMount
{
    private static readonly Lazy<bool> Works = new(Probe);

    /// <summary>Why no read-only mount can be made here; null when one can.</summary>
    public static string? Unavailable => Works.Value ? null
        : "no read-only bind mount can be made here: 'unshare -r -m' (util-linux, user namespaces) is missing or refused";

    /// <summary>The arguments to put in front of a program so that it sees <paramref name="folder"/> read-only.</summary>
    public static string[] Wrapper(string folder) =>
        ["unshare", "-r", "-m", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"", folder];

    private static bool Probe()
    {
        var folder = Directory.CreateTempSubdirectory("gameshell-ro-").FullName;
        try
        {
            // Works only if the mount is made and then really refuses a write.
            var start = new ProcessStartInfo(Wrapper(folder)[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in Wrapper(folder).Skip(1).Concat(["sh", "-c", "! touch \"$0/probe\" 2>/dev/null", folder]))
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
                return false;
            }
            return process.ExitCode == 0 && !File.Exists(Path.Combine(folder, "probe"));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>A theory that needs <see cref="ReadOnlyMount"/>: skipped, with the reason, where none can be made.</summary>
public sealed class ReadOnlyMountTheoryAttribute : TheoryAttribute
{
    public ReadOnlyMountTheoryAttribute()
    {
        if (ReadOnlyMount.Unavailable is { } reason)
            Skip = reason;
    }
}
