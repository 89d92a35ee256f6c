using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace GameShell.Packager.Build;

/// <summary>
/// Where a build's files go. An install folder: the launcher's files, <c>Resources/</c> (gameconfig.json,
/// ABconfig.json, shellsettings.json, PublicKey.xml) and <c>Packaged/AssetBundles/</c> (bundles and code files). The
/// bundles-only folder: the bundles and code files alone, as <c>publish --files</c> takes them.
/// </summary>
internal static class InstallLayout
{
    public const string ResourcesFolder = AppPaths.ResourcesFolderName;
    public const string BundlesFolder = "Packaged/" + PathTool.BundleSaveDirName;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly JsonSerializerSettings EditableSettings = new()
    {
        ContractResolver = OrderedContractResolver.Instance,
        Converters = [new StringEnumConverter()],
    };

    /// <summary>The bundle and code files, in manifest order: code as the project lists it, then the bundles.</summary>
    public static IEnumerable<(string FileName, byte[] Bytes)> PackagedFiles(BuildInputs inputs) =>
        inputs.Code.Select(file => (file.FileName, file.Bytes)).Concat(inputs.Bundles);

    /// <summary>The built-in manifest of the packaged files.</summary>
    public static ABConfig Manifest(BuildInputs inputs) => new()
    {
        ResVersion = inputs.Project.ResVersion,
        BundleInfoList = [.. PackagedFiles(inputs).Select(file => new SingleBundleInfo
        {
            bundleName = file.FileName,
            md5 = Convert.ToHexStringLower(MD5.HashData(file.Bytes)),
            size = (ulong)file.Bytes.Length,
        })],
    };

    public static void WriteBundles(BuildInputs inputs, string root)
    {
        foreach (var (name, bytes) in PackagedFiles(inputs))
            OutputFolder.WriteFile(root, name, bytes);
    }

    public static void WriteInstall(BuildInputs inputs, string root)
    {
        CopyLauncher(inputs.LauncherFolder!, root);
        WriteBundles(inputs, Path.Combine(root, BundlesFolder));
        WriteEditable(root, PathTool.GameConfigName, inputs.GameConfig);
        OutputFolder.WriteFile(root, ResourcesFolder + "/" + PathTool.ABConfigName, Utf8.GetBytes(JsonHelper.SerializeObject(Manifest(inputs))));
        WriteEditable(root, ShellSettings.RESOURCE_NAME + ".json", inputs.Settings);
        OutputFolder.WriteFile(root, ResourcesFolder + "/" + DataFileKeys.PUBLIC_KEY_FILE_NAME, Utf8.GetBytes(inputs.PublicKeyXml!));
    }

    /// <summary>True for a folder laid out as an install folder.</summary>
    public static bool IsInstall(string folder) =>
        File.Exists(Path.Combine(folder, ResourcesFolder, PathTool.ABConfigName)) && Directory.Exists(Path.Combine(folder, BundlesFolder));

    /// <summary>True for a folder that holds only bundle and code files.</summary>
    public static bool IsBundlesOnly(string folder) =>
        !Directory.EnumerateDirectories(folder).Any()
        && Directory.EnumerateFiles(folder).All(file => file.EndsWith(PathTool.ABExtension, StringComparison.Ordinal) || file.EndsWith(".dll.bytes", StringComparison.Ordinal));

    // The launcher's Packaged folder and the resources the build writes are the build's; the launcher's other
    // resources (the loading screen's pictures) ship as they are.
    private static void CopyLauncher(string launcher, string root)
    {
        string[] written = [PathTool.GameConfigName, PathTool.ABConfigName, ShellSettings.RESOURCE_NAME + ".json", DataFileKeys.PUBLIC_KEY_FILE_NAME];
        foreach (var file in Directory.GetFiles(launcher, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var relative = Path.GetRelativePath(launcher, file).Replace(Path.DirectorySeparatorChar, '/');
            var top = relative.Split('/')[0];
            if (relative.Contains('/') && (top == "Packaged" || top == ResourcesFolder && written.Contains(relative[(ResourcesFolder.Length + 1)..])))
                continue;
            var target = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target); // keeps the executable's mode
        }
    }

    // The two files a deployment edits by hand: one member a line, enumerations by name (the shell reads names and
    // numbers alike), in the shell's member order and with "\n" line ends on every platform, so builds stay byte-identical.
    private static void WriteEditable(string root, string fileName, object record)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.Indented, CloseOutput = false })
            JsonSerializer.Create(EditableSettings).Serialize(json, record);
        text.WriteLine();
        OutputFolder.WriteFile(root, ResourcesFolder + "/" + fileName, Utf8.GetBytes(text.ToString()));
    }
}
