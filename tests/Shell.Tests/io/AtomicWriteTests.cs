/*
 * Checks that replacing a file is all or nothing: a failed write leaves the old content, and a
 * successful one leaves no extra file beside it. Some tests call AtomicFile.Write with a writer
 * that throws, others go through FileHelper.WriteStringToFile. ReadOnlyFolder supplies a folder
 * that refuses new files, and reports when the machine will not enforce that.
 */
using System.Diagnostics;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class AtomicWriteTests : HostAndFolder
{

    /// <summary>
    /// The writer fails before any byte, after a few, and after 70,000, so the old file must
    /// survive however much was already written.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(70_000)]
    public void A_write_that_fails_part_way_leaves_the_old_content_and_no_side_file(int bytesBeforeFailure)
    {
        var path = Dir.Write("ABconfig.json", "{\"ResVersion\":7}");

        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write(new byte[bytesBeforeFailure]);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("No space left on device", failure.Message);
        Assert.Equal("{\"ResVersion\":7}", File.ReadAllText(path));
        // The folder listing would show a side file left behind by the failed write.
        Assert.Equal(["ABconfig.json"], Dir.Files());
    }

    [Fact]
    public void A_write_into_a_folder_that_refuses_new_files_leaves_the_old_content()
    {
        var path = Dir.Write("locked/HotfixInfoFile.json", "old");
        var folder = Dir["locked"];
        // Disposed when the test method ends, even after a failed assertion, so the folder becomes
        // writable again for clean-up.
        using var readOnly = ReadOnlyFolder.Make(folder);
        if (!readOnly.Refuses)
            return; // This machine lets the process write anyway; the failing-writer cases above cover the path.

        // The exception type depends on how the system refuses the write, so any type is accepted.
        Assert.ThrowsAny<Exception>(() => FileHelper.WriteStringToFile(path, "new content", encode: false));

        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void A_reader_holding_the_file_open_does_not_block_the_replacement()
    {
        var path = Dir.Write("a.json", "old");
        // Sharing Delete matters on Windows, where an open file can only be replaced or removed if
        // its holder allows that.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        FileHelper.WriteStringToFile(path, "new", encode: false);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["a.json"], Dir.Files());
    }

    /// <summary>
    /// One mode is owner-only and the other is open to all. A newly created file would rarely get
    /// either by default, so the mode must be carried over from the old file.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)]
    public void A_replaced_file_keeps_its_permissions(UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
            return;
        var path = Dir.Write("PrivateKey.txt", "old");
        File.SetUnixFileMode(path, mode);

        FileHelper.WriteStringToFile(path, "new", encode: false);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(mode, File.GetUnixFileMode(path));
    }

    /// <summary>A folder made read-only; for a privileged process also immutable, where the file system allows it.</summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string _folder;
        private readonly bool _immutable;

        private ReadOnlyFolder(string folder, bool immutable, bool refuses)
        {
            _folder = folder;
            _immutable = immutable;
            Refuses = refuses;
        }

        /// <summary>
        /// True when a trial file could not be created after the folder was locked. Tests must
        /// check it first, because permissions alone do not bind every process.
        /// </summary>
        public bool Refuses { get; }

        public static ReadOnlyFolder Make(string folder)
        {
            if (OperatingSystem.IsWindows())
                return new ReadOnlyFolder(folder, false, false);
            // Without the write bit no entries can be added. A privileged process bypasses that,
            // so it also tries the immutable attribute.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            var immutable = Environment.IsPrivilegedProcess && Run("chattr", "+i", folder);
            return new ReadOnlyFolder(folder, immutable, !CanCreateFileIn(folder));
        }

        public void Dispose()
        {
            // The attribute has to go first, because an immutable folder refuses the change of
            // mode that follows.
            if (_immutable)
                Run("chattr", "-i", _folder);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Tries a real write instead of reading the mode, since only the attempt shows what this
        /// process may do. On success the probe is deleted again.
        /// </summary>
        private static bool CanCreateFileIn(string folder)
        {
            var probe = Path.Combine(folder, ".probe");
            try
            {
                File.WriteAllText(probe, "");
                File.Delete(probe);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>
        /// True only if the program ends within ten seconds with exit code 0. A program that cannot
        /// be started gives false, so a system without it falls back to the mode bits.
        /// </summary>
        private static bool Run(string program, params string[] arguments)
        {
            try
            {
                using var process = Process.Start(new ProcessStartInfo(program, arguments)
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
                return process.WaitForExit(10_000) && process.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
    }
}
