using System.Text;

namespace GameShell.Engine.Logging;

/// <summary>
/// Appends log lines to a file and rotates it by size: when the file would grow past <c>maxBytes</c> it becomes
/// "name.1" (older ones shift to ".2" and so on) and a fresh file starts. At most <c>keepFiles</c> old files remain.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The default size at which the file rotates: 4 MiB.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    /// <summary>The default number of rotated files kept beside the current one.</summary>
    public const int DefaultKeepFiles = 3;

    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private readonly object _lock = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keepFiles;
    private FileStream? _stream;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keepFiles = keepFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
    }

    /// <summary>The path of the current log file.</summary>
    public string FilePath => _path;

    public void Write(in LogEntry entry)
    {
        var bytes = Utf8NoBom.GetBytes(LogLineFormat.Format(entry) + "\n");
        lock (_lock)
        {
            _stream ??= Open();
            if (_stream.Length > 0 && _stream.Length + bytes.Length > _maxBytes)
            {
                _stream.Dispose();
                _stream = null; // a failed rotation is tried again on the next line instead of writing to a closed file
                Rotate();
                _stream = Open();
            }
            _stream.Write(bytes);
            _stream.Flush();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    // Unbuffered: a line the volume has no room for fails in its own write, and nothing of it is left for a later
    // write or the close to fail on again.
    private FileStream Open() =>
        new(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private void Rotate()
    {
        if (_keepFiles == 0)
        {
            File.Delete(_path);
            return;
        }
        File.Delete($"{_path}.{_keepFiles}");
        for (var i = _keepFiles - 1; i >= 1; i--)
        {
            var from = $"{_path}.{i}";
            if (File.Exists(from))
                File.Move(from, $"{_path}.{i + 1}");
        }
        File.Move(_path, $"{_path}.1");
    }
}
