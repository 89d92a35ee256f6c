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
    public static string? ReadValidator(string path)
    {
        try
        {
            var file = path + VALIDATOR_SUFFIX;
            if (!File.Exists(file))
                return null;
            var text = File.ReadAllText(file).Trim();
            return text.Length > 0 && text.All(c => c >= ' ' && c < 127) ? text : null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps the validator of the response that started the file: a strong ETag, else Last-Modified; a response with
    /// neither leaves none (a weak ETag cannot ask for a range).
    /// </summary>
    public static void KeepValidator(string path, IReadOnlyDictionary<string, string> headers)
    {
        var etag = headers.GetValueOrDefault("ETag")?.Trim();
        var validator = etag is { Length: > 0 } && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag
            : headers.GetValueOrDefault("Last-Modified") is { } date
                && TryParseDate(date, out _) ? date.Trim()
            : null;
        if (validator is null)
        {
            ForgetValidator(path);
            return;
        }
        try
        {
            File.WriteAllText(path + VALIDATOR_SUFFIX, validator);
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogUtil.LogWarning("PartialFile,KeepValidator failed,path:" + path + ",error:" + e.Message);
        }
    }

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
