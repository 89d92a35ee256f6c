/*
 * Checks the command line at three depths. Parse is called directly for accepted and refused
 * arguments, the built DevServer.dll is run as a child process for help text, exit codes and
 * output streams, and StartAsync is called with options that parse well but cannot work, such as
 * unusable settings or a taken port. Parse reports a bad line with ArgumentException, while a
 * start that fails reports InvalidOperationException with a message that names the cause.
 */
using System.Net;
using System.Net.Sockets;
using GameShell.DevServer;
using GameShell.Tests.Support;

namespace DevServer.Tests;

public class DevServerOptionsTests
{
    [Fact]
    public void Options_are_read_in_any_order_with_port_zero_by_default()
    {
        var options = DevServerOptions.Parse(["--settings", "s.json", "--content", "pub"]);
        Assert.Equal((0, "pub", "s.json"), (options.Port, options.ContentFolder, options.SettingsFile));
        Assert.Equal(8080, DevServerOptions.Parse(["--port", "8080", "--content", "c", "--settings", "s"]).Port);
        Assert.Null(options.ConfigFolder);
        // The port comes before the folder here, so the rule that --config-port needs --config can
        // be judged only after the whole line is read.
        var config = DevServerOptions.Parse(["--content", "c", "--settings", "s", "--config-port", "8443", "--config", "cfg"]);
        Assert.Equal(("cfg", 8443), (config.ConfigFolder, config.ConfigPort));
        Assert.Equal((null, null), (options.PublicUrl, options.FaultsFile));
        Assert.Empty(options.ContentMirrors);
    }

    [Fact]
    public void Content_mirrors_are_kept_in_the_order_given()
    {
        // The two mirrors stand at opposite ends of the line with other options between them; a
        // repeated option must add to the list, not replace the earlier value.
        var options = DevServerOptions.Parse(["--content-mirror", "https://cdn1.example.com/game", "--content", "c", "--settings", "s",
            "--content-mirror", "http://10.0.0.5:8080/content"]);
        Assert.Equal(["https://cdn1.example.com/game", "http://10.0.0.5:8080/content"], options.ContentMirrors);
    }

    /// <summary>
    /// A trailing slash is dropped, so that a path such as "/content" can be appended without
    /// doubling it; a path like "/game" stays.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/", "https://cdn.example.com")]
    [InlineData("http://10.0.0.5:8080/game", "http://10.0.0.5:8080/game")]
    public void Public_url_and_fault_rules_are_taken_as_given(string publicUrl, string expected)
    {
        var options = DevServerOptions.Parse(["--content", "c", "--settings", "s", "--public-url", publicUrl, "--faults", "f.json"]);
        Assert.Equal((expected, "f.json"), (options.PublicUrl, options.FaultsFile));
    }

    /// <summary>
    /// The first two rows each lack a required option. The others give both and add one flaw: a bad
    /// or missing value, an unknown option, an address of the wrong form, seventeen mirrors, or a
    /// configuration port without its folder. Assert.Throws takes the exact type, so a subclass of
    /// ArgumentException would fail the test.
    /// </summary>
    [Theory]
    [InlineData("--content", "c")]
    [InlineData("--settings", "s")]
    [InlineData("--content", "c", "--settings", "s", "--port", "70000")]
    [InlineData("--content", "c", "--settings", "s", "--port", "-1")]
    [InlineData("--content", "c", "--settings", "s", "--port")]
    [InlineData("--content", "c", "--settings", "s", "--verbose", "x")]
    [InlineData("--content", "c", "--settings", "s", "--public-url", "cdn.example.com")]
    [InlineData("--content", "c", "--settings", "s", "--public-url", "ftp://cdn.example.com")]
    [InlineData("--content", "c", "--settings", "s", "--public-url", "https://cdn.example.com/?v=1")]
    [InlineData("--content", "c", "--settings", "s", "--faults")]
    [InlineData("--content", "c", "--settings", "s", "--content-mirror", "file:///srv/publish")]
    [InlineData("--content", "c", "--settings", "s", "--content-mirror", "https://user:pw@cdn.example.com")]
    [InlineData("--content", "c", "--settings", "s", "--content-mirror")]
    [InlineData("--content", "c", "--settings", "s", "--content-mirror", "http://m/1", "--content-mirror", "http://m/2", "--content-mirror", "http://m/3",
        "--content-mirror", "http://m/4", "--content-mirror", "http://m/5", "--content-mirror", "http://m/6", "--content-mirror", "http://m/7",
        "--content-mirror", "http://m/8", "--content-mirror", "http://m/9", "--content-mirror", "http://m/10", "--content-mirror", "http://m/11",
        "--content-mirror", "http://m/12", "--content-mirror", "http://m/13", "--content-mirror", "http://m/14", "--content-mirror", "http://m/15",
        "--content-mirror", "http://m/16", "--content-mirror", "http://m/17")]
    [InlineData("--content", "c", "--settings", "s", "--config-port", "8443")]
    [InlineData("--content", "c", "--settings", "s", "--config", "cfg", "--config-port", "x")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args));

    /// <summary>
    /// The last row lacks --settings, so asking for help must win over the check for required
    /// options.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--content", "c", "--help")]
    public async Task Help_prints_every_option_and_exits_0(params string[] args)
    {
        var run = await ChildProcess.RunAsync(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), args);

        // Help is an answer, not a failure: it goes to standard output and leaves the error stream
        // empty, whereas a wrong argument puts the usage on the error stream and exits with 2.
        Assert.Equal((0, ""), (run.ExitCode, run.Error));
        Assert.StartsWith(DevServerOptions.Usage, run.Output);
        // The line feed and indent before the name and the space after it tie the match to an
        // option's own line; without that space "--config-port" would also satisfy the search for
        // "--config".
        foreach (var option in new[] { "--content", "--settings", "--port", "--public-url", "--content-mirror", "--faults", "--config", "--config-port" })
            Assert.Contains("\n  " + option + " ", run.Output);
    }

    [Fact]
    public async Task A_wrong_argument_still_exits_2_with_the_usage()
    {
        var run = await ChildProcess.RunAsync(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--verbose", "x");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(DevServerOptions.Usage, run.Error);
    }

    /// <summary>
    /// Null stands for a settings file that is not there; the other rows write one that cannot be
    /// used.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"PayloadSubstitutes\":\"+/=\"}")]
    [InlineData("not json")]
    public void Missing_or_unusable_settings_stop_the_start(string? settings)
    {
        using var root = new TempFolder();
        var file = root["shellsettings.json"];
        if (settings is not null)
            File.WriteAllText(file, settings);
        // GetResult rethrows the exception itself, not an AggregateException, which the exact type
        // check here relies on.
        var error = Assert.Throws<InvalidOperationException>(() =>
            DevServerApp.StartAsync(new DevServerOptions { ContentFolder = root.Path, SettingsFile = file }, TextWriter.Null).GetAwaiter().GetResult());
        // The full path must be in the message, so that whoever starts the server sees which file
        // to mend.
        Assert.Contains(file, error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_port_already_taken_stops_the_start_with_a_reason(bool configPort)
    {
        using var root = new TempFolder();
        var settings = root.Write("shellsettings.json", "{\"PayloadSubstitutes\":\"-_.\"}");
        // Port 0 lets the system pick a free port, and the listener keeps it occupied until the
        // test ends. The number is known only after Start, so it must be read after that call.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        // Both the content and the configuration endpoints are asked for in either case, but just
        // one gets the taken port; the other gets 0 and cannot collide. The address in the message
        // therefore shows which of the two failed.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => DevServerApp.StartAsync(new DevServerOptions
        {
            ContentFolder = Directory.CreateDirectory(root["publish"]).FullName,
            SettingsFile = settings,
            Port = configPort ? 0 : port,
            ConfigFolder = root["config"],
            ConfigPort = configPort ? port : 0,
        }, TextWriter.Null));

        Assert.Contains($"127.0.0.1:{port}", error.Message);
        Assert.EndsWith("address already in use; choose another port, or 0 for a free one.", error.Message);
    }
}
