/*
 * Starts UpdateRunner.dll as a child process on the rig's folders, kills it at a chosen point,
 * then starts it again and lets it finish. The download test polls the staged files and kills the
 * child itself, while the install test lets strace kill it at an exact file operation. Between the
 * two starts the tests check what the kill left on disk. The request counts at the end show which
 * bundles had to be fetched again.
 */
using System.Diagnostics;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

/// <summary>
/// A real start of the update in a child process, killed with SIGKILL in the middle of its downloads or of its
/// install; the next start must end with the published files, byte for byte, and the published manifest saved.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class KilledUpdateTests : IDisposable
{
    private static readonly TimeSpan ChildDeadline = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Filled from the process's error-reading callback and read by the test thread, so each access
    /// locks the list.
    /// </summary>
    private readonly List<string> _childErrors = [];
    private UpdateRig _rig;

    public KilledUpdateTests() => _rig = new UpdateRig();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Its presence after a kill shows that the install had been committed but not finished.
    /// </summary>
    private string Journal => _rig.DownloadFolder + "/" + BundleInstaller.JOURNAL_FILE_NAME;

    [Fact]
    public void A_start_killed_while_downloading_is_resumed_by_the_next_one()
    {
        if (!OperatingSystem.IsLinux())
            return; // SIGKILL is a Unix signal; Process.Kill on Unix sends it.
        _rig.Dispose();
        // The first requests for b0004 and b0005 stop after 100 bytes for 60 seconds, so the other
        // three can finish while these two are caught halfway. Second requests are served
        // normally.
        _rig = new UpdateRig(faults: "[{\"path\":\"/content/b0004.ab\",\"firstRequests\":1,\"stallSeconds\":60,\"stallAfterBytes\":100},"
            + "{\"path\":\"/content/b0005.ab\",\"firstRequests\":1,\"stallSeconds\":60,\"stallAfterBytes\":100}]");
        var files = Bundles(5, 20_000);
        Prepare(files);

        using (var first = StartRunner())
        {
            WaitFor(() => TempEntries() == 3, first);
            first.Kill();
            Assert.True(first.WaitForExit(ChildDeadline));
            // .NET reports a child ended by a signal as 128 plus the signal number, here 137.
            Assert.Equal(128 + 9, first.ExitCode);
        }
        Assert.False(File.Exists(_rig.HotfixManifest));

        RunToTheEnd();
        AssertPublishedSetInstalled(files);
        // The first three were kept from the killed start and not requested again; the two stalled
        // ones needed one more request each.
        Assert.Equal([1, 1, 1, 2, 2], files.Select(f => _rig.Gets(f.Name)));
    }

    /// <summary>
    /// The kill comes before the operation on the named file, and bundles move in name order:
    /// stopping at b0300 leaves 299 moved. The last case stops at the journal, when all 600 are in
    /// place.
    /// </summary>
    [Theory]
    [InlineData("just after the journal's commit", "AssetBundles_Downloaded/set/b0001.ab", 0)]
    [InlineData("in the middle of the moves", "AssetBundles_Downloaded/set/b0300.ab", 299)]
    [InlineData("after the manifest was saved", "AssetBundles_Downloaded/ABconfig.json.install", 600)]
    public void A_start_killed_while_installing_leaves_a_set_the_next_start_completes(string moment, string killAtPath, int movedBeforeKill)
    {
        if (!OperatingSystem.IsLinux())
            return;
        Assert.True(File.Exists(Strace), "The install kill test needs strace (apt-get install strace): it kills the child at an exact file operation.");
        var files = Bundles(600, 300, "set/");
        Prepare(files);

        using (var first = StartRunner(_rig.DataFolder + "/" + killAtPath))
        {
            Assert.True(first.WaitForExit(ChildDeadline), "the child was not killed " + moment);
            // strace ends itself with the signal that killed its child, so the code is the same as
            // for a direct kill.
            Assert.Equal(128 + 9, first.ExitCode);
        }
        Assert.True(File.Exists(Journal));
        Assert.Equal(movedBeforeKill, _rig.FilesIn(_rig.BundleFolder).Length);
        // The manifest may exist only once all 600 bundles have moved; saved earlier, it would
        // describe a set that is not yet whole.
        Assert.Equal(movedBeforeKill == files.Length, File.Exists(_rig.HotfixManifest));

        RunToTheEnd();
        AssertPublishedSetInstalled(files);
        // One request per bundle over both starts means the second start completed the install
        // from files already on disk.
        Assert.All(files, f => Assert.Equal(1, _rig.Gets(f.Name)));
    }

    private static string Strace => "/usr/bin/strace";

    /// <summary>
    /// Four padded digits make ordinal name order equal number order, which the counts of moved
    /// files rely on. Each length differs by its index, so swapped bundles cannot compare equal.
    /// </summary>
    private static (string Name, byte[] Bytes)[] Bundles(int count, int size, string folder = "") =>
        [.. Enumerable.Range(1, count).Select(i => ($"{folder}b{i:D4}.ab", DownloadHost.Bytes(size + i, i)))];

    private void Prepare((string Name, byte[] Bytes)[] files)
    {
        _rig.Publish(13, files);
        // The packaged manifest is older and lists no bundles, so every published one has to be
        // downloaded.
        _rig.Host.WriteResource("ABconfig.json", "{\"ResVersion\":12,\"BundleInfoList\":[]}");
    }

    private int TempEntries() => UpdateRig.StagedIn(_rig.DownloadFolder).Length;

    private void AssertPublishedSetInstalled((string Name, byte[] Bytes)[] files)
    {
        Assert.Equal(files.Select(f => f.Name).Order(StringComparer.Ordinal), _rig.FilesIn(_rig.BundleFolder));
        foreach (var (name, bytes) in files)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
        Assert.Equal(File.ReadAllBytes(_rig.Published("ABconfig.json")), File.ReadAllBytes(_rig.HotfixManifest));
        // The download folder held the journal and staged files, so its absence shows that nothing
        // is left to resume.
        Assert.False(Directory.Exists(_rig.DownloadFolder));
    }

    /// <summary>The next start: runs to its end, which must be a successful check.</summary>
    private void RunToTheEnd()
    {
        using var next = StartRunner();
        // Reading begins before the wait, because a child blocked on a full output pipe would
        // never exit.
        var output = next.StandardOutput.ReadToEndAsync();
        Assert.True(next.WaitForExit(ChildDeadline), "the next start did not end");
        Assert.True(output.Wait(ChildDeadline));
        Assert.Equal(0, next.ExitCode);
        Assert.True(output.Result.Contains("complete True", StringComparison.Ordinal), output.Result + ChildErrors);
    }

    private string ChildErrors
    {
        get
        {
            lock (_childErrors)
                return "\nIts warnings and errors:\n" + string.Join('\n', _childErrors);
        }
    }

    /// <summary>
    /// Starts the runner on the rig's folders. With <paramref name="killAt"/> it runs under strace, which sends
    /// SIGKILL when the process first moves or deletes the file at that path, before the move or delete happens.
    /// </summary>
    private Process StartRunner(string? killAt = null)
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "UpdateRunner.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(killAt is null ? dotnet : Strace)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (killAt is not null)
        {
            // A move or delete can reach the kernel through any of these calls, so all are
            // watched.
            const string calls = "rename,renameat,renameat2,unlink,unlinkat";
            // -f follows the runtime's threads, -P narrows the calls to the one path, and when=1
            // fires at the first match. The trace goes to /dev/null to keep it out of the child's
            // error output.
            foreach (var arg in new[] { "-f", "-qq", "-o", "/dev/null", "-e", "trace=" + calls, "-P", killAt, "-e", "inject=" + calls + ":signal=KILL:when=1", dotnet })
                start.ArgumentList.Add(arg);
        }
        start.ArgumentList.Add(runner);
        start.ArgumentList.Add(_rig.Host.InstallFolder);
        start.ArgumentList.Add(_rig.DataFolder);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The runner did not start.");
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_childErrors)
                _childErrors.Add(e.Data ?? "");
        };
        // Begun after the handler is attached, so no line is missed; it also keeps the error pipe
        // from filling up.
        process.BeginErrorReadLine();
        return process;
    }

    private void WaitFor(Func<bool> condition, Process child)
    {
        var deadline = Environment.TickCount64 + (long)ChildDeadline.TotalMilliseconds;
        while (!condition())
        {
            if (child.HasExited)
            {
                // The overload without a timeout also waits for redirected error output to be
                // handled, so ChildErrors is complete in the message.
                child.WaitForExit();
                throw new InvalidOperationException($"The runner ended early ({child.ExitCode}): " + child.StandardOutput.ReadToEnd() + ChildErrors);
            }
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The runner never reached the awaited state.");
            Thread.Sleep(5);
        }
    }
}
