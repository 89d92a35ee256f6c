using System.Diagnostics;

namespace GameShell.Tests.Support;

/// <summary>
/// A real volume of a few pages: a tmpfs mounted on a folder, so that a write finds the disk full exactly where the
/// test leaves it full. Mounting needs Linux and a privileged process; elsewhere there is none.
/// </summary>
public sealed class SmallVolume : IDisposable
{
    private const long PageBytes = 4096;

    private SmallVolume(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Mounts a volume of <paramref name="pages"/> pages on <paramref name="folder"/> (made here), or null where none can be mounted.</summary>
    public static SmallVolume? TryMount(string folder, int pages)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
            return null;
        Directory.CreateDirectory(folder);
        return Run("mount", "-t", "tmpfs", "-o", "size=" + pages * PageBytes, "tmpfs", folder) ? new SmallVolume(folder) : null;
    }

    /// <summary>Takes up the volume's room but <paramref name="pages"/> pages with a file of its own.</summary>
    public void LeaveFree(int pages)
    {
        var free = new DriveInfo(Folder).AvailableFreeSpace;
        using var filler = new FileStream(Folder + "/filler", FileMode.Create);
        filler.Write(new byte[free - pages * PageBytes]);
        filler.Flush(flushToDisk: true);
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static bool Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        process.StandardError.ReadToEnd();
        return process.WaitForExit(30_000) && process.ExitCode == 0;
    }
}
