namespace EndToEnd.Tests;

/// <summary>One fenced block of a Markdown file: its language ("" when the fence names none) and its lines.</summary>
internal sealed record FencedBlock(string Language, IReadOnlyList<string> Lines)
{
    public string Text => string.Join("\n", Lines);
}

/// <summary>The fenced blocks of the repository's documents, so that tests run and check what a reader sees.</summary>
internal static class MarkdownBlocks
{
    /// <summary>
    /// The fenced blocks of <paramref name="file"/> (a path from the repository's top folder); with
    /// <paramref name="heading"/>, only those under that heading, up to the next heading of its level.
    /// </summary>
    /// <exception cref="InvalidOperationException">No such heading, or no block.</exception>
    public static IReadOnlyList<FencedBlock> Of(string file, string? heading = null)
    {
        IEnumerable<string> lines = File.ReadAllLines(Path.Combine(BuiltOutputs.Root, file));
        if (heading is not null)
        {
            var level = heading[..(heading.IndexOf(' ', StringComparison.Ordinal) + 1)];
            lines = lines.SkipWhile(l => l != heading).ToArray() is [_, .. var rest] ? rest.TakeWhile(l => !l.StartsWith(level, StringComparison.Ordinal))
                : throw new InvalidOperationException($"{file} has no heading '{heading}'");
        }
        var blocks = new List<FencedBlock>();
        List<string>? open = null;
        var language = "";
        foreach (var line in lines)
        {
            if (!line.StartsWith("```", StringComparison.Ordinal))
                open?.Add(line);
            else if (open is null)
                (open, language) = ([], line[3..].Trim());
            else
            {
                blocks.Add(new FencedBlock(language, open));
                open = null;
            }
        }
        return blocks.Count > 0 ? blocks : throw new InvalidOperationException($"{file} shows no block{(heading is null ? "" : $" under '{heading}'")}");
    }

    /// <summary>
    /// The commands of the ```sh blocks among <paramref name="blocks"/>: comment and blank lines left out, a line
    /// ending in a backslash joined with the next, a trailing comment kept (the shell ignores it).
    /// </summary>
    public static IReadOnlyList<string> Commands(IEnumerable<FencedBlock> blocks)
    {
        var commands = new List<string>();
        var pending = "";
        foreach (var text in blocks.Where(b => b.Language == "sh").SelectMany(b => b.Lines).Select(l => l.Trim()))
        {
            if (pending.Length == 0 && (text.Length == 0 || text.StartsWith('#')))
                continue;
            if (text.EndsWith('\\'))
            {
                pending += text[..^1];
                continue;
            }
            commands.Add(pending + text);
            pending = "";
        }
        return commands;
    }
}
