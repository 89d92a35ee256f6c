namespace GameShell.Engine.Web;

/// <summary>
/// The redirects of one transfer: where its next request goes and what it carries, or why the chain ends. The rules
/// are the browsers': 307 and 308 repeat the request as it was; 301 and 302 turn a POST, and 303 anything but GET and
/// HEAD, into a GET without body. Every other request header travels on, except Authorization, which never leaves
/// the origin (scheme, host and port) it was given for. A chain never goes from https to http, never visits the
/// same request twice, and ends after <see cref="MaxRedirects"/> redirects.
/// </summary>
internal sealed class RedirectChain
{
    /// <summary>The most redirects one transfer follows; <see cref="WebTransfer.TooManyRedirectsError"/> names it too.</summary>
    public const int MaxRedirects = 10;

    private readonly HashSet<string> _visited = new(StringComparer.Ordinal);
    private int _followed;

    public RedirectChain(string method, Uri url)
    {
        Method = method;
        Url = url;
        _visited.Add(Key(method, url));
    }

    /// <summary>The method of the next request.</summary>
    public string Method { get; private set; }

    /// <summary>The URL of the next request.</summary>
    public Uri Url { get; private set; }

    /// <summary>False once a redirect has turned the request into a GET: the body and its Content headers stay behind.</summary>
    public bool SendsBody { get; private set; } = true;

    /// <summary>False once the chain has left the origin of the first request.</summary>
    public bool SendsAuthorization { get; private set; } = true;

    public static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// Moves on to <paramref name="location"/> (absolute, or relative to <see cref="Url"/>), the Location of a
    /// redirect answer with <paramref name="status"/>; the error text when the chain ends there instead, else null.
    /// </summary>
    public string? Follow(int status, Uri? location)
    {
        var next = location is null ? null : new Uri(Url, location);
        if (next is null || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps))
            return $"{WebTransfer.RedirectWithoutLocationError}: {Url.AbsoluteUri}";
        if (Url.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            return $"{WebTransfer.RedirectDowngradeError}: {next.AbsoluteUri}";
        var method = TurnsIntoGet(status, Method) ? "GET" : Method;
        if (!_visited.Add(Key(method, next)))
            return $"{WebTransfer.RedirectLoopError}: {next.AbsoluteUri}";
        if (++_followed > MaxRedirects)
            return $"{WebTransfer.TooManyRedirectsError}: {next.AbsoluteUri}";

        SendsBody &= method == Method;
        SendsAuthorization &= Uri.Compare(Url, next, UriComponents.SchemeAndServer, UriFormat.UriEscaped,
            StringComparison.OrdinalIgnoreCase) == 0;
        Method = method;
        Url = next;
        return null;
    }

    private static bool TurnsIntoGet(int status, string method) => status switch
    {
        301 or 302 => method == "POST",
        303 => method is not ("GET" or "HEAD"),
        _ => false,
    };

    // The fragment never goes over the wire, so it does not make a request another one.
    private static string Key(string method, Uri url) =>
        method + " " + url.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped);
}
