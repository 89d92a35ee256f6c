using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// One install of the test game, packed by the real packager with the real launcher, and a data folder for it:
/// what a player's machine holds. Downloads and a hot-update manifest can be put in place as an update would leave them.
/// </summary>
internal sealed class Road : IDisposable
{
    private readonly TempFolder _folder = new();

    public string Dist => _folder["dist"];

    public string Data => _folder["data"];

    public string Workspace => _folder.Path;

    public string PackagedFolder => Path.Combine(Dist, "Packaged", "AssetBundles");

    public string DownloadFolder => Path.Combine(Data, "AssetBundles");

    /// <summary>Packs the test game with <paramref name="project"/> (the test game's project when null) into <see cref="Dist"/>.</summary>
    public async Task BuildAsync(JsonObject? project = null)
    {
        var keys = _folder["keys"];
        if (!Directory.Exists(keys))
            Assert.Equal(0, (await Tools.Packager("keys", "new", "--out", keys)).ExitCode);
        var file = TestGameProject.Write(project ?? TestGameProject.Create(Tools.LauncherFolder), _folder["pack.json"]);
        var build = await Tools.Packager("build", "--project", file, "--keys", keys, "--out", Dist);
        Assert.True(build.ExitCode == 0, build.Error);
    }

    /// <summary>
    /// Starts the packed launcher headless on <see cref="Data"/> (behind <paramref name="wrapper"/> when given), ending
    /// once the first scene has run a frame.
    /// </summary>
    public Task<ChildProcess> LaunchAsync(params string[] wrapper) =>
        ChildProcess.RunWrappedAsync(wrapper, Path.Combine(Dist, "Launcher.dll"), "--headless", "--exit-on-first-scene", "--data-dir", Data);

    /// <summary>The built-in manifest's entry of a packaged file.</summary>
    public SingleBundleInfo Packaged(string name) =>
        ABConfig.FromJson(File.ReadAllText(Path.Combine(Dist, "Resources", "ABconfig.json")))!.BundleInfoList.Single(e => e.bundleName == name);

    /// <summary>Puts <paramref name="stored"/> into the downloads under <paramref name="name"/>; the entry names <paramref name="md5"/> or the file's own digest.</summary>
    public SingleBundleInfo Download(string name, byte[] stored, string? md5 = null)
    {
        Directory.CreateDirectory(DownloadFolder);
        File.WriteAllBytes(Path.Combine(DownloadFolder, name), stored);
        return new SingleBundleInfo { bundleName = name, md5 = md5 ?? Convert.ToHexStringLower(MD5.HashData(stored)), size = (ulong)stored.Length };
    }

    /// <summary>The persisted hot-update manifest, with a version record of the installed version so that it stays.</summary>
    public void HotManifest(int resVersion, params SingleBundleInfo[] entries)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "ABconfig.json"), JsonHelper.SerializeObject(new ABConfig { ResVersion = resVersion, BundleInfoList = [.. entries] }));
        File.WriteAllText(Path.Combine(Data, "HotfixInfoFile.json"), "{\"VersionName\":\"1.2.0\",\"VersionCode\":\"120\",\"NeedForceUpdate\":false}");
    }

    public string Write(string relative, byte[] bytes)
    {
        var path = _folder[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose() => _folder.Dispose();
}
