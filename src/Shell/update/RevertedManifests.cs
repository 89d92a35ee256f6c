using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The manifests this device has reverted, by the digest of their saved form, kept in "ABconfig.json.reverted" in the
/// persistent data folder, beside the release floor and like it out of reach of the wipes: the check installs none of
/// them again, while a publication with other bytes, at any version, is taken. It holds the last
/// <see cref="MAX_ENTRIES"/>; an older one named again would fail and be reverted again.
/// </summary>
internal sealed class RevertedManifests(string path)
{
    /// <summary>The record's name in the persistent data folder.</summary>
    public const string FILE_NAME = "ABconfig.json.reverted";

    /// <summary>How many digests the record keeps, the newest ones.</summary>
    public const int MAX_ENTRIES = 32;

    /// <summary>True when <paramref name="manifest"/> is one this device has reverted.</summary>
    public bool Contains(ABConfig manifest) => Read().Contains(ReleaseFloor.Digest(manifest));

    /// <summary>Adds a digest (a manifest's, see <see cref="ReleaseFloor.Digest"/>); the record is replaced atomically.</summary>
    public void Add(string digest)
    {
        var digests = Read().Where(d => d != digest).Append(digest).TakeLast(MAX_ENTRIES);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, Encoding.ASCII.GetBytes(string.Join('\n', digests) + "\n"));
    }

    // One lowercase hex digest a line; a line that is not one is passed over.
    private List<string> Read() => File.Exists(path)
        ? [.. File.ReadAllText(path).Split('\n').Where(line => line.Length == 64 && line.All(char.IsAsciiHexDigitLower))]
        : [];
}
