using TwinTiles.GameServer.Protocol;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The older forms of calls served under newer paths: each runs the newer form's own routine. The older stage
/// calls predate the second world and name no season: they act on the first world, the tree world.
/// </summary>
public static class OlderFormCalls
{
    public const string FirstWorld = "2";

    /// <summary>Older path and the newer one whose routine it shares, with what the older wire leaves out.</summary>
    private static readonly (string older, string newer, (string, string)[] added)[] Forms =
    [
        ("stage/info", "stageext/info", [("seasons", FirstWorld)]),
        ("stage/reset", "stageext/reset", [("season", FirstWorld)]),
        ("stage/info/set", "stageext/info/set", [("season", FirstWorld)]),
        ("stage/episode/set", "stageext/episode/set", [("season", FirstWorld)]),
        ("stage", "stageext", [("season", FirstWorld)]),
        ("stage/all", "stageext/all", [("season", FirstWorld)]),
        ("stage/attr/set", "stageext/attr/set", [("season", FirstWorld)]),
        ("stage/reward/clear", "stageext/reward/clear", [("season", FirstWorld)]),
        ("stage/fail", "stageext/fail", [("season", FirstWorld)]),
        ("stage/friend/stage", "stageext/friend/stage", [("seasons", FirstWorld)]),
        ("stage/friend/score", "stageext/friend/score", [("season", FirstWorld)]),
        ("message/stat", "messageext/stat", []),
        ("message/statbyplatformid", "messageext/statbyplatformid", []),
        ("message/list", "messageext/list", []),
        ("message/send", "messageext/send", []),
        ("message/accept", "messageext/accept", []),
        ("message/delete", "messageext/delete", []),
        ("message/truncate", "messageext/truncate", []),
        ("attend", "scattend", []),
        ("attend/checkin", "scattend/checkin", []),
        // The older event roulette reads the daily roulette; its event, condition and stage name nothing the daily one keeps.
        ("roulette", "scroulette", []),
        ("friendext/list", "friend/list", []),
    ];

    /// <summary>Registers after the newer forms, whose entries it reuses.</summary>
    public static void Register(Dictionary<string, CallDef> t)
    {
        foreach (var (older, newer, added) in Forms) t[older] = added.Length == 0 ? t[newer] : t[newer].WithAdded(added);
        // The older invitation names the first world's episode where the newer one names the world.
        t["friend/invite"] = t["screward/invite"].WithParams((_, ps) =>
        {
            ps.Long("episode", 0, StageCalls.MaxStage);
            return new RequestParams(ps.Items.Where(p => p.name != "episode").Append(("season", FirstWorld)));
        });
        // The older wake-up names the friend by platform id; the newer one by game user id.
        t["friend/wakeup"] = t["friendext/wakeup"].WithParams((ctx, ps) =>
        {
            var platformId = ps.Text("friend_platform_id", FriendCalls.MaxIdLength, allowEmpty: false);
            var friend = ctx.Store.GetFriendLink(ctx.UserId, platformId) is null ? null : ctx.Store.FindUserByPlatform(platformId);
            if (friend == null) throw ApiError.Invalid("friend_platform_id", "not a friend who plays");
            return new RequestParams([("user_id", Records.N(ctx.UserId)), ("friend_id", Records.N(friend.Id))]);
        });
    }
}
