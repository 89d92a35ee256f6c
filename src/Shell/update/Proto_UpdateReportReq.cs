namespace Game.Hotfix;

/// <summary>
/// Tells the update server what became of one update: from which resource version to which, the outcome (the
/// names of <see cref="EUpdateOutcome"/> in lower camel case), why when it failed or was reverted, and what it cost.
/// Sent once per outcome; <see cref="report_id"/> names the outcome, so a server counts a report sent again once.
/// </summary>
public class Proto_UpdateReportReq : ProtoReqBase
{
    public const string PROTO_ID = "hot_update_report";

    /// <summary>The longest reason sent, in characters; a longer one is cut.</summary>
    public const int MAX_REASON_LENGTH = 500;

    public string? report_id;

    /// <summary>The resource version in force when the update began.</summary>
    public int from_res_version;

    /// <summary>The resource version the update was to.</summary>
    public int to_res_version;

    public string? outcome;

    /// <summary>Why the update failed or was reverted; null otherwise.</summary>
    public string? reason;

    /// <summary>The bytes the update fetched in the run that fetched them.</summary>
    public long bytes_fetched;

    /// <summary>Seconds of engine time from the check's start to the install or the failure.</summary>
    public double seconds_taken;

    public Proto_UpdateReportReq()
    {
    }

    public Proto_UpdateReportReq(RequestBasicInfo info)
        : base(info)
    {
    }

    public override string ProtoId => PROTO_ID;
}
