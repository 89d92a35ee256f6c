using System.Globalization;
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Server;

namespace GameShell.Packager.Runners;

/// <summary>
/// Publishes a version beside the earlier ones: its files, manifest and signature in "versions/N" of the content
/// folder, put together beside it and moved in whole, then the version added to the release file at the share asked
/// for. A file identical (name, size and MD5) to one of the newest earlier version that has it is hard-linked to it,
/// or copied where links cannot be made. A version already published is refused: what clients may have fetched does
/// not change.
/// </summary>
internal static class StagedPublish
{
    public static int Run(PublishOptions options, List<(string Name, string Path)> sources, string signingKey, TextWriter output)
    {
        if (!double.IsFinite(options.Percent) || options.Percent is < 0 or > 100)
            throw new UsageException($"--percent takes 0 to 100, not {options.Percent.ToString(CultureInfo.InvariantCulture)}");
        var contentFolder = Path.GetFullPath(options.OutFolder);
        Directory.CreateDirectory(Path.Combine(contentFolder, ReleaseFile.VersionsFolder));
        using var store = ReleaseFileStore.Lock(contentFolder);
        var release = store.Read();
        var versionFolder = Path.Combine(contentFolder, ReleaseFile.VersionPath(options.ResVersion));
        if (Directory.Exists(versionFolder) || File.Exists(versionFolder) || release?.Find(options.ResVersion) is not null)
            throw new UsageException($"ResVersion {options.ResVersion} is published already in {contentFolder}: a published version never changes; give another --res-version");
        var earlier = EarlierFiles(contentFolder, release);

        var manifest = new ABConfig { ResVersion = options.ResVersion };
        var chunked = new List<ChunkedFile>();
        ulong total = 0;
        var linked = 0;
        using (var staging = PublishStaging.Create(versionFolder))
        {
            foreach (var (name, path) in sources)
            {
                var size = (ulong)new FileInfo(path).Length;
                var md5 = Md5Of(path);
                if (earlier.TryGetValue(name, out var same) && same.Size == size && same.Md5 == md5)
                {
                    if (staging.LinkIn(same.Path, name))
                        linked++;
                }
                else
                {
                    (size, md5) = staging.CopyIn(path, name);
                }
                manifest.BundleInfoList.Add(new SingleBundleInfo { bundleName = name, md5 = md5, size = size });
                chunked.Add(new ChunkedFile(name, size, md5, ChunkScan.ScanFile(Path.Combine(staging.Folder, name))));
                total += size;
            }
            PublishRunner.WriteSignedManifest(staging, "", manifest, chunked, signingKey);
        }

        var topManifest = File.Exists(Path.Combine(contentFolder, PathTool.ABConfigName));
        release ??= ReleaseFileStore.Create();
        release.versions.Add(new ReleasedVersion { resVersion = options.ResVersion, percent = options.Percent });
        store.Write(release);
        output.WriteLine($"published {sources.Count} files ({total} bytes, {linked} linked to an earlier version's) as ResVersion {options.ResVersion} "
            + $"into {versionFolder}, offered to {options.Percent.ToString(CultureInfo.InvariantCulture)} % of players");
        if (topManifest)
            output.WriteLine($"note: the servers now answer from {ReleaseFile.FileName}; the publication at the top of {contentFolder} is no longer offered");
        return ExitCodes.Success;
    }

    // By name, the file of the newest earlier version that lists it, with its size and MD5 from that manifest.
    private static Dictionary<string, (ulong Size, string? Md5, string Path)> EarlierFiles(string contentFolder, ReleaseFile? release)
    {
        var files = new Dictionary<string, (ulong, string?, string)>(StringComparer.Ordinal);
        foreach (var version in (release?.versions ?? []).OrderByDescending(v => v.resVersion))
        {
            var folder = Path.Combine(contentFolder, ReleaseFile.VersionPath(version.resVersion));
            var manifestFile = Path.Combine(folder, PathTool.ABConfigName);
            if (!File.Exists(manifestFile) || ABConfig.FromJson(File.ReadAllText(manifestFile)) is not { } manifest)
                continue;
            foreach (var entry in manifest.BundleInfoList)
            {
                var path = Path.Combine(folder, entry.bundleName!);
                if (File.Exists(path))
                    files.TryAdd(entry.bundleName!, (entry.size, entry.md5, path));
            }
        }
        return files;
    }

    private static string Md5Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
