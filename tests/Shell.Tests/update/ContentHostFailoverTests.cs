using Game.Hotfix;

namespace Shell.Tests.update;

public sealed class ContentHostFailoverTests
{
    [Fact]
    public void A_failed_host_backs_off_doubling_to_its_cap_and_a_success_starts_the_doubling_again()
    {
        var failover = new ContentHostFailover(1);
        var now = 0.0;
        var waits = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            failover.Failed(0, now, null);
            Assert.Equal(-1, failover.Choose([], now, out var readyAt));
            waits.Add(readyAt - now);
            now = readyAt;
        }
        failover.Succeeded(0);
        failover.Failed(0, now, null);
        Assert.Equal(-1, failover.Choose([], now, out var again));

        Assert.Equal([2, 4, 8, 16, 32, 60, 60], waits);
        Assert.Equal(2, again - now);
    }

    [Fact]
    public void Failures_of_a_host_already_backing_off_count_once_and_a_file_goes_to_the_next_host_first()
    {
        var failover = new ContentHostFailover(3);
        for (var i = 0; i < 5; i++)
            failover.Failed(0, 1, null);

        Assert.Equal(1, failover.Choose([], 1, out _));
        Assert.Equal(2, failover.Choose([1], 1, out _));
        Assert.Equal(-1, failover.Choose([1, 2], 1, out var readyAt));
        Assert.Equal(3, readyAt);
        Assert.Equal(1, failover.Choose([0, 1, 2], 1, out _));
        Assert.Equal(0, failover.Choose([], 3, out _));
    }

    [Theory]
    [InlineData(503, "7", null, 7.0)]
    [InlineData(429, "Sun, 01 Mar 2026 12:00:30 GMT", "Sun, 01 Mar 2026 12:00:00 GMT", 30.0)]
    [InlineData(429, "Sun, 01 Mar 2026 11:59:00 GMT", "Sun, 01 Mar 2026 12:00:00 GMT", 0.0)]
    [InlineData(503, "Sun, 01 Mar 2026 12:00:30 GMT", null, null)]
    [InlineData(503, "soon", null, null)]
    [InlineData(500, "7", null, null)]
    public void Retry_after_is_read_as_seconds_or_as_a_date_against_the_answers_own_date(int status, string value, string? date, double? seconds)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["retry-after"] = value };
        if (date is not null)
            headers["Date"] = date;

        Assert.Equal(seconds, RetryAfter.Seconds(status, headers));
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(100_000, ContentHostFailover.MAX_RETRY_AFTER_SECONDS)]
    [InlineData(1, ContentHostFailover.FIRST_BACKOFF_SECONDS)]
    public void Retry_after_holds_a_host_back_longer_than_its_back_off_up_to_a_cap(double asked, double held)
    {
        var failover = new ContentHostFailover(1);
        failover.Failed(0, 10, asked);

        Assert.Equal(-1, failover.Choose([], 10, out var readyAt));
        Assert.Equal(held, readyAt - 10);
    }
}
