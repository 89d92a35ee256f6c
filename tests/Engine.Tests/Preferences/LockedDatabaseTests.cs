using GameShell.Engine.Preferences;
using GameShell.Engine.Timing;

using GameShell.Tests.Support;

namespace Engine.Tests.Preferences;

/// <summary>
/// Another process holds the preference database locked while the store opens: the store must wait for it, then
/// report the failure, and never treat the file as broken.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LockedDatabaseTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(BackendUnderTest.Names), MemberType = typeof(BackendUnderTest))]
    public void A_database_that_stays_locked_reads_as_defaults_refuses_writes_and_is_used_once_the_lock_goes(string name)
    {
        var backend = BackendUnderTest.Named(name);
        SaveEarlierValues(backend);
        var time = new ManualTimeProvider();
        using var log = new LogCapture();
        using var holder = backend.HoldLockedElsewhere(_folder[backend.FileName], writeFirst: ("held", 1));
        using var store = backend.Open(_folder.Path, time, lockWaitSeconds: 1);

        Assert.Equal(-1, store.GetInt("int", -1));
        Assert.Equal("none", store.GetText("text", "none"));
        Assert.False(store.HasKey("float"));
        Assert.Equal(0, store.Count);
        Assert.False(store.SetInt("int", 2));
        Assert.False(store.DeleteKey("text"));
        Assert.False(store.DeleteAll());

        var open = Assert.Single(log.Errors, e => e.StartsWith("PreferenceStore,Open,", StringComparison.Ordinal));
        Assert.Contains("locked", open);
        Assert.Equal(4, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("PreferenceStore,", e));

        // A later call tries again, finds the lock still held and changes nothing.
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(-1, store.GetInt("int", -1));
        Assert.Equal([backend.FileName], FilesBesideTheCompanions(backend));

        holder.Dispose();
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, store.GetInt("int"));
        Assert.Equal(0.5f, store.GetFloat("float"));
        Assert.Equal("kept", store.GetText("text"));
        Assert.Equal(1, store.GetInt("held"));
        Assert.True(store.SetInt("int", 3));
        store.Dispose();

        Assert.Equal([backend.FileName], FilesBesideTheCompanions(backend));
        using var reopened = backend.Open(_folder.Path);
        Assert.Equal(3, reopened.GetInt("int"));
        Assert.Equal(4, reopened.Count);
    }

    [Theory]
    [MemberData(nameof(BackendUnderTest.Names), MemberType = typeof(BackendUnderTest))]
    public void A_lock_that_goes_while_the_store_waits_is_not_noticed_and_open_does_not_wait_for_it(string name)
    {
        var backend = BackendUnderTest.Named(name);
        SaveEarlierValues(backend);
        using var log = new LogCapture();
        PreferenceStore store;
        using (backend.HoldLockedElsewhere(_folder[backend.FileName]))
        {
            // The wait for the lock runs on a worker: Open returns while the lock is still held.
            store = backend.Open(_folder.Path, TimeProvider.System, lockWaitSeconds: 60);
        }
        using (store)
        {
            Assert.Equal("kept", store.GetText("text"));
            Assert.True(store.SetInt("int", 2));
        }
        Assert.Empty(log.Errors);
        Assert.Equal([backend.FileName], FilesBesideTheCompanions(backend));
    }

    [Theory]
    [MemberData(nameof(BackendUnderTest.Names), MemberType = typeof(BackendUnderTest))]
    public void A_store_closed_while_it_waits_for_the_lock_does_not_wait_and_leaves_the_file_usable(string name)
    {
        var backend = BackendUnderTest.Named(name);
        SaveEarlierValues(backend);
        using (backend.HoldLockedElsewhere(_folder[backend.FileName]))
            backend.Open(_folder.Path, TimeProvider.System, lockWaitSeconds: 60).Dispose();

        using var reopened = backend.Open(_folder.Path);
        Assert.Equal("kept", reopened.GetText("text"));
        Assert.True(reopened.SetText("text", "changed"));
    }

    private void SaveEarlierValues(BackendUnderTest backend)
    {
        using var store = backend.Open(_folder.Path);
        store.SetInt("int", 1);
        store.SetFloat("float", 0.5f);
        store.SetText("text", "kept");
    }

    private string[] FilesBesideTheCompanions(BackendUnderTest backend) =>
        Directory.GetFiles(_folder.Path).Select(p => Path.GetFileName(p))
            .Where(n => !backend.IsCompanionFile(n))
            .Order(StringComparer.Ordinal).ToArray();
}
