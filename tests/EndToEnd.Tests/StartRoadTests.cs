/*
 * Packs the test game with the real packager, starts it through its launcher and judges the run by
 * exit code, printed lines and error lines. BuildAsync comes first in each test, because the later
 * steps read or change what it packed. A test may then add downloads and a hot-update manifest, or
 * spoil the start-scene bundle, before LaunchAsync runs the game until its first scene has had a
 * frame. Some tests check which copy of a code file is chosen, packaged or downloaded; the others
 * check that a start which cannot go on ends with exit code 1.
 */
using System.Text.Json.Nodes;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The test game packed by 'packager build' and started by its launcher headless, as a player would start it.</summary>
public sealed class StartRoadTests : IDisposable
{
    private readonly Road _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Keeps what follows ".dllName:", which is 9 characters long, and drops whatever stands before
    /// it. The lines stay in printed order, so the result is the order of loading.
    /// </summary>
    private static string[] Loaded(ChildProcess run) =>
        [.. run.Lines("程序集.dllName:").Select(line => line[(line.IndexOf(".dllName:", StringComparison.Ordinal) + 9)..])];

    [Fact]
    public async Task Without_a_hot_update_manifest_every_code_file_comes_packaged_in_manifest_order_and_the_game_runs_its_first_scene()
    {
        var project = TestGameProject.Create(Tools.LauncherFolder);
        // Two empty assemblies are mixed in with the game's two, so that manifest order and load
        // order come out different and can be told apart below.
        project["code"] = new JsonArray(
            _road.Write("aot/Meta.A.dll", EmptyAssembly.Named("Meta.A")),
            TestGameProject.MainAssembly,
            _road.Write("aot/Meta.B.dll", EmptyAssembly.Named("Meta.B")),
            TestGameProject.SecondAssembly);
        await _road.BuildAsync(project);

        var run = await _road.LaunchAsync();

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Files are read in manifest order; the name is cut out between "fileName:" and the next
        // comma.
        Assert.Equal(
            ["Meta.A.dll.bytes", "PuzzleGame.dll.bytes", "Meta.B.dll.bytes", "QuorrelDll.dll.bytes"],
            run.Lines("HotfixStarter,LoadPackagedPathAssembly,fileName:").Select(line => line.Split("fileName:")[1].Split(',')[0]));
        // Loading follows another order than reading: the two Meta files first, then QuorrelDll,
        // and PuzzleGame last although it is second in the manifest.
        Assert.Equal(["Meta.A.dll.bytes", "Meta.B.dll.bytes", "QuorrelDll.dll.bytes", "PuzzleGame.dll.bytes"], Loaded(run));
        Assert.Empty(run.Lines("Load PersistentPath Dll"));
        Assert.Single(run.Lines("TestGame: start scene running; greeting hello; bundle startscene; asset from the start-scene bundle; rules rules-1"));
        Assert.Single(run.Lines("Launcher: first scene startScene at frame"));
        Assert.Single(run.Lines("resource version 1, code files Meta.A.dll.bytes (packaged), PuzzleGame.dll.bytes (packaged), Meta.B.dll.bytes (packaged), QuorrelDll.dll.bytes (packaged)"));
        // Loaded in one frame, running from the next (the hand-off frame itself is checked in process).
        Assert.Equal(FrameNumber(run, "Launcher: first scene startScene at frame ") + 1, FrameNumber(run, "TestGame: start scene running; ", "frame "));
        Assert.Empty(run.ErrorLines);
        // The launcher's log file in the data folder must hold the line too, not only the console
        // output.
        Assert.Contains("Launcher: first scene", File.ReadAllText(Path.Combine(_road.Data, "Logs", "launcher.log")));
    }

    [Fact]
    public async Task Downloaded_code_runs_only_when_the_hot_update_manifest_names_another_digest_and_the_file_has_it()
    {
        await _road.BuildAsync();
        var packagedMain = File.ReadAllBytes(Path.Combine(_road.PackagedFolder, PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS));
        // Another build of the main assembly: the same code with trailing bytes, so its digest differs.
        var newerMain = _road.Download(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, [.. packagedMain, 0, 0, 0, 0]);
        // The entry names a digest that is neither the packaged file's nor that of the three
        // stored bytes. The download is therefore considered, fails its check and gives way to the
        // packaged file.
        var tamperedSecond = _road.Download(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, [1, 2, 3], md5: "0123456789abcdef0123456789abcdef");
        // The three entries cover three cases: startscene.ab unchanged, the main assembly validly
        // replaced, the second assembly with a wrong digest.
        _road.HotManifest(3, _road.Packaged("startscene.ab"), newerMain, tamperedSecond);

        var run = await _road.LaunchAsync();

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Exactly one error line is allowed; what the log puts before "HotfixStarter" is cut off
        // before comparing.
        Assert.Equal([
            "HotfixStarter,InitHotfixDll,downloaded QuorrelDll.dll.bytes has md5 " + Md5([1, 2, 3]) + ",not 0123456789abcdef0123456789abcdef as the hot-update manifest says,the packaged file is used!",
        ], run.ErrorLines.Select(line => line[(line.IndexOf("HotfixStarter", StringComparison.Ordinal))..]));
        // The choice is made file by file: a refused QuorrelDll does not keep the downloaded
        // PuzzleGame from being used.
        Assert.Single(run.Lines("resource version 3, code files QuorrelDll.dll.bytes (packaged), PuzzleGame.dll.bytes (downloaded)"));
        Assert.Equal(["QuorrelDll.dll.bytes", "PuzzleGame.dll.bytes"], Loaded(run));
        Assert.Single(run.Lines("TestGame: start scene running"));
    }

    [Fact]
    public async Task A_hot_entry_with_the_packaged_digest_keeps_the_packaged_file()
    {
        await _road.BuildAsync();
        _road.HotManifest(2, _road.Packaged(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS));
        // The returned entry is dropped on purpose: the manifest keeps the packaged digest while
        // other bytes lie in the download folder. Those bytes must not be loaded, and PuzzleGame,
        // which has no hot entry, stays packaged as well.
        _road.Download(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, [9, 9, 9]);

        var run = await _road.LaunchAsync();

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(run.Lines("Load PersistentPath Dll"));
        Assert.Single(run.Lines("resource version 2, code files QuorrelDll.dll.bytes (packaged), PuzzleGame.dll.bytes (packaged)"));
    }

    /// <summary>
    /// The first text picks the damage done in the test, the second is looked for in the last error
    /// line. The second reason stops after "threw " because the exception follows there.
    /// </summary>
    public static TheoryData<string, string> Unstartable => new()
    {
        { "no start-scene bundle", "HotfixStarter,ChangeScene,the start-scene bundle does not open: Cannot open bundle" },
        { "a start scene whose first frame throws", "HotfixStarter,ChangeScene,the first scene startScene failed in its first frame: TestGame.StartSceneProbe threw " },
    };

    [Theory]
    [MemberData(nameof(Unstartable))]
    public async Task A_start_that_cannot_go_on_ends_the_process_with_a_non_zero_code_and_one_error_line(string label, string reason)
    {
        await _road.BuildAsync();
        // The bundle is spoiled only after packing, so the packager works on a sound game and the
        // launcher is the first to meet the damage.
        var startScene = Path.Combine(_road.PackagedFolder, "startscene.ab");
        if (label == "no start-scene bundle")
            File.Delete(startScene);
        else
            DamageGreeting(startScene);

        var run = await _road.LaunchAsync();

        Assert.True(run.ExitCode == 1, run.Output + run.Error);
        // The closing error is the last one, as the step that threw may have logged its exception
        // before it. With no such line the check of the earlier lines below passes on an empty
        // list.
        var error = run.ErrorLines.Last();
        Assert.Contains(reason, error);
        Assert.EndsWith(",the start cannot go on!", error);
        // Before it, at most the logged exception of the step that threw.
        Assert.All(run.ErrorLines[..^1], line => Assert.Contains("System.IO.InvalidDataException", line));
        Assert.Empty(run.Lines("TestGame:"));
        // The launcher was asked to exit after its first scene; a failed start must not be
        // reported as that orderly exit.
        Assert.Empty(run.Lines("exiting as asked"));
    }

    [Fact]
    public async Task A_small_start_scene_bundle_that_unpacks_to_gigabytes_fails_to_open_and_the_process_stays_small()
    {
        await _road.BuildAsync();
        var bundle = Path.Combine(_road.PackagedFolder, "startscene.ab");
        // Six scenes of 1000 MiB make about 6000 MiB. Each one alone stays under the limit of
        // 1073741824 bytes, which is 1024 MiB, so only their sum goes over it.
        WriteSceneBomb(bundle, scenes: 6, sceneMiB: 1000);
        // 10 << 20 is 10485760 bytes, so the bundle on disk stays below 10 MiB.
        Assert.True(new FileInfo(bundle).Length < 10 << 20);

        // The wrapper measures the launcher's memory, and its figure is read back from the error
        // output below.
        var run = await _road.LaunchAsync(PeakMemory.Wrapper);

        Assert.True(run.ExitCode == 1, run.Output + run.Error);
        var error = Assert.Single(run.ErrorLines);
        Assert.Contains("HotfixStarter,ChangeScene,the start-scene bundle does not open: Cannot open bundle ", error);
        Assert.Contains("uncompressed, more than the 1073741824 a bundle may hold", error);
        var peak = PeakMemory.MiB(run.Error);
        // 200 MiB is a fifth of a single scene, so the launcher cannot have held even one of them
        // in full.
        Assert.True(peak < 200, $"the launcher's peak resident set was {peak:F0} MiB");
    }

    // Scene files that are mostly spaces compress about a thousand to one: megabytes on disk, gigabytes once read.
    private static void WriteSceneBomb(string path, int scenes, int sceneMiB)
    {
        var names = string.Join(",", Enumerable.Range(1, scenes).Select(i => $"\"s{i}\""));
        // One buffer of spaces is written again and again, so the test itself does not need the
        // gigabytes it describes.
        var mebibyte = new byte[1 << 20];
        Array.Fill(mebibyte, (byte)' ');
        using var file = File.Create(path);
        using var archive = new System.IO.Compression.ZipArchive(file, System.IO.Compression.ZipArchiveMode.Create);
        // Closed before the loop begins: an archive being created can have only one entry open at
        // a time. The scenes below are closed turn by turn for the same reason.
        using (var manifest = archive.CreateEntry("bundle.json").Open())
            manifest.Write(System.Text.Encoding.UTF8.GetBytes($"{{\"name\":\"startscene\",\"scenes\":[{names}]}}"));
        for (var i = 1; i <= scenes; i++)
        {
            using var scene = archive.CreateEntry($"scenes/s{i}.scene.json", System.IO.Compression.CompressionLevel.Optimal).Open();
            // With the closing part below, each scene is valid JSON: an empty objects array with
            // nothing but spaces between its brackets.
            scene.Write("{\"objects\":["u8);
            for (var m = 0; m < sceneMiB; m++)
                scene.Write(mebibyte);
            scene.Write("]}"u8);
        }
    }

    // The start-scene probe reads its greeting on its first frame; a flipped stored bit fails that read.
    private static void DamageGreeting(string bundle)
    {
        // The archive must be closed before its bytes are read below, since an archive in update
        // mode writes its changes when disposed.
        using (var archive = System.IO.Compression.ZipFile.Open(bundle, System.IO.Compression.ZipArchiveMode.Update))
        {
            var entry = archive.GetEntry("assets/greeting.txt")!;
            entry.Delete();
            // Stored without compression, the text stands in the file as plain bytes and can be
            // found by a search.
            using var stream = archive.CreateEntry("assets/greeting.txt", System.IO.Compression.CompressionLevel.NoCompression).Open();
            stream.Write("from the start-scene bundle"u8);
        }
        var image = File.ReadAllBytes(bundle);
        // Turns the first letter from f (0x66) into g (0x67). The checksum recorded for the entry
        // still belongs to the old text, while the rest of the archive stays readable.
        image[image.AsSpan().IndexOf("from the start-scene bundle"u8)] ^= 1;
        File.WriteAllBytes(bundle, image);
    }

    /// <summary>The number after <paramref name="before"/> (or after the line's part itself) in the one line holding <paramref name="part"/>.</summary>
    private static long FrameNumber(ChildProcess run, string part, string? before = null)
    {
        // Single fails the test unless exactly one line holds the part, so a number is never taken
        // from one of several matches.
        var line = run.Lines(part).Single();
        var marker = before ?? part;
        // Reads digits from the last place of the marker up to the first other character: "at
        // frame 12, x" gives 12 for the marker "at frame ". With no digit there, Parse throws.
        var digits = line[(line.LastIndexOf(marker, StringComparison.Ordinal) + marker.Length)..].TakeWhile(char.IsAsciiDigit);
        return long.Parse(string.Concat(digits), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Lower-case hex, the form in which the launcher's message prints the digest.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
}
