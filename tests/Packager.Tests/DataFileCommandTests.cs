/*
 * Checks the packager's encode and decode commands on single data files, from the round trip to
 * refused arguments. The constructor makes one key folder in a fresh workspace, and the tests then
 * encode a small input and decode it, sometimes after damaging the file or removing a key. One
 * test hands an encoded file to a running engine instead, to show that both sides agree on the
 * format. Exit code 1 is expected for a file that fails its check, and 2 for bad arguments or
 * missing keys.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine;

namespace Packager.Tests;

[Collection(ProcessWide.Name)]
public sealed class DataFileCommandTests : IDisposable
{
    private readonly Workspace _ws = new();

    public DataFileCommandTests() => Assert.Equal(0, PackagerRun.Of("keys", "new", "--out", _ws.Keys).ExitCode);

    public void Dispose() => _ws.Dispose();

    /// <summary>
    /// The lengths cover an empty file, less than one 16-byte block, exactly one block, and a large
    /// file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(100_000)]
    public void Encode_then_decode_gives_the_input(int length)
    {
        var content = new byte[length];
        // Seeding with the length gives the same bytes on every run, so a failure can be repeated.
        new Random(length).NextBytes(content);
        var input = _ws.Write("table.json", content);

        var encode = PackagerRun.Of("encode", input, _ws["table.bytes"], "--keys", _ws.Keys, "--settings", _ws.Settings);
        var decode = PackagerRun.Of("decode", _ws["table.bytes"], _ws["table.out"], "--keys", _ws.Keys, "--settings", _ws.Settings);

        Assert.Equal((0, 0), (encode.ExitCode, decode.ExitCode));
        // The content is padded to 16-byte blocks with at least one byte of padding, and 128 bytes
        // come on top. So 0 and 1 both give 144, 16 gives 160, and 100000 gives 128 + 6251 * 16 =
        // 100144.
        Assert.Equal(128 + (length / 16 + 1) * 16, new FileInfo(_ws["table.bytes"]).Length);
        Assert.Equal(content, File.ReadAllBytes(_ws["table.out"]));
    }

    [Fact]
    public void What_the_packager_encodes_the_running_shell_decodes()
    {
        // The text goes beyond ASCII so that a wrong character encoding on either side would show.
        var input = _ws.Write("level.json", Encoding.UTF8.GetBytes("{\"关卡\":12}"));
        Assert.Equal(0, PackagerRun.Of("encode", input, _ws["level.bytes"], "--keys", _ws.Keys, "--settings", _ws.Settings).ExitCode);
        // Creates both folders at once; the engine gets the parent, install, and the two files
        // copied next go into Resources below it. The private key is not copied.
        var install = Directory.CreateDirectory(_ws["install/Resources"]).Parent!.FullName;
        File.Copy(Path.Combine(_ws.Keys, "PublicKey.xml"), _ws["install/Resources/PublicKey.xml"]);
        File.Copy(_ws.Settings, _ws["install/Resources/shellsettings.json"]);

        // The only test here that runs the shell itself, so the keys it loads stay with it.
        using (EngineHost.Start(new EngineOptions { InstallFolder = install, DataFolder = _ws["data"] }))
        {
            Assert.Equal("{\"关卡\":12}", FileHelper.ReadStringFromFile(_ws["level.bytes"], decode: true));
        }
    }

    [Fact]
    public void Decoding_needs_only_the_public_key()
    {
        var input = _ws.Write("a.json", [1, 2, 3]);
        PackagerRun.Of("encode", input, _ws["a.bytes"], "--keys", _ws.Keys, "--settings", _ws.Settings);
        // Must come after the encode, which needs this file.
        File.Delete(Path.Combine(_ws.Keys, "PrivateKey.txt"));

        var run = PackagerRun.Of("decode", _ws["a.bytes"], _ws["a.out"], "--keys", _ws.Keys, "--settings", _ws.Settings);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_ws["a.out"]));
    }

    /// <summary>
    /// The encoded file is 144 bytes long. Positions 0 and 127 are the ends of its first 128 bytes,
    /// 128 is the first byte after them, and -1 means cut the file to 100 bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(-1)]
    public void A_tampered_or_truncated_file_fails_with_one_line_and_leaves_the_output_alone(int position)
    {
        var input = _ws.Write("a.json", [1, 2, 3]);
        PackagerRun.Of("encode", input, _ws["a.bytes"], "--keys", _ws.Keys, "--settings", _ws.Settings);
        var bytes = File.ReadAllBytes(_ws["a.bytes"]);
        if (position < 0)
            bytes = bytes[..100];
        else
            bytes[position] ^= 0x10;
        File.WriteAllBytes(_ws["a.bytes"], bytes);
        // Puts an older output in place, so the last assertion can tell a failed decode that
        // touched it from one that did not.
        _ws.Write("a.out", [9]);

        var run = PackagerRun.Of("decode", _ws["a.bytes"], _ws["a.out"], "--keys", _ws.Keys, "--settings", _ws.Settings);

        Assert.Equal(1, run.ExitCode);
        Assert.Single(run.ErrorLines);
        Assert.Contains("is not a data file signed with the key in", run.Error);
        Assert.Equal([9], File.ReadAllBytes(_ws["a.out"]));
    }

    [Fact]
    public void A_file_signed_with_other_keys_fails()
    {
        var input = _ws.Write("a.json", [1]);
        PackagerRun.Of("keys", "new", "--out", _ws["other"]);
        // The settings are the same for both commands, so the key folder is the only difference
        // and must be what makes the decode fail.
        PackagerRun.Of("encode", input, _ws["a.bytes"], "--keys", _ws["other"], "--settings", _ws.Settings);

        Assert.Equal(1, PackagerRun.Of("decode", _ws["a.bytes"], _ws["a.out"], "--keys", _ws.Keys, "--settings", _ws.Settings).ExitCode);
        Assert.False(File.Exists(_ws["a.out"]));
    }

    /// <summary>
    /// Markers in braces stand for workspace paths, which do not exist yet when this static data is
    /// built. Most long rows have a single fault, such as a missing output folder, an input used as
    /// settings, or a key path that leads to a file.
    /// </summary>
    public static TheoryData<string[]> WrongArguments => new()
    {
        { [] },
        { ["keys"] },
        { ["keys", "new"] },
        { ["bogus"] },
        { ["encode", "{in}"] },
        { ["encode", "{in}", "{root}/out.bytes"] },
        { ["encode", "{in}", "{root}/out.bytes", "--settings", "{settings}", "--keys", "{root}/nokeys"] },
        { ["encode", "{root}/missing.json", "{root}/out.bytes", "--settings", "{settings}", "--keys", "{keys}"] },
        { ["encode", "{in}", "{root}/nofolder/out.bytes", "--settings", "{settings}", "--keys", "{keys}"] },
        { ["encode", "{in}", "{root}/out.bytes", "--settings", "{root}/nosettings.json", "--keys", "{keys}"] },
        { ["encode", "{in}", "{root}/out.bytes", "--settings", "{in}", "--keys", "{keys}"] },
        { ["encode", "{in}", "{root}/out.bytes", "--settings", "{settings}", "--keys", "{keys}", "--bogus"] },
        { ["decode", "{in}", "{root}/out.bytes", "--settings", "{settings}", "--keys", "{root}/nokeys"] },
        { ["encode", "{in}", "{root}/out.bytes", "--settings", "{settings}", "--keys", "{keys}/PublicKey.xml"] },
    };

    [Theory]
    [MemberData(nameof(WrongArguments))]
    public void Wrong_arguments_or_missing_keys_print_one_line_exit_2_and_write_nothing(string[] template)
    {
        var input = _ws.Write("in.json", [1, 2]);
        var args = template.Select(a => a
            .Replace("{in}", input).Replace("{root}", _ws.Root).Replace("{settings}", _ws.Settings).Replace("{keys}", _ws.Keys)).ToArray();

        // The expectations sit in the workspace helper, which gets the finished arguments; nothing
        // else is asserted here.
        _ws.RunRefused(args);
    }

    [Fact]
    public void Encoding_with_only_a_public_key_names_the_missing_file()
    {
        // The public key stays, so the message has to name the private file alone, and the exit
        // code is 2 because no data was judged.
        File.Delete(Path.Combine(_ws.Keys, "PrivateKey.txt"));
        var input = _ws.Write("a.json", [1]);

        var run = PackagerRun.Of("encode", input, _ws["a.bytes"], "--keys", _ws.Keys, "--settings", _ws.Settings);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(["packager: missing key file " + Path.Combine(_ws.Keys, "PrivateKey.txt") + "; make keys with 'keys new --out DIR'"], run.ErrorLines);
    }
}
