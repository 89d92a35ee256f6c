/*
 * Compares PayloadCodec with the real gzip tools on bodies that a shell or Python command makes
 * during the test. Make runs the command, OutsideTool gives the tools' verdict, and the codec has
 * to agree: the same bytes where they accept the body, an InvalidDataException where they do not.
 * Two further tests build their bodies with PayloadCodec.Compress, to cover member boundaries and
 * memory use. The machine needs bash, gzip and python3.
 */
using System.Buffers.Binary;
using System.Text;
using Game.Hotfix;

namespace Shell.Tests.net;

/// <summary>
/// Bodies made by the gzip command and by Python's gzip and zlib modules, run by each test, decode as those tools
/// decode them: members are joined, zero bytes after the last member are ignored, anything else is refused.
/// </summary>
public sealed class GzipBodyTests
{
    /// <summary>
    /// Here member writes a gzip member by hand, because gzip.compress cannot set the optional
    /// header fields: flag 4 is the extra field, 8 the name, 16 the comment and 2 the header
    /// checksum. The window value -15 gives raw deflate without a zlib wrapper, as gzip requires.
    /// To spoil one byte, damaged flips some of its bits, and text gives repeatable, compressible
    /// content.
    /// </summary>
    private const string PythonHelpers = """
        def member(data, level=6, name=None, comment=None, extra=None, header_crc=False):
            flags, fields = 0, b''
            if extra is not None:
                flags |= 4
                fields += struct.pack('<H', len(extra)) + extra
            if name is not None:
                flags |= 8
                fields += name + b'\0'
            if comment is not None:
                flags |= 16
                fields += comment + b'\0'
            header = b'\x1f\x8b\x08' + bytes([flags | (2 if header_crc else 0)]) + b'\0\0\0\0\0\xff' + fields
            if header_crc:
                header += struct.pack('<H', zlib.crc32(header) & 0xffff)
            deflate = zlib.compressobj(level, zlib.DEFLATED, -15)
            return header + deflate.compress(data) + deflate.flush() + struct.pack('<II', zlib.crc32(data), len(data))
        def damaged(body, at):
            copy = bytearray(body)
            copy[at] ^= 0x55
            return bytes(copy)
        def text(length, seed):
            return b''.join(b'{"k":%d,"v":"%d"},' % (i, i * seed % 9973) for i in range(length // 8))[:length]
        """;

    private static readonly PayloadSubstitutes Substitutes = PayloadSubstitutes.Parse("-_.");

    /// <summary>
    /// The cases cover joined members, empty ones, zero padding after the last one, optional header
    /// fields, stored data and bodies of several megabytes.
    /// </summary>
    [Theory]
    [InlineData("python", """gzip.compress(b'{"a":1}') + gzip.compress(b'{"b":2}')""")]
    [InlineData("python", """gzip.compress(b'') + gzip.compress(b'after an empty member')""")]
    [InlineData("python", """gzip.compress(b'the same member twice') * 2""")]
    [InlineData("python", """gzip.compress(b'padded') + bytes(3)""")]
    [InlineData("python", """member(b'abc', name=b'a.json', comment=b'by hand', extra=b'AB\x02\x00hi', header_crc=True) + member(b'stored', level=0) + member(b'')""")]
    [InlineData("python", """gzip.compress(text(3000000, 7)) + gzip.compress(text(1500000, 3), compresslevel=1) + bytes(4096)""")]
    [InlineData("bash", """printf '{"a":1}' | gzip -6; printf '{"b":2}' | gzip -9""")]
    [InlineData("bash", """f=$(mktemp); printf 'a member with a file name' > "$f"; gzip -6 -c "$f"; rm "$f" """)]
    [InlineData("bash", """printf 'zero padded' | gzip; head -c 1000 /dev/zero""")]
    public void A_body_the_gzip_tools_take_decodes_to_what_they_give(string tool, string making)
    {
        var body = Make(tool, making);
        var (exitCode, gunzipped, _) = OutsideTool.Run("gzip", ["-dc"], body);
        Assert.Equal(0, exitCode);
        // The two tools must agree with each other first, so that the expected bytes do not rest
        // on one of them alone.
        Assert.Equal(gunzipped, PythonDecompress(body));

        Assert.Equal(gunzipped, PayloadCodec.Decompress(body));
        Assert.Equal(Encoding.UTF8.GetString(gunzipped), PayloadCodec.Decode(Convert.ToBase64String(body), Substitutes));
    }

    /// <summary>
    /// Each body breaks one rule: foreign bytes or a new member after padding, a cut member or
    /// header, an unknown method or reserved flag, a wrong checksum or length, or no member at all.
    /// </summary>
    [Theory]
    [InlineData("bash", """printf 'text' | gzip; printf 'garbage'""")]
    [InlineData("bash", """printf 'a' | gzip; head -c 8 /dev/zero; printf 'b' | gzip""")]
    [InlineData("bash", """printf 'a' | gzip; printf 'a second member' | gzip | head -c 20""")]
    [InlineData("python", """gzip.compress(b'abc') + b'\x1f\x8b'""")]
    [InlineData("python", """gzip.compress(b'abc') + b'\x1f'""")]
    [InlineData("python", """gzip.compress(b'abc') + b'\x1f\x8b\x07' + gzip.compress(b'def')[3:]""")]
    [InlineData("python", """damaged(gzip.compress(b'abc'), -8) + gzip.compress(b'def')""")]
    [InlineData("python", """gzip.compress(b'abc') + damaged(gzip.compress(b'def'), -4)""")]
    [InlineData("python", """damaged(member(b'abc', header_crc=True), 10)""")]
    [InlineData("python", """b'\x1f\x8b\x08\x20' + gzip.compress(b'abc')[4:]""")]
    [InlineData("python", """bytes(40)""")]
    public void A_body_the_gzip_tools_refuse_or_only_partly_take_is_undecodable(string tool, string making)
    {
        var body = Make(tool, making);
        // gzip also exits with a non-zero code when it decodes a member but ignores garbage after
        // it, so bodies that it only partly takes belong here too.
        Assert.NotEqual(0, OutsideTool.Run("gzip", ["-dc"], body).ExitCode);

        Assert.Throws<InvalidDataException>(() => PayloadCodec.Decompress(body));
        // Decode reports the same failure as an empty string, where Decompress throws.
        Assert.Equal("", PayloadCodec.Decode(Convert.ToBase64String(body), Substitutes));
    }

    [Fact]
    public void Members_may_end_anywhere_around_the_steps_in_which_the_body_is_read()
    {
        var random = new Random(5);
        // Lengths go from 8000 to 8399 in steps of 3, and length % 5 adds zero to four padding
        // bytes: 8003 gets three, 8006 gets one.
        for (var length = 8000; length < 8400; length += 3)
        {
            // Random bytes are stored, not compressed, so the first member's end moves one byte at a time.
            var first = new byte[length];
            random.NextBytes(first);
            byte[] body = [.. PayloadCodec.Compress(first), .. PayloadCodec.Compress("end"u8.ToArray()), .. new byte[length % 5]];
            Assert.Equal([.. first, .. "end"u8], PayloadCodec.Decompress(body));
        }
    }

    [Fact]
    public void A_body_announcing_far_more_than_it_holds_is_refused_without_memory_for_the_announced_size()
    {
        // Random content hardly compresses, so the body stays close to 1 MiB and gives the limit
        // below a meaningful scale.
        var content = new byte[1024 * 1024];
        new Random(3).NextBytes(content);
        var body = PayloadCodec.Compress(content);
        // The last four bytes of a gzip member hold its decoded length in little-endian order.
        // Overwriting them makes the body announce the largest size the codec allows, while it
        // really holds 1 MiB.
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(body.Length - 4), PayloadCodec.MaxDecodedBytes);

        // This counter covers the current thread only, so allocations by other threads do not
        // disturb the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => PayloadCodec.Decompress(body));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is 32 times the body, about 32 MiB: room for growing buffers, while still
        // tying memory to the bytes received and not to the length announced.
        Assert.True(allocated < 32L * body.Length, $"{allocated:N0} bytes allocated for a body of {body.Length:N0}");
    }

    /// <summary>
    /// A bash script's output is the body itself, while a Python case is an expression that may use
    /// the helpers above.
    /// </summary>
    private static byte[] Make(string tool, string making) =>
        tool == "bash" ? OutsideTool.Bash(making) : OutsideTool.Python(PythonHelpers, making);

    private static byte[] PythonDecompress(byte[] body)
    {
        var (exitCode, output, errors) = OutsideTool.Run("python3",
            ["-c", "import gzip, sys; sys.stdout.buffer.write(gzip.decompress(sys.stdin.buffer.read()))"], body);
        // Passes Python's error output as the message, so a failure of the tool explains itself.
        Assert.True(exitCode == 0, errors);
        return output;
    }
}
