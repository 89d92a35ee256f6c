using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Engine.Formats;

namespace GameShell.Engine.Bundles;

/// <summary>
/// The <c>bundle.json</c> at the root of a bundle: its name, its assets (asset name to archive entry) and its scenes
/// (each stored as <see cref="Scenes.SceneFile.EntryName"/>).
/// <code>{"name":"startscene","assets":{"logo.png":"assets/logo.png"},"scenes":["startScene"]}</code>
/// </summary>
internal sealed record BundleManifest(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("assets")] IReadOnlyDictionary<string, string>? Assets = null,
    [property: JsonPropertyName("scenes")] IReadOnlyList<string>? Scenes = null)
{
    public const string EntryName = "bundle.json";

    public IReadOnlyDictionary<string, string> AssetEntries => Assets ?? new Dictionary<string, string>();

    public IReadOnlyList<string> SceneNames => Scenes ?? [];

    /// <exception cref="InvalidDataException">Not JSON, or not a bundle manifest.</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8) => StrictJson.Read<BundleManifest>(utf8);

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, StrictJson.Options);
}
