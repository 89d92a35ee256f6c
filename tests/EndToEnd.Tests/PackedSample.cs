using System.Text.Json;
using System.Text.Json.Nodes;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The sample packed once for all the tests, by the packager from the committed project files: v1 as an install
/// folder, v2 as published content (resource version 2), and a second key pair to sign with the wrong key.
/// Each test gets its own copy of the install folder as a <see cref="Device"/>.
/// </summary>
public sealed class PackedSample : IAsyncLifetime
{
    private readonly TempFolder _work = new();
    private readonly Lazy<string> _wholeFiles;

    public PackedSample() => _wholeFiles = new(() => PublishedCopy("publish-whole-files", folder =>
    {
        File.Delete(Path.Combine(folder, "ABconfig.json.chunks"));
        File.Delete(Path.Combine(folder, "ABconfig.json.chunks.sig"));
    }));

    public string Keys => _work["keys"];

    public string OtherKeys => _work["other-keys"];

    public string Install => _work["install"];

    public string V2Files => _work["v2-files"];

    /// <summary>A folder for what tests of the collection build once and copy from.</summary>
    public string Saved(string name) => _work["saved/" + name];

    /// <summary>v2 as the packager published it, signed with <see cref="Keys"/>.</summary>
    public string Published => _work["publish"];

    public async Task InitializeAsync()
    {
        await PackagerAsync("keys", "new", "--out", Keys);
        await PackagerAsync("keys", "new", "--out", OtherKeys);
        await PackagerAsync("build", "--project", Project("pack.v1.json", rulesVersion: 1), "--keys", Keys, "--out", Install);
        await PackagerAsync("build", "--project", Project("pack.v2.json", rulesVersion: 2), "--bundles-only", V2Files);
        await PackagerAsync("publish", "--files", V2Files, "--res-version", "2", "--keys", Keys, "--out", Published);
    }

    public Task DisposeAsync()
    {
        _work.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>The bundle and code files the published manifest lists; an update downloads every one of them.</summary>
    public string[] PublishedFiles() => [.. ManifestFile.Entries(Path.Combine(Published, "ABconfig.json")).Keys.Order(StringComparer.Ordinal)];

    /// <summary>A fresh copy of the install folder with an empty data folder: a player's machine.</summary>
    internal Device NewDevice() => new(Install);

    /// <summary>
    /// The published content without its chunk index: every changed file is downloaded whole, as from a publication
    /// made before the index, for the roads of a whole file's partial download.
    /// </summary>
    public string PublishedWholeFiles => _wholeFiles.Value;

    /// <summary>A copy of the published content, changed by <paramref name="change"/> (which gets the folder).</summary>
    public string PublishedCopy(string name, Action<string> change)
    {
        var copy = _work[name];
        CopyFolder(Published, copy);
        change(copy);
        return copy;
    }

    /// <summary>Publishes v2 again into <paramref name="name"/>, signed with <paramref name="keys"/>.</summary>
    public async Task<string> PublishAsync(string name, string keys)
    {
        await PackagerAsync("publish", "--files", V2Files, "--res-version", "2", "--keys", keys, "--out", _work[name]);
        return _work[name];
    }

    /// <summary>
    /// Resource version 3, published once asked for: v2 with the packed v1 rules and a start-scene bundle whose theme
    /// fails to read (a stored bit flipped), so its first scene throws in its first frame.
    /// </summary>
    public Task<string> BrokenV3 => _brokenV3 ??= PublishVariantAsync(3, files =>
    {
        File.Copy(Path.Combine(Install, "Packaged", "AssetBundles", "QuorrelDll.dll.bytes"), Path.Combine(files, "QuorrelDll.dll.bytes"), overwrite: true);
        DamageStoredAsset(Path.Combine(files, "startscene.ab"), "assets/theme.json");
    });

    /// <summary>Resource version 4, published once asked for: v2 with the packed v1 start scene (its theme), a set that runs.</summary>
    public Task<string> V4 => _v4 ??= PublishVariantAsync(4, files =>
        File.Copy(Path.Combine(Install, "Packaged", "AssetBundles", "startscene.ab"), Path.Combine(files, "startscene.ab"), overwrite: true));

    private Task<string>? _brokenV3;
    private Task<string>? _v4;

    private async Task<string> PublishVariantAsync(int resVersion, Action<string> change)
    {
        var files = _work[$"v{resVersion}-files"];
        CopyFolder(V2Files, files);
        change(files);
        var published = _work[$"publish-v{resVersion}"];
        await PackagerAsync("publish", "--files", files, "--res-version", resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), "--keys", Keys, "--out", published);
        return published;
    }

    // The asset stored again without compression, one bit of it flipped: the bundle opens, reading the asset throws.
    private static void DamageStoredAsset(string bundle, string entryName)
    {
        byte[] content;
        using (var archive = System.IO.Compression.ZipFile.Open(bundle, System.IO.Compression.ZipArchiveMode.Update))
        {
            var entry = archive.GetEntry(entryName)!;
            using (var read = entry.Open())
            using (var copy = new MemoryStream())
            {
                read.CopyTo(copy);
                content = copy.ToArray();
            }
            entry.Delete();
            using var stream = archive.CreateEntry(entryName, System.IO.Compression.CompressionLevel.NoCompression).Open();
            stream.Write(content);
        }
        var image = File.ReadAllBytes(bundle);
        image[image.AsSpan().IndexOf(content)] ^= 1;
        File.WriteAllBytes(bundle, image);
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// A committed packaging project with its inputs pointed at this build's outputs: the built game, the rules of
    /// <paramref name="rulesVersion"/>, the launcher. Content, build configuration and settings stay as committed.
    /// </summary>
    private string Project(string name, int rulesVersion)
    {
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(BuiltOutputs.Samples, name)))!.AsObject();
        project["code"] = new JsonArray(BuiltOutputs.Rules(rulesVersion), BuiltOutputs.Game);
        project["content"] = new JsonArray([.. project["content"]!.AsArray().Select(c => (JsonNode)Path.GetFullPath(Path.Combine(BuiltOutputs.Samples, (string)c!)))]);
        if (project.ContainsKey("launcher"))
            project["launcher"] = Tools.LauncherFolder;
        var file = _work[name];
        File.WriteAllText(file, project.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return file;
    }

    private static async Task PackagerAsync(params string[] arguments)
    {
        var run = await Tools.Packager(arguments);
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"packager {string.Join(' ', arguments)} failed with {run.ExitCode}: {run.Output}{run.Error}");
    }
}

[CollectionDefinition(Name)]
public sealed class SampleCollection : ICollectionFixture<PackedSample>
{
    // One at a time: each test runs the launcher and a server, whose check has a three-second time-out.
    public const string Name = "packed sample";
}
