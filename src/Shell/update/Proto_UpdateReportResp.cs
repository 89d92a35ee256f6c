namespace Game.Hotfix;

/// <summary>The update server's answer to "hot_update_report": its status alone.</summary>
public class Proto_UpdateReportResp : ProtoResponseBase
{
}
