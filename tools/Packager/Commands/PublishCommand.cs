/*
 * Declares the options of one command and turns their parsed values into a PublishOptions for
 * PublishRunner, whose return value becomes the exit code. PackagerCli.Run calls Create while
 * assembling the root command, so nothing is published at that point; the action runs later, on
 * Invoke, and only when parsing found no errors. A UsageException thrown by the action passes
 * through Invoke, because the default exception handler is off, and PackagerCli reports it as one
 * line with exit code 2.
 */
using System.CommandLine;
using GameShell.Packager.Runners;

namespace GameShell.Packager.Commands;

/// <summary>
/// Declares <c>publish --files DIR --res-version N --keys DIR --out DIR [--server-type TYPE] [--game-config FILE --platform WORD]
/// [--install DIR] [--allow-same-or-lower] [--staged [--percent P]]</c>;
/// the work is <see cref="PublishRunner"/>'s.
/// </summary>
internal static class PublishCommand
{
    public static Command Create(TextWriter output)
    {
        var files = new Option<string>("--files")
        {
            Description = "Folder of built bundle and code files; every file below it is published under its relative path",
            Required = true,
        };
        var resVersion = new Option<int>("--res-version") { Description = "Resource version of the set (0 or more)", Required = true };
        var keys = new Option<string>("--keys")
        {
            Description = "Folder holding ManifestSigningKey.pem (and ManifestPublicKey.txt, checked against it when present)",
            DefaultValueFactory = _ => DataFileCommand.DefaultKeysFolder,
        };
        var outFolder = new Option<string>("--out")
        {
            Description = "Content folder to publish into (created when missing; its parent must exist)",
            Required = true,
        };
        // The word is not checked against the listed types here; whatever was typed reaches
        // PublishRunner.
        var serverType = new Option<string>("--server-type")
        {
            Description = "Server type of the clients: release (files at the top of the folder), or debug, local, awstest (files below platform_package_version/hotfixAB_debug)",
            DefaultValueFactory = _ => "release",
        };
        var gameConfig = new Option<string?>("--game-config")
        {
            Description = "Other server types: the build's gameconfig.json, giving PackageName and VersionName",
        };
        var platform = new Option<string?>("--platform")
        {
            Description = "Other server types: the clients' platform word (android, ios, webgl, windows, linux)",
        };
        var install = new Option<string?>("--install")
        {
            Description = "The install folder the clients run ('build --out'): release publications must be above its resource version",
        };
        var allowSameOrLower = new Option<bool>("--allow-same-or-lower")
        {
            Description = "Publish for release clients although --res-version is not above the install's (they will not fetch it)",
        };
        var staged = new Option<bool>("--staged")
        {
            Description = "Add the version beside the earlier ones (versions/N) and to the release file, for a staged release",
        };
        // Nullable, so that an omitted option can be told from an explicit 0.
        var percent = new Option<double?>("--percent")
        {
            Description = "With --staged: the share of players offered the version, 0 to 100 (default 0: published, offered to no one)",
        };
        // The parser accepts just the options listed here; one declared above but left out would
        // be refused as unrecognized.
        var command = new Command("publish", "Write a signed server manifest and the files into a content folder")
        {
            files, resVersion, keys, outFolder, serverType, gameConfig, platform, install, allowSameOrLower, staged, percent,
        };
        command.SetAction(parsed =>
        {
            // Any given value counts, so "--percent 0" without --staged is refused as well.
            if (parsed.GetValue(percent) is not null && !parsed.GetValue(staged))
                throw new UsageException("--percent goes with --staged");
            // The arguments are positional and several neighbours are strings, so swapping two of
            // them would still compile. The null-forgiving marks rest on Required or a default
            // value. A missing percent becomes 0 here: "--staged" alone passes 0, "--staged
            // --percent 25" passes 25.
            return PublishRunner.Run(new PublishOptions(
                parsed.GetValue(files)!, parsed.GetValue(resVersion), parsed.GetValue(keys)!, parsed.GetValue(outFolder)!,
                parsed.GetValue(serverType)!, parsed.GetValue(gameConfig), parsed.GetValue(platform),
                parsed.GetValue(install), parsed.GetValue(allowSameOrLower), parsed.GetValue(staged), parsed.GetValue(percent) ?? 0), output);
        });
        return command;
    }
}
