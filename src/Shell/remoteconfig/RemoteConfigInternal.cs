using System.Text;
using Newtonsoft.Json;

namespace RemoteConfig;

/// <summary>
/// One configuration version: its id as the server names it and its raw values by key, with a derived view of
/// typed values. Written to and read from the cache file as {"UniqueId":…,"Data":{…}}.
/// </summary>
public class RemoteConfigInternal
{
    /// <summary>The version's unique id; null when unknown.</summary>
    public string? UniqueId;

    /// <summary>Raw values by key (a null text, as a file may hold, counts as ""). A null map read from a file keeps the empty one.</summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public Dictionary<string, string> Data = [];

    /// <summary>The typed view of <see cref="Data"/>, as of the last <see cref="RebuildConfigValues"/>; never written.</summary>
    [JsonIgnore]
    public Dictionary<string, ConfigValue> ConfigValues { get; private set; } = [];

    /// <summary>Rebuilds <see cref="ConfigValues"/> from <see cref="Data"/>; a null text counts as "".</summary>
    public void RebuildConfigValues()
    {
        ConfigValues = [];
        if (Data is null)
            return;
        foreach (var (key, text) in Data)
            ConfigValues[key] = new ConfigValue(Encoding.UTF8.GetBytes(text ?? ""));
    }

    /// <summary>Does nothing: a version's values come only from the server or the cache.</summary>
    public void SetDefault(Dictionary<string, object> dic)
    {
    }
}
