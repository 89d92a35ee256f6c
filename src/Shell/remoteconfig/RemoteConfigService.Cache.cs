using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using Newtonsoft.Json;

namespace RemoteConfig;

public partial class RemoteConfigService
{
    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Reads the cache file into <see cref="_activeConfig"/> at once (none when the text is the JSON null). A file
    /// that cannot be read or parsed is logged and leaves no active version.
    /// </summary>
    private void LoadConfigFromFileAsync(string filePath)
    {
        try
        {
            _activeConfig = JsonHelper.Deserialize<RemoteConfigInternal?>(File.ReadAllBytes(filePath));
            if (_activeConfig is null)
                return;
            _activeConfig.RebuildConfigValues();
            EngineLog.Info("Loaded local config: " + _activeConfig.UniqueId);
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to load local config file " + filePath + ": " + e.Message);
            _activeConfig = null;
        }
    }

    /// <summary>Replaces the cache file with <paramref name="config"/> as indented JSON (UTF-8, no byte-order mark).</summary>
    private void SaveConfigToFile(RemoteConfigInternal config) =>
        AtomicFile.Write(_localConfigPath, Utf8WithoutMark.GetBytes(JsonHelper.SerializeObject(config, Formatting.Indented)));
}
