using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>
/// The shell's one door to JSON. Text readers log failures and return the default; byte readers let failures
/// reach the caller. Non-ASCII text is written as it is; enumerations as their integer values.
/// </summary>
public static class JsonHelper
{
    // Serialisers come from these settings alone, never from the process-wide defaults that game code may set.
    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = OrderedContractResolver.Instance,
    };

    /// <summary>The JSON text of <paramref name="obj"/>; "" when it is null. Errors reach the caller.</summary>
    public static string SerializeObject(object? obj, Formatting formatting = Formatting.None)
    {
        if (obj is null)
            return "";
        var serializer = JsonSerializer.Create(Settings);
        serializer.Formatting = formatting;
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        serializer.Serialize(text, obj);
        return text.ToString();
    }

    /// <summary>A record read from <paramref name="content"/>; the default of T when it is empty or does not read (logged).</summary>
    public static T? DeserializeObject<T>(string? content)
    {
        var result = DeserializeObject(content, typeof(T));
        return result is T typed ? typed : default;
    }

    /// <summary>A record of type <paramref name="t"/> read from <paramref name="content"/>; null when empty or unreadable (logged).</summary>
    public static object? DeserializeObject(string? content, Type t)
    {
        if (string.IsNullOrEmpty(content))
            return null;
        try
        {
            var serializer = JsonSerializer.Create(Settings);
            serializer.CheckAdditionalContent = true;
            using var reader = new JsonTextReader(new StringReader(content));
            return serializer.Deserialize(reader, t);
        }
        catch (Exception e)
        {
            LogUtil.LogError(string.Format("DeserializeObject error,Exception = {0}, content = {1},type = {2}", e, content, t.FullName));
            return null;
        }
    }

    /// <summary>A record read from UTF-8 bytes (a byte-order mark is skipped). Errors reach the caller.</summary>
    public static T Deserialize<T>(byte[] data) => (T)Deserialize(data, typeof(T))!;

    /// <summary>A record of type <paramref name="t"/> read from UTF-8 bytes (a byte-order mark is skipped). Errors reach the caller.</summary>
    public static object? Deserialize(byte[] data, Type t)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream(data, writable: false);
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        using var json = new JsonTextReader(reader);
        return JsonSerializer.Create(Settings).Deserialize(json, t);
    }
}
