/*
 * Checks BundleCheck, which compares a bundle file on disk with the size and MD5 of its manifest
 * entry. FindFileProblem returns null for a match and otherwise a text giving the reason;
 * HasCheckableDigest judges the digest's form alone, without a file.
 */
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

public sealed class BundleCheckTests
{
    private static readonly byte[] Bytes = [1, 2, 3, 4, 5];

    /// <summary>
    /// By default describes Bytes exactly, so a test overrides only the part it wants wrong.
    /// </summary>
    private static SingleBundleInfo Entry(ulong size = 5, string? md5 = null) =>
        new() { bundleName = "a.ab", size = size, md5 = md5 ?? Convert.ToHexStringLower(MD5.HashData(Bytes)) };

    [Fact]
    public void The_described_bytes_pass()
    {
        using var folder = new TempFolder();
        var path = folder["a.ab"];
        File.WriteAllBytes(path, Bytes);

        Assert.Null(BundleCheck.FindFileProblem(Entry(), path));
    }

    /// <summary>
    /// Null data means no file is written. Length is reported ahead of the digest: four bytes have
    /// a wrong MD5 too, yet the text speaks of "4 bytes instead of 5". The last row holds the right
    /// bytes with the right digest in capitals, which still fails because the comparison is
    /// case-sensitive.
    /// </summary>
    public static TheoryData<byte[]?, ulong, string?, string> Mismatches => new()
    {
        { null, 5, null, "no bytes" },
        { [], 5, null, "0 bytes instead of 5" },
        { [1, 2, 3, 4], 5, null, "4 bytes instead of 5" },
        { [1, 2, 3, 4, 5, 6], 5, null, "6 bytes instead of 5" },
        { [1, 2, 3, 4, 6], 5, null, "MD5 " },
        { [1, 2, 3, 4, 5], 5, "7CFDD07889B3295D6A550914AB35E068", "MD5 7cfdd07889b3295d6a550914ab35e068 instead of 7CFDD07889B3295D6A550914AB35E068" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Wrong_length_or_digest_or_no_file_fail_with_the_reason(byte[]? data, ulong size, string? md5, string problem)
    {
        using var folder = new TempFolder();
        var path = folder["a.ab"];
        if (data is not null)
            File.WriteAllBytes(path, data);

        var found = BundleCheck.FindFileProblem(Entry(size, md5), path);

        Assert.NotNull(found);
        Assert.StartsWith(problem, found);
    }

    /// <summary>
    /// After the valid digest come capitals, 31 digits, a "g" in the last place and null.
    /// </summary>
    [Theory]
    [InlineData("7cfdd07889b3295d6a550914ab35e068", true)]
    [InlineData("7CFDD07889B3295D6A550914AB35E068", false)]
    [InlineData("7cfdd07889b3295d6a550914ab35e06", false)]
    [InlineData("7cfdd07889b3295d6a550914ab35e06g", false)]
    [InlineData(null, false)]
    public void Only_32_lowercase_hex_digits_can_ever_match(string? md5, bool checkable) =>
        Assert.Equal(checkable, BundleCheck.HasCheckableDigest(new SingleBundleInfo { md5 = md5 }));
}
