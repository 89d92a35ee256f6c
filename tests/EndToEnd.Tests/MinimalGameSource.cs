namespace EndToEnd.Tests;

/// <summary>The guide's minimal game in samples/MinimalGame: its sources, as a reader copies them to start a game of their own.</summary>
internal static class MinimalGameSource
{
    // What builds and releases leave in the folder; a copy of the game starts without them.
    private static readonly string[] Outputs = ["bin", "obj", "out"];

    public static string Folder => Path.Combine(BuiltOutputs.Samples, "MinimalGame");

    /// <summary>Copies the game's sources (not its build or release outputs) into <paramref name="destination"/>.</summary>
    public static void CopyTo(string destination)
    {
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Folder, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => Outputs.Contains(part)))
                continue;
            var target = Path.Combine(destination, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
