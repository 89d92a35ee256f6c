/*
 * Reads the server's own output to see how one update check is logged. The first test waits for
 * the entry and parses its JSON fields; the second stops the server first, so that the complete
 * output can be searched for further lines naming the request path.
 */
using System.Globalization;
using System.Text.Json;
using GameShell.Demo;

namespace UpdateServer.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Each_request_is_one_JSON_log_entry_with_its_path_status_and_the_check_note()
    {
        using var server = new RunningUpdateServer();
        server.Publish(9);
        await Wire.CheckAsync(server.Url);

        string? entry = null;
        // The entry may reach the output after the answer has reached the client, so the lines are
        // searched again until it is there.
        await Wire.UntilAsync(() => Task.FromResult((entry = server.Process.Lines.FirstOrDefault(line =>
            line.Contains("GameShell.UpdateServer.Requests", StringComparison.Ordinal) && line.Contains("hot_update_check", StringComparison.Ordinal))) is not null));
        using var json = JsonDocument.Parse(entry!);
        var state = json.RootElement.GetProperty("State");

        Assert.Equal(("POST", "/hot_update_check", 200), (state.GetProperty("Method").GetString(), state.GetProperty("Path").GetString(), state.GetProperty("Status").GetInt32()));
        Assert.Contains("res_version=9", state.GetProperty("Note").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_check_writes_its_one_entry_and_no_other_line_of_the_framework_names_it()
    {
        using var server = new RunningUpdateServer();
        server.Publish(9);
        await Wire.CheckAsync(server.Url);

        // A stop writes out every entry still queued before the process ends.
        using (var signal = StartedProcess.Start("kill", ["-TERM", server.Process.Id.ToString(CultureInfo.InvariantCulture)], "."))
            Assert.Equal(0, await signal.WaitForExitAsync());
        // Twice the default shutdown bound of 20 seconds.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        Assert.Equal(0, await server.Process.WaitForExitAsync(bound.Token));

        // Fails on a second matching line as well as on none.
        var entry = Assert.Single(server.Process.Lines, line => line.Contains("hot_update_check", StringComparison.Ordinal));
        Assert.Contains("GameShell.UpdateServer.Requests", entry, StringComparison.Ordinal);
    }
}
