/*
 * Measures how a changed file reaches a client that still has the older one: each tool fetches the
 * same published file, and each result is checked by MD5 before the next step. RunAsync prepares
 * one work folder, one nginx and one engine host, then passes the variants from Cases one at a
 * time to RunCaseAsync. That method publishes a variant with its index, signature, block digests
 * and .zsync file, then times the tools in turn through Timed, WholeAsync and DeltaAsync. The host
 * must be running before any of this, since WholeAsync takes it from EngineHost.Current. A failed
 * tool, a wrong file or a delta that falls back throws, so a printed table stands for rounds that
 * all succeeded.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Web;
using GameShell.Tests.Support;

namespace Update.Bench;

/// <summary>
/// One changed 256 MiB file rebuilt from its older version, by the shell's delta build and by zsync, both from nginx
/// on 127.0.0.1, beside the full download of it by the shell's transfer and by curl: 1 % of the bytes changed in ten
/// places, and 1 MiB inserted at the start. Bytes fetched count everything each side needs over the wire (the chunk
/// index and its signature; the .zsync file). The engine side is stepped at 60 frames a second. Also the chunker's
/// speed alone over the same bytes in memory.
/// </summary>
internal static class DeltaRun
{
    /// <summary>
    /// 268,435,456 bytes, which still fits an int and therefore a single array.
    /// </summary>
    private const int Size = 256 << 20;
    /// <summary>
    /// Odd, so that index Rounds / 2 of the rows sorted by time is the true middle one.
    /// </summary>
    private const int Rounds = 3;

    /// <summary>
    /// Returns 2 when a tool is absent and 0 once both cases are done; everything else that goes
    /// wrong leaves as an exception, after the work folder is deleted.
    /// </summary>
    public static async Task<int> RunAsync()
    {
        if (NginxServer.Executable is null || !File.Exists("/usr/bin/zsync") || !File.Exists("/usr/bin/zsyncmake") || !File.Exists("/usr/bin/curl"))
        {
            Console.Error.WriteLine("needs nginx, curl, zsync and zsyncmake.");
            return 2;
        }
        var work = Directory.CreateTempSubdirectory("gameshell-deltabench-").FullName;
        try
        {
            // zsync asks for many ranges in one request, which the deployed configuration answers whole; only that changes.
            using var nginx = NginxServer.Start(Path.Combine(work, "nginx"), config => config.Replace("max_ranges 1;", "max_ranges 1024;"));
            // The seed is fixed, so repeated runs on one runtime work on the same bytes and cut
            // the same chunks.
            var old = new byte[Size];
            new Random(26).NextBytes(old);
            var oldPath = Path.Combine(work, "old.ab");
            File.WriteAllBytes(oldPath, old);
            ChunkerSpeed(old);
            // The shell logs and times its transfers through an engine host; its frames are stepped here.
            Directory.CreateDirectory(Path.Combine(work, "install"));
            Directory.CreateDirectory(Path.Combine(work, "data"));
            using var host = EngineHost.Start(new EngineOptions { InstallFolder = Path.Combine(work, "install"), DataFolder = Path.Combine(work, "data") });
            var (publicKey, privateKey) = ManifestSignature.CreateKeyPair();
            // Cases is a lazy iterator: the second variant is built only after the first has been
            // published, measured and printed. Each case overwrites the previous one's files in
            // nginx's content folder.
            foreach (var (title, changed, changedBytes) in Cases(old))
                await RunCaseAsync(title, changed, changedBytes, oldPath, nginx, work, new HostWebTransfers(host), publicKey, privateKey);
            return 0;
        }
        finally
        {
            // The host and nginx are declared inside the try, so both are disposed before their
            // folders are deleted here.
            Directory.Delete(work, recursive: true);
        }
    }

    private static IEnumerable<(string Title, byte[] Changed, long ChangedBytes)> Cases(byte[] old)
    {
        // A copy, because the untouched old bytes are needed again for the second variant.
        var edited = old.ToArray();
        var random = new Random(27);
        // 268,435,456 / 100 / 10 gives 268,435 bytes a place, so the ten places make 2,684,350
        // changed bytes.
        var place = Size / 100 / 10;
        // Each place lies in its own tenth of the file. A tenth is 26,843,545 bytes and the random
        // offset stays below 13,421,772, so a place ends at most 13,690,206 bytes into its tenth:
        // places cannot overlap or run past the end.
        for (var i = 0; i < 10; i++)
            random.NextBytes(edited.AsSpan(i * (Size / 10) + random.Next(Size / 20), place));
        yield return ("1 % changed in ten places", edited, 10L * place);
        // Every old byte moves up by 1 MiB, so nothing matches at its former offset and a tool has
        // to find the old content by what it holds.
        var inserted = new byte[Size + (1 << 20)];
        random.NextBytes(inserted.AsSpan(0, 1 << 20));
        old.CopyTo(inserted, 1 << 20);
        yield return ("1 MiB inserted at the start", inserted, 1 << 20);
    }

    private static void ChunkerSpeed(byte[] data)
    {
        // Five passes over the data are timed for cutting alone, then one scan that also hashes
        // each chunk.
        var times = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            var clock = Stopwatch.StartNew();
            var chunks = 0;
            // Each cut starts where the last one ended and sees at most MAX_BYTES, or what is left
            // near the end. The loop relies on CutLength returning at least 1 for a non-empty
            // span.
            for (var at = 0; at < data.Length; chunks++)
                at += ContentChunker.CutLength(data.AsSpan(at, Math.Min(data.Length - at, ContentChunker.MAX_BYTES)));
            times.Add(clock.Elapsed.TotalSeconds);
            if (chunks == 0)
                throw new InvalidOperationException();
        }
        // Ascending order makes times[2] the median of the five and times[0] the fastest. A pass
        // of 0.25 s prints as 1.07 GB/s.
        times.Sort();
        var hashed = Stopwatch.StartNew();
        var list = ChunkScan.Scan(new MemoryStream(data, writable: false));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"chunker alone over 256 MiB in memory, one core: median {data.Length / times[2] / 1e9:F2} GB/s (best {data.Length / times[0] / 1e9:F2}); "
            + $"with SHA-256 per chunk: {data.Length / hashed.Elapsed.TotalSeconds / 1e9:F2} GB/s, {list.Count} chunks, average {data.Length / list.Count} bytes"));
    }

    private static async Task RunCaseAsync(string title, byte[] changed, long changedBytes, string oldPath, NginxServer nginx, string work, IWebTransferFactory transfers, string publicKey, string privateKey)
    {
        const string name = "level.ab";
        var published = Path.Combine(nginx.Content, name);
        File.WriteAllBytes(published, changed);
        var md5 = Convert.ToHexStringLower(MD5.HashData(changed));
        var chunkIndex = new ChunkIndex([new ChunkedFile(name, (ulong)changed.Length, md5, ChunkScan.ScanFile(published))]);
        // The same array is written to disk and signed below, so the signature covers exactly the
        // bytes that DeltaAsync downloads.
        var index = chunkIndex.ToBytes();
        File.WriteAllBytes(Path.Combine(nginx.Content, ChunkIndex.INDEX_FILE_NAME), index);
        // The braceless using closes the file before any round asks nginx for it.
        using (var blocks = File.Create(Path.Combine(nginx.Content, ChunkBlocks.FILE_NAME)))
            ChunkBlocks.Write(chunkIndex, _ => published, blocks);
        File.WriteAllText(Path.Combine(nginx.Content, ChunkIndex.SIGNATURE_FILE_NAME), ManifestSignature.Sign(index, privateKey));
        // The address given with -u is stored in the .zsync file, which is how the zsync client
        // later knows where to fetch the missing ranges.
        Run("/usr/bin/zsyncmake", "-u", nginx.Url + "/" + name, "-o", published + ".zsync", published);
        var entry = new SingleBundleInfo { bundleName = name, size = (ulong)changed.Length, md5 = md5 };
        // Cut once, outside the timed part: the rows labelled as having the index kept get it for
        // free, while the others pass null.
        var keptIndex = ChunkScan.ScanFile(oldPath);

        var rows = new List<(string Tool, double Ms, long Bytes)>();
        for (var round = 0; round < Rounds; round++)
        {
            var output = Path.Combine(work, "out.ab");
            // curl's byte count is taken to be the file's size, not measured. The Check that
            // follows shows that the whole file did arrive.
            rows.Add(("curl, whole file", Timed(() => Run("/usr/bin/curl", "-s", "-o", output, nginx.Url + "/" + name)), changed.Length));
            Check(output, md5);
            var (transferMs, transferBytes) = await WholeAsync(nginx.Url + "/" + name, output);
            rows.Add(("shell transfer, whole file", transferMs, transferBytes));
            Check(output, md5);
            File.Delete(output);
            var zsyncOut = Path.Combine(work, "zsync.ab");
            string log = "";
            // The lambda hands zsync's output out through log, which is parsed only after the
            // clock has been read.
            var zsyncMs = Timed(() => log = Run("/usr/bin/zsync", "-i", oldPath, "-o", zsyncOut, nginx.Url + "/" + name + ".zsync"));
            // The size of the .zsync file is added to the count read from the log, as DeltaAsync
            // adds its index and signature.
            rows.Add(("zsync", zsyncMs, Fetched(log) + new FileInfo(published + ".zsync").Length));
            Check(zsyncOut, md5);
            // Removed so that the next round does not find a finished copy in place.
            File.Delete(zsyncOut);
            // Three of the four combinations are run; no index together with no block digests is
            // left out.
            foreach (var (kept, edges) in new[] { (true, true), (true, false), (false, true) })
            {
                var side = Path.Combine(work, ".level.ab.download");
                var (ms, bytes) = await DeltaAsync(transfers, nginx.Url, entry, oldPath, kept ? keptIndex : null, side, publicKey, edges);
                // The label is also the key by which the rows are grouped below, so it must be the
                // same in every round and differ between combinations.
                rows.Add(((kept ? "shell delta, older file's index kept" : "shell delta, older file cut here") + (edges ? "" : ", no block digests"), ms, bytes));
                Check(side, md5);
                File.Delete(side);
            }
        }

        Console.WriteLine();
        // The 1.5 x figure is only printed, for comparison by eye; no row is tested against it.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{title}: {changedBytes} bytes changed, chunk index {index.Length} bytes; median of {Rounds} rounds; 1.5 x (changed + index) = {1.5 * (changedBytes + index.Length):F0}"));
        Console.WriteLine($"{"",-38}{"ms",8}{"bytes fetched",15}");
        // Distinct yields the tools in the order of their first rows, so the table follows the
        // order of the runs.
        foreach (var tool in rows.Select(r => r.Tool).Distinct())
        {
            // The bytes come from the round with the median time; they are not a median of their
            // own.
            var mine = rows.Where(r => r.Tool == tool).OrderBy(r => r.Ms).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tool,-38}{mine[Rounds / 2].Ms,8:F0}{mine[Rounds / 2].Bytes,15}"));
        }
    }

    /// <summary>The index and its signature fetched and checked, then the build stepped at 60 frames a second.</summary>
    private static async Task<(double Ms, long Bytes)> DeltaAsync(IWebTransferFactory transfers, string baseUrl, SingleBundleInfo entry, string oldPath, ChunkList? kept, string side, string publicKey, bool edges)
    {
        using var http = new System.Net.Http.HttpClient();
        // Started before the index and signature are requested, so their download and the
        // signature check count towards the time.
        var clock = Stopwatch.StartNew();
        var indexBytes = await http.GetByteArrayAsync(baseUrl + "/" + ChunkIndex.INDEX_FILE_NAME);
        var signature = await http.GetByteArrayAsync(baseUrl + "/" + ChunkIndex.SIGNATURE_FILE_NAME);
        // A null result means the index was not accepted, and problem then becomes the exception's
        // message.
        var index = ChunkIndex.ReadSigned(indexBytes, signature, publicKey, out var problem) ?? throw new InvalidOperationException(problem);
        var (starts, length) = ChunkBlocks.Layout(index);
        var builder = new DeltaBuilder(transfers, index.For(entry)!, oldPath, kept, baseUrl + "/" + entry.bundleName, [], side)
        {
            Blocks = edges ? new ChunkBlocksSource(baseUrl + "/" + ChunkBlocks.FILE_NAME, starts[entry.bundleName!], length) : null,
        };
        // Build returns a routine that advances only when stepped, so Outcome is read after the
        // last step.
        await Step(builder.Build());
        var ms = clock.Elapsed.TotalMilliseconds;
        var outcome = builder.Outcome!;
        // A fallback is an error here, since its time would otherwise be listed as that of a delta
        // build.
        if (!outcome.Built)
            throw new InvalidOperationException("the delta build fell back: " + outcome.FallBackReason);
        return (ms, outcome.FetchedBytes + indexBytes.Length + signature.Length);
    }

    /// <summary>
    /// Nothing steps frames here, unlike in DeltaAsync: the transfer is sent and awaited, so its
    /// time holds no frame waits. Any status but 200 throws.
    /// </summary>
    private static async Task<(double Ms, long Bytes)> WholeAsync(string url, string path)
    {
        var clock = Stopwatch.StartNew();
        using var transfer = new WebTransfer("GET", url, EngineHost.Current) { DownloadFilePath = path };
        transfer.Send();
        await transfer.WhenDone;
        return transfer.StatusCode == 200 ? (clock.Elapsed.TotalMilliseconds, transfer.DownloadedBytes) : throw new InvalidOperationException(transfer.Error);
    }

    // A routine's frames: each wait is one frame of a 60 fps loop.
    private static async Task Step(IEnumerator routine)
    {
        var frame = Stopwatch.StartNew();
        while (routine.MoveNext())
        {
            // A frame lasts 16.67 ms: after 4 ms of work the loop waits about 12.67 ms more, and
            // after 20 ms it goes on at once. What the routine yields is not looked at, so each
            // yield costs one frame whatever its value.
            var left = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
            if (left > 0)
                await Task.Delay(TimeSpan.FromMilliseconds(left));
            frame.Restart();
        }
    }

    /// <summary>
    /// Reads the digits after the last "fetched ", whose length is the 8 skipped: "fetched 2700000"
    /// gives 2700000. A log without the word throws with its text, and one without digits after it
    /// fails in the parse.
    /// </summary>
    private static long Fetched(string zsyncLog)
    {
        var at = zsyncLog.LastIndexOf("fetched ", StringComparison.Ordinal);
        return at < 0 ? throw new InvalidOperationException("zsync said: " + zsyncLog)
            : long.Parse(new string([.. zsyncLog[(at + 8)..].TakeWhile(char.IsAsciiDigit)]), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Hashes the file as a stream, and is called outside the timed spans so that it adds to no
    /// tool's time.
    /// </summary>
    private static void Check(string path, string md5)
    {
        using var file = File.OpenRead(path);
        if (Convert.ToHexStringLower(MD5.HashData(file)) != md5)
            throw new InvalidOperationException(path + " is not the new file");
    }

    private static double Timed(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Error output is read in the background while standard output is drained. Reading one
        // after the other could hang, with the tool blocked on a full pipe that nobody empties.
        var error = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
#pragma warning disable RS0030 // the process has exited, so its error output has ended
        var all = text + error.GetAwaiter().GetResult();
#pragma warning restore RS0030
        return process.ExitCode == 0 ? all : throw new InvalidOperationException(tool + " failed: " + all);
    }

}
