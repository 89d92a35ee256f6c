using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Game.Hotfix;

public sealed partial class InstalledContent
{
    // Manifests read here are not changed after; one that goes out of use takes its index with it.
    private readonly ConditionalWeakTable<ABConfig, Dictionary<string, SingleBundleInfo>> _indexes = [];

    /// <summary>
    /// The hotfix manifest's entry of a name when it names another version than the built-in one (or one the built-in
    /// manifest lacks): the installed copy is then the one in force. Null when the packaged copy is.
    /// </summary>
    public SingleBundleInfo? ChangedEntry(string name)
    {
        var hot = Find(Hotfix, name);
        return hot is null || hot.Equals(Find(BuiltIn, name)) ? null : hot;
    }

    /// <summary>The copy of <paramref name="name"/> a reader takes under <paramref name="rule"/> (see <see cref="ECopyRule"/>).</summary>
    public BundleCopy Locate(string name, ECopyRule rule)
    {
        var changed = ChangedEntry(name);
        if (changed is null)
            return Packaged(name, null);
        var installed = InstalledPath(FileNameOf(changed));
        switch (rule)
        {
            case ECopyRule.Installed:
                return new BundleCopy(changed, installed, changed, null, null);
            case ECopyRule.CheckedOrDamaged:
                return new BundleCopy(changed, installed, changed, FileProblem(changed, installed), null);
            default:
                var bytes = FileHelper.ReadBytesFromFile(installed, false);
                var problem = BytesProblem(changed, bytes);
                return problem is null ? new BundleCopy(changed, installed, changed, null, bytes) : Packaged(name, changed) with { Problem = problem };
        }
    }

    /// <summary>The bytes of a name's copy in force, under the game-content rule; null when there is no such file.</summary>
    public byte[]? GetBytes(string name) => PathOf(name) is { } path ? File.ReadAllBytes(path) : null;

    /// <summary>The file of a name's copy in force, under the game-content rule; null when there is no such file.</summary>
    public string? PathOf(string name) =>
        BundleNameRules.Why(name) is null && Locate(name, ECopyRule.Installed).Path is var path && File.Exists(path) ? path : null;

    /// <summary>The names of the set in force: the built-in manifest's, with those the hotfix manifest adds.</summary>
    public IEnumerable<string> ListNames() =>
        DeviceManifest() is { } device ? device.BundleInfoList.Select(entry => entry.bundleName!).Order(StringComparer.Ordinal) : [];

    private BundleCopy Packaged(string name, SingleBundleInfo? changed)
    {
        var entry = Find(BuiltIn, name);
        return new BundleCopy(entry, PackagedPath(entry is null ? name : FileNameOf(entry)), changed, null, null);
    }

    // What is wrong with the installed file, or null; a file that cannot be read counts as damaged.
    private static string? FileProblem(SingleBundleInfo entry, string path)
    {
        try
        {
            return BundleCheck.FindFileProblem(entry, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // The digest over the very bytes the reader will use, so the check and the use cannot see two files.
    private static string? BytesProblem(SingleBundleInfo entry, byte[]? bytes)
    {
        if (bytes is null)
            return "is missing";
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        return md5 == entry.md5 ? null : "has md5 " + md5 + ",not " + entry.md5 + " as the hot-update manifest says";
    }

    // The first entry of a name, through an index made once per manifest: a start asks for every code file.
    private SingleBundleInfo? Find(ABConfig? manifest, string name)
    {
        if (manifest is null)
            return null;
        if (!_indexes.TryGetValue(manifest, out var index))
        {
            index = manifest.IndexByName();
            _indexes.Add(manifest, index);
        }
        return index.GetValueOrDefault(name);
    }
}
