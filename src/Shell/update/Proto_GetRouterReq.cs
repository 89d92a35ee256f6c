namespace Game.Hotfix;

/// <summary>Asks the update server for the URL of each request kind.</summary>
public class Proto_GetRouterReq : ProtoReqBase
{
    public Proto_GetRouterReq()
    {
    }

    public Proto_GetRouterReq(RequestBasicInfo info)
        : base(info)
    {
    }

    public override string ProtoId => ResourceUpdateManager.PROTO_ID_ROUTER;
}
