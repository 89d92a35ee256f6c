/*
 * Checks that a host opens its preference store lazily, hands out the same instance each time and
 * closes it on disposal, leaving the values for the next host on that folder.
 */
using GameShell.Engine;
using GameShell.Engine.Preferences;

using GameShell.Tests.Support;

namespace Engine.Tests.Preferences;

[Collection(ProcessWide.Name)]
public sealed class HostPreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_host_opens_its_store_in_the_persistent_folder_on_first_use_and_closes_it_when_disposed()
    {
        // Declared outside the block so that it can still be called once its host is gone.
        PreferenceStore store;
        using (var host = EngineHost.Start(new EngineOptions { DataFolder = _folder.Path }))
        {
            // Has to come before Preferences is first read, since that read opens the store.
            Assert.False(File.Exists(_folder[PreferenceStore.FileName]));
            store = host.Preferences;
            Assert.Same(store, host.Preferences);
            Assert.Equal(_folder[PreferenceStore.FileName], store.FilePath);
            store.SetText("k", "kept");
        }
        Assert.Throws<ObjectDisposedException>(() => store.GetText("k"));

        using var next = EngineHost.Start(new EngineOptions { DataFolder = _folder.Path });
        Assert.Equal("kept", next.Preferences.GetText("k"));
    }
}
