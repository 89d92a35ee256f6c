using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Game.Hotfix;

/// <summary>
/// How far back the release server type may take the device: the highest <see cref="ABConfig.ResVersion"/> ever
/// installed, with the SHA-256 of that manifest as it was saved, kept in "ResVersionFloor.json" in the persistent data
/// folder. It is raised at the end of every install and never lowered. The version record and the hotfix manifest
/// can be wiped by one forced-update answer; this record is not, so a replayed older manifest, validly signed as it
/// is, cannot take the device back after such a wipe. It belongs to the application version that wrote it: a record
/// of another version counts as none, since an installation from the store brings its own content and numbering.
/// </summary>
internal sealed class ReleaseFloor(string path, string? versionName, string? versionCode)
{
    /// <summary>The record's name in the persistent data folder.</summary>
    public const string FILE_NAME = "ResVersionFloor.json";

    /// <summary>The floor of the running application, in its persistent data folder.</summary>
    public static ReleaseFloor ForRunningApplication() =>
        new(PathTool.GamePersistentDataPath + "/" + FILE_NAME, GameConfig.Current?.VersionName, GameConfig.Current?.VersionCode);

    /// <summary>
    /// Writes beside the record what <see cref="Raise"/> will put in place for <paramref name="installing"/>, so that
    /// raising the floor once the install is committed takes no room on the volume, only a rename.
    /// </summary>
    public void Prepare(ABConfig installing)
    {
        if (RaisedRecord(installing) is { } record)
            WriteToDisk(NextPath, Encoding.UTF8.GetBytes(JsonHelper.SerializeObject(record)));
    }

    /// <summary>
    /// Records <paramref name="installed"/> as the floor unless a higher version is recorded already; at the recorded
    /// version it takes the new manifest's digest, the one now installed. The record is replaced atomically, by the one
    /// <see cref="Prepare"/> wrote when that is the one to put in place; a record already so takes nothing.
    /// </summary>
    public void Raise(ABConfig installed)
    {
        if (RaisedRecord(installed) is not { } record)
            return;
        var bytes = Encoding.UTF8.GetBytes(JsonHelper.SerializeObject(record));
        if (File.Exists(NextPath) && File.ReadAllBytes(NextPath).AsSpan().SequenceEqual(bytes))
            File.Move(NextPath, path, overwrite: true);
        else
            AtomicFile.Write(path, bytes);
    }

    // The record that raising the floor to installed gives, or null when the floor stands there or higher already.
    private FloorRecord? RaisedRecord(ABConfig installed)
    {
        var floor = Read();
        var digest = Digest(installed);
        if (floor is not null && (floor.ResVersion > installed.ResVersion
            || floor.ResVersion == installed.ResVersion && string.Equals(floor.ManifestSha256, digest, StringComparison.Ordinal)))
            return null;
        return new FloorRecord { ResVersion = installed.ResVersion, ManifestSha256 = digest, VersionName = versionName, VersionCode = versionCode };
    }

    private string NextPath => path + ".next";

    private static void WriteToDisk(string file, byte[] bytes)
    {
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// After the set installed at the floor was reverted (<paramref name="revertedDigest"/> is its manifest's): the
    /// floor keeps its version, so nothing older comes in, but no longer holds that version to the content reverted,
    /// so a new publication at it can mend the release. The reverted manifest itself is kept out by
    /// <see cref="RevertedManifests"/>.
    /// </summary>
    public void Reopen(string revertedDigest)
    {
        if (Read() is not { } floor || floor.ManifestSha256 != revertedDigest)
            return;
        floor.ManifestSha256 = null;
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(JsonHelper.SerializeObject(floor)));
    }

    /// <summary>
    /// Why the release server type must refuse <paramref name="server"/>, or null: below the higher of the floor and
    /// <paramref name="localResVersion"/>, or at the floor with content other than the one installed there.
    /// </summary>
    public string? FindProblem(ABConfig server, int localResVersion)
    {
        var floor = Read();
        var lowest = Math.Max(floor?.ResVersion ?? int.MinValue, localResVersion);
        if (server.ResVersion < lowest)
            return string.Format(CultureInfo.InvariantCulture, "its ResVersion {0} is below the local {1}", server.ResVersion, lowest);
        if (floor is { ManifestSha256: not null } && server.ResVersion == floor.ResVersion && !string.Equals(floor.ManifestSha256, Digest(server), StringComparison.Ordinal))
            return string.Format(CultureInfo.InvariantCulture, "its ResVersion {0} is the installed one but its content differs", server.ResVersion);
        return null;
    }

    /// <summary>The record of this application version, or null when there is none that reads.</summary>
    private FloorRecord? Read()
    {
        if (!File.Exists(path))
            return null;
        FloorRecord? record;
        try
        {
            record = JsonHelper.Deserialize<FloorRecord?>(File.ReadAllBytes(path));
        }
        catch (Newtonsoft.Json.JsonException)
        {
            record = null;
        }
        if (record is null)
        {
            // Written atomically, so only damage from outside gets here; the installed version still holds.
            LogUtil.LogWarning("ResourceUpdateManager,ReleaseFloor,the record does not read,taken as absent:" + path);
            return null;
        }
        return string.Equals(record.VersionName, versionName, StringComparison.Ordinal)
            && string.Equals(record.VersionCode, versionCode, StringComparison.Ordinal) ? record : null;
    }

    /// <summary>The digest of a manifest in the form it is saved as the hotfix manifest.</summary>
    internal static string Digest(ABConfig manifest) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(JsonHelper.SerializeObject(manifest))));

    private sealed class FloorRecord
    {
        public int ResVersion;

        public string? ManifestSha256;

        public string? VersionName;

        public string? VersionCode;
    }
}
