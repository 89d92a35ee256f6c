/*
 * Covers FileHelper's runtime readers, which take a plain path, a file URL or an http URL and
 * return bytes or text. Local cases use files in the temporary folder, and http cases use a
 * loopback server started inside the test. Failures show up as return values plus error lines in
 * the host's log, so tests check both. The timeout case drives the engine clock by hand from a
 * second thread because the read blocks its caller.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class FileHelperPackagedTests : HostAndFolder
{

    [Fact]
    public void Plain_paths_and_file_urls_read_the_local_file()
    {
        var path = Dir.Write("Packaged/AssetBundles/ABconfig.json", "{\"ResVersion\":3}");

        Assert.Equal("{\"ResVersion\":3}"u8.ToArray(), FileHelper.ReadBytesFromFileRuntime(path, decode: false));
        Assert.Equal("{\"ResVersion\":3}", FileHelper.ReadStringFromFileRuntime(new Uri(path).AbsoluteUri, decode: false));
        Assert.Equal("{\"ResVersion\":3}", FileHelper.LoadFileStringRuntime("file://" + path));
        Assert.Contains("LoadFileRuntime,url = " + path, Host.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void A_packaged_file_larger_than_the_usual_body_cap_is_read_whole()
    {
        var bytes = DataFileSetup.Content(20 * 1024 * 1024);
        var path = Dir["big.ab"];
        File.WriteAllBytes(path, bytes);

        Assert.Equal(bytes, FileHelper.ReadBytesFromFileRuntime(path, decode: false));
    }

    [Fact]
    public void An_empty_packaged_file_reads_as_empty_text_not_as_a_failure()
    {
        var path = Dir.Write("empty.json", "");

        // Empty text is also what this reader returns on failure, so the absent error line is what
        // tells the two apart.
        Assert.Equal("", FileHelper.ReadStringFromFileRuntime(path, decode: false));
        Assert.Empty(FileHelper.ReadBytesFromFileRuntime(path, decode: false)!);
        Assert.Empty(Host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_missing_file_gives_nothing_with_both_error_lines()
    {
        var path = Dir["none.json"];

        Assert.Null(FileHelper.ReadBytesFromFileRuntime(path, decode: false));
        Assert.Equal("", FileHelper.ReadStringFromFileRuntime(path, decode: false));
        Assert.Null(FileHelper.LoadFileStringRuntime(path));

        var errors = Host.Log.Messages(LogSeverity.Error);
        // Three reads give three load errors. ReadStringFromFileRuntime adds one line of its own
        // and returns "", while LoadFileStringRuntime returns null.
        Assert.Equal(3, errors.Count(e => e.StartsWith("LoadFileRuntime 失败.request.error = ") && e.EndsWith(",url = " + path)));
        Assert.Equal(1, errors.Count(e => e == "ReadStringFromFileRuntime失败,path = " + path));
    }

    [Fact]
    public void Decode_passes_the_packaged_bytes_through_the_data_file_format()
    {
        // Keys must be installed before Encode runs, since encoding signs the content.
        DataFileSetup.Install(Host);
        var path = Dir["level.bytes"];
        File.WriteAllBytes(path, FileHelper.Encode(Encoding.UTF8.GetBytes("第一关")));

        Assert.Equal("第一关", FileHelper.ReadStringFromFileRuntime(path, decode: true));
    }

    [Fact]
    public void An_http_url_is_read_through_the_web_request_and_a_failed_status_is_an_error()
    {
        using var server = LoopbackServer.Start(async context =>
        {
            if (context.Request.Path == "/ok")
                await context.Response.WriteAsync("served");
            else
                context.Response.StatusCode = 404;
        });

        Assert.Equal("served", FileHelper.LoadFileStringRuntime(server.Url + "/ok"));
        Assert.Null(FileHelper.LoadFileStringRuntime(server.Url + "/gone"));
        Assert.Contains(Host.Log.Messages(LogSeverity.Error), e => e.StartsWith("LoadFileRuntime 失败.request.error = ") && e.Contains("404"));
    }

    [Fact]
    public async Task A_read_that_gets_no_answer_ends_after_nine_seconds_of_the_engine_clock()
    {
        // Declared before the server, so disposal in reverse order stops the server while a
        // handler may still be waiting on this event.
        using var release = new ManualResetEventSlim();
        using var server = LoopbackServer.Start(async context =>
        {
            // The 30 real seconds merely bound the handler if the test fails before releasing it.
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(30)));
        });
        // While the read blocks this thread, another one moves the engine clock past the bound.
        var mover = Task.Run(() =>
        {
            // The clock may move once the request has arrived; moving it earlier could let the
            // advance pass before the read has begun its wait.
            server.WaitForRequests(1);
            Host.Time.Advance(TimeSpan.FromSeconds(9));
        });

        var bytes = FileHelper.ReadBytesFromFileRuntime(server.Url + "/slow", decode: false);

        release.Set();
        await mover.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(bytes);
        Assert.Contains("LoadFileRuntime 失败.request.error = Request timeout,url = " + server.Url + "/slow", Host.Log.Messages(LogSeverity.Error));
    }
}
