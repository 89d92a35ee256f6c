namespace GameShell.Packager;

/// <summary>Wrong arguments, a missing input or missing keys: reported as one line with <see cref="ExitCodes.Usage"/>.</summary>
internal sealed class UsageException(string message) : Exception(message);
