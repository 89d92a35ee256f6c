namespace Game.Hotfix;

/// <summary>
/// The content hosts of a check answer, which is outside input: the listed <c>content_urls</c> that are absolute
/// http or https URLs (without query, fragment or user information, at most <see cref="MAX_URL_LENGTH"/> characters), of the first
/// <see cref="MAX_LISTED_HOSTS"/> entries, in their order, then <c>url</c> unless it is listed. Each entry left out is a warning.
/// </summary>
internal static class ContentHosts
{
    /// <summary>How many entries of the list are read; the rest are left out with one warning.</summary>
    public const int MAX_LISTED_HOSTS = Proto_UpdateABResp.MAX_CONTENT_URLS;

    /// <summary>The longest content URL taken.</summary>
    public const int MAX_URL_LENGTH = 2048;

    /// <summary>The hosts to try, in order; <paramref name="url"/> (checked by the caller) is always among them.</summary>
    public static List<string> Read(string url, IReadOnlyList<string?>? listed)
    {
        var hosts = new List<string>();
        if (listed is not null)
        {
            if (listed.Count > MAX_LISTED_HOSTS)
                LogUtil.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "ResourceUpdateManager,the check answer lists {0} content urls,only the first {1} are read", listed.Count, MAX_LISTED_HOSTS));
            foreach (var entry in listed.Take(MAX_LISTED_HOSTS))
            {
                if (!IsContentUrl(entry))
                {
                    LogUtil.LogWarning("ResourceUpdateManager,a content url of the check answer is skipped,it is not an absolute http or https URL without query,fragment or user information:" + Shown(entry));
                    continue;
                }
                var host = entry!.TrimEnd('/');
                if (!hosts.Contains(host, StringComparer.Ordinal))
                    hosts.Add(host);
            }
        }
        if (!hosts.Contains(url.TrimEnd('/'), StringComparer.Ordinal))
            hosts.Add(url);
        return hosts;
    }

    /// <summary>
    /// True for an absolute http or https URL with a host and no query, fragment or user information, short enough to
    /// be one: file names are put after it, so a query or fragment would swallow them.
    /// </summary>
    public static bool IsContentUrl(string? text) =>
        text is { Length: > 0 and <= MAX_URL_LENGTH }
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https"
        && uri.Host.Length > 0
        && uri.Query.Length == 0 && uri.Fragment.Length == 0
        && uri.UserInfo.Length == 0;

    // A hostile entry may be long or hold anything; the log gets a short, printable form.
    private static string Shown(string? entry)
    {
        if (entry is null)
            return "null";
        // User information may be a password: it is never logged.
        if (Uri.TryCreate(entry, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
            entry = uri.Scheme + "://***@" + uri.Authority + uri.AbsolutePath;
        var printable = new string([.. entry.Take(200).Select(c => c is >= ' ' and < (char)127 ? c : '?')]);
        return entry.Length > 200 ? printable + "..." : printable;
    }
}
