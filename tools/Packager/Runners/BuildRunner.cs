using GameShell.Packager.Build;

namespace GameShell.Packager.Runners;

/// <summary>What <c>build</c> was asked to do.</summary>
/// <param name="ProjectFile">The packaging project file.</param>
/// <param name="KeysFolder">The keys folder (install folder only).</param>
/// <param name="OutFolder">The install folder to write, or null with <paramref name="BundlesOnlyFolder"/>.</param>
/// <param name="BundlesOnlyFolder">The folder of bundle and code files alone, or null with <paramref name="OutFolder"/>.</param>
internal sealed record BuildOptions(string ProjectFile, string? KeysFolder, string? OutFolder, string? BundlesOnlyFolder);

/// <summary>
/// Packs a game: reads and checks every input first, then writes the install folder (or the bundle and code files
/// alone) beside its place and moves it in. On any problem nothing is written. The same inputs give the same bytes.
/// </summary>
internal static class BuildRunner
{
    public static int Run(BuildOptions options, TextWriter output)
    {
        if ((options.OutFolder is null) == (options.BundlesOnlyFolder is null))
            throw new UsageException("build takes one of --out DIR (an install folder) and --bundles-only DIR");
        var installing = options.OutFolder is not null;
        if (installing && options.KeysFolder is null)
            throw new UsageException("build --out needs --keys DIR: the install folder carries the public keys");
        var project = PackagingProject.Read(options.ProjectFile);
        var inputs = BuildInputs.Gather(project, installing ? new KeyFolder(options.KeysFolder!) : null);
        var place = options.OutFolder ?? options.BundlesOnlyFolder!;
        CheckApart(place, inputs);

        if (installing)
            OutputFolder.Replace(place, "--out", InstallLayout.IsInstall, root => InstallLayout.WriteInstall(inputs, root));
        else
            OutputFolder.Replace(place, "--bundles-only", InstallLayout.IsBundlesOnly, root => InstallLayout.WriteBundles(inputs, root));
        var built = $"built {Count(inputs.Code.Count, "code file")} and {Count(inputs.Bundles.Count, "bundle")}";
        // Update files carry no version; the project's own is the install's, which an update must be above.
        output.WriteLine(installing
            ? $"{built} as ResVersion {project.ResVersion} into {place}"
            : $"{built} into {place}; publish them with 'publish --files {place} --res-version N --install DIR', N above the resource version of the install DIR its players run");
        return ExitCodes.Success;
    }

    // Replacing the output must never touch what it is built from.
    private static void CheckApart(string place, BuildInputs inputs)
    {
        var output = Folder(place);
        var project = inputs.Project;
        var folders = project.Content.Select(project.Resolve).Concat(inputs.LauncherFolder is null ? [] : [inputs.LauncherFolder]);
        foreach (var folder in folders.Select(Folder))
        {
            if (output.StartsWith(folder, StringComparison.Ordinal) || folder.StartsWith(output, StringComparison.Ordinal))
                throw new UsageException($"the output {place} and the input folder {folder} must not lie inside one another");
        }
        foreach (var file in project.Code.Select(project.Resolve).Append(project.FilePath))
        {
            if (file.StartsWith(output, StringComparison.Ordinal))
                throw new UsageException($"the input {file} lies inside the output {place}");
        }
    }

    private static string Count(int count, string noun) => $"{count} {noun}{(count == 1 ? "" : "s")}";

    private static string Folder(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;
}
