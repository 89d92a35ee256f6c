/*
 * Checks three plain helpers of Util: version comparison, download size text and the flags of a
 * desktop build. They need no engine host.
 */
using Game.Hotfix;

namespace Shell.Tests.config;

public class UtilTests
{
    /// <summary>
    /// Missing, empty and unreadable parts count as 0, so "1.2" equals "1.2.0" and "2.a" equals
    /// "2.0". A part too large for an int also counts as 0, which places "99999999999" below "1".
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("2.a", "2.0", 0)]
    [InlineData("", "1", -1)]
    [InlineData(null, "1", -1)]
    [InlineData("1", null, 1)]
    [InlineData("", "", 0)]
    [InlineData(null, "", 0)]
    [InlineData("1..2", "1.0.2", 0)]
    [InlineData("1.0.0.1", "1.0.0", 1)]
    [InlineData("99999999999", "1", -1)]
    public void CompareVersionStr_compares_parts_as_integers(string? a, string? b, int expected) =>
        Assert.Equal(expected, Util.CompareVersionStr(a, b));

    /// <summary>
    /// Exactly 1,048,576 bytes still prints as 1024.0K; one byte more switches to M. No larger unit
    /// follows, so 5 GiB prints as 5120.0M.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0.0K")]
    [InlineData(512UL, "0.5K")]
    [InlineData(1048576UL, "1024.0K")]
    [InlineData(1048577UL, "1.0M")]
    [InlineData(5UL * 1024 * 1024 * 1024, "5120.0M")]
    public void ToDownLoadSize_switches_to_mebibytes_above_one_mebibyte(ulong size, string expected) =>
        Assert.Equal(expected, Util.ToDownLoadSize(size));

    [Fact]
    public void Desktop_build_flags_enable_updates_and_no_mobile_target()
    {
        Assert.False(Util.IsEditor);
        Assert.False(Util.IsAndroid || Util.IsIos || Util.IsWebGL || Util.IsWX_MINIGAME);
        Assert.True(Util.IsHotFixEnable && Util.IsResourceUpdateEnable && Util.IsHotCodeEnable);
    }
}
