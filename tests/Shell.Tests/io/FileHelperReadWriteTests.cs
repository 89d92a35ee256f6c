/*
 * Covers FileHelper's plain read and write calls on real files, with and without the encode and
 * decode flags. Tests look at the bytes on disk as well as the value read back, so a matching
 * error in writer and reader can't hide. Those using the flags must first call
 * DataFileSetup.Install, which supplies the keys. Refused writes are checked by finding the old
 * content still in place.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class FileHelperReadWriteTests : HostAndFolder
{

    [Fact]
    public void A_shorter_content_over_a_longer_file_leaves_exactly_the_new_bytes()
    {
        // 5,000 old bytes against 3 new ones: a write that did not truncate would leave 4,997 old
        // bytes behind.
        var path = Dir.Write("a.json", new string('L', 5000));

        FileHelper.WriteBytesToFile(path, [1, 2, 3], encode: false);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([1, 2, 3], FileHelper.ReadBytesFromFile(path, decode: false));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_byte_order_mark_and_read_back()
    {
        var path = Dir["HotfixInfoFile.json"];

        FileHelper.WriteStringToFile(path, "{\"VersionName\":\"版本1.2\"}", encode: false);

        // GetBytes emits no byte order mark, so comparing raw bytes fails if the writer adds one.
        // ReadAllText would hide it.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"VersionName\":\"版本1.2\"}"), File.ReadAllBytes(path));
        Assert.Equal("{\"VersionName\":\"版本1.2\"}", FileHelper.ReadStringFromFile(path, decode: false));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_text_leaves_an_existing_file_untouched(string? content)
    {
        var path = Dir.Write("keep.json", "old");

        // Empty or null text is skipped without touching the file, so this call can't be used to
        // empty one. A null or empty path is ignored without raising.
        FileHelper.WriteStringToFile(path, content, encode: false);
        FileHelper.WriteStringToFile(null, "new", encode: false);
        FileHelper.WriteStringToFile("", "new", encode: false);

        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void Null_bytes_are_logged_and_nothing_is_written()
    {
        var path = Dir.Write("keep.json", "old");

        FileHelper.WriteBytesToFile(path, null, encode: false);

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["WriteBytesToFile error,bytes is null!"], Host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Writing_into_a_missing_folder_raises_and_creates_nothing()
    {
        var path = Dir["missing/a.json"];

        // The writer does not create parent folders; a caller has to make them first.
        Assert.Throws<DirectoryNotFoundException>(() => FileHelper.WriteStringToFile(path, "x", encode: false));
        Assert.False(Directory.Exists(Dir["missing"]));
    }

    [Fact]
    public void Reading_a_missing_file_gives_nothing_with_an_info_line_only_while_logging_is_on()
    {
        var path = Dir["none.json"];

        Assert.Null(FileHelper.ReadBytesFromFile(path, decode: false));
        Assert.Null(FileHelper.ReadStringFromFile(path, decode: false));
        // The count is 2 because the text reader reports the same ReadBytesFromFile line as the
        // byte reader.
        Assert.Equal(2, Host.Log.Messages(LogSeverity.Info).Count(m => m == "ReadBytesFromFile失败,path = " + path + ",路径不存在"));

        Host.Log.Clear();
        LogUtil.SetLogLevel(E_LogLevel.None);
        // Cleared again after the level change, so that AllMessages below reflects the read alone.
        Host.Log.Clear();
        Assert.Null(FileHelper.ReadBytesFromFile(path, decode: false));
        Assert.Empty(Host.Log.AllMessages);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void An_empty_file_reads_as_no_text_but_as_zero_bytes()
    {
        var path = Dir.Write("empty.json", "");

        // An empty file gives null text here, the same as a missing one; the byte reader is the
        // one that separates the two cases.
        Assert.Null(FileHelper.ReadStringFromFile(path, decode: false));
        Assert.Empty(FileHelper.ReadBytesFromFile(path, decode: false)!);
    }

    [Fact]
    public void A_read_only_file_can_be_read()
    {
        var path = Dir.Write("packaged.json", "ro");
        // Reading must open the file without asking for write access, which this attribute can
        // deny.
        File.SetAttributes(path, FileAttributes.ReadOnly);

        Assert.Equal("ro", FileHelper.ReadStringFromFile(path, decode: false));
    }

    [Fact]
    public void Encode_and_decode_flags_pass_content_through_the_data_file_format()
    {
        DataFileSetup.Install(Host);
        var path = Dir["save.dat"];

        FileHelper.WriteStringToFile(path, "金币=3400", encode: true);

        // The text is 11 bytes in UTF-8, which pads to one 16-byte block behind the 128-byte
        // signature.
        Assert.Equal(128 + 16, new FileInfo(path).Length);
        Assert.Equal("金币=3400", FileHelper.ReadStringFromFile(path, decode: true));
        Assert.NotEqual("金币=3400", FileHelper.ReadStringFromFile(path, decode: false));
    }

    [Fact]
    public void A_tampered_data_file_reads_as_nothing()
    {
        DataFileSetup.Install(Host);
        var path = Dir["save.dat"];
        FileHelper.WriteBytesToFile(path, [9, 9, 9], encode: true);
        var bytes = File.ReadAllBytes(path);
        // Index 130 is the third byte after the 128-byte signature, so the ciphertext changes
        // while the signature stays as written.
        bytes[130] ^= 0x40;
        File.WriteAllBytes(path, bytes);

        Assert.Null(FileHelper.ReadBytesFromFile(path, decode: true));
        Assert.Null(FileHelper.ReadStringFromFile(path, decode: true));
        Assert.Contains("解密数据失败,解密结果数据为空!", Host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Encoding_in_a_player_build_raises_and_keeps_the_old_file()
    {
        DataFileSetup.Install(Host, editor: false);
        var path = Dir.Write("save.dat", "old");

        // Encoding has to fail before the file is opened for writing, or the old content would
        // already be truncated.
        Assert.Throws<InvalidOperationException>(() => FileHelper.WriteBytesToFile(path, [1], encode: true));
        Assert.Equal("old", File.ReadAllText(path));
    }
}
