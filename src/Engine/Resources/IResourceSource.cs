namespace GameShell.Engine.Resources;

/// <summary>
/// Somewhere named resources come from: a folder, memory, later the assets of a bundle. Names are relative,
/// "/"-separated and case-sensitive, with their extension ("gameconfig.json", "ui/title.png").
/// </summary>
public interface IResourceSource
{
    /// <summary>The bytes of the entry with exactly this name, or null when there is none.</summary>
    byte[]? GetBytes(string name);

    /// <summary>Every entry's name.</summary>
    IEnumerable<string> ListNames();

    /// <summary>The file that holds the entry, when it lies in one of its own; null otherwise (the default).</summary>
    string? PathOf(string name) => null;
}
