using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>The router answer: one element per request kind, with members "key" (the kind) and "url".</summary>
public class Proto_GetRouterResp : ProtoResponseBase
{
    /// <summary>The elements as text members; elements that are not objects, and members that are not plain values, are dropped on reading.</summary>
    [JsonConverter(typeof(RouterListConverter))]
    public List<Dictionary<string, string>> router_list = [];

    /// <summary>
    /// A new table from request kind to URL: one entry per element that has both "key" and "url". When a key comes
    /// twice the later URL wins, with a warning.
    /// </summary>
    public Dictionary<string, string> GetProtoId2UrlDic()
    {
        var table = new Dictionary<string, string>();
        foreach (var element in router_list)
        {
            if (!element.TryGetValue("url", out var url) || !element.TryGetValue("key", out var key))
                continue;
            if (table.ContainsKey(key))
                LogUtil.LogWarning("Proto_GetRouterResp,GetProtoId2UrlDic,repeated key:" + key + ",the last url is kept");
            table[key] = url;
        }
        return table;
    }
}
