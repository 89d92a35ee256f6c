/*
 * Pins down the signed data file format: a 128-byte RSA signature followed by AES-CBC ciphertext.
 * FileEncoder and FileDecoder are driven as a pair, and one test rebuilds the layout by hand so
 * that a change made to both sides is still noticed. The constructor installs a key pair through
 * DataFileSetup, and tests then alter files, keys or build flags. Rejected files give null plus a
 * log line, whereas bad padding under a valid signature raises.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

/// <summary>
/// These tests change static state such as BuildFlags.Current and FileEncoder.RSA_PRIVATE_KEY_PATH.
/// xUnit runs the tests of one collection one after another, which keeps them from disturbing
/// others in it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SignedFileFormatTests : IDisposable
{
    /// <summary>
    /// Logged when a signature does not match and also when a file is too short to hold one, so
    /// tests count this line for both.
    /// </summary>
    private const string SignatureFailed = "解密数据失败,解密结果数据为空!";

    private readonly ShellTestHost _host = new();
    /// <summary>
    /// Kept so that tests can open or create signatures without going through FileEncoder and
    /// FileDecoder.
    /// </summary>
    private readonly (string PublicXml, string PrivateXml) _keys;

    public SignedFileFormatTests() => _keys = DataFileSetup.Install(_host);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(4099)]
    [InlineData(300_000)]
    public void Encode_then_decode_gives_the_input_in_signature_plus_padded_blocks(int length)
    {
        var plain = DataFileSetup.Content(length);

        var file = FileEncoder.Encode(plain);

        // Padding adds 1 to 16 bytes, so a full block gains another: 15 bytes give 16 of
        // ciphertext, 16 give 32, and 0 gives 16. For 4,099 the file is 128 + 257 * 16 = 4,240
        // bytes.
        Assert.Equal(128 + (length / 16 + 1) * 16, file.Length);
        Assert.Equal(plain, FileDecoder.Decode(file));
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Empty_content_makes_144_bytes()
    {
        Assert.Equal(144, FileEncoder.Encode([]).Length);
    }

    [Fact]
    public void Layout_is_an_md5_pkcs1_signature_over_the_ciphertext_then_zero_iv_aes_cbc()
    {
        // These 19 bytes span two blocks, so the check below covers the chaining between blocks as
        // well as the IV.
        var plain = Encoding.UTF8.GetBytes("level=12;coins=3400");
        var file = FileEncoder.Encode(plain);
        var ciphertext = file[128..];

        // The signature, opened with the public exponent by hand, is the PKCS#1 v1.5 block of an MD5 DigestInfo.
        var key = DataFileSetup.Key(_keys.PublicXml).ExportParameters(false);
        // The full block is 128 bytes and starts with a zero byte. BigInteger drops that leading
        // zero, so 127 bytes come back and the expected block starts at 0x01.
        var opened = BigInteger.ModPow(Unsigned(file[..128]), Unsigned(key.Exponent!), Unsigned(key.Modulus!))
            .ToByteArray(isUnsigned: true, isBigEndian: true);
        var digestInfo = Convert.FromHexString("3020300c06082a864886f70d020505000410");
        // The prefix is 18 bytes and the digest 16, which leaves 127 - 1 - 1 - 18 - 16 = 91 bytes
        // of 0xFF. The digest is taken over the ciphertext, so a file can be checked before it is
        // decrypted.
        byte[] expectedBlock = [0x01, .. Enumerable.Repeat((byte)0xFF, 127 - 1 - 1 - digestInfo.Length - 16), 0x00, .. digestInfo, .. MD5.HashData(ciphertext)];
        Assert.Equal(expectedBlock, opened);

        // The ciphertext is CBC with a zero IV under "k3Y9" + 12 zero bytes, worked block by block over ECB.
        using var ecb = Aes.Create();
        ecb.Key = [.. Encoding.ASCII.GetBytes(DataFileSetup.AesKeyText), .. new byte[12]];
        // Stands for the zero IV in the first round and holds the preceding ciphertext block
        // afterwards.
        var previous = new byte[16];
        var decrypted = new List<byte>();
        for (var offset = 0; offset < ciphertext.Length; offset += 16)
        {
            var block = ecb.DecryptEcb(ciphertext.AsSpan(offset, 16), PaddingMode.None);
            // CBC plaintext is the decrypted block XORed with the ciphertext block before it.
            decrypted.AddRange(block.Select((b, i) => (byte)(b ^ previous[i])));
            previous = ciphertext[offset..(offset + 16)];
        }
        var pad = decrypted[^1];
        // 32 - 19 = 13, and the padding is 13 bytes of value 13.
        Assert.Equal(32 - plain.Length, pad);
        Assert.Equal([.. plain, .. Enumerable.Repeat(pad, pad)], decrypted);
    }

    [Fact]
    public void Changing_any_single_byte_is_rejected_with_the_signature_line()
    {
        // 20 bytes pad to 32, so the file has 160 bytes and the loop alters signature and
        // ciphertext positions alike, one log line per change.
        var file = FileEncoder.Encode(DataFileSetup.Content(20));

        for (var i = 0; i < file.Length; i++)
        {
            var altered = (byte[])file.Clone();
            altered[i] ^= 0x01;
            Assert.Null(FileDecoder.Decode(altered));
        }

        Assert.Equal(file.Length, _host.Log.Messages(LogSeverity.Error).Count(m => m == SignatureFailed));
        // The untouched file still decodes, which shows that the earlier rejections left the
        // decoder usable.
        Assert.NotNull(FileDecoder.Decode(file));
    }

    [Fact]
    public void Truncated_files_and_files_of_128_bytes_or_fewer_give_nothing_without_throwing()
    {
        var file = FileEncoder.Encode(DataFileSetup.Content(40));

        // The file is 128 + 48 = 176 bytes, giving 175 truncated lengths. The loop starts at 1
        // because an empty array logs a different line.
        for (var length = 1; length < file.Length; length++)
            Assert.Null(FileDecoder.Decode(file[..length]));

        Assert.Equal(file.Length - 1, _host.Log.Messages(LogSeverity.Error).Count(m => m == SignatureFailed));
    }

    [Fact]
    public void A_file_signed_with_another_key_is_rejected()
    {
        var other = DataFileKeys.CreatePair();
        using var otherKey = DataFileKeys.FromXml(other.PrivateXml, requirePrivate: true);
        // The AES key is the normal one, so the signature is the sole reason for rejection.
        // Calling SignedFileFormat directly leaves FileEncoder's own key untouched.
        using var cipher = SignedFileFormat.CreateCipher(DataFileSetup.AesKeyText);
        var foreign = SignedFileFormat.Encode(cipher, otherKey, Encoding.UTF8.GetBytes("forged"));

        Assert.Null(FileDecoder.Decode(foreign));
        Assert.Contains(SignatureFailed, _host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_valid_signature_over_a_ciphertext_with_bad_padding_raises_the_cipher_error()
    {
        using var privateKey = DataFileSetup.Key(_keys.PrivateXml);
        // The fixed seed gives the same bytes on each run. Random bytes could now and then end in
        // valid padding and make the test flaky.
        var ciphertext = DataFileSetup.Content(32, seed: 99);
        var signature = privateKey.SignHash(MD5.HashData(ciphertext), HashAlgorithmName.MD5, RSASignaturePadding.Pkcs1);

        // The signature matches here, so decoding goes on to the cipher, whose error reaches the
        // caller and is not turned into null.
        Assert.ThrowsAny<CryptographicException>(() => FileDecoder.Decode([.. signature, .. ciphertext]));
    }

    [Fact]
    public void Chinese_text_survives_Decode2String()
    {
        const string text = "关卡进度:第十二关,金币3400 ✓";

        var file = FileEncoder.Encode(Encoding.UTF8.GetBytes(text));

        Assert.Equal(text, FileDecoder.Decode2String(file));
    }

    [Fact]
    public void Missing_input_logs_the_line_of_the_reader_that_was_called()
    {
        Assert.Null(FileDecoder.Decode(null));
        Assert.Null(FileDecoder.Decode([]));
        Assert.Equal(["解密数据失败!原始数据为空!", "解密数据失败!原始数据为空!"], _host.Log.Messages(LogSeverity.Error));

        _host.Log.Clear();
        Assert.Null(FileDecoder.Decode2String(null));
        // Just one line: Decode2String checks for missing input itself, before Decode could log
        // its own message.
        Assert.Equal(["解密数据成字符串失败!原始数据为空!"], _host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Decode2String_of_an_empty_plain_content_gives_nothing()
    {
        var file = FileEncoder.Encode([]);

        Assert.Empty(FileDecoder.Decode(file)!);
        // The signature and padding are fine, yet zero bytes count as no result for the text
        // reader. Callers that must accept empty content need Decode.
        Assert.Null(FileDecoder.Decode2String(file));
        Assert.Equal(["解密数据成字符串失败,解密结果数据为空!"], _host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Decode2String_after_a_failed_signature_logs_both_lines()
    {
        var file = FileEncoder.Encode([1, 2, 3]);
        file[^1] ^= 0xFF;

        Assert.Null(FileDecoder.Decode2String(file));
        // The order shows the path taken: Decode logs the signature failure and returns null, then
        // Decode2String reports its empty result.
        Assert.Equal([SignatureFailed, "解密数据成字符串失败,解密结果数据为空!"], _host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_player_build_never_loads_the_private_key_and_refuses_to_encode()
    {
        // The constructor has already installed a usable key pair, so the build flag alone causes
        // the refusal.
        BuildFlags.Current = BuildFlags.Desktop with { IsEditor = false };

        Assert.Throws<InvalidOperationException>(() => FileEncoder.Encode([1]));
        Assert.Equal(["编辑器下才能创建RSA签名!"], _host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void The_private_key_comes_from_beside_the_application_folder_or_an_explicit_path()
    {
        // The parent step stays unresolved in the path and separators are forward slashes, so the
        // comparison is on that exact text.
        Assert.Equal(_host.InstallFolder.Replace('\\', '/') + "/../PrivateKey.txt", FileEncoder.RSA_PRIVATE_KEY_PATH);
        FileEncoder.Encode([1]);

        // Another key file: what it signs no longer matches the built-in public key.
        var otherFile = Path.Combine(_host.Root, "other.txt");
        File.WriteAllText(otherFile, DataFileKeys.CreatePair().PrivateXml);
        // A key has already been used by the Encode above, so assigning the path must make the
        // next call load the new file.
        FileEncoder.RSA_PRIVATE_KEY_PATH = otherFile;

        Assert.Null(FileDecoder.Decode(FileEncoder.Encode([1])));
    }

    [Fact]
    public void A_missing_private_key_file_in_the_editor_is_named_in_the_log()
    {
        File.Delete(Path.Combine(_host.Root, DataFileKeys.PRIVATE_KEY_FILE_NAME));

        Assert.Throws<InvalidOperationException>(() => FileEncoder.Encode([1]));
        var errors = _host.Log.Messages(LogSeverity.Error);
        // The first line names the missing file, and the general refusal follows; a maintainer
        // needs the first to find the cause.
        Assert.StartsWith("FileEncoder,LoadRSA,no private key file at ", errors[0]);
        Assert.Equal("编辑器下才能创建RSA签名!", errors[1]);
    }

    [Theory]
    [InlineData("PublicKey.xml", "")]
    [InlineData("PublicKey.xml", "<RSAKeyValue><Modulus>AQAB</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>")]
    [InlineData("shellsettings.json", "{}")]
    public void Missing_or_unusable_keys_make_decoding_give_nothing_until_they_appear(string resource, string brokenText)
    {
        // Encoded while the resources are still good. Both caches are then cleared, because keys
        // already loaded would hide the broken file.
        var file = FileEncoder.Encode([5, 6]);
        FileDecoder.ResetKeys();
        ShellSettings.ResetCache();
        var path = Path.Combine(_host.InstallFolder, "Resources", resource);
        var good = File.ReadAllText(path);
        File.WriteAllText(path, brokenText);

        Assert.Null(FileDecoder.Decode(file));
        Assert.Contains("FileDecoder,Decode,no key to check the data file with!", _host.Log.Messages(LogSeverity.Error));

        File.WriteAllText(path, good);
        // FileDecoder.ResetKeys is not called again here, so decoding succeeds only if the failed
        // load was not remembered.
        ShellSettings.ResetCache();
        Assert.Equal([5, 6], FileDecoder.Decode(file));
    }

    [Fact]
    public void The_aes_key_takes_at_most_16_bytes_of_the_text()
    {
        // Short text is filled with zero bytes up to 16, and longer text is cut, so "XYZ" has no
        // effect on the key. Empty text is refused and does not become a key of zeros.
        Assert.Equal([.. "abcd"u8, .. new byte[12]], SignedFileFormat.AesKeyFromText("abcd"));
        Assert.Equal("0123456789abcdef"u8.ToArray(), SignedFileFormat.AesKeyFromText("0123456789abcdefXYZ"));
        Assert.Throws<ArgumentException>(() => SignedFileFormat.AesKeyFromText(""));
    }

    [Fact]
    public void Keys_other_than_1024_bits_or_without_a_private_part_are_refused()
    {
        using var big = RSA.Create(2048);
        // The fixed 1024-bit size is what makes the signature 128 bytes long; a 2048-bit key would
        // produce 256 and shift the point where ciphertext begins.
        Assert.Throws<FormatException>(() => DataFileKeys.FromXml(big.ToXmlString(true), requirePrivate: true));
        Assert.Throws<FormatException>(() => DataFileKeys.FromXml(_keys.PublicXml, requirePrivate: true));
        Assert.Throws<FormatException>(() => DataFileKeys.FromXml("not xml", requirePrivate: false));
        using var ok = DataFileKeys.FromXml(_keys.PublicXml, requirePrivate: false);
        Assert.Equal(1024, ok.KeySize);
    }

    /// <summary>
    /// The unsigned flag matters: a modulus or signature with its top bit set would otherwise be
    /// read as a negative number.
    /// </summary>
    private static BigInteger Unsigned(byte[] bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);
}
