using System.Collections;
using System.Globalization;
using Game.Hotfix;
using GameShell.Engine.Timing;
using GameShell.Engine.Logging;
using RemoteConfig.Hosted;

namespace RemoteConfig;

/// <summary>
/// The provider the settings accessor uses: the hosted remote-config service through its client. It installs the
/// defaults, starts one fetch with a zero cache age, waits for it at most 3 seconds of frame time, and activates
/// the fetched values once the fetch has succeeded (possibly after the wait has given up). Every typed read is logged.
/// After that first fetch it keeps the client's change feed open, and passes on what changed.
/// </summary>
/// <remarks>
/// The routines run on the main thread; the fetch's completion handler and the activation's continuation run on
/// pool threads and only read <see cref="remoteConfig"/>, start the activation and log.
/// </remarks>
public class FirebaseRemoteConfigWrapper : IRemoteConfigWrapper, IRemoteConfigChanges
{
    /// <summary>Seconds of frame time <see cref="FetchDataAsync"/> waits for the fetch.</summary>
    public const float FETCH_WAIT_SECONDS = 3.0f;

    private readonly EngineClock clock;
    private HostedConfigClient? remoteConfig;

    /// <summary>Waits on the running engine's clock.</summary>
    public FirebaseRemoteConfigWrapper()
        : this(ShellContext.Current.Clock)
    {
    }

    /// <summary>Waits on <paramref name="clock"/>.</summary>
    public FirebaseRemoteConfigWrapper(EngineClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
    }

    /// <summary>Routine: takes the client's default instance and installs the defaults, waiting frame by frame until they are.</summary>
    public IEnumerator InitializeAsync(Dictionary<string, object> defaultValue)
    {
        EngineLog.Info("Remote Config Mananger: Start initializing");
        remoteConfig = HostedConfigClient.DefaultInstance;
        var installing = remoteConfig.SetDefaultsAsync(defaultValue);
        while (!installing.IsCompleted)
            yield return null;
    }

    /// <summary>The client's changes, told on the main thread; subscribe after <see cref="InitializeAsync"/> has run.</summary>
    public event Action<RemoteConfigChange>? Changed
    {
        add => Client.ValuesChanged += value;
        remove => Client.ValuesChanged -= value;
    }

    /// <summary>
    /// Routine: starts a fetch and waits until its handler has run or 3 seconds of frame time (the scaled time step,
    /// so a time scale of 0 stops the count) have passed. The fetch is not cancelled when the wait gives up. Then the
    /// client's change feed starts (once; nothing happens without a feed URL).
    /// </summary>
    public IEnumerator FetchDataAsync()
    {
        var fetchTask = FetchDataAsyncInternal();
        var elapsed = 0f;
        while (!fetchTask.IsCompleted && elapsed < FETCH_WAIT_SECONDS)
        {
            yield return null;
            elapsed += clock.FrameSeconds;
        }
        if (!fetchTask.IsCompleted)
            EngineLog.Info("Remote Config Mananger: fetch timeout");
        EngineLog.Info("Remote Config Mananger: End initializing");
        Client.WatchChanges();
    }

    // Each value is read once: an activation on a pool thread may land between two reads, and the log must show
    // what the caller got.
    public long GetNumber(string key)
    {
        var value = Client.GetValue(key).LongValue;
        PluginTools.LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "FirebaseRemoteConfigWrapper,GetNumber,key:{0},value:{1}", key, value));
        return value;
    }

    public double GetDouble(string key)
    {
        var value = Client.GetValue(key).DoubleValue;
        PluginTools.LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "FirebaseRemoteConfigWrapper,GetDouble,key:{0},value:{1}", key, value));
        return value;
    }

    public string GetString(string key)
    {
        var value = Client.GetValue(key).StringValue;
        PluginTools.LogUtil.Log("FirebaseRemoteConfigWrapper,GetString,key:" + key + ",value:" + value);
        return value;
    }

    public bool GetBoolean(string key)
    {
        var value = Client.GetValue(key).BooleanValue;
        PluginTools.LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "FirebaseRemoteConfigWrapper,GetBoolean,key:{0},value:{1}", key, value));
        return value;
    }

    private HostedConfigClient Client => remoteConfig
        ?? throw new InvalidOperationException("FirebaseRemoteConfigWrapper: run InitializeAsync before reading values.");

    /// <summary>Starts a fetch with a zero cache age; the task ends once <see cref="FetchComplete"/> has returned.</summary>
    private Task FetchDataAsyncInternal()
    {
        EngineLog.Info("Remote Config Mananger: Fetching Remote Config Data...");
        return Client.FetchAsync(TimeSpan.Zero).ContinueWith(FetchComplete, TaskScheduler.Default);
    }

    /// <summary>On a pool thread: activates a successful fetch (without waiting for the activation), or logs the failure.</summary>
    private void FetchComplete(Task fetchTask)
    {
        var info = Client.Info;
        if (info.LastFetchStatus == HostedFetchStatus.Success)
        {
            Client.ActivateAsync().ContinueWith(_ => EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
                "Remote Config Mananger: Remote data loaded and ready for use. Last fetch time {0}.", info.FetchTime)), TaskScheduler.Default);
            return;
        }
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} was unsuccessful\n{1}: {2}", "FetchComplete", "LastFetchStatus", info.LastFetchStatus));
    }
}
