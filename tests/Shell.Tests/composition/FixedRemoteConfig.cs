using System.Collections;
using RemoteConfig;

namespace Shell.Tests.composition;

/// <summary>A provider that answers every key with one value of each kind and keeps the defaults it was given.</summary>
internal sealed class FixedRemoteConfig : IRemoteConfigWrapper
{
    public const long Number = 41;

    public Dictionary<string, object>? Defaults { get; private set; }

    public IEnumerator InitializeAsync(Dictionary<string, object> defaultValue)
    {
        Defaults = defaultValue;
        yield break;
    }

    public IEnumerator FetchDataAsync()
    {
        yield return null;
    }

    public long GetNumber(string key) => Number;

    public double GetDouble(string key) => Number / 2.0;

    public string GetString(string key) => "fixed";

    public bool GetBoolean(string key) => true;
}
