namespace GameShell.Engine.Preferences;

/// <summary>
/// Opens the back end of a <see cref="PreferenceStore"/> over one file. The store asks again after an open that
/// failed, so each call starts afresh.
/// </summary>
internal interface IPreferenceBackendFactory
{
    /// <summary>The file the back end keeps its values in.</summary>
    string FilePath { get; }

    /// <summary>
    /// True when another process holds the file so that an open would have to wait for it; found without waiting.
    /// </summary>
    /// <exception cref="IOException">The file cannot be reached.</exception>
    bool IsLockedElsewhere();

    /// <summary>
    /// Opens (or creates) the file, waiting a bounded time for another process's lock. A file damaged past use is
    /// kept aside, never deleted, and a fresh one takes its place; a lock that outlasts the wait is not damage.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened; the message says why ("locked" for a lock).</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be used.</exception>
    IPreferenceBackend Open();
}
