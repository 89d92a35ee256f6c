/*
 * Checks the static MMKV facade before Init, while open, after Close and after a host restart.
 * xUnit builds a new instance of the class for each test, so _host is fresh, and tests in one
 * collection don't run in parallel, which matters because the facade's state is static. Most tests
 * call Init, work through the facade and then compare its answers, or look straight into
 * _host.Host.Preferences to see what reached the store. The last test bypasses the facade and uses
 * an MMKVImpl that has no bridge.
 */
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using TencentMMKV;

namespace Shell.Tests.kvstore;

/// <summary>The facade on the fallback bridge (a desktop build), on iOS (no store) and around its lifecycle.</summary>
[Collection(ProcessWide.Name)]
public sealed class MMKVFacadeTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Init_on_a_fallback_platform_warns_once_and_opens_the_preference_store()
    {
        // IsClosed is true before the first Init as well as after Close, so it takes IsInitialized
        // to tell the two states apart.
        Assert.True(MMKV.IsClosed);
        Assert.False(MMKV.IsInitialized);
        MMKV.Init();
        MMKV.Init();

        Assert.True(MMKV.IsInitialized);
        Assert.False(MMKV.IsClosed);
        Assert.Equal(_host.Host.Platform.ApplicationId, MMKV.MMKVImpl!.MMKVmmapID);
        var warning = Assert.Single(_host.Log.Messages(LogSeverity.Warning));
        Assert.StartsWith("[mmkv] platform is not supported", warning);
    }

    [Fact]
    public void An_absent_text_reads_as_the_empty_text_not_the_default_on_the_fallback()
    {
        MMKV.Init();
        Assert.Equal("", MMKV.GetString("absent"));
        // The fallback answers an absent key with "", not null, so the caller's default is not
        // used here; on Android the same call gives the default.
        Assert.Equal("", MMKV.GetString("absent", "default"));
    }

    [Fact]
    public void Absent_numbers_give_the_bridges_zeros_while_a_missing_key_argument_gives_the_default()
    {
        MMKV.Init();
        // The key is present as an argument but absent in the store, so the bridge's 0 wins over
        // 5. The null keys below are caught earlier and give the default.
        Assert.Equal(0, MMKV.GetInt("absent", 5));
        Assert.False(MMKV.GetBool("absent", true));
        Assert.Equal(0f, MMKV.GetFloat("absent", 3f));
        Assert.Equal(0.0, MMKV.GetDouble("absent", 4.0));

        Assert.Equal(5, MMKV.GetInt(null, 5));
        Assert.True(MMKV.GetBool(null, true));
        Assert.Equal(3f, MMKV.GetFloat(null, 3f));
        Assert.Equal(4.0, MMKV.GetDouble(null, 4.0));
        Assert.Equal("default", MMKV.GetString(null, "default"));
        Assert.Null(MMKV.GetString(null));
    }

    [Fact]
    public void A_double_is_kept_as_a_32_bit_float_and_a_bool_as_the_int_1()
    {
        MMKV.Init();
        Assert.True(MMKV.SetDouble("d", 0.1));
        // 0.1 narrowed to a float and widened again is about 0.1000000015, so only a comparison
        // with the widened 0.1f holds.
        Assert.Equal((double)0.1f, MMKV.GetDouble("d"));
        Assert.NotEqual(0.1, MMKV.GetDouble("d"));

        Assert.True(MMKV.SetBool("b", true));
        Assert.Equal(1, MMKV.GetInt("b"));
        Assert.True(MMKV.SetBool("b", false));
        Assert.Equal(0, MMKV.GetInt("b"));
        Assert.True(MMKV.HasKey("b"));

        MMKV.SetInt("two", 2);
        // 2 is not zero and still reads as false, so the fallback does not treat every non-zero
        // int as true.
        Assert.False(MMKV.GetBool("two"));
    }

    [Fact]
    public void Setters_refuse_missing_keys_and_texts_and_keep_the_old_value()
    {
        MMKV.Init();
        Assert.True(MMKV.SetString("s", "old"));
        // Null is refused rather than taken as a removal: the call returns false and "old" stays.
        Assert.False(MMKV.SetString("s", null));
        Assert.Equal("old", MMKV.GetString("s"));

        Assert.False(MMKV.SetString(null, "v"));
        Assert.False(MMKV.SetInt(null, 1));
        Assert.False(MMKV.SetBool(null, true));
        Assert.False(MMKV.SetFloat(null, 1f));
        Assert.False(MMKV.SetDouble(null, 1.0));
        Assert.False(MMKV.HasKey(null));
        MMKV.RemoveKey(null);
        // "s" is the one entry, so no refused write landed under some substitute key.
        Assert.Equal(1, _host.Host.Preferences.Count);
    }

    [Fact]
    public void Values_written_through_the_fallback_are_in_the_preference_store_and_last_across_a_restart()
    {
        MMKV.Init();
        MMKV.SetInt("i", 22);
        MMKV.SetFloat("f", 33f);
        // The empty text is a valid key, unlike null, and must survive the restart too.
        MMKV.SetString("", "empty key");
        Assert.Equal(22, _host.Host.Preferences.GetInt("i"));

        // Restart resets the facade but keeps the preferences, so Init has to run again before the
        // values can be read.
        _host.Restart();
        Assert.False(MMKV.IsInitialized);
        MMKV.Init();
        Assert.Equal(22, MMKV.GetInt("i"));
        Assert.Equal(33f, MMKV.GetFloat("f"));
        Assert.Equal("empty key", MMKV.GetString(""));
    }

    [Fact]
    public void RemoveKey_deletes_one_key_and_ClearAll_removes_every_key()
    {
        MMKV.Init();
        MMKV.SetInt("a", 1);
        MMKV.SetString("b", "2");
        MMKV.RemoveKey("a");
        Assert.False(MMKV.HasKey("a"));
        Assert.True(MMKV.HasKey("b"));

        MMKV.ClearAll();
        Assert.False(MMKV.HasKey("b"));
        Assert.Equal(0, _host.Host.Preferences.Count);
        // This 0 doesn't prove the store is empty, since the fallback reports 0 with entries
        // present too; the Preferences.Count check above does.
        Assert.Equal(0, MMKV.GetCount());
        Assert.Equal(0, MMKV.GetFileSize());
        Assert.Equal(0, MMKV.GetActualSize());
    }

    [Fact]
    public void Close_runs_once_and_Init_after_it_does_nothing()
    {
        MMKV.Init();
        MMKV.SetInt("k", 1);
        MMKV.Close();
        MMKV.Close();
        Assert.True(MMKV.IsClosed);
        // Close leaves IsInitialized true, which is why the Init below doesn't reopen the store.
        Assert.True(MMKV.IsInitialized);

        MMKV.Init();
        Assert.True(MMKV.IsClosed);
        Assert.Null(MMKV.MMKVImpl);
        // Skip(1) passes over the platform warning of the first Init; the one left is about the
        // facade having no store.
        Assert.Equal(["[mmkv] is not init."], _host.Log.Messages(LogSeverity.Warning).Skip(1));
        Assert.Equal(7, MMKV.GetInt("k", 7));
        Assert.False(MMKV.SetInt("k", 2));
        Assert.Equal(-1, MMKV.GetCount());
        // Read past the closed facade: the value from before Close is still 1, so the refused 2
        // never arrived.
        Assert.Equal(1, _host.Host.Preferences.GetInt("k"));
    }

    [Fact]
    public void Before_Init_there_is_no_store_and_no_warning()
    {
        Assert.Null(MMKV.MMKVImpl);
        Assert.Equal("d", MMKV.GetString("k", "d"));
        Assert.False(MMKV.SetInt("k", 1));
        Assert.False(MMKV.HasKey("k"));
        // ClearAll and Sync return nothing to check; they pass by not throwing when there is no
        // store.
        MMKV.ClearAll();
        MMKV.Sync();
        // -1 means there is no store, while an open fallback store answers 0.
        Assert.Equal(-1, MMKV.GetFileSize());
        Assert.Equal(-1, MMKV.GetActualSize());
        Assert.Empty(_host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void A_store_object_without_a_bridge_gives_defaults_and_minus_one_sizes()
    {
        var impl = new MMKVImpl(null);
        Assert.Null(impl.mmkvWithID("id"));
        Assert.Equal(5, impl.GetInt("k", 5));
        Assert.Equal("d", impl.GetString("k", "d"));
        Assert.False(impl.SetString("k", "v"));
        Assert.False(impl.HasKey("k"));
        impl.RemoveKey("k");
        impl.ClearAll();
        impl.Sync();
        impl.Close();
        Assert.Equal(-1, impl.GetCount());
        Assert.Equal(-1, impl.GetFileSize());
        Assert.Equal(-1, impl.GetActualSize());
        Assert.Equal("1.0.22", MMKVImpl.version);
    }
}
