namespace GameShell.Packager;

/// <summary>Work that was attempted and failed: reported as one line with <see cref="ExitCodes.Failed"/>.</summary>
internal sealed class CommandFailedException(string message) : Exception(message);
