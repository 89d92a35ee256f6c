using System.Text;
using Game.Hotfix;
using GameShell.Packager.Build;
using GameShell.Server;

namespace GameShell.Packager.Runners;

/// <summary>What <c>publish</c> was asked to do.</summary>
/// <param name="FilesFolder">The built bundle and code files; each is published under its path relative to this folder.</param>
/// <param name="ResVersion">The resource version of the published set.</param>
/// <param name="KeysFolder">The folder of the manifest-signing key.</param>
/// <param name="OutFolder">The content folder that the content server serves under the update check's URL.</param>
/// <param name="ServerType">The clients' server type (an <see cref="EServerType"/> name); it decides the layout.</param>
/// <param name="GameConfigFile">For server types other than release: the build configuration naming package and version.</param>
/// <param name="Platform">For server types other than release: the clients' platform word.</param>
/// <param name="InstallFolder">The install folder the clients run, whose built-in manifest gives the install's own resource version.</param>
/// <param name="AllowSameOrLower">Publish for release clients even when the version is not above the install's own.</param>
/// <param name="Staged">Add the version beside the earlier ones, in a folder of its own listed in the release file.</param>
/// <param name="Percent">With <paramref name="Staged"/>: the share of players the release file offers the version to.</param>
internal sealed record PublishOptions(
    string FilesFolder, int ResVersion, string KeysFolder, string OutFolder, string ServerType, string? GameConfigFile, string? Platform,
    string? InstallFolder = null, bool AllowSameOrLower = false, bool Staged = false, double Percent = 0);

/// <summary>
/// Publishes a set of files for the update: the files, the server manifest listing their names, sizes and MD5s, the
/// manifest's signature, and the chunk index of the files with its own signature (<see cref="ChunkIndex"/>) and
/// the block digests beside it (<see cref="ChunkBlocks"/>), where the clients' file URLs point (the top of the content folder for release clients,
/// "platform_package_version/hotfixAB_debug" below it for the others). Files are opaque here. Names the clients'
/// manifest rules refuse are refused; on any error nothing is written. Staged, the version goes into
/// "versions/N" of its own, moved in whole, files identical to an earlier version's hard-linked to them, and is
/// added to the release file; a version published once is never written again.
/// </summary>
internal static class PublishRunner
{
    private static readonly string[] PlatformWords = ["android", "ios", "webgl", "windows", "linux"];

    public static int Run(PublishOptions options, TextWriter output)
    {
        if (!Directory.Exists(options.FilesFolder))
            throw new UsageException($"no folder {options.FilesFolder} of files to publish");
        if (options.ResVersion < 0)
            throw new UsageException($"--res-version must be 0 or more, not {options.ResVersion}");
        var serverType = ParseServerType(options.ServerType);
        if (options.Staged && serverType != EServerType.release)
            throw new UsageException($"--staged is for release clients: clients of --server-type {options.ServerType} fetch the server manifest on every start, whatever version a check answers");
        var contentPath = serverType == EServerType.release ? "" : HotfixFolder(options);
        if (serverType == EServerType.release)
            CheckAboveInstall(options, output);
        CheckFoldersApart(options.FilesFolder, options.OutFolder);
        var sources = ListSources(options.FilesFolder);
        var signingKey = new KeyFolder(options.KeysFolder).LoadManifestSigningKey();
        if (options.Staged)
            return StagedPublish.Run(options, sources, signingKey, output);
        if (File.Exists(Path.Combine(options.OutFolder, ReleaseFile.FileName)))
            throw new UsageException($"{options.OutFolder} holds versions side by side ({ReleaseFile.FileName}); publish into it with --staged");

        using var staging = PublishStaging.Create(options.OutFolder);
        var prefix = contentPath.Length == 0 ? "" : contentPath + "/";
        var manifest = new ABConfig { ResVersion = options.ResVersion };
        var chunked = new List<ChunkedFile>();
        ulong total = 0;
        foreach (var (name, path) in sources)
        {
            var (size, md5) = staging.CopyIn(path, prefix + name);
            manifest.BundleInfoList.Add(new SingleBundleInfo { bundleName = name, md5 = md5, size = size });
            chunked.Add(new ChunkedFile(name, size, md5, ChunkScan.ScanFile(Path.Combine(staging.Folder, prefix + name))));
            total += size;
        }
        WriteSignedManifest(staging, prefix, manifest, chunked, signingKey);

        output.WriteLine($"published {sources.Count} files ({total} bytes) as ResVersion {options.ResVersion} for {serverType} clients into "
            + Path.Combine(options.OutFolder, contentPath).TrimEnd('/', '\\'));
        return ExitCodes.Success;
    }

    /// <summary>
    /// Writes the chunk index, the manifest and their signatures into the staging and commits it, the manifest last.
    /// </summary>
    internal static void WriteSignedManifest(PublishStaging staging, string prefix, ABConfig manifest, List<ChunkedFile> chunked, string signingKey)
    {
        // Beside the manifest, signed alike: what lets clients holding an older version fetch only the chunks they lack.
        var chunkIndex = new ChunkIndex(chunked);
        var index = chunkIndex.ToBytes();
        // Unsigned: the clients check what they build with it against the index. In before the index it goes with.
        var blocks = new MemoryStream();
        ChunkBlocks.Write(chunkIndex, name => Path.Combine(staging.Folder, prefix + name), blocks);
        staging.WriteIn(prefix + ChunkBlocks.FILE_NAME, blocks.ToArray());
        staging.WriteIn(prefix + ChunkIndex.INDEX_FILE_NAME, index);
        staging.WriteIn(prefix + ChunkIndex.SIGNATURE_FILE_NAME, Encoding.ASCII.GetBytes(ManifestSignature.Sign(index, signingKey)));
        var manifestBytes = new UTF8Encoding(false).GetBytes(JsonHelper.SerializeObject(manifest));
        var signature = Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifestBytes, signingKey));
        staging.WriteIn(prefix + ManifestSignature.SIGNATURE_FILE_NAME, signature);
        staging.WriteIn(prefix + PathTool.ABConfigName, manifestBytes);
        staging.Commit([prefix + ChunkBlocks.FILE_NAME, prefix + ChunkIndex.INDEX_FILE_NAME, prefix + ChunkIndex.SIGNATURE_FILE_NAME, prefix + ManifestSignature.SIGNATURE_FILE_NAME, prefix + PathTool.ABConfigName]);
    }

    private static EServerType ParseServerType(string text) =>
        Enum.GetNames<EServerType>().Contains(text, StringComparer.Ordinal)
            ? Enum.Parse<EServerType>(text)
            : throw new UsageException($"--server-type takes {string.Join(", ", Enum.GetNames<EServerType>())}, not '{text}'");

    // The clients of other server types build this folder from their own configuration and platform.
    private static string HotfixFolder(PublishOptions options)
    {
        if (options.GameConfigFile is null || options.Platform is null)
            throw new UsageException($"--server-type {options.ServerType} needs --game-config and --platform: the clients fetch below platform_package_version/{EHotfixABType.hotfixAB_debug}");
        if (!PlatformWords.Contains(options.Platform, StringComparer.Ordinal))
            throw new UsageException($"--platform takes {string.Join(", ", PlatformWords)}, not '{options.Platform}'");
        if (!File.Exists(options.GameConfigFile))
            throw new UsageException($"no build configuration {options.GameConfigFile}");
        var config = JsonHelper.DeserializeObject<GameConfig>(File.ReadAllText(options.GameConfigFile));
        if (config is null || config.PackageName.Length == 0 || config.VersionName.Length == 0)
            throw new UsageException($"the build configuration {options.GameConfigFile} gives no PackageName or VersionName");
        var folder = CommonHelper.CombineHotfixABPath(options.Platform, config.PackageName, config.VersionName, EHotfixABType.hotfixAB_debug);
        if (BundleNameRules.Why(folder) is { } problem)
            throw new UsageException($"the build configuration {options.GameConfigFile} makes an unusable folder name {folder}: {problem}");
        return folder;
    }

    // Release clients fetch a publication only when its resource version is above their own, which is the built-in
    // manifest's until they have updated once; the others fetch the server manifest on every start.
    private static void CheckAboveInstall(PublishOptions options, TextWriter output)
    {
        if (InstallManifest(options) is not { } manifestFile)
        {
            output.WriteLine("note: --res-version was not checked against an install's own; give --install DIR (the folder 'build --out' wrote) to have it checked");
            return;
        }
        var installed = ABConfig.FromJson(File.ReadAllText(manifestFile))
            ?? throw new UsageException($"the install's built-in manifest {manifestFile} does not read");
        if (options.ResVersion <= installed.ResVersion && !options.AllowSameOrLower)
            throw new UsageException($"--res-version {options.ResVersion} is not above the install's resource version {installed.ResVersion} ({manifestFile}): "
                + "release clients of that install would never fetch it; give a higher one, or --allow-same-or-lower to publish it all the same");
    }

    // The install's built-in manifest: from --install, or beside a --game-config that lies in an install's Resources.
    private static string? InstallManifest(PublishOptions options)
    {
        if (options.InstallFolder is { } install)
        {
            var file = Path.Combine(Path.GetFullPath(install), InstallLayout.ResourcesFolder, PathTool.ABConfigName);
            return File.Exists(file) ? file
                : throw new UsageException($"--install {install} is no install folder: it has no {InstallLayout.ResourcesFolder}/{PathTool.ABConfigName}");
        }
        if (options.GameConfigFile is null)
            return null;
        var beside = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.GameConfigFile))!, PathTool.ABConfigName);
        return File.Exists(beside) ? beside : null;
    }

    private static void CheckFoldersApart(string filesFolder, string outFolder)
    {
        var files = Path.TrimEndingDirectorySeparator(Path.GetFullPath(filesFolder)) + Path.DirectorySeparatorChar;
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder)) + Path.DirectorySeparatorChar;
        if (files.StartsWith(output, StringComparison.Ordinal) || output.StartsWith(files, StringComparison.Ordinal))
            throw new UsageException($"--files {filesFolder} and --out {outFolder} must not lie inside one another");
        if (File.Exists(outFolder))
            throw new UsageException($"--out {outFolder} is a file, not a folder");
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder)));
        if (parent is null || !Directory.Exists(parent))
            throw new UsageException($"the folder {parent} for --out does not exist");
    }

    // Sorted by name, so the same files always give the same manifest.
    internal static List<(string Name, string Path)> ListSources(string filesFolder)
    {
        var everything = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var sources = Directory.GetFiles(filesFolder, "*", everything)
            .Select(path => (Name: Path.GetRelativePath(filesFolder, path).Replace(Path.DirectorySeparatorChar, '/'), Path: path))
            .OrderBy(source => source.Name, StringComparer.Ordinal)
            .ToList();
        if (sources.Count == 0)
            throw new UsageException($"the folder {filesFolder} holds no files to publish");
        var entries = sources.Select(source => new SingleBundleInfo { bundleName = source.Name }).ToList();
        if (BundleNameRules.FindProblem(entries) is { } problem)
            throw new UsageException($"{filesFolder} holds a file the clients would refuse: {problem}");
        return sources;
    }
}
