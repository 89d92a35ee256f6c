/*
 * Brings a start to a failure, clicks the repair button and checks which files are removed,
 * fetched again or left alone. The constructor lays out a packaged game and publishes version 2
 * with another start-scene bundle. Each test then damages files on disk, lets
 * LaunchRun.ToFirstScene reach the failure, and follows the repair with ClickRepair and PumpUntil.
 * Restart gives a new engine host on the same folders, which is how an installed bundle can be
 * damaged between two starts. The screen is reached through the static HotfixStaterUI.inst, so it
 * is looked up afresh after each restart.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Tests.Support;
using Shell.Tests.update;

namespace Shell.Tests.bootstrap;

/// <summary>
/// The repair button on a start that cannot go on: the installed downloads checked against the hot-update manifest,
/// what does not hold removed, and the start run again, against the development server on loopback.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class InstallRepairTests : IDisposable
{
    private static readonly byte[] StartSceneV2 = GameInstall.StartSceneBundle("v2");

    private readonly UpdateRig _rig = new();
    private readonly GameInstall _install;

    public InstallRepairTests()
    {
        // The rig's own configuration and settings are read before GameInstall writes, so that
        // they can be carried over into the new install.
        var resources = Path.Combine(_rig.Host.InstallFolder, "Resources");
        var config = File.ReadAllText(Path.Combine(resources, "gameconfig.json"));
        var settings = File.ReadAllText(Path.Combine(resources, "shellsettings.json"));
        _install = new GameInstall(_rig.Host).WithTestGame().Write(config: config);
        // Splices the key in as the first property: settings[1..] drops the opening brace, so
        // {"A":1} becomes {"ScrambleKey":"...","A":1}. This needs the settings text to start with
        // the brace and to hold at least one property.
        _rig.Host.WriteResource("shellsettings.json", "{\"ScrambleKey\":\"" + TestGameProject.ScrambleKey + "\"," + settings[1..]);
        _rig.Publish(2, ("startscene.ab", StartSceneV2));
    }

    public void Dispose() => _rig.Dispose();

    private string InstalledStartScene => _rig.BundleFolder + "/startscene.ab";

    private static void ClickRepair(ShellTestHost host)
    {
        // Goes through the renderer with a real screen point, the middle of the button, so layout
        // and hit testing take part. The frame afterwards lets the click be handled before the
        // caller looks.
        var rect = HotfixStaterUI.inst!._repairButton!.Owner.GetComponent<UIRect>()!;
        var box = rect.Canvas!.ToScreen(rect.CanvasBox);
        ((HeadlessRenderer)host.Host.Renderer).Click(new ScreenPoint(box.X + box.Width / 2, box.Y + box.Height / 2));
        host.Frame();
    }

    [Fact]
    public void The_repair_button_removes_a_damaged_bundle_and_a_partial_download_and_the_start_run_again_installs_it_anew()
    {
        new LaunchRun(_rig.Host, laidOut: true).ToFirstScene();
        Assert.Equal(StartSceneV2, File.ReadAllBytes(InstalledStartScene));
        // One "asset v2;" line marks one run of the version 2 scene. The count of 2 at the end of
        // the test shows that the scene ran again after the repair.
        Assert.Single(_rig.Host.Log.AllMessages, m => m.Contains("asset v2;", StringComparison.Ordinal));

        // The next start finds the installed bundle damaged (same size, other bytes) and a download left half done.
        _rig.Host.Restart();
        File.WriteAllBytes(InstalledStartScene, new byte[StartSceneV2.Length]);
        Directory.CreateDirectory(_rig.DownloadFolder);
        File.WriteAllBytes(_rig.DownloadFolder + "/.art.ab.download", Encoding.UTF8.GetBytes("half"));
        var run = new LaunchRun(_rig.Host, laidOut: true);
        run.ToFirstScene();
        // StartFailure holds the technical reason for the log, while Message holds the player's
        // sentence for the kind of failure.
        Assert.StartsWith("HotfixStarter,ChangeScene,the start-scene bundle does not open", run.Starter.StartFailure);
        Assert.Equal(PlayerMessages.For(EStartFailureKind.Damaged), HotfixStaterUI.inst!.Message);

        // The repair text and the full bar are passing states, so both are sampled at each poll
        // and searched afterwards.
        var shown = new List<string?>();
        var bar = new List<float>();
        ClickRepair(_rig.Host);
        // The clock moves only between transfers, so the check's one-second minimum passes and no time-out runs out.
        _rig.PumpUntil(() =>
        {
            shown.Add(HotfixStaterUI.inst?.Message);
            // The -1 stands for a missing screen or slider and cannot be mistaken for a bar value.
            bar.Add(HotfixStaterUI.inst?._loadSlider?.Value ?? -1);
            // A cleared failure alone is not enough, since it is also null while the start is
            // still running; the scene must be active as well.
            return run.Starter.StartFailure is null && _rig.Host.Host.Scenes.ActiveScene == "startScene";
        }, TimeSpan.FromMilliseconds(50), whileIdleOnly: true);
        _rig.Host.Frame();

        Assert.Contains("OnRepairBtnClick!", _rig.Host.Log.Messages(LogSeverity.Info));
        Assert.Contains(PlayerMessages.Repairing, shown);
        Assert.Contains(1f, bar);
        Assert.Null(HotfixStaterUI.inst!.Message);
        Assert.Contains(_rig.Host.Log.AllMessages, m => m.StartsWith("InstallRepair,removed startscene.ab,", StringComparison.Ordinal));
        Assert.Contains(_rig.Host.Log.AllMessages, m => m.StartsWith("InstallRepair,removed the partial download .art.ab.download", StringComparison.Ordinal));
        Assert.Contains("InstallRepair,the hotfix manifest no longer matches the installed bundles,removed!", _rig.Host.Log.AllMessages);
        Assert.Equal(StartSceneV2, File.ReadAllBytes(InstalledStartScene));
        // One request comes from the first install and one from the start after the repair, so the
        // damaged file was replaced by a fresh download.
        Assert.Equal(2, _rig.Gets("startscene.ab"));
        Assert.Equal(2, _rig.Host.Log.AllMessages.Count(m => m.Contains("asset v2;", StringComparison.Ordinal)));
        Assert.False(File.Exists(_rig.DownloadFolder + "/.art.ab.download"));
    }

    [Fact]
    public void Damage_the_repair_cannot_reach_asks_for_a_new_install_instead_of_another_repair()
    {
        // A packaged file is damaged: the repair checks and mends the downloads only, so the start fails again.
        var packaged = Path.Combine(_install.PackagedFolder, "QuorrelDll.dll.bytes");
        // Zeros of the same length keep the file present and its size right, so the start fails on
        // the content when it loads the assembly.
        File.WriteAllBytes(packaged, new byte[new FileInfo(packaged).Length]);
        var run = new LaunchRun(_rig.Host, laidOut: true);
        run.ToFirstScene();
        Assert.Equal(PlayerMessages.For(EStartFailureKind.Damaged), HotfixStaterUI.inst!.Message);

        ClickRepair(_rig.Host);
        // Repairing is only shown in passing, so the wait goes on until another sentence is up and
        // the start has recorded a failure.
        _rig.PumpUntil(() => HotfixStaterUI.inst?.Message is { } shown && shown != PlayerMessages.Repairing && run.Starter.StartFailure is not null,
            TimeSpan.FromMilliseconds(50), whileIdleOnly: true);

        Assert.Contains("HotfixStarter,Repair,the start runs again!", _rig.Host.Log.AllMessages);
        Assert.Contains("QuorrelDll.dll.bytes does not load as a code assembly", run.Starter.StartFailure);
        // The same damage that first asked for a repair now gives RepairFailed, because a repair
        // has already been tried.
        Assert.Equal(PlayerMessages.RepairFailed, HotfixStaterUI.inst!.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_repair_while_an_install_stands_half_moved_in_first_finishes_it_or_gives_it_up_and_removes_nothing_of_the_new_set(bool moveFails)
    {
        new LaunchRun(_rig.Host, laidOut: true).ToFirstScene();
        _rig.Host.Restart();
        File.WriteAllBytes(InstalledStartScene, new byte[StartSceneV2.Length]);
        var run = new LaunchRun(_rig.Host, laidOut: true);
        run.ToFirstScene();
        Assert.Equal(PlayerMessages.For(EStartFailureKind.Damaged), HotfixStaterUI.inst!.Message);

        // Version 3 goes back to the packaged start scene and adds two bundles. Its install stands committed, one of the
        // two moved in, as a start whose roll-forward broke off leaves it.
        (string Name, byte[] Bytes)[] added = [("extra.ab", DownloadHost.Bytes(3000, 3)), ("more.ab", DownloadHost.Bytes(4000, 4))];
        // The start scene of version 3 has the bytes of the packaged one, so only the two added
        // bundles have to be downloaded.
        _rig.Publish(3, [("startscene.ab", GameInstall.StartSceneBundle()), .. added]);
        Directory.CreateDirectory(_rig.DownloadFolder);
        foreach (var (name, bytes) in added)
            File.WriteAllBytes(_rig.DownloadFolder + "/" + name, bytes);
        // Commit comes after both files are in the download folder and before the first is moved,
        // the order in which an install passes through these states.
        var installer = new BundleInstaller(_rig.DownloadFolder, _rig.BundleFolder, _rig.HotfixManifest);
        installer.Commit(ABConfig.FromJson(File.ReadAllText(_rig.Published("ABconfig.json")))!, added.Select(a => a.Name));
        File.Move(_rig.DownloadFolder + "/extra.ab", _rig.BundleFolder + "/extra.ab");
        // A directory with content under the bundle's own name blocks the move of more.ab, so the
        // install cannot be finished and has to be given up. Without it the repair can complete
        // the remaining move.
        if (moveFails)
            Directory.CreateDirectory(_rig.BundleFolder + "/more.ab/in-the-way");

        ClickRepair(_rig.Host);
        _rig.PumpUntil(() => run.Starter.StartFailure is null && _rig.Host.Host.Scenes.ActiveScene == "startScene",
            TimeSpan.FromMilliseconds(50), whileIdleOnly: true);

        // The installer made by the test works on the same folders as the shell, so it sees
        // whether the repair has settled the committed install.
        Assert.False(installer.IsUnfinished);
        foreach (var (name, bytes) in added)
        {
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
            // Given up, the install is fetched anew; finished, it needs nothing more.
            Assert.Equal(moveFails ? 1 : 0, _rig.Gets(name));
        }
        Assert.Equal(File.ReadAllBytes(_rig.Published("ABconfig.json")), File.ReadAllBytes(_rig.HotfixManifest));
        // Only version 3 names extra.ab, so the repair must settle the install before it judges
        // the installed files. When the install is given up, the removal is logged by
        // ResourceUpdateManager and not as a finding of the repair.
        Assert.DoesNotContain(_rig.Host.Log.AllMessages, m => m.StartsWith("InstallRepair,removed extra.ab", StringComparison.Ordinal));
        // Compared for equality, so the error must appear when the move fails and must be absent
        // when the install is finished.
        Assert.Equal(moveFails, _rig.Host.Log.Messages(LogSeverity.Error).Any(m => m.StartsWith("ResourceUpdateManager,FinishInterruptedInstall,", StringComparison.Ordinal)
            && m.Contains("the downloaded and installed bundles are removed", StringComparison.Ordinal)));
    }
}
