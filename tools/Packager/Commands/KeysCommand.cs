/*
 * Nests new under a keys parent that has no action of its own, so both words are needed to reach
 * KeysNewRunner.Run.
 */
using System.CommandLine;
using GameShell.Packager.Runners;

namespace GameShell.Packager.Commands;

/// <summary>Declares <c>keys new --out DIR [--force]</c>; the work is <see cref="KeysNewRunner"/>'s.</summary>
internal static class KeysCommand
{
    public static Command Create(TextWriter output)
    {
        var outFolder = new Option<string>("--out")
        {
            Description = "Folder for the key files (created when missing)",
            Required = true,
        };
        var force = new Option<bool>("--force") { Description = "Replace keys that are there already" };
        var create = new Command("new", "Make the data-file key pair (1024-bit RSA, XML key form) and the manifest-signing pair (ECDSA P-256)") { outFolder, force };
        // A bool option that is not given reads as false, so existing keys are only up for
        // replacement when --force is typed.
        create.SetAction(parsed => KeysNewRunner.Run(new KeysNewOptions(parsed.GetValue(outFolder)!, parsed.GetValue(force)), output));
        return new Command("keys", "Data-file and manifest-signing keys") { create };
    }
}
