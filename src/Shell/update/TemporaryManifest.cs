using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The temporary manifest of a download run, kept so that a run of n bundles writes a number of bytes that grows
/// with n, not n²: the manifest file as the last fold left it, and beside it an append-only record of the bundles
/// finished since, one compact JSON entry a line. <see cref="Fold"/> writes the manifest whole and removes the record
/// (when a run ends, and when the next run loads what a killed one left), so at rest the manifest file alone lists
/// every finished bundle, in the manifest format. A kill can tear the last line; it is passed over and that bundle
/// is fetched again.
/// </summary>
internal sealed class TemporaryManifest(string manifestPath) : IDisposable
{
    /// <summary>The record's file name is the manifest's with this ending (a name bundles may not take).</summary>
    public const string RECORD_SUFFIX = ".done";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Dictionary<string, int> _positions = new(StringComparer.Ordinal);
    private FileStream? _record;

    public string RecordPath => manifestPath + RECORD_SUFFIX;

    /// <summary>The bundles recorded so far; null until there is a manifest file or a first bundle.</summary>
    public ABConfig? Manifest { get; private set; }

    /// <summary>
    /// Reads the manifest file and folds in the record beside it, when there is either. False when what is there
    /// does not read as a manifest (a torn last line of the record aside); nothing is changed on the disk then.
    /// </summary>
    /// <exception cref="IOException">A file exists but cannot be read or written.</exception>
    public bool Load()
    {
        var hasRecord = File.Exists(RecordPath);
        if (!File.Exists(manifestPath) && !hasRecord)
            return true;
        ABConfig? loaded;
        try
        {
            loaded = File.Exists(manifestPath) ? JsonHelper.Deserialize<ABConfig>(File.ReadAllBytes(manifestPath)) : new ABConfig();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return false;
        }
        if (loaded?.BundleInfoList is null)
            return false;
        Take(loaded);
        if (hasRecord && !ReadRecord())
            return false;
        if (BundleNameRules.FindProblem(Manifest!.BundleInfoList) is not null)
            return false;
        if (hasRecord)
            Fold();
        return true;
    }

    /// <summary>
    /// Records a finished bundle, in place of an earlier entry of its name; true when one was replaced. Writes one
    /// line, or the manifest file itself for a run's first bundle, so that the record has a manifest to be folded into.
    /// </summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public bool Add(SingleBundleInfo entry, int resVersion)
    {
        var first = Manifest is null;
        if (first)
            Take(new ABConfig { ResVersion = resVersion });
        var replaced = Put(entry);
        if (first)
        {
            AtomicFile.Write(manifestPath, Utf8NoBom.GetBytes(JsonHelper.SerializeObject(Manifest)));
            return replaced;
        }
        _record ??= new FileStream(RecordPath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        // One write a line, so a kill leaves whole lines and at most a torn last one.
        _record.Write(Utf8NoBom.GetBytes(JsonHelper.SerializeObject(entry) + "\n"));
        return replaced;
    }

    /// <summary>Writes the manifest whole and removes the record; nothing to do before a first bundle.</summary>
    public void Fold()
    {
        Close();
        if (Manifest is null)
            return;
        AtomicFile.Write(manifestPath, Utf8NoBom.GetBytes(JsonHelper.SerializeObject(Manifest)));
        File.Delete(RecordPath);
    }

    /// <summary>Forgets the manifest, as after the install removed the download folder.</summary>
    public void Clear()
    {
        Close();
        Manifest = null;
        _positions.Clear();
    }

    public void Dispose() => Close();

    private void Close()
    {
        _record?.Dispose();
        _record = null;
    }

    private void Take(ABConfig manifest)
    {
        Manifest = new ABConfig { ResVersion = manifest.ResVersion };
        _positions.Clear();
        foreach (var entry in manifest.BundleInfoList)
            Put(entry);
    }

    // True when an entry of the name was there and is replaced. A null entry is kept, for the name rules to refuse.
    private bool Put(SingleBundleInfo? entry)
    {
        var list = Manifest!.BundleInfoList;
        if (entry?.bundleName is { } name)
        {
            if (_positions.TryGetValue(name, out var at))
            {
                list[at] = entry;
                return true;
            }
            _positions[name] = list.Count;
        }
        list.Add(entry!);
        return false;
    }

    // Every whole line; a line that does not read is damage, a last one without its line end a torn write.
    private bool ReadRecord()
    {
        var lines = File.ReadAllText(RecordPath, Utf8NoBom).Split('\n');
        for (var i = 0; i < lines.Length - 1; i++)
        {
            SingleBundleInfo? entry;
            try
            {
                entry = JsonHelper.Deserialize<SingleBundleInfo>(Utf8NoBom.GetBytes(lines[i]));
            }
            catch (Newtonsoft.Json.JsonException)
            {
                return false;
            }
            if (entry is null)
                return false;
            Put(entry);
        }
        return true;
    }
}
