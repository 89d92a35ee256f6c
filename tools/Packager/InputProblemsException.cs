namespace GameShell.Packager;

/// <summary>Inputs that cannot be used, one line each, reported with <see cref="ExitCodes.Usage"/>: nothing was written.</summary>
internal sealed class InputProblemsException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
