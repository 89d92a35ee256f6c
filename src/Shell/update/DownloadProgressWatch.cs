namespace Game.Hotfix;

/// <summary>
/// Whether an update's downloads still get somewhere: progress is a bundle finished, or the bytes reached growing by
/// at least a least gain since the last progress. A run without progress for the bound has given up. Bytes that are
/// fetched again after a bundle failed its check do not count, since the figure handed in is the most each bundle
/// ever reached. Times are engine seconds; nothing here reads a clock.
/// </summary>
internal sealed class DownloadProgressWatch(double boundSeconds, ulong leastGainBytes, double startedAt)
{
    private double _markAt = startedAt;
    private ulong _markBytes;
    private int _markFinished;

    /// <summary>The moment the run gives up unless it makes progress before.</summary>
    public double GivesUpAt => _markAt + boundSeconds;

    /// <summary>
    /// Counts <paramref name="now"/> as progress: local work has ended by itself (a delta build, once per bundle),
    /// and the time it took is no silence of the network's.
    /// </summary>
    public void Mark(double now) => _markAt = Math.Max(_markAt, now);

    /// <summary>Takes in the figures at <paramref name="now"/>; true once the bound has passed since the last progress.</summary>
    public bool HasGivenUp(double now, ulong bytesReached, int finished)
    {
        if (finished > _markFinished || (bytesReached > _markBytes && bytesReached - _markBytes >= leastGainBytes))
        {
            (_markAt, _markBytes, _markFinished) = (now, bytesReached, finished);
            return false;
        }
        return now - _markAt >= boundSeconds;
    }
}
