namespace Game.Hotfix;

/// <summary>The wait before the next attempt of a failed request, shared by the request queue and downloads.</summary>
public static class RetryInterval
{
    /// <summary>
    /// Seconds to wait after the <paramref name="retryTimes"/>-th failure. A mode outside the table, <see
    /// cref="ERequestRetryMode.NotRetry"/> included, gives <see cref="float.MaxValue"/>: the attempt never comes.
    /// </summary>
    public static float Seconds(ERequestRetryMode mode, int retryTimes) => mode switch
    {
        ERequestRetryMode.IntervalNone => 0f,
        ERequestRetryMode.IntervalMultiply2 => retryTimes <= 5 ? MathF.Pow(2, retryTimes) : 32f,
        ERequestRetryMode.Interval1 => 1f,
        ERequestRetryMode.Interval5 => 5f,
        ERequestRetryMode.Interval30 => 30f,
        _ => float.MaxValue,
    };
}
