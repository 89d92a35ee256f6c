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
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        var manifest = StrictJson.Read(utf8, StrictJson.Default.BundleManifest);
        // The reader lets null stand inside maps and lists; it would fail the bundle later, far from its cause.
        foreach (var (asset, entry) in manifest.AssetEntries)
        {
            if (entry is null)
                throw new InvalidDataException($"the asset '{asset}' names no entry");
        }
        for (var i = 0; i < manifest.SceneNames.Count; i++)
        {
            if (manifest.SceneNames[i] is null)
                throw new InvalidDataException($"scene {i + 1} has no name");
        }
        return manifest;
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, StrictJson.Default.BundleManifest);
}
