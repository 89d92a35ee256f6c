/*
 * Checks the pure arithmetic behind downloads: the timeout, the Range header and the end of a
 * split range.
 */
using Game.Hotfix;

namespace Shell.Tests.net;

public class DownloadRulesTests
{
    /// <summary>
    /// 20 MiB gives 200 seconds; 5 MiB would give 50 and is raised to 60. A negative timeout counts
    /// as unset, and a huge size stops at int.MaxValue instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(0, 0UL, 60)]
    [InlineData(0, 5_242_880UL, 60)]
    [InlineData(0, 20_971_520UL, 200)]
    [InlineData(0, 104_857_600UL, 1000)]
    [InlineData(3600, 20_971_520UL, 3600)]
    [InlineData(1, 0UL, 1)]
    [InlineData(-5, 0UL, 60)]
    [InlineData(0, ulong.MaxValue, int.MaxValue)]
    public void Time_out_is_the_job_s_own_or_ten_seconds_per_mib_and_at_least_sixty(int timeout, ulong size, int seconds) =>
        Assert.Equal(seconds, DownloadTimeout.Seconds(timeout, size));

    /// <summary>
    /// A last byte of 0 means that the end is unknown.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL, null)]
    [InlineData(0UL, 4999UL, null)]
    [InlineData(1000UL, 4999UL, "bytes=1000-4999")]
    [InlineData(1000UL, 0UL, "bytes=1000-")]
    public void Range_header_is_sent_only_from_a_first_byte_past_zero(ulong first, ulong last, string? header) =>
        Assert.Equal(header, ByteRange.HeaderValue(first, last));

    /// <summary>
    /// The end is inclusive and never passes size - 1, as the second case shows.
    /// </summary>
    [Theory]
    [InlineData(1_048_576UL, 26_214_400UL, 11_534_335UL)]
    [InlineData(22_020_096UL, 26_214_400UL, 26_214_399UL)]
    [InlineData(0UL, 5UL, 4UL)]
    public void Split_ranges_are_at_most_ten_mib(ulong held, ulong size, ulong last) =>
        Assert.Equal(last, ByteRange.SplitEnd(held, size));
}
