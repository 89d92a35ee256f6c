using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Packager.Build;

/// <summary>
/// A packaging project file (tools/Packager/README.md shows the format): what <c>build</c> packs. Paths are relative
/// to the project file's folder; members other than these are refused.
/// </summary>
/// <param name="ResVersion">The resource version of the built-in manifest.</param>
/// <param name="Code">The built assemblies, in manifest order: the two game assemblies and the metadata images.</param>
/// <param name="Content">Content folders, one bundle each, in manifest order after the code files.</param>
/// <param name="Launcher">The published launcher's folder; needed for an install folder.</param>
/// <param name="GameConfig">The build configuration, as <c>Resources/gameconfig.json</c> holds it.</param>
/// <param name="Settings">The build settings, as <c>Resources/shellsettings.json</c> holds them, less the manifest key.</param>
internal sealed record PackagingProject(
    [property: JsonPropertyName("resVersion")] int ResVersion,
    [property: JsonPropertyName("code")] IReadOnlyList<string> Code,
    [property: JsonPropertyName("content")] IReadOnlyList<string> Content,
    [property: JsonPropertyName("gameConfig")] JsonElement GameConfig,
    [property: JsonPropertyName("settings")] JsonElement Settings,
    [property: JsonPropertyName("launcher")] string? Launcher = null)
{
    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The project file's full path.</summary>
    [JsonIgnore]
    public string FilePath { get; private init; } = "";

    /// <summary>The folder the project's paths start from: the project file's.</summary>
    [JsonIgnore]
    public string Folder => Path.GetDirectoryName(FilePath)!;

    /// <summary>A path of the project made absolute.</summary>
    public string Resolve(string path) => Path.GetFullPath(Path.Combine(Folder, path));

    /// <exception cref="UsageException">The file is missing or is not a project file.</exception>
    public static PackagingProject Read(string file)
    {
        if (!File.Exists(file))
            throw new UsageException($"no project file {file}");
        try
        {
            var project = JsonSerializer.Deserialize<PackagingProject>(File.ReadAllBytes(file), Options)
                ?? throw new UsageException($"the project file {file} is null, not a project");
            return project with { FilePath = Path.GetFullPath(file) };
        }
        catch (JsonException e)
        {
            throw new UsageException($"the project file {file} does not read: {e.Message}");
        }
    }
}
