using Game.Hotfix;

namespace Shell.Tests.update;

public sealed class ContentHostFailoverTests
{
    /// <summary>True when host 0 of <paramref name="failover"/> is skipped until <paramref name="at"/> and no longer.</summary>
    private static bool BackOnlyAt(ContentHostFailover failover, double at) =>
        failover.Choose(new ContentFileRoute(1), at - 0.01) == -1 && failover.Choose(new ContentFileRoute(1), at) == 0;

    [Fact]
    public void A_failed_host_backs_off_doubling_to_its_cap_and_a_success_starts_the_doubling_again()
    {
        var failover = new ContentHostFailover(1);
        var now = 0.0;
        foreach (var wait in new double[] { 2, 4, 8, 16, 32, 60, 60 })
        {
            failover.Failed(0, now, null);
            Assert.True(BackOnlyAt(failover, now + wait), "a wait of " + wait);
            now += wait;
        }
        failover.Succeeded(0);
        failover.Failed(0, now, null);

        Assert.True(BackOnlyAt(failover, now + 2));
    }

    private static ContentFileRoute FailedAt(params int[] hosts)
    {
        var route = new ContentFileRoute(1);
        route.Failed.UnionWith(hosts);
        return route;
    }

    [Fact]
    public void Failures_of_a_host_already_backing_off_count_once_and_a_file_goes_to_the_next_host_first()
    {
        var failover = new ContentHostFailover(3);
        for (var i = 0; i < 5; i++)
            failover.Failed(0, 1, null);

        Assert.Equal(1, failover.Choose(FailedAt(), 1));
        Assert.Equal(2, failover.Choose(FailedAt(1), 1));
        Assert.Equal(-1, failover.Choose(FailedAt(1, 2), 2.99));
        Assert.Equal(0, failover.Choose(FailedAt(1, 2), 3));
        Assert.Equal(1, failover.Choose(FailedAt(0, 1, 2), 1));
        Assert.Equal(0, failover.Choose(FailedAt(), 3));
    }

    /// <summary>
    /// One host and a file that failed there at 10: a failure of the file's own waits for the file alone, the
    /// old retry interval, while one that tells of the host makes the host back off for every file.
    /// </summary>
    [Theory]
    [InlineData(true, ContentFileRoute.FILE_RETRY_SECONDS, 0)]
    [InlineData(false, ContentHostFailover.FIRST_BACKOFF_SECONDS, -1)]
    public void A_failure_of_the_file_holds_back_only_the_file_and_one_of_the_host_every_file(bool ofTheFile, double wait, int otherFileGetsAtOnce)
    {
        var failover = new ContentHostFailover(1);
        var file = new ContentFileRoute(1);
        if (!ofTheFile)
            failover.Failed(0, 10, null);
        file.AttemptFailed(0, 10, 0, ofTheFile);

        Assert.Equal(-1, failover.Choose(file, 10 + wait - 0.01));
        Assert.Equal(0, failover.Choose(file, 10 + wait));
        Assert.Equal(otherFileGetsAtOnce, failover.Choose(new ContentFileRoute(1), 10));
    }

    /// <summary>
    /// Host 0 breaks a file's transfer off again and again, each time bringing it 1000 bytes on, the least gain: the
    /// file waits out host 0's back-off rather than go to host 1, until host 0 has failed it twice in a row without that
    /// gain. A first attempt that brings less never holds the file at its host.
    /// </summary>
    [Fact]
    public void A_partial_file_waits_for_the_host_that_brings_it_forward_until_that_host_failed_it_twice_in_a_row_without_progress()
    {
        var failover = new ContentHostFailover(2);
        var file = new ContentFileRoute(1000);
        var now = 0.0;
        void FailAt0(ulong held)
        {
            failover.Failed(0, now, null);
            file.AttemptFailed(0, now, held, ofTheFile: false);
        }
        foreach (var held in new ulong[] { 1000, 2000, 3000, 3999 })
        {
            FailAt0(held);
            Assert.Equal(-1, failover.Choose(file, now));
            now += 100;
            Assert.Equal(0, failover.Choose(file, now));
        }
        FailAt0(3999);

        Assert.Equal(1, failover.Choose(file, now));
        Assert.Null(file.PartialHost);

        var small = new ContentFileRoute(1000);
        failover.Failed(0, now, null);
        small.AttemptFailed(0, now, 999, ofTheFile: false);
        Assert.Equal(1, failover.Choose(small, now));
    }

    [Fact]
    public void Every_host_held_past_a_moment_names_the_retry_after_that_holds_one_of_them()
    {
        var failover = new ContentHostFailover(2);
        failover.Failed(0, 0, 90);
        Assert.Null(failover.AskedPast(60));
        failover.Failed(1, 0, null);
        Assert.Null(failover.AskedPast(60));
        Assert.Equal(90, failover.AskedPast(1));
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

        Assert.True(BackOnlyAt(failover, 10 + held));
    }
}
