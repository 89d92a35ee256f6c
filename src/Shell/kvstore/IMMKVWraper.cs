namespace TencentMMKV;

/// <summary>
/// The bridge through which <see cref="MMKVImpl"/> reaches a platform back end. Every operation runs synchronously
/// on the caller's thread. Values are bool, 32-bit int, 32-bit float, 64-bit float or text per text key.
/// </summary>
public interface IMMKVWraper
{
    /// <summary>Prepares the back end; called once by <see cref="MMKVImpl"/>'s constructor.</summary>
    void Initialize();

    /// <summary>Opens the store <paramref name="mmapID"/>; true when it is open.</summary>
    bool mmkvWithID(string mmapID);

    /// <summary>Opens the store <paramref name="mmapID"/> encrypted with <paramref name="crptKey"/> (none or empty: not encrypted); true when it is open.</summary>
    bool mmkvWithID(string mmapID, string? crptKey);

    /// <summary>Opens the store <paramref name="mmapID"/> with an encryption key, under <paramref name="relativePath"/>.</summary>
    bool mmkvWithID(string mmapID, string? crptKey, string relativePath);

    bool GetBool(string k);

    int GetInt(string k);

    float GetFloat(string k);

    double GetDouble(string k);

    /// <summary>The text under <paramref name="k"/>; what an absent key gives is the back end's choice (none or "").</summary>
    string? GetString(string k);

    /// <summary>True when stored.</summary>
    bool SetBool(string k, bool v);

    bool SetInt(string k, int v);

    bool SetFloat(string k, float v);

    bool SetDouble(string k, double v);

    bool SetString(string k, string v);

    bool HasKey(string k);

    void RemoveKey(string k);

    void ClearAll();

    /// <summary>Writes pending changes to storage.</summary>
    void Sync();

    void Close();

    /// <summary>Number of keys.</summary>
    int GetCount();

    /// <summary>Storage size in bytes.</summary>
    int GetFileSize();

    /// <summary>Used size in bytes.</summary>
    int GetActualSize();
}
