using GameShell.Engine.Logging;

namespace Game.Hotfix;

public static partial class FileHelper
{
    /// <summary>
    /// Replaces the file's content in the background, then, on the main thread through the frame loop, puts the
    /// new content in place and calls <paramref name="onComplete"/>. Any failure (null bytes, a missing folder, an
    /// encoding or I/O error) goes to the engine log as an unhandled error; the old content stays and
    /// <paramref name="onComplete"/> is not called. Needs a running engine host.
    /// </summary>
    public static void WriteBytesToFileAsync(string path, byte[]? bytes, Action? onComplete, bool encode)
    {
        var mainThread = ShellContext.Current.Host.MainThread;
        Task<string> sideFile;
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            sideFile = AtomicFile.WriteSideFileAsync(path, encode ? Encode(bytes) : bytes);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return;
        }
        sideFile.ContinueWith(written => mainThread.Post(() => FinishAsyncWrite(written, path, onComplete)),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// The UTF-8 text form of <see cref="WriteBytesToFileAsync"/>; a null or empty path or content does nothing
    /// (and <paramref name="onComplete"/> is not called).
    /// </summary>
    public static void WriteStringToFileAsync(string? path, string? content, Action? onComplete, bool encode)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(content))
            return;
        WriteBytesToFileAsync(path, Utf8NoBom.GetBytes(content), onComplete, encode);
    }

    private static void FinishAsyncWrite(Task<string> written, string path, Action? onComplete)
    {
        if (written.Exception is { } failure)
        {
            EngineLog.Exception(failure.InnerException ?? failure);
            return;
        }
#pragma warning disable RS0030 // the write has finished without a failure, so the result is there: nothing blocks
        var sideFile = written.Result;
#pragma warning restore RS0030
        try
        {
            AtomicFile.Commit(sideFile, path);
        }
        catch (Exception e)
        {
            AtomicFile.Discard(sideFile);
            EngineLog.Exception(e);
            return;
        }
        onComplete?.Invoke();
    }
}
