/*
 * Checks the MD5 digest that FileHelper gives for a file on disk, using real files in the
 * temporary folder inherited from HostAndFolder. Expected values are fixed digests for short texts
 * and MD5.HashData over the same bytes for large ones. A missing file must give null, while a
 * failed read must raise.
 */
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class FileHelperDigestTests : HostAndFolder
{

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Known_contents_give_the_standard_digest_in_small_letters(string content, string expected)
    {
        Assert.Equal(expected, FileHelper.GetMD5HashFromFilePath(Dir.Write("f.ab", content)));
    }

    [Theory]
    [InlineData((1 << 20) - 1)]
    [InlineData(1 << 20)]
    [InlineData(3 * (1 << 20) + 7)]
    public void Files_across_read_chunk_boundaries_hash_whole(int length)
    {
        // The three lengths are 1,048,575, 1,048,576 and 3,145,735 bytes; the last leaves a 7-byte
        // tail after three full mebibytes.
        var bytes = DataFileSetup.Content(length);
        var path = Dir["big.ab"];
        File.WriteAllBytes(path, bytes);

        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), FileHelper.GetMD5HashFromFilePath(path));
    }

    [Fact]
    public void A_missing_file_gives_nothing()
    {
        Assert.Null(FileHelper.GetMD5HashFromFilePath(Dir["none.ab"]));
    }

    [Fact]
    public void An_unreadable_file_raises_with_the_cause_in_the_message()
    {
        // Reading the start of this process's memory file fails with an I/O error, even for a privileged process.
        const string unreadable = "/proc/self/mem";
        // Without this path on the platform, the test passes with nothing asserted.
        if (!File.Exists(unreadable))
            return;

        var error = Assert.Throws<IOException>(() => FileHelper.GetMD5HashFromFilePath(unreadable));

        Assert.StartsWith("GetMD5HashFromFile() fail, error:", error.Message);
        Assert.NotNull(error.InnerException);
        // The inner message must close the outer one, so a log of the outer text alone still shows
        // the cause.
        Assert.EndsWith(error.InnerException!.Message, error.Message);
    }
}
