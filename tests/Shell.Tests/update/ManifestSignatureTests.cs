/*
 * Checks that a manifest's signature covers its exact bytes and that each kind of damage gets its
 * own reason. ManifestSignature.Sign makes Base64 text with the private key, and FindProblem
 * returns null for a good signature or a text naming the problem. The tests share one manifest and
 * one key pair, and damage copies of the signature.
 */
using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;

namespace Shell.Tests.update;

public sealed class ManifestSignatureTests
{
    private static readonly byte[] Manifest = "{\"ResVersion\":13,\"BundleInfoList\":[]}"u8.ToArray();
    /// <summary>
    /// Made once per run and only read afterwards, so the tests can share it.
    /// </summary>
    private static readonly (string Public, string Private) Keys = ManifestSignature.CreateKeyPair();

    private static byte[] SignatureFile(byte[] manifest) => Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifest, Keys.Private));

    [Fact]
    public void A_signature_verifies_over_exactly_the_bytes_signed()
    {
        var signature = SignatureFile(Manifest);

        Assert.Null(ManifestSignature.FindProblem(Manifest, signature, Keys.Public));
        // A line break after the Base64 text is accepted, as a text tool may leave one at the end
        // of a file.
        Assert.Null(ManifestSignature.FindProblem(Manifest, [.. signature, (byte)'\n'], Keys.Public));
        // The same JSON content in another member order still fails: the check is on bytes, so a
        // manifest must not be reformatted after signing.
        var reordered = "{\"BundleInfoList\":[],\"ResVersion\":13}"u8.ToArray();
        Assert.Equal("the signature does not match", ManifestSignature.FindProblem(reordered, signature, Keys.Public));
        Assert.Equal("the signature does not match", ManifestSignature.FindProblem([.. Manifest, (byte)' '], signature, Keys.Public));
    }

    public static TheoryData<string, string> BadSignatures => new()
    {
        { "missing", "the signature is missing" },
        { "empty", "the signature is missing" },
        { "truncated", "the signature does not match" },
        { "flipped", "the signature does not match" },
        { "not base64", "the signature is not Base64 text" },
        { "other key", "the signature does not match" },
        { "huge", "the signature file is too long" },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void A_missing_wrong_or_truncated_signature_is_refused_with_the_reason(string damage, string problem)
    {
        var good = SignatureFile(Manifest);
        var text = Encoding.ASCII.GetString(good);
        // The truncated and flipped cases are encoded again after the damage, so they are still
        // proper Base64 and fail only at the comparison. The default arm serves the "huge" case,
        // whose 5,000 bytes are refused for length.
        byte[]? signature = damage switch
        {
            "missing" => null,
            "empty" => [],
            "truncated" => Encoding.ASCII.GetBytes(Convert.ToBase64String(Convert.FromBase64String(text)[..^4])),
            "flipped" => Flip(Convert.FromBase64String(text)),
            "not base64" => "not a signature!"u8.ToArray(),
            "other key" => Encoding.ASCII.GetBytes(ManifestSignature.Sign(Manifest, ManifestSignature.CreateKeyPair().PrivateKeyPem)),
            _ => new byte[5000],
        };

        Assert.Equal(problem, ManifestSignature.FindProblem(Manifest, signature, Keys.Public));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bm90IGEga2V5")]
    [InlineData("%%%")]
    public void Without_a_usable_public_key_nothing_verifies(string publicKey)
    {
        var problem = ManifestSignature.FindProblem(Manifest, SignatureFile(Manifest), publicKey);

        Assert.NotNull(problem);
        // The text names the setting, so a bad key is not mistaken for a bad signature.
        Assert.Contains("ManifestPublicKey", problem);
    }

    [Fact]
    public void Keys_of_another_curve_are_refused_for_signing_and_checking()
    {
        // A well-formed key on the wrong curve. Signing throws, while checking returns a problem
        // text as it does for other bad input.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        Assert.Throws<FormatException>(() => ManifestSignature.Sign(Manifest, p384.ExportPkcs8PrivateKeyPem()));
        Assert.Equal("ManifestPublicKey is not a P-256 public key",
            ManifestSignature.FindProblem(Manifest, SignatureFile(Manifest), Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
    }

    /// <summary>
    /// Changes one bit of the last byte in place, keeping the length. The caller hands over a
    /// freshly decoded array, so no shared data is altered.
    /// </summary>
    private static byte[] Flip(byte[] der)
    {
        der[^1] ^= 0x01;
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(der));
    }
}
