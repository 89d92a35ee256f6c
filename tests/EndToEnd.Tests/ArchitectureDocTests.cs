/*
 * Reads docs/architecture.md as plain text and holds it against the repository on disk. Two tests
 * take the backticked names from Names() and sort them by shape: those that match RepositoryPath
 * must exist as a file or folder, and those that match TypeReference must be declared in some C#
 * source. The third parses the rooms table and checks the project references under SourceRoots
 * against it. Each test first asserts one entry expected on the page, so that a pattern which
 * stops matching fails instead of passing on an empty list.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace EndToEnd.Tests;

/// <summary>
/// docs/architecture.md stays true: the paths and types it names exist, and the projects reference only the rooms its
/// table allows.
/// </summary>
public sealed partial class ArchitectureDocTests
{
    private const string Page = "docs/architecture.md";

    /// <summary>
    /// Relative to the repository root. Each folder must exist, because Directory.EnumerateFiles
    /// throws on a missing one.
    /// </summary>
    private static readonly string[] SourceRoots = ["src", "server", "tools", "samples", "tests", "bench"];

    // Names of files in the data folder, written like types: "ABconfig.json.next" is no member of a type "ABconfig".
    private static readonly HashSet<string> FileEndings = ["json", "next", "done", "install", "tries", "sig", "log", "md", "txt", "ab", "bytes", "dll", "png"];

    [Fact]
    public void Every_path_the_page_names_exists()
    {
        var paths = Names().Where(name => RepositoryPath().IsMatch(name)).ToArray();

        Assert.Contains("src/Shell/composition/ShellContext.cs", paths);
        var missing = paths.Where(path => !File.Exists(Path.Combine(BuiltOutputs.Root, path)) && !Directory.Exists(Path.Combine(BuiltOutputs.Root, path)));
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_type_the_page_names_is_declared_with_the_members_it_names()
    {
        // Each declared type's name with the sources that declare it (several for a partial type).
        var declared = SourceRoots.SelectMany(root => SourceFiles(root, "*.cs")).Select(File.ReadAllText)
            .SelectMany(source => Declaration().Matches(source).Select(m => (Name: m.Groups["name"].Value, Source: source)))
            .ToLookup(d => d.Name, d => d.Source);
        // Reduces a name to its dotted form: `Foo<T>.Bar()` becomes Foo.Bar. A name without a dot
        // is compared whole with FileEndings, as LastIndexOf then gives -1 and the slice starts at
        // 0.
        var references = Names()
            .Select(name => GenericArguments().Replace(name, "").TrimEnd('(', ')'))
            .Where(name => TypeReference().IsMatch(name) && !FileEndings.Contains(name[(name.LastIndexOf('.') + 1)..]))
            .Distinct().ToArray();

        Assert.Contains("ShellContext.Transfers", references);
        var wrong = references.Where(reference =>
        {
            var parts = reference.Split('.');
            var declaring = declared[parts[0]].Distinct().ToArray();
            // The first part picks the declaring sources; each later part must occur as a whole
            // word in at least one of them, and different parts may be found in different files of
            // a partial type. This is a text search, so a mention in a comment counts too. Members
            // need no escaping, since TypeReference admits only letters, digits and underscores.
            return declaring.Length == 0 || parts.Skip(1).Any(member => !declaring.Any(source => Regex.IsMatch(source, @"\b" + member + @"\b")));
        });
        Assert.Empty(wrong);
    }

    [Fact]
    public void Every_project_references_only_the_rooms_the_page_allows()
    {
        var rooms = Rooms();
        Assert.Contains(rooms, room => room.Name == "shell" && room.Folders.Contains("src/Shell/"));

        string RoomOf(string projectFile)
        {
            var relative = Path.GetRelativePath(BuiltOutputs.Root, projectFile).Replace('\\', '/');
            // The longest matching folder wins: with rooms at "src/" and "src/Shell/", a project
            // in src/Shell goes to the second (10 characters against 4). A project outside the
            // table gets a "no room: " text, which is no key of the table, so its references are
            // reported.
            return rooms.Where(room => room.Folders.Any(folder => relative.StartsWith(folder, StringComparison.Ordinal)))
                .MaxBy(room => room.Folders.Max(folder => relative.StartsWith(folder, StringComparison.Ordinal) ? folder.Length : 0))?.Name
                ?? "no room: " + relative;
        }

        var allowed = rooms.ToDictionary(room => room.Name, room => room.MayReference);
        var wrong = SourceRoots.SelectMany(root => SourceFiles(root, "*.csproj")).SelectMany(project =>
        {
            var from = RoomOf(project);
            // The path is made absolute from the referencing project's folder, as MSBuild does, so
            // that RoomOf can place it. A reference within one room is checked like the others:
            // the room has to list itself.
            return XDocument.Load(project).Descendants("ProjectReference")
                .Select(reference => reference.Attribute("Include")!.Value.Replace("$(GameShell)", BuiltOutputs.Root).Replace('\\', '/'))
                .Select(include => RoomOf(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, include))))
                .Where(to => !allowed.TryGetValue(from, out var may) || !may.Contains(to))
                .Select(to => $"{Path.GetRelativePath(BuiltOutputs.Root, project)} ({from}) -> {to}");
        });
        Assert.Empty(wrong);
    }

    // What the text names in backticks; the fenced blocks are pictures, not names.
    private static IEnumerable<string> Names() =>
        Backticked().Matches(FencedBlock().Replace(File.ReadAllText(Path.Combine(BuiltOutputs.Root, Page)), "")).Select(m => m.Groups["name"].Value);

    private static IEnumerable<string> SourceFiles(string root, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(BuiltOutputs.Root, root), pattern, SearchOption.AllDirectories)
            .Where(file => !BuildOutput().IsMatch(file.Replace('\\', '/')));

    /// <summary>The rows of the page's rooms table: a room's name, its folders and the rooms it may reference.</summary>
    private static List<Room> Rooms()
    {
        var lines = File.ReadAllLines(Path.Combine(BuiltOutputs.Root, Page))
            .SkipWhile(line => line != "## Rooms").Skip(1).TakeWhile(line => !line.StartsWith("## ", StringComparison.Ordinal));
        // A row such as "| a | `x/` | b, c |" splits into five parts, empty at both ends; [1..^1]
        // keeps the three cells. The dashes under the header are skipped only if no space follows
        // their first pipe.
        return [.. lines
            .Where(line => line.StartsWith("| ", StringComparison.Ordinal) && !line.StartsWith("| room ", StringComparison.Ordinal))
            .Select(line => line.Split('|', StringSplitOptions.TrimEntries)[1..^1])
            .Select(cells => new Room(cells[0],
                [.. Backticked().Matches(cells[1]).Select(m => m.Groups["name"].Value)],
                cells[2] == "nothing" ? [] : [.. cells[2].Split(',', StringSplitOptions.TrimEntries)]))];
    }

    private sealed record Room(string Name, string[] Folders, HashSet<string> MayReference);

    [GeneratedRegex("`(?<name>[^`\n]+)`")]
    private static partial Regex Backticked();

    /// <summary>
    /// The lazy match ends at the next line starting with three backticks, so the text between two
    /// blocks is kept.
    /// </summary>
    [GeneratedRegex("^```.*?^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FencedBlock();

    [GeneratedRegex(@"^(src|tests|tools|samples|bench|deploy|docs|\.ci)/[^\s*]*$")]
    private static partial Regex RepositoryPath();

    [GeneratedRegex(@"^[A-Z][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex TypeReference();

    [GeneratedRegex(@"\b(?:class|interface|struct|record|enum)\s+(?<name>[A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Declaration();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex GenericArguments();

    /// <summary>
    /// The slashes on both sides limit this to whole folder names: "src/objects/" is not excluded.
    /// </summary>
    [GeneratedRegex("/(bin|obj)/")]
    private static partial Regex BuildOutput();
}
