namespace Game.Hotfix;

/// <summary>
/// One bundle manifest: the resource version of the whole set and one entry per bundle, in file order. The same
/// JSON form serves the built-in, hotfix, temporary and server manifests.
/// </summary>
public class ABConfig
{
    /// <summary>Resource version of the bundle set; larger is newer. 0 in a new manifest.</summary>
    public int ResVersion;

    /// <summary>The entries in file order; empty (not null) in a new manifest.</summary>
    public List<SingleBundleInfo> BundleInfoList = [];

    /// <summary>The first entry of each name, as a front-to-back search finds it, by name.</summary>
    public Dictionary<string, SingleBundleInfo> IndexByName()
    {
        var index = new Dictionary<string, SingleBundleInfo>(StringComparer.Ordinal);
        foreach (var entry in BundleInfoList)
        {
            if (entry.bundleName is { } name)
                index.TryAdd(name, entry);
        }
        return index;
    }

    /// <summary>
    /// Reads a manifest from JSON text and checks every entry (see <see cref="BundleNameRules"/>). Null, with one
    /// error line, when the text does not read or an entry is unusable: callers treat both alike.
    /// </summary>
    public static ABConfig? FromJson(string? json)
    {
        var config = JsonHelper.DeserializeObject<ABConfig>(json);
        if (config is null)
            return null;
        config.BundleInfoList ??= [];
        var problem = BundleNameRules.FindProblem(config.BundleInfoList);
        if (problem is null)
            return config;
        LogUtil.LogError("ABConfig,FromJson error,manifest refused," + problem);
        return null;
    }
}
