namespace GameShell.Server;

/// <summary>
/// Which configuration version is active, with its values, and a wait for the next change of it that costs a held
/// request no thread: every waiter awaits one shared task, completed (and replaced) when the folder's active version
/// changes. The folder is looked at when a watcher reports a change in it and, in case the watcher misses one or
/// cannot run, once a second; a change is taken once the files have stayed the same for <see cref="SettleTime"/>,
/// and only from a read whose own stamp is the settled one, so a file caught while it is being written (an "active"
/// file truncated before its new id is in) is never announced. The values are read once per change and answer the
/// fetches that follow it.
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
    // A read made for a fetch while the folder had moved past the state taken in; kept for the fetches after it.
    private volatile ConfigRead? _ahead;
    private string? _stamp;
    // A stamp seen and not taken yet, and since when: taken when a look finds it again SettleTime later.
    private string? _seen;
    private long _seenAt;
    private int _waiters;

    public ConfigChangeFeed(ConfigFolder folder, ConfigFeedLimits limits)
    {
        _folder = folder;
        _limits = limits;
        _now = new Snapshot(null, new ConfigRead(null, null, null, "not read yet"), NewNext(), false);
        lock (_checking)
        {
            Take(folder.Read());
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
            if (now.Taken.Problem is { } problem)
                return new FeedAnswer(false, now.ActiveId, problem);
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

    /// <summary>
    /// The folder as the feed took it in, so the fetches that follow an announced change answer that very state and
    /// do not each read the version file again. When the folder has moved since (a change not taken in yet), it is
    /// read afresh, once for each state it is in.
    /// </summary>
    public ConfigRead Current()
    {
        var stamp = _folder.Stamp();
        var taken = _now.Taken;
        if (taken.Stamp == stamp)
            return taken;
        if (_ahead is { } ahead && ahead.Stamp == stamp)
            return ahead;
        var read = _folder.Read();
        if (read.Stamp is not null)
            _ahead = read;
        return read;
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

    /// <summary>
    /// Takes the folder in once its stamp has moved and then stayed the same for <see cref="SettleTime"/>, from a
    /// read whose stamp is that same one; a read that finds the files moved again starts the settling over.
    /// </summary>
    private void Check()
    {
        lock (_checking)
        {
            var stamp = _folder.Stamp();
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
            var read = _folder.Read();
            if (read.Stamp != stamp)
            {
                _settled.Change(SettleTime, Timeout.InfiniteTimeSpan);
                return;
            }
            Take(read);
        }
    }

    /// <summary>Keeps <paramref name="read"/>, and wakes the held requests when the active version or its readability changed.</summary>
    private void Take(ConfigRead read)
    {
        _stamp = read.Stamp;
        var now = _now;
        // A folder that stops reading keeps the last active version: held clients have nothing new to fetch.
        var next = read.Problem is null ? now with { ActiveId = read.Id, Taken = read } : now with { Taken = read };
        if (next.ActiveId != now.ActiveId || read.Problem != now.Taken.Problem)
            Publish(next);
        else
            _now = next;
    }

    private void Publish(Snapshot next)
    {
        var previous = _now;
        _now = next with { Next = NewNext() };
        previous.Next.TrySetResult();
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

    /// <summary>The active version as last read well (kept while the folder does not read), the last read taken in, and the change after this one.</summary>
    private sealed record Snapshot(string? ActiveId, ConfigRead Taken, TaskCompletionSource Next, bool Stopping);
}

/// <summary>The answer to a held request: whether the active version differs from the one named, which it is, or why the folder cannot answer.</summary>
internal sealed record FeedAnswer(bool Changed, string? ActiveId, string? Problem);
