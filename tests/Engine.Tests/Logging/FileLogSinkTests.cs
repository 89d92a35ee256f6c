using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Lines_are_appended_in_utf8_with_level_and_text()
    {
        // The "logs" folder does not exist yet, so the sink has to create it.
        var path = Path.Combine(_folder.Path, "logs", "player.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogSeverity.Info, "启动", null, DateTimeOffset.Now));
            sink.Write(new LogEntry(LogSeverity.Error, "failed", null, DateTimeOffset.Now));
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[INFO] 启动", lines[0]);
        Assert.EndsWith("[ERROR] failed", lines[1]);
    }

    [Fact]
    public void On_a_full_volume_lines_are_lost_but_closing_never_throws_and_lines_come_again_once_there_is_room()
    {
        using var volume = SmallVolume.TryMount(_folder["volume"], pages: 16);
        if (volume is null)
            return; // a tmpfs needs Linux and a privileged process
        var path = Path.Combine(volume.Folder, "player.log");
        var sink = new FileLogSink(path);
        sink.Write(new LogEntry(LogSeverity.Info, "before", null, DateTimeOffset.Now));
        volume.LeaveFree(0);

        // Short lines, as a game logs them, until the room left in the file's last page is gone.
        Exception? full = null;
        for (var i = 0; i < 1000 && full is null; i++)
            full = Record.Exception(() => sink.Write(new LogEntry(LogSeverity.Info, "lost", null, DateTimeOffset.Now)));
        Assert.IsAssignableFrom<IOException>(full);
        var closing = Record.Exception(sink.Dispose);

        Assert.Null(closing);
        File.Delete(Path.Combine(volume.Folder, "filler"));
        using (var again = new FileLogSink(path))
            again.Write(new LogEntry(LogSeverity.Info, "after", null, DateTimeOffset.Now));
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("[INFO] before", lines[0]);
        Assert.EndsWith("[INFO] after", lines[^1]);
    }

    [Fact]
    public void The_file_rotates_by_size_and_keeps_only_the_newest_old_files()
    {
        var path = Path.Combine(_folder.Path, "player.log");
        using (var sink = new FileLogSink(path, maxBytes: 200, keepFiles: 2))
        {
            // Each message is 28 bytes before its prefix, so 40 lines exceed 1,120 bytes while
            // three files of 200 hold 600 at most. The earliest lines must therefore be gone.
            for (var i = 0; i < 40; i++)
                sink.Write(new LogEntry(LogSeverity.Info, $"line {i:D2} " + new string('x', 20), null, DateTimeOffset.Now));
        }
        var files = Directory.GetFiles(_folder.Path).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["player.log", "player.log.1", "player.log.2"], files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(_folder.Path, f)).Length <= 200));
        Assert.Contains("line 39", File.ReadAllText(path));
        // The highest suffix is the oldest file, so reversing the sorted names joins the text from
        // oldest to newest.
        var all = string.Concat(files.Reverse().Select(f => File.ReadAllText(Path.Combine(_folder.Path, f))));
        Assert.DoesNotContain("line 00", all);
        Assert.True(all.IndexOf("line 30", StringComparison.Ordinal) < all.IndexOf("line 39", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rotation_that_fails_once_does_not_silence_the_file_for_good()
    {
        var path = Path.Combine(_folder.Path, "player.log");
        var blocker = Directory.CreateDirectory(path + ".1"); // the old file can't be moved onto a folder
        using var sink = new FileLogSink(path, maxBytes: 60, keepFiles: 1);
        var line = new LogEntry(LogSeverity.Info, new string('x', 20), null, DateTimeOffset.Now);
        sink.Write(line);
        // Two of these lines exceed 60 bytes, so the second write has to rotate first, and the
        // folder in the way makes that throw.
        Assert.ThrowsAny<Exception>(() => sink.Write(line));

        blocker.Delete();
        // The same sink must try the rotation again now that the way is free, instead of staying
        // closed after the earlier failure.
        sink.Write(line with { Message = "after the failure" });

        Assert.Contains("after the failure", File.ReadAllText(path));
    }
}
