namespace EndToEnd.Tests;

/// <summary>The shell commands a section of the repository's README prints, so that tests run what a reader types.</summary>
internal static class ReadmeCommands
{
    /// <summary>
    /// The commands of the ```sh blocks under the heading <paramref name="heading"/> (up to the next heading of its
    /// level): comment and blank lines left out, a line ending in a backslash joined with the next, a trailing
    /// comment kept (the shell ignores it).
    /// </summary>
    /// <exception cref="InvalidOperationException">No such heading, or no block under it.</exception>
    public static IReadOnlyList<string> Of(string heading)
    {
        var lines = File.ReadAllLines(Path.Combine(BuiltOutputs.Root, "README.md"));
        var start = Array.IndexOf(lines, heading);
        if (start < 0)
            throw new InvalidOperationException($"the README has no heading '{heading}'");
        var level = heading[..(heading.IndexOf(' ', StringComparison.Ordinal) + 1)];
        var commands = new List<string>();
        var inBlock = false;
        var pending = "";
        foreach (var line in lines.Skip(start + 1).TakeWhile(l => !l.StartsWith(level, StringComparison.Ordinal)))
        {
            if (line.StartsWith("```", StringComparison.Ordinal))
            {
                inBlock = !inBlock && line == "```sh";
                continue;
            }
            var text = line.Trim();
            if (!inBlock || (pending.Length == 0 && (text.Length == 0 || text.StartsWith('#'))))
                continue;
            if (text.EndsWith('\\'))
            {
                pending += text[..^1];
                continue;
            }
            commands.Add(pending + text);
            pending = "";
        }
        return commands.Count > 0 ? commands : throw new InvalidOperationException($"the README shows no ```sh block under '{heading}'");
    }
}
