using System.Collections;
using System.Globalization;
using Game.Hotfix;
using GameShell.Engine.Logging;

namespace RemoteConfig;

/// <summary>
/// Remote settings from the system's own configuration server, with the last version kept in the cache file
/// "RemoteConfigs.json". The server names one active version; a cached version that is still active is kept and
/// only the keys it lacks are asked for, so each version's values cross the wire once. Main thread only.
/// </summary>
/// <remarks>
/// Run <see cref="InitializeAsync"/> to its end, then <see cref="FetchDataAsync"/> whenever remote values are wanted.
/// A failed request ends its own routine with an error (the engine logs it); the service then stays as it was.
/// </remarks>
public partial class RemoteConfigService : IRemoteConfigWrapper
{
    public const string LOCAL_CONFIG_FILE_NAME = "RemoteConfigs.json";
    public const string PROJECT_ID = "stonemarrow";
    public const string CONFIG_ID_PATH = "/get-active-config-id";
    public const string CONFIG_VALUES_PATH = "/get-configs";
    public const double CONFIG_ID_TIMEOUT_SECONDS = 5;

    private readonly ShellContext _context = ShellContext.Current;
    private readonly RemoteConfigInternal _defaultConfig = new();
    private readonly string _localConfigPath;
    private readonly string _serverUrl;
    private readonly string _configIdUrl;
    private RemoteConfigInternal? _activeConfig;
    private bool _isInitialized;
    private string? _serverId;

    /// <summary>Set by a request routine that ran to its end; a request that raised leaves it false.</summary>
    private bool _requestCompleted;

    /// <summary>Fixes the cache path and the two URLs (below <see cref="ShellSettings.ConfigServerUrl"/>); no I/O.</summary>
    public RemoteConfigService()
    {
        _localConfigPath = PathTool.GamePersistentDataPath + "/" + LOCAL_CONFIG_FILE_NAME;
        var baseUrl = (ShellSettings.Current?.ConfigServerUrl ?? "").TrimEnd('/');
        _serverUrl = baseUrl + CONFIG_VALUES_PATH;
        _configIdUrl = baseUrl + CONFIG_ID_PATH;
    }

    /// <summary>
    /// Routine: loads the cache file, asks the server for its active version (dropping a cached version that is no
    /// longer active), then installs the defaults. Runs once; later calls end at once and ignore their defaults.
    /// </summary>
    public IEnumerator InitializeAsync(Dictionary<string, object> defaultValue)
    {
        if (_isInitialized)
            yield break;
        if (File.Exists(_localConfigPath))
            LoadConfigFromFileAsync(_localConfigPath);
        _serverId = null;
        _requestCompleted = false;
        yield return FetchActiveConfigIdFromServerAsync(_configIdUrl, PROJECT_ID);
        if (!_requestCompleted)
            yield break;
        if (_serverId is not null && !string.Equals(_activeConfig?.UniqueId, _serverId, StringComparison.Ordinal))
            _activeConfig = new RemoteConfigInternal { UniqueId = _serverId };
        _isInitialized = true;
        SetDefault(defaultValue);
    }

    /// <summary>
    /// Routine: asks the server for the default keys the active version lacks, merges them and saves the cache
    /// file. Does nothing before initialisation; sends nothing when every key is held already.
    /// </summary>
    public IEnumerator FetchDataAsync()
    {
        if (!_isInitialized)
            yield break;
        var keys = _defaultConfig.Data.Keys.ToList();
        if (_activeConfig is null)
        {
            EngineLog.Error("Cannot fetch values; no active config version is known. Initialization might have failed.");
            yield break;
        }
        var held = _activeConfig.Data;
        var missing = keys.Where(key => held is null || !held.ContainsKey(key)).ToList();
        if (missing.Count == 0)
        {
            EngineLog.Info("All requested keys are already available locally. No fetch needed.");
            yield break;
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Fetching {0} new keys from server for config '{1}'...",
            missing.Count, _activeConfig.UniqueId));
        var platform = _context.Host.Platform;
        _requestCompleted = false;
        yield return FetchValuesFromServerAsync(_serverUrl, missing, platform.ApplicationVersion, platform.PlatformName, platform.DeviceId);
        if (!_requestCompleted)
            yield break;
        SaveConfigToFile(_activeConfig);
        EngineLog.Info("Successfully fetched and updated keys for config '" + _activeConfig.UniqueId + "'.");
    }

    /// <summary>Replaces the defaults as a whole with <paramref name="dic"/> converted to texts.</summary>
    public void SetDefault(Dictionary<string, object> dic)
    {
        _defaultConfig.Data = RemoteConfigUtil.ConvertDictionaryToMap(dic);
        _defaultConfig.RebuildConfigValues();
    }

    /// <summary>
    /// The active version's value for <paramref name="key"/>, else the default, else an empty value (with a warning
    /// while the service is not initialised).
    /// </summary>
    public ConfigValue GetValue(string key)
    {
        if (_activeConfig is not null && _activeConfig.ConfigValues.TryGetValue(key, out var value))
            return value;
        if (_defaultConfig.ConfigValues.TryGetValue(key, out value))
            return value;
        if (!_isInitialized)
            EngineLog.Warning("RemoteConfigService has not been initialized yet.");
        return new ConfigValue([]);
    }

    public long GetNumber(string key) => GetValue(key).LongValue;

    public double GetDouble(string key) => GetValue(key).DoubleValue;

    public string GetString(string key) => GetValue(key).StringValue;

    public bool GetBoolean(string key) => GetValue(key).BooleanValue;
}
