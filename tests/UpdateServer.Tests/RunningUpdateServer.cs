using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Game.Hotfix;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

/// <summary>
/// The built update server as its own process on a free 127.0.0.1 port, over a temporary content folder whose
/// manifests are signed with a key made for the test. The content folder comes from the environment, the rest
/// from a settings file, as a deployment would give them.
/// </summary>
internal sealed partial class RunningUpdateServer : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(30);
    private readonly TempFolder _root = new();
    private readonly string _privateKey;

    /// <param name="shutdownSeconds">The stop's bound.</param>
    /// <param name="moreSettings">Members added to the settings file's top object, such as a "Kestrel" section.</param>
    /// <param name="configFolder">A configuration folder to serve, or null.</param>
    /// <param name="sameContentAs">Another instance whose content folder and keys this one answers from, as a fleet's instances do.</param>
    /// <param name="reportLog">The report log file to append to, or null.</param>
    public RunningUpdateServer(int shutdownSeconds = 20, string moreSettings = "", string? configFolder = null, RunningUpdateServer? sameContentAs = null,
        string? reportLog = null)
    {
        if (sameContentAs is null)
        {
            Content = Directory.CreateDirectory(Path.Combine(_root.Path, "publish")).FullName;
            (PublicKey, _privateKey) = ManifestSignature.CreateKeyPair();
            ShellSettings = Path.Combine(_root.Path, "shellsettings.json");
            File.WriteAllText(ShellSettings, $"{{\"PayloadSubstitutes\":\"{Messaging.SubstituteSetting}\",\"ManifestPublicKey\":\"{PublicKey}\"}}");
        }
        else
        {
            (Content, PublicKey, _privateKey) = (sameContentAs.Content, sameContentAs.PublicKey, sameContentAs._privateKey);
            ShellSettings = sameContentAs.ShellSettings;
        }
        var settings = Path.Combine(_root.Path, "updateserver.json");
        var config = configFolder is null ? "" : $",\"ConfigFolder\":\"{configFolder}\"";
        File.WriteAllText(settings, $"{{\"UpdateServer\":{{\"ShellSettingsFile\":\"{ShellSettings}\",\"ShutdownSeconds\":{shutdownSeconds}{config}}}{moreSettings}}}");
        Process = StartedProcess.Start("dotnet", [Program, "--settings", settings, "--urls", "http://127.0.0.1:0"], _root.Path,
            environment: new Dictionary<string, string> { ["UpdateServer__ContentFolder"] = Content, ["UpdateServer__ReportLogFile"] = reportLog ?? "" });
        var listening = Process.WaitForLineAsync(line => Listening().IsMatch(line), StartBound).GetAwaiter().GetResult()
            ?? throw new InvalidOperationException("The update server did not start:\n" + string.Join('\n', Process.Lines));
        Url = Listening().Match(listening).Groups[1].Value;
    }

    public StartedProcess Process { get; }

    public string Url { get; }

    public string Content { get; }

    public string PublicKey { get; }

    /// <summary>The client's build settings file the server reads.</summary>
    public string ShellSettings { get; }

    /// <summary>A manifest of <paramref name="resVersion"/> naming one bundle.</summary>
    public static byte[] Manifest(int resVersion) => Encoding.UTF8.GetBytes(
        $"{{\"ResVersion\":{resVersion},\"BundleInfoList\":[{{\"bundleName\":\"ui/main.ab\",\"md5\":\"0cc175b9c0f1b6a831c399e269772661\",\"size\":1}}]}}");

    /// <summary>The signature file of <paramref name="manifest"/> under the server's key.</summary>
    public string Sign(byte[] manifest) => ManifestSignature.Sign(manifest, _privateKey);

    public void WriteManifest(byte[] manifest) => File.WriteAllBytes(Path.Combine(Content, PathTool.ABConfigName), manifest);

    public void WriteSignature(string signature) => File.WriteAllText(Path.Combine(Content, ManifestSignature.SIGNATURE_FILE_NAME), signature);

    /// <summary>Publishes a version folder "versions/N" beside the others, signed, as 'packager publish --staged' leaves it (without the release file).</summary>
    public void PublishVersion(int resVersion)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Content, "versions", resVersion.ToString(CultureInfo.InvariantCulture))).FullName;
        var manifest = Manifest(resVersion);
        File.WriteAllBytes(Path.Combine(folder, PathTool.ABConfigName), manifest);
        File.WriteAllText(Path.Combine(folder, ManifestSignature.SIGNATURE_FILE_NAME), Sign(manifest));
    }

    /// <summary>Replaces the release file whole, as the packager does: a side file renamed over it.</summary>
    public void WriteRelease(string json)
    {
        var side = Path.Combine(Content, ".release.json.writing");
        File.WriteAllText(side, json);
        File.Move(side, Path.Combine(Content, "release.json"), overwrite: true);
    }

    /// <summary>Publishes a manifest of <paramref name="resVersion"/> with its signature, the manifest first.</summary>
    public byte[] Publish(int resVersion)
    {
        var manifest = Manifest(resVersion);
        WriteManifest(manifest);
        WriteSignature(Sign(manifest));
        return manifest;
    }

    public void Dispose()
    {
        Process.Dispose();
        _root.Dispose();
    }

    /// <summary>The built server's main assembly, run with "dotnet".</summary>
    public static string Program => Path.Combine(Folder(), "UpdateServer.dll");

    private static string Folder() => typeof(RunningUpdateServer).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "UpdateServerFolder").Value!;

    [GeneratedRegex(@"Now listening on: (https?://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
