/*
 * Drives the scheduler by hand with plain integers as entries, so no download runs. StartAll takes
 * entries until the scheduler refuses, and each Finish call gives one place back. The tests read
 * the start order, the two counts and completion between those steps.
 */
using Game.Hotfix;

namespace Shell.Tests.update;

public sealed class DownloadSchedulerTests
{
    /// <summary>
    /// Returns entries in the order they were handed out; the list is empty when the places are
    /// full or nothing is left.
    /// </summary>
    private static List<int> StartAll(DownloadScheduler<int> scheduler)
    {
        var started = new List<int>();
        while (scheduler.TryStartNext(out var entry))
            started.Add(entry);
        return started;
    }

    [Fact]
    public void Seven_entries_start_five_at_once_and_the_sixth_only_after_one_has_finished()
    {
        var scheduler = new DownloadScheduler<int>([1, 2, 3, 4, 5, 6, 7], limit: 5);

        Assert.True(scheduler.CanStartNext);
        Assert.Equal([1, 2, 3, 4, 5], StartAll(scheduler));
        Assert.False(scheduler.CanStartNext);
        Assert.Empty(StartAll(scheduler));

        scheduler.Finish();
        Assert.True(scheduler.CanStartNext);
        Assert.Equal([6], StartAll(scheduler));
        Assert.Equal((5, 1), (scheduler.DownloadingCount, scheduler.AlreadyDownloadCount));

        // Two places come free but only entry 7 remains, so 5 - 2 + 1 = 4 are running, which the
        // loop below finishes.
        scheduler.Finish();
        scheduler.Finish();
        Assert.Equal([7], StartAll(scheduler));
        for (var i = 0; i < 4; i++)
            scheduler.Finish();
        Assert.True(scheduler.IsComplete);
        Assert.Equal((0, 7), (scheduler.DownloadingCount, scheduler.AlreadyDownloadCount));
    }

    /// <summary>
    /// With no entries the scheduler is complete without a single Finish.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void Fewer_entries_than_places_all_start_at_once(int count, bool completeAtOnce)
    {
        var scheduler = new DownloadScheduler<int>(Enumerable.Range(0, count), limit: 5);

        Assert.Equal(count, StartAll(scheduler).Count);
        Assert.Equal(completeAtOnce, scheduler.IsComplete);
    }

    [Fact]
    public void Finishing_more_than_started_is_a_fault_not_a_count()
    {
        var scheduler = new DownloadScheduler<int>([1], limit: 5);
        Assert.Throws<InvalidOperationException>(scheduler.Finish);
        Assert.Throws<ArgumentOutOfRangeException>(() => new DownloadScheduler<int>([1], limit: 0));
    }
}
