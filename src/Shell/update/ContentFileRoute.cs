namespace Game.Hotfix;

/// <summary>
/// What one file's attempts went through, for <see cref="ContentHostFailover.Choose"/>: the hosts that failed it since
/// it last tried them all; its own wait after a failure that tells of the file (a 404, a body that is not the file):
/// <see cref="FILE_RETRY_SECONDS"/>, as a single host always retried a file; and the host the bytes of its partial file
/// came from. A partial that its host brought forward by at least the least gain a run counts as progress goes on at
/// that host, waiting out its back-off, until the host has failed the file <see cref="PARTIAL_HOST_FAILURES"/> times in
/// a row without such a gain: another host whose validators differ would answer with the whole file and throw the bytes
/// away, and a large file on two such hosts could start over for ever. Times are engine seconds.
/// </summary>
internal sealed class ContentFileRoute(ulong leastGainBytes)
{
    /// <summary>How long a file that every host turned down for itself waits before it asks them again.</summary>
    public const double FILE_RETRY_SECONDS = 5;

    /// <summary>The failed attempts in a row without a byte more after which another host may replace a partial file.</summary>
    public const int PARTIAL_HOST_FAILURES = 2;

    private double _waitUntil;
    private int _partialHost = -1;
    private int _partialFailures;
    private ulong _partialBytes;

    /// <summary>The hosts that failed the file since it last tried them all.</summary>
    public HashSet<int> Failed { get; } = [];

    /// <summary>The host that is to continue the partial file; null when any host may be asked.</summary>
    public int? PartialHost => _partialHost >= 0 && _partialFailures < PARTIAL_HOST_FAILURES ? _partialHost : null;

    /// <summary>True while the file's own wait after a failure of its own runs.</summary>
    public bool WaitsAt(double now) => _waitUntil > now;

    /// <summary>
    /// An attempt at <paramref name="host"/> failed at <paramref name="now"/>, the partial file holding
    /// <paramref name="heldBytes"/> after it; <paramref name="ofTheFile"/> when the failure tells of the file, not of the
    /// host. A partial file the attempt brought forward by the least gain (or replaced with as many bytes) goes on at
    /// this host now; a smaller gain at its host counts as a failure without progress.
    /// </summary>
    public void AttemptFailed(int host, double now, ulong heldBytes, bool ofTheFile)
    {
        Failed.Add(host);
        if (ofTheFile)
            _waitUntil = now + FILE_RETRY_SECONDS;
        // Fewer bytes than before: the answer started the file over, and all it holds is new.
        var gain = heldBytes >= _partialBytes ? heldBytes - _partialBytes : heldBytes;
        if (heldBytes == 0)
            _partialHost = -1;
        else if (gain >= leastGainBytes)
            (_partialHost, _partialFailures) = (host, 0);
        else if (host == _partialHost)
            _partialFailures++;
        _partialBytes = heldBytes;
    }
}
