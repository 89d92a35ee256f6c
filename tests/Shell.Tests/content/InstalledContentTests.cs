/*
 * Runs the installed content of a data folder through real files: choosing between packaged and
 * downloaded copies, installing, falling back, and recovering from work that was cut short.
 * GameInstall lays out the packaged set, the downloads and the hotfix manifest, while
 * ShellTestHost supplies the data folder, the log and the restart. Some tests look at
 * InstalledContent directly, others start the game with LaunchRun and read from its log lines
 * which copy was loaded. State passes from one start to the next through the files on disk, so a
 * check made after a restart shows what was recorded there.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Shell.Tests.bootstrap;

namespace Shell.Tests.content;

/// <summary>The installed content of a data folder: which manifest is in force, which copy of a name a reader takes.</summary>
[Collection(ProcessWide.Name)]
public sealed class InstalledContentTests : IDisposable
{
    /// <summary>
    /// These two texts and the "damaged x!" written in Lay are all 10 bytes long, so a damaged copy
    /// differs from its manifest entry in digest but not in length.
    /// </summary>
    private static readonly byte[] Packaged = Encoding.UTF8.GetBytes("packaged x");
    private static readonly byte[] Downloaded = Encoding.UTF8.GetBytes("download x");

    private readonly ShellTestHost _host = new();
    private readonly GameInstall _install;

    public InstalledContentTests() => _install = new GameInstall(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fetched through the host at each use and not held in a field, so that after _host.Restart()
    /// a test goes on with the content of the host's context at that time.
    /// </summary>
    private InstalledContent Content => _host.Context.Content;

    /// <summary>
    /// The order counts: the copy test uses &gt;= OtherVersion to pick the states whose hotfix
    /// manifest names another version than the built-in one. A new state must go on the right side
    /// of that value.
    /// </summary>
    public enum Installed
    {
        NoHotfixManifest,
        SameVersionAsBuiltIn,
        OtherVersion,
        OtherVersionDamaged,
        OtherVersionMissing,
    }

    /// <summary>Packaged x.ab, and what the downloads hold of it.</summary>
    private void Lay(Installed installed)
    {
        _install.Add("x.ab", Packaged).Write();
        var builtIn = GameInstall.Entry("x.ab", Packaged);
        // For SameVersionAsBuiltIn nothing is downloaded and the hotfix manifest repeats the
        // built-in entry. For NoHotfixManifest the download is still put in place but no manifest
        // names it, so a reader that merely looked for a file would wrongly take it.
        var entry = installed == Installed.SameVersionAsBuiltIn ? builtIn : _install.Download("x.ab", Downloaded);
        if (installed == Installed.OtherVersionDamaged)
            File.WriteAllBytes(Path.Combine(_install.DownloadFolder, "x.ab"), Encoding.UTF8.GetBytes("damaged x!"));
        if (installed == Installed.OtherVersionMissing)
            File.Delete(Path.Combine(_install.DownloadFolder, "x.ab"));
        if (installed != Installed.NoHotfixManifest)
            _install.WriteHotManifest(2, entry);
    }

    /// <summary>
    /// Each row holds the state, the rule, whether the path is the installed one, and how the
    /// problem text begins, null meaning no problem. A damaged download shows the three rules
    /// apart: CheckedOrDamaged keeps its path and reports the MD5, CheckedOrPackaged turns to the
    /// packaged path and says why, and Installed gives its path without reporting anything.
    /// </summary>
    public static TheoryData<Installed, ECopyRule, bool, string?> Copies => new()
    {
        { Installed.NoHotfixManifest, ECopyRule.CheckedOrDamaged, false, null },
        { Installed.NoHotfixManifest, ECopyRule.CheckedOrPackaged, false, null },
        { Installed.NoHotfixManifest, ECopyRule.Installed, false, null },
        { Installed.SameVersionAsBuiltIn, ECopyRule.CheckedOrDamaged, false, null },
        { Installed.SameVersionAsBuiltIn, ECopyRule.CheckedOrPackaged, false, null },
        { Installed.SameVersionAsBuiltIn, ECopyRule.Installed, false, null },
        { Installed.OtherVersion, ECopyRule.CheckedOrDamaged, true, null },
        { Installed.OtherVersion, ECopyRule.CheckedOrPackaged, true, null },
        { Installed.OtherVersion, ECopyRule.Installed, true, null },
        { Installed.OtherVersionDamaged, ECopyRule.CheckedOrDamaged, true, "MD5 " },
        { Installed.OtherVersionDamaged, ECopyRule.CheckedOrPackaged, false, "has md5 " },
        { Installed.OtherVersionDamaged, ECopyRule.Installed, true, null },
        { Installed.OtherVersionMissing, ECopyRule.CheckedOrDamaged, true, BundleCheck.NO_BYTES },
        { Installed.OtherVersionMissing, ECopyRule.CheckedOrPackaged, false, "is missing" },
        { Installed.OtherVersionMissing, ECopyRule.Installed, true, null },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void Each_rule_takes_the_installed_copy_only_when_the_hotfix_manifest_names_another_version_and_says_what_it_checked(
        Installed installed, ECopyRule rule, bool takesInstalled, string? problem)
    {
        Lay(installed);

        var copy = Content.Locate("x.ab", rule);

        Assert.Equal(takesInstalled ? Content.InstalledPath("x.ab") : Content.PackagedPath("x.ab"), copy.Path);
        // The path alone does not make a copy count as installed. With OtherVersionDamaged and
        // CheckedOrDamaged the path is the installed one, yet Installed is false because a problem
        // was found. Under the rule Installed the same file gives true, as no problem is reported.
        Assert.Equal(takesInstalled && problem is null, copy.Installed);
        // Changed depends on the manifests and not on the rule or the file's condition: it is set
        // even when the download is missing and the packaged copy is taken.
        Assert.Equal(installed >= Installed.OtherVersion, copy.Changed is not null);
        if (problem is null)
            Assert.Null(copy.Problem);
        else
            Assert.StartsWith(problem, copy.Problem);
        // Code is loaded from the bytes the check read, not from a second read that could see another file.
        Assert.Equal(rule == ECopyRule.CheckedOrPackaged && copy.Installed ? Downloaded : null, copy.Bytes);
    }

    [Theory]
    [InlineData(Installed.NoHotfixManifest, "packaged x")]
    [InlineData(Installed.OtherVersion, "download x")]
    public void As_a_resource_source_it_gives_the_copy_of_the_set_in_force_and_nothing_outside_its_folders(Installed installed, string expected)
    {
        Lay(installed);
        // The file really exists, so the null results for the two "../" names come from refusing
        // the path and not from finding nothing there.
        File.WriteAllText(Path.Combine(_host.DataFolder, "secret.txt"), "not a bundle");

        Assert.Equal(expected, Encoding.UTF8.GetString(Content.GetBytes("x.ab")!));
        Assert.Equal(["x.ab"], Content.ListNames());
        Assert.Null(Content.GetBytes("../secret.txt"));
        Assert.Null(Content.GetBytes("../../Data/secret.txt"));
        Assert.Null(Content.GetBytes("none.ab"));
    }

    [Fact]
    public void The_hotfix_manifest_is_read_once_a_start_so_a_file_changed_after_the_first_frame_changes_nothing_of_that_start()
    {
        _install.WithTestGame().Write();
        var scene = _install.Download("startscene.ab", GameInstall.StartSceneBundle("from the downloads"));
        _install.WriteHotManifest(2, scene);
        var run = new LaunchRun(_host);
        _host.Frame();
        var read = Assert.Single(run.Lines("HotfixStarter,LoadHotfixABConfig,hotfix ABConfig exist.hotfixABConfigStr:"));

        // The replacement has version 7 and no bundles. Were it read during the rest of this
        // start, the version would not stay 2 and the scene from the downloads would not be
        // chosen.
        File.WriteAllText(Path.Combine(_host.DataFolder, "ABconfig.json"), "{\"ResVersion\":7,\"BundleInfoList\":[]}");
        run.ToFirstScene();

        Assert.Null(run.Starter.StartFailure);
        // The manifest line is logged twice in a start, and both times with the text of the first
        // frame, which shows that the second use repeats what was read before.
        Assert.Equal([read, read], run.Lines("HotfixStarter,LoadHotfixABConfig,"));
        Assert.Equal("2", ResourceUpdateManager.instance.ResVersion);
        Assert.Single(run.Lines("asset from the downloads"));
    }

    [Fact]
    public void An_install_puts_its_manifest_in_force_without_a_read_and_records_one_installed_outcome_that_a_later_start_reads()
    {
        _install.WithTestGame().Write();
        var manifest = new ABConfig { ResVersion = 5, BundleInfoList = [Stage("y.ab", "new y")] };

        Content.Install(manifest, ["y.ab"]);
        // Being the same object, and not an equal one, shows that the manifest was not parsed back
        // from disk.
        Assert.Same(manifest, Content.Hotfix);
        Assert.Equal(EHotfixManifest.InForce, Content.HotfixState);
        // The finish of an install done again (as after a kill before the journal went) tells nothing new.
        Content.Installer.Commit(manifest, []);
        // Commit has just left a journal for a set that is already in force. Finishing it must not
        // write a second outcome line, which Assert.Single checks below.
        Content.FinishInterruptedInstall();

        Assert.Equal("new y", File.ReadAllText(Content.InstalledPath("y.ab")));
        var line = Assert.Single(_host.Log.Messages(LogSeverity.Info), m => m.StartsWith("InstalledContent,UpdateOutcome,", StringComparison.Ordinal));
        Assert.Equal("InstalledContent,UpdateOutcome," + File.ReadAllText(Content.OutcomePath), line);
        _host.Restart();
        var outcome = Content.LastOutcome!;
        Assert.Equal((EUpdateOutcome.Installed, 5, null), (outcome.Outcome, outcome.ResVersion, outcome.Reason));
        Assert.Equal(ReleaseFloor.Digest(manifest), outcome.ManifestSha256);
        Assert.Contains("\"Outcome\":\"installed\"", File.ReadAllText(Content.OutcomePath), StringComparison.Ordinal);
    }

    [Fact]
    public void An_install_that_is_given_up_is_recorded_as_abandoned_with_why_and_the_built_in_set_is_in_force()
    {
        _install.WithTestGame().Write();
        Directory.CreateDirectory(Content.DownloadFolder);
        // A journal that cannot be parsed does not say what to move, so the install is given up.
        // The outcome then carries version 1, the packaged set now in force.
        File.WriteAllText(Content.Installer.JournalPath, "{ torn");

        Assert.Null(Content.FinishInterruptedInstall());

        Assert.Null(Content.Hotfix);
        var outcome = Content.LastOutcome!;
        Assert.Equal((EUpdateOutcome.Abandoned, 1, "the install journal is unreadable"), (outcome.Outcome, outcome.ResVersion, outcome.Reason));
        Assert.Contains("\"Outcome\":\"abandoned\"", File.ReadAllText(Content.OutcomePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_set_dropped_for_the_packaged_one_leaves_no_download_and_the_next_start_runs_the_packaged_set_with_the_outcome_said()
    {
        InstallDownloadedStartScene();
        var first = new LaunchRun(_host);
        first.ToFirstScene();
        Assert.Single(first.Lines("asset from the downloads"));

        Content.FallBackToPackaged("the first scene threw");

        Assert.False(Directory.Exists(Content.BundleFolder));
        Assert.False(Directory.Exists(Content.DownloadFolder));
        Assert.False(File.Exists(Content.HotfixManifestPath));
        Assert.Equal(
            "InstalledContent,FallBackToPackaged,the downloaded set 2 is dropped,the packaged set 1 is used:the first scene threw",
            Assert.Single(_host.Log.Messages(LogSeverity.Warning), m => m.StartsWith("InstalledContent,", StringComparison.Ordinal)));
        _host.Restart();
        var outcome = Content.LastOutcome!;
        Assert.Equal((EUpdateOutcome.Reverted, 1, "the first scene threw"), (outcome.Outcome, outcome.ResVersion, outcome.Reason));
        AssertPackagedStart();
    }

    /// <summary>
    /// Values follow the order in which the fall-back removes things, and the test compares them
    /// with &gt;=, so each cut includes the removals of those before it.
    /// </summary>
    public enum FallBackCut
    {
        AfterTheManifest,
        AfterTheJournal,
        AfterTheStagedDownloads,
    }

    [Theory]
    [InlineData(FallBackCut.AfterTheManifest)]
    [InlineData(FallBackCut.AfterTheJournal)]
    [InlineData(FallBackCut.AfterTheStagedDownloads)]
    public void A_fall_back_cut_short_by_a_kill_leaves_one_whole_set_for_the_next_start(FallBackCut cut)
    {
        InstallDownloadedStartScene();
        var scene = Content.Hotfix!.BundleInfoList.Single();
        // An install standing committed beside it, with a staged file: while its journal stands it finishes, whole.
        _install.Add("extra.ab", Packaged).Write();
        var extra = Stage("extra.ab", "staged extra");
        // Commit without a finish leaves the journal standing. Version 3 carries over the scene
        // entry of set 2 and adds extra.ab, so finishing it needs both the installed scene and the
        // staged file.
        Content.Installer.Commit(new ABConfig { ResVersion = 3, BundleInfoList = [scene, extra] }, ["extra.ab"]);

        // What the fall-back has removed when the kill comes, in its order.
        File.Delete(Content.HotfixManifestPath);
        if (cut >= FallBackCut.AfterTheJournal)
            File.Delete(Content.Installer.JournalPath);
        if (cut >= FallBackCut.AfterTheStagedDownloads)
            Directory.Delete(Content.DownloadFolder, recursive: true);
        _host.Restart();

        // The journal decides. While it stands, the next start completes version 3 even though the
        // manifest was deleted. Once it is gone, downloaded files may still lie on disk, but no
        // manifest names them and the packaged set runs.
        if (cut == FallBackCut.AfterTheManifest)
        {
            var run = new LaunchRun(_host);
            run.ToFirstScene();
            Assert.Null(run.Starter.StartFailure);
            Assert.Single(run.Lines("asset from the downloads"));
            Assert.Equal("staged extra", Encoding.UTF8.GetString(Content.GetBytes("extra.ab")!));
            Assert.Empty(run.Errors);
        }
        else
        {
            AssertPackagedStart();
            Assert.Equal(Packaged, Content.GetBytes("extra.ab"));
        }
    }

    private void InstallDownloadedStartScene()
    {
        _install.WithTestGame().Write();
        _install.WriteHotManifest(2, _install.Download("startscene.ab", GameInstall.StartSceneBundle("from the downloads")));
    }

    /// <summary>
    /// Checks both the path the scene was opened from and the line its asset logs, so a downloaded
    /// bundle cannot pass for the packaged one.
    /// </summary>
    private void AssertPackagedStart()
    {
        var run = new LaunchRun(_host);
        run.ToFirstScene();
        Assert.Null(run.Starter.StartFailure);
        Assert.Single(run.Lines("HotfixStarter,ChangeScene,sceneAb from:" + Content.PackagedPath("startscene.ab")));
        Assert.Single(run.Lines("asset from the start-scene bundle"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_repair_finishes_a_revert_left_standing_before_it_checks_files_so_one_whole_set_is_in_force()
    {
        _install.WithTestGame().Write();
        var v12 = new ABConfig { ResVersion = 12, BundleInfoList = [Stage("y.ab", "y of 12"), Stage("z.ab", "z of 12")] };
        Content.Install(v12, ["y.ab", "z.ab"]);
        // Empties the kept set before version 13 goes in. That install replaces y.ab, and the
        // revert committed below takes the text "y of 12" from the kept folder.
        Content.Kept.Drop();
        // The z.ab entry is reused from version 12, so only y.ab is staged and only y.ab has to
        // move back in the revert.
        var v13 = new ABConfig { ResVersion = 13, BundleInfoList = [Stage("y.ab", "y of 13"), v12.BundleInfoList[1]] };
        Content.Install(v13, ["y.ab"]);
        // A revert committed whose roll-forward the disk refused: its journal stands.
        new BundleInstaller(Content.KeptFolder, Content.BundleFolder, Content.HotfixManifestPath).Commit(v12, ["y.ab"]);
        Assert.True(Content.IsInstallUnfinished);

        Assert.True(ResourceUpdateManager.instance.FinishOrGiveUpInterruptedInstall());

        Assert.False(Content.IsInstallUnfinished);
        Assert.Equal(JsonHelper.SerializeObject(v12), File.ReadAllText(Content.HotfixManifestPath));
        // y.ab comes back from the kept folder, while z.ab was never replaced. Together they make
        // up version 12 with no file of 13 among them.
        Assert.Equal(["y of 12", "z of 12"], new[] { "y.ab", "z.ab" }.Select(n => File.ReadAllText(Content.InstalledPath(n))));
    }

    /// <summary>
    /// Takes the same route as a finished download: the text is written to the partial path and
    /// then accepted by the installer. File.WriteAllText writes UTF-8 without a byte order mark, so
    /// the entry computed from the UTF-8 bytes matches the file.
    /// </summary>
    private SingleBundleInfo Stage(string name, string content)
    {
        Directory.CreateDirectory(Content.DownloadFolder);
        File.WriteAllText(Content.PartialPath(name), content);
        Content.Installer.AcceptDownloaded(name);
        return GameInstall.Entry(name, Encoding.UTF8.GetBytes(content));
    }
}
