namespace Game.Hotfix;

/// <summary>
/// Which content host a file's next attempt goes to (<see cref="ContentFileRoute"/> holds what one file went
/// through). A host that fails in a way that tells of the host (no answer, a time-out, a 5xx, 429) is skipped by every
/// file for a back-off period, from <see cref="FIRST_BACKOFF_SECONDS"/> doubling to <see cref="MAX_BACKOFF_SECONDS"/>,
/// or longer when its answer asked for it (Retry-After, at most <see cref="MAX_RETRY_AFTER_SECONDS"/>); a success ends
/// its doubling. Times are engine seconds; nothing here reads a clock.
/// </summary>
internal sealed class ContentHostFailover
{
    public const double FIRST_BACKOFF_SECONDS = 2;
    public const double MAX_BACKOFF_SECONDS = 60;

    /// <summary>The longest a host's Retry-After holds it back: a hostile host cannot park the update for long.</summary>
    public const double MAX_RETRY_AFTER_SECONDS = 120;

    private readonly double[] _availableAt;
    private readonly int[] _failures;

    // The Retry-After behind each host's hold, while it is the longer part of it.
    private readonly double?[] _askedFor;

    public ContentHostFailover(int hosts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(hosts);
        _availableAt = new double[hosts];
        _failures = new int[hosts];
        _askedFor = new double?[hosts];
    }

    /// <summary>
    /// The host for the next attempt of <paramref name="file"/> at <paramref name="now"/>, or -1 while it must wait:
    /// the host its partial bytes came from while that one may still continue them, else the first in order that is
    /// not backing off and has not failed the file since it last tried them all. A file that every host failed starts
    /// over with all of them once its own wait is over.
    /// </summary>
    public int Choose(ContentFileRoute file, double now)
    {
        if (file.PartialHost is { } partialHost)
            return IsBackingOff(partialHost, now) || file.WaitsAt(now) ? -1 : partialHost;
        if (file.Failed.Count >= _availableAt.Length)
        {
            if (file.WaitsAt(now))
                return -1;
            file.Failed.Clear();
        }
        for (var host = 0; host < _availableAt.Length; host++)
        {
            if (!file.Failed.Contains(host) && !IsBackingOff(host, now))
                return host;
        }
        return -1;
    }

    /// <summary>True while <paramref name="host"/> is skipped.</summary>
    public bool IsBackingOff(int host, double now) => _availableAt[host] > now;

    /// <summary>True while any host is skipped.</summary>
    public bool AnyBackingOff(double now) => _availableAt.Any(at => at > now);

    /// <summary>
    /// The longest Retry-After among the hosts when every one of them is held back past <paramref name="moment"/>
    /// and at least one because it asked for it; null otherwise.
    /// </summary>
    public double? AskedPast(double moment) =>
        _availableAt.All(at => at > moment) ? _askedFor.Max() : null;

    /// <summary>
    /// A request to <paramref name="host"/> failed at <paramref name="now"/> in a way that tells of the host. The
    /// back-off doubles only for a failure of a host that was not backing off already: the requests it had on the wire
    /// when it broke fail as one.
    /// </summary>
    public void Failed(int host, double now, double? retryAfterSeconds)
    {
        var until = _availableAt[host];
        if (until <= now)
        {
            _failures[host]++;
            _askedFor[host] = null;
            until = now + Math.Min(MAX_BACKOFF_SECONDS, FIRST_BACKOFF_SECONDS * Math.Pow(2, Math.Min(_failures[host] - 1, 30)));
        }
        if (retryAfterSeconds is { } asked && double.IsFinite(asked) && asked > 0 && now + Math.Min(asked, MAX_RETRY_AFTER_SECONDS) > until)
        {
            until = now + Math.Min(asked, MAX_RETRY_AFTER_SECONDS);
            _askedFor[host] = asked;
        }
        _availableAt[host] = until;
    }

    /// <summary>A request to <paramref name="host"/> succeeded: its next failure backs off from the start again.</summary>
    public void Succeeded(int host) => _failures[host] = 0;
}
