using System.CommandLine;
using GameShell.Packager.Commands;

namespace GameShell.Packager;

/// <summary>
/// The packager's command line: parses, runs one command, and turns every refusal into one line on the error
/// writer and an exit code (<see cref="ExitCodes"/>).
/// </summary>
internal static class PackagerCli
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("GameShell build pipeline")
        {
            KeysCommand.Create(output),
            BuildCommand.Create(output),
            DataFileCommand.CreateEncode(output),
            DataFileCommand.CreateDecode(output),
            PublishCommand.Create(output),
            ReleaseCommand.Create(output),
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // An unknown word says more than the missing command it displaced.
            var first = parsed.Errors.FirstOrDefault(e => e.Message.StartsWith("Unrecognized", StringComparison.Ordinal)) ?? parsed.Errors[0];
            error.WriteLine("packager: " + first.Message + " (see --help)");
            return ExitCodes.Usage;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (InputProblemsException e)
        {
            foreach (var problem in e.Problems)
                error.WriteLine("packager: " + problem);
            return ExitCodes.Usage;
        }
        catch (UsageException e)
        {
            error.WriteLine("packager: " + e.Message);
            return ExitCodes.Usage;
        }
        catch (Exception e) when (e is CommandFailedException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("packager: " + e.Message);
            return ExitCodes.Failed;
        }
    }
}
