namespace GameShell.Engine.Resources;

/// <summary>
/// Built-in resources by name, read through <see cref="Sources"/> (the host starts with the install folder's
/// "Resources" folder). A name has no extension: "gameconfig" finds "gameconfig.json", "gameconfig.txt" or any
/// other single entry of that base name, in that order of preference; a name given with its extension finds that
/// entry too.
/// </summary>
public sealed class TextResources
{
    private static readonly string[] PreferredExtensions = [".json", ".txt", ".xml", ".bytes"];

    /// <summary>Resources from the files of <paramref name="folder"/>.</summary>
    public TextResources(string folder) : this(new FolderResourceSource(folder))
    {
    }

    /// <summary>Resources from <paramref name="sources"/>, asked in the order given.</summary>
    public TextResources(params IEnumerable<IResourceSource> sources) => Sources = new LayeredResourceSource(sources);

    /// <summary>Where resources are read from; bundles and test fixtures plug in by adding a source.</summary>
    public LayeredResourceSource Sources { get; }

    /// <summary>The resource's text (UTF-8, a byte-order mark skipped), or null when there is none.</summary>
    public string? LoadText(string name) => Find(name) is { } found ? ResourceSourceText.Decode(found.Bytes) : null;

    /// <summary>The resource's bytes, or null when there is none.</summary>
    public byte[]? LoadBytes(string name) => Find(name)?.Bytes;

    /// <summary>The name of the entry behind a resource name (such as "gameconfig.json"), or null.</summary>
    public string? Locate(string name) => Find(name)?.Entry;

    /// <summary>The entry behind a resource name and its bytes, read once, or null.</summary>
    public (string Entry, byte[] Bytes)? LoadEntry(string name) => Find(name);

    private (string Entry, byte[] Bytes)? Find(string name)
    {
        if (!ResourceNames.IsPlain(name))
            return null;
        foreach (var candidate in PreferredExtensions.Select(extension => name + extension).Append(name))
        {
            if (Sources.GetBytes(candidate) is { } bytes)
                return (candidate, bytes);
        }
        // Any other extension, beside the name only: "ui/logo" does not find "ui/logo.d/x".
        var prefix = name + ".";
        var other = Sources.ListNames()
            .Where(entry => entry.StartsWith(prefix, StringComparison.Ordinal) && !entry.AsSpan(prefix.Length).Contains('/'))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        return other is not null && Sources.GetBytes(other) is { } otherBytes ? (other, otherBytes) : null;
    }
}
