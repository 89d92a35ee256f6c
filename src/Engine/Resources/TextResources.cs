using System.Text;

namespace GameShell.Engine.Resources;

/// <summary>
/// Built-in resources by name from the install folder's "Resources" folder. A name has no extension: "gameconfig"
/// finds "gameconfig.json", "gameconfig.txt" or any other single file of that base name, in that order of preference.
/// </summary>
public sealed class TextResources(string folder)
{
    private static readonly string[] PreferredExtensions = [".json", ".txt", ".xml", ".bytes"];

    /// <summary>The folder resources are read from.</summary>
    public string Folder { get; } = folder;

    /// <summary>The resource's text (UTF-8, a byte-order mark skipped), or null when there is none.</summary>
    public string? LoadText(string name)
    {
        var path = Locate(name);
        return path is null ? null : File.ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>The resource's bytes, or null when there is none.</summary>
    public byte[]? LoadBytes(string name)
    {
        var path = Locate(name);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The file behind a resource name, or null.</summary>
    public string? Locate(string name)
    {
        if (!IsPlainName(name) || !Directory.Exists(Folder))
            return null;
        foreach (var extension in PreferredExtensions)
        {
            var candidate = Path.Combine(Folder, name + extension);
            if (File.Exists(candidate))
                return candidate;
        }
        var exact = Path.Combine(Folder, name);
        if (File.Exists(exact))
            return exact;
        return Directory.EnumerateFiles(Folder, name + ".*").Order(StringComparer.Ordinal).FirstOrDefault();
    }

    // Names come from code, but a name must still never climb out of the folder.
    private static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name)
        && !Path.IsPathRooted(name)
        && name.IndexOfAny(['*', '?', '\\']) < 0
        && !name.Split('/').Any(part => part is "" or "." or "..");
}
