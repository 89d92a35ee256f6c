/*
 * Runs real update checks through an UpdateRig against manifests, check answers and servers that
 * misbehave. Most tests publish a set, optionally install it and simulate a restart, then check
 * again and compare the completion result, the logged errors and the files on disk. Refusals must
 * leave exactly one error, with its full text or its start, detail and end checked. Accepted cases
 * beside them show that the same rules still let a proper update through.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.update;

/// <summary>
/// What a forged update server or a hostile content host may do to a device (deny or wipe an update) and what it
/// may not (take the installed set back, hand over files that are not on a web server, hide what went wrong).
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class HostileServerTests : IDisposable
{
    private static readonly (string Name, byte[] Bytes)[] Five =
        [.. Enumerable.Range(1, 5).Select(i => ($"b{i}.ab", DownloadHost.Bytes(3000 + i * 100, i)))];

    /// <summary>
    /// The same names as Five with lengths 2100 to 2500 instead of 3100 to 3500, so a bundle taken
    /// from the wrong set shows up in a byte comparison.
    /// </summary>
    private static readonly (string Name, byte[] Bytes)[] Older =
        [.. Enumerable.Range(1, 5).Select(i => ($"b{i}.ab", DownloadHost.Bytes(2000 + i * 100, 20 + i)))];

    private UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes a factory rather than a finished rig, so the old rig is disposed before the new one is
    /// built and the two never overlap.
    /// </summary>
    private void Use(Func<UpdateRig> make)
    {
        _rig.Dispose();
        _rig = make();
    }

    /// <summary>
    /// Holds what was logged since the last Clear; after InstallThirteen that means the start under
    /// test alone.
    /// </summary>
    private IReadOnlyList<string> Errors => _rig.Host.Log.Messages(LogSeverity.Error);

    /// <summary>Version 13 of the five bundles installed by a real update, then the game started again.</summary>
    private byte[] InstallThirteen()
    {
        _rig.Publish(13, Five);
        _rig.Check(UpdateRig.Local(12));
        Assert.True(_rig.Complete());
        var installed = File.ReadAllBytes(_rig.HotfixManifest);
        NextStart();
        return installed;
    }

    /// <summary>
    /// Clears the log and the completions along with the restart, so later assertions cannot be met
    /// by results of the previous start. Files on disk are left alone here.
    /// </summary>
    private void NextStart()
    {
        _rig.Host.Restart();
        _rig.Host.Log.Clear();
        _rig.Completions.Clear();
    }

    /// <summary>
    /// One check answer demanding a forced application update, then the next start's version check, which takes the
    /// record without versions as an older installation and deletes the downloads and the hotfix manifest.
    /// </summary>
    private void ForcedUpdateAndItsWipe()
    {
        File.WriteAllText(_rig.Content + "/server.json", "{\"minAppVersion\":\"9.0.0\"}");
        _rig.Check(UpdateRig.Local(13));
        Assert.False(_rig.Complete());
        // Both version fields are null in this record, which is what makes the next start treat it
        // as an older installation.
        Assert.Equal("{\"VersionName\":null,\"VersionCode\":null,\"NeedForceUpdate\":true}", File.ReadAllText(_rig.DataFolder + "/HotfixInfoFile.json"));
        // Without this the next check would be answered with the forced update again and would not
        // reach the manifest.
        File.Delete(_rig.Content + "/server.json");
        NextStart();
        // The wipe is carried out by hand, with the version check itself not run. Only the bundle
        // folder and the hotfix manifest go; other files in the data folder stay.
        Directory.Delete(_rig.BundleFolder, recursive: true);
        File.Delete(_rig.HotfixManifest);
    }

    [Fact]
    public void A_forced_update_and_the_wipe_it_brings_do_not_let_a_replayed_older_manifest_in()
    {
        InstallThirteen();
        ForcedUpdateAndItsWipe();
        // The replay: an older publication, validly signed with the deployment's own key.
        _rig.Publish(11, Older);
        // Counted just before the check, so an equal count afterwards proves that the refusal came
        // before any bundle was requested.
        var bundleGets = _rig.BundleGets();

        // The local manifest passed in is 10, which 11 would beat. The refusal therefore has to
        // come from the installed 13 being remembered across the wipe, as the error text confirms.
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(10), "\"13\"");

        Assert.False(_rig.Complete());
        Assert.Equal("ResourceUpdateManager,the server manifest is refused,its ResVersion 11 is below the local 13", Assert.Single(Errors));
        Assert.Equal(bundleGets, _rig.BundleGets());
        Assert.False(File.Exists(_rig.HotfixManifest));
        Assert.Empty(_rig.FilesIn(_rig.BundleFolder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Release_refuses_a_manifest_at_the_installed_version_whose_content_differs(bool wipedBefore)
    {
        var installed = InstallThirteen();
        if (wipedBefore)
            ForcedUpdateAndItsWipe();
        // Another publication under the same version number.
        _rig.Publish(13, Older);
        var bundleGets = _rig.BundleGets();

        // After the wipe the local version drops to 10, so comparing versions with it would accept
        // 13; only the memory of what was installed can reveal the different content.
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(wipedBefore ? 10 : 13), "\"14\"");

        Assert.False(_rig.Complete());
        Assert.Equal("ResourceUpdateManager,the server manifest is refused,its ResVersion 13 is the installed one but its content differs", Assert.Single(Errors));
        Assert.Equal(bundleGets, _rig.BundleGets());
        // The wipe has removed the installed files, so there is nothing left to compare.
        if (wipedBefore)
            return;
        Assert.Equal(installed, File.ReadAllBytes(_rig.HotfixManifest));
        foreach (var (name, bytes) in Five)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
    }

    /// <summary>
    /// The counterpart of the refusals above: version 13 is equal to the remembered one, and
    /// identical content is what lets it in.
    /// </summary>
    [Fact]
    public void After_a_wipe_the_manifest_that_was_installed_goes_in_again()
    {
        var installed = InstallThirteen();
        ForcedUpdateAndItsWipe();

        _rig.Check(UpdateRig.Local(10));

        Assert.True(_rig.Complete());
        Assert.Empty(Errors);
        Assert.Equal(installed, File.ReadAllBytes(_rig.HotfixManifest));
        foreach (var (name, bytes) in Five)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
    }

    [Fact]
    public void Other_server_types_take_an_older_signed_manifest_and_say_so_in_a_warning()
    {
        Use(() => new UpdateRig("debug"));
        _rig.Publish(11, Older);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        Assert.Equal(File.ReadAllBytes(_rig.Published("ABconfig.json")), File.ReadAllBytes(_rig.HotfixManifest));
        Assert.Contains("ResourceUpdateManager,the server manifest is older than the local one,its ResVersion 11 is below the local 12,"
            + "it is used since this server type takes whatever the server has", _rig.Host.Log.Messages(LogSeverity.Warning));
    }

    /// <summary>
    /// The placeholder takes the rig's content folder, giving a file URL and a bare path to a
    /// publication that really exists there. The ftp form has no placeholder and is used as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData("file://{0}")]
    [InlineData("{0}")]
    [InlineData("ftp://127.0.0.1/content")]
    public void A_check_answer_whose_url_is_not_on_a_web_server_is_refused(string urlForm)
    {
        _rig.Publish(13, Five);
        var url = string.Format(System.Globalization.CultureInfo.InvariantCulture, urlForm, _rig.Content);

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", url);

        Assert.False(_rig.Complete());
        Assert.Equal("ResourceUpdateManager,the check answer is refused,its url is not http or https:" + url, Assert.Single(Errors));
        Assert.False(File.Exists(_rig.HotfixManifest));
        Assert.Empty(_rig.FilesIn(_rig.BundleFolder));
        Assert.Empty(_rig.FilesIn(_rig.DownloadFolder));
    }

    /// <summary>
    /// The first text selects how the server misbehaves, the second must appear in the logged
    /// error. The cap of 16,777,216 bytes is 16 MiB, well below the 100,000,000 announced.
    /// </summary>
    public static TheoryData<string, string> ManifestFetchFailures => new()
    {
        { "a manifest announced far over the cap", "Response body exceeds 16777216 bytes" },
        { "no manifest", "status:404" },
        { "a certificate nobody trusts", "SSL" },
    };

    [Theory]
    [MemberData(nameof(ManifestFetchFailures))]
    public void A_manifest_that_cannot_be_fetched_is_an_error_saying_what_happened_not_an_empty_manifest(string failure, string detail)
    {
        _rig.Publish(13, Five);
        using var certificate = TestCertificates.SelfSigned();
        // The certificate is passed in one case only; the other two run over plain HTTP, so their
        // failures come from the response itself.
        using var content = LoopbackServer.Start(async c =>
        {
            if (failure == "no manifest")
            {
                c.Response.StatusCode = 404;
                return;
            }
            await Announce(c, 100_000_000);
        }, failure == "a certificate nobody trusts" ? certificate : null);

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", content.Url + "/content");

        Assert.False(_rig.Complete());
        var error = Assert.Single(Errors);
        Assert.StartsWith("ResourceUpdateManager,the server manifest could not be fetched,", error);
        Assert.Contains(detail, error);
        Assert.EndsWith(",url:" + content.Url + "/content/ABconfig.json", error);
        // This message says the downloaded file was empty, which would hide the real cause of the
        // failure.
        Assert.DoesNotContain("ResourceUpdateManager,下载的ABConfig文件为空!", _rig.Host.Log.AllMessages);
    }

    [Fact]
    public void A_signature_announced_far_over_its_size_is_refused_as_such_not_as_missing()
    {
        _rig.Publish(13, Five);
        // Everything but the signature is served from the rig's content folder:
        // "/content/ABconfig.json" loses its prefix and is read as "/ABconfig.json" below it. The
        // manifest thus arrives intact and only the signature can cause the refusal.
        using var content = LoopbackServer.Start(async c =>
        {
            var path = c.Request.Path.Value!;
            if (path.EndsWith(".sig", StringComparison.Ordinal))
                await Announce(c, 100_000_000);
            else
                await c.Response.Body.WriteAsync(File.ReadAllBytes(_rig.Content + path["/content".Length..]));
        });

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", content.Url + "/content");

        Assert.False(_rig.Complete());
        // The status is 200 because the headers arrived normally, and the url named is the
        // manifest's, not that of the signature.
        Assert.Equal("ResourceUpdateManager,the server manifest is refused,the signature could not be fetched,Response body exceeds 16777216 bytes,status:200,url:"
            + content.Url + "/content/ABconfig.json", Assert.Single(Errors));
    }

    [Fact]
    public void A_small_update_goes_in_on_a_nearly_full_volume()
    {
        _rig.Publish(13, Five);
        // The bundles total 16,500 bytes. With the 1 MiB margin and three small manifests,
        // DiskSpace.PeakNeed stays below these 2 MiB.
        ResourceUpdateManager.instance.FreeSpaceOf = _ => 2L * 1024 * 1024;

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        Assert.Empty(Errors);
        foreach (var (name, bytes) in Five)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
    }

    /// <summary>
    /// Sends the headers of a body of <paramref name="length"/> bytes and one byte of it, then holds the connection
    /// until the client lets it go (a bounded while).
    /// </summary>
    private static async Task Announce(HttpContext context, long length)
    {
        context.Response.ContentLength = length;
        await context.Response.Body.WriteAsync(new byte[1]);
        // The flush pushes the headers out now, so the client can judge the announced length while
        // the body is still open.
        await context.Response.Body.FlushAsync();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client has given up on the body, as it should.
        }
        // The promised length was not delivered, so the connection is dropped instead of ending
        // the response normally.
        context.Abort();
    }
}
