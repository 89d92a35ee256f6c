/*
 * Checks that Init on iOS counts as done yet opens no store, so getters give defaults until a
 * store object is assigned.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using TencentMMKV;

namespace Shell.Tests.kvstore;

[Collection(ProcessWide.Name)]
public sealed class MMKVOnIosTests
{
    [Fact]
    public void On_iOS_Init_leaves_the_facade_without_a_store_until_the_game_installs_one()
    {
        using var ios = new ShellTestHost(PlatformKind.IosPlayer);
        BuildFlags.Current = BuildFlags.Desktop with { IsIos = true };
        MMKV.Init();

        Assert.True(MMKV.IsInitialized);
        Assert.Null(MMKV.MMKVImpl);
        Assert.Equal(["[mmkv] is not init."], ios.Log.Messages(LogSeverity.Warning));
        Assert.Equal(9, MMKV.GetInt("k", 9));
        Assert.Null(MMKV.GetString("k"));
        Assert.False(ios.Host.Preferences.HasKey("k"));

        var installed = new MMKVImpl(new DefaultMMKVWrapper());
        // Assigning the property is enough: writes work at once without a second Init, and this
        // wrapper puts them in the preference store.
        MMKV.MMKVImpl = installed;
        Assert.Same(installed, MMKV.MMKVImpl);
        Assert.True(MMKV.SetInt("k", 3));
        Assert.Equal(3, ios.Host.Preferences.GetInt("k"));
    }
}
