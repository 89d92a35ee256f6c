/*
 * Runs the first frame of a start over a data folder that already holds a download and a persisted
 * manifest, and checks what is wiped, kept or written. The constructor prepares that folder; each
 * test then writes the package, adds or damages files as needed, creates a LaunchRun and runs one
 * frame. One frame is enough, because the record check and the manifest merge both happen in it.
 * Results are read from the files on disk, the log and the shared ResourceUpdateManager.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>The version record against the installed version: which starts wipe the downloads, and what is written.</summary>
[Collection(ProcessWide.Name)]
public sealed class VersionCheckTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly GameInstall _install;

    public VersionCheckTests()
    {
        _install = new GameInstall(_host).WithTestGame();
        _install.Download("level1.ab", [1, 2, 3]);
        // Version 4 is what later shows up in ResVersion when this manifest was merged; a test
        // that expects another number shows it was not used.
        File.WriteAllText(Path.Combine(_host.DataFolder, "ABconfig.json"), """{"ResVersion":4,"BundleInfoList":[{"bundleName":"level1.ab","md5":"x","size":3}]}""");
    }

    private string RecordPath => Path.Combine(_host.DataFolder, "HotfixInfoFile.json");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null record means no file, while an empty string means an empty file, which does not wipe.
    /// Version names compare by number, so 1.2.10 is newer than 1.2.9. An older name still wipes if
    /// its code is larger: 1.2.9/101 wipes over 1.3.0/100 but not over 1.3.0/105. A forced update
    /// or an unreadable record wipes too.
    /// </summary>
    public static TheoryData<string, string?, string, bool> Rows => new()
    {
        { "first start", null, "1.2.10/100", true },
        { "empty record", "", "1.2.10/100", false },
        { "newer name", """{"VersionName":"1.2.9","VersionCode":"100","NeedForceUpdate":false}""", "1.2.10/100", true },
        { "older name, larger code", """{"VersionName":"1.3.0","VersionCode":"100","NeedForceUpdate":false}""", "1.2.9/101", true },
        { "older name, smaller code", """{"VersionName":"1.3.0","VersionCode":"105","NeedForceUpdate":false}""", "1.2.9/101", false },
        { "equal", """{ "VersionName": "1.2.9", "VersionCode": "101", "NeedForceUpdate": false }""", "1.2.9/101", false },
        { "forced-update record", """{"VersionName":null,"VersionCode":null,"NeedForceUpdate":true}""", "1.2.9/101", true },
        { "record that does not read", "{\"VersionName\":", "1.2.9/101", true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_record_decides_whether_downloads_are_wiped_and_a_wipe_rewrites_it(string row, string? record, string app, bool wiped)
    {
        _ = row; // names the case in the test list
        // The app column is "name/code", so "1.2.10/100" becomes version name 1.2.10 and code 100.
        var (name, code) = (app.Split('/')[0], app.Split('/')[1]);
        _install.Write(config: $"{{\"VersionName\":\"{name}\",\"VersionCode\":\"{code}\",\"EnableNetwork\":false}}");
        if (record is not null)
            File.WriteAllText(RecordPath, record);

        var run = new LaunchRun(_host);
        _host.Frame();

        Assert.Equal(!wiped, Directory.Exists(_install.DownloadFolder));
        Assert.Equal(!wiped, File.Exists(Path.Combine(_host.DataFolder, "ABconfig.json")));
        Assert.Equal(wiped, run.Lines("HotfixStarter,DeleteCachedFiles!!!").Count == 1);
        // A wipe stores the installed version with the forced flag off. Otherwise the record must
        // stay character for character; the spaces in the "equal" row would be lost if it were
        // written again.
        if (wiped)
            Assert.Equal($"{{\"VersionName\":\"{name}\",\"VersionCode\":\"{code}\",\"NeedForceUpdate\":false}}", File.ReadAllText(RecordPath));
        else
            Assert.Equal(record, File.ReadAllText(RecordPath));
    }

    /// <summary>
    /// With no record file the start wipes, yet ResVersion ends as 4, a number only the persisted
    /// manifest holds. It therefore has to be read into memory before the wipe deletes it; with the
    /// steps the other way round, the merge would find nothing.
    /// </summary>
    [Fact]
    public void On_a_first_start_the_persisted_manifest_is_deleted_but_still_merged_and_its_version_given_to_the_update()
    {
        _install.Write();
        var run = new LaunchRun(_host);
        _host.Frame();

        Assert.Single(run.Lines("HotfixStarter,DoAssetbundleDeleteCheck,HotfixInfoFile is empty,create!"));
        Assert.False(File.Exists(Path.Combine(_host.DataFolder, "ABconfig.json")));
        Assert.Single(run.Lines("HotfixStarter,StartUpdate,Merge hot fixABConfig"));
        Assert.Equal("4", ResourceUpdateManager.instance.ResVersion);
    }

    [Fact]
    public void Without_resource_update_nothing_in_the_data_folder_is_deleted_or_written()
    {
        BuildFlags.Current = BuildFlags.Desktop with { IsResourceUpdateEnable = false };
        _install.Write();
        // Sorted because the order of GetFileSystemEntries is not guaranteed. There is no version
        // record here, which would cause a wipe if resource update were on.
        var before = Directory.GetFileSystemEntries(_host.DataFolder, "*", SearchOption.AllDirectories).Order().ToArray();

        var run = new LaunchRun(_host);
        _host.Frame();

        Assert.Equal(before, Directory.GetFileSystemEntries(_host.DataFolder, "*", SearchOption.AllDirectories).Order().ToArray());
        // The persisted manifest is still merged; only the wipe and the router request are left
        // out.
        Assert.Equal("4", ResourceUpdateManager.instance.ResVersion);
        Assert.Empty(run.Lines("ResourceUpdateManager,RequestRouter!"));
    }

    [Fact]
    public void A_persisted_manifest_that_does_not_read_counts_as_absent()
    {
        _install.Write(resVersion: 2);
        // Replaces the constructor's manifest with JSON that breaks off. The start goes on with
        // the built-in manifest alone, so ResVersion is 2 and not 4.
        File.WriteAllText(Path.Combine(_host.DataFolder, "ABconfig.json"), "{\"ResVersion\":");
        File.WriteAllText(RecordPath, """{"VersionName":"1.2.0","VersionCode":"120","NeedForceUpdate":false}""");

        var run = new LaunchRun(_host);
        _host.Frame();

        Assert.Single(run.Lines("HotfixStarter,LoadHotfixABConfig,hotfix ABConfig does not read,taken as absent!"));
        Assert.Single(run.Lines("HotfixStarter,LoadHotfixABConfig,hotfix ABConfig is not exist!"));
        Assert.Single(run.Lines("HotfixStarter,StartUpdate,No HotfixABConfig"));
        Assert.Equal("2", ResourceUpdateManager.instance.ResVersion);
    }
}
