using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// The content hosts a server names in its check answers beside its own content url (<c>content_urls</c>): base URLs
/// of the published folder on mirrors or CDNs, in the order clients try them. Both servers check their setting here.
/// </summary>
internal static class ContentMirrors
{
    /// <summary>What is wrong with <paramref name="mirrors"/> (named <paramref name="setting"/> in the reason), or null.</summary>
    public static string? FindProblem(IReadOnlyList<string> mirrors, string setting)
    {
        if (mirrors.Count > Proto_UpdateABResp.MAX_CONTENT_URLS)
            return $"{setting} takes at most {Proto_UpdateABResp.MAX_CONTENT_URLS} URLs, not {mirrors.Count}.";
        return mirrors.FirstOrDefault(url => !IsBaseUrl(url)) is { } wrong
            ? $"{setting} takes absolute http or https URLs without query, fragment or user information, not '{wrong}'."
            : null;
    }

    /// <summary>The list for the answer: each without a trailing "/"; null (the member left out) when there is none.</summary>
    public static List<string?>? ForAnswer(IReadOnlyList<string> mirrors) =>
        mirrors.Count == 0 ? null : [.. mirrors.Select(url => url.TrimEnd('/'))];

    /// <summary>True for an absolute http or https URL without query, fragment or user information: a base URL file names go after.</summary>
    public static bool IsBaseUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;
}
