using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using GameShell.Engine.Bundles;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.Formats;

/// <summary>
/// How the engine reads its own file formats (bundle manifests, scene files): members other than the record's are
/// refused, required members must be there, and null stands only where the record allows it. The readers are
/// generated at build time: a start reads both formats once, and building them by reflection then cost more than
/// opening the bundle.
/// </summary>
[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectRequiredConstructorParameters = true,
    RespectNullableAnnotations = true,
    MaxDepth = 128)]
[JsonSerializable(typeof(BundleManifest))]
[JsonSerializable(typeof(SceneFile))]
internal sealed partial class StrictJson : JsonSerializerContext
{
    /// <summary>The record in <paramref name="utf8"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON, or not a <typeparamref name="T"/>; the message says where.</exception>
    public static T Read<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> format) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(utf8, format) ?? throw new InvalidDataException("the text is null, not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
