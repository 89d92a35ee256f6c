using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Loop;
using GameShell.Engine.State;

namespace RemoteConfig.Hosted;

/// <summary>
/// Our client of the hosted remote-config service. It holds three sets of values: the installed defaults, the last
/// fetched set (waiting to be activated) and the activated set that reads serve, which is kept across restarts in
/// the persistent folder ("HostedRemoteConfig.json"). Fetches and activations run on the thread pool; their tasks
/// never fault, so continuations attached to them run on pool threads too. Every member is safe from any thread.
/// </summary>
public sealed partial class HostedConfigClient
{
    public const string ACTIVATED_FILE_NAME = "HostedRemoteConfig.json";

    private static readonly Lock DefaultInstanceLock = new();
    private static readonly ProcessSlot<HostedConfigClient?> DefaultClient = new();

    private readonly Lock _lock = new();
    private readonly string _fetchUrl;
    private readonly string _changesUrl;
    private readonly string _activatedPath;
    // Taken when the client is made: its requests run on pool threads, which may outlive the host, and must not
    // read the process-wide settings (they would load them for whichever host runs then).
    private readonly ShellSettings? _settings;
    private readonly string _resourcesFolder;
    private readonly TimeProvider _time;
    private readonly IWebTransferFactory _transfers;
    private readonly MainThreadQueue _mainThread;
    private readonly HostedFetchRequest _identity;
    private RemoteConfigInternal _defaults = new();
    private RemoteConfigInternal _activated;
    private RemoteConfigInternal? _fetched;
    private HostedFetchInfo _info = new(HostedFetchStatus.Pending, DateTime.MinValue);
    private long? _lastSuccessTimestamp;

    private HostedConfigClient(ShellSettings? settings, string activatedPath, ShellContext context)
    {
        _settings = settings;
        _fetchUrl = settings?.HostedConfigUrl ?? "";
        _changesUrl = settings?.HostedConfigChangesUrl ?? "";
        _activatedPath = activatedPath;
        _resourcesFolder = context.Paths.ResourcesFolder;
        _time = context.Clock.TimeSource;
        _transfers = context.Transfers;
        _mainThread = context.Host.MainThread;
        var platform = context.Host.Platform;
        _identity = new HostedFetchRequest
        {
            appId = platform.ApplicationId,
            appVersion = platform.ApplicationVersion,
            platform = platform.PlatformName,
            deviceId = platform.DeviceId,
        };
        _activated = LoadActivated(activatedPath);
    }

    /// <summary>
    /// The client of the running engine host, made on first use: it fetches from <see cref="ShellSettings.HostedConfigUrl"/>,
    /// watches <see cref="ShellSettings.HostedConfigChangesUrl"/> once asked to, and starts with the values activated
    /// at the last run. Disposed with its host.
    /// </summary>
    public static HostedConfigClient DefaultInstance
    {
        get
        {
            lock (DefaultInstanceLock)
            {
                return DefaultClient.Value ??= new HostedConfigClient(ShellSettings.Current,
                    PathTool.GamePersistentDataPath + "/" + ACTIVATED_FILE_NAME, ShellContext.Current);
            }
        }
    }

    /// <summary>How the last fetch ended and when the last successful one did.</summary>
    public HostedFetchInfo Info
    {
        get
        {
            lock (_lock)
            {
                return _info;
            }
        }
    }

    /// <summary>Installs the defaults (converted to texts), replacing earlier ones; the task is complete on return.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var installed = new RemoteConfigInternal { Data = RemoteConfigUtil.ConvertDictionaryToMap(defaults) };
        installed.RebuildConfigValues();
        lock (_lock)
        {
            _defaults = installed;
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Makes the last fetched set the one reads serve and saves it (atomically) for the next start, and tells
    /// <see cref="ValuesChanged"/> which keys it changed. The result is false when there was nothing new to activate,
    /// or the client is disposed (its host ended).
    /// </summary>
    public Task<bool> ActivateAsync() => Task.Run(Activate);

    /// <summary>The activated value of <paramref name="key"/>, else its default, else an empty value.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            if (_activated.ConfigValues.TryGetValue(key, out var value) || _defaults.ConfigValues.TryGetValue(key, out value))
                return value;
        }
        return new ConfigValue([]);
    }

    private bool Activate()
    {
        lock (_lock)
        {
            if (_fetched is null || _feedStop.IsCancellationRequested)
                return false;
            var before = _activated;
            _activated = _fetched;
            _fetched = null;
            TellChanged(before, _activated);
            try
            {
                ConfigVersionFile.Write(_activatedPath, _activated);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The values are active for this run all the same; the next start begins from the older file.
                EngineLog.Warning("HostedConfigClient,ActivateAsync,the activated values could not be saved: " + e.Message);
            }
            return true;
        }
    }

    /// <summary>The values activated at the last run; an empty set when there are none or the file does not read (logged).</summary>
    private static RemoteConfigInternal LoadActivated(string path)
    {
        if (!File.Exists(path))
            return new RemoteConfigInternal();
        try
        {
            return ConfigVersionFile.Read(path) ?? new RemoteConfigInternal();
        }
        catch (Exception e)
        {
            EngineLog.Warning("HostedConfigClient,load,the activated values in " + path + " do not read; starting without them: " + e.Message);
            return new RemoteConfigInternal();
        }
    }
}
