/*
 * Checks the rule that keeps older or swapped manifests out: Raise records an installed manifest's
 * version and digest in a file, and FindProblem compares an offered manifest with that record and
 * the local version, giving null or the reason for refusal. The record holds for one application
 * version, and a damaged one counts as absent.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

[Collection(ProcessWide.Name)]
public sealed class ReleaseFloorTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _host.Dispose();
    }

    private string RecordPath => _folder[ReleaseFloor.FILE_NAME];

    /// <summary>
    /// Each call makes a new object on the same file, so whatever a later check knows has passed
    /// through the disk, as after a restart.
    /// </summary>
    private ReleaseFloor Floor(string versionName = "1.4.2", string versionCode = "7") => new(RecordPath, versionName, versionCode);

    private static ABConfig Manifest(int resVersion, string md5 = "0123456789abcdef0123456789abcdef") => new()
    {
        ResVersion = resVersion,
        BundleInfoList = [new SingleBundleInfo { bundleName = "a.ab", md5 = md5, size = 3 }],
    };

    /// <summary>
    /// In the row 13, 11 the later and lower install leaves the floor at 13, so 12 is still
    /// refused; a version equal to the floor passes with the same content.
    /// </summary>
    public static TheoryData<int[], int, string?> Judged => new()
    {
        // installs in order, the server's version, the problem
        { [], 5, null },
        { [13], 12, "its ResVersion 12 is below the local 13" },
        { [13, 11], 12, "its ResVersion 12 is below the local 13" },
        { [13], 13, null },
        { [13], 14, null },
        { [11, 13], 13, null },
    };

    [Theory]
    [MemberData(nameof(Judged))]
    public void The_floor_is_the_highest_version_ever_installed_and_an_older_install_never_lowers_it(int[] installs, int server, string? problem)
    {
        foreach (var version in installs)
            Floor().Raise(Manifest(version));

        Assert.Equal(problem, Floor().FindProblem(Manifest(server), localResVersion: 0));
    }

    [Fact]
    public void The_local_version_counts_when_it_is_higher_than_the_floor()
    {
        Floor().Raise(Manifest(11));

        // The higher of floor 11 and local 13 decides, so 12 is refused.
        Assert.Equal("its ResVersion 12 is below the local 13", Floor().FindProblem(Manifest(12), localResVersion: 13));
    }

    [Fact]
    public void At_the_floor_only_the_content_installed_there_passes_and_a_new_install_there_takes_its_place()
    {
        var other = Manifest(13, "ffffffffffffffffffffffffffffffff");
        Floor().Raise(Manifest(13));
        Assert.Equal("its ResVersion 13 is the installed one but its content differs", Floor().FindProblem(other, 0));

        // Raising at the same version replaces the recorded digest, after which the first content
        // is the one refused.
        Floor().Raise(other);

        Assert.Null(Floor().FindProblem(other, 0));
        Assert.NotNull(Floor().FindProblem(Manifest(13), 0));
    }

    /// <summary>
    /// A difference in either the name or the code is enough to set the record aside.
    /// </summary>
    [Theory]
    [InlineData("1.4.3", "7")]
    [InlineData("1.4.2", "8")]
    public void A_record_of_another_application_version_counts_as_none(string versionName, string versionCode)
    {
        Floor().Raise(Manifest(13));

        Assert.Null(Floor(versionName, versionCode).FindProblem(Manifest(2), 0));
        // Starts anew at 2 instead of keeping 13, which the message below shows by naming 2.
        Floor(versionName, versionCode).Raise(Manifest(2));
        Assert.Equal("its ResVersion 1 is below the local 2", Floor(versionName, versionCode).FindProblem(Manifest(1), 0));
    }

    /// <summary>
    /// "null" is valid JSON that yields no object, so it takes another way to the same result than
    /// text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("null")]
    public void A_record_that_does_not_read_counts_as_none_with_a_warning_and_the_next_install_writes_it_anew(string damage)
    {
        File.WriteAllText(RecordPath, damage);

        Assert.Null(Floor().FindProblem(Manifest(1), 0));
        Assert.Contains("ResourceUpdateManager,ReleaseFloor,the record does not read,taken as absent:" + RecordPath, _host.Log.Messages(LogSeverity.Warning));
        Floor().Raise(Manifest(4));
        Assert.Equal("{\"ResVersion\":4,\"ManifestSha256\":\"" + Sha256(JsonHelper.SerializeObject(Manifest(4)))
            + "\",\"VersionName\":\"1.4.2\",\"VersionCode\":\"7\"}", File.ReadAllText(RecordPath));
        // The record is alone in its folder, so writing it leaves no helper file behind.
        Assert.Equal([ReleaseFloor.FILE_NAME], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Worked out here independently of ReleaseFloor.Digest, so the stored form is pinned:
    /// lower-case hex over the UTF-8 bytes of the manifest's JSON.
    /// </summary>
    private static string Sha256(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}
