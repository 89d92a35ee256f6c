using System.Text;
using GameShell.Engine.Web;

namespace Game.Hotfix;

public static partial class FileHelper
{
    /// <summary>Seconds a packaged-file read may block its caller.</summary>
    private const double RUNTIME_READ_TIMEOUT_SECONDS = 9;

    /// <summary>
    /// The bytes of a file reachable through the engine's web request (a packaged file, a file URL, a plain path or
    /// an http URL), decoded when <paramref name="decode"/>; null when the read fails or times out (logged).
    /// Blocks the calling thread for at most 9 seconds of the engine clock.
    /// </summary>
    public static byte[]? ReadBytesFromFileRuntime(string path, bool decode)
    {
        var bytes = LoadFileBytesRuntime(path);
        return decode ? Decode(bytes) : bytes;
    }

    /// <summary>The UTF-8 text of <see cref="ReadBytesFromFileRuntime"/>; "" (logged) when there are no bytes.</summary>
    public static string ReadStringFromFileRuntime(string path, bool decode)
    {
        var bytes = ReadBytesFromFileRuntime(path, decode);
        if (bytes is null)
        {
            LogUtil.LogError("ReadStringFromFileRuntime失败,path = " + path);
            return "";
        }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The received text of a blocking web read of <paramref name="url"/>; null when it fails (logged).</summary>
    public static string? LoadFileStringRuntime(string url)
    {
        using var transfer = LoadFileRuntime(url);
        return transfer?.Text;
    }

    /// <summary>The received bytes of a blocking web read (the transfer's own body, no copy), or null when it fails (logged).</summary>
    internal static byte[]? LoadFileBytesRuntime(string url)
    {
        using var transfer = LoadFileRuntime(url);
        return transfer?.Body;
    }

    /// <summary>
    /// Sends a GET with the 9-second time-out and blocks until it is done. The finished transfer on success (the
    /// caller disposes it); null, with an error line, when it reports an error.
    /// </summary>
    internal static WebTransfer? LoadFileRuntime(string url)
    {
        var transfer = ShellContext.Current.Transfers.Get(url);
        transfer.TimeoutSeconds = RUNTIME_READ_TIMEOUT_SECONDS;
        // Packaged bundles are bigger than the default cap on in-memory bodies.
        transfer.MaxBodyBytes = Array.MaxLength;
        transfer.Send();
        if (LogUtil.CanShowLog())
            LogUtil.Log("LoadFileRuntime,url = " + url);
        WaitUntilDone(transfer);
        if (transfer.Error is null)
            return transfer;
        LogUtil.LogError("LoadFileRuntime 失败.request.error = " + transfer.Error + ",url = " + url);
        transfer.Dispose();
        return null;
    }

    // The transfer runs on pool threads and enforces its own time-out when its state is read, so polling it
    // is the whole wait; after a few spins every poll sleeps a millisecond, so the blocked thread burns no core.
    private static void WaitUntilDone(WebTransfer transfer)
    {
        var spinner = new SpinWait();
        while (!transfer.IsDone)
            spinner.SpinOnce(sleep1Threshold: 0);
    }
}
