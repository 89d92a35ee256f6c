using System.Text;

namespace Game.Hotfix;

public sealed partial class InstalledContent
{
    private (bool Read, UpdateOutcome? Outcome) _outcome;

    /// <summary>The outcome of the last update, as recorded; null when none is (or the record does not read).</summary>
    public UpdateOutcome? LastOutcome
    {
        get
        {
            if (!_outcome.Read)
                _outcome = (true, ReadOutcome());
            return _outcome.Outcome;
        }
    }

    /// <summary>
    /// Records an update's outcome, replacing the record atomically, with one line in the log; the same outcome again
    /// (an install finished a second time) changes nothing. A record that cannot be written is logged and the
    /// outcome kept for this start: it is a report, no part of the install. The bytes fetched stay with the set that
    /// was installed when it is proven.
    /// </summary>
    internal void RecordOutcome(EUpdateOutcome outcome, ABConfig? manifest, string? reason, long? fetchedBytes = null)
    {
        var digest = manifest is null ? null : ReleaseFloor.Digest(manifest);
        var record = new UpdateOutcome
        {
            Outcome = outcome,
            ResVersion = manifest?.ResVersion ?? 0,
            ManifestSha256 = digest,
            Reason = reason,
            FetchedBytes = fetchedBytes ?? (outcome == EUpdateOutcome.Proven && LastOutcome is { Outcome: EUpdateOutcome.Installed } installed
                && installed.ManifestSha256 == digest ? installed.FetchedBytes : null),
        };
        var json = JsonHelper.SerializeObject(record);
        if (LastOutcome is { } last && JsonHelper.SerializeObject(last) == json)
            return;
        _outcome = (true, record);
        LogUtil.Log("InstalledContent,UpdateOutcome," + json);
        Reports.Add(outcome, record.ResVersion, reason);
        try
        {
            AtomicFile.Write(OutcomePath, Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("InstalledContent,UpdateOutcome,the record could not be written,error:" + e.Message);
        }
    }

    private UpdateOutcome? ReadOutcome()
    {
        if (!File.Exists(OutcomePath))
            return null;
        try
        {
            return JsonHelper.Deserialize<UpdateOutcome>(File.ReadAllBytes(OutcomePath));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            LogUtil.LogWarning("InstalledContent,UpdateOutcome,the record does not read,taken as absent:" + OutcomePath + "," + e.Message);
            return null;
        }
    }
}
