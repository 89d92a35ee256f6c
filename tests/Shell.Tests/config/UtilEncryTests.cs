/*
 * Checks Util.Encry, which XORs a byte buffer in place with a 32-character key, starting at a
 * given offset. The key is either passed in or taken from the shell settings; only the tests of
 * the second form need a host.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.config;

[Collection(ProcessWide.Name)]
public sealed class UtilEncryTests
{
    private const string Key = "0123456789abcdefghijklmnopqrstuv";

    [Fact]
    public void From_an_offset_only_the_bytes_from_there_change_each_with_the_key_character_of_its_absolute_position()
    {
        var original = Enumerable.Range(0, 100).Select(i => (byte)(i * 7)).ToArray();
        var buffer = original.ToArray();

        var result = Util.Encry(buffer, 40, Key);

        Assert.Same(buffer, result);
        Assert.Equal(original[..40], buffer[..40]);
        // The key index follows the position in the whole buffer, not the distance from the
        // offset: 40 % 32 is 8, so byte 40 uses Key[8].
        Assert.Equal((byte)(original[40] ^ Key[8]), buffer[40]);
        for (var i = 40; i < 100; i++)
            Assert.Equal((byte)(original[i] ^ Key[i % 32]), buffer[i]);
        // XOR is its own inverse, so a second pass with the same offset and key restores the
        // bytes.
        Assert.Equal(original, Util.Encry(buffer, 40, Key));
    }

    /// <summary>
    /// The keys are empty, 31 and 33 characters long, then 32 long with a non-ASCII character and
    /// with a line feed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdefghijklmnopqrstu")]
    [InlineData("0123456789abcdefghijklmnopqrstuvw")]
    [InlineData("0123456789abcdefghijklmnopqrstu中")]
    [InlineData("0123456789abcdefghijklmnopqrstu\n")]
    public void A_key_that_is_not_32_printable_ascii_characters_is_refused(string key)
    {
        var error = Assert.Throws<ArgumentException>(() => Util.Encry([1, 2, 3], 0, key));
        Assert.StartsWith("Util,Encry,the scramble key must be", error.Message);
    }

    [Fact]
    public void Without_an_offset_the_key_comes_from_the_build_settings()
    {
        using var host = new ShellTestHost();
        host.WriteResource("shellsettings.json", "{\"ScrambleKey\":\"" + Key + "\"}");
        var bytes = "game code image"u8.ToArray();

        // Encry changes its argument, so the first call works on a copy and both calls start from
        // the same bytes.
        Assert.Equal(Util.Encry(bytes.ToArray(), 0, Key), Util.Encry(bytes, 0));
    }

    [Fact]
    public void Without_build_settings_nothing_is_scrambled_and_the_call_says_why()
    {
        using var host = new ShellTestHost();
        byte[] bytes = [1, 2, 3];
        Assert.Throws<InvalidOperationException>(() => Util.Encry(bytes, 0));
        Assert.Equal([1, 2, 3], bytes);
    }
}
