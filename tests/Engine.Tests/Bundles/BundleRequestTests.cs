/*
 * Runs bundle requests through a TestHost, once against a loopback HTTP server and once against a
 * file on disk, and checks the result kind, the error text and the opened bundle. Each test starts
 * a request, blocks in WaitDone until its WhenDone completes, and reads the outcome after that.
 */
using Engine.Tests.Support;
using GameShell.Engine.Bundles;
using GameShell.Engine.Web;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Bundles;

[Collection(ProcessWide.Name)]
public sealed class BundleRequestTests : IDisposable
{
    private static readonly byte[] Image = new BundleBuilder("remote").AddAsset("a.txt", "abc"u8.ToArray()).Build();

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Waits in real time (bounded) while the transfer's I/O is in flight; never moves the engine clock.</summary>
    private static BundleRequest WaitDone(BundleRequest request)
    {
        Assert.True(request.WhenDone.Wait(TimeSpan.FromSeconds(20)), "the request did not finish");
        return request;
    }

    [Fact]
    public void A_bundle_arrives_over_http_or_from_a_local_path_and_opens_on_first_read()
    {
        using var server = LoopbackServer.Start(context => context.Response.Body.WriteAsync(Image).AsTask());
        using var overHttp = WaitDone(_host.Host.Bundles.Request(server.Url + "/remote.ab", timeoutSeconds: 60));

        // The transfer is over here, yet no bundle is listed. Reading Bundle further down is what
        // opens the image, so this check has to come before that read.
        Assert.Empty(_host.Host.Bundles.Loaded);
        Assert.Equal(WebResultKind.Success, overHttp.Result);
        Assert.Null(overHttp.Error);
        Assert.Equal("abc"u8.ToArray(), overHttp.Bundle!.GetBytes("a.txt"));
        Assert.Equal(server.Url + "/remote.ab", overHttp.Bundle.Origin);
        // Both halves use the same image, named "remote". With the first bundle unloaded,
        // Find("remote") at the end can only mean the local one.
        overHttp.Bundle.Unload();

        using var folder = new TempFolder();
        File.WriteAllBytes(folder["remote.ab"], Image);
        using var local = WaitDone(_host.Host.Bundles.Request(folder["remote.ab"]));
        Assert.Same(local.Bundle, _host.Host.Bundles.Find("remote"));
    }

    [Fact]
    public void A_failed_transfer_or_a_body_that_is_no_bundle_gives_no_bundle_and_says_why()
    {
        using var server = LoopbackServer.Start(context =>
        {
            // Other paths keep status 200, so for /page.ab the transfer itself succeeds and the
            // HTML body is what gives BodyError.
            if (context.Request.Path == "/missing.ab")
                context.Response.StatusCode = 404;
            return context.Response.WriteAsync("<html>not a bundle</html>");
        });

        using var missing = WaitDone(_host.Host.Bundles.Request(server.Url + "/missing.ab"));
        Assert.Equal(WebResultKind.HttpError, missing.Result);
        Assert.Contains("404", missing.Error);
        Assert.Null(missing.Bundle);

        using var page = WaitDone(_host.Host.Bundles.Request(server.Url + "/page.ab"));
        Assert.Equal(WebResultKind.BodyError, page.Result);
        Assert.StartsWith($"Cannot open bundle {server.Url}/page.ab: it is not a zip archive", page.Error);
        Assert.Null(page.Bundle);
        Assert.Empty(_host.Host.Bundles.Loaded);
    }
}
