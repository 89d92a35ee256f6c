using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Engine.Formats;

namespace GameShell.Engine.Scenes;

/// <summary>
/// A scene as a bundle stores it (<c>scenes/&lt;name&gt;.scene.json</c>): its root objects, each with a name, whether it
/// survives scene changes, its components by type name with field values, and its children.
/// <code>
/// {"objects":[{"name":"Board","survive":false,
///   "components":[{"type":"PuzzleGame.BoardView","fields":{"Columns":8}}],"children":[]}]}
/// </code>
/// Members other than these are refused, so a misspelt one is caught when the bundle is built or opened.
/// </summary>
public sealed record SceneFile
{
    /// <summary>The entry of a scene inside a bundle.</summary>
    public static string EntryName(string sceneName) => "scenes/" + sceneName + ".scene.json";

    [JsonPropertyName("objects")]
    public IReadOnlyList<SceneObjectEntry> Objects { get; init; } = [];

    /// <summary>Reads a scene file.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON or not a scene file; the message says where.</exception>
    public static SceneFile Parse(ReadOnlySpan<byte> utf8)
    {
        var scene = StrictJson.Read(utf8, StrictJson.Default.SceneFile);
        RefuseNulls(scene.Objects, parent: null);
        return scene;
    }

    // The reader lets null stand inside lists; the scene would then be built only up to it.
    private static void RefuseNulls(IReadOnlyList<SceneObjectEntry> objects, string? parent)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i] ?? throw new InvalidDataException(
                parent is null ? $"object {i + 1} of the scene is null" : $"child {i + 1} of object '{parent}' is null");
            var components = obj.Components ?? [];
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is null)
                    throw new InvalidDataException($"component {c + 1} of object '{obj.Name}' is null");
            }
            RefuseNulls(obj.Children ?? [], obj.Name);
        }
    }
}

/// <summary>One object of a scene file.</summary>
/// <param name="Name">The object's name.</param>
/// <param name="Survive">Kept across scene changes; only root objects can be.</param>
/// <param name="Components">Its components, created in this order.</param>
/// <param name="Children">Its child objects.</param>
public sealed record SceneObjectEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("survive")] bool Survive = false,
    [property: JsonPropertyName("components")] IReadOnlyList<SceneComponentEntry>? Components = null,
    [property: JsonPropertyName("children")] IReadOnlyList<SceneObjectEntry>? Children = null);

/// <summary>One component of a scene object: the full name of its type and the values of its public fields or properties.</summary>
/// <param name="Type">
/// The type's full name ("Namespace.Type"), looked up when the scene loads in the game's assemblies, then among the
/// launcher's types offered to scenes (<see cref="OfferedToScenesAttribute"/>).
/// </param>
/// <param name="Fields">Member name to JSON value.</param>
public sealed record SceneComponentEntry(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("fields")] IReadOnlyDictionary<string, JsonElement>? Fields = null);
