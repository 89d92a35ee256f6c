using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Bundles;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>
/// The install and data folders of a test host laid out as a packed game: the built-in resources, the packaged bundle
/// and code files (game assemblies scrambled) and, when a test wants them, downloads with a hot-update manifest.
/// </summary>
public sealed class GameInstall(ShellTestHost host)
{
    /// <summary>The installed version 1.2.0 (120), the update check without network, the router where nothing listens.</summary>
    public const string Config = """{"VersionName":"1.2.0","VersionCode":"120","EnableNetwork":false,"ServerType":"release","RouterUrl":"http://127.0.0.1:9/GetRouter"}""";

    private readonly List<SingleBundleInfo> _packaged = [];

    public ShellTestHost Host { get; } = host;

    public string PackagedFolder => Path.Combine(Host.InstallFolder, "Packaged", "AssetBundles");

    public string DownloadFolder => Path.Combine(Host.DataFolder, "AssetBundles");

    public static byte[] MainImage => File.ReadAllBytes(TestGameProject.MainAssembly);

    public static byte[] SecondImage => File.ReadAllBytes(TestGameProject.SecondAssembly);

    /// <summary>Store files under digest-carrying names, as web builds do.</summary>
    public bool HashedNames { get; init; }

    /// <summary>The test game: its second assembly, its main assembly, then its start-scene bundle.</summary>
    public GameInstall WithTestGame() =>
        Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, SecondImage)
            .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, MainImage)
            .Add("startscene.ab", StartSceneBundle());

    /// <summary>Adds a packaged file under <paramref name="name"/>, scrambled when it is a game assembly.</summary>
    public GameInstall Add(string name, byte[] image)
    {
        var stored = Stored(name, image);
        Directory.CreateDirectory(PackagedFolder);
        var entry = Entry(name, stored);
        File.WriteAllBytes(Path.Combine(PackagedFolder, FileName(entry)), stored);
        _packaged.Add(entry);
        return this;
    }

    /// <summary>Writes the built-in resources: the manifest of the files added, the configuration and the settings.</summary>
    public GameInstall Write(int resVersion = 1, string config = Config)
    {
        Host.WriteResource("ABconfig.json", JsonHelper.SerializeObject(new ABConfig { ResVersion = resVersion, BundleInfoList = _packaged }));
        Host.WriteResource("gameconfig.json", config);
        Host.WriteResource("shellsettings.json", "{\"ScrambleKey\":\"" + TestGameProject.ScrambleKey + "\",\"PayloadSubstitutes\":\"-_.\"}");
        return this;
    }

    /// <summary>Puts a downloaded file in place (scrambled when it is a game assembly) and gives its manifest entry.</summary>
    public SingleBundleInfo Download(string name, byte[] image)
    {
        var stored = Stored(name, image);
        Directory.CreateDirectory(DownloadFolder);
        var entry = Entry(name, stored);
        File.WriteAllBytes(Path.Combine(DownloadFolder, FileName(entry)), stored);
        return entry;
    }

    /// <summary>Writes the persisted hot-update manifest and a version record of the installed version, so both stay.</summary>
    public void WriteHotManifest(int resVersion, params SingleBundleInfo[] entries)
    {
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(Path.Combine(Host.DataFolder, "ABconfig.json"), JsonHelper.SerializeObject(new ABConfig { ResVersion = resVersion, BundleInfoList = [.. entries] }));
        File.WriteAllText(Path.Combine(Host.DataFolder, "HotfixInfoFile.json"), "{\"VersionName\":\"1.2.0\",\"VersionCode\":\"120\",\"NeedForceUpdate\":false}");
    }

    public static SingleBundleInfo Entry(string name, byte[] stored) =>
        new() { bundleName = name, md5 = Convert.ToHexStringLower(MD5.HashData(stored)), size = (ulong)stored.Length };

    /// <summary>The test game's start-scene bundle, built from its content folder.</summary>
    public static byte[] StartSceneBundle(string greeting = "from the start-scene bundle") => new BundleBuilder("startscene")
        .AddAsset("greeting.txt", Encoding.UTF8.GetBytes(greeting))
        .AddScene("startScene", File.ReadAllBytes(Path.Combine(TestGameProject.StartSceneContent, "scenes", "startScene.scene.json")))
        .Build();

    private string FileName(SingleBundleInfo entry) =>
        HashedNames ? Util.AppendHashToAssetBundleName(entry.bundleName!, entry.md5!) : entry.bundleName!;

    private static byte[] Stored(string name, byte[] image) =>
        name is PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS or PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS
            ? Util.Encry(image.ToArray(), 0, TestGameProject.ScrambleKey)
            : image;
}
