/*
 * Follows a manifest that grows bundle by bundle while a download runs. The first Add writes the
 * manifest file, later ones append a line each to a record beside it, and Fold merges the record
 * into the manifest and deletes it. Load does the same merge for files left by a killed run, so
 * the newline that ends a record line decides whether its entry counts.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

public sealed class TemporaryManifestTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string ManifestPath => _folder["ABconfig.json"];

    private string RecordPath => ManifestPath + TemporaryManifest.RECORD_SUFFIX;

    /// <summary>
    /// The size follows from the number, so the literal entry b4 in the rows below has size 104.
    /// </summary>
    private static SingleBundleInfo Entry(int i, string md5 = "0123456789abcdef0123456789abcdef") =>
        new() { bundleName = $"set/b{i}.ab", md5 = md5, size = (ulong)(100 + i) };

    private static string Json(ABConfig manifest) => JsonHelper.SerializeObject(manifest);

    [Fact]
    public void Each_bundle_after_the_first_adds_one_line_and_the_fold_leaves_the_manifest_file_alone_at_rest()
    {
        using var temp = new TemporaryManifest(ManifestPath);
        temp.Add(Entry(1), resVersion: 13);
        var first = File.ReadAllText(ManifestPath);

        for (var i = 2; i <= 50; i++)
        {
            // False means the name was new; true, as in the next test, means an earlier entry was
            // replaced.
            Assert.False(temp.Add(Entry(i), resVersion: 13));
            // The manifest file is not written again, the record grows by the one entry.
            Assert.Equal(first, File.ReadAllText(ManifestPath));
            // The first bundle is in the manifest file, so after bundle 2 the record has one line
            // and after bundle 50 it has 49.
            Assert.Equal(i - 1, File.ReadAllLines(RecordPath).Length);
            Assert.EndsWith(JsonHelper.SerializeObject(Entry(i)) + "\n", File.ReadAllText(RecordPath), StringComparison.Ordinal);
        }
        temp.Fold();

        Assert.False(File.Exists(RecordPath));
        Assert.Equal(Json(new ABConfig { ResVersion = 13, BundleInfoList = [.. Enumerable.Range(1, 50).Select(i => Entry(i))] }), File.ReadAllText(ManifestPath));
    }

    [Fact]
    public void A_bundle_recorded_again_takes_its_earlier_entry_s_place()
    {
        using var temp = new TemporaryManifest(ManifestPath);
        temp.Add(Entry(1), 13);
        temp.Add(Entry(2), 13);

        // The new digest takes the first position in the folded list instead of being added at the
        // end.
        Assert.True(temp.Add(Entry(1, "ffffffffffffffffffffffffffffffff"), 13));
        temp.Fold();

        Assert.Equal(Json(new ABConfig { ResVersion = 13, BundleInfoList = [Entry(1, "ffffffffffffffffffffffffffffffff"), Entry(2)] }), File.ReadAllText(ManifestPath));
    }

    /// <summary>
    /// The third and fourth rows differ by the final newline alone: without it even complete JSON
    /// counts as torn and three entries remain, with it b4 is the fourth.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData("{\"bundleName\":\"set/b4.ab\",\"md5\":\"0123", 3)]
    [InlineData("{\"bundleName\":\"set/b4.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":104}", 3)]
    [InlineData("{\"bundleName\":\"set/b4.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":104}\n", 4)]
    public void Loading_what_a_killed_run_left_folds_the_record_in_and_passes_over_a_torn_last_line(string lastLine, int kept)
    {
        File.WriteAllText(ManifestPath, Json(new ABConfig { ResVersion = 13, BundleInfoList = [Entry(1)] }));
        File.WriteAllText(RecordPath, JsonHelper.SerializeObject(Entry(2)) + "\n" + JsonHelper.SerializeObject(Entry(3)) + "\n" + lastLine);
        using var temp = new TemporaryManifest(ManifestPath);

        Assert.True(temp.Load());

        var expected = new ABConfig { ResVersion = 13, BundleInfoList = [.. Enumerable.Range(1, kept).Select(i => Entry(i))] };
        Assert.Equal(Json(expected), Json(temp.Manifest!));
        Assert.Equal(Json(expected), File.ReadAllText(ManifestPath));
        Assert.False(File.Exists(RecordPath));
    }

    /// <summary>
    /// A line ended by a newline was written whole, so failing to read it is damage and not a torn
    /// end, and the load gives false. The last row is readable JSON whose name leads out of the
    /// folder. A null manifest stands for a valid one, so that the record alone is at fault.
    /// </summary>
    [Theory]
    [InlineData("{broken", "")]
    [InlineData(null, "not an entry\n")]
    [InlineData(null, "{\"bundleName\":\"../out.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":1}\n")]
    public void A_manifest_or_a_whole_record_line_that_does_not_read_makes_the_load_fail_and_changes_nothing(string? manifest, string record)
    {
        File.WriteAllText(ManifestPath, manifest ?? Json(new ABConfig { ResVersion = 13, BundleInfoList = [Entry(1)] }));
        File.WriteAllText(RecordPath, record);
        var before = File.ReadAllText(ManifestPath);
        using var temp = new TemporaryManifest(ManifestPath);

        Assert.False(temp.Load());

        Assert.Equal(before, File.ReadAllText(ManifestPath));
        // Both files keep their text after a failed load, so nothing is half merged.
        Assert.Equal(record, File.ReadAllText(RecordPath));
    }

    [Fact]
    public void Without_either_file_nothing_is_loaded_or_written()
    {
        using var temp = new TemporaryManifest(ManifestPath);

        // Missing files are an ordinary first run and not a failure: the load gives true with a
        // null Manifest, and folding then must not create an empty file.
        Assert.True(temp.Load());
        temp.Fold();

        Assert.Null(temp.Manifest);
        Assert.False(File.Exists(ManifestPath));
    }
}
