using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Formats;

/// <summary>
/// How the engine reads its own file formats (bundle manifests, scene files): members other than the record's are
/// refused, required members must be there, and null stands only where the record allows it.
/// </summary>
internal static class StrictJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        MaxDepth = 128,
    };

    /// <summary>The record in <paramref name="utf8"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON, or not a <typeparamref name="T"/>; the message says where.</exception>
    public static T Read<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(utf8, Options) ?? throw new InvalidDataException("the text is null, not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
