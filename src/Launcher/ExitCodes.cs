namespace GameShell.Launcher;

/// <summary>What the launcher's process exit code means.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The start could not go on; the log's error line says why.</summary>
    public const int StartFailed = 1;

    /// <summary>Wrong arguments: nothing was started.</summary>
    public const int Usage = 2;

    /// <summary>Another launcher runs on the same data folder: nothing was touched.</summary>
    public const int DataFolderInUse = 3;

    /// <summary>The data folder cannot be made or written (read-only, no permission, a file in its place): nothing was started.</summary>
    public const int DataFolderUnusable = 4;
}
