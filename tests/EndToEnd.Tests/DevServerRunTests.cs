/*
 * Starts the development server through dotnet run from a temporary folder, passing the content
 * and settings paths relative to it. The listening line is taken as the sign that the server
 * resolved them there and not in its project folder.
 */
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The development server started with `dotnet run`, as the README's steps type it.</summary>
[Collection(RepositoryBuilds.Name)]
public sealed class DevServerRunTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Dotnet_run_reads_the_paths_it_is_given_from_the_folder_it_was_typed_in()
    {
        _folder.Write("publish/ABconfig.json", "{\"ResVersion\":2,\"BundleInfoList\":[]}");
        _folder.Write("install/Resources/shellsettings.json", "{\"PayloadSubstitutes\":\"-_.\"}");

        // With --no-build the tool must already be built in this same configuration. Port 0 lets
        // the system pick a free port, so the expected line is matched only up to the port.
        using var server = StartedProcess.Start("dotnet",
            ["run", "--no-build", "-c", BuiltOutputs.Configuration, "--project", Path.Combine(BuiltOutputs.Root, "tools", "DevServer"), "--",
                "--content", "publish", "--settings", "install/Resources/shellsettings.json", "--port", "0"],
            _folder.Path);
        var listening = await server.WaitForLineAsync(l => l.StartsWith("DevServer listening on http://127.0.0.1:", StringComparison.Ordinal),
            TimeSpan.FromSeconds(60));

        Assert.True(listening is not null, string.Join(Environment.NewLine, server.Lines));
    }
}
