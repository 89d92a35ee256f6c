/*
 * Runs FileHelper's folder operations (copy, prune, delete, create) on real trees in a temporary
 * folder. The constructor builds the same "src" tree before a test starts, since xUnit makes a new
 * instance per test. Tests then act on it and compare the relative paths left on disk, in order,
 * with a literal list. The prune tests also read the host's log, whose delete lines are sorted
 * first.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class FileHelperFolderTests : HostAndFolder
{

    /// <summary>
    /// Seven files and one empty folder, chosen for their edge cases: an upper-case extension, a
    /// double extension, no extension, a leading dot and two levels of nesting. Adding a file here
    /// changes the expected lists of CopyCases and the count of 7 in
    /// DeleteDirectoryExtraFiles_needs_both_folders.
    /// </summary>
    public FileHelperFolderTests()
    {
        Dir.Write("src/a.ab", "a");
        Dir.Write("src/b.AB", "b");
        Dir.Write("src/c.dll.bytes", "c");
        Dir.Write("src/noext", "n");
        Dir.Write("src/.hidden.ab", "h");
        Dir.Write("src/sub/d.ab", "d");
        Dir.Write("src/sub/deep/e.txt", "e");
        Directory.CreateDirectory(Dir["src/empty"]);
    }

    /// <summary>
    /// A null filter copies whatever the depth reaches, while an empty list copies nothing.
    /// Extensions match by exact case, so ".ab" takes ".hidden.ab" but leaves "b.AB". The last
    /// extension counts, so ".bytes" takes "c.dll.bytes", and "" takes "noext".
    /// </summary>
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
        // The null-conditional call hands a null filter on as null; turning it into an empty list
        // would ask for the opposite result.
        FileHelper.CopyDirectory(Dir["src"], Dir["dest"], filters?.ToList(), depth);

        Assert.Equal(expected, Dir.Files("dest"));
    }

    [Fact]
    public void CopyDirectory_creates_subfolders_even_when_their_files_are_filtered_out()
    {
        // No source file ends in ".none", so folders found in the destination must come from the
        // folder walk itself and not from copying files.
        FileHelper.CopyDirectory(Dir["src"], Dir["dest"], [".none"], SearchOption.AllDirectories);

        Assert.True(Directory.Exists(Dir["dest/sub/deep"]));
        Assert.True(Directory.Exists(Dir["dest/empty"]));
        Assert.False(Directory.Exists(Dir["dest/sub/deep/x"]));
    }

    [Fact]
    public void CopyDirectory_overwrites_and_keeps_other_destination_files()
    {
        Dir.Write("dest/a.ab", "stale");
        Dir.Write("dest/own.ab", "own");

        // The copy merges into the destination: "stale" becomes "a", and "own.ab", which the
        // source lacks, stays.
        FileHelper.CopyDirectory(Dir["src"], Dir["dest"], [".ab"], SearchOption.TopDirectoryOnly);

        Assert.Equal("a", File.ReadAllText(Dir["dest/a.ab"]));
        Assert.Equal("own", File.ReadAllText(Dir["dest/own.ab"]));
    }

    [Fact]
    public void CopyDirectory_of_a_missing_source_does_nothing()
    {
        FileHelper.CopyDirectory(Dir["nothing"], Dir["dest"], null, SearchOption.AllDirectories);

        Assert.False(Directory.Exists(Dir["dest"]));
    }

    /// <summary>
    /// The cases are the source itself, the source with a trailing slash, and a new folder below
    /// it, where a recursive copy could meet its own output.
    /// </summary>
    [Theory]
    [InlineData("src")]
    [InlineData("src/")]
    [InlineData("src/sub/copy")]
    public void CopyDirectory_refuses_a_destination_inside_the_source(string dest)
    {
        Assert.Throws<ArgumentException>(() => FileHelper.CopyDirectory(Dir["src"], Dir[dest], null, SearchOption.AllDirectories));

        // The intact file and the absent "copy" folder show that the refusal comes before anything
        // is written.
        Assert.Equal("a", File.ReadAllText(Dir["src/a.ab"]));
        Assert.False(Directory.Exists(Dir["src/sub/copy"]));
    }

    [Fact]
    public void CopyDirectory_into_a_sibling_with_the_same_prefix_is_allowed()
    {
        // "src2" starts with the text "src" but is a sibling. A containment test on bare string
        // prefixes would refuse it, so the comparison has to respect the folder separator.
        FileHelper.CopyDirectory(Dir["src"], Dir["src2"], [".ab"], SearchOption.TopDirectoryOnly);

        Assert.Equal([".hidden.ab", "a.ab"], Dir.Files("src2"));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_deletes_files_whose_relative_path_the_source_lacks()
    {
        Dir.Write("dest/a.ab");
        Dir.Write("dest/d.ab");          // d.ab exists in the source, but only in sub/
        Dir.Write("dest/sub/d.ab");
        Dir.Write("dest/sub/a.ab");      // a.ab exists in the source, but only at the top
        Dir.Write("dest/gone/x.ab");

        FileHelper.DeleteDirectoryExtraFiles(Dir["src"], Dir["dest"], null, SearchOption.AllDirectories);

        Assert.Equal(["a.ab", "sub/d.ab"], Dir.Files("dest"));
        // Pruning removes files and leaves the folder they emptied.
        Assert.True(Directory.Exists(Dir["dest/gone"]));
        // One start line, one line per deleted file and one closing line. The order in which the
        // file system lists files is not fixed, so the middle lines are sorted before comparing.
        Assert.Equal(
        [
            "DeleteDirectoryExtraFiles Start,srcPath = " + Dir["src"] + ",destPath = " + Dir["dest"],
            "DeleteDirectoryExtraFiles,Delete File item = " + Dir["dest/d.ab"],
            "DeleteDirectoryExtraFiles,Delete File item = " + Dir["dest/gone/x.ab"],
            "DeleteDirectoryExtraFiles,Delete File item = " + Dir["dest/sub/a.ab"],
            "DeleteDirectoryExtraFiles Complete!",
        ], Sorted(Host.Log.Messages(LogSeverity.Info)));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_logs_even_with_the_shell_log_off()
    {
        LogUtil.SetLogLevel(E_LogLevel.None);
        // Clearing after the level change keeps earlier lines out of the count below, which is
        // start, one deletion and complete: 3.
        Host.Log.Clear();
        Dir.Write("dest/z.ab");

        FileHelper.DeleteDirectoryExtraFiles(Dir["src"], Dir["dest"], null, SearchOption.AllDirectories);

        Assert.Equal(3, Host.Log.Messages(LogSeverity.Info).Count);
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_leaves_files_outside_the_filter_and_the_depth()
    {
        Dir.Write("dest/extra.ab");
        Dir.Write("dest/extra.txt");
        Dir.Write("dest/sub/extra.ab");

        // Of the three extra files, "extra.ab" alone meets both conditions: "extra.txt" fails the
        // filter and "sub/extra.ab" lies below the top level.
        FileHelper.DeleteDirectoryExtraFiles(Dir["src"], Dir["dest"], [".ab"], SearchOption.TopDirectoryOnly);

        Assert.Equal(["extra.txt", "sub/extra.ab"], Dir.Files("dest"));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_keys_by_prefix_even_when_the_folder_path_recurs_below_it()
    {
        // The destination's own path appears again inside its tree; only the leading folder is cut off.
        var dest = Dir["dest"];
        // With dest "/tmp/t/dest", nested is "sub/tmp/t/dest". Cutting out each occurrence of dest
        // would turn the key of keep.ab into "sub/keep.ab", which the source lacks, and the file
        // would be deleted.
        var nested = "sub" + dest;
        Dir.Write("src/" + nested + "/keep.ab");
        Dir.Write("dest/" + nested + "/keep.ab");
        Dir.Write("dest/" + nested + "/drop.ab");

        // The trailing slash checks that the relative keys come out the same whichever way the
        // folder is written.
        FileHelper.DeleteDirectoryExtraFiles(Dir["src"], dest + "/", null, SearchOption.AllDirectories);

        Assert.Equal([nested + "/keep.ab"], Dir.Files("dest"));
    }

    [Fact]
    public void DeleteDirectoryExtraFiles_needs_both_folders()
    {
        Assert.Throws<DirectoryNotFoundException>(() =>
            FileHelper.DeleteDirectoryExtraFiles(Dir["src"], Dir["none"], null, SearchOption.AllDirectories));
        // A missing source must raise and not count as an empty one, because against an empty
        // source the whole destination would be extra. The count of 7 afterwards confirms that
        // nothing was deleted.
        Assert.Throws<DirectoryNotFoundException>(() =>
            FileHelper.DeleteDirectoryExtraFiles(Dir["none"], Dir["src"], null, SearchOption.AllDirectories));
        Assert.Equal(7, Dir.Files("src").Length);
    }

    /// <summary>
    /// The pattern covers the whole name: "*.tmp" leaves "keep.tmpx". A "?" stands for exactly one
    /// character, so "?.tmp" deletes "x.tmp" and "sub/deep/q.tmp" but leaves "zz.tmp" and ".y.tmp".
    /// </summary>
    [Theory]
    [InlineData("*.tmp", new[] { "a.ab", "keep.tmpx", "sub/b.ab" })]
    [InlineData("?.tmp", new[] { ".y.tmp", "a.ab", "keep.tmpx", "long.tmp", "sub/b.ab", "sub/deep/zz.tmp" })]
    [InlineData("*", new string[0])]
    [InlineData("a.*", new[] { ".y.tmp", "keep.tmpx", "long.tmp", "sub/b.ab", "sub/deep/q.tmp", "sub/deep/zz.tmp", "x.tmp" })]
    public void DeleteFolderFiles_deletes_matching_names_in_every_subfolder(string pattern, string[] left)
    {
        foreach (var name in new[] { "t/a.ab", "t/x.tmp", "t/long.tmp", "t/keep.tmpx", "t/.y.tmp", "t/sub/b.ab", "t/sub/deep/zz.tmp", "t/sub/deep/q.tmp" })
            Dir.Write(name);
        // A matching name beside the target folder shows that deletion does not reach outside it.
        Dir.Write("outside.tmp");

        FileHelper.DeleteFolderFiles(Dir["t"], pattern);

        Assert.Equal(left, Dir.Files("t"));
        Assert.True(File.Exists(Dir["outside.tmp"]));
        Assert.True(Directory.Exists(Dir["t/sub/deep"]));
    }

    [Theory]
    [InlineData("../*.tmp")]
    [InlineData("../outside.tmp")]
    [InlineData("sub/*.ab")]
    [InlineData("..\\*.tmp")]
    public void DeleteFolderFiles_refuses_a_pattern_with_a_folder_part_and_deletes_nothing(string pattern)
    {
        Dir.Write("t/a.tmp");
        Dir.Write("t/sub/b.ab");
        Dir.Write("outside.tmp");

        Assert.Throws<ArgumentException>(() => FileHelper.DeleteFolderFiles(Dir["t"], pattern));

        Assert.Equal(["a.tmp", "sub/b.ab"], Dir.Files("t"));
        Assert.True(File.Exists(Dir["outside.tmp"]));
    }

    [Fact]
    public void DeleteFolderAllFiles_keeps_the_folders_and_DeleteFolder_removes_everything()
    {
        // Order matters here: the first call empties the tree but keeps its folders, which gives
        // DeleteFolder a tree of empty folders to remove.
        FileHelper.DeleteFolderAllFiles(Dir["src"]);

        Assert.Empty(Dir.Files("src"));
        Assert.True(Directory.Exists(Dir["src/sub/deep"]));

        FileHelper.DeleteFolder(Dir["src"]);

        Assert.False(Directory.Exists(Dir["src"]));
    }

    [Fact]
    public void Deleting_missing_folders_does_nothing_except_DeleteDir()
    {
        FileHelper.DeleteFolder(Dir["none"]);
        FileHelper.DeleteFolderAllFiles(Dir["none"]);
        FileHelper.DeleteFolderFiles(Dir["none"], "*");
        FileHelper.DeleteFile(Dir["none.txt"]);

        // DeleteDir is the strict variant: it raises on a missing folder where the calls above
        // return quietly, so they can't be swapped without changing what a caller sees.
        Assert.Throws<DirectoryNotFoundException>(() => FileHelper.DeleteDir(Dir["none"]));
        FileHelper.DeleteDir(Dir["src"]);
        Assert.False(FileHelper.ExistDir(Dir["src"]));
    }

    [Fact]
    public void Folder_creation_makes_parents_and_accepts_existing_folders()
    {
        // The repeated call checks that an existing folder is accepted, so callers need no
        // existence test first.
        FileHelper.DoDirectoryCreateCheck(Dir["x/y/z"]);
        FileHelper.DoDirectoryCreateCheck(Dir["x/y/z"]);
        FileHelper.CreateDirectory(Dir["p/q"]);
        FileHelper.CreateDirectory(Dir["p/q"]);

        Assert.True(FileHelper.ExistDir(Dir["x/y/z"]));
        Assert.True(FileHelper.ExistDir(Dir["p/q"]));
        Assert.False(FileHelper.ExistFile(Dir["p/q"]));
        Assert.True(FileHelper.ExistFile(Dir["src/a.ab"]));
    }

    /// <summary>
    /// Sorts the delete lines by ordinal value and leaves the first and last lines in place, so the
    /// comparison still proves that start comes first and complete last. Expects at least those two
    /// lines.
    /// </summary>
    private static string[] Sorted(IReadOnlyList<string> lines) =>
        [lines[0], .. lines.Skip(1).Take(lines.Count - 2).Order(StringComparer.Ordinal), lines[^1]];
}
