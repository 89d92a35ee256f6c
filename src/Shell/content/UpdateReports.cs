using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The reports of update outcomes for the update server, kept in "UpdateReports.json" of the persistent data folder
/// until the server has taken them: the update in hand (from which version to which, what it fetched and how long
/// it took), the installed update not yet proven (kept apart, so an update that begins meanwhile does not lose its
/// proof or revert) and the reports made of their outcomes not yet sent. An outcome is reported once: its report is
/// made when the outcome is first recorded, and leaves the file once the server answers it, so a restart sends only
/// what was not taken; a device that fails the same update again at a later start reports it once, as the server
/// counts devices. A reason names the data and home folders by placeholders: it goes to the server's log. At most
/// <see cref="MAX_PENDING"/> wait; the oldest gives way. A file that does not read counts as empty, and one that
/// cannot be written is logged: reports are no part of the install. Main thread only.
/// </summary>
public sealed class UpdateReports
{
    public const string FILE_NAME = "UpdateReports.json";

    /// <summary>The most reports kept waiting for the server.</summary>
    public const int MAX_PENDING = 16;

    private readonly string _folder;
    private readonly string _path;
    private State? _state;
    private Func<double>? _secondsTaken;

    /// <param name="persistentFolder">The persistent data folder, where the file is kept.</param>
    internal UpdateReports(string persistentFolder)
    {
        _folder = persistentFolder;
        _path = persistentFolder + "/" + FILE_NAME;
    }

    /// <summary>The reports waiting for the server, oldest first.</summary>
    public IReadOnlyList<OutcomeReport> Pending => Load().pending;

    /// <summary>
    /// An update from <paramref name="from"/> to <paramref name="to"/> begins; it replaces the update in hand, and
    /// leaves an installed one waiting for its proof. <paramref name="secondsTaken"/> tells, when its outcome comes in
    /// this start, how long it has taken.
    /// </summary>
    internal void Begin(int from, int to, Func<double> secondsTaken)
    {
        var state = Load();
        var failedBefore = state.update is { } last && last.from == from && last.to == to && last.failureReported;
        state.update = new UpdateInHand { from = from, to = to, stage = Stage.Begun, failureReported = failedBefore };
        _secondsTaken = secondsTaken;
        Save();
    }

    /// <summary>What the update in hand has fetched so far in this start.</summary>
    internal void Fetched(long bytes)
    {
        if (Load().update is { stage: Stage.Begun } update)
            update.bytes = Math.Max(update.bytes, bytes);
    }

    /// <summary>The update in hand turned out to be none (the device will not take that version); nothing is reported.</summary>
    internal void Drop()
    {
        if (Load().update is not { stage: Stage.Begun })
            return;
        _state!.update = null;
        Save();
    }

    /// <summary>
    /// Makes the report of an outcome, when it is one: installed or failed or abandoned of the update in hand while it
    /// is begun (installed only at its own version; a failure only when none of that update was reported before),
    /// proven or reverted of the installed update.
    /// </summary>
    internal void Add(EUpdateOutcome outcome, int resVersion, string? reason)
    {
        var state = Load();
        if (outcome is EUpdateOutcome.Proven or EUpdateOutcome.Reverted)
        {
            if (state.installed is not { } installed)
                return;
            state.installed = null;
            Report(installed, outcome, reason);
            return;
        }
        if (state.update is not { stage: Stage.Begun } update || (outcome == EUpdateOutcome.Installed && resVersion != update.to))
            return;
        if (_secondsTaken is { } seconds)
            update.seconds = Math.Round(seconds(), 3);
        update.stage = Stage.Ended;
        if (outcome == EUpdateOutcome.Installed)
        {
            state.update = null;
            state.installed = update;
        }
        else if (update.failureReported)
        {
            LogUtil.Log("UpdateReports,the update failed again,reported before:" + update.from + "," + update.to);
            Save();
            return;
        }
        else
        {
            update.failureReported = true;
        }
        Report(update, outcome, reason);
    }

    private void Report(UpdateInHand update, EUpdateOutcome outcome, string? reason)
    {
        reason = reason is null ? null : WithoutLocalFolders(reason);
        _state!.pending.Add(new OutcomeReport
        {
            report_id = Guid.NewGuid().ToString("N"),
            from_res_version = update.from,
            to_res_version = update.to,
            outcome = outcome.WireName(),
            reason = reason is { Length: > Proto_UpdateReportReq.MAX_REASON_LENGTH } ? reason[..Proto_UpdateReportReq.MAX_REASON_LENGTH] : reason,
            bytes_fetched = update.bytes,
            seconds_taken = update.seconds,
        });
        if (_state.pending.Count > MAX_PENDING)
        {
            LogUtil.LogWarning("UpdateReports,too many reports wait for the server,the oldest is dropped:" + _state.pending[0].report_id);
            _state.pending.RemoveAt(0);
        }
        Save();
    }

    // Exception texts name files by their full paths, which hold the user's name: the server's log gets placeholders.
    private string WithoutLocalFolders(string reason)
    {
        foreach (var (folder, placeholder) in new[]
                 {
                     (_folder, "<data>"),
                     (Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "<home>"),
                     (Environment.GetEnvironmentVariable("HOME"), "<home>"),
                 })
        {
            var trimmed = folder?.TrimEnd('/', '\\');
            // A root names no one, and replacing it would take every separator.
            if (string.IsNullOrEmpty(trimmed) || trimmed == Path.GetPathRoot(folder)?.TrimEnd('/', '\\'))
                continue;
            // Windows takes either separator and any case.
            reason = reason.Replace(trimmed.Replace('\\', '/'), placeholder, StringComparison.OrdinalIgnoreCase)
                .Replace(trimmed.Replace('/', '\\'), placeholder, StringComparison.OrdinalIgnoreCase);
        }
        return reason;
    }

    /// <summary>The server took the report <paramref name="reportId"/>: it is not sent again.</summary>
    internal void Sent(string reportId)
    {
        if (Load().pending.RemoveAll(r => r.report_id == reportId) > 0)
            Save();
    }

    private State Load()
    {
        if (_state is not null)
            return _state;
        try
        {
            _state = File.Exists(_path) ? JsonHelper.Deserialize<State?>(File.ReadAllBytes(_path)) : null;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            LogUtil.LogWarning("UpdateReports,the file does not read,taken as empty:" + _path + "," + e.Message);
        }
        _state ??= new State();
        _state.pending.RemoveAll(r => r is null || r.report_id is null);
        return _state;
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(_path, Encoding.UTF8.GetBytes(JsonHelper.SerializeObject(_state)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("UpdateReports,the file could not be written,error:" + e.Message);
        }
    }

    private enum Stage
    {
        Begun,
        Ended,
    }

    private sealed class UpdateInHand
    {
        public int from;
        public int to;
        public Stage stage;

        // A failure or give-up of this update was reported: this device does not report another.
        public bool failureReported;
        public long bytes;
        public double seconds;
    }

    private sealed class State
    {
        public UpdateInHand? update;

        // Installed, waiting for its proof or revert.
        public UpdateInHand? installed;
        public List<OutcomeReport> pending = [];
    }
}

/// <summary>One outcome report waiting for the server, as <see cref="Proto_UpdateReportReq"/> carries it.</summary>
public sealed class OutcomeReport
{
    public string? report_id;
    public int from_res_version;
    public int to_res_version;
    public string? outcome;
    public string? reason;
    public long bytes_fetched;
    public double seconds_taken;

    /// <summary>The request record, its device and application fields filled now.</summary>
    public Proto_UpdateReportReq ToRequest() => new()
    {
        report_id = report_id,
        from_res_version = from_res_version,
        to_res_version = to_res_version,
        outcome = outcome,
        reason = reason,
        bytes_fetched = bytes_fetched,
        seconds_taken = seconds_taken,
    };
}
