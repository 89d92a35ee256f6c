using System.Text;
using Game.Hotfix;
using Newtonsoft.Json;

namespace RemoteConfig;

/// <summary>
/// A configuration version kept in a file: {"UniqueId":…,"Data":{…}} as indented JSON (two spaces per level) in
/// UTF-8 without a byte-order mark, replaced as a whole so that a broken write leaves the old file.
/// </summary>
internal static class ConfigVersionFile
{
    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The version in the file with its typed view built, or null when the file holds the JSON null. Errors reach the caller.</summary>
    public static RemoteConfigInternal? Read(string path)
    {
        var config = JsonHelper.Deserialize<RemoteConfigInternal?>(File.ReadAllBytes(path));
        config?.RebuildConfigValues();
        return config;
    }

    /// <summary>Replaces the file with <paramref name="config"/>. Errors reach the caller; the old file then stays.</summary>
    public static void Write(string path, RemoteConfigInternal config) =>
        AtomicFile.Write(path, Utf8WithoutMark.GetBytes(JsonHelper.SerializeObject(config, Formatting.Indented)));
}
