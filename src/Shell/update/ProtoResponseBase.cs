using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>Base of every update-server response record.</summary>
public class ProtoResponseBase
{
    /// <summary>The server's status, 0 for success; -1 in a new record, and kept at -1 when the JSON gives null.</summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public int status;

    /// <summary>Set by the client to the attempt's result after reading; never sent by the server.</summary>
    [JsonIgnore]
    public EHttpRequestResult RequestResult;

    public ProtoResponseBase() => status = -1;
}
