/*
 * Sets up real bundle, manifest, marker, floor and reverted-record files, writes a trial marker,
 * calls RevertIfFailed once and checks what is left on disk. The constructor's two installs leave
 * version 13 in place with version 12 kept beside it, the state from which a revert can go back.
 * The installer, the kept set, the floor and the reverted record work on the same paths, so the
 * order install, marker, decision matters. Where there is no kept set, or no room to put it back,
 * the decision goes to the fallback callback instead, which the tests follow through the reasons
 * it receives.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

/// <summary>
/// What a start decides about the set on trial from its marker, on real files: a failure or the second death in a
/// row reverts it, with one warning line, the failed manifest remembered and the floor reopened at its version.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LastKnownGoodTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly KeptSet _kept;
    private readonly ReleaseFloor _floor;
    private readonly RevertedManifests _reverted;
    private readonly LastKnownGood _lastKnownGood;
    private readonly ABConfig _v12 = Manifest(12, "a of 12");
    private readonly ABConfig _v13 = Manifest(13, "a of 13");
    /// <summary>
    /// Reasons handed to the fallback callback. The callback does nothing but add to this list, so
    /// an empty list means the kept set was put back, and an entry means the fallback was chosen;
    /// no file is removed by it here.
    /// </summary>
    private readonly List<string> _fallBacks = [];

    public LastKnownGoodTests()
    {
        _kept = new KeptSet(_folder["AssetBundles_Kept"], _folder["AssetBundles"], _folder["ABconfig.json"]);
        _floor = new ReleaseFloor(_folder[ReleaseFloor.FILE_NAME], "1.0.0", "1");
        _reverted = new RevertedManifests(_folder[RevertedManifests.FILE_NAME]);
        // The installer used for going back reads from the kept folder and is given neither floor
        // nor kept set, unlike the one for downloads below.
        _lastKnownGood = new LastKnownGood(_kept, new BundleInstaller(_kept.Folder, _folder["AssetBundles"], _folder["ABconfig.json"]), _reverted, _floor, _fallBacks.Add);
        var installer = new BundleInstaller(_folder["AssetBundles_Downloaded"], _folder["AssetBundles"], _folder["ABconfig.json"], _floor, _kept);
        foreach (var (manifest, content) in new[] { (_v12, "a of 12"), (_v13, "a of 13") })
        {
            // Both rounds use the same bundle name, so the content has to be written afresh before
            // each install; the text read back later tells which version is in force.
            _folder.Write("AssetBundles_Downloaded/a.ab", content);
            installer.Install(manifest, ["a.ab"]);
            // v12 went in over the packaged set and was proven; v13 is on trial.
            if (manifest == _v12)
                _kept.Drop();
        }
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The md5 is a label made from the content, "a of 12" giving "a-of-12", and not a computed
    /// hash. It serves to make two manifests of the same ResVersion differ when their content does;
    /// size 7 is the length of "a of 12".
    /// </summary>
    private static ABConfig Manifest(int version, string content) =>
        new() { ResVersion = version, BundleInfoList = [new SingleBundleInfo { bundleName = "a.ab", md5 = content.Replace(' ', '-'), size = 7 }] };

    /// <summary>
    /// Columns are label, Died, Running, Failure and the expected reason, where null means no
    /// revert. Running still true means the last start never ended, which adds one to Died: 0
    /// becomes 1 and the set stays, 1 becomes 2 and it is reverted. A recorded failure reverts at
    /// once, with Died at 0.
    /// </summary>
    public static TheoryData<string, int, bool, string?, string?> Markers => new()
    {
        { "no start of it has run yet", 0, false, null, null },
        { "one start died", 0, true, null, null },
        { "one died, the next ended in order", 0, false, null, null },
        { "two starts died in a row", 1, true, null, "the game ended before it was proven on 2 starts in a row" },
        { "a start failed", 0, false, "HotfixStarter,ChangeScene,the first scene startScene failed", "HotfixStarter,ChangeScene,the first scene startScene failed" },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void A_start_reverts_the_set_on_trial_when_its_marker_says_it_failed_or_died_twice_in_a_row(string label, int died, bool running, string? failure, string? reason)
    {
        // The label names the case in the test output; nothing below depends on it.
        Assert.NotNull(label);
        // Written through a second KeptSet on the same paths, as an earlier process would have
        // left it, so the decision cannot lean on state held in the _kept object.
        new KeptSet(_folder["AssetBundles_Kept"], _folder["AssetBundles"], _folder["ABconfig.json"]).Marker.Write(new TrialState { Died = died, Running = running, Failure = failure });
        // Opened after the constructor's installs, so the warnings counted below come from the
        // decision alone.
        using var log = new LogCapture();

        _lastKnownGood.RevertIfFailed();

        if (reason is null)
        {
            Assert.Empty(log.Sink.Messages(GameShell.Engine.Logging.LogSeverity.Warning));
            Assert.Equal("a of 13", File.ReadAllText(_folder["AssetBundles/a.ab"]));
            Assert.NotNull(_lastKnownGood.TrialInForce(_v13));
            Assert.False(_lastKnownGood.IsReverted(_v13));
            // A death is counted once, by the start that finds it.
            Assert.Equal(running ? died + 1 : died, _kept.Marker.Read().Died);
            // Running is cleared together with the count; left true, the same death would be
            // counted again by the next decision.
            Assert.False(_kept.Marker.Read().Running);
            return;
        }
        Assert.Equal("ResourceUpdateManager,the update to ResVersion 13 is reverted to ResVersion 12,it failed before it was proven:" + reason, Assert.Single(log.Sink.Messages(GameShell.Engine.Logging.LogSeverity.Warning)));
        Assert.Equal("a of 12", File.ReadAllText(_folder["AssetBundles/a.ab"]));
        Assert.Equal(JsonHelper.SerializeObject(_v12), File.ReadAllText(_folder["ABconfig.json"]));
        // Version 12 was proven before, so putting it back does not start a new trial.
        Assert.Null(_lastKnownGood.TrialInForce(_v12));
        Assert.True(_lastKnownGood.IsReverted(_v13));
        // A reverted manifest is remembered by its digest and not by its version, so a mended
        // release may reuse number 13.
        Assert.False(_lastKnownGood.IsReverted(Manifest(13, "a of 13 mended")));
        // Nothing below 13 comes in, and at 13 only other content than the reverted one.
        Assert.Equal("its ResVersion 12 is below the local 13", _floor.FindProblem(_v12, 12));
        // Normally the floor refuses other content at its own version; the revert has lifted that
        // for 13.
        Assert.Null(_floor.FindProblem(Manifest(13, "a of 13 mended"), 12));
        Assert.Empty(_fallBacks);
    }

    [Fact]
    public void A_failed_set_installed_over_the_packaged_one_falls_back_to_it()
    {
        var installer = new BundleInstaller(_folder["AssetBundles_Downloaded"], _folder["AssetBundles"], _folder["ABconfig.json"], _floor, _kept);
        // Without a local manifest and with the kept set dropped, installing 14 has no earlier
        // update to keep, so its failure can be answered by the fallback alone.
        File.Delete(_folder["ABconfig.json"]);
        _kept.Drop();
        _folder.Write("AssetBundles_Downloaded/a.ab", "a of 14");
        installer.Install(Manifest(14, "a of 14"), ["a.ab"]);
        _kept.Marker.Write(new TrialState { Failure = "it threw" });

        _lastKnownGood.RevertIfFailed();

        Assert.Equal(["the update to ResVersion 14 failed before it was proven:it threw"], _fallBacks);
        Assert.True(_lastKnownGood.IsReverted(Manifest(14, "a of 14")));
        Assert.False(Directory.Exists(_kept.Folder));
    }

    [Fact]
    public void The_reverted_record_keeps_the_newest_digests_and_passes_over_lines_that_are_none()
    {
        var path = _folder[RevertedManifests.FILE_NAME];
        // A line that is no digest must neither stop the reading nor take up a place: the file
        // ends with exactly MAX_ENTRIES lines.
        File.WriteAllText(path, "not a digest\n");
        // One manifest more than the record holds, so adding the last pushes out the first,
        // manifests[0].
        var manifests = Enumerable.Range(1, RevertedManifests.MAX_ENTRIES + 1).Select(i => Manifest(i, "a of " + i)).ToList();
        foreach (var manifest in manifests)
            _reverted.Add(ReleaseFloor.Digest(manifest));

        Assert.False(_reverted.Contains(manifests[0]));
        Assert.All(manifests.Skip(1), m => Assert.True(_reverted.Contains(m)));
        Assert.Equal(RevertedManifests.MAX_ENTRIES, File.ReadAllLines(path).Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_revert_without_room_for_its_own_files_falls_back_to_the_packaged_set_and_remembers_the_failed_one(int freePages)
    {
        // The temporary folder serves as the mount point; every path of the update lies on the
        // small volume, so the revert's own writes meet its limit.
        using var volume = SmallVolume.TryMount(_folder["volume"], pages: 64);
        if (volume is null)
            return; // a tmpfs needs Linux and a privileged process
        var root = volume.Folder;
        var kept = new KeptSet(root + "/AssetBundles_Kept", root + "/AssetBundles", root + "/ABconfig.json");
        var floor = new ReleaseFloor(root + "/" + ReleaseFloor.FILE_NAME, "1.0.0", "1");
        var reverted = new RevertedManifests(root + "/" + RevertedManifests.FILE_NAME);
        var fallBacks = new List<string>();
        // Unlike _fallBacks.Add, this callback really deletes, because the room it frees is part
        // of what is tested.
        void FallBack(string reason)
        {
            // As the store does: the hotfix manifest first, then the files; deletes only, which take no room.
            fallBacks.Add(reason);
            File.Delete(root + "/ABconfig.json");
            Directory.Delete(root + "/AssetBundles", recursive: true);
        }
        var lastKnownGood = new LastKnownGood(kept, new BundleInstaller(kept.Folder, root + "/AssetBundles", root + "/ABconfig.json"), reverted, floor, FallBack);
        var installer = new BundleInstaller(root + "/AssetBundles_Downloaded", root + "/AssetBundles", root + "/ABconfig.json", floor, kept);
        foreach (var (manifest, content) in new[] { (_v12, "a of 12"), (_v13, "a of 13") })
        {
            Directory.CreateDirectory(root + "/AssetBundles_Downloaded");
            File.WriteAllText(root + "/AssetBundles_Downloaded/a.ab", content);
            installer.Install(manifest, ["a.ab"]);
            if (manifest == _v12)
                kept.Drop();
        }
        // The marker has to be written before the volume is filled, as it needs room itself.
        kept.Marker.Write(new TrialState { Failure = "it threw" });
        volume.LeaveFree(freePages);

        lastKnownGood.RevertIfFailed();

        // The failed set does not run again, and once the fallback has freed room it is not installed again.
        Assert.False(File.Exists(root + "/ABconfig.json") && File.ReadAllText(root + "/ABconfig.json") == JsonHelper.SerializeObject(_v13));
        Assert.Equal(["the update to ResVersion 13 failed before it was proven:it threw"], fallBacks);
        Assert.False(Directory.Exists(kept.Folder));
        Assert.True(lastKnownGood.IsReverted(_v13));
    }
}
