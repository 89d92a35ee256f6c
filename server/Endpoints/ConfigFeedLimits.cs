using System.Globalization;

namespace GameShell.Server;

/// <summary>The bounds of the configuration change feed, the same in every server that answers it.</summary>
public sealed record ConfigFeedLimits
{
    private const int MinWaitSeconds = 10;

    /// <summary>
    /// The longest a change-feed request is held before it is answered "unchanged", in seconds; a client that asks for
    /// less gets less. At least 10, so that a feed never turns into polling. The default value is 60.
    /// </summary>
    public double MaxWaitSeconds { get; init; } = 60;

    /// <summary>
    /// How many change-feed requests may be held at once; one more is answered 503 with a Retry-After of
    /// <see cref="RetryAfterSeconds"/>. The default value is 10,000.
    /// </summary>
    public int MaxWaiters { get; init; } = 10_000;

    /// <summary>The Retry-After, in seconds, of a change-feed request refused for <see cref="MaxWaiters"/>. The default value is 30.</summary>
    public int RetryAfterSeconds { get; init; } = 30;

    /// <summary>What is wrong with these bounds, or null; <paramref name="prefix"/> goes before each setting's name.</summary>
    public string? FindProblem(string prefix) =>
        !(MaxWaitSeconds is >= MinWaitSeconds and <= 300) ? Problem(prefix + nameof(MaxWaitSeconds), MinWaitSeconds + " to 300", MaxWaitSeconds)
        : MaxWaiters is < 1 or > 1_000_000 ? Problem(prefix + nameof(MaxWaiters), "1 to 1000000", MaxWaiters)
        : RetryAfterSeconds is < 1 or > 3600 ? Problem(prefix + nameof(RetryAfterSeconds), "1 to 3600", RetryAfterSeconds)
        : null;

    private static string Problem(string name, string range, double value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} takes {1}, not {2}.", name, range, value);
}
