using GameShell.Engine.Routines;
using GameShell.Engine.Web;

namespace GameShell.Engine.Bundles;

/// <summary>
/// A bundle fetched over a web transfer: wait for it from a routine (<c>yield return request.UntilDone()</c>), then
/// read <see cref="Bundle"/>. The bundle is opened on the main thread, on the first read once the transfer is done;
/// a body that is no bundle ends the request as <see cref="WebResultKind.BodyError"/>. Disposing the request aborts
/// an unfinished transfer; an opened bundle stays open.
/// </summary>
public sealed class BundleRequest : IDisposable
{
    private readonly BundleRegistry _registry;
    private readonly WebTransfer _transfer;
    private bool _settled;
    private AssetBundle? _bundle;
    private string? _openError;

    internal BundleRequest(BundleRegistry registry, string url, double timeoutSeconds)
    {
        _registry = registry;
        _transfer = WebTransfer.Get(url);
        _transfer.TimeoutSeconds = timeoutSeconds;
        // Bundles are whole images in memory; the body cap of message transfers would refuse large ones.
        _transfer.MaxBodyBytes = Array.MaxLength;
        _transfer.Send();
    }

    public string Url => _transfer.Url;

    public bool IsDone => _transfer.IsDone;

    /// <summary>How the request ended; <see cref="WebResultKind.Pending"/> while it runs.</summary>
    public WebResultKind Result
    {
        get
        {
            Settle();
            return _openError is null ? _transfer.Result : WebResultKind.BodyError;
        }
    }

    /// <summary>Why it failed: the transfer's error, or why the body did not open as a bundle; null otherwise.</summary>
    public string? Error
    {
        get
        {
            Settle();
            return _openError ?? _transfer.Error;
        }
    }

    /// <summary>The opened bundle; null while running and when the request failed.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            Settle();
            return _bundle;
        }
    }

    /// <summary>A wait for routines: resumes on the first frame on which the transfer is done.</summary>
    public WaitWhile UntilDone() => _transfer.UntilDone();

    /// <summary>Completes once the transfer has ended (see <see cref="WebTransfer.WhenDone"/>); the bundle still opens on the main thread.</summary>
    public Task WhenDone => _transfer.WhenDone;

    public void Dispose() => _transfer.Dispose();

    private void Settle()
    {
        if (_settled || !_transfer.IsDone)
            return;
        _settled = true;
        if (_transfer.Result != WebResultKind.Success)
            return;
        try
        {
            _bundle = _registry.LoadFromMemory(_transfer.Body ?? [], Url);
        }
        catch (BundleLoadException e)
        {
            _openError = e.Message;
        }
    }
}
