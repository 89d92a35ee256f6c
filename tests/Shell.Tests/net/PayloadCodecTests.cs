/*
 * Checks the payload encoding: text is gzipped, written as Base64 and has its three
 * non-alphanumeric symbols replaced by configured substitutes, and decoding goes the other way.
 * Most tests go through HttpClient's static methods, which take the substitutes from the shell
 * settings that the constructor prepares; a few call PayloadSubstitutes and PayloadCodec directly.
 * Text that cannot be decoded gives an empty string, whereas raw decompression throws.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using HttpClient = Game.Hotfix.HttpClient;

namespace Shell.Tests.net;

/// <summary>
/// Some tests reset the process-wide cache of ShellSettings, so they may not run beside others that
/// encode or decode.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PayloadCodecTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public PayloadCodecTests() => _host.Configure();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("{\"status\":0}")]
    [InlineData("检测资源，下载资源：中文文本 survives")]
    [InlineData("emoji 🧩 and \u0000 nul")]
    [InlineData("x")]
    public void Round_trip_gives_the_text_back(string text) =>
        Assert.Equal(text, HttpClient.GZipDecompressString(HttpClient.GZipCompressString(text)));

    [Fact]
    public void Large_round_trip_gives_the_text_back()
    {
        var text = string.Concat(Enumerable.Range(0, 20000).Select(i => "{\"i\":" + i + ",\"名\":\"值" + (i * 7919 % 1000) + "\"},"));
        Assert.Equal(text, HttpClient.GZipDecompressString(HttpClient.GZipCompressString(text)));
    }

    [Fact]
    public void Multi_megabyte_text_with_chinese_round_trips_and_damage_anywhere_is_caught()
    {
        // The fixed seed gives the same text on every run, so a failure can be repeated.
        var random = new Random(11);
        var text = string.Concat(Enumerable.Range(0, 120_000).Select(i => "{\"关卡\":" + random.Next() + ",\"名\":\"拼图" + i + "\"},"));
        var encoded = HttpClient.GZipCompressString(text);
        Assert.True(encoded.Length > 1024 * 1024);

        Assert.Equal(text, HttpClient.GZipDecompressString(encoded));
        // White space breaks the 4-character grouping of the parallel slices but not the text.
        Assert.Equal(text, HttpClient.GZipDecompressString(encoded.Insert(300_001, "\r\n")));
        foreach (var at in new[] { 100, encoded.Length / 2, encoded.Length - 10 })
        {
            var damaged = encoded.ToCharArray();
            // Swaps one character for another that is also valid Base64, so the damage passes the
            // alphabet check and has to be noticed in the compressed data.
            damaged[at] = damaged[at] == 'A' ? 'B' : 'A';
            Assert.NotEqual(text, HttpClient.GZipDecompressString(new string(damaged)));
        }
        // Both cuts remove a multiple of four characters and leave the Base64 groups whole, so it
        // is the gzip data that turns out incomplete. Removing four characters in the middle loses
        // exactly three bytes.
        Assert.Equal("", HttpClient.GZipDecompressString(encoded[..^1000]));
        Assert.Equal("", HttpClient.GZipDecompressString(encoded.Remove(encoded.Length / 2, 4)));
    }

    [Fact]
    public void Encoded_text_holds_only_letters_digits_and_the_three_substitutes()
    {
        var random = new Random(7);
        var bytes = new byte[3000];
        var seen = new HashSet<char>();
        for (var i = 0; i < 20; i++)
        {
            random.NextBytes(bytes);
            // Random data compresses poorly, which gives long texts where all symbols can turn up.
            // Padding appears only when the compressed length is not a multiple of three, so the
            // number at the end helps to vary the length.
            var encoded = HttpClient.GZipCompressString(Convert.ToBase64String(bytes) + i);
            seen.UnionWith(encoded);
            Assert.All(encoded, c => Assert.True(char.IsAsciiLetterOrDigit(c) || Messaging.SubstituteSetting.Contains(c), $"'{c}'"));
        }
        Assert.Superset(Messaging.SubstituteSetting.ToHashSet(), seen);
    }

    [Fact]
    public void Encoded_text_is_one_plain_gzip_member_at_level_six()
    {
        var encoded = HttpClient.GZipCompressString(new string('a', 10000));
        // Undoes the substitution by hand, so that the framework's own Base64 reader can check the
        // result.
        var standard = encoded.Replace('-', '+').Replace('_', '/').Replace('.', '=');
        var zipped = Convert.FromBase64String(standard);

        // The gzip signature, method 8 for deflate, and no flags. Without flags there are no
        // optional fields and the header is exactly 10 bytes.
        Assert.Equal([0x1f, 0x8b, 8, 0], zipped[..4]);
        Assert.Equal(zipped.Length, HttpClient.Compress(Encoding.UTF8.GetBytes(new string('a', 10000))).Length);
        // A gzip member ends with the uncompressed length in four little-endian bytes.
        Assert.Equal(10000u, BitConverter.ToUInt32(zipped, zipped.Length - 4));
    }

    [Theory]
    [InlineData(1024 * 1024)]
    [InlineData(3 * 1024 * 1024 + 12345)]
    public void Large_input_is_still_one_gzip_member_that_a_plain_reader_takes_whole(int length)
    {
        var random = new Random(length);
        var raw = new byte[length];
        for (var i = 0; i < raw.Length; i++)
            raw[i] = (byte)"{}:,\"abcdefgh0123456789 拼图"[random.Next(24)];

        var zipped = HttpClient.Compress(raw);

        // GZipStream also reads several members in a row, so this shows only that the content is
        // right; the deflate check below shows that there is a single stream.
        using (var gzip = new System.IO.Compression.GZipStream(new MemoryStream(zipped), System.IO.Compression.CompressionMode.Decompress))
        {
            var back = new MemoryStream();
            gzip.CopyTo(back);
            Assert.Equal(raw, back.ToArray());
        }
        // The part between header and trailer is exactly one deflate stream.
        using var deflate = new System.IO.Compression.DeflateStream(new MemoryStream(zipped[10..^8]), System.IO.Compression.CompressionMode.Decompress);
        var inner = new MemoryStream();
        deflate.CopyTo(inner);
        Assert.Equal(raw.Length, inner.Length);
        Assert.Equal(raw, HttpClient.Decompress(zipped));
        // 24 equally likely symbols need about 4.6 of 8 bits, or roughly 57 percent, so the limit
        // leaves room for overhead but not for data stored uncompressed.
        Assert.True(zipped.Length < raw.Length * 0.7);
    }

    [Fact]
    public void Empty_and_missing_texts_encode_and_decode_to_empty()
    {
        Assert.Equal("", HttpClient.GZipCompressString(null));
        Assert.Equal("", HttpClient.GZipCompressString(""));
        Assert.Equal("", HttpClient.GZipDecompressString(null));
        Assert.Equal("", HttpClient.GZipDecompressString(""));
    }

    [Fact]
    public void Unreplaced_standard_symbols_are_accepted_when_the_rest_is_valid()
    {
        var text = "{\"a\":\"" + new string('z', 50) + "\"}";
        var standard = Convert.ToBase64String(HttpClient.Compress(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(text, HttpClient.GZipDecompressString(standard));
    }

    /// <summary>
    /// "abc" is not a whole group of four characters and "!!!!" lies outside the alphabet. Such
    /// input must not throw.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("!!!!")]
    [InlineData("aGVsbG8gd29ybGQ.")]
    [InlineData("\"")]
    public void Text_that_is_not_base64_decodes_to_empty(string text) =>
        Assert.Equal("", HttpClient.GZipDecompressString(text));

    [Fact]
    public void Base64_of_bytes_that_are_not_gzip_decodes_to_empty() =>
        Assert.Equal("", HttpClient.GZipDecompressString(Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"status\":0} plain json"))));

    /// <summary>
    /// Cuts of 1, 4 and 8 bytes fall within the 8-byte trailer of checksum and length, while 100
    /// reaches into the compressed data.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(100)]
    public void Truncated_or_damaged_streams_decode_to_empty(int cut)
    {
        var zipped = HttpClient.Compress(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => "{\"k\":" + i * 7919 + "}"))));
        var truncated = Convert.ToBase64String(zipped[..^cut]);
        Assert.Equal("", HttpClient.GZipDecompressString(truncated));

        var damaged = (byte[])zipped.Clone();
        // Counted from the end, a cut of 1 or 4 hits byte 5 or 8, both in the checksum, and 8 or
        // 100 hits byte 12 or 104 in the deflate data. XOR with a non-zero value is sure to change
        // the byte.
        damaged[^(cut + 4)] ^= 0x5a;
        Assert.Equal("", HttpClient.GZipDecompressString(Convert.ToBase64String(damaged)));
        // Decompress reports the damage by throwing; the text method turns the same failure into
        // an empty string.
        Assert.Throws<InvalidDataException>(() => HttpClient.Decompress(zipped[..^cut]));
    }

    [Fact]
    public void Stream_announcing_a_huge_content_is_refused_without_inflating()
    {
        var zipped = HttpClient.Compress(Encoding.UTF8.GetBytes("small"));
        // Overwrites the length field of the trailer, so five bytes of content claim to be
        // 4,294,967,295.
        BitConverter.GetBytes(uint.MaxValue).CopyTo(zipped, zipped.Length - 4);
        Assert.Throws<InvalidDataException>(() => HttpClient.Decompress(zipped));
    }

    /// <summary>
    /// The symbols stand for plus, slash and padding, in that order. Rejected are repeats, a count
    /// other than three, letters, the standard symbols themselves, quote and backslash, which JSON
    /// would escape, spaces, non-ASCII characters and a missing setting.
    /// </summary>
    [Theory]
    [InlineData("-_.", true)]
    [InlineData("*!~", true)]
    [InlineData("--.", false)]
    [InlineData("-_", false)]
    [InlineData("-_.!", false)]
    [InlineData("a_.", false)]
    [InlineData("+_.", false)]
    [InlineData("-/.", false)]
    [InlineData("-_=", false)]
    [InlineData("-_\"", false)]
    [InlineData("-_\\", false)]
    [InlineData("- .", false)]
    [InlineData("-_é", false)]
    [InlineData(null, false)]
    public void Substitutes_must_be_three_distinct_safe_symbols(string? setting, bool valid)
    {
        if (valid)
        {
            var parsed = PayloadSubstitutes.Parse(setting);
            Assert.Equal(setting, new string([parsed.Plus, parsed.Slash, parsed.Padding]));
        }
        else
            Assert.Throws<FormatException>(() => PayloadSubstitutes.Parse(setting));
    }

    [Fact]
    public void Other_substitutes_give_another_text_for_the_same_input()
    {
        // The two results can differ only where a substitute stands, so the input has to produce
        // at least one of them.
        var text = new string('q', 1000) + "??>>";
        var a = PayloadCodec.Encode(text, PayloadSubstitutes.Parse("-_."));
        var b = PayloadCodec.Encode(text, PayloadSubstitutes.Parse("*!~"));
        Assert.NotEqual(a, b);
        Assert.Equal(text, PayloadCodec.Decode(b, PayloadSubstitutes.Parse("*!~")));
    }

    [Fact]
    public void Missing_settings_refuse_to_encode_and_decode_to_empty_with_an_error()
    {
        File.Delete(Path.Combine(_host.InstallFolder, "Resources", "shellsettings.json"));
        // Settings are cached, so without the reset the deleted file would go unnoticed.
        ShellSettings.ResetCache();

        // Encoding throws, so that no body goes out without valid substitutes, while decoding
        // answers with an empty string and an error in the log.
        Assert.Throws<InvalidOperationException>(() => HttpClient.GZipCompressString("{}"));
        Assert.Equal("", HttpClient.GZipDecompressString("H4sIAAAAAAAAA6tWKkktLlGyUlAqS8wpTVWqBQBmqb4kFAAAAA.."));
        Assert.Contains(_host.Log.Messages(LogSeverity.Error), m => m.Contains("\"shellsettings\""));
    }

    [Fact]
    public void Unusable_substitute_setting_is_reported()
    {
        _host.WriteResource("shellsettings.json", "{\"PayloadSubstitutes\":\"+/=\"}");
        ShellSettings.ResetCache();

        var error = Assert.Throws<InvalidOperationException>(() => HttpClient.GZipCompressString("{}"));
        // The message quotes the rejected value, so the wrong setting can be recognised from the
        // error alone.
        Assert.Contains("+/=", error.Message);
    }

    [Fact]
    public void Bytes_of_text_are_utf8_and_empty_text_has_none()
    {
        var client = _host.Host.World.CreateObject("c").AddComponent<HttpClient>();
        // Null and empty text both give null rather than an empty array, so callers have to check
        // for it.
        Assert.Null(client.GetBytes(null));
        Assert.Null(client.GetBytes(""));
        Assert.Equal(Encoding.UTF8.GetBytes("资源"), client.GetBytes("资源"));
    }
}
