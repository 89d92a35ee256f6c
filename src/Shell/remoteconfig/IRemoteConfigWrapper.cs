using System.Collections;

namespace RemoteConfig;

/// <summary>
/// A source of remote settings. The two routines run on the main thread as frame-driven routines; the getters
/// may be called at any time and fall back to the installed defaults.
/// </summary>
public interface IRemoteConfigWrapper
{
    /// <summary>Routine: prepares the provider and installs the defaults (key to boxed value).</summary>
    IEnumerator InitializeAsync(Dictionary<string, object> defaultValue);

    /// <summary>Routine: brings remote values in.</summary>
    IEnumerator FetchDataAsync();

    long GetNumber(string key);

    double GetDouble(string key);

    string GetString(string key);

    bool GetBoolean(string key);
}
