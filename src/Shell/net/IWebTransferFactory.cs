using GameShell.Engine.Web;

namespace Game.Hotfix;

/// <summary>
/// Where the shell gets its web transfers: every GET, HEAD and POST the shell sends is made here, unsent, so one
/// choice decides whose clock times them and which host counts them.
/// </summary>
public interface IWebTransferFactory
{
    /// <summary>A GET of <paramref name="url"/>.</summary>
    WebTransfer Get(string url);

    /// <summary>A HEAD of <paramref name="url"/>: status and headers only.</summary>
    WebTransfer Head(string url);

    /// <summary>A POST of <paramref name="body"/> to <paramref name="url"/> with the given Content-Type.</summary>
    WebTransfer Post(string url, byte[]? body, string contentType);
}
