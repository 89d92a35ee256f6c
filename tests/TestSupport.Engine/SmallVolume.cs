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

    /// <summary>
    /// Takes up the volume's room but <paramref name="pages"/> pages with a file of its own. A program writing beside
    /// it may take some of that room meanwhile: the volume then ends fuller than asked, never emptier.
    /// </summary>
    public void LeaveFree(int pages)
    {
        var free = new DriveInfo(Folder).AvailableFreeSpace;
        using var filler = File.OpenHandle(Folder + "/filler", FileMode.Create, FileAccess.Write);
        var block = new byte[64 * 1024];
        for (long written = 0, wanted = free - pages * PageBytes; written < wanted;)
        {
            var length = (int)Math.Min(block.Length, wanted - written);
            try
            {
                RandomAccess.Write(filler, block.AsSpan(0, length), written);
            }
            catch (IOException) when (new DriveInfo(Folder).AvailableFreeSpace < PageBytes)
            {
                return;
            }
            written += length;
        }
        RandomAccess.FlushToDisk(filler);
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static bool Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Read aside: a blocking read would wait for the program however long it hangs, past the bound below.
        _ = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExit(30_000);
        if (!exited)
            process.Kill(entireProcessTree: true);
        return exited && process.ExitCode == 0;
    }
}
