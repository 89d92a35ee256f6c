/*
 * Checks the keys new command, which writes an RSA pair for data files and an ECDSA pair for the
 * manifest into one folder. The tests load the written files with the platform's own key classes,
 * then cover what happens when keys are already there: refusal, completion of a folder with only
 * the data file pair, and replacement with --force. No keys are made in advance, so each test runs
 * the command or plants files itself.
 */
using System.Security.Cryptography;

namespace Packager.Tests;

public sealed class KeysNewTests : IDisposable
{
    private readonly Workspace _ws = new();

    public void Dispose() => _ws.Dispose();

    [Fact]
    public void Makes_a_1024_bit_pair_in_the_xml_key_form()
    {
        var run = PackagerRun.Of("keys", "new", "--out", _ws.Keys);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        using var publicKey = RSA.Create();
        publicKey.FromXmlString(File.ReadAllText(Path.Combine(_ws.Keys, "PublicKey.xml")));
        using var privateKey = RSA.Create();
        privateKey.FromXmlString(File.ReadAllText(Path.Combine(_ws.Keys, "PrivateKey.txt")));
        Assert.Equal(1024, privateKey.KeySize);
        // D is the private exponent in the XML key form, so its absence shows that the public file
        // does not carry it.
        Assert.DoesNotContain("<D>", File.ReadAllText(Path.Combine(_ws.Keys, "PublicKey.xml")));
        // An equal modulus shows that the two files belong to the same pair.
        Assert.Equal(publicKey.ExportParameters(false).Modulus, privateKey.ExportParameters(false).Modulus);
        // Unix file modes are not supported on Windows, where the call would throw. Elsewhere only
        // the owner may read or write the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_ws.Keys, "PrivateKey.txt")));
    }

    [Fact]
    public void Makes_a_p256_manifest_signing_pair_whose_public_text_is_the_setting_value()
    {
        Assert.Equal(0, PackagerRun.Of("keys", "new", "--out", _ws.Keys).ExitCode);

        using var signing = ECDsa.Create();
        signing.ImportFromPem(File.ReadAllText(Path.Combine(_ws.Keys, "ManifestSigningKey.pem")));
        using var verifying = ECDsa.Create();
        // The text is Base64 of the standard public key structure, without PEM header lines.
        // Decoding ignores white space, so a final line break does no harm.
        verifying.ImportSubjectPublicKeyInfo(Convert.FromBase64String(File.ReadAllText(Path.Combine(_ws.Keys, "ManifestPublicKey.txt"))), out _);
        Assert.Equal(ECCurve.NamedCurves.nistP256.Oid.Value, verifying.ExportParameters(false).Curve.Oid.Value);
        var data = "{\"ResVersion\":1}"u8.ToArray();
        // Signing with one file and verifying with the other proves that they match, which loading
        // each alone would not.
        Assert.True(verifying.VerifyData(data, signing.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(_ws.Keys, "ManifestPublicKey.txt")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_ws.Keys, "ManifestSigningKey.pem")));
    }

    /// <summary>
    /// Any one of the four files is enough for a refusal, even when its partner is missing, so a
    /// lone key is never overwritten.
    /// </summary>
    [Theory]
    [InlineData("PublicKey.xml")]
    [InlineData("PrivateKey.txt")]
    [InlineData("ManifestPublicKey.txt")]
    [InlineData("ManifestSigningKey.pem")]
    public void Refuses_to_replace_existing_keys_without_force(string existing)
    {
        Directory.CreateDirectory(_ws.Keys);
        File.WriteAllText(Path.Combine(_ws.Keys, existing), "old key");

        var run = PackagerRun.Of("keys", "new", "--out", _ws.Keys);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(["packager: keys exist in " + _ws.Keys + "; pass --force to replace them"], run.ErrorLines);
        // The planted file and the workspace's own settings file are all that may exist, so no
        // partial set of keys was written. Path.Combine matches the platform's separators in the
        // list.
        Assert.Equal([Path.Combine("keys", existing), "shellsettings.json"], _ws.Files());
        Assert.Equal("old key", File.ReadAllText(Path.Combine(_ws.Keys, existing)));
    }

    [Fact]
    public void A_folder_with_only_the_data_file_pair_gets_the_manifest_pair_and_keeps_its_keys()
    {
        PackagerRun.Of("keys", "new", "--out", _ws.Keys);
        // Both manifest files go, leaving a complete data file pair; this is the case that is
        // filled up instead of refused.
        File.Delete(Path.Combine(_ws.Keys, "ManifestPublicKey.txt"));
        File.Delete(Path.Combine(_ws.Keys, "ManifestSigningKey.pem"));
        var dataKey = File.ReadAllText(Path.Combine(_ws.Keys, "PrivateKey.txt"));

        var run = PackagerRun.Of("keys", "new", "--out", _ws.Keys);

        Assert.Equal((0, ""), (run.ExitCode, run.Error));
        Assert.Contains("ManifestPublicKey.txt", run.Output);
        Assert.Contains("the other keys there are kept", run.Output);
        Assert.Equal(dataKey, File.ReadAllText(Path.Combine(_ws.Keys, "PrivateKey.txt")));
        Assert.True(File.Exists(Path.Combine(_ws.Keys, "ManifestSigningKey.pem")));
        // The folder now has both pairs, so a further run without --force is refused again.
        Assert.Equal(2, PackagerRun.Of("keys", "new", "--out", _ws.Keys).ExitCode);
    }

    [Fact]
    public void Force_replaces_both_pairs()
    {
        PackagerRun.Of("keys", "new", "--out", _ws.Keys);
        // Both private files are read before the forced run, since it overwrites them. New random
        // keys must differ from these texts.
        var before = File.ReadAllText(Path.Combine(_ws.Keys, "PrivateKey.txt"));
        var manifestBefore = File.ReadAllText(Path.Combine(_ws.Keys, "ManifestSigningKey.pem"));

        var run = PackagerRun.Of("keys", "new", "--out", _ws.Keys, "--force");

        Assert.Equal(0, run.ExitCode);
        Assert.NotEqual(before, File.ReadAllText(Path.Combine(_ws.Keys, "PrivateKey.txt")));
        Assert.NotEqual(manifestBefore, File.ReadAllText(Path.Combine(_ws.Keys, "ManifestSigningKey.pem")));
        // Exactly the four key files remain beside the settings, so replacing leaves no backup or
        // temporary file behind.
        Assert.Equal(["keys/ManifestPublicKey.txt", "keys/ManifestSigningKey.pem", "keys/PrivateKey.txt", "keys/PublicKey.xml", "shellsettings.json"],
            _ws.Files().Select(f => f.Replace('\\', '/')));
    }
}
