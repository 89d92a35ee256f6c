/*
 * Checks the facade against FakeMmkvLibrary, which stands in for the Java side and records the
 * calls it gets in Calls. The constructor installs the fake on the Android host before a test can
 * call Init, and field initializers run earlier still, so _host already exists by then. Tests then
 * compare recorded calls, returned values and the state of the fake's stores.
 */
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using TencentMMKV;

namespace Shell.Tests.kvstore;

/// <summary>The facade in an Android build, over the MMKV library's Java side.</summary>
[Collection(ProcessWide.Name)]
public sealed class MMKVOnAndroidTests : IDisposable
{
    private readonly ShellTestHost _host = new(PlatformKind.AndroidPlayer);
    private readonly FakeMmkvLibrary _library;

    public MMKVOnAndroidTests() => _library = FakeMmkvLibrary.InstallOnAndroid(_host);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Init_opens_the_store_named_by_the_package_without_touching_the_preference_store()
    {
        MMKV.Init();
        // The whole list is compared, so initialize must come before mmkvWithID and Init may make
        // no further call.
        Assert.Equal(["initialize", "mmkvWithID(" + _host.Host.Platform.ApplicationId + ")"], _library.Calls);
        Assert.Equal(_host.Host.Platform.ApplicationId, MMKV.MMKVImpl!.MMKVmmapID);
        Assert.Empty(_host.Log.Messages(LogSeverity.Warning));
        Assert.Contains("MMKV Android init", _host.Log.Messages(LogSeverity.Info));

        MMKV.SetInt("k", 1);
        Assert.False(File.Exists(Path.Combine(_host.DataFolder, "preferences.db")));
    }

    [Fact]
    public void An_absent_text_gives_the_callers_default_on_Android()
    {
        MMKV.Init();
        Assert.Equal("default", MMKV.GetString("absent", "default"));
        Assert.Null(MMKV.GetString("absent"));
        // A stored empty text counts as present, so it wins over the default, while an absent one
        // is null and gives way to it.
        MMKV.SetString("empty", "");
        Assert.Equal("", MMKV.GetString("empty", "default"));
    }

    [Fact]
    public void Doubles_keep_64_bits_and_typed_values_read_back_on_Android()
    {
        MMKV.Init();
        MMKV.SetDouble("d", 0.1);
        MMKV.SetBool("b", true);
        Assert.Equal(0.1, MMKV.GetDouble("d"));
        Assert.True(MMKV.GetBool("b"));
        // MMKV keeps types apart: the bool is not an int.
        Assert.Equal(0, MMKV.GetInt("b"));
    }

    [Fact]
    public void Guards_answer_without_calling_Java()
    {
        MMKV.Init();
        // Taken after Init, which makes calls of its own; an equal count at the end shows that the
        // guards stopped the calls in between.
        var calls = _library.Calls.Count;
        Assert.Equal(5, MMKV.GetInt(null, 5));
        Assert.Null(MMKV.GetString(null));
        Assert.False(MMKV.SetString("k", null));
        Assert.False(MMKV.SetInt(null, 1));
        Assert.False(MMKV.HasKey(null));
        MMKV.RemoveKey(null);
        Assert.Null(MMKV.MMKVImpl!.mmkvWithID(""));
        Assert.Null(MMKV.MMKVImpl!.mmkvWithID(null, "key"));
        Assert.Null(MMKV.MMKVImpl!.mmkvWithID("id", "key", ""));
        Assert.Equal(calls, _library.Calls.Count);
    }

    [Fact]
    public void A_successful_open_returns_the_id_and_a_refused_one_keeps_the_recorded_id()
    {
        MMKV.Init();
        var impl = MMKV.MMKVImpl!;
        // An empty second argument is accepted here, whereas an empty id or an empty third
        // argument is refused without a call.
        Assert.Equal("second", impl.mmkvWithID("second", ""));
        Assert.Equal("second", impl.MMKVmmapID);
        _library.RefuseToOpen = true;
        Assert.Null(impl.mmkvWithID("third", "key", "/path"));
        // MMKVmmapID follows successful opens only, so after the refused "third" it still names
        // "second".
        Assert.Equal("second", impl.MMKVmmapID);
    }

    [Fact]
    public void Close_closes_the_library_store_once()
    {
        MMKV.Init();
        MMKV.Close();
        MMKV.Close();
        // The second Close must not reach the library, so exactly one close() is recorded.
        Assert.Single(_library.Calls, c => c == "close()");
        Assert.True(FakeMmkvLibrary.StateOf(_library.Stores[_host.Host.Platform.ApplicationId]).Closed);
        Assert.True(MMKV.IsClosed);
    }
}
