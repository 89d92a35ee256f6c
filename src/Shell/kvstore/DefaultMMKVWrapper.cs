using Game.Hotfix;
using GameShell.Engine.Preferences;

namespace TencentMMKV;

/// <summary>
/// The fallback bridge on every platform without MMKV: one store, the engine's preference store (ids, keys and
/// paths of the open forms are ignored). Bools are kept as the ints 1 and 0, doubles as 32-bit floats; an absent
/// key reads as false, 0 or the empty text. Sizes and counts are not known here and read 0. A set reports false
/// only when the preference store refused the write.
/// </summary>
public class DefaultMMKVWrapper : IMMKVWraper
{
    private readonly PreferenceStore _store;

    /// <summary>Binds to the running engine's preference store.</summary>
    public DefaultMMKVWrapper()
        : this(ShellContext.Current.Host.Preferences)
    {
    }

    /// <summary>Binds to <paramref name="store"/>.</summary>
    public DefaultMMKVWrapper(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    public void Initialize()
    {
    }

    public bool mmkvWithID(string mmapID) => true;

    public bool mmkvWithID(string mmapID, string? crptKey) => true;

    public bool mmkvWithID(string mmapID, string? crptKey, string relativePath) => true;

    public bool GetBool(string k) => _store.GetInt(k, 0) == 1;

    public int GetInt(string k) => _store.GetInt(k, 0);

    public float GetFloat(string k) => _store.GetFloat(k, 0f);

    public double GetDouble(string k) => _store.GetFloat(k, 0f);

    public string? GetString(string k) => _store.GetText(k, "");

    public bool SetBool(string k, bool v) => Saved(_store.SetInt(k, v ? 1 : 0));

    public bool SetInt(string k, int v) => Saved(_store.SetInt(k, v));

    public bool SetFloat(string k, float v) => Saved(_store.SetFloat(k, v));

    public bool SetDouble(string k, double v) => Saved(_store.SetFloat(k, (float)v));

    public bool SetString(string k, string v) => Saved(_store.SetText(k, v));

    public bool HasKey(string k) => _store.HasKey(k);

    public void RemoveKey(string k) => Saved(_store.DeleteKey(k));

    /// <summary>Removes every key of the preference store.</summary>
    public void ClearAll() => Saved(_store.DeleteAll());

    public void Sync() => _store.Save();

    public void Close()
    {
    }

    public int GetCount() => 0;

    public int GetFileSize() => 0;

    public int GetActualSize() => 0;

    private bool Saved(bool stored)
    {
        _store.Save();
        return stored;
    }
}
