using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>The update server's answer to "hot_update_check".</summary>
public class Proto_UpdateABResp : ProtoResponseBase
{
    /// <summary>How many entries of <see cref="content_urls"/> a client reads; a server names no more.</summary>
    public const int MAX_CONTENT_URLS = 16;

    /// <summary>The server's error text; not read by the shell.</summary>
    public string? errlog;

    /// <summary>True when the installed application is too old and must be updated from the store.</summary>
    public bool is_force_update;

    /// <summary>The server's resource version as decimal text (a JSON number reads as its digits).</summary>
    public string? res_version;

    /// <summary>Base URL of the content folder holding the server manifest and the bundles.</summary>
    public string? url;

    /// <summary>
    /// Base URLs of content hosts (mirrors) holding the same folder as <see cref="url"/>, in the order the client
    /// tries them; left out when the server names none, and then <see cref="url"/> alone is the content host.
    /// </summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public List<string?>? content_urls;
}
