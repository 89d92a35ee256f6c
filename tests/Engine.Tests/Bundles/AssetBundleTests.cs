/*
 * Checks how bundles, zip archives with a bundle.json at their root, are opened, read and unloaded
 * through the engine host. Sound images come from BundleBuilder, while RawZip writes chosen
 * entries as given, which is how the faulty ones are made. An open bundle is reached in three
 * ways: directly, as a resource source once it is added to the host's sources, and through the
 * host's scenes. Faults in the archive or its manifest stop the opening, whereas a faulty scene
 * file or damaged asset data shows only when that part is read.
 */
using System.Text;
using Engine.Tests.Support;
using GameShell.Engine.Bundles;
using GameShell.Engine.Logging;
using GameShell.Engine.Resources;
using GameShell.Tests.Support;

namespace Engine.Tests.Bundles;

[Collection(ProcessWide.Name)]
public sealed class AssetBundleTests : IDisposable
{
    private const string EmptyScene = """{"objects":[]}""";

    /// <summary>
    /// Each test case gets its own host, so the counts of open bundles and logged errors start from
    /// nothing.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name "ui" goes into the image and is what Find and the check for a second opening go by,
    /// not the file name. The Chinese text makes a wrong decoding visible.
    /// </summary>
    private static byte[] Sample() => new BundleBuilder("ui")
        .AddAsset("logo.png", [1, 2, 3])
        .AddAsset("text/hello.txt", Encoding.UTF8.GetBytes("你好"))
        .AddScene("title", Encoding.UTF8.GetBytes(EmptyScene))
        .Build();

    [Fact]
    public void A_bundle_from_memory_reads_its_assets_by_name_and_serves_as_a_resource_source_until_unloaded()
    {
        var bundle = _host.Host.Bundles.LoadFromMemory(Sample(), "sample");

        Assert.Equal("ui", bundle.Name);
        Assert.Equal(["logo.png", "text/hello.txt"], bundle.AssetNames);
        Assert.Equal(["title"], bundle.SceneNames);
        Assert.Equal([1, 2, 3], bundle.GetBytes("logo.png"));
        // Lookups go by the names the manifest lists, not by archive paths, so neither the path
        // with its assets/ prefix nor the manifest itself can be read as an asset.
        Assert.Null(bundle.GetBytes("assets/logo.png"));
        Assert.Null(bundle.GetBytes("bundle.json"));
        _host.Host.Resources.Sources.Add(bundle);
        // Found without its .txt extension, and only because the bundle was added to the sources
        // on the line before. The scene below needs no such step.
        Assert.Equal("你好", _host.Host.Resources.LoadText("text/hello"));
        Assert.Same(bundle, _host.Host.Bundles.Find("ui"));
        Assert.True(_host.Host.Scenes.Exists("title"));

        bundle.Unload();
        // The second call must do nothing, so code that shares a bundle need not track who
        // unloaded it.
        bundle.Unload();

        Assert.True(bundle.IsUnloaded);
        Assert.Null(bundle.GetBytes("logo.png"));
        Assert.Empty(bundle.ListNames());
        // The bundle is still in the source list, as nothing here removes it. Once unloaded it
        // must answer as an empty source instead of failing the lookup.
        Assert.Null(_host.Host.Resources.LoadText("text/hello"));
        Assert.Null(_host.Host.Bundles.Find("ui"));
        Assert.False(_host.Host.Scenes.Exists("title"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_asked_of_a_source_by_name_opens_from_its_file_when_it_lies_in_one_else_from_its_bytes(bool inFolder)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder["sub"]);
        File.WriteAllBytes(folder["sub/ui.ab"], Sample());
        IResourceSource source = inFolder ? new FolderResourceSource(folder.Path) : new MemoryResourceSource().Add("sub/ui.ab", Sample());

        var bundle = _host.Host.Bundles.LoadFromSource(source, "sub/ui.ab");

        // The origin shows which way was taken: a full path when the source has a real file, and
        // just the entry name when only bytes were available.
        Assert.Equal(inFolder ? Path.Combine(folder.Path, "sub/ui.ab") : "sub/ui.ab", bundle.Origin);
        Assert.Equal([1, 2, 3], bundle.GetBytes("logo.png"));
        Assert.Equal("Cannot open bundle none.ab: the source has no entry of that name",
            Assert.Throws<BundleLoadException>(() => _host.Host.Bundles.LoadFromSource(source, "none.ab")).Message);
        // The path climbs out of the folder and straight back in, so it would lead to the existing
        // ui.ab. It is still refused, because the rule is about the form of the name and not where
        // it ends up.
        Assert.Null(source.PathOf("../" + Path.GetFileName(folder.Path) + "/sub/ui.ab"));
    }

    [Fact]
    public void A_bundle_file_stays_readable_while_it_is_replaced_and_one_name_is_open_once()
    {
        using var folder = new TempFolder();
        var path = folder["ui.ab"];
        File.WriteAllBytes(path, Sample());
        var bundle = _host.Host.Bundles.LoadFromFile(path);

        // An install moves a new file over the old one while the game still reads it.
        File.WriteAllBytes(folder["ui.ab.new"], Sample());
        File.Move(folder["ui.ab.new"], path, overwrite: true);
        // Both files hold the same bytes, so this shows that reading goes on after the move, not
        // which of the two is read.
        Assert.Equal([1, 2, 3], bundle.GetBytes("logo.png"));
        Assert.Equal(path, bundle.Origin);

        // The clash is over the name inside the bundle, so the same content under another path
        // would be turned down as well.
        var twice = Assert.Throws<BundleLoadException>(() => _host.Host.Bundles.LoadFromFile(path));
        Assert.Contains("a bundle named 'ui' is open already", twice.Message);
        Assert.Same(bundle, Assert.Single(_host.Host.Bundles.Loaded));

        bundle.Unload();
        var again = _host.Host.Bundles.LoadFromFile(path);
        // A restart unloads what is open: the reference kept from before reports it, and the
        // host's list is empty again.
        _host.Restart();
        Assert.True(again.IsUnloaded);
        Assert.Empty(_host.Host.Bundles.Loaded);
    }

    /// <summary>
    /// A zip keeps its entries in sequence, so equal bytes require the builder to settle the order
    /// itself and not follow the calls.
    /// </summary>
    [Fact]
    public void The_builder_gives_the_same_bytes_for_the_same_content_whatever_the_order_it_was_given_in()
    {
        var first = Sample();
        var second = new BundleBuilder("ui")
            .AddScene("title", Encoding.UTF8.GetBytes(EmptyScene))
            .AddAsset("text/hello.txt", Encoding.UTF8.GetBytes("你好"))
            .AddAsset("logo.png", [1, 2, 3])
            .Build();
        Assert.Equal(first, second);
        Assert.NotEqual(first, new BundleBuilder("ui").AddAsset("logo.png", [1, 2, 4]).Build());
    }

    /// <summary>
    /// Each row gives a label, an image and a part of the expected message; the label also serves
    /// as the bundle's origin. The "asets" row shows that an unknown manifest member is an error
    /// and is not skipped. Positions in messages count from one, so the null after "s" is scene 2.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("{\"name\":\"json, not zip\"}"), "it is not a zip archive" },
        { "empty", [], "it is not a zip archive" },
        { "truncated", Sample()[..(Sample().Length / 2)], "the zip archive is truncated or damaged" },
        { "no manifest", RawZip.Of(("assets/a.txt", "a")), "it has no bundle.json at its root" },
        { "manifest not json", RawZip.Of(("bundle.json", "name: x")), "bundle.json does not read" },
        { "manifest without name", RawZip.Of(("bundle.json", "{\"assets\":{}}")), "bundle.json does not read" },
        { "unknown manifest member", RawZip.Of(("bundle.json", "{\"name\":\"x\",\"asets\":{}}")), "bundle.json does not read" },
        { "climbing entry", RawZip.Of(("bundle.json", "{\"name\":\"x\"}"), ("../evil.txt", "x")), "the entry name '../evil.txt' is not a plain relative path" },
        { "inner climbing entry", RawZip.Of(("bundle.json", "{\"name\":\"x\"}"), ("assets/../../evil.txt", "x")), "is not a plain relative path" },
        { "rooted entry", RawZip.Of(("bundle.json", "{\"name\":\"x\"}"), ("/etc/evil", "x")), "the entry name '/etc/evil' is not a plain relative path" },
        { "drive entry", RawZip.Of(("bundle.json", "{\"name\":\"x\"}"), ("C:/evil", "x")), "is not a plain relative path" },
        { "backslash entry", RawZip.Of(("bundle.json", "{\"name\":\"x\"}"), ("..\\evil", "x")), "is not a plain relative path" },
        { "repeated entry", RawZip.Of(("bundle.json", "{\"name\":\"x\"}"), ("a", "1"), ("a", "2")), "the entry 'a' appears twice" },
        { "asset without entry", RawZip.Of(("bundle.json", "{\"name\":\"x\",\"assets\":{\"a\":\"assets/a\"}}")), "the asset 'a' names the entry 'assets/a', which the archive does not hold" },
        { "scene without entry", RawZip.Of(("bundle.json", "{\"name\":\"x\",\"scenes\":[\"s\"]}")), "the scene 's' has no entry scenes/s.scene.json" },
        { "asset with a null entry", RawZip.Of(("bundle.json", "{\"name\":\"x\",\"assets\":{\"a\":null}}")), "bundle.json does not read: the asset 'a' names no entry" },
        { "null scene name", RawZip.Of(("bundle.json", "{\"name\":\"x\",\"scenes\":[\"s\",null]}"), ("scenes/s.scene.json", "{\"objects\":[]}")), "bundle.json does not read: scene 2 has no name" },
    };

    /// <summary>
    /// These images have sound manifests, so the bundles open and the fault lies in the scene text
    /// alone. Positions count from one here too, and a nested fault names its direct parent: the
    /// null below b is child 1 of object 'b', not of 'a'.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenScenes => new()
    {
        { "scene not json", RawZip.Of(("bundle.json", "{\"name\":\"x\",\"scenes\":[\"s\"]}"), ("scenes/s.scene.json", "<scene/>")), "the scene file scenes/s.scene.json is not a scene file" },
        { "scene with a nameless object", RawZip.Of(("bundle.json", "{\"name\":\"x\",\"scenes\":[\"s\"]}"), ("scenes/s.scene.json", "{\"objects\":[{}]}")), "the scene file scenes/s.scene.json is not a scene file" },
        { "scene with a null object", SceneBundle("{\"objects\":[{\"name\":\"a\"},null]}"), "is not a scene file: object 2 of the scene is null" },
        { "scene with a null component", SceneBundle("{\"objects\":[{\"name\":\"a\",\"components\":[null]}]}"), "is not a scene file: component 1 of object 'a' is null" },
        { "scene with a null child", SceneBundle("{\"objects\":[{\"name\":\"a\",\"children\":[{\"name\":\"b\",\"children\":[null]}]}]}"), "is not a scene file: child 1 of object 'b' is null" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_file_opens_with_its_bundle_and_fails_its_own_load_leaving_the_scene_as_it_was(string label, byte[] image, string fault)
    {
        var bundle = _host.Host.Bundles.LoadFromMemory(image, label);
        // Something must be in the world beforehand, or the test could not tell a world left alone
        // from one that was cleared.
        _host.Host.World.CreateObject("current");

        Assert.Equal(["s"], bundle.SceneNames);
        // A broken scene is reported by a false result and one logged error, not by an exception
        // as a broken bundle is.
        Assert.False(_host.Host.Scenes.Load("s"));

        var error = Assert.Single(_host.Log.Messages(LogSeverity.Error));
        Assert.StartsWith("SceneDirector: the scene 's' does not read: ", error);
        Assert.Contains(fault, error);
        Assert.NotNull(_host.Host.World.Find("current"));
        Assert.Null(_host.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void A_bundle_whose_entries_unpack_to_more_than_the_cap_fails_to_open_before_reading_any()
    {
        var image = new BundleBuilder("big").AddAsset("a.bin", new byte[600]).AddAsset("b.bin", new byte[600]).Build();
        // The two assets come to exactly 1200 bytes, so it is the manifest, which counts as well,
        // that takes the sum over the cap. Neither asset exceeds it alone: the limit is on the
        // total.
        _host.Host.Bundles.MaxUncompressedBytes = 1200;
        var error = Assert.Throws<BundleLoadException>(() => _host.Host.Bundles.LoadFromMemory(image, "big"));
        Assert.StartsWith("Cannot open bundle big: its entries hold ", error.Message);
        Assert.EndsWith(" bytes uncompressed, more than the 1200 a bundle may hold", error.Message);
        Assert.Empty(_host.Host.Bundles.Loaded);

        _host.Host.Bundles.MaxUncompressedBytes = 2000;
        Assert.Equal(600, _host.Host.Bundles.LoadFromMemory(image, "big").GetBytes("b.bin")!.Length);
        _host.Restart();
        // 1L << 30 is 1,073,741,824 bytes, the default that a restart puts back in place of the
        // 2000 set above.
        Assert.Equal(1L << 30, _host.Host.Bundles.MaxUncompressedBytes);
    }

    /// <summary>
    /// The scene text goes in as it is, unchecked, under the path that the manifest's scene "s"
    /// calls for.
    /// </summary>
    private static byte[] SceneBundle(string scene) =>
        RawZip.Of(("bundle.json", "{\"name\":\"x\",\"scenes\":[\"s\"]}"), ("scenes/s.scene.json", scene));

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_bundle_fails_to_open_with_a_message_naming_its_origin_and_the_fault(string label, byte[] image, string fault)
    {
        var error = Assert.Throws<BundleLoadException>(() => _host.Host.Bundles.LoadFromMemory(image, label));
        Assert.StartsWith($"Cannot open bundle {label}: ", error.Message);
        Assert.Contains(fault, error.Message);
        // A failed opening must leave nothing registered, or the name would stay taken for a later
        // attempt.
        Assert.Empty(_host.Host.Bundles.Loaded);
    }

    [Fact]
    public void A_missing_file_fails_to_open_with_its_path()
    {
        using var folder = new TempFolder();
        var error = Assert.Throws<BundleLoadException>(() => _host.Host.Bundles.LoadFromFile(folder["none.ab"]));
        // Only the beginning is compared; the reason that follows the path is left open.
        Assert.StartsWith($"Cannot open bundle {folder["none.ab"]}: ", error.Message);
    }

    [Fact]
    public void A_damaged_entry_is_refused_when_read_and_the_bundle_stays_usable()
    {
        var image = RawZip.OneAsset("hello");
        // This relies on the text standing uncompressed in the image. If it did not, the index
        // would be -1 and the next line would throw.
        var at = image.AsSpan().IndexOf("hello"u8);
        // One letter is changed and the length stays the same, so only the checksum can give the
        // damage away.
        image[at] = (byte)'j';
        // Opening succeeds because the asset's checksum is not tested until GetBytes reads it.
        // That is also why the error below is an InvalidDataException and not a
        // BundleLoadException.
        var bundle = _host.Host.Bundles.LoadFromMemory(image);

        var error = Assert.Throws<InvalidDataException>(() => bundle.GetBytes("a.txt"));
        Assert.Contains("assets/a.txt is damaged (checksum mismatch)", error.Message);
        Assert.Equal(["a.txt"], bundle.ListNames());
    }
}
