using System.Diagnostics;
using System.Globalization;

using GameShell.Tests.Support;

namespace Engine.Tests.Preferences;

/// <summary>
/// A child process writes into the store and reports each set that returned; it is killed with SIGKILL in the
/// middle of its writes, and every reported set must read back after the store is opened again.
/// </summary>
public sealed class KilledWriterTests : IDisposable
{
    private const int AcknowledgedBeforeKill = 3000;
    private static readonly TimeSpan ChildDeadline = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(BackendUnderTest.Names), MemberType = typeof(BackendUnderTest))]
    public void Every_set_that_returned_before_a_sigkill_reads_back_after_a_restart(string name)
    {
        if (OperatingSystem.IsWindows())
            return; // SIGKILL is a Unix signal; Process.Kill on Unix sends it.

        var acknowledged = -1;
        using (var child = StartWriter(name))
        {
            try
            {
                Assert.Equal("ready", ReadLine(child));
                while (acknowledged < AcknowledgedBeforeKill)
                {
                    var line = ReadLine(child);
                    Assert.StartsWith("ack ", line);
                    acknowledged = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
                }
                child.Kill();
                // The lines the child printed before it died count too; a line cut by the kill reads lower, never higher.
                while (child.StandardOutput.ReadLine() is { } late)
                {
                    if (late.StartsWith("ack ", StringComparison.Ordinal)
                        && int.TryParse(late.AsSpan(4), CultureInfo.InvariantCulture, out var number))
                        acknowledged = Math.Max(acknowledged, number);
                }
                Assert.True(child.WaitForExit(ChildDeadline), "the killed writer did not end");
                Assert.Equal(128 + 9, child.ExitCode);
            }
            finally
            {
                if (!child.HasExited)
                    child.Kill();
            }
        }

        using var store = BackendUnderTest.Named(name).Open(_folder.Path);
        for (var i = 0; i <= acknowledged; i++)
        {
            Assert.Equal(i, store.GetInt("key" + i.ToString(CultureInfo.InvariantCulture), -1));
            Assert.Equal("value " + i.ToString(CultureInfo.InvariantCulture), store.GetText("textkey" + i.ToString(CultureInfo.InvariantCulture)));
        }
        // Nothing half-written: at most the one set in flight at the kill is there beyond the acknowledged ones.
        Assert.InRange(store.Count, 2 * (acknowledged + 1), 2 * (acknowledged + 2));
    }

    private Process StartWriter(string backend)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PreferenceWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(backend);
        start.ArgumentList.Add(_folder.Path);
        return Process.Start(start) ?? throw new InvalidOperationException("The writer process did not start.");
    }

    private static string ReadLine(Process child)
    {
        var read = child.StandardOutput.ReadLineAsync();
        if (!read.Wait(ChildDeadline))
            throw new TimeoutException("The writer printed nothing for " + ChildDeadline);
        return read.Result ?? throw new InvalidOperationException(
            "The writer ended early: " + child.StandardError.ReadToEnd());
    }
}
