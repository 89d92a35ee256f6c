using GameShell.Engine.Logging;

namespace Game.Hotfix;

/// <summary>The room an update needs on the persistent folder's volume, and how much there is.</summary>
internal static class DiskSpace
{
    /// <summary>The least room kept free beyond what the update itself writes: logs, preferences, the records.</summary>
    public const ulong MIN_MARGIN_BYTES = 1024 * 1024;

    /// <summary>
    /// The most the update occupies at once: every bundle still to fetch (installing moves them within the volume,
    /// so it needs no more), plus the temporary manifest, the install journal and the saved manifest, plus a margin of
    /// a tenth of the downloads (file-system blocks and metadata grow with them), at least <see cref="MIN_MARGIN_BYTES"/>.
    /// A fixed large margin would refuse a small update on a nearly full volume that has ample room for it.
    /// </summary>
    public static ulong PeakNeed(ulong downloadBytes, ulong manifestBytes) =>
        downloadBytes + 3 * manifestBytes + Math.Max(MIN_MARGIN_BYTES, downloadBytes / 10);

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
