using GameShell.Engine.Logging;

namespace Game.Hotfix;

/// <summary>The room an update needs on the persistent folder's volume, and how much there is.</summary>
internal static class DiskSpace
{
    /// <summary>Room kept free beyond what the update itself writes: file-system overhead, logs, preferences.</summary>
    public const ulong MARGIN_BYTES = 32UL * 1024 * 1024;

    /// <summary>
    /// The most the update occupies at once: every bundle still to fetch (installing moves them within the volume,
    /// so it needs no more), plus the temporary manifest, the install journal and the saved manifest, plus the margin.
    /// </summary>
    public static ulong PeakNeed(ulong downloadBytes, ulong manifestBytes) => downloadBytes + 3 * manifestBytes + MARGIN_BYTES;

    /// <summary>The free bytes on the volume holding <paramref name="folder"/>; <see cref="long.MaxValue"/> when the system cannot say.</summary>
    public static long AvailableBytes(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning("DiskSpace,AvailableBytes,the free space of " + folder + " is unknown: " + e.Message);
            return long.MaxValue;
        }
    }
}
