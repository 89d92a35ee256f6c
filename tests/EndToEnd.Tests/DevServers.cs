using GameShell.Demo;

namespace EndToEnd.Tests;

/// <summary>The development servers one test starts, each with a device pointed at it; all stop with the test.</summary>
internal sealed class DevServers : IDisposable
{
    private readonly List<DevServerProcess> _started = [];

    /// <summary>
    /// Serves <paramref name="content"/> to <paramref name="device"/>, faulty as the rules of <paramref name="faults"/>
    /// (the fault mode's JSON) say when given, and warms the server up.
    /// </summary>
    public async Task<DevServerProcess> ServeAsync(Device device, string content, string? faults = null)
    {
        string? faultsFile = null;
        if (faults is not null)
        {
            faultsFile = Path.Combine(device.Data, "..", "faults.json");
            File.WriteAllText(faultsFile, faults);
        }
        var server = await DevServerProcess.StartAsync(BuiltOutputs.DevServer, content,
            Path.Combine(device.Install, "Resources", "shellsettings.json"), faults: faultsFile);
        _started.Add(server);
        device.PointAt(server);
        // One request first, so that the server's own start-up work is not spent inside the check's 3-second wait.
        using var warmUp = new HttpClient();
        using var _ = await warmUp.GetAsync(server.Url + "/content/ABconfig.json.sig");
        return server;
    }

    /// <summary>How many GET requests of <paramref name="path"/> the server answered (with <paramref name="status"/> when given).</summary>
    public static int Requests(DevServerProcess server, string path, string? status = null) =>
        server.Lines.Count(l => l.StartsWith($"DevServer,GET {path},{status}", StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var server in _started)
            server.Dispose();
    }
}
