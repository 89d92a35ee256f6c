/*
 * Checks the asynchronous writes of FileHelper: the work happens in the background, and an engine
 * frame on the main thread puts the file in place and runs the callback. Tests start a write, then
 * run frames until a sign of completion, or a fixed number of frames when no callback is expected.
 * Failures never reach the caller as exceptions; they show up in the host's error log.
 * DataFileSetup supplies keys where content is encoded.
 */
using System.Diagnostics;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class FileHelperAsyncTests : HostAndFolder
{

    [Fact]
    public void The_new_content_lands_and_the_callback_runs_on_the_main_thread_in_a_frame()
    {
        var path = Dir.Write("RemoteConfigs.json", "old");
        var calls = 0;
        var onMainThread = false;

        // The callback records the thread it runs on and counts its calls, so a second run would
        // be noticed.
        FileHelper.WriteStringToFileAsync(path, "新的内容", () =>
        {
            calls++;
            onMainThread = Host.Host.MainThread.IsMainThread;
        }, encode: false);

        // Nothing is put in place before a frame runs the completion.
        Assert.Equal("old", File.ReadAllText(path));
        RunFramesUntil(() => calls > 0);
        Assert.Equal(1, calls);
        Assert.True(onMainThread);
        Assert.Equal("新的内容", File.ReadAllText(path));
        Assert.Equal(["RemoteConfigs.json"], Dir.Files());
    }

    [Fact]
    public void A_null_callback_is_allowed()
    {
        var path = Dir["a.bin"];

        FileHelper.WriteBytesToFileAsync(path, [4, 5], null, encode: false);

        // With no callback to wait for, the file's appearance is the only sign that the write is
        // done.
        RunFramesUntil(() => File.Exists(path));
        Assert.Equal([4, 5], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failing_write_goes_to_the_unhandled_error_log_and_skips_the_callback()
    {
        var called = false;

        // Two different failures: the first target folder does not exist, the second has no bytes
        // to write. Each must produce its own error, and neither may run the callback.
        FileHelper.WriteBytesToFileAsync(Dir["missing/a.bin"], [1], () => called = true, encode: false);
        FileHelper.WriteBytesToFileAsync(Dir["b.bin"], null, () => called = true, encode: false);
        Host.Frames(3);

        var errors = Host.Log.Messages(LogSeverity.Error);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains(nameof(DirectoryNotFoundException)));
        Assert.Contains(errors, e => e.Contains(nameof(ArgumentNullException)));
        Assert.False(called);
        // The failed writes must leave nothing behind, not even a partial file.
        Assert.Empty(Dir.Files());
    }

    [Fact]
    public void Encoding_without_a_private_key_is_reported_and_the_old_content_stays()
    {
        // The private key file is written here too, but it is only looked for in an editor build,
        // so encoding finds no key.
        DataFileSetup.Install(Host, editor: false);
        var path = Dir.Write("save.dat", "old");
        var called = false;

        FileHelper.WriteBytesToFileAsync(path, [1], () => called = true, encode: true);
        Host.Frames(2);

        Assert.False(called);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Contains(Host.Log.Messages(LogSeverity.Error), e => e.Contains(nameof(InvalidOperationException)));
    }

    [Fact]
    public void Encoded_asynchronous_writes_read_back_with_decode()
    {
        DataFileSetup.Install(Host);
        var path = Dir["save.dat"];
        var done = false;

        // The text goes through encoding and back, so the keys installed above must serve both
        // directions.
        FileHelper.WriteStringToFileAsync(path, "第三关", () => done = true, encode: true);

        RunFramesUntil(() => done);
        Assert.Equal("第三关", FileHelper.ReadStringFromFile(path, decode: true));
    }

    [Fact]
    public void A_file_replaced_in_the_background_keeps_its_permissions()
    {
        if (OperatingSystem.IsWindows())
            return;
        var path = Dir.Write("save.json", "old");
        // Owner-only access is narrower than the usual default for new files, so a replacement
        // that did not copy the mode would show.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var done = false;

        FileHelper.WriteStringToFileAsync(path, "new", () => done = true, encode: false);
        RunFramesUntil(() => done);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Empty and null text are both ignored: no file is written and the callback does not run, so a
    /// caller must not wait for it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_text_does_nothing(string? content)
    {
        var path = Dir.Write("keep.json", "old");
        var called = false;

        FileHelper.WriteStringToFileAsync(path, content, () => called = true, encode: false);
        Host.Frames(2);

        Assert.False(called);
        Assert.Equal("old", File.ReadAllText(path));
    }

    // The background write is real disk I/O, not an engine wait: frames run until it is done, within a bound.
    private void RunFramesUntil(Func<bool> done)
    {
        // Real time limits the wait to 20 seconds, because the disk work does not follow the
        // engine clock.
        var bound = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(bound.Elapsed < TimeSpan.FromSeconds(20), "the asynchronous write did not complete");
            // Completion needs a frame to run in, so merely sleeping here would never finish the
            // wait.
            Host.Frame();
            Thread.Yield();
        }
    }
}
