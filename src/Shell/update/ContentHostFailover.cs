namespace Game.Hotfix;

/// <summary>
/// Which content host a file's next attempt goes to. Each file tries the hosts in order, skipping those that failed
/// it since it last tried them all; a host that fails is skipped by every file for a back-off period, from
/// <see cref="FIRST_BACKOFF_SECONDS"/> doubling to <see cref="MAX_BACKOFF_SECONDS"/>, or longer when its answer
/// asked for it (Retry-After, at most <see cref="MAX_RETRY_AFTER_SECONDS"/>); a success ends its doubling. A file
/// whose hosts all back off waits for the earliest. Times are engine seconds; nothing here reads a clock.
/// </summary>
internal sealed class ContentHostFailover
{
    public const double FIRST_BACKOFF_SECONDS = 2;
    public const double MAX_BACKOFF_SECONDS = 60;

    /// <summary>The longest a host's Retry-After holds it back: a hostile host cannot park the update for long.</summary>
    public const double MAX_RETRY_AFTER_SECONDS = 120;

    private readonly double[] _availableAt;
    private readonly int[] _failures;

    public ContentHostFailover(int hosts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(hosts);
        _availableAt = new double[hosts];
        _failures = new int[hosts];
    }

    /// <summary>
    /// The host for a file's next attempt at <paramref name="now"/>: the first in order that is not backing off and
    /// not among <paramref name="failedForFile"/> (emptied once it holds every host); -1 when each of those backs
    /// off, with the time the earliest is back in <paramref name="readyAt"/>.
    /// </summary>
    public int Choose(HashSet<int> failedForFile, double now, out double readyAt)
    {
        if (failedForFile.Count >= _availableAt.Length)
            failedForFile.Clear();
        readyAt = double.MaxValue;
        for (var host = 0; host < _availableAt.Length; host++)
        {
            if (failedForFile.Contains(host))
                continue;
            if (_availableAt[host] <= now)
                return host;
            readyAt = Math.Min(readyAt, _availableAt[host]);
        }
        return -1;
    }

    /// <summary>True while <paramref name="host"/> is skipped.</summary>
    public bool IsBackingOff(int host, double now) => _availableAt[host] > now;

    /// <summary>True while any host is skipped.</summary>
    public bool AnyBackingOff(double now) => _availableAt.Any(at => at > now);

    /// <summary>
    /// A request to <paramref name="host"/> failed at <paramref name="now"/>. The back-off doubles only for a failure
    /// of a host that was not backing off already: the requests it had on the wire when it broke fail as one.
    /// </summary>
    public void Failed(int host, double now, double? retryAfterSeconds)
    {
        var until = _availableAt[host];
        if (until <= now)
        {
            _failures[host]++;
            until = now + Math.Min(MAX_BACKOFF_SECONDS, FIRST_BACKOFF_SECONDS * Math.Pow(2, Math.Min(_failures[host] - 1, 30)));
        }
        if (retryAfterSeconds is { } asked && double.IsFinite(asked) && asked > 0)
            until = Math.Max(until, now + Math.Min(asked, MAX_RETRY_AFTER_SECONDS));
        _availableAt[host] = until;
    }

    /// <summary>A request to <paramref name="host"/> succeeded: its next failure backs off from the start again.</summary>
    public void Succeeded(int host) => _failures[host] = 0;
}
