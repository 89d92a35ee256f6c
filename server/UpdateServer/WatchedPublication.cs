using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Server;
using Microsoft.Extensions.Logging;

namespace GameShell.UpdateServer;

/// <summary>
/// The publication the server answers from, read again only when the folder changes (a watcher, and a look at the
/// files' stamps at most once a second in case the watcher misses one). A new manifest is taken only together with
/// a signature that verifies it under the configured key; until then the previous pair goes on being answered, so
/// a publication half copied never shows. A folder of versions side by side is taken with the versions of its release
/// file whose manifests verify; a release file that does not read keeps the release before it. The release file's
/// length and times are looked at on every request (no read), so a change to it (a halt) shows at the next check; a
/// replacement those do not tell (the same length within one step of the file system's clock) shows by the watcher,
/// or by the file's digest at the next look at the stamps, a second on at most.
/// </summary>
internal sealed partial class WatchedPublication : IDisposable
{
    private const long StampCheckMilliseconds = 1000;

    private readonly ContentFolder _folder;
    private readonly string? _publicKey;
    private readonly ILogger _log;
    private readonly FileSystemWatcher _watcher;
    private readonly Lock _reading = new();
    private volatile PublicationState _state;
    private volatile bool _tried;
    private int _changed = 1;
    private long _nextStampCheck;
    private string _stamp = "";
    private string _releaseStat = "-";

    public WatchedPublication(ContentFolder folder, string? publicKey, ILogger log)
    {
        _folder = folder;
        _publicKey = publicKey;
        _log = log;
        _state = new PublicationState(new Publication(null, "not read yet", null, null, null), null, "");
        _watcher = new FileSystemWatcher(folder.Folder)
        {
            IncludeSubdirectories = false,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, _) => Volatile.Write(ref _changed, 1);
        _watcher.Created += (_, _) => Volatile.Write(ref _changed, 1);
        _watcher.Deleted += (_, _) => Volatile.Write(ref _changed, 1);
        _watcher.Renamed += (_, _) => Volatile.Write(ref _changed, 1);
        _watcher.Error += (_, _) => Volatile.Write(ref _changed, 1);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>What to answer with now.</summary>
    public PublicationState Now => Refresh();

    /// <summary>The publication to answer with; its manifest is null (with the reason) while none verified.</summary>
    public Publication Current => Refresh().Publication;

    private PublicationState Refresh()
    {
        if (UpToDate())
            return _state;
        lock (_reading)
        {
            // Requests that came while another read the folder take what it read.
            if (UpToDate())
                return _state;
            Volatile.Write(ref _nextStampCheck, Environment.TickCount64 + StampCheckMilliseconds);
            // Cleared before reading: a change during the read flags the next request again.
            Volatile.Write(ref _changed, 0);
            Volatile.Write(ref _releaseStat, StampOf(_folder.ReleasePath));
            try
            {
                var stamp = Stamp();
                if (stamp == _stamp)
                    return _state;
                _state = Take(_folder.Read(), _state);
                _stamp = stamp;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The stamp stays as it was, so the next check, a second on, reads the folder again.
                LogUnreadable(_log, e.Message);
            }
            finally
            {
                _tried = true;
            }
            return _state;
        }
    }

    // Nothing changed since the last read, and no stamp check is due. Never before the first read has ended, which
    // would answer the placeholder state to the requests that come with the first one.
    private bool UpToDate() =>
        _tried && Volatile.Read(ref _changed) == 0 && Environment.TickCount64 < Volatile.Read(ref _nextStampCheck)
        && StampOf(_folder.ReleasePath) == Volatile.Read(ref _releaseStat);

    private PublicationState Take(Publication read, PublicationState previous)
    {
        if (read.Release is { } release)
            return TakeRelease(read, release, previous);
        var problem = read.Problem ?? ManifestSignature.FindProblem(read.ManifestBytes!, read.SignatureBytes, _publicKey);
        var settings = read.Settings ?? previous.Publication.Settings;
        if (problem is null)
        {
            LogTaken(_log, read.Manifest!.ResVersion);
            return new PublicationState(read with { Settings = settings }, null, Tag(read));
        }
        if (previous.Publication.Manifest is not null)
        {
            LogKept(_log, problem, previous.Publication.Manifest.ResVersion);
            return previous with { Publication = previous.Publication with { Settings = settings }, Rejected = problem };
        }
        LogNotReady(_log, problem);
        return new PublicationState(new Publication(null, problem, settings, null, null), null, "");
    }

    // Each version is taken only with a signature that verifies it; one that does not is left out, with its reason.
    private PublicationState TakeRelease(Publication read, ReleaseState release, PublicationState previous)
    {
        var settings = read.Settings ?? previous.Publication.Settings;
        if (release.File is null && previous.Publication.Release?.File is not null)
        {
            LogReleaseKept(_log, release.Problem ?? "");
            return previous with { Publication = previous.Publication with { Settings = settings }, Rejected = release.Problem };
        }
        var versions = release.Versions.Values.Select(v => v.Manifest is null ? v
            : ManifestSignature.FindProblem(v.ManifestBytes!, v.SignatureBytes, _publicKey) is { } problem ? v with { Manifest = null, Problem = problem }
            : v).ToDictionary(v => v.ResVersion);
        foreach (var left in versions.Values.Where(v => v.Problem is not null))
            LogVersionLeftOut(_log, left.ResVersion, left.Problem!);
        if (release.File is null)
            LogNotReady(_log, release.Problem ?? "");
        else
            LogReleaseTaken(_log, string.Join(", ", release.File.versions.OrderBy(v => v.resVersion)
                .Select(v => $"{v.resVersion} at {v.percent.ToString(System.Globalization.CultureInfo.InvariantCulture)} %{(v.halted ? " (halted)" : "")}")));
        return new PublicationState(read with { Settings = settings, Release = release with { Versions = versions } }, null, "");
    }

    private static string Tag(Publication pair) =>
        "\"" + Convert.ToHexStringLower(SHA256.HashData([.. pair.ManifestBytes!, .. pair.SignatureBytes!]))[..32] + "\"";

    private string Stamp() => string.Join('|', new[] { _folder.ManifestPath, _folder.SignaturePath, _folder.ServerSettingsPath, _folder.ReleasePath }
        .Select(StampOf)) + "|" + ReleaseDigest();

    // The release file is small and replaced by rename, often twice within one step of the file system's clock with
    // the same length: its digest tells every replacement. Read only when the folder is read.
    private string ReleaseDigest()
    {
        try
        {
            var file = new FileInfo(_folder.ReleasePath);
            return !file.Exists || file.Length > ReleaseFile.MaxBytes ? "-"
                : Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(_folder.ReleasePath)));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "-";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable";
        }
    }

    // Length, last write and creation (on Linux the birth time, new for a file renamed over the old one): one stat.
    private static string StampOf(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? $"{file.Length}:{file.LastWriteTimeUtc.Ticks}:{file.CreationTimeUtc.Ticks}" : "-";
    }

    public void Dispose() => _watcher.Dispose();


    [LoggerMessage(Level = LogLevel.Information, Message = "Publication taken: res_version {ResVersion}")]
    private static partial void LogTaken(ILogger log, int resVersion);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Newest publication not taken ({Problem}); still answering res_version {ResVersion}")]
    private static partial void LogKept(ILogger log, string problem, int resVersion);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No publication to answer with: {Problem}")]
    private static partial void LogNotReady(ILogger log, string problem);

    [LoggerMessage(Level = LogLevel.Information, Message = "Release taken: {Versions}")]
    private static partial void LogReleaseTaken(ILogger log, string versions);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Newest release file not taken ({Problem}); still answering the release before it")]
    private static partial void LogReleaseKept(ILogger log, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "ResVersion {ResVersion} of the release is not offered: {Problem}")]
    private static partial void LogVersionLeftOut(ILogger log, int resVersion, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The content folder did not read: {Reason}")]
    private static partial void LogUnreadable(ILogger log, string reason);
}

/// <summary>
/// The publication answered with, why the newest files were not taken while an older pair goes on being answered
/// (or null), and a tag naming the verified pair, the same on the manifest and its signature ("" while none verified).
/// </summary>
internal sealed record PublicationState(Publication Publication, string? Rejected, string PairTag)
{
    /// <summary>Why the server cannot answer with a signed manifest, or null when it can.</summary>
    public string? NotReadyReason => Publication.Release is { } release ? release.Problem
        : Publication.Manifest is null ? Publication.Problem : null;
}
