namespace TencentMMKV;

/// <summary>
/// One open store over an <see cref="IMMKVWraper"/>. Guards every call: a missing key or bridge gives the
/// default (getters), false (setters, <see cref="HasKey"/>), nothing (removals, sync, close) or -1 (sizes) without
/// reaching the bridge. A key merely absent from the store gives the bridge's own result.
/// </summary>
public class MMKVImpl
{
    public const string version = "1.0.22";

    private readonly IMMKVWraper? mmkvWraper;
    private string? mmapID;

    /// <summary>Keeps the bridge and initialises it at once.</summary>
    public MMKVImpl(IMMKVWraper? wraper)
    {
        mmkvWraper = wraper;
        mmkvWraper?.Initialize();
    }

    /// <summary>The id of the store opened last with success, or none.</summary>
    public string? MMKVmmapID => mmapID;

    /// <summary>Opens the store <paramref name="mmapID"/>: the id when open, none for an empty id or a refusal.</summary>
    public string? mmkvWithID(string? mmapID) =>
        Open(mmapID, bridge => bridge.mmkvWithID(mmapID!));

    /// <summary>As <see cref="mmkvWithID(string)"/> with an encryption key (which may be empty).</summary>
    public string? mmkvWithID(string? mmapID, string? crptKey) =>
        Open(mmapID, bridge => bridge.mmkvWithID(mmapID!, crptKey));

    /// <summary>As <see cref="mmkvWithID(string, string)"/> under <paramref name="relativePath"/>, which must not be empty.</summary>
    public string? mmkvWithID(string? mmapID, string? crptKey, string? relativePath) =>
        string.IsNullOrEmpty(relativePath) ? null : Open(mmapID, bridge => bridge.mmkvWithID(mmapID!, crptKey, relativePath));

    public bool GetBool(string? k, bool defaultValue) =>
        k is null || mmkvWraper is null ? defaultValue : mmkvWraper.GetBool(k);

    public int GetInt(string? k, int defaultValue) =>
        k is null || mmkvWraper is null ? defaultValue : mmkvWraper.GetInt(k);

    public float GetFloat(string? k, float defaultValue) =>
        k is null || mmkvWraper is null ? defaultValue : mmkvWraper.GetFloat(k);

    public double GetDouble(string? k, double defaultValue) =>
        k is null || mmkvWraper is null ? defaultValue : mmkvWraper.GetDouble(k);

    /// <summary>The stored text (an empty text is a value); <paramref name="defaultValue"/> when the bridge gives none.</summary>
    public string? GetString(string? k, string? defaultValue) =>
        k is null || mmkvWraper is null ? defaultValue : mmkvWraper.GetString(k) ?? defaultValue;

    public bool SetBool(string? k, bool v) => k is not null && mmkvWraper is not null && mmkvWraper.SetBool(k, v);

    public bool SetInt(string? k, int v) => k is not null && mmkvWraper is not null && mmkvWraper.SetInt(k, v);

    public bool SetFloat(string? k, float v) => k is not null && mmkvWraper is not null && mmkvWraper.SetFloat(k, v);

    public bool SetDouble(string? k, double v) => k is not null && mmkvWraper is not null && mmkvWraper.SetDouble(k, v);

    /// <summary>False without storing for a missing value: a text is never deleted by a set; use <see cref="RemoveKey"/>.</summary>
    public bool SetString(string? k, string? v) =>
        k is not null && v is not null && mmkvWraper is not null && mmkvWraper.SetString(k, v);

    public bool HasKey(string? k) => k is not null && mmkvWraper is not null && mmkvWraper.HasKey(k);

    public void RemoveKey(string? k)
    {
        if (k is not null)
            mmkvWraper?.RemoveKey(k);
    }

    public void ClearAll() => mmkvWraper?.ClearAll();

    public void Sync() => mmkvWraper?.Sync();

    public void Close() => mmkvWraper?.Close();

    public int GetCount() => mmkvWraper?.GetCount() ?? -1;

    public int GetFileSize() => mmkvWraper?.GetFileSize() ?? -1;

    public int GetActualSize() => mmkvWraper?.GetActualSize() ?? -1;

    private string? Open(string? id, Func<IMMKVWraper, bool> open)
    {
        if (mmkvWraper is null || string.IsNullOrEmpty(id) || !open(mmkvWraper))
            return null;
        mmapID = id;
        return id;
    }
}
