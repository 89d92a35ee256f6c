/*
 * Checks the wait in seconds that RetryInterval.Seconds gives for a mode and a failure count, and
 * the numbers behind the enumerations of the request code. The tests are plain calls with no host
 * and no shared state.
 */
using Game.Hotfix;

namespace Shell.Tests.net;

public class RetryIntervalTests
{
    /// <summary>
    /// Doubling gives 2 to the power of the failure count and stays at 32 from the fifth failure
    /// on: 3 gives 8, while 6 and 1000 both give 32. An undefined mode falls to the same
    /// float.MaxValue as NotRetry.
    /// </summary>
    [Theory]
    [InlineData(ERequestRetryMode.IntervalMultiply2, 1, 2f)]
    [InlineData(ERequestRetryMode.IntervalMultiply2, 2, 4f)]
    [InlineData(ERequestRetryMode.IntervalMultiply2, 3, 8f)]
    [InlineData(ERequestRetryMode.IntervalMultiply2, 4, 16f)]
    [InlineData(ERequestRetryMode.IntervalMultiply2, 5, 32f)]
    [InlineData(ERequestRetryMode.IntervalMultiply2, 6, 32f)]
    [InlineData(ERequestRetryMode.IntervalMultiply2, 1000, 32f)]
    [InlineData(ERequestRetryMode.IntervalNone, 3, 0f)]
    [InlineData(ERequestRetryMode.Interval1, 9, 1f)]
    [InlineData(ERequestRetryMode.Interval5, 1, 5f)]
    [InlineData(ERequestRetryMode.Interval30, 2, 30f)]
    [InlineData(ERequestRetryMode.NotRetry, 1, float.MaxValue)]
    [InlineData((ERequestRetryMode)99, 1, float.MaxValue)]
    public void Interval_follows_the_mode_and_failure_count(ERequestRetryMode mode, int failures, float seconds) =>
        Assert.Equal(seconds, RetryInterval.Seconds(mode, failures));

    [Fact]
    public void Enumerations_keep_their_wire_values()
    {
        // Enum.GetValues sorts by number, so this catches an added or renumbered member but not
        // two names that traded numbers.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], Enum.GetValues<EHttpRequestResult>().Select(v => (int)v));
        Assert.Equal("NoURL", EHttpRequestResult.NoURL.ToString());
        Assert.Equal([0, 1, 2, 3, 4, 5], Enum.GetValues<ERequestRetryMode>().Select(v => (int)v));
        Assert.Equal(3, (int)EHttpRequestPriority.UpdateArchieve);
    }
}
