using System.Globalization;

namespace Game.Hotfix;

/// <summary>
/// What the download engine does to a file it downloads into: measure it, cut it back after a failed transfer,
/// and keep beside it the validator (ETag, else Last-Modified) of the response that started it, so that a resumed
/// transfer asks for the rest only of that same version (If-Range) and can tell a rest of another version apart.
/// Input/output errors are logged, never raised.
/// </summary>
internal static class PartialFile
{
    /// <summary>The ending of the file beside a partial download that holds its validator.</summary>
    public const string VALIDATOR_SUFFIX = ".validator";

    /// <summary>The file's length; 0 when it does not exist or cannot be read.</summary>
    public static long Length(string path) => TryLength(path, out var length) ? length : 0;

    /// <summary>The file's length, with one look at the file system; false when it does not exist or cannot be read.</summary>
    public static bool TryLength(string path, out long length)
    {
        length = 0;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return false;
            length = info.Length;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>Shortens the file to <paramref name="length"/> bytes when it is longer.</summary>
    public static void CutBack(string path, long length)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
            if (file.Length > length)
                file.SetLength(length);
        }
        catch (FileNotFoundException)
        {
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogWarning("PartialFile,CutBack failed,path:" + path + ",error:" + e.Message);
        }
    }

    /// <summary>The If-Range value kept for the file, or null when none is kept (or it is unusable).</summary>
    public static string? ReadValidator(string path) => ReadRecord(path)?.Validator;

    /// <summary>
    /// What is kept beside the file: its first line is the If-Range value (empty for none), and a download that names
    /// its origin adds lines "origin:", "etag:", "last-modified:" and "length:" with what the answer that started the
    /// file said. Null when nothing usable is kept.
    /// </summary>
    public static PartialRecord? ReadRecord(string path)
    {
        try
        {
            var file = path + VALIDATOR_SUFFIX;
            if (!File.Exists(file))
                return null;
            var lines = File.ReadAllText(file).Split('\n');
            if (lines.Length > 5 || lines.Any(line => !line.All(c => c >= ' ' && c < 127)))
                return null;
            string? Field(string name) =>
                lines.Skip(1).FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))?[(name.Length + 1)..].Trim() is { Length: > 0 } v ? v : null;
            var first = lines[0].Trim();
            var length = long.TryParse(Field("length"), NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? l : (long?)null;
            var record = new PartialRecord(first.Length > 0 ? first : null, Field("origin"), Field("etag"), Field("last-modified"), length);
            return record.Validator is null && record.Origin is null ? null : record;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps the validator of the response that started the file: a strong ETag, else Last-Modified; a response with
    /// neither leaves none (a weak ETag cannot ask for a range). With an <paramref name="origin"/> the record also
    /// names it, with the answer's ETag, Last-Modified and length, and is kept even without a validator, so that a
    /// download from another origin can tell whether it may go on from the file. Written whole or not at all.
    /// </summary>
    public static void KeepValidator(string path, IReadOnlyDictionary<string, string> headers, string? origin = null)
    {
        var etag = headers.GetValueOrDefault("ETag")?.Trim();
        var strongEtag = etag is { Length: > 0 } && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : null;
        var lastModified = headers.GetValueOrDefault("Last-Modified") is { } date && TryParseDate(date, out _) ? date.Trim() : null;
        var validator = strongEtag ?? lastModified;
        if (validator is null && origin is null)
        {
            ForgetValidator(path);
            return;
        }
        var text = validator ?? "";
        if (origin is not null)
            text += "\norigin:" + origin + "\netag:" + strongEtag + "\nlast-modified:" + lastModified + "\nlength:" + headers.GetValueOrDefault("Content-Length")?.Trim();
        try
        {
            AtomicFile.Write(path + VALIDATOR_SUFFIX, System.Text.Encoding.ASCII.GetBytes(text));
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogWarning("PartialFile,KeepValidator failed,path:" + path + ",error:" + e.Message);
        }
    }

    /// <summary>
    /// True when a 206 answer from another origin than the one that started the file is of the same version: the same
    /// strong ETag as kept, or, when none was kept, the same Last-Modified and the same whole length. An answer that
    /// names none of them, or a record that kept none, is not.
    /// </summary>
    public static bool SameVersionElsewhere(PartialRecord kept, IReadOnlyDictionary<string, string> headers)
    {
        if (kept.ETag is { } etag)
            return headers.GetValueOrDefault("ETag")?.Trim() == etag;
        if (kept.LastModified is null || kept.Length is not { } length)
            return false;
        var range = headers.GetValueOrDefault("Content-Range") ?? "";
        var slash = range.LastIndexOf('/');
        var total = slash >= 0 && long.TryParse(range[(slash + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : -1;
        return total == length
            && headers.GetValueOrDefault("Last-Modified") is { } served
            && TryParseDate(served, out var servedDate) && TryParseDate(kept.LastModified, out var keptDate) && servedDate == keptDate;
    }

    /// <summary>
    /// True when the file may be continued from <paramref name="origin"/>: nothing says it came from elsewhere, or
    /// what it came with holds a validator that the answer can be held against.
    /// </summary>
    public static bool MayContinueFrom(PartialRecord? kept, string? origin) =>
        kept?.Origin is not { } from || origin is null || from == origin || kept.ETag is not null || (kept.LastModified is not null && kept.Length is not null);

    /// <summary>True when the file began at another origin than <paramref name="origin"/>, by what is kept beside it.</summary>
    public static bool IsFromElsewhere(PartialRecord? kept, string? origin) => kept?.Origin is { } from && origin is not null && from != origin;

    /// <summary>
    /// False when the response names another version than <paramref name="validator"/> (its ETag, or its
    /// Last-Modified for a date); true when it names the same one or none.
    /// </summary>
    public static bool SameVersion(string validator, IReadOnlyDictionary<string, string> headers)
    {
        if (validator.StartsWith('"'))
            return headers.GetValueOrDefault("ETag")?.Trim() is not { Length: > 0 } etag || etag == validator;
        return headers.GetValueOrDefault("Last-Modified") is not { } date
            || !TryParseDate(date, out var served)
            || !TryParseDate(validator, out var kept)
            || served == kept;
    }

    /// <summary>Removes the kept validator: the file is whole, or no longer the version it named.</summary>
    public static void ForgetValidator(string path)
    {
        try
        {
            File.Delete(path + VALIDATOR_SUFFIX);
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogWarning("PartialFile,ForgetValidator failed,path:" + path + ",error:" + e.Message);
        }
    }

    private static bool TryParseDate(string text, out DateTimeOffset date) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out date);

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}

/// <summary>What is kept beside a partial file (see <see cref="PartialFile.ReadRecord"/>).</summary>
internal sealed record PartialRecord(string? Validator, string? Origin, string? ETag, string? LastModified, long? Length);
