using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>
/// The shell's one door to JSON. Text readers log failures and return the default; byte readers let failures
/// reach the caller. Both read exactly one record: anything after it but white space (a comment, a NUL, a second
/// value) makes the input unreadable. Non-ASCII text is written as it is; enumerations as their integer values.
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
            using var reader = new JsonTextReader(new StringReader(content));
            var record = ReadRecord(reader, t);
            if (EndsInNul(content))
                throw NulAfterRecord();
            return record;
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
        var record = ReadRecord(json, t);
        if (EndsInNul(data))
            throw NulAfterRecord();
        return record;
    }

    private static object? ReadRecord(JsonTextReader reader, Type t)
    {
        var record = JsonSerializer.Create(Settings).Deserialize(reader, t);
        // The serialiser's own check lets comments through; the reader itself refuses any other text.
        if (reader.Read())
            throw new JsonReaderException($"Additional content ({reader.TokenType}) found after the record, line {reader.LineNumber}, position {reader.LinePosition}.");
        return record;
    }

    // The reader skips NUL characters as if they were white space. Once the record has been read, only white space
    // and NULs can follow it, and the record itself never ends in one, so a NUL among the white space at the end is
    // the only place left to look.
    private static bool EndsInNul(string content)
    {
        var end = content.Length - 1;
        while (end >= 0 && char.IsWhiteSpace(content[end]))
            end--;
        return end >= 0 && content[end] == '\0';
    }

    // As above over UTF-8: bytes of 0x80 and up can only belong to white space there, and the record ends in ASCII.
    private static bool EndsInNul(byte[] data)
    {
        for (var end = data.Length - 1; end >= 0; end--)
        {
            var b = data[end];
            if (b == 0)
                return true;
            if (b < 0x80 && !char.IsWhiteSpace((char)b))
                return false;
        }
        return false;
    }

    private static JsonReaderException NulAfterRecord() => new("Additional content (a NUL character) found after the record.");
}
