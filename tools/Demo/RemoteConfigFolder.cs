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

    /// <summary>Writes the version and makes it active; the server's certificate folder is left alone.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, ConfigFolder.VersionsFolder));
        File.WriteAllText(Path.Combine(folder, ConfigFolder.VersionsFolder, Version + ".json"), JsonSerializer.Serialize(Settings));
        File.WriteAllText(Path.Combine(folder, ConfigFolder.ActiveFile), Version + "\n");
    }
}
