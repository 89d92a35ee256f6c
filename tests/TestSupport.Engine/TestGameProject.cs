using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameShell.Tests.Support;

/// <summary>
/// The packaging project of the test game (tests/TestGame), as a test writes it: the two game assemblies and the
/// start-scene content that the test project copied beside itself, with settings a test can change.
/// </summary>
public static class TestGameProject
{
    public const string ScrambleKey = "t3st-game-scramble-key-32-chars!";

    /// <summary>Where the test project put the test game's assemblies and content.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "TestGame");

    public static string MainAssembly => Path.Combine(Folder, "PuzzleGame.dll");

    public static string SecondAssembly => Path.Combine(Folder, "QuorrelDll.dll");

    public static string StartSceneContent => Path.Combine(Folder, "content", "startscene");

    /// <summary>
    /// The project as a JSON object: second assembly, main assembly, start scene; the update check without network
    /// and the router where nothing listens.
    /// </summary>
    public static JsonObject Create(string? launcher = null, int resVersion = 1)
    {
        var project = new JsonObject
        {
            ["resVersion"] = resVersion,
            ["code"] = new JsonArray(SecondAssembly, MainAssembly),
            ["content"] = new JsonArray(StartSceneContent),
            ["gameConfig"] = new JsonObject
            {
                ["VersionName"] = "1.2.0",
                ["VersionCode"] = "120",
                ["PackageName"] = "com.gameshell.testgame",
                ["EnableNetwork"] = false,
                ["RouterUrl"] = "http://127.0.0.1:9/GetRouter",
                ["ServerType"] = "release",
            },
            ["settings"] = new JsonObject
            {
                ["ScrambleKey"] = ScrambleKey,
                ["AesKeyText"] = "tg01",
                ["PayloadSubstitutes"] = "-_.",
            },
        };
        if (launcher is not null)
            project["launcher"] = launcher;
        return project;
    }

    /// <summary>Writes <paramref name="project"/> as <paramref name="file"/> and gives its path.</summary>
    public static string Write(JsonObject project, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, project.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return file;
    }
}
