/*
 * Measures the file helper's MD5 against the md5sum program on one large file, then the encoding,
 * decoding and file writing of a 100 MiB data file. Measure runs a piece of work several times and
 * returns the seconds of each run, and Report turns these into best and median MB/s. The steps
 * depend on each other: the digests must agree before any speed is reported, and the bytes left by
 * the last encode run are what the decode and write runs use. Everything lives in a temporary
 * folder that is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using Game.Hotfix;

// Throughput of the file helper's digest against md5sum on the same file in the same run, and of the
// data-file codec. Run with: dotnet run -c Release --project bench/Files.Bench [-- GIB]
var gibibytes = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1.0;
const int Rounds = 3;
var folder = Directory.CreateTempSubdirectory("gameshell-files-bench-").FullName;
try
{
    var bigFile = Path.Combine(folder, "big.ab");
    // Fractions are allowed: an argument of 0.5 gives 536,870,912 bytes.
    var bigBytes = (long)(gibibytes * 1024 * 1024 * 1024);
    WriteFile(bigFile, bigBytes);
    Console.WriteLine($"MD5 of {bigBytes / (1024.0 * 1024 * 1024):F2} GiB (page cache warmed; best and median of {Rounds})");

    // Warm the page cache once so both sides read from memory.
    FileHelper.GetMD5HashFromFilePath(bigFile);
    var theirs = Measure(Rounds, () => RunMd5sum(bigFile), out var md5sumDigest);
    var ours = Measure(Rounds, () => FileHelper.GetMD5HashFromFilePath(bigFile)!, out var ourDigest);
    // The comparison is case-sensitive and md5sum prints lowercase hex, so the helper's digest has
    // to be lowercase as well.
    if (ourDigest != md5sumDigest)
        throw new InvalidOperationException($"digests differ: {ourDigest} vs md5sum {md5sumDigest}");
    Report("md5sum", bigBytes, theirs);
    Report("GetMD5HashFromFilePath", bigBytes, ours);
    Console.WriteLine($"  ratio (md5sum time / ours, best): {theirs.Min() / ours.Min():F2}");
    // The big file is not needed any more, and removing it now frees its disk space before the
    // codec and write runs.
    File.Delete(bigFile);

    var plain = new byte[100 * 1024 * 1024];
    new Random(1).NextBytes(plain);
    var (publicXml, privateXml) = DataFileKeys.CreatePair();
    using var privateKey = DataFileKeys.FromXml(privateXml, requirePrivate: true);
    using var publicKey = DataFileKeys.FromXml(publicXml, requirePrivate: false);
    using var cipher = SignedFileFormat.CreateCipher("b3nC");
    // Assigned inside the encode lambda, so it is empty until the first encode run has finished.
    byte[] file = [];
    Console.WriteLine($"Data-file codec on 100 MiB (best and median of {Rounds + 2})");
    var encode = Measure(Rounds + 2, () => { file = SignedFileFormat.Encode(cipher, privateKey, plain); return ""; }, out _);
    var decode = Measure(Rounds + 2, () => SignedFileFormat.Decode(cipher, publicKey, file)!.Length.ToString(), out _);
    Report("encode", plain.Length, encode);
    Report("decode", plain.Length, decode);

    var dataFile = Path.Combine(folder, "table.bytes");
    var write = Measure(Rounds, () => { FileHelper.WriteBytesToFile(dataFile, file, encode: false); return ""; }, out _);
    Report("atomic write (flushed to disk)", file.Length, write);
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static void WriteFile(string path, long length)
{
    // One random 8 MiB block is written over and over, which keeps memory use flat for any length.
    // The last write is cut to what remains: 20 MiB goes out as 8, 8 and 4. The buffer size of 0
    // turns off the stream's own buffering, which such large writes do not need.
    var chunk = new byte[8 * 1024 * 1024];
    new Random(42).NextBytes(chunk);
    using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
    for (long written = 0; written < length; written += chunk.Length)
        stream.Write(chunk, 0, (int)Math.Min(chunk.Length, length - written));
}

// The time measured around this includes starting the process. md5sum prints the digest, spaces
// and then the path, so the part before the first space is the digest.
static string RunMd5sum(string path)
{
    using var process = Process.Start(new ProcessStartInfo("md5sum", [path]) { RedirectStandardOutput = true })!;
    var line = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return line.Split(' ')[0];
}

// There is no warm-up run here, so the first call counts like the others. Only the result of the
// last run is handed back, and zero rounds would leave it empty.
static List<double> Measure(int rounds, Func<string> work, out string result)
{
    var seconds = new List<double>();
    result = "";
    for (var i = 0; i < rounds; i++)
    {
        var watch = Stopwatch.StartNew();
        result = work();
        seconds.Add(watch.Elapsed.TotalSeconds);
    }
    return seconds;
}

static void Report(string name, long bytes, List<double> seconds)
{
    var sorted = seconds.Order().ToList();
    var mb = bytes / 1e6;
    Console.WriteLine($"  {name,-32} best {mb / sorted[0],8:F0} MB/s   median {mb / sorted[sorted.Count / 2],8:F0} MB/s");
}
