/*
 * Runs the MMKVTest component and compares the lines it logs with exact expected texts, so a
 * change in wording, order or value format fails here. RunSelfTest adds the component to a new
 * object and runs one frame; the tests then read the log, picking lines by position. The platform
 * chosen for the host, and the fake library on Android, decide which back end answers.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using TencentMMKV;

namespace Shell.Tests.kvstore;

/// <summary>The self-test component's logged steps on each kind of back end.</summary>
[Collection(ProcessWide.Name)]
public sealed class MMKVTestComponentTests
{
    /// <summary>
    /// A status lists a flag, three numbers, two texts, then count, size and actual size. Step 5
    /// differs from step 3 in one place: 33 becomes 0 because the float key was removed. Step 2
    /// equals step 1 because the fallback's own zeros and empty texts win over the defaults.
    /// </summary>
    private static readonly string[] FirstRunOnFallback =
    [
        "[mmkv] test start:True",
        "[mmkv] MMKVImpl is NOT null",
        "[mmkv] step 1 empty status:\nFalse\n0\n0\n0\n\n\n0\n0\n0",
        "[mmkv] step 2 defalut status:\nFalse\n0\n0\n0\n\n\n0\n0\n0",
        "[mmkv] step 3 get&set status:\nTrue\n22\n33\n44\nam a store string\nam a empty key store string\n0\n0\n0",
        "[mmkv] step 4 key detect status:\n haskey?'key_string':True\nhaskey?'':True",
        "[mmkv] step 5 remove float key status:\nTrue\n22\n0\n44\nam a store string\nam a empty key store string\n0\n0\n0",
        "[mmkv] step 6 sync status:\n count:0\n size:0\n actualsize:0",
    ];

    [Fact]
    public void On_an_empty_fallback_store_the_steps_show_zeros_then_the_written_values()
    {
        using var host = new ShellTestHost();
        RunSelfTest(host);
        Assert.Equal(FirstRunOnFallback, host.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void A_second_run_on_the_same_device_starts_from_the_first_runs_values()
    {
        using var host = new ShellTestHost();
        RunSelfTest(host);
        host.Restart();
        // Without clearing, the first run's lines would come first and the positions below would
        // point at them.
        host.Log.Clear();
        RunSelfTest(host);

        var lines = host.Log.Messages(LogSeverity.Info);
        // The float shows 0 while the other values remain, because the first run removed that key
        // in its step 5.
        Assert.Equal("[mmkv] step 1 empty status:\nTrue\n22\n0\n44\nam a store string\nam a empty key store string\n0\n0\n0", lines[2]);
        Assert.Equal("[mmkv] step 2 defalut status:\nTrue\n22\n0\n44\nam a store string\nam a empty key store string\n0\n0\n0", lines[3]);
        // Step 3 writes the values again, so from there on both runs log the same.
        Assert.Equal(FirstRunOnFallback[4..], lines.Skip(4));
    }

    [Fact]
    public void On_iOS_the_test_stops_after_reporting_that_there_is_no_store()
    {
        using var host = new ShellTestHost(PlatformKind.IosPlayer);
        BuildFlags.Current = BuildFlags.Desktop with { IsIos = true };
        RunSelfTest(host);
        // Entries is read here instead of one severity because the middle line is a warning and
        // its place between the others matters.
        Assert.Equal(
            ["[mmkv] test start:True", "[mmkv] is not init.", "[mmkv] MMKVImpl is null"],
            host.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void On_Android_the_steps_show_the_librarys_defaults_counts_and_sizes()
    {
        using var host = new ShellTestHost(PlatformKind.AndroidPlayer);
        FakeMmkvLibrary.InstallOnAndroid(host);
        RunSelfTest(host);

        // Other Info lines, such as "MMKV Android init", lack the prefix and would shift the
        // positions, so they are filtered out.
        var lines = host.Log.Messages(LogSeverity.Info).Where(m => m.StartsWith("[mmkv]", StringComparison.Ordinal)).ToList();
        Assert.Equal("[mmkv] step 1 empty status:\nFalse\n0\n0\n0\n\n\n0\n4096\n0", lines[2]);
        // Absent texts are null on Android, so the defaults show; numbers still come from the library.
        Assert.Equal("[mmkv] step 2 defalut status:\nFalse\n0\n0\n0\nam a default string\nam a empty key string\n0\n4096\n0", lines[3]);
        // The count is 6 after the writes and 5 once the float key is gone; the fallback shows 0
        // in both places.
        Assert.Equal("[mmkv] step 3 get&set status:\nTrue\n22\n33\n44\nam a store string\nam a empty key store string\n6\n4096\n0", lines[4]);
        Assert.Equal("[mmkv] step 5 remove float key status:\nTrue\n22\n0\n44\nam a store string\nam a empty key store string\n5\n4096\n0", lines[6]);
        Assert.Equal("[mmkv] step 6 sync status:\n count:5\n size:4096\n actualsize:0", lines[7]);
    }

    [Fact]
    public void Destroying_the_component_closes_the_facade()
    {
        using var host = new ShellTestHost();
        var owner = host.Host.World.CreateObject("mmkv test");
        owner.AddComponent<MMKVTest>();
        // No frame has run yet, so adding the component is itself enough to call Init.
        Assert.True(MMKV.IsInitialized);
        owner.Destroy();
        Assert.True(MMKV.IsClosed);
    }

    private static void RunSelfTest(ShellTestHost host)
    {
        host.Host.World.CreateObject("mmkv test").AddComponent<MMKVTest>();
        host.Frame();
    }
}
