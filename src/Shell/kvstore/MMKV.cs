using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Logging;

namespace TencentMMKV;

/// <summary>
/// The process-wide key-value store. <see cref="Init"/> picks the back end once: MMKV through
/// <see cref="AndroidMMKVWraper"/> on Android, none on iOS (the game may install one through
/// <see cref="MMKVImpl"/>), the engine's preference store through <see cref="DefaultMMKVWrapper"/> elsewhere.
/// Without a store every operation gives what <see cref="TencentMMKV.MMKVImpl"/> gives without a bridge: the
/// default, false, nothing or -1. Meant for the main thread; no locks.
/// </summary>
public static class MMKV
{
    private static bool isInitialized;
    private static bool isClosed;
    private static MMKVImpl? impl;

    /// <summary>The store behind the facade; reading it after <see cref="Init"/> without a store logs a warning.</summary>
    public static MMKVImpl? MMKVImpl
    {
        get
        {
            if (impl is not null)
                return impl;
            if (isInitialized)
                EngineLog.Warning("[mmkv] is not init.");
            return null;
        }
        set => impl = value;
    }

    public static bool IsInitialized => isInitialized;

    /// <summary>True before <see cref="Init"/> and after <see cref="Close"/>.</summary>
    public static bool IsClosed => !isInitialized || isClosed;

    /// <summary>Chooses the bridge and opens the store named by the application's identifier; runs once per process.</summary>
    public static void Init()
    {
        if (isInitialized)
            return;
        IMMKVWraper? bridge = null;
        if (Util.IsAndroid)
        {
            bridge = new AndroidMMKVWraper();
        }
        else if (!Util.IsIos)
        {
            bridge = new DefaultMMKVWrapper();
            EngineLog.Warning("[mmkv] platform is not supported, the engine's preference store is used instead.");
        }
        if (bridge is not null)
        {
            impl = new MMKVImpl(bridge);
            impl.mmkvWithID(EngineHost.Current.Platform.ApplicationId);
        }
        isInitialized = true;
    }

    /// <summary>Closes the store; runs once per process, and <see cref="Init"/> does nothing afterwards.</summary>
    public static void Close()
    {
        if (isClosed)
            return;
        impl?.Close();
        impl = null;
        isClosed = true;
    }

    public static bool GetBool(string? k) => GetBool(k, false);

    public static int GetInt(string? k) => GetInt(k, 0);

    public static float GetFloat(string? k) => GetFloat(k, 0f);

    public static double GetDouble(string? k) => GetDouble(k, 0.0);

    public static string? GetString(string? k) => GetString(k, null);

    public static bool GetBool(string? k, bool defaultValue) => impl?.GetBool(k, defaultValue) ?? defaultValue;

    public static int GetInt(string? k, int defaultValue) => impl?.GetInt(k, defaultValue) ?? defaultValue;

    public static float GetFloat(string? k, float defaultValue) => impl?.GetFloat(k, defaultValue) ?? defaultValue;

    public static double GetDouble(string? k, double defaultValue) => impl?.GetDouble(k, defaultValue) ?? defaultValue;

    public static string? GetString(string? k, string? defaultValue) => impl is null ? defaultValue : impl.GetString(k, defaultValue);

    public static bool SetBool(string? k, bool v) => impl?.SetBool(k, v) ?? false;

    public static bool SetInt(string? k, int v) => impl?.SetInt(k, v) ?? false;

    public static bool SetFloat(string? k, float v) => impl?.SetFloat(k, v) ?? false;

    public static bool SetDouble(string? k, double v) => impl?.SetDouble(k, v) ?? false;

    public static bool SetString(string? k, string? v) => impl?.SetString(k, v) ?? false;

    public static bool HasKey(string? k) => impl?.HasKey(k) ?? false;

    public static void RemoveKey(string? k) => impl?.RemoveKey(k);

    public static void ClearAll() => impl?.ClearAll();

    public static void Sync() => impl?.Sync();

    public static int GetCount() => impl?.GetCount() ?? -1;

    public static int GetFileSize() => impl?.GetFileSize() ?? -1;

    public static int GetActualSize() => impl?.GetActualSize() ?? -1;

    /// <summary>Back to the state before <see cref="Init"/>, for tests that run the facade more than once per process.</summary>
    internal static void ResetState()
    {
        isInitialized = false;
        isClosed = false;
        impl = null;
    }
}
