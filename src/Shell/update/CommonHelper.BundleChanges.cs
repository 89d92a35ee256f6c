namespace Game.Hotfix;

public static partial class CommonHelper
{
    /// <summary>
    /// The map form of the change rule: every value of <paramref name="newBundles"/> (in its order) that is not a
    /// "dlc_" bundle and that <paramref name="oldBundles"/> lacks or holds with another digest. Touches no files.
    /// </summary>
    public static Dictionary<string, SingleBundleInfo> GetChangedBundleInfo(
        Dictionary<string, SingleBundleInfo> newBundles, Dictionary<string, SingleBundleInfo> oldBundles)
    {
        var changed = new Dictionary<string, SingleBundleInfo>();
        foreach (var newBundle in newBundles.Values)
        {
            var name = newBundle.bundleName ?? "";
            if (name.StartsWith(DLC_ASSETBUNDLE_NAME_PREFIX, StringComparison.Ordinal))
                continue;
            if (!oldBundles.TryGetValue(name, out var oldBundle) || !oldBundle.Equals(newBundle))
                changed.Add(name, newBundle);
        }
        return changed;
    }
}
