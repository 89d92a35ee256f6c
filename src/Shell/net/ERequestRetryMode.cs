namespace Game.Hotfix;

/// <summary>How long a failed request waits before its next attempt; see <see cref="RetryInterval"/>.</summary>
public enum ERequestRetryMode
{
    /// <summary>No retry; queued messages get <see cref="IntervalMultiply2"/> instead.</summary>
    NotRetry = 0,

    /// <summary>Retry at once.</summary>
    IntervalNone = 1,

    /// <summary>2, 4, 8, 16, 32 seconds after the first five failures, then 32 seconds.</summary>
    IntervalMultiply2 = 2,

    Interval1 = 3,

    Interval5 = 4,

    Interval30 = 5,
}
