using Game.Hotfix;
using GameShell.Engine.Logging;
using Shell.Tests.Support;

namespace Shell.Tests.io;

public sealed class FileHelperFolderTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly TempFolder _dir = new();

    public FileHelperFolderTests()
    {
        _dir.Write("src/a.ab", "a");
        _dir.Write("src/b.AB", "b");
        _dir.Write("src/c.dll.bytes", "c");
        _dir.Write("src/noext", "n");
        _dir.Write("src/.hidden.ab", "h");
        _dir.Write("src/sub/d.ab", "d");
        _dir.Write("src/sub/deep/e.txt", "e");
        Directory.CreateDirectory(_dir["src/empty"]);
    }

    public void Dispose()
    {
        _dir.Dispose();
        _host.Dispose();
    }

    public static TheoryData<SearchOption, string[]?, string[]> CopyCases => new()
    {
        { SearchOption.TopDirectoryOnly, null, [".hidden.ab", "a.ab", "b.AB", "c.dll.bytes", "noext"] },
        { SearchOption.AllDirectories, null, [".hidden.ab", "a.ab", "b.AB", "c.dll.bytes", "noext", "sub/d.ab", "sub/deep/e.txt"] },
        { SearchOption.AllDirectories, [".ab"], [".hidden.ab", "a.ab", "sub/d.ab"] },
        { SearchOption.TopDirectoryOnly, [".bytes", ""], ["c.dll.bytes", "noext"] },
        { SearchOption.AllDirectories, [], [] },
    };

    [Theory]
    [MemberData(nameof(CopyCases))]
    public void CopyDirectory_copies_by_depth_and_exact_extension(SearchOption depth, string[]? filters, string[] expected)
    {
        FileHelper.CopyDirectory(_dir["src"], _dir["dest"], filters?.ToList(), depth);

        Assert.Equal(expected, _dir.Files("dest"));
    }

    [Fact]
    public void CopyDirectory_creates_subfolders_even_when_their_files_are_filtered_out()
    {
        FileHelper.CopyDirectory(_dir["src"], _dir["dest"], [".none"], SearchOption.AllDirectories);

        Assert.True(Directory.Exists(_dir["dest/sub/deep"]));
        Assert.True(Directory.Exists(_dir["dest/empty"]));
        Assert.False(Directory.Exists(_dir["dest/sub/deep/x"]));
    }

    [Fact]
    public void CopyDirectory_overwrites_and_keeps_other_destination_files()
    {
        _dir.Write("dest/a.ab", "stale");
        _dir.Write("dest/own.ab", "own");

        FileHelper.CopyDirectory(_dir["src"], _dir["dest"], [".ab"], SearchOption.TopDirectoryOnly);

        Assert.Equal("a", File.ReadAllText(_dir["dest/a.ab"]));
        Assert.Equal("own", File.ReadAllText(_dir["dest/own.ab"]));
    }

    [Fact]
    public void CopyDirectory_of_a_missing_source_does_nothing()
    {
        FileHelper.CopyDirectory(_dir["nothing"], _dir["dest"], null, SearchOption.AllDirectories);

        Assert.False(Directory.Exists(_dir["dest"]));
    }

    [Theory]
    [InlineData("src")]
    [InlineData("src/")]
    [InlineData("src/sub/copy")]
    public void CopyDirectory_refuses_a_destination_inside_the_source(string dest)
    {
        Assert.Throws<ArgumentException>(() => FileHelper.CopyDirectory(_dir["src"], _dir[dest], null, SearchOption.AllDirectories));

        Assert.Equal("a", File.ReadAllText(_dir["src/a.ab"]));
        Assert.False(Directory.Exists(_dir["src/sub/copy"]));
    }

    [Fact]
    public void CopyDirectory_into_a_sibling_with_the_same_prefix_is_allowed()
    {
        FileHelper.CopyDirectory(_dir["src"], _dir["src2"], [".ab"], SearchOption.TopDirectoryOnly);

        Assert.Equal([".hidden.ab", "a.ab"], _dir.Files("src2"));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_deletes_files_whose_relative_path_the_source_lacks()
    {
        _dir.Write("dest/a.ab");
        _dir.Write("dest/d.ab");          // d.ab exists in the source, but only in sub/
        _dir.Write("dest/sub/d.ab");
        _dir.Write("dest/sub/a.ab");      // a.ab exists in the source, but only at the top
        _dir.Write("dest/gone/x.ab");

        FileHelper.DeleteDirectoryExtraFiles(_dir["src"], _dir["dest"], null, SearchOption.AllDirectories);

        Assert.Equal(["a.ab", "sub/d.ab"], _dir.Files("dest"));
        Assert.True(Directory.Exists(_dir["dest/gone"]));
        Assert.Equal(
        [
            "DeleteDirectoryExtraFiles Start,srcPath = " + _dir["src"] + ",destPath = " + _dir["dest"],
            "DeleteDirectoryExtraFiles,Delete File item = " + _dir["dest/d.ab"],
            "DeleteDirectoryExtraFiles,Delete File item = " + _dir["dest/gone/x.ab"],
            "DeleteDirectoryExtraFiles,Delete File item = " + _dir["dest/sub/a.ab"],
            "DeleteDirectoryExtraFiles Complete!",
        ], Sorted(_host.Log.Messages(LogSeverity.Info)));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_logs_even_with_the_shell_log_off()
    {
        LogUtil.SetLogLevel(E_LogLevel.None);
        _host.Log.Clear();
        _dir.Write("dest/z.ab");

        FileHelper.DeleteDirectoryExtraFiles(_dir["src"], _dir["dest"], null, SearchOption.AllDirectories);

        Assert.Equal(3, _host.Log.Messages(LogSeverity.Info).Count);
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_leaves_files_outside_the_filter_and_the_depth()
    {
        _dir.Write("dest/extra.ab");
        _dir.Write("dest/extra.txt");
        _dir.Write("dest/sub/extra.ab");

        FileHelper.DeleteDirectoryExtraFiles(_dir["src"], _dir["dest"], [".ab"], SearchOption.TopDirectoryOnly);

        Assert.Equal(["extra.txt", "sub/extra.ab"], _dir.Files("dest"));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_keys_by_prefix_even_when_the_folder_path_recurs_below_it()
    {
        // The destination's own path appears again inside its tree; only the leading folder is cut off.
        var dest = _dir["dest"];
        var nested = "sub" + dest;
        _dir.Write("src/" + nested + "/keep.ab");
        _dir.Write("dest/" + nested + "/keep.ab");
        _dir.Write("dest/" + nested + "/drop.ab");

        FileHelper.DeleteDirectoryExtraFiles(_dir["src"], dest + "/", null, SearchOption.AllDirectories);

        Assert.Equal([nested + "/keep.ab"], _dir.Files("dest"));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_needs_both_folders()
    {
        Assert.Throws<DirectoryNotFoundException>(() =>
            FileHelper.DeleteDirectoryExtraFiles(_dir["src"], _dir["none"], null, SearchOption.AllDirectories));
        Assert.Throws<DirectoryNotFoundException>(() =>
            FileHelper.DeleteDirectoryExtraFiles(_dir["none"], _dir["src"], null, SearchOption.AllDirectories));
        Assert.Equal(7, _dir.Files("src").Length);
    }

    [Theory]
    [InlineData("*.tmp", new[] { "a.ab", "keep.tmpx", "sub/b.ab" })]
    [InlineData("?.tmp", new[] { ".y.tmp", "a.ab", "keep.tmpx", "long.tmp", "sub/b.ab", "sub/deep/zz.tmp" })]
    [InlineData("*", new string[0])]
    [InlineData("a.*", new[] { ".y.tmp", "keep.tmpx", "long.tmp", "sub/b.ab", "sub/deep/q.tmp", "sub/deep/zz.tmp", "x.tmp" })]
    public void DeleteFolderFiles_deletes_matching_names_in_every_subfolder(string pattern, string[] left)
    {
        foreach (var name in new[] { "t/a.ab", "t/x.tmp", "t/long.tmp", "t/keep.tmpx", "t/.y.tmp", "t/sub/b.ab", "t/sub/deep/zz.tmp", "t/sub/deep/q.tmp" })
            _dir.Write(name);
        _dir.Write("outside.tmp");

        FileHelper.DeleteFolderFiles(_dir["t"], pattern);

        Assert.Equal(left, _dir.Files("t"));
        Assert.True(File.Exists(_dir["outside.tmp"]));
        Assert.True(Directory.Exists(_dir["t/sub/deep"]));
    }

    [Fact]
    public void DeleteFolderAllFiles_keeps_the_folders_and_DeleteFolder_removes_everything()
    {
        FileHelper.DeleteFolderAllFiles(_dir["src"]);

        Assert.Empty(_dir.Files("src"));
        Assert.True(Directory.Exists(_dir["src/sub/deep"]));

        FileHelper.DeleteFolder(_dir["src"]);

        Assert.False(Directory.Exists(_dir["src"]));
    }

    [Fact]
    public void Deleting_missing_folders_does_nothing_except_DeleteDir()
    {
        FileHelper.DeleteFolder(_dir["none"]);
        FileHelper.DeleteFolderAllFiles(_dir["none"]);
        FileHelper.DeleteFolderFiles(_dir["none"], "*");
        FileHelper.DeleteFile(_dir["none.txt"]);

        Assert.Throws<DirectoryNotFoundException>(() => FileHelper.DeleteDir(_dir["none"]));
        FileHelper.DeleteDir(_dir["src"]);
        Assert.False(FileHelper.ExistDir(_dir["src"]));
    }

    [Fact]
    public void Folder_creation_makes_parents_and_accepts_existing_folders()
    {
        FileHelper.DoDirectoryCreateCheck(_dir["x/y/z"]);
        FileHelper.DoDirectoryCreateCheck(_dir["x/y/z"]);
        FileHelper.CreateDirectory(_dir["p/q"]);
        FileHelper.CreateDirectory(_dir["p/q"]);

        Assert.True(FileHelper.ExistDir(_dir["x/y/z"]));
        Assert.True(FileHelper.ExistDir(_dir["p/q"]));
        Assert.False(FileHelper.ExistFile(_dir["p/q"]));
        Assert.True(FileHelper.ExistFile(_dir["src/a.ab"]));
    }

    private static string[] Sorted(IReadOnlyList<string> lines) =>
        [lines[0], .. lines.Skip(1).Take(lines.Count - 2).Order(StringComparer.Ordinal), lines[^1]];
}
