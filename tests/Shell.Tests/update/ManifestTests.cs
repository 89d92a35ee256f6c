/*
 * Pins the JSON form of the update manifest, the bundle names it accepts, how entries compare and
 * print, and how a digest is put into a file name and taken out again. Most tests pass literal
 * JSON to ABConfig.FromJson, which gives either a whole manifest or null; one bad entry refuses
 * all of it. A refusal for a bad name is also checked through the error line captured by the
 * host's log.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

/// <summary>
/// The log level is set through a static call, and xUnit does not run classes of one collection in
/// parallel, so such a change cannot disturb another class in it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ManifestTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Manifest_is_written_compactly_in_member_order_with_nulls()
    {
        var config = new ABConfig { ResVersion = 7 };
        // The largest value a ulong holds must come out as plain digits, neither rounded nor
        // negative. The next entry leaves md5 and size unset and must still write both, as null
        // and 0.
        config.BundleInfoList.Add(new SingleBundleInfo { bundleName = "ui/main.ab", md5 = "0123456789abcdef0123456789abcdef", size = 18446744073709551615 });
        config.BundleInfoList.Add(new SingleBundleInfo { bundleName = "b.ab" });

        Assert.Equal(
            "{\"ResVersion\":7,\"BundleInfoList\":[{\"bundleName\":\"ui/main.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":18446744073709551615},"
            + "{\"bundleName\":\"b.ab\",\"md5\":null,\"size\":0}]}",
            JsonHelper.SerializeObject(config));
        Assert.Equal("{\"ResVersion\":0,\"BundleInfoList\":[]}", JsonHelper.SerializeObject(new ABConfig()));
    }

    [Fact]
    public void Manifest_reads_in_any_member_order_ignoring_unknown_members_and_keeping_defaults()
    {
        var config = ABConfig.FromJson(
            "{\"extra\":{\"x\":1},\"BundleInfoList\":[{\"size\":5,\"bundleName\":\"a.ab\",\"note\":\"n\"}],\"ResVersion\":12}")!;

        Assert.Equal(12, config.ResVersion);
        var entry = Assert.Single(config.BundleInfoList);
        Assert.Equal(("a.ab", null, 5UL), (entry.bundleName, entry.md5, entry.size));
        // An explicit null for the list and a missing list both end as an empty list, so callers
        // can loop without a null check.
        Assert.Empty(ABConfig.FromJson("{\"ResVersion\":1,\"BundleInfoList\":null}")!.BundleInfoList);
        Assert.Empty(ABConfig.FromJson("{}")!.BundleInfoList);
    }

    /// <summary>
    /// Cut-off text, a word where a number belongs and a negative value for the unsigned size give
    /// null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"ResVersion\":")]
    [InlineData("{\"ResVersion\":\"high\"}")]
    [InlineData("{\"BundleInfoList\":[{\"bundleName\":\"a.ab\",\"size\":-1}]}")]
    [InlineData("")]
    public void Unreadable_manifest_gives_no_record(string json) => Assert.Null(ABConfig.FromJson(json));

    /// <summary>
    /// A name is judged by its parts between forward slashes: an empty, "." or ".." part is refused
    /// wherever it stands, as are backslashes, colons and control characters. The manifest's own
    /// file name is reserved in any letter case, also with a further dotted suffix or as a folder,
    /// since a bundle there would collide with the manifest and the files beside it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.ab")]
    [InlineData("ui/../../outside.ab")]
    [InlineData("ui/..")]
    [InlineData("ui\\main.ab")]
    [InlineData("C:evil.ab")]
    [InlineData("c:/evil.ab")]
    [InlineData("main.ab:stream")]
    [InlineData("bad\nname.ab")]
    [InlineData("tab\tname.ab")]
    [InlineData("nul\u0000.ab")]
    [InlineData("ui//main.ab")]
    [InlineData("./main.ab")]
    [InlineData("ui/")]
    [InlineData("ABconfig.json")]
    [InlineData("abconfig.JSON.sig")]
    [InlineData("ABconfig.json.install/x.ab")]
    public void Manifest_with_a_path_escaping_or_empty_name_is_refused_whole_with_one_error(string name)
    {
        // The first entry is valid, so a null result shows that it is not kept on its own.
        // ToString quotes and escapes the name, which lets control characters and backslashes
        // arrive as proper JSON and be refused for the name itself.
        var json = "{\"ResVersion\":3,\"BundleInfoList\":[{\"bundleName\":\"fine.ab\",\"md5\":\"m\"},{\"bundleName\":"
            + Newtonsoft.Json.JsonConvert.ToString(name) + ",\"md5\":\"m\"}]}";

        Assert.Null(ABConfig.FromJson(json));
        var error = Assert.Single(_host.Log.Messages(LogSeverity.Error));
        // Entries are counted from 0, so the second one is reported as entry 1.
        Assert.StartsWith("ABConfig,FromJson error,manifest refused,entry 1,", error);
        // One of the names contains a line break; it must not split the error over two log lines.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// A name that is also another one's folder cannot exist on disk: "zz" would have to be a file
    /// and a folder at once. The rows give both orders, a deeper level and an unrelated entry in
    /// between, so comparing neighbours would not be enough.
    /// </summary>
    [Theory]
    [InlineData("{\"BundleInfoList\":[{\"bundleName\":\"a.ab\"},{\"bundleName\":\"a.ab\"}]}")]
    [InlineData("{\"BundleInfoList\":[{\"bundleName\":\"a.ab\"},null]}")]
    [InlineData("{\"BundleInfoList\":[{\"md5\":\"x\"}]}")]
    [InlineData("{\"BundleInfoList\":[{\"bundleName\":\"zz\"},{\"bundleName\":\"zz/x.ab\"}]}")]
    [InlineData("{\"BundleInfoList\":[{\"bundleName\":\"ui/deep/x.ab\"},{\"bundleName\":\"a.ab\"},{\"bundleName\":\"ui\"}]}")]
    [InlineData("{\"BundleInfoList\":[{\"bundleName\":\"ui/deep\"},{\"bundleName\":\"ui/deep/x.ab\"}]}")]
    public void Manifest_with_a_repeated_null_or_missing_name_or_a_name_that_is_another_ones_folder_is_refused(string json)
    {
        Assert.Null(ABConfig.FromJson(json));
        Assert.Single(_host.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// The near misses of the refused names: ".." inside a longer part is no step upwards, the
    /// manifest's name is free below a folder, and "ABconfig.jsonx.ab" goes on without a dot after
    /// "json".
    /// </summary>
    [Theory]
    [InlineData("ui/main.ab")]
    [InlineData("deep/er/path/x.dll.bytes")]
    [InlineData("a..b.ab")]
    [InlineData("名字 with space.ab")]
    [InlineData("dlc_music.ab")]
    [InlineData("ui/ABconfig.json")]
    [InlineData("ABconfig.jsonx.ab")]
    public void Names_with_forward_slash_folders_and_ordinary_characters_stay_valid(string name)
    {
        var config = ABConfig.FromJson("{\"BundleInfoList\":[{\"bundleName\":" + Newtonsoft.Json.JsonConvert.ToString(name) + "}]}");
        Assert.Equal(name, Assert.Single(config!.BundleInfoList).bundleName);
    }

    /// <summary>
    /// A clash needs the whole name followed by a slash; "zzz" and "zz.ab" merely begin like the
    /// folder "zz".
    /// </summary>
    [Fact]
    public void Names_that_share_a_folder_or_only_begin_alike_stay_valid()
    {
        var config = ABConfig.FromJson("{\"BundleInfoList\":[{\"bundleName\":\"zz/a.ab\"},{\"bundleName\":\"zz/b.ab\"},{\"bundleName\":\"zzz\"},{\"bundleName\":\"zz.ab\"}]}");
        Assert.Equal(4, config!.BundleInfoList.Count);
    }

    [Fact]
    public void Same_name_in_other_letter_case_is_a_different_bundle()
    {
        var config = ABConfig.FromJson("{\"BundleInfoList\":[{\"bundleName\":\"A.ab\"},{\"bundleName\":\"a.ab\"}]}");
        Assert.Equal(2, config!.BundleInfoList.Count);
    }

    /// <summary>
    /// Unset versions are written as null and must come back as null, not as empty strings.
    /// </summary>
    [Fact]
    public void Forced_update_version_record_reads_back_with_both_versions_missing()
    {
        var text = JsonHelper.SerializeObject(new HotfixInfoFile { NeedForceUpdate = true });
        Assert.Equal("{\"VersionName\":null,\"VersionCode\":null,\"NeedForceUpdate\":true}", text);

        var back = JsonHelper.DeserializeObject<HotfixInfoFile>(text)!;
        Assert.Null(back.VersionName);
        Assert.Null(back.VersionCode);
        Assert.True(back.NeedForceUpdate);
    }

    /// <summary>
    /// The sizes always differ, 1 against 999, so the rows expecting true show that size plays no
    /// part. Letter case counts in both fields, a null md5 is not the same as an empty one, and the
    /// comparison is made in both directions.
    /// </summary>
    [Theory]
    [InlineData("a.ab", "abc", "a.ab", "abc", true)]
    [InlineData("a.ab", "abc", "a.ab", "ABC", false)]
    [InlineData("a.ab", "abc", "A.ab", "abc", false)]
    [InlineData(null, null, null, null, true)]
    [InlineData("a.ab", null, "a.ab", "", false)]
    public void Entries_are_equal_by_name_and_digest_only(string? n1, string? m1, string? n2, string? m2, bool equal)
    {
        var a = new SingleBundleInfo { bundleName = n1, md5 = m1, size = 1 };
        var b = new SingleBundleInfo { bundleName = n2, md5 = m2, size = 999 };
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals(a));
    }

    [Fact]
    public void Entry_is_unequal_to_null_and_other_types_and_hashes_by_identity()
    {
        var a = new SingleBundleInfo { bundleName = "a.ab", md5 = "m" };
        Assert.False(a.Equals(null));
        Assert.False(a.Equals("a.ab"));
        // Fifty entries with the same content are hashed because two identity hashes might
        // coincide by chance, while fifty equal ones would mean the content is being hashed.
        var hashes = Enumerable.Range(0, 50).Select(_ => new SingleBundleInfo { bundleName = "a.ab", md5 = "m" }.GetHashCode());
        Assert.True(hashes.Distinct().Count() > 1);
    }

    [Fact]
    public void Entry_text_is_empty_while_logging_is_off()
    {
        var entry = new SingleBundleInfo { bundleName = "a.ab", md5 = "m", size = 12345 };
        Assert.Equal("bundleName = a.ab,md5 = m,size = 12345", entry.ToString());
        // Must follow the first assertion, which needs logging still on to get the full text.
        LogUtil.SetLogLevel(E_LogLevel.None);
        Assert.Equal("", entry.ToString());
    }

    /// <summary>
    /// "a.b.ab" splits at its last dot into "a.b" and ".ab", and "_0123abcd" goes between them.
    /// Without a dot the digest goes to the end; ".hidden" counts as all extension, so nothing
    /// stands before the underscore.
    /// </summary>
    [Theory]
    [InlineData("a.b.ab", "0123abcd", "a.b_0123abcd.ab")]
    [InlineData("ui/main.ab", "d", "main_d.ab")]
    [InlineData("noext", "ff", "noext_ff")]
    [InlineData("deep/x/.hidden", "aa", "_aa.hidden")]
    public void Digest_is_put_before_the_last_extension_and_the_folder_dropped(string name, string md5, string expected) =>
        Assert.Equal(expected, Util.AppendHashToAssetBundleName(name, md5));

    /// <summary>
    /// The seven digits of "_1234567" are too few and stay. In "x_deadbeefzz.ab" the match stops at
    /// the first character that is not hex, leaving "zz" behind; upper case counts as hex too, and
    /// two suffixes in a row both go.
    /// </summary>
    [Theory]
    [InlineData("a.b_0123abcd.ab", "a.b.ab")]
    [InlineData("level_1234567", "level_1234567")]
    [InlineData("main_0123456789ABCDEFabcdef0123456789.ab", "main.ab")]
    [InlineData("x_deadbeef_cafebabe.ab", "x.ab")]
    [InlineData("x_deadbeefzz.ab", "xzz.ab")]
    [InlineData("plain.ab", "plain.ab")]
    public void Digest_suffixes_of_eight_or_more_hex_digits_are_removed_anywhere(string name, string expected) =>
        Assert.Equal(expected, Util.RemoveHashFromAssetBundleName(name));

    /// <summary>
    /// The folder "ui/" is lost when the digest is added, so the way back gives "main.ab" and not
    /// the full bundle name.
    /// </summary>
    [Fact]
    public void Appending_then_removing_the_digest_gives_the_file_name_back()
    {
        var md5 = "0123456789abcdef0123456789abcdef";
        Assert.Equal("main.ab", Util.RemoveHashFromAssetBundleName(Util.AppendHashToAssetBundleName("ui/main.ab", md5)));
    }
}
