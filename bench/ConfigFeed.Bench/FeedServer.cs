/*
 * Runs a development server in this process, has a child process hold count change-feed requests
 * open against it, and prints what holding them costs. RunAsync lays out a temporary configuration
 * with version A active, measures the idle server, starts the clients and measures again once
 * their connections are established. It then activates version B, which lets the held requests
 * finish, and prints a table of the two measurements. The two processes keep in step through lines
 * on the child's redirected input and output.
 */
using System.Diagnostics;
using System.Globalization;
using GameShell.DevServer;
using GameShell.Server;

namespace ConfigFeed.Bench;

/// <summary>The server side: the development server in this process, measured while the clients' requests are held.</summary>
internal static class FeedServer
{
    public static async Task<int> RunAsync(int count)
    {
        var root = Directory.CreateTempSubdirectory("configfeed-bench-").FullName;
        try
        {
            var settings = Path.Combine(root, "shellsettings.json");
            File.WriteAllText(settings, "{\"PayloadSubstitutes\":\"-_.\"}");
            // CreateDirectory makes both levels and returns the inner one, so Parent is the config
            // folder itself.
            var config = Directory.CreateDirectory(Path.Combine(root, "config", "versions")).Parent!.FullName;
            File.WriteAllText(Path.Combine(config, "versions", "A.json"), "{\"classic_first_revive_gold_cost\":\"100\"}");
            // The clients send A as their known version, so the feed has nothing new for them
            // until this file names another one.
            File.WriteAllText(Path.Combine(config, "active"), "A\n");
            await using var server = await DevServerApp.StartAsync(new DevServerOptions
            {
                ContentFolder = Directory.CreateDirectory(Path.Combine(root, "publish")).FullName,
                SettingsFile = settings,
                ConfigFolder = config,
                ConfigFeed = new ConfigFeedLimits { MaxWaitSeconds = 120, MaxWaiters = count },
            }, TextWriter.Null);
            var port = new Uri(server.ConfigUrl!).Port;
            // Taken before the clients start, so the idle figures already include the running
            // server but none of the held requests.
            var before = Measure(port);

            // Starts this same assembly again with "clients" as its first argument, which Program
            // routes to FeedClients.RunAsync. A separate process keeps the clients' memory and
            // threads out of the figures measured here.
            using var clients = Process.Start(new ProcessStartInfo("dotnet",
                [typeof(FeedServer).Assembly.Location, "clients", server.ConfigUrl + "/remote-config/changes", server.CertificateSha256!, count.ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            var sent = Stopwatch.StartNew();
            Console.WriteLine("clients: " + await clients.StandardOutput.ReadLineAsync());
            var held = await WaitForHeldAsync(port, count, TimeSpan.FromSeconds(180));
            var holding = Measure(port);
            Console.WriteLine($"{held} connections held {sent.Elapsed.TotalSeconds:0.0} s after the first was sent");

            // Releases the clients from their ReadLineAsync; the line's text is ignored. Their
            // reply is read before the change is made, so their count of early answers can't
            // include answers caused by it.
            await clients.StandardInput.WriteLineAsync("go");
            Console.WriteLine("clients: " + await clients.StandardOutput.ReadLineAsync());
            var changed = Stopwatch.StartNew();
            // The version file is written before active names it, so a reader that follows active
            // to B finds the file there.
            File.WriteAllText(Path.Combine(config, "versions", "B.json"), "{\"classic_first_revive_gold_cost\":\"25\"}");
            File.WriteAllText(Path.Combine(config, "active"), "B\n");
            Console.WriteLine("clients: " + await clients.StandardOutput.ReadLineAsync() + $" (server side: {changed.ElapsedMilliseconds} ms after the change)");
            await clients.WaitForExitAsync();

            Console.WriteLine();
            Console.WriteLine("| | idle | " + count.ToString("N0", CultureInfo.InvariantCulture) + " held | per held request |");
            Console.WriteLine("|---|---|---|---|");
            // The fourth argument scales the growth per request: 1024 turns MiB into KiB, so 500
            // MiB more over 10,000 requests prints 51.2 KiB. Zero prints a dash instead.
            Row("established connections on the feed's port", before.Connections, holding.Connections, 1, "");
            Row("server resident memory (MiB)", before.Rss / 1048576.0, holding.Rss / 1048576.0, 1024, " KiB");
            Row("managed heap after a full collection (MiB)", before.Heap / 1048576.0, holding.Heap / 1048576.0, 1024, " KiB");
            Row("server threads", before.Threads, holding.Threads, 0, "");
            void Row(string what, double idle, double busy, double unit, string unitName) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {what} | {idle:0.#} | {busy:0.#} | {(unit == 0 ? "-" : ((busy - idle) * unit / count).ToString("0.##", CultureInfo.InvariantCulture) + unitName)} |"));
            return 0;
        }
        finally
        {
            // The server is declared inside the try block, so it has been disposed by the time its
            // folders are deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed record Figures(int Connections, long Rss, long Heap, int Threads);

    private static Figures Measure(int port)
    {
        // The second collection reclaims objects that the first one only queued for finalization,
        // so garbage doesn't pass for memory the requests hold.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new Figures(Established(port), self.WorkingSet64, GC.GetTotalMemory(forceFullCollection: true), self.Threads.Count);
    }

    /// <summary>
    /// Polls until count connections are established or the bound has passed. Running out of time
    /// doesn't throw: the last count seen is returned, and it may be below count.
    /// </summary>
    private static async Task<int> WaitForHeldAsync(int port, int count, TimeSpan bound)
    {
        var deadline = Stopwatch.StartNew();
        int now;
        while ((now = Established(port)) < count && deadline.Elapsed < bound)
            await Task.Delay(200);
        // Settled: the last requests reach the feed shortly after their connection.
        await Task.Delay(2000);
        return now;
    }

    /// <summary>The server side's established TCP connections on <paramref name="port"/>, from /proc/net/tcp and tcp6.</summary>
    private static int Established(int port)
    {
        // These tables list ports as four upper-case hex digits, so port 5000 is matched as
        // ":1388".
        var local = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        // Field 1 is the local address and field 3 the state, where 01 means established. The
        // clients' ends on the same machine carry this port in the remote field, so each
        // connection counts once. A table that doesn't exist is skipped, and the header line
        // matches nothing.
        return new[] { "/proc/net/tcp", "/proc/net/tcp6" }.Where(File.Exists).SelectMany(File.ReadLines)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(f => f.Length > 3 && f[1].EndsWith(local, StringComparison.Ordinal) && f[3] == "01");
    }
}
