namespace TwinTiles.GameServer.Calls;

/// <summary>The player's own settings kept with the account.</summary>
public static class UserDataCalls
{
    public static void Register(Dictionary<string, CallDef> t)
    {
        // Blocks or allows the stamina messages of one world: the tree world's with "strawberry", else the ocean world's.
        t["userdataext/msg/block"] = new CallDef(ctx =>
        {
            bool blocked = ctx.Params.Flag("msg_blocked");
            bool strawberry = ctx.Params.Flag("strawberry", false);
            ctx.Store.SetMsgBlocked(ctx.UserId, strawberry, blocked);
            ctx.Reply.Set("veltis_user_data", Records.VeltisUserData(ctx.Store.GetUser(ctx.UserId)!));
        });
    }
}
