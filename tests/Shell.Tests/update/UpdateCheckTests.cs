/*
 * Runs RequestABUpdateCheck from request to installed bundles through UpdateRig, which holds a
 * shell host, a development server and lists of what the callbacks reported. A typical test
 * publishes a server version, installs local bundles, starts a check with a matching local
 * manifest and calls Complete, which runs frames until the result arrives. The assertions then
 * read the server log, the data folder and the recorded stages. Tests about timing leave out the
 * router request and write the route into ProtoId2UrlDic themselves, because the check gets no
 * answer before its route is known.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.update;

/// <summary>The update check against the development server: versions, time-outs, the one-second minimum, forced updates.</summary>
[Collection(ProcessWide.Name)]
public sealed class UpdateCheckTests : IDisposable
{
    private static readonly (string, byte[]) Main = ("ui/main.ab", DownloadHost.Bytes(3000, 1));
    private static readonly (string, byte[]) Start = ("startscene.ab", DownloadHost.Bytes(2000, 2));

    private UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The server type goes into the rig's configuration and content paths at construction, so the
    /// whole rig is replaced. Call this before Install or Publish, since disposing the old rig
    /// drops its folders.
    /// </summary>
    private void Use(string serverType)
    {
        _rig.Dispose();
        _rig = new UpdateRig(serverType);
    }

    [Fact]
    public void Release_with_equal_versions_fetches_no_manifest_and_completes_true()
    {
        _rig.Publish(12, Main, Start);
        _rig.Install(Main, Start);

        _rig.Check(UpdateRig.Local(12, Main, Start));

        Assert.True(_rig.Complete());
        // Both sides are at version 12, so a release build trusts its local bundles and never
        // reaches the "Downloading" stage.
        Assert.Equal(0, _rig.Gets("ABconfig.json"));
        Assert.Equal(["Check Resource"], _rig.Stages);
    }

    [Fact]
    public void Release_with_a_newer_server_version_fetches_the_manifest_and_installs_the_changed_bundles()
    {
        var newMain = ("ui/main.ab", DownloadHost.Bytes(4000, 11));
        _rig.Install(Main, Start);
        _rig.Publish(13, newMain, Start);

        _rig.Check(UpdateRig.Local(12, Main, Start));

        Assert.True(_rig.Complete());
        // Manifest, signature and the changed main bundle are fetched once each; the start scene
        // has the same digest as in the local manifest and is left alone.
        Assert.Equal((1, 1, 1, 0), (_rig.Gets("ABconfig.json"), _rig.Gets("ABconfig.json.sig"), _rig.Gets("ui/main.ab"), _rig.Gets("startscene.ab")));
        Assert.Equal(newMain.Item2, File.ReadAllBytes(_rig.BundleFolder + "/ui/main.ab"));
        // The published manifest is stored byte for byte, which keeps it matching its signature,
        // and the download folder is gone once the bundles are in place.
        Assert.Equal(File.ReadAllBytes(_rig.Published("ABconfig.json")), File.ReadAllBytes(_rig.HotfixManifest));
        Assert.False(Directory.Exists(_rig.DownloadFolder));
        Assert.Equal("13", ResourceUpdateManager.instance.ResVersion);
        Assert.Equal(["Check Resource", "Downloading"], _rig.Stages);
        // The total covers only what is downloaded: 4000 bytes for the new main bundle, without
        // the 2000 of the unchanged one.
        Assert.All(_rig.Progress, p => Assert.Equal(4000UL, p.Total));
    }

    [Fact]
    public void Other_server_types_fetch_the_manifest_at_equal_versions_and_download_by_the_change_rule()
    {
        Use("debug");
        var newStart = ("startscene.ab", DownloadHost.Bytes(2500, 12));
        _rig.Install(Main, Start);
        _rig.Publish(12, Main, newStart);

        _rig.Check(UpdateRig.Local(12, Main, Start));

        Assert.True(_rig.Complete());
        // Both versions are 12, yet outside release the manifest is fetched and the digests
        // decide: main is unchanged and only the start scene is downloaded.
        Assert.Equal((1, 0, 1), (_rig.Gets("ABconfig.json"), _rig.Gets("ui/main.ab"), _rig.Gets("startscene.ab")));
        Assert.Equal(newStart.Item2, File.ReadAllBytes(_rig.BundleFolder + "/startscene.ab"));
    }

    /// <summary>
    /// An answer at 0.2 seconds is held for another 0.8; one at 2.0 is past the minimum but still
    /// before the time-out, so it completes without waiting.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0.8)]
    [InlineData(2.0, 0.0)]
    public void Completion_comes_no_sooner_than_one_second_after_the_check_began(double answerAt, double waitAfterAnswer)
    {
        _rig.Publish(12, Main);
        _rig.Install(Main);
        var manager = ResourceUpdateManager.instance;
        // The route is known only once the clock has reached the answer time, so the answer comes then.
        manager.RequestABUpdateCheck(UpdateRig.Local(12, Main), _rig.Completions.Add, false, (_, _) => { }, _rig.Stages.Add);
        _rig.Host.Advance(TimeSpan.FromSeconds(answerAt));
        manager.ProtoId2UrlDic[Proto_UpdateABReq.PROTO_ID] = _rig.Url + "/hot_update_check";
        // Pumps without a clock step, so the engine clock stays at the answer time however long
        // the real transfer takes. The two frames after it let the manager act on the answer.
        _rig.PumpUntil(() => _rig.ServerLogText.Contains("/hot_update_check,200", StringComparison.Ordinal) && _rig.Host.Host.Transfers.Count == 0);
        _rig.Host.Frames(2);

        if (waitAfterAnswer == 0)
        {
            Assert.Equal([true], _rig.Completions);
            return;
        }
        Assert.Empty(_rig.Completions);
        // Brackets the minimum: 0.2 + 0.78 = 0.98 seconds is still too early, and 0.03 more makes
        // 1.01.
        _rig.Host.Advance(TimeSpan.FromSeconds(waitAfterAnswer - 0.02));
        Assert.Empty(_rig.Completions);
        _rig.Host.Advance(TimeSpan.FromSeconds(0.03));
        Assert.Equal([true], _rig.Completions);
    }

    [Fact]
    public void An_answer_after_the_time_out_changes_nothing_but_the_forced_update_record()
    {
        _rig.Publish(13, Main);
        // The rig's app is version 1.4.2, so a minimum of 9.0.0 makes the server demand a forced
        // update.
        File.WriteAllText(_rig.Content + "/server.json", "{\"minAppVersion\":\"9.0.0\"}");
        var manager = ResourceUpdateManager.instance;
        manager.RequestABUpdateCheck(UpdateRig.Local(12, Main), _rig.Completions.Add, false, (_, _) => { }, _ => { });

        // With no route known the check cannot be answered, and just past three seconds it gives
        // up with false.
        _rig.Host.Advance(TimeSpan.FromSeconds(3.01));
        Assert.Equal([false], _rig.Completions);
        Assert.Contains("ResourceUpdateManager,StartUpdateRequestTiming end,_isServerBack:False", _rig.Host.Log.Messages(LogSeverity.Info));

        // Only now can the request go out, so its answer is certain to be late. The record file
        // shows that the answer was handled, and settling the network afterwards would expose a
        // manifest request that should not follow.
        manager.ProtoId2UrlDic[Proto_UpdateABReq.PROTO_ID] = _rig.Url + "/hot_update_check";
        _rig.PumpUntil(() => File.Exists(_rig.DataFolder + "/HotfixInfoFile.json"));
        _rig.Host.SettleNetwork();

        Assert.Equal([false], _rig.Completions);
        Assert.Equal(0, _rig.Gets("ABconfig.json"));
        Assert.Equal("{\"VersionName\":null,\"VersionCode\":null,\"NeedForceUpdate\":true}", File.ReadAllText(_rig.DataFolder + "/HotfixInfoFile.json"));
        Assert.Contains(_rig.Host.Log.Messages(LogSeverity.Info), m => m.StartsWith("ResourceUpdateManager,检测更新超时!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forced_update_in_time_writes_the_record_and_completes_false_without_fetching()
    {
        _rig.Publish(13, Main);
        File.WriteAllText(_rig.Content + "/server.json", "{\"minAppVersion\":\"9.0.0\"}");

        _rig.Check(UpdateRig.Local(12, Main));

        Assert.False(_rig.Complete());
        // Version 13 is newer than the local 12, but the forced update takes precedence over the
        // download.
        Assert.Equal(0, _rig.Gets("ABconfig.json"));
        Assert.Contains("\"NeedForceUpdate\":true", File.ReadAllText(_rig.DataFolder + "/HotfixInfoFile.json"));
    }

    /// <summary>
    /// "abc" and null both count as 0: against local 0 the versions are equal and nothing is
    /// fetched, against local -1 they differ and the manifest is. The last row shows a numeric
    /// string, 13 against 12.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", 0, true, 0)]
    [InlineData("\"abc\"", -1, true, 1)]
    [InlineData("null", 0, true, 0)]
    [InlineData("\"13\"", 12, true, 1)]
    public void A_version_that_is_not_a_number_counts_as_zero_in_release(string resVersion, int local, bool completion, int manifestFetches)
    {
        _rig.Publish(13, Main);

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(local), resVersion);

        Assert.Equal(completion, _rig.Complete());
        Assert.Equal(manifestFetches, _rig.Gets("ABconfig.json"));
    }

    [Fact]
    public void The_china_channel_reports_the_stage_names_in_chinese()
    {
        // Overwrites the rig's whole configuration, so the router address has to be repeated for
        // Check to find its route.
        _rig.Host.WriteResource("gameconfig.json", "{\"EnableNetwork\":true,\"ServerType\":\"release\",\"ChannelType\":\"China\",\"RouterUrl\":\"" + _rig.Url + "/GetRouter\"}");
        _rig.Publish(13, Main);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        Assert.Equal(["检测资源", "下载资源"], _rig.Stages);
    }

    [Fact]
    public void Without_network_the_check_sends_nothing_and_completes_false_after_the_minimum()
    {
        _rig.Host.WriteResource("gameconfig.json", "{\"EnableNetwork\":false,\"ServerType\":\"release\"}");
        var manager = ResourceUpdateManager.instance;

        manager.RequestABUpdateCheck(UpdateRig.Local(12), _rig.Completions.Add, false, (_, _) => { }, _ => { });
        // The one-second minimum holds for the offline result too: nothing at 0.99 seconds, false
        // at 1.01.
        _rig.Host.Advance(TimeSpan.FromSeconds(0.99));
        Assert.Empty(_rig.Completions);
        _rig.Host.Advance(TimeSpan.FromSeconds(0.02));

        Assert.Equal([false], _rig.Completions);
        Assert.DoesNotContain("hot_update_check", _rig.ServerLogText);
    }

    [Fact]
    public void A_second_check_of_the_run_reports_completion_again()
    {
        _rig.Publish(12, Main);
        _rig.Install(Main);
        _rig.Check(UpdateRig.Local(12, Main));
        Assert.True(_rig.Complete());
        _rig.Host.Advance(TimeSpan.FromSeconds(1));

        _rig.Publish(13, ("ui/main.ab", DownloadHost.Bytes(100, 5)));
        _rig.Check(UpdateRig.Local(12, Main));
        // Complete would not do here: it stops as soon as one completion is recorded, and its
        // Single call throws on two.
        _rig.PumpUntil(() => _rig.Completions.Count == 2, TimeSpan.FromMilliseconds(50), whileIdleOnly: true);

        Assert.Equal([true, true], _rig.Completions);
        Assert.Equal(1, _rig.Gets("ui/main.ab"));
    }

    [Fact]
    public void A_check_asked_for_while_one_is_under_way_gets_false_at_once_and_leaves_the_first_alone()
    {
        _rig.Publish(12, Main);
        _rig.Install(Main);
        var manager = ResourceUpdateManager.instance;
        // No route has been requested yet, which keeps this check under way while the second one
        // is made.
        manager.RequestABUpdateCheck(UpdateRig.Local(12, Main), _rig.Completions.Add, false, (_, _) => { }, _ => { });
        var second = new List<bool>();

        manager.RequestABUpdateCheck(UpdateRig.Local(12, Main), second.Add, false, (_, _) => { }, _ => { });

        // Checked before any frame runs, so the refusal must come from within the call itself.
        Assert.Equal([false], second);
        // Supplies the missing route, and the first check then finishes normally with exactly one
        // completion.
        manager.RequestRouter(null);
        Assert.True(_rig.Complete());
        Assert.Contains("ResourceUpdateManager,RequestABUpdateCheck refused,a check is under way!", _rig.Host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void A_failed_check_attempt_in_release_uses_the_local_bundles()
    {
        var manager = ResourceUpdateManager.instance;
        // Nothing is published and the address is dead, so true can only mean that release falls
        // back on the local bundles.
        manager.ProtoId2UrlDic[Proto_UpdateABReq.PROTO_ID] = LoopbackServer.DeadUrl();

        manager.RequestABUpdateCheck(UpdateRig.Local(12), _rig.Completions.Add, false, (_, _) => { }, _ => { });

        Assert.True(_rig.Complete());
    }
}
