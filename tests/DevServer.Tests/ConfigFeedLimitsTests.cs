/*
 * Hands FindProblem a prefix and compares its whole answer: null for a wait within 10 to 300
 * seconds, both ends included, otherwise a text that opens with the prefix and repeats the value.
 */
using GameShell.Server;

namespace DevServer.Tests;

/// <summary>Which change-feed bounds a server takes.</summary>
public sealed class ConfigFeedLimitsTests
{
    /// <summary>
    /// NaN needs its own row because ordered comparisons with it are false, so a check for "below
    /// 10 or above 300" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, "F:MaxWaitSeconds takes 10 to 300, not 0.")]
    [InlineData(9.5, "F:MaxWaitSeconds takes 10 to 300, not 9.5.")]
    [InlineData(double.NaN, "F:MaxWaitSeconds takes 10 to 300, not NaN.")]
    [InlineData(300.5, "F:MaxWaitSeconds takes 10 to 300, not 300.5.")]
    [InlineData(10, null)]
    [InlineData(60, null)]
    [InlineData(300, null)]
    public void A_held_request_is_held_at_least_ten_seconds_so_the_feed_never_turns_into_polling(double maxWait, string? problem) =>
        Assert.Equal(problem, new ConfigFeedLimits { MaxWaitSeconds = maxWait }.FindProblem("F:"));
}
