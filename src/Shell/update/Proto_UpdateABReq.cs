namespace Game.Hotfix;

/// <summary>Asks the update server for its current resource version and content URL.</summary>
public class Proto_UpdateABReq : ProtoReqBase
{
    public const string PROTO_ID = "hot_update_check";

    public Proto_UpdateABReq()
    {
    }

    public Proto_UpdateABReq(RequestBasicInfo info)
        : base(info)
    {
    }

    public override string ProtoId => PROTO_ID;
}
