using Game.Hotfix;

namespace Shell.Tests.update;

public class DownloadProgressWatchTests
{
    /// <summary>
    /// A run watched from second 0 with a bound of 60 s and a least gain of 1000 bytes; <paramref name="seen"/> holds
    /// triples (second, bytes reached, bundles finished) in order. After them the figures stay as they are; the
    /// watch is asked each tenth of a second, and gives up first at <paramref name="givesUpAt"/>.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 60)]
    [InlineData(new double[] { 30, 0, 1 }, 90)]
    [InlineData(new double[] { 30, 1000, 0 }, 90)]
    [InlineData(new double[] { 30, 999, 0 }, 60)]
    [InlineData(new double[] { 20, 600, 0, 40, 1200, 0 }, 100)]
    [InlineData(new double[] { 20, 600, 0, 50, 1500, 0, 100, 2400, 0 }, 110)]
    [InlineData(new double[] { 59.5, 0, 2, 119.5, 0, 3 }, 179.5)]
    public void The_watch_gives_up_once_the_bound_passes_without_a_finished_bundle_or_the_least_gain(double[] seen, double givesUpAt)
    {
        var watch = new DownloadProgressWatch(60, 1000, startedAt: 0);
        var (bytes, finished) = (0UL, 0);
        var next = 0;
        for (var tenth = 0; tenth <= 3000; tenth++)
        {
            var now = tenth / 10.0;
            for (; next < seen.Length && seen[next] <= now + 1e-9; next += 3)
                (bytes, finished) = ((ulong)seen[next + 1], (int)seen[next + 2]);
            if (watch.HasGivenUp(now, bytes, finished))
            {
                Assert.Equal(givesUpAt, now, 6);
                return;
            }
        }
        Assert.Fail("the watch never gave up");
    }

    [Theory]
    [InlineData(50, 110)]
    [InlineData(0, 60)]
    public void Local_work_that_ended_counts_as_progress_at_its_end_and_never_takes_the_mark_back(double markedAt, double givesUpAt)
    {
        var watch = new DownloadProgressWatch(60, 1000, startedAt: 0);
        Assert.False(watch.HasGivenUp(10, 5000, 0));
        watch.Mark(markedAt);

        Assert.False(watch.HasGivenUp(givesUpAt - 0.1, 5000, 0));
        Assert.True(watch.HasGivenUp(Math.Max(givesUpAt, 70), 5000, 0));
    }
}
