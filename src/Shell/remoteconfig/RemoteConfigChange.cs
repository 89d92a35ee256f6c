namespace RemoteConfig;

/// <summary>
/// New remote values were activated while the game runs: the keys whose remote value appeared, went away or
/// changed, in ordinal order. Reads give the new values by the time it is told.
/// </summary>
public sealed record RemoteConfigChange(IReadOnlyList<string> Keys)
{
    /// <summary>The keys whose text differs between <paramref name="before"/> and <paramref name="after"/>, either side missing included.</summary>
    public static IReadOnlyList<string> KeysBetween(IReadOnlyDictionary<string, string> before, IReadOnlyDictionary<string, string> after) =>
        [.. before.Keys.Union(after.Keys)
            .Where(key => !before.TryGetValue(key, out var old) || !after.TryGetValue(key, out var now) || old != now)
            .Order(StringComparer.Ordinal)];
}
