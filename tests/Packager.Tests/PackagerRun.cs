using GameShell.Packager;

namespace Packager.Tests;

/// <summary>One packager run in-process: its exit code and what it printed.</summary>
internal sealed record PackagerRun(int ExitCode, string Output, string Error)
{
    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static PackagerRun Of(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PackagerCli.Run(args, output, error);
        return new PackagerRun(code, output.ToString(), error.ToString());
    }
}
