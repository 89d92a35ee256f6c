using System.Diagnostics;

namespace Shell.Tests.net;

/// <summary>Runs a program of the machine (gzip, python3, bash) with bytes on its standard input.</summary>
internal static class OutsideTool
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(120);

    /// <summary>The exit code, the standard output and the error text of <paramref name="program"/>.</summary>
    public static (int ExitCode, byte[] Output, string Errors) Run(string program, IEnumerable<string> arguments, byte[]? input = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        var output = new MemoryStream();
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        if (input is not null)
            process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        if (!process.WaitForExit(Deadline) || !reading.Wait(Deadline))
        {
            process.Kill();
            throw new TimeoutException(program + " did not end within " + Deadline);
        }
        process.WaitForExit();
        return (process.ExitCode, output.ToArray(), errors.Result);
    }

    /// <summary>The bytes that a bash command line writes.</summary>
    public static byte[] Bash(string commandLine) => Checked(Run("bash", ["-c", "set -euo pipefail; " + commandLine]));

    /// <summary>The bytes of a Python expression (over the modules gzip, zlib and struct and the helpers given).</summary>
    public static byte[] Python(string prelude, string expression) =>
        Checked(Run("python3", ["-c", "import gzip, struct, sys, zlib\n" + prelude + "\nsys.stdout.buffer.write(" + expression + ")"]));

    private static byte[] Checked((int ExitCode, byte[] Output, string Errors) result) =>
        result.ExitCode == 0 ? result.Output : throw new InvalidOperationException($"The tool ended with {result.ExitCode}: {result.Errors}");
}
