namespace GameShell.Packager;

/// <summary>What the packager's process exit code means.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The work was attempted and failed (for example a data file that does not verify).</summary>
    public const int Failed = 1;

    /// <summary>Wrong arguments, missing inputs or keys: nothing was done or written.</summary>
    public const int Usage = 2;
}
