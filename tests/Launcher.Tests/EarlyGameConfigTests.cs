/*
 * Checks that EarlyGameConfig.Read takes PackageName and LogLevel from a gameconfig file in a
 * resource folder and agrees with what the shell's own JSON reading makes of the same text. Each
 * test writes a file into a temporary folder, reads the folder and looks at the values, the
 * Problem text and the Resources handed on. Values that are absent or not texts give null without
 * a problem, whereas text that does not read as JSON gives null and a problem.
 */
using Game.Hotfix;
using GameShell.Engine.Resources;
using GameShell.Launcher;
using GameShell.Tests.Support;

namespace Launcher.Tests;

public sealed class EarlyGameConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _resources = new();

    public void Dispose() => _resources.Dispose();

    /// <summary>
    /// Names match in any letter case and the last match wins: "packagename":"com.first" followed
    /// by "PackageName":"com.last" gives com.last. Members inside nested objects or lists do not
    /// count, even when they come first.
    /// </summary>
    [Theory]
    [InlineData("""{"PackageName":"com.a.game","LogLevel":"Warning"}""", "com.a.game", "Warning")]
    [InlineData("\uFEFF{\n  \"VersionName\": \"1.0.0\",\n  \"PackageName\" : \"com.a.game\"\n}", "com.a.game", null)]
    [InlineData("""{"packagename":"com.first","PackageName":"com.last","loglevel":"error"}""", "com.last", "error")]
    [InlineData("""{"Nested":{"PackageName":"com.inner","LogLevel":"None"},"List":[{"PackageName":"x"}],"PackageName":"com.outer"}""", "com.outer", null)]
    [InlineData("""{"Nested":{"PackageName":"com.inner"}}""", "", null)]
    [InlineData("""{"List":["}{",{"a":"\"]}"},[]],"On":true,"N":-1.5e3,"PackageName":"com.x","Z":null}""", "com.x", null)]
    [InlineData("{\t\"PackageName\"\r\n:\r\n\"com.a\",\"LogLevel\":\"Info\"}", "com.a", "Info")]
    [InlineData("""{"PackageName":"com.a\/game\u002e","LogLevel":""}""", "com.a/game.", "")]
    [InlineData("""{"Title":"Rätsel \ud83e\udde9","PackageName":"com.spiel.rätsel🧩","LogLevel":"Warn\u00efng"}""", "com.spiel.rätsel🧩", "Warnïng")]
    [InlineData("""{"PACKAGENAME":"com.a","ÄPackageName":"com.b"}""", "com.a", null)]
    public void Takes_the_top_level_members_as_the_shell_reads_them(string text, string packageName, string? logLevel)
    {
        _resources.Write("gameconfig.json", text);

        var early = EarlyGameConfig.Read(_resources.Path);

        // An empty expected name stands for an absent member: the early reader reports null there,
        // while the shell's GameConfig holds an empty string, which the last assertion compares.
        Assert.Equal(packageName.Length == 0 ? null : packageName, early.PackageName);
        // An empty LogLevel in the file stays an empty string; only an absent one is null.
        Assert.Equal(logLevel, early.LogLevel);
        Assert.Null(early.Problem);
        // Parsing the same text through the shell's helper ties both readers together, so a change
        // to either one that makes them disagree fails here. The byte order mark is cut off first
        // because this call gets a string, not a file.
        Assert.Equal(packageName, JsonHelper.DeserializeObject<GameConfig>(text.TrimStart((char)0xFEFF))!.PackageName);
    }

    /// <summary>
    /// The comment after the object and the trailing comma are tolerated, so neither may raise a
    /// problem.
    /// </summary>
    [Theory]
    [InlineData("""{"PackageName":7,"LogLevel":["Info"]}""")]
    [InlineData("""{"PackageName":null} // built by hand""")]
    [InlineData("""{"PackageName":"com.a",}""")]
    public void Members_that_are_no_texts_count_as_absent(string text)
    {
        _resources.Write("gameconfig.json", text);

        var early = EarlyGameConfig.Read(_resources.Path);

        // Only the trailing comma case holds a PackageName that is a text; the other two expect
        // null.
        Assert.Equal(text.Contains("com.a", StringComparison.Ordinal) ? "com.a" : null, early.PackageName);
        Assert.Null(early.LogLevel);
        Assert.Null(early.Problem);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"PackageName":"com.a" """)]
    [InlineData("""["PackageName","com.a"]""")]
    [InlineData("")]
    [InlineData("""{"PackageName":}""")]
    [InlineData("""{"PackageName":"com.a" "LogLevel":"Info"}""")]
    [InlineData("""{"List":[1,2,{"PackageName":"com.a"}""")]
    [InlineData("""{"PackageName":"com.\qa"}""")]
    [InlineData("""{PackageName:"com.a"}""")]
    public void A_configuration_that_does_not_read_gives_nothing_and_says_so_but_is_still_handed_on(string text)
    {
        _resources.Write("gameconfig.json", text);

        var early = EarlyGameConfig.Read(_resources.Path);

        Assert.Null(early.PackageName);
        Assert.StartsWith("Launcher: the build configuration gameconfig.json does not read as JSON here: ", early.Problem);
        // The unreadable text must still reach later readers unchanged, so a failed early read
        // does not hide the file from them.
        Assert.Equal(text, new TextResources(early.Resources).LoadText("gameconfig"));
    }

    [Fact]
    public void The_file_read_is_handed_on_under_its_own_name_and_none_is_no_problem()
    {
        Assert.Empty(EarlyGameConfig.Read(_resources.Path).Resources.ListNames());
        Assert.Null(EarlyGameConfig.Read(_resources.Path).Problem);

        _resources.Write("gameconfig.txt", """{"PackageName":"com.txt"}""");
        var early = EarlyGameConfig.Read(_resources.Path);

        Assert.Equal("com.txt", early.PackageName);
        Assert.Equal(["gameconfig.txt"], early.Resources.ListNames());

        // With both, the one the engine itself would pick.
        _resources.Write("gameconfig.json", """{"PackageName":"com.json"}""");
        early = EarlyGameConfig.Read(_resources.Path);

        Assert.Equal("com.json", early.PackageName);
        // The expected name comes from TextResources.Locate, so the early reader must pick the
        // same file as the engine when both extensions exist.
        Assert.Equal([new TextResources(_resources.Path).Locate("gameconfig")!], early.Resources.ListNames());
    }
}
