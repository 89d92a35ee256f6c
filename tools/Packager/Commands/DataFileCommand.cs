/*
 * Builds encode and decode from one shared definition, so both take the same arguments and key
 * options and differ only in name, description and the runner method passed in as a delegate. When
 * one is invoked, its parsed values go to that delegate as a DataFileOptions, and the int it
 * returns becomes the command's exit code.
 */
using System.CommandLine;
using GameShell.Packager.Runners;

namespace GameShell.Packager.Commands;

/// <summary>Declares <c>encode IN OUT</c> and <c>decode IN OUT</c> with their key options; the work is <see cref="DataFileRunner"/>'s.</summary>
internal static class DataFileCommand
{
    /// <summary>
    /// PublishCommand takes its --keys default from here too, so changing this relative path
    /// changes three commands.
    /// </summary>
    public const string DefaultKeysFolder = "keys";

    public static Command CreateEncode(TextWriter output) =>
        Create("encode", "Encrypt and sign a file into a data file", DataFileRunner.Encode, output);

    public static Command CreateDecode(TextWriter output) =>
        Create("decode", "Check and decrypt a data file", DataFileRunner.Decode, output);

    private static Command Create(string name, string description, Func<DataFileOptions, TextWriter, int> run, TextWriter output)
    {
        var input = new Argument<string>("IN") { Description = "The file to read" };
        var outputFile = new Argument<string>("OUT") { Description = "The file to write (its folder must exist)" };
        var keys = new Option<string>("--keys")
        {
            Description = "Folder of PublicKey.xml and PrivateKey.txt",
            DefaultValueFactory = _ => DefaultKeysFolder,
        };
        var settings = new Option<string>("--settings")
        {
            Description = "The build settings file (shellsettings.json) giving AesKeyText",
            Required = true,
        };
        var command = new Command(name, description) { input, outputFile, keys, settings };
        // The null-forgiving marks rest on the declarations above: each value is either required
        // or has a default.
        command.SetAction(parsed => run(new DataFileOptions(
            parsed.GetValue(input)!, parsed.GetValue(outputFile)!, parsed.GetValue(keys)!, parsed.GetValue(settings)!), output));
        return command;
    }
}
