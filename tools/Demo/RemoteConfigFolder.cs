using System.Text.Json;
using GameShell.Server;
using RemoteConfig;

namespace GameShell.Demo;

/// <summary>
/// The development server's remote-configuration folder for the demo: one active version whose continue prices
/// differ from the built-in defaults, so that the game shows it reads them from the server.
/// </summary>
internal static class RemoteConfigFolder
{
    public const string Version = "demo-1";

    /// <summary>Settings of the demo version: key to text value, as the server publishes them.</summary>
    public static readonly IReadOnlyDictionary<string, string> Settings = new Dictionary<string, string>
    {
        [RemoteConfigParam.ClassicContinueChances] = "3",
        [RemoteConfigParam.ClassicFirstReviveGoldCost] = "60",
        [RemoteConfigParam.ClassicSecondReviveGoldCost] = "120",
    };

    /// <summary>
    /// How to change the prices while the game runs, for the console: a new version written beside the first, then
    /// "active" naming it. The running game's continue offer shows the new prices within seconds.
    /// </summary>
    public static IEnumerable<string> HowToChange(string folder)
    {
        var versions = Path.Combine(folder, ConfigFolder.VersionsFolder);
        var changed = JsonSerializer.Serialize(new Dictionary<string, string>(Settings) { [RemoteConfigParam.ClassicFirstReviveGoldCost] = "25" });
        yield return "to change the continue prices while the game runs, write a new version and make it the active one:";
        yield return $"  echo '{changed}' > '{Path.Combine(versions, "demo-2.json")}'";
        // "active" is replaced whole: written in place it is empty for a moment, and a reader then finds no version.
        var active = Path.Combine(folder, ConfigFolder.ActiveFile);
        yield return $"  echo demo-2 > '{active}.new' && mv '{active}.new' '{active}'";
        yield return "the game's continue offer then asks 25 coins for the first continue (and the log says so)";
    }

    /// <summary>Writes the version and makes it active; the server's certificate folder is left alone.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, ConfigFolder.VersionsFolder));
        File.WriteAllText(Path.Combine(folder, ConfigFolder.VersionsFolder, Version + ".json"), JsonSerializer.Serialize(Settings));
        File.WriteAllText(Path.Combine(folder, ConfigFolder.ActiveFile), Version + "\n");
    }
}
