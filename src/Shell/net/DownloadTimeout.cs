namespace Game.Hotfix;

/// <summary>The time-out of one download transfer.</summary>
public static class DownloadTimeout
{
    /// <summary>Seconds a transfer may take when the job sets none.</summary>
    public const int MIN_SECONDS = 60;

    /// <summary>
    /// Seconds one transfer of a bundle's bytes may take, whole or a range of them: an hour, whatever its length. A
    /// slow one is ended long before by the stall rule and by the update's no-progress bound, not by a guess at the link.
    /// </summary>
    public const int BUNDLE_SECONDS = 3600;

    /// <summary>
    /// <paramref name="timeout"/> when it is 1 or more; otherwise 10 seconds per MiB of <paramref name="size"/>
    /// (truncated, in 32-bit floating point), at least <see cref="MIN_SECONDS"/>.
    /// </summary>
    public static int Seconds(int timeout, ulong size)
    {
        if (timeout >= 1)
            return timeout;
        var scaled = MathF.Truncate(size / 1048576f * 10f);
        return scaled >= int.MaxValue ? int.MaxValue : Math.Max(MIN_SECONDS, (int)scaled);
    }
}
