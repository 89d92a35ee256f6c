using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The shell's one door to the file system: whole-file reads and writes of bytes and UTF-8 text, with an optional
/// pass through the signed-and-encrypted data-file format; an asynchronous write; reads of packaged files; folder
/// maintenance; file digests. Paths are full paths. Writes replace the file atomically (the old content stays
/// whole until the new one is on the disk); the folder is never created by a write.
/// </summary>
public static partial class FileHelper
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The signed-and-encrypted form of <paramref name="bytes"/> (<see cref="FileEncoder.Encode"/>).</summary>
    public static byte[] Encode(byte[] bytes) => FileEncoder.Encode(bytes);

    /// <summary>The plain content of a data file, or null when it fails the checks (<see cref="FileDecoder.Decode"/>).</summary>
    public static byte[]? Decode(byte[]? bytes) => FileDecoder.Decode(bytes);

    /// <summary>
    /// Replaces the file's content with <paramref name="bytes"/> (encoded first when <paramref name="encode"/>).
    /// Null bytes are logged and nothing is written. A missing folder or any other I/O error reaches the caller,
    /// and the old content is then left as it was.
    /// </summary>
    public static void WriteBytesToFile(string path, byte[]? bytes, bool encode)
    {
        if (bytes is null)
        {
            LogUtil.LogError("WriteBytesToFile error,bytes is null!");
            return;
        }
        AtomicFile.Write(path, encode ? Encode(bytes) : bytes);
    }

    /// <summary>
    /// Writes the UTF-8 text (no byte-order mark) like <see cref="WriteBytesToFile"/>. A null or empty path or
    /// content does nothing, so an empty text never wipes a file.
    /// </summary>
    public static void WriteStringToFile(string? path, string? content, bool encode)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(content))
            return;
        WriteBytesToFile(path, Utf8NoBom.GetBytes(content), encode);
    }

    /// <summary>
    /// The file's whole content (decoded when <paramref name="decode"/>, which gives null for a file failing the
    /// checks), or null when there is no file (logged at info level). I/O errors reach the caller.
    /// </summary>
    public static byte[]? ReadBytesFromFile(string path, bool decode)
    {
        if (!File.Exists(path))
        {
            if (LogUtil.CanShowLog())
                LogUtil.Log("ReadBytesFromFile失败,path = " + path + ",路径不存在");
            return null;
        }
        var bytes = ReadWholeFile(path);
        return decode ? Decode(bytes) : bytes;
    }

    /// <summary>The UTF-8 text of <see cref="ReadBytesFromFile"/>; null for a missing or empty file.</summary>
    public static string? ReadStringFromFile(string path, bool decode)
    {
        var bytes = ReadBytesFromFile(path, decode);
        return bytes is null || bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes);
    }

    // Read-only access that lets writers, and the rename of an atomic write, go on meanwhile.
    private static byte[] ReadWholeFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read,
            FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.SequentialScan);
        var bytes = new byte[stream.Length];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read == bytes.Length ? bytes : bytes[..read];
    }
}
