/*
 * Packs the sample game with the packager, starts it with the shell command that the guide prints,
 * and checks what comes out against the guide's text, so a change to the game, the launcher's
 * messages or the guide can fail a test here. Project() gives a JSON project in memory, a test may
 * alter it, PackAsync writes it out and builds the install, and StartAsGuidePrintsAsync runs the
 * command on the result. These steps share one temporary folder, and packing has to come first
 * because the command looks for the install there.
 */
using System.Text.Json.Nodes;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The guide's minimal game (samples/MinimalGame), packed from its own pack.json and started with the guide's own
/// command, whole and broken in the ways the guide's table names. Only what a test must change is changed: the
/// project's paths point at this build (its configuration instead of Release, the launcher as built), its router at
/// a port where nothing listens, and the data folder of the command is a fresh one.
/// </summary>
public sealed class MinimalGameTests : IDisposable
{
    private const string GuideFile = "docs/your-own-game.md";
    /// <summary>
    /// Must match the guide's command letter for letter: Replace leaves the command as it is when
    /// this path does not occur, and the start would then use this very folder.
    /// </summary>
    private const string PrintedDataFolder = "/tmp/fresh-data";

    private static readonly string Guide = File.ReadAllText(Path.Combine(BuiltOutputs.Root, GuideFile));

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so keys, project, install and
    /// data folder are not carried from one case to the next.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// NoHandOffType swaps a code assembly, ScrambleKeyChangedAfterPacking edits the finished
    /// install, and the other four are made in a copy of the start-scene folder by
    /// BrokenStartScene.
    /// </summary>
    public enum Fault
    {
        NoHandOffType,
        StartSceneFolderMisnamed,
        NoStartSceneFile,
        ScrambleKeyChangedAfterPacking,
        FirstFrameThrows,
        /// <summary>
        /// The one fault that still ends with exit code 0: the launcher logs the error, but the
        /// game's own started line is missing.
        /// </summary>
        ComponentTypeMisspelt,
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_minimal_game_starts_its_scene_and_takes_the_loading_screen_away_with_the_lines_the_guide_shows()
    {
        await PackAsync(Project());

        var run = await StartAsGuidePrintsAsync();

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(run.ErrorLines);
        string[] good =
        [
            "resource version 1, code files QuorrelDll.dll.bytes (packaged), PuzzleGame.dll.bytes (packaged)",
            "MinimalGame 1.0.0 started: Hello from the start-scene bundle",
            "MinimalGame: screen shown, loading screen removed",
        ];
        foreach (var line in good)
        {
            // Exactly one matching line may be printed; a repeated start message fails as a
            // missing one does.
            Assert.Single(run.Lines(line));
            Assert.Contains(line, Guide);
        }
    }

    [Theory]
    [InlineData(Fault.NoHandOffType, 1, "the main game assembly has no public static field SceneHandler.FirstSceneBundle that takes the start-scene bundle")]
    [InlineData(Fault.StartSceneFolderMisnamed, 1, "the start-scene bundle does not open")]
    [InlineData(Fault.NoStartSceneFile, 1, "no open bundle has the scene startScene")]
    [InlineData(Fault.ScrambleKeyChangedAfterPacking, 1, "does not load as a code assembly (a wrong scramble key or a damaged file?)")]
    [InlineData(Fault.FirstFrameThrows, 1, "the first scene startScene failed in its first frame")]
    [InlineData(Fault.ComponentTypeMisspelt, 0, "names the component type 'MinimalGame.MinimalGameRot', but no loaded assembly has this type")]
    public async Task A_start_that_fails_logs_the_error_line_the_guide_names(Fault fault, int exitCode, string line)
    {
        // The backticks require the guide to quote the whole line as inline code. Checked first,
        // so a stale guide fails before any packing.
        Assert.Contains("`" + line + "`", Guide);
        // Index 1 of the code list is the place of PuzzleGame, the assembly searched for the
        // hand-off field. For the scene faults the broken copy becomes the only content folder.
        var project = Project();
        if (fault == Fault.NoHandOffType)
            project["code"]![1] = Write("PuzzleGame.dll", EmptyAssembly.Named("PuzzleGame"));
        else if (fault != Fault.ScrambleKeyChangedAfterPacking)
            project["content"] = new JsonArray(BrokenStartScene(fault));
        await PackAsync(project);
        // Has to follow the packing: the assemblies are already scrambled with the project's key,
        // and only the key the launcher reads is exchanged, so the two no longer agree.
        if (fault == Fault.ScrambleKeyChangedAfterPacking)
        {
            var settings = Path.Combine(Install, "Resources", "shellsettings.json");
            var text = File.ReadAllText(settings);
            File.WriteAllText(settings, text.Replace((string)project["settings"]!["ScrambleKey"]!, "another key, 32 characters long!", StringComparison.Ordinal));
        }

        var run = await StartAsGuidePrintsAsync();

        Assert.True(run.ExitCode == exitCode, run.Output + run.Error);
        Assert.Contains(run.ErrorLines, l => l.Contains(line, StringComparison.Ordinal));
        Assert.Empty(run.Lines("MinimalGame 1.0.0 started"));
    }

    [Fact]
    public async Task Packing_without_the_second_assembly_is_refused_with_the_line_the_guide_names()
    {
        var project = Project();
        project["code"]!.AsArray().RemoveAt(0);

        // Calls the packager directly because PackAsync asserts exit code 0, and here a refusal is
        // expected.
        var build = await Tools.Packager("build", "--project", TestGameProject.Write(project, _folder["pack.json"]), "--keys", await KeysAsync(), "--out", Install);

        Assert.Equal(2, build.ExitCode);
        // The refusal must be the only non-empty line on standard error; its text is not repeated
        // here but looked up in the guide.
        var refusal = Assert.Single(build.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("`" + refusal.Trim() + "`", Guide);
    }

    [Fact]
    public void The_guide_quotes_the_minimal_game_as_it_is()
    {
        // Files under obj are left out since builds generate them. Line endings become \n because
        // a block's Text is joined with \n.
        var sources = Directory.EnumerateFiles(MinimalGameSource.Folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => File.ReadAllText(f).ReplaceLineEndings("\n"))
            .ToArray();
        var quoted = MarkdownBlocks.Of(GuideFile).Where(b => b.Language is "csharp" or "json" or "xml").ToArray();

        // Assert.All passes on an empty collection, so without this a guide with no such blocks
        // would pass.
        Assert.NotEmpty(quoted);
        Assert.All(quoted, block => Assert.True(sources.Any(s => s.Contains(block.Text, StringComparison.Ordinal)),
            $"the guide's {block.Language} block is in no file of samples/MinimalGame:\n{block.Text}"));
    }

    /// <summary>Where the guide's command finds the install: out/dist of the game's folder (out/ is there, dist/ is the packager's).</summary>
    private string Install => Directory.CreateDirectory(_folder["out"]).FullName + "/dist";

    /// <summary>The guide's pack.json, with its paths pointing at this build and its router at a port nothing listens on.</summary>
    private static JsonObject Project()
    {
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(MinimalGameSource.Folder, "pack.json")))!.AsObject();
        // Paths are made absolute because the project file is written to the temporary folder, not
        // beside the sample. In a Debug build, "/bin/Release/" in a path becomes "/bin/Debug/".
        project["code"] = new JsonArray([.. project["code"]!.AsArray().Select(p =>
            (JsonNode)InGame(((string)p!).Replace("/bin/Release/", $"/bin/{BuiltOutputs.Configuration}/", StringComparison.Ordinal)))]);
        project["content"] = new JsonArray([.. project["content"]!.AsArray().Select(p => (JsonNode)InGame((string)p!))]);
        project["launcher"] = Tools.LauncherFolder;
        project["gameConfig"]!["RouterUrl"] = $"http://127.0.0.1:{LoopbackPort.Free()}/GetRouter";
        return project;
    }

    private static string InGame(string relative) => Path.GetFullPath(Path.Combine(MinimalGameSource.Folder, relative));

    private async Task PackAsync(JsonObject project)
    {
        var build = await Tools.Packager("build", "--project", TestGameProject.Write(project, _folder["pack.json"]), "--keys", await KeysAsync(), "--out", Install);
        Assert.True(build.ExitCode == 0, build.Error);
    }

    private async Task<string> KeysAsync()
    {
        var keys = _folder["keys"];
        // Made on first use, then reused by later calls in the same test.
        if (!Directory.Exists(keys))
            Assert.Equal(0, (await Tools.Packager("keys", "new", "--out", keys)).ExitCode);
        return keys;
    }

    /// <summary>The guide's command, as printed but for its data folder, run in the folder that holds out/dist.</summary>
    private async Task<ChildProcess> StartAsGuidePrintsAsync()
    {
        // Single() demands that the guide's sh blocks hold one command altogether; lines continued
        // with a backslash count as one.
        var command = MarkdownBlocks.Commands(MarkdownBlocks.Of(GuideFile)).Single()
            .Replace(PrintedDataFolder, _folder["data"], StringComparison.Ordinal);
        using var process = StartedProcess.Start("bash", ["-c", command], _folder.Path);
        // A launcher that does not end within a minute cancels the wait, which throws and fails
        // the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var exitCode = await process.WaitForExitAsync(timeout.Token);
        var lines = process.Lines;
        // The captured lines are all passed as output, so the error text is empty here.
        return new ChildProcess(exitCode, string.Join("\n", lines), "");
    }

    /// <summary>The start-scene folder copied and broken as <paramref name="fault"/> says.</summary>
    private string BrokenStartScene(Fault fault)
    {
        var source = Path.Combine(MinimalGameSource.Folder, "content", "startscene");
        // The misnamed case changes nothing but the folder's name, "start" for "startscene"; its
        // files are the sample's.
        var copy = _folder[fault == Fault.StartSceneFolderMisnamed ? "broken/start" : "broken/startscene"];
        Directory.CreateDirectory(Path.Combine(copy, "scenes"));
        File.Copy(Path.Combine(source, "message.txt"), Path.Combine(copy, "message.txt"));
        // The faults below are exact text replacements, so the scene file must keep these
        // spellings and this spacing for them to take effect.
        var scene = File.ReadAllText(Path.Combine(source, "scenes", "startScene.scene.json"));
        if (fault == Fault.ComponentTypeMisspelt)
            scene = scene.Replace("MinimalGame.MinimalGameRoot", "MinimalGame.MinimalGameRot", StringComparison.Ordinal);
        if (fault == Fault.FirstFrameThrows)
            scene = scene.Replace("\"MessageAsset\": \"message.txt\"", "\"MessageAsset\": null", StringComparison.Ordinal);
        // For NoStartSceneFile the scenes folder stays in place but empty.
        if (fault != Fault.NoStartSceneFile)
            File.WriteAllText(Path.Combine(copy, "scenes", "startScene.scene.json"), scene);
        return copy;
    }

    private string Write(string relative, byte[] bytes)
    {
        var path = _folder[relative];
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
