using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Server;
using Microsoft.Extensions.Logging;

namespace GameShell.UpdateServer;

/// <summary>
/// The publication the server answers from, read again only when the folder changes (a watcher, and a look at the
/// files' stamps at most once a second in case the watcher misses one). A new manifest is taken only together with
/// a signature that verifies it under the configured key; until then the previous pair goes on being answered, so
/// a publication half copied never shows.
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
        _tried && Volatile.Read(ref _changed) == 0 && Environment.TickCount64 < Volatile.Read(ref _nextStampCheck);

    private PublicationState Take(Publication read, PublicationState previous)
    {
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

    private static string Tag(Publication pair) =>
        "\"" + Convert.ToHexStringLower(SHA256.HashData([.. pair.ManifestBytes!, .. pair.SignatureBytes!]))[..32] + "\"";

    private string Stamp() => string.Join('|', new[] { _folder.ManifestPath, _folder.SignaturePath, _folder.ServerSettingsPath }
        .Select(path => new FileInfo(path))
        .Select(file => file.Exists ? $"{file.Length}:{file.LastWriteTimeUtc.Ticks}" : "-"));

    public void Dispose() => _watcher.Dispose();


    [LoggerMessage(Level = LogLevel.Information, Message = "Publication taken: res_version {ResVersion}")]
    private static partial void LogTaken(ILogger log, int resVersion);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Newest publication not taken ({Problem}); still answering res_version {ResVersion}")]
    private static partial void LogKept(ILogger log, string problem, int resVersion);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No publication to answer with: {Problem}")]
    private static partial void LogNotReady(ILogger log, string problem);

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
    public string? NotReadyReason => Publication.Manifest is null ? Publication.Problem : null;
}
