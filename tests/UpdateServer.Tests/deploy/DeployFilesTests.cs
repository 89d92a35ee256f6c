/*
 * Checks the deployment files by running systemd-analyze and a container builder on them, and by
 * comparing two times written in the systemd unit. The tests that need a tool carry attributes
 * that skip them where DeployTools does not find it, so their bodies can take the tool as present.
 * The comparison of the times needs only the unit's text and runs everywhere.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

/// <summary>The systemd unit and the container file of deploy/, checked with the tools that read them.</summary>
public sealed partial class DeployFilesTests
{
    private static readonly string Unit = Path.Combine(DeployTools.Repository(), "deploy", "systemd", "gameshell-updateserver.service");

    [SystemdFact]
    public async Task The_unit_verifies_without_a_warning_and_its_hardening_scores_low()
    {
        // The changed unit is written to a temporary folder under its own file name, since systemd
        // tells the type of a unit by its suffix.
        using var folder = new TempFolder();
        // verify checks that the program exists: the unit's /usr/bin/dotnet becomes this machine's dotnet.
        var unit = folder.Write(Path.GetFileName(Unit), File.ReadAllText(Unit).Replace("=/usr/bin/dotnet ", "=" + DeployTools.Find("dotnet") + " ", StringComparison.Ordinal));

        var verify = await SystemdAnalyzeAsync(folder.Path, "verify", unit);
        // Exposure 0 to 100 (shown as 0.0 to 10.0); 35 is well inside systemd's "OK".
        var security = await SystemdAnalyzeAsync(folder.Path, "security", "--offline=yes", "--threshold=35", unit);

        // verify can print warnings and still exit with 0, so the output has to be empty as well.
        Assert.True(verify.ExitCode == 0 && verify.Lines.Count == 0, "systemd-analyze verify: " + string.Join('\n', verify.Lines));
        Assert.True(security.ExitCode == 0, "systemd-analyze security: " + string.Join(" ", security.Lines.Where(l => l.Contains("exposure", StringComparison.Ordinal))));
    }

    [Fact]
    public void The_unit_lets_the_drain_end_before_systemd_kills()
    {
        var text = File.ReadAllText(Unit);
        // If the line is missing or written differently, the group is empty and int.Parse throws,
        // which fails the test.
        var drain = int.Parse(Drain().Match(text).Groups[1].Value, CultureInfo.InvariantCulture);
        var stop = int.Parse(TimeoutStop().Match(text).Groups[1].Value, CultureInfo.InvariantCulture);

        // Both ends are included: a drain of 20 seconds allows a stop time-out from 22 to 50.
        Assert.InRange(stop, drain + 2, drain + 30);
    }

    [ContainerBuildFact]
    public async Task The_container_file_builds_an_image_that_runs_as_a_user_without_rights_and_checks_its_health()
    {
        var (sdk, runtime) = DeployTools.Images!.Value;
        // A random tag keeps runs on the same machine apart, and the removal below hits only this
        // run's image.
        var tag = "gameshell-updateserver-test:" + Guid.NewGuid().ToString("N")[..12];
        var builder = DeployTools.ContainerBuilder!;
        // One limit covers the build and the inspection together.
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(15));
        var repository = DeployTools.Repository();
        try
        {
            var build = await StartedProcess.RunAsync(builder, ["build", "-f", Path.Combine(repository, "deploy", "container", "Containerfile"),
                "--build-arg", "SDK_IMAGE=" + sdk, "--build-arg", "RUNTIME_IMAGE=" + runtime, "-t", tag, repository], repository, bound.Token);
            Assert.True(build.ExitCode == 0, string.Join('\n', build.Lines.TakeLast(30)));
            var inspect = await StartedProcess.RunAsync(builder, ["image", "inspect", "--format", "{{.Config.User}} {{json .Config.Healthcheck.Test}}", tag], repository, bound.Token);

            Assert.Equal(0, inspect.ExitCode);
            // The space after the group id belongs to the check: without it 10001:100012 would
            // pass too.
            Assert.StartsWith("10001:10001 ", inspect.Lines[0], StringComparison.Ordinal);
            Assert.Contains("/healthz", inspect.Lines[0], StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed or timed-out build as well, so it must not use the token above,
            // which may already be cancelled. Its exit code is ignored, as there may be no image
            // to remove.
            await StartedProcess.RunAsync(builder, ["image", "rm", "-f", tag], repository, CancellationToken.None);
        }
    }

    private static async Task<(int ExitCode, IReadOnlyList<string> Lines)> SystemdAnalyzeAsync(string folder, params string[] arguments)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        return await StartedProcess.RunAsync(DeployTools.Systemd!, arguments, folder, bound.Token);
    }

    /// <summary>
    /// Both patterns must match a whole line of digits, so a value with a unit, such as 30s, is not
    /// found.
    /// </summary>
    [GeneratedRegex(@"^Environment=UpdateServer__ShutdownSeconds=(\d+)$", RegexOptions.Multiline)]
    private static partial Regex Drain();

    [GeneratedRegex(@"^TimeoutStopSec=(\d+)$", RegexOptions.Multiline)]
    private static partial Regex TimeoutStop();
}
