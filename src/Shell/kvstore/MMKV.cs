using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.State;

namespace TencentMMKV;

/// <summary>
/// The process-wide key-value store. <see cref="Init"/> takes the bridge once from the shell's context
/// (<see cref="ShellContext.KeyValueBridge"/>; by default <see cref="MMKVBridges.ForPlatform"/>).
/// Without a store every operation gives what <see cref="TencentMMKV.MMKVImpl"/> gives without a bridge: the
/// default, false, nothing or -1. Meant for the main thread; no locks.
/// </summary>
public static class MMKV
{
    private static readonly ProcessSlot<bool> Initialized = new();
    private static readonly ProcessSlot<bool> Closed = new();
    private static readonly ProcessSlot<MMKVImpl?> Store = new();

    /// <summary>The store behind the facade; reading it after <see cref="Init"/> without a store logs a warning.</summary>
    public static MMKVImpl? MMKVImpl
    {
        get
        {
            if (Store.Value is { } store)
                return store;
            if (Initialized.Value)
                EngineLog.Warning("[mmkv] is not init.");
            return null;
        }
        set => Store.Value = value;
    }

    public static bool IsInitialized => Initialized.Value;

    /// <summary>True before <see cref="Init"/> and after <see cref="Close"/>.</summary>
    public static bool IsClosed => !Initialized.Value || Closed.Value;

    /// <summary>
    /// Chooses the bridge and opens the store named by the application's identifier; runs once per engine host.
    /// </summary>
    public static void Init()
    {
        if (Initialized.Value)
            return;
        var context = ShellContext.Current;
        if (context.KeyValueBridge(context) is { } bridge)
        {
            var store = Store.Value = new MMKVImpl(bridge);
            store.mmkvWithID(context.Host.Platform.ApplicationId);
        }
        Initialized.Value = true;
    }

    /// <summary>Closes the store; runs once per engine host, and <see cref="Init"/> does nothing afterwards.</summary>
    public static void Close()
    {
        if (Closed.Value)
            return;
        Store.Value?.Close();
        Store.Value = null;
        Closed.Value = true;
    }

    public static bool GetBool(string? k) => GetBool(k, false);

    public static int GetInt(string? k) => GetInt(k, 0);

    public static float GetFloat(string? k) => GetFloat(k, 0f);

    public static double GetDouble(string? k) => GetDouble(k, 0.0);

    public static string? GetString(string? k) => GetString(k, null);

    public static bool GetBool(string? k, bool defaultValue) => Store.Value?.GetBool(k, defaultValue) ?? defaultValue;

    public static int GetInt(string? k, int defaultValue) => Store.Value?.GetInt(k, defaultValue) ?? defaultValue;

    public static float GetFloat(string? k, float defaultValue) => Store.Value?.GetFloat(k, defaultValue) ?? defaultValue;

    public static double GetDouble(string? k, double defaultValue) => Store.Value?.GetDouble(k, defaultValue) ?? defaultValue;

    public static string? GetString(string? k, string? defaultValue) => Store.Value is { } store ? store.GetString(k, defaultValue) : defaultValue;

    public static bool SetBool(string? k, bool v) => Store.Value?.SetBool(k, v) ?? false;

    public static bool SetInt(string? k, int v) => Store.Value?.SetInt(k, v) ?? false;

    public static bool SetFloat(string? k, float v) => Store.Value?.SetFloat(k, v) ?? false;

    public static bool SetDouble(string? k, double v) => Store.Value?.SetDouble(k, v) ?? false;

    public static bool SetString(string? k, string? v) => Store.Value?.SetString(k, v) ?? false;

    public static bool HasKey(string? k) => Store.Value?.HasKey(k) ?? false;

    public static void RemoveKey(string? k) => Store.Value?.RemoveKey(k);

    public static void ClearAll() => Store.Value?.ClearAll();

    public static void Sync() => Store.Value?.Sync();

    public static int GetCount() => Store.Value?.GetCount() ?? -1;

    public static int GetFileSize() => Store.Value?.GetFileSize() ?? -1;

    public static int GetActualSize() => Store.Value?.GetActualSize() ?? -1;
}
