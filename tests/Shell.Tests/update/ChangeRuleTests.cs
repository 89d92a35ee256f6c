/*
 * Checks the rules that decide which bundles an update downloads. One rule compares the server's
 * entries with the local ones, in normal mode, in recover mode and in a dictionary form; the
 * resume rule then takes bundles that are already downloaded out of that list. The tests call the
 * static methods directly with small hand-made entries, place files only where the disk matters,
 * and read the reasons from the log of a test host created for each test.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

[Collection(ProcessWide.Name)]
public sealed class ChangeRuleTests : IDisposable
{
    private const string Md5A = "0cc175b9c0f1b6a831c399e269772661"; // MD5 of "a"
    private const string Md5B = "92eb5ffee6ae2fec3ad71c777531578f"; // MD5 of "b"

    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default size of 1 is the length of "a" and of "b", the contents whose digests are used
    /// here.
    /// </summary>
    private static SingleBundleInfo Entry(string name, string md5, ulong size = 1) => new() { bundleName = name, md5 = md5, size = size };

    /// <summary>
    /// A name may contain a folder, as "ui/bad.ab" does, so the parent directory is created first.
    /// </summary>
    private static void Install(string folder, string name, string content)
    {
        var path = folder + "/" + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    [Fact]
    public void Normal_mode_chooses_new_changed_and_missing_bundles_in_server_order()
    {
        var save = PathTool.DownloadAssetBundlePath_Save;
        // The text does not hash to Md5A, yet same.ab must be left out: normal mode compares the
        // manifests and only looks whether the file exists.
        Install(save, "same.ab", "anything");
        Install(save, "sized.ab", "anything");
        Install(save, "dlc_music.ab", "x");
        List<SingleBundleInfo> server =
        [
            Entry("dlc_music.ab", Md5A),
            Entry("brand_new.ab", Md5A),
            Entry("same.ab", Md5A),
            Entry("not_installed.ab", Md5A),
            Entry("changed.ab", Md5B),
            Entry("upper.ab", Md5A.ToUpperInvariant()),
            Entry("sized.ab", Md5A, size: 999),
        ];
        // sized.ab differs in size alone and is not chosen, so the digest decides. local_only.ab
        // is unknown to the server and is ignored.
        List<SingleBundleInfo> local =
        [
            Entry("dlc_music.ab", Md5B),
            Entry("same.ab", Md5A),
            Entry("not_installed.ab", Md5A),
            Entry("changed.ab", Md5A),
            Entry("upper.ab", Md5A),
            Entry("sized.ab", Md5A, size: 1),
            Entry("local_only.ab", Md5A),
        ];

        var changed = ResourceUpdateManager.GetChangedBundleInfo(server, local, isRecover: false);

        Assert.Equal(["brand_new.ab", "not_installed.ab", "changed.ab", "upper.ab"], changed.Select(e => e.bundleName));
        // The result holds the server's own entry objects, not copies.
        Assert.Same(server[1], changed[0]);
        var info = _host.Log.AllMessages;
        Assert.Contains("ResourceUpdateManager,GetChangedBundleInfo,添加下载AB,新增AB,bundleName:brand_new.ab,newBundle.md5:" + Md5A, info);
        Assert.Contains($"ResourceUpdateManager,GetChangedBundleInfo,不添加下载AB,bundleName:same.ab,newBundle.md5:{Md5A},oldBundle.md5:{Md5A}", info);
        Assert.Contains($"ResourceUpdateManager,GetChangedBundleInfo,添加下载AB,无本地文件,bundleName:not_installed.ab,newBundle.md5:{Md5A},filePath:{save}/not_installed.ab", info);
        // changed.ab has no installed file either, yet the reason logged is the changed digest, so
        // that comparison comes before the look at the disk.
        Assert.Contains("ResourceUpdateManager,GetChangedBundleInfo,添加下载AB,AB资源有变化,bundleName:changed.ab,newBundle.md5:" + Md5B, info);
    }

    [Fact]
    public void Normal_mode_uses_the_first_local_entry_of_a_name_and_logs_nothing_when_logging_is_off()
    {
        Install(PathTool.DownloadAssetBundlePath_Save, "a.ab", "a");
        LogUtil.SetLogLevel(E_LogLevel.None);
        _host.Log.Clear();

        // The second local entry has another digest and would make a.ab count as changed; the
        // empty result shows that the first one wins.
        var changed = ResourceUpdateManager.GetChangedBundleInfo([Entry("a.ab", Md5A)], [Entry("a.ab", Md5A), Entry("a.ab", Md5B)], false);

        Assert.Empty(changed);
        Assert.Empty(_host.Log.AllMessages);
    }

    [Fact]
    public void Recover_mode_chooses_exactly_the_bundles_whose_installed_file_is_missing_or_differs()
    {
        var save = PathTool.DownloadAssetBundlePath_Save;
        Install(save, "good.ab", "a");
        Install(save, "ui/bad.ab", "b");
        Install(save, "dlc_x.ab", "b");
        _host.Log.Clear();

        // good.ab is missing from the local list and still not chosen, because its file hashes to
        // Md5A. dlc_x.ab has wrong content but is skipped by its prefix.
        var changed = ResourceUpdateManager.GetChangedBundleInfo(
            [Entry("good.ab", Md5A), Entry("ui/bad.ab", Md5A), Entry("gone.ab", Md5A), Entry("dlc_x.ab", Md5A)],
            [Entry("ui/bad.ab", Md5A), Entry("gone.ab", Md5A)],
            isRecover: true);

        Assert.Equal(["ui/bad.ab", "gone.ab"], changed.Select(e => e.bundleName));
        Assert.DoesNotContain(_host.Log.AllMessages, m => m.Contains("GetChangedBundleInfo"));
    }

    [Fact]
    public void Map_form_chooses_missing_and_changed_values_and_skips_dlc_without_touching_files()
    {
        var server = new Dictionary<string, SingleBundleInfo>
        {
            ["dlc_music.ab"] = Entry("dlc_music.ab", Md5A),
            ["same.ab"] = Entry("same.ab", Md5A, size: 5),
            ["changed.ab"] = Entry("changed.ab", Md5B),
            ["new.ab"] = Entry("new.ab", Md5A),
        };
        var local = new Dictionary<string, SingleBundleInfo>
        {
            ["same.ab"] = Entry("same.ab", Md5A, size: 9),
            ["changed.ab"] = Entry("changed.ab", Md5A),
        };

        // No files are installed, so a rule that looked at the disk would also return same.ab. The
        // sizes 5 and 9 of that entry make no difference.
        var changed = CommonHelper.GetChangedBundleInfo(server, local);

        Assert.Equal(["changed.ab", "new.ab"], changed.Keys);
        Assert.Same(server["new.ab"], changed["new.ab"]);
    }

    [Fact]
    public void Resume_rule_drops_what_the_temporary_manifest_recorded_with_the_same_digest()
    {
        List<SingleBundleInfo> wanted = [Entry("a.ab", Md5A), Entry("b.ab", Md5B), Entry("c.ab", Md5A)];
        var temp = new ABConfig { ResVersion = 4 };
        temp.BundleInfoList.AddRange([Entry("c.ab", Md5A), Entry("b.ab", Md5A), Entry("z.ab", Md5A)]);

        // Shortens the given list in place. c.ab goes because name and digest match; b.ab stays
        // because Md5A was recorded where Md5B is wanted; z.ab is not wanted and has no effect.
        ResourceUpdateManager.RemoveAlreadyDownloadAB(wanted, temp, isRecover: false);

        Assert.Equal(["a.ab", "b.ab"], wanted.Select(e => e.bundleName));
        Assert.Contains("ResourceUpdateManager,RemoveAlreadyDownloadAB,Remove,Already download c.ab", _host.Log.AllMessages);
    }

    [Fact]
    public void Resume_rule_in_recover_mode_trusts_the_downloaded_files_digest()
    {
        var download = PathTool.DownloadAssetBundlePath_Download;
        Install(download, "a.ab", "a");
        Install(download, "b.ab", "a");
        List<SingleBundleInfo> wanted = [Entry("a.ab", Md5A), Entry("b.ab", Md5B), Entry("c.ab", Md5A)];
        var temp = new ABConfig();
        // The records contradict the files on purpose. a.ab is dropped although its recorded
        // digest is nonsense, b.ab stays because its file holds "a", and c.ab stays because it has
        // no file.
        temp.BundleInfoList.AddRange([Entry("a.ab", "recorded-anything"), Entry("b.ab", Md5B), Entry("c.ab", Md5A)]);

        ResourceUpdateManager.RemoveAlreadyDownloadAB(wanted, temp, isRecover: true);

        Assert.Equal(["b.ab", "c.ab"], wanted.Select(e => e.bundleName));
        Assert.Contains("ResourceUpdateManager,RemoveAlreadyDownloadAB,_isRecover--Remove,Already download a.ab", _host.Log.AllMessages);
    }

    [Fact]
    public void Resume_rule_without_a_list_or_temporary_manifest_removes_nothing_and_says_why()
    {
        ResourceUpdateManager.RemoveAlreadyDownloadAB([], new ABConfig(), false);
        ResourceUpdateManager.RemoveAlreadyDownloadAB(null, new ABConfig(), false);
        List<SingleBundleInfo> wanted = [Entry("a.ab", Md5A)];
        ResourceUpdateManager.RemoveAlreadyDownloadAB(wanted, null, false);
        ResourceUpdateManager.RemoveAlreadyDownloadAB(wanted, new ABConfig(), false);

        Assert.Single(wanted);
        var messages = _host.Log.AllMessages;
        // The empty list and the null list give the same line, hence two; the null manifest
        // accounts for the single line below.
        Assert.Equal(2, messages.Count(m => m == "ResourceUpdateManager,RemoveAlreadyDownloadAB,No need to check,changedList is empty!"));
        Assert.Single(messages, m => m == "ResourceUpdateManager,RemoveAlreadyDownloadAB,No need to check,_tempABConfig is null!");
    }
}
