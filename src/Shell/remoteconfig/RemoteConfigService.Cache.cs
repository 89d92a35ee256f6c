using GameShell.Engine.Logging;

namespace RemoteConfig;

public partial class RemoteConfigService
{
    /// <summary>
    /// Reads the cache file into <see cref="_activeConfig"/> at once (none when the text is the JSON null). A file
    /// that cannot be read or parsed is logged and leaves no active version.
    /// </summary>
    private void LoadConfigFromFileAsync(string filePath)
    {
        try
        {
            _activeConfig = ConfigVersionFile.Read(filePath);
            if (_activeConfig is not null)
                EngineLog.Info("Loaded local config: " + _activeConfig.UniqueId);
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to load local config file " + filePath + ": " + e.Message);
            _activeConfig = null;
        }
    }

    /// <summary>Replaces the cache file with <paramref name="config"/>.</summary>
    private void SaveConfigToFile(RemoteConfigInternal config) => ConfigVersionFile.Write(_localConfigPath, config);
}
