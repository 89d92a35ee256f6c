/*
 * Runs AndroidMMKVWraper against FakeMmkvLibrary, which registers Java classes in the host and
 * records each library call. The usual path is Initialize, then mmkvWithID, then reads and writes,
 * which go to the one store the bridge currently holds. Assertions look at three places: the
 * bridge's return values, the state inside the fake store, and the recorded calls, whose unchanged
 * count proves that an operation never reached Java.
 */
using GameShell.Engine.JavaBridge;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using TencentMMKV;

namespace Shell.Tests.kvstore;

/// <summary>The Android bridge against a Java side that behaves like the MMKV library.</summary>
[Collection(ProcessWide.Name)]
public sealed class AndroidMMKVWraperTests : IDisposable
{
    private readonly ShellTestHost _host = new(PlatformKind.AndroidPlayer);
    private readonly FakeMmkvLibrary _library;
    private readonly AndroidMMKVWraper _bridge = new();

    /// <summary>
    /// Field initialisers run first, so the bridge is constructed before the Java classes are
    /// registered; its construction has to work without them.
    /// </summary>
    public AndroidMMKVWraperTests() => _library = FakeMmkvLibrary.InstallOnAndroid(_host);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Initialize_hands_the_application_context_to_the_library_once()
    {
        // The second call must leave no trace: the recorded list below holds a single
        // "initialize".
        _bridge.Initialize();
        _bridge.Initialize();
        Assert.Same(_library.ApplicationContext, _library.InitializedWith);
        Assert.Equal(["initialize"], _library.Calls);
    }

    [Fact]
    public void The_one_argument_open_logs_and_sends_every_read_and_write_to_that_store()
    {
        _bridge.Initialize();
        Assert.True(_bridge.mmkvWithID("game"));
        Assert.Equal(["MMKV Android init"], _host.Log.Messages(LogSeverity.Info).Where(m => m.StartsWith("MMKV", StringComparison.Ordinal)));

        Assert.True(_bridge.SetBool("b", true));
        Assert.True(_bridge.SetInt("i", 22));
        Assert.True(_bridge.SetFloat("f", 33.5f));
        Assert.True(_bridge.SetDouble("d", 0.1));
        Assert.True(_bridge.SetString("s", "text"));

        var values = FakeMmkvLibrary.StateOf(_library.Stores["game"]).Values;
        // The values are boxed, so this checks types as well as numbers: a float sent as a double
        // would not be equal.
        Assert.Equal(new Dictionary<string, object> { ["b"] = true, ["i"] = 22, ["f"] = 33.5f, ["d"] = 0.1, ["s"] = "text" }, values);
        Assert.True(_bridge.GetBool("b"));
        Assert.Equal(22, _bridge.GetInt("i"));
        Assert.Equal(33.5f, _bridge.GetFloat("f"));
        Assert.Equal(0.1, _bridge.GetDouble("d"));
        Assert.Equal("text", _bridge.GetString("s"));
        Assert.True(_bridge.HasKey("s"));
        Assert.Equal(5, _bridge.GetCount());
        // The fake always answers 4096 for the total size. It defines no call for an actual size,
        // so the 0 below comes from the bridge itself.
        Assert.Equal(4096, _bridge.GetFileSize());
        Assert.Equal(0, _bridge.GetActualSize());
    }

    [Fact]
    public void Absent_keys_give_the_librarys_results_and_null_for_a_text()
    {
        _bridge.Initialize();
        _bridge.mmkvWithID("game");
        Assert.Null(_bridge.GetString("absent"));
        Assert.False(_bridge.GetBool("absent"));
        Assert.Equal(0, _bridge.GetInt("absent"));
        // HasKey is what tells an absent key from a stored false or 0.
        Assert.False(_bridge.HasKey("absent"));
    }

    [Fact]
    public void The_longer_open_forms_pass_the_single_process_mode_the_key_and_the_path()
    {
        _bridge.Initialize();
        Assert.True(_bridge.mmkvWithID("secret", "key"));
        Assert.True(_bridge.mmkvWithID("elsewhere", null, "/sdcard/mmkv"));
        // The 1 is the single-process mode that the bridge adds. A null key is still passed,
        // because the path is the argument after it.
        Assert.Equal([1, "key"], FakeMmkvLibrary.StateOf(_library.Stores["secret"]).OpenArguments);
        Assert.Equal([1, null, "/sdcard/mmkv"], FakeMmkvLibrary.StateOf(_library.Stores["elsewhere"]).OpenArguments);
        Assert.DoesNotContain("MMKV Android init", _host.Log.AllMessages);
    }

    [Fact]
    public void Opening_another_id_replaces_the_store_without_closing_the_first()
    {
        _bridge.Initialize();
        _bridge.mmkvWithID("first");
        _bridge.SetInt("k", 1);
        _bridge.mmkvWithID("second");
        _bridge.SetInt("k", 2);

        // The bridge holds one store at a time and only swaps its reference. The first store stays
        // open with its own value, and later calls go to the second.
        Assert.False(FakeMmkvLibrary.StateOf(_library.Stores["first"]).Closed);
        Assert.Equal(1, FakeMmkvLibrary.StateOf(_library.Stores["first"]).Values["k"]);
        Assert.Equal(2, _bridge.GetInt("k"));
    }

    [Fact]
    public void An_open_that_gets_null_reports_false_and_forgets_the_earlier_store()
    {
        _bridge.Initialize();
        _bridge.mmkvWithID("game");
        _library.RefuseToOpen = true;
        Assert.False(_bridge.mmkvWithID("other"));
        // Taken after the refused open, so any later Java call would raise the count. The bridge
        // does not fall back to "game": the write gives false and the read gives 0.
        var calls = _library.Calls.Count;

        Assert.False(_bridge.SetInt("k", 1));
        Assert.Equal(0, _bridge.GetInt("k"));
        Assert.Equal(calls, _library.Calls.Count);
    }

    [Fact]
    public void After_Close_the_store_operations_answer_empty_without_calling_Java()
    {
        _bridge.Initialize();
        _bridge.mmkvWithID("game");
        _bridge.SetString("s", "v");
        _bridge.Close();
        Assert.True(FakeMmkvLibrary.StateOf(_library.Stores["game"]).Closed);
        // Taken after Close, so the close call itself is already counted; the second Close below
        // must not add another.
        var calls = _library.Calls.Count;

        Assert.Null(_bridge.GetString("s"));
        Assert.False(_bridge.GetBool("s"));
        Assert.Equal(0.0, _bridge.GetDouble("s"));
        Assert.False(_bridge.SetInt("k", 1));
        Assert.False(_bridge.HasKey("s"));
        _bridge.RemoveKey("s");
        _bridge.ClearAll();
        _bridge.Sync();
        _bridge.Close();
        Assert.Equal(0, _bridge.GetCount());
        Assert.Equal(0, _bridge.GetFileSize());
        Assert.Equal(calls, _library.Calls.Count);
    }

    [Fact]
    public void Removal_clear_and_sync_reach_the_library()
    {
        _bridge.Initialize();
        _bridge.mmkvWithID("game");
        _bridge.SetInt("a", 1);
        _bridge.SetInt("b", 2);
        _bridge.RemoveKey("a");
        Assert.False(_bridge.HasKey("a"));
        _bridge.Sync();
        _bridge.ClearAll();
        Assert.Equal(0, _bridge.GetCount());
        Assert.Contains("sync()", _library.Calls);
        Assert.Contains("clearAll()", _library.Calls);
    }

    /// <summary>
    /// The Java count is a 64-bit long and the bridge keeps its low 32 bits as a signed int.
    /// 0x1_0000_0005 loses its upper part and gives 5, and 0xFFFF_FFFF has all 32 bits set and
    /// gives -1, so a result can be negative.
    /// </summary>
    [Theory]
    [InlineData(5L, 5)]
    [InlineData(0x1_0000_0005L, 5)]
    [InlineData(0xFFFF_FFFFL, -1)]
    [InlineData(0x8000_0000L, int.MinValue)]
    public void A_count_beyond_32_bits_comes_back_narrowed_to_its_low_32_bits(long count, int expected)
    {
        _bridge.Initialize();
        _bridge.mmkvWithID("game");
        _library.CountAnswer = count;
        Assert.Equal(expected, _bridge.GetCount());
    }

    [Fact]
    public void A_Java_error_reaches_the_caller()
    {
        _bridge.Initialize();
        _bridge.mmkvWithID("game");
        // Another holder of the same store closed it on the Java side.
        FakeMmkvLibrary.StateOf(_library.Stores["game"]).Closed = true;

        // The bridge did not close the store itself, so it still holds the reference and the call
        // goes through to Java. That is why this raises an error, while a read after the bridge's
        // own Close answers empty.
        var thrown = Assert.Throws<JavaException>(() => _bridge.GetInt("k"));
        Assert.Equal("java.lang.IllegalStateException: MMKV [game] is closed", thrown.Message);
    }

    [Fact]
    public void An_open_before_Initialize_is_refused_with_a_clear_error()
    {
        // The bridge refuses before calling Java: the fake would have raised a JavaException here,
        // not an InvalidOperationException.
        var thrown = Assert.Throws<InvalidOperationException>(() => _bridge.mmkvWithID("game"));
        Assert.Contains("Initialize", thrown.Message);
    }
}
