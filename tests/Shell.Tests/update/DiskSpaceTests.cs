/*
 * Checks the peak room an update is held to need against worked figures, and reads the real free
 * space of a temporary folder's volume.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

public sealed class DiskSpaceTests
{
    /// <summary>
    /// A tenth of 180,000 is only 18,000, so the margin becomes 1,048,576; at 1 GiB the tenth,
    /// 107,374,182, is larger and wins.
    /// </summary>
    [Theory]
    [InlineData(180_000UL, 2_000UL, 180_000UL + 6_000 + 1024 * 1024)]
    [InlineData(1_000_000UL, 2_000UL, 1_000_000UL + 6_000 + 1024 * 1024)]
    [InlineData(1024UL * 1024 * 1024, 2_000UL, 1024UL * 1024 * 1024 + 6_000 + 1024UL * 1024 * 1024 / 10)]
    public void The_peak_need_is_the_downloads_three_manifests_and_a_margin_of_a_tenth_of_the_downloads_at_least_one_mebibyte(
        ulong downloadBytes, ulong manifestBytes, ulong need)
    {
        Assert.Equal(need, DiskSpace.PeakNeed(downloadBytes, manifestBytes));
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
