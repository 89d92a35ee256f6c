/*
 * Turns the build command line into a BuildOptions for BuildRunner.Run. The parser insists only on
 * --project; which of --keys, --out and --bundles-only go together is not checked here, so the
 * runner receives whatever combination was typed.
 */
using System.CommandLine;
using GameShell.Packager.Runners;

namespace GameShell.Packager.Commands;

/// <summary>Declares <c>build --project FILE (--keys DIR --out DIR | --bundles-only DIR)</c>; the work is <see cref="BuildRunner"/>'s.</summary>
internal static class BuildCommand
{
    public static Command Create(TextWriter output)
    {
        var project = new Option<string>("--project") { Description = "The packaging project file (see tools/Packager/README.md)", Required = true };
        var keys = new Option<string?>("--keys") { Description = "Folder of PublicKey.xml and ManifestPublicKey.txt (with --out)" };
        var outFolder = new Option<string?>("--out") { Description = "Install folder to write: launcher, Resources/, Packaged/AssetBundles/" };
        var bundlesOnly = new Option<string?>("--bundles-only") { Description = "Write just the bundle and code files into this folder, for 'publish --files'" };
        var command = new Command("build", "Pack the game's built assemblies and content into an install folder") { project, keys, outFolder, bundlesOnly };
        // Runs only when PackagerCli invokes a parse without errors, so the required --project has
        // a value here; each of the other three is null when left out.
        command.SetAction(parsed => BuildRunner.Run(new BuildOptions(
            parsed.GetValue(project)!, parsed.GetValue(keys), parsed.GetValue(outFolder), parsed.GetValue(bundlesOnly)), output));
        return command;
    }
}
