using GameShell.Engine.Preferences;

namespace Engine.Tests.Preferences;

/// <summary>
/// A back end of the preference store as the durability and locking tests need it. Those tests are theories over
/// <see cref="Names"/>, so every back end must pass them: a new one adds its row to <see cref="All"/> and its name
/// to the writer child process.
/// </summary>
internal abstract class BackendUnderTest
{
    private static readonly Dictionary<string, BackendUnderTest> All = new(StringComparer.Ordinal)
    {
        ["sqlite"] = new SqliteBackend(),
    };

    /// <summary>The theory rows: one name per back end, the same name the writer child takes.</summary>
    public static TheoryData<string> Names => new(All.Keys);

    public static BackendUnderTest Named(string name) => All[name];

    /// <summary>The file name of the back end's database inside the store's folder.</summary>
    public abstract string FileName { get; }

    /// <summary>Opens a store over this back end in <paramref name="folder"/>.</summary>
    public PreferenceStore Open(string folder, TimeProvider? time = null, int? lockWaitSeconds = null)
    {
        time ??= TimeProvider.System;
        return new PreferenceStore(Factory(Path.Combine(folder, FileName), time, lockWaitSeconds), time);
    }

    /// <summary>
    /// Another process that holds the database file so that the store cannot read it, until disposed. It first
    /// stores <paramref name="writeFirst"/> when given, so that the store can tell that it read the file after the
    /// lock went.
    /// </summary>
    public abstract IDisposable HoldLockedElsewhere(string filePath, (string Key, int Value)? writeFirst = null);

    /// <summary>True for a file the back end keeps beside its database (journals and the like).</summary>
    public abstract bool IsCompanionFile(string fileName);

    /// <summary>The back end over <paramref name="filePath"/>; its own lock wait when none is given.</summary>
    protected abstract IPreferenceBackendFactory Factory(string filePath, TimeProvider time, int? lockWaitSeconds);
}
