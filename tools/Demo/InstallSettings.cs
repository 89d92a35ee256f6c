using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Hotfix;
using GameShell.Server;
using GameShell.Engine.Platform;

namespace GameShell.Demo;

/// <summary>
/// Points an install folder at a server: the router URL in Resources/gameconfig.json and the remote-config URLs
/// (fetch and change feed) and certificate in Resources/shellsettings.json. Every other member stays as the packager wrote it.
/// </summary>
internal static class InstallSettings
{
    // As the packager writes them: one member a line, for whoever reads or edits them next.
    private static readonly JsonSerializerOptions Written = new() { WriteIndented = true, NewLine = "\n" };

    /// <summary>The install's Resources/shellsettings.json.</summary>
    public static string SettingsFile(string install) =>
        Path.Combine(install, AppPaths.ResourcesFolderName, ShellSettings.RESOURCE_NAME + ".json");

    /// <summary>The update server at <paramref name="serverUrl"/>; remote configuration at <paramref name="configUrl"/> (none when null).</summary>
    public static void PointAt(string install, string serverUrl, string? configUrl, string? certificateFile)
    {
        Edit(Path.Combine(install, AppPaths.ResourcesFolderName, PathTool.GameConfigName),
            config => config[nameof(GameConfig.RouterUrl)] = serverUrl.TrimEnd('/') + UpdateEndpoints.RouterPath);
        Edit(SettingsFile(install), settings =>
        {
            settings[nameof(ShellSettings.HostedConfigUrl)] = configUrl is null ? "" : configUrl.TrimEnd('/') + ConfigEndpoints.HostedFetchPath;
            settings[nameof(ShellSettings.HostedConfigChangesUrl)] = configUrl is null ? "" : configUrl.TrimEnd('/') + ConfigEndpoints.HostedChangesPath;
            settings[nameof(ShellSettings.RemoteConfigCertificateFile)] = certificateFile ?? "";
        });
    }

    private static void Edit(string file, Action<JsonObject> change)
    {
        JsonObject json;
        try
        {
            json = JsonNode.Parse(File.ReadAllText(file))?.AsObject() ?? throw new DemoFailedException($"{file} is not a JSON object");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            throw new DemoFailedException($"cannot read {file}: {e.Message}");
        }
        change(json);
        File.WriteAllText(file, json.ToJsonString(Written) + "\n");
    }
}
