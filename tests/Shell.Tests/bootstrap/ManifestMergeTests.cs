/*
 * Checks how HotfixStarter.Merge combines the built-in manifest with the downloaded one, covering
 * order, duplicates, the version and which objects are reused.
 */
using Game.Hotfix;

namespace Shell.Tests.bootstrap;

public sealed class ManifestMergeTests
{
    private static SingleBundleInfo E(string name, string md5) => new() { bundleName = name, md5 = md5 };

    [Fact]
    public void Hot_entries_take_the_place_of_built_in_ones_of_their_name_and_new_names_follow_in_hot_order()
    {
        var builtIn = new ABConfig { ResVersion = 1, BundleInfoList = [E("a.ab", "1"), E("b.ab", "1"), E("c.ab", "1")] };
        // b.ab is replaced in its old place. e.ab occurs twice: it keeps its first position but
        // takes the last entry, md5 3. A.ab is added beside a.ab because names are compared
        // case-sensitively.
        var hot = new ABConfig { ResVersion = 5, BundleInfoList = [E("e.ab", "2"), E("b.ab", "2"), E("d.ab", "2"), E("e.ab", "3"), E("A.ab", "2")] };

        var merged = HotfixStarter.Merge(builtIn, hot);

        Assert.Equal(5, merged.ResVersion);
        Assert.Equal(["a.ab:1", "b.ab:2", "c.ab:1", "e.ab:3", "d.ab:2", "A.ab:2"], merged.BundleInfoList.Select(e => e.bundleName + ":" + e.md5));
        Assert.Same(builtIn.BundleInfoList[0], merged.BundleInfoList[0]);
        Assert.Same(hot.BundleInfoList[1], merged.BundleInfoList[1]);
        // The built-in manifest must come out unchanged, although its entry objects are shared
        // with the result.
        Assert.Equal(["a.ab:1", "b.ab:1", "c.ab:1"], builtIn.BundleInfoList.Select(e => e.bundleName + ":" + e.md5));
        Assert.NotSame(builtIn.BundleInfoList, merged.BundleInfoList);
    }
}
