namespace Game.Hotfix;

/// <summary>
/// Which bundles an update has in hand: entries start in list order, at most <see cref="Limit"/> at a time, and an
/// entry keeps its place until it is <see cref="Finish">finished</see> (fetched, checked and recorded), its retries
/// included. Places on the wire are another matter (<see cref="ListSlots"/>). The update manager asks it once per
/// frame; nothing here waits or touches the network.
/// </summary>
internal sealed class DownloadScheduler<T>
{
    private readonly Queue<T> _waiting;

    public DownloadScheduler(IEnumerable<T> entries, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        _waiting = new Queue<T>(entries);
        Limit = limit;
        Total = _waiting.Count;
    }

    public int Limit { get; }

    /// <summary>How many entries there are in all.</summary>
    public int Total { get; }

    /// <summary>Started and not finished yet.</summary>
    public int DownloadingCount { get; private set; }

    /// <summary>Finished so far.</summary>
    public int AlreadyDownloadCount { get; private set; }

    /// <summary>True once every entry has finished.</summary>
    public bool IsComplete => AlreadyDownloadCount == Total;

    /// <summary>True when <see cref="TryStartNext"/> would give an entry.</summary>
    public bool CanStartNext => DownloadingCount < Limit && _waiting.Count > 0;

    /// <summary>The next entry when a place is free; false when all have started or the limit is reached.</summary>
    public bool TryStartNext(out T entry)
    {
        if (DownloadingCount >= Limit || !_waiting.TryDequeue(out entry!))
        {
            entry = default!;
            return false;
        }
        DownloadingCount++;
        return true;
    }

    /// <summary>Frees the place of a started entry.</summary>
    /// <exception cref="InvalidOperationException">No entry is in flight.</exception>
    public void Finish()
    {
        if (DownloadingCount == 0)
            throw new InvalidOperationException("No download is in flight.");
        DownloadingCount--;
        AlreadyDownloadCount++;
    }
}
