using System.Collections.Concurrent;

namespace GameShell.Server;

/// <summary>
/// This instance's count of update outcome reports, per resource version updated to and outcome, since it started;
/// and the ids of the latest reports, so that a report the client had to send again is counted once. Reports of
/// versions the content folder does not publish count under <see cref="OtherVersion"/>, so clients cannot grow the
/// table. Safe for concurrent requests.
/// </summary>
internal sealed class ReportCounts
{
    /// <summary>The key of every version the content folder does not publish.</summary>
    public const int OtherVersion = -1;

    /// <summary>How many report ids are remembered for duplicates.</summary>
    public const int RememberedIds = 65_536;

    private readonly ConcurrentDictionary<(int Version, string Outcome), long> _counts = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Queue<string> _seenOrder = new();
    private readonly Lock _seenLock = new();

    /// <summary>Counts one report; false when a report of this id was counted already.</summary>
    public bool Add(string reportId, int version, string outcome)
    {
        lock (_seenLock)
        {
            if (!_seen.Add(reportId))
                return false;
            _seenOrder.Enqueue(reportId);
            if (_seenOrder.Count > RememberedIds)
                _seen.Remove(_seenOrder.Dequeue());
        }
        _counts.AddOrUpdate((version, outcome), 1, (_, n) => n + 1);
        return true;
    }

    public long Of(int version, string outcome) => _counts.GetValueOrDefault((version, outcome));

    /// <summary>The counts of <paramref name="version"/> by outcome, the outcomes never reported left out.</summary>
    public SortedDictionary<string, long> Of(int version) =>
        new(_counts.Where(c => c.Key.Version == version).ToDictionary(c => c.Key.Outcome, c => c.Value), StringComparer.Ordinal);
}
