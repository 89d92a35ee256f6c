namespace GameShell.Server;

/// <summary>
/// Which configuration version is active, and a wait for the next change of it that costs a held request no thread:
/// every waiter awaits one shared task, completed (and replaced) when the folder's active version changes. The
/// folder is looked at when a watcher reports a change in it and, in case the watcher misses one or cannot run,
/// once a second; a change is taken once the files have stayed the same for <see cref="SettleTime"/>, so a file
/// caught while it is being written (an "active" file truncated before its new id is in) is never announced.
/// </summary>
internal sealed class ConfigChangeFeed : IDisposable
{
    private static readonly TimeSpan StampCheckPeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(100);

    private readonly ConfigFolder _folder;
    private readonly ConfigFeedLimits _limits;
    private readonly FileSystemWatcher? _watcher;
    private readonly ITimer _stampCheck;
    private readonly ITimer _settled;
    private readonly Lock _checking = new();
    private volatile Snapshot _now;
    private string? _stamp;
    // A stamp seen and not taken yet, and since when: taken when a look finds it again SettleTime later.
    private string? _seen;
    private long _seenAt;
    private int _waiters;

    public ConfigChangeFeed(ConfigFolder folder, ConfigFeedLimits limits)
    {
        _folder = folder;
        _limits = limits;
        _now = new Snapshot(null, "not read yet", NewNext(), false);
        lock (_checking)
        {
            Take(Stamp());
        }
        _settled = TimeProvider.System.CreateTimer(_ => Check(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _watcher = TryWatch(folder.Folder, Check);
        _stampCheck = TimeProvider.System.CreateTimer(_ => Check(), null, StampCheckPeriod, StampCheckPeriod);
    }

    /// <summary>How many change-feed requests are held now.</summary>
    public int Waiters => Volatile.Read(ref _waiters);

    /// <summary>
    /// Waits until the active version differs from <paramref name="knownVersion"/> (answering at once when it does
    /// already), at most <paramref name="wait"/> (cut to <see cref="ConfigFeedLimits.MaxWaitSeconds"/>), or until the
    /// server stops. Null when the waiter bound is reached.
    /// </summary>
    /// <exception cref="OperationCanceledException"><paramref name="aborted"/> was cancelled: the client went away.</exception>
    public async Task<FeedAnswer?> WaitAsync(string? knownVersion, TimeSpan wait, CancellationToken aborted)
    {
        if (Interlocked.Increment(ref _waiters) > _limits.MaxWaiters)
        {
            Interlocked.Decrement(ref _waiters);
            return null;
        }
        try
        {
            var bound = TimeSpan.FromSeconds(Math.Min(wait.TotalSeconds, _limits.MaxWaitSeconds));
            var started = TimeProvider.System.GetTimestamp();
            var now = _now;
            if (now.Problem is not null)
                return new FeedAnswer(false, now.ActiveId, now.Problem);
            while (now.ActiveId == knownVersion && !now.Stopping)
            {
                var left = bound - TimeProvider.System.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                    break;
                try
                {
                    await now.Next.Task.WaitAsync(left, TimeProvider.System, aborted).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    break;
                }
                now = _now;
            }
            return new FeedAnswer(now.ActiveId != knownVersion, now.ActiveId, null);
        }
        finally
        {
            Interlocked.Decrement(ref _waiters);
        }
    }

    /// <summary>Answers every held request now, and later ones at once: the server is stopping, and clients should ask another.</summary>
    public void Stop()
    {
        lock (_checking)
        {
            Publish(_now with { Stopping = true });
        }
    }

    public void Dispose()
    {
        _stampCheck.Dispose();
        _settled.Dispose();
        _watcher?.Dispose();
        Stop();
    }

    /// <summary>Takes the folder in once its stamp has moved and then stayed the same for <see cref="SettleTime"/>.</summary>
    private void Check()
    {
        lock (_checking)
        {
            var stamp = Stamp();
            if (stamp == _stamp)
            {
                _seen = null;
                return;
            }
            if (stamp != _seen)
                (_seen, _seenAt) = (stamp, TimeProvider.System.GetTimestamp());
            var left = SettleTime - TimeProvider.System.GetElapsedTime(_seenAt);
            if (left > TimeSpan.Zero)
            {
                _settled.Change(left, Timeout.InfiniteTimeSpan);
                return;
            }
            _seen = null;
            Take(stamp);
        }
    }

    /// <summary>Reads the folder, and publishes a new state when the active version or its readability changed.</summary>
    private void Take(string stamp)
    {
        _stamp = stamp;
        string? id, problem;
        try
        {
            (id, _) = _folder.ReadActive(out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read again at the next check, a second on at the latest.
            (id, problem, _stamp) = (null, "the configuration folder did not read: " + e.Message, null);
        }
        var now = _now;
        // A folder that stops reading keeps the last active version: held clients have nothing new to fetch.
        var next = problem is null ? now with { ActiveId = id, Problem = null } : now with { Problem = problem };
        if (next != now)
            Publish(next);
    }

    private void Publish(Snapshot next)
    {
        var previous = _now;
        _now = next with { Next = NewNext() };
        previous.Next.TrySetResult();
    }

    /// <summary>The active id's text and the stamp of the version file it names; a change of either may change the answer.</summary>
    private string Stamp()
    {
        try
        {
            var activePath = Path.Combine(_folder.Folder, ConfigFolder.ActiveFile);
            var id = File.Exists(activePath) ? File.ReadAllText(activePath).Trim() : "";
            var version = id.Length == 0 || id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || id.Contains("..", StringComparison.Ordinal)
                ? null
                : new FileInfo(Path.Combine(_folder.Folder, ConfigFolder.VersionsFolder, id + ".json"));
            return id + "|" + (version is { Exists: true } ? $"{version.Length}:{version.LastWriteTimeUtc.Ticks}" : "-");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + e.Message;
        }
    }

    private static FileSystemWatcher? TryWatch(string folder, Action changed)
    {
        try
        {
            var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true };
            watcher.Changed += (_, _) => changed();
            watcher.Created += (_, _) => changed();
            watcher.Deleted += (_, _) => changed();
            watcher.Renamed += (_, _) => changed();
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // No folder yet, or no watch left to the user: the stamp check alone sees changes, within a second.
            return null;
        }
    }

    private static TaskCompletionSource NewNext() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The active version as last read (kept while the folder does not read), why it does not read, and the change after this one.</summary>
    private sealed record Snapshot(string? ActiveId, string? Problem, TaskCompletionSource Next, bool Stopping);
}

/// <summary>The answer to a held request: whether the active version differs from the one named, which it is, or why the folder cannot answer.</summary>
internal sealed record FeedAnswer(bool Changed, string? ActiveId, string? Problem);
