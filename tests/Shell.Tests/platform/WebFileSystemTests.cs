/*
 * Covers WebFileSystem on real files in a folder below the host's root. Writes, copies, folder
 * creation and deletes turn an I/O error into one info line and a false result, whereas reading a
 * missing file throws to the caller and logs nothing. The success tests check the disk as well as
 * the returned value, and several also require an empty log.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using MiniGameSupport;

namespace Shell.Tests.platform;

[Collection(ProcessWide.Name)]
public sealed class WebFileSystemTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly WebFileSystem _fs = new();
    private readonly string _root;

    /// <summary>
    /// Field initialisers run before this body, so the host and its root folder already exist here.
    /// </summary>
    public WebFileSystemTests() => _root = Directory.CreateDirectory(Path.Combine(_host.Root, "fs")).FullName;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Written_bytes_read_back_whole_and_a_rewrite_replaces_them()
    {
        var path = At("data.bin");
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var big = new byte[300_000];
        new Random(3).NextBytes(big);
        Assert.True(_fs.WriteBytes(path, big));
        Assert.Equal(big, _fs.ReadFileBytes(path));

        // Read back on the next line with no wait, so despite its name the call must have finished
        // writing when it returns. Three bytes over 300,000 also show that the old tail is cut
        // off.
        _fs.WriteBytesAsync(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], _fs.ReadFileBytes(path));
        Assert.True(_fs.WriteBytes(path, []));
        // An empty file reads as an empty array, not as null.
        Assert.Empty(_fs.ReadFileBytes(path)!);
        Assert.Empty(_host.Log.AllMessages);
    }

    [Fact]
    public void Opening_a_missing_file_to_read_it_throws_to_the_caller_without_a_log_line()
    {
        // The exception type tells the two cases apart: a missing file in an existing folder, and
        // a missing folder on the way to it.
        Assert.Throws<FileNotFoundException>(() => _fs.ReadFileBytes(At("missing.bin")));
        Assert.Throws<DirectoryNotFoundException>(() => _fs.ReadFileBytes(At("no-folder/missing.bin")));
        Assert.Empty(_host.Log.AllMessages);
    }

    [Fact]
    public void A_copy_replaces_the_target_and_existence_tests_tell_files_from_folders()
    {
        File.WriteAllText(At("a.txt"), "new");
        // The old text is longer than the new one, so a copy that overwrote without truncating
        // would leave its end behind.
        File.WriteAllText(At("b.txt"), "old and longer");
        Assert.True(_fs.CopyFile(At("a.txt"), At("b.txt")));
        Assert.Equal("new", File.ReadAllText(At("b.txt")));

        Assert.True(_fs.IsExistsFile(At("a.txt")));
        Assert.False(_fs.IsExistsDir(At("a.txt")));
        Assert.True(_fs.IsExistsDir(_root));
        Assert.False(_fs.IsExistsFile(_root));
    }

    [Fact]
    public void MakeDir_creates_missing_parents_even_when_not_asked_to()
    {
        var deep = At("one/two/three");
        // Three levels are missing and recursive is false, yet the call succeeds: the flag does
        // not limit the depth.
        Assert.True(_fs.MakeDir(deep, recursive: false));
        Assert.True(Directory.Exists(deep));
        // The folder exists by now, and making it again still counts as success.
        Assert.True(_fs.MakeDir(deep, recursive: true));
    }

    [Fact]
    public void DeleteDir_removes_the_folder_with_its_content()
    {
        Directory.CreateDirectory(At("tree/sub"));
        File.WriteAllText(At("tree/sub/file.txt"), "x");
        Assert.True(_fs.DeleteDir(At("tree")));
        Assert.False(Directory.Exists(At("tree")));
    }

    [Fact]
    public void DeleteFile_of_a_missing_file_is_a_success_and_logs_nothing()
    {
        // Matches File.Delete, which does not throw when only the file itself is missing.
        Assert.True(_fs.DeleteFile(At("missing.txt")));
        File.WriteAllText(At("present.txt"), "x");
        Assert.True(_fs.DeleteFile(At("present.txt")));
        Assert.False(File.Exists(At("present.txt")));
        Assert.Empty(_host.Log.AllMessages);
    }

    /// <summary>
    /// Each row holds the operation, a path below the test root and the start of the expected line,
    /// where {0} becomes the full path. The paths provoke real errors: "a-folder" is a folder given
    /// to a file delete, and "a-file/child" asks for a folder beneath a file.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "delete dir", "missing-folder", "IO web delete dir:{0} error:System.IO.DirectoryNotFoundException" },
        { "delete file", "a-folder", "IO web delete file:{0} error:System.UnauthorizedAccessException" },
        { "write", "no-folder/file.bin", "IO web write bytes:{0} error:System.IO.DirectoryNotFoundException" },
        { "write async", "no-folder/file.bin", "IO web write bytes async:{0} error:System.IO.DirectoryNotFoundException" },
        { "copy", "missing-source.txt", "IO web copy file:{0} error:System.IO.FileNotFoundException" },
        { "make dir", "a-file/child", "IO web make dir:{0} error:System.IO.DirectoryNotFoundException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_one_info_line_naming_the_path_and_the_error_and_a_false_result(
        string operation, string relative, string expectedStart)
    {
        // Every row gets both entries, though only "delete file" and "make dir" use them.
        Directory.CreateDirectory(At("a-folder"));
        File.WriteAllText(At("a-file"), "x");
        // Straight to the engine log: the shell's level filter does not hold these lines back.
        LogUtil.SetLogLevel(E_LogLevel.None);
        // Cleared after the set-up, so that the single line found below can only come from the
        // operation.
        _host.Log.Clear();
        var path = At(relative);

        bool? result = operation switch
        {
            "delete dir" => _fs.DeleteDir(path),
            "delete file" => _fs.DeleteFile(path),
            "write" => _fs.WriteBytes(path, [1]),
            "write async" => Nothing(() => _fs.WriteBytesAsync(path, [1])),
            "copy" => _fs.CopyFile(path, At("target.txt")),
            "make dir" => _fs.MakeDir(path, recursive: true),
            _ => throw new ArgumentException(operation),
        };

        // Written as "not true" because the async write returns nothing and gives null here, while
        // the other operations must give false.
        Assert.NotEqual(true, result);
        var line = Assert.Single(_host.Log.Messages(LogSeverity.Info));
        // Only the start is compared, as the text after the exception type varies with the system.
        Assert.StartsWith(string.Format(expectedStart, path), line);
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    private string At(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// Gives the void async write a value, so that it fits into the switch beside the operations
    /// that return bool.
    /// </summary>
    private static bool? Nothing(Action action)
    {
        action();
        return null;
    }
}
