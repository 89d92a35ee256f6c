/*
 * Pins the sum behind the disk space an update needs at its peak, and checks that free space is
 * read from the volume holding a folder.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

public sealed class DiskSpaceTests
{
    [Fact]
    public void The_peak_need_is_the_downloads_three_manifests_and_the_margin()
    {
        // The manifest size counts three times: 1,000,000 + 6,000 = 1,006,000 bytes, plus the
        // margin.
        Assert.Equal(1_000_000UL + 3 * 2_000 + DiskSpace.MARGIN_BYTES, DiskSpace.PeakNeed(1_000_000, 2_000));
    }

    [Fact]
    public void The_free_space_of_a_folder_is_the_figure_of_its_volume()
    {
        using var folder = new TempFolder();

        var free = DiskSpace.AvailableBytes(folder.Path);

        // A real figure, not the stand-in for "unknown".
        Assert.InRange(free, 1, long.MaxValue - 1);
    }
}
