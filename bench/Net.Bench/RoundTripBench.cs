/*
 * Measures how much time the request queue and frame loop add to a network round trip. RunAsync
 * writes the content and settings files, starts the server and the engine host on them, and then
 * does two transfers per round: a bare one that is polled without frames, and a queued one that is
 * delivered while the loop runs frame by frame. The times and frame counts of each round go into
 * arrays, from which the medians and the worst case are printed. The host is disposed before the
 * server, in reverse order of declaration.
 */
using System.Diagnostics;
using Game.Hotfix;
using GameShell.DevServer;
using GameShell.Engine;
using GameShell.Engine.Platform;
using GameShell.Engine.Web;
using HttpClient = Game.Hotfix.HttpClient;

namespace Net.Bench;

/// <summary>
/// A queued "hot_update_check" through the shell's request queue against the DevServer on loopback, with the frame
/// loop paced at 60 frames per second, compared with the bare web transfer of the same body.
/// </summary>
internal static class RoundTripBench
{
    private const int Rounds = 60;
    private const int FrameRate = 60;

    public static async Task RunAsync(string work)
    {
        var content = Directory.CreateDirectory(Path.Combine(work, "publish")).FullName;
        File.WriteAllText(Path.Combine(content, "ABconfig.json"), "{\"ResVersion\":7,\"BundleInfoList\":[]}");
        var install = Directory.CreateDirectory(Path.Combine(work, "install")).FullName;
        var resources = Directory.CreateDirectory(Path.Combine(install, "Resources")).FullName;
        var settings = Path.Combine(resources, "shellsettings.json");
        // The server and the host both read from this install folder's files, so these are written
        // before either starts.
        File.WriteAllText(settings, "{\"PayloadSubstitutes\":\"-_.\"}");
        File.WriteAllText(Path.Combine(resources, "gameconfig.json"), "{\"VersionName\":\"1.0.0\",\"EnableNetwork\":true}");

        await using var server = await DevServerApp.StartAsync(new DevServerOptions { ContentFolder = content, SettingsFile = settings }, TextWriter.Null);
        using var host = EngineHost.Start(new EngineOptions
        {
            InstallFolder = install,
            DataFolder = Path.Combine(work, "data"),
            Network = NetworkAccess.LocalNetwork,
        });
        LogUtil.SetLogLevel(E_LogLevel.Warning);
        host.Clock.TargetFrameRate = FrameRate;
        var client = host.World.CreateObject("http").AddComponent<HttpClient>();
        var url = server.Url + "/hot_update_check";
        // Built once, outside the timing, from the same request type that the queued message
        // carries.
        var bareBody = client.GetBytes(JsonHelper.SerializeObject(new PayloadEnvelope
        {
            payload = HttpClient.GZipCompressString(JsonHelper.SerializeObject(new Proto_UpdateABReq())),
        }));

        var network = new double[Rounds];
        var queued = new double[Rounds];
        var frames = new long[Rounds];
        // Rounds -5 to -1 warm up both paths; they run in full but are not stored.
        for (var round = -5; round < Rounds; round++)
        {
            var bare = Stopwatch.StartNew();
            using (var transfer = WebTransfer.Post(url, bareBody, "application/json").Send())
            {
                // Spinning instead of sleeping notices the end of the transfer at once, so no
                // timer delay or frame wait enters the bare time.
                while (!transfer.IsDone)
                    Thread.SpinWait(50);
            }
            var networkSeconds = bare.Elapsed.TotalSeconds;

            var delivered = false;
            var msg = new HttpRequestMsg
            {
                ProtoId = Proto_UpdateABReq.PROTO_ID,
                Url = url,
                RequestData = new Proto_UpdateABReq(),
                ResponseType = typeof(Proto_UpdateABResp),
                IsEnqueue = true,
                RetryMode = ERequestRetryMode.Interval5,
            };
            // Only a response of the expected type ends the loop below. Handlers run in the order
            // they were added, and the one that stops the watch runs in the same call, before the
            // loop looks at the flag again.
            msg.HandleResponse += r => delivered = r is Proto_UpdateABResp;
            // The request is made inside a frame, as game code makes it; delivery comes on a later frame.
            long startFrame = 0;
            long deliveredFrame = 0;
            var watch = new Stopwatch();
            msg.HandleResponse += _ =>
            {
                watch.Stop();
                deliveredFrame = host.Clock.FrameCount;
            };
            // The posted action runs once the loop below is turning, so the clock starts inside a
            // frame and not before it. Starting the watch here would also count the wait for that
            // frame.
            host.MainThread.Post(() =>
            {
                startFrame = host.Clock.FrameCount;
                watch.Start();
                client.Request(msg);
            });
            // One frame at a time, so the flag is checked after each and no further frames are run
            // once the response is delivered.
            while (!delivered)
                host.Loop.Run(maxFrames: 1);
            if (round < 0)
                continue;
            network[round] = networkSeconds;
            queued[round] = watch.Elapsed.TotalSeconds;
            frames[round] = deliveredFrame - startFrame;
        }

        // The medians and the [^1] maximums below rely on this sorting. Afterwards the same index
        // in the two arrays no longer means the same round. The frame counts stay unsorted, as
        // only their minimum and maximum are used.
        Array.Sort(network);
        Array.Sort(queued);
        var frameMs = 1000.0 / FrameRate;
        // The difference of the medians in frames: 20 ms queued and 3.3 ms bare leave 16.7 ms,
        // which is one frame at 60 per second.
        var added = (queued[Rounds / 2] - network[Rounds / 2]) * 1000 / frameMs;
        Console.WriteLine($"loopback round trip over {Rounds} rounds at {FrameRate} frames/s (a frame is {frameMs:F1} ms):");
        Console.WriteLine($"  bare web transfer: median {network[Rounds / 2] * 1000:F2} ms, max {network[^1] * 1000:F2} ms");
        Console.WriteLine($"  queued request to delivery: median {queued[Rounds / 2] * 1000:F2} ms, max {queued[^1] * 1000:F2} ms");
        // Takes the whole frames that the slowest bare transfer fills away from the highest frame
        // count. With a slowest transfer of 20 ms, which is 1.2 frames and so 1, a maximum of 2
        // frames gives 1 and meets the goal.
        var worst = frames.Max() - Math.Floor(network[^1] * 1000 / frameMs);
        Console.WriteLine($"  frames from the requesting frame to the delivering frame: min {frames.Min()}, max {frames.Max()}");
        Console.WriteLine($"  added over the network time: median {added:F2} frames, worst {worst:F0} (goal at most 1) {(worst <= 1 ? "met" : "MISSED")}");
    }
}
