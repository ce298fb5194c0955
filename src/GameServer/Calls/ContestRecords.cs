using System.Text.Json.Nodes;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The member records of every contest's replies: the season and the group, the member, its score under the
/// contest's own key with the time that last changed, the contest's own fields, then the names. A rival's record
/// carries its name and picture; the player's leaves them empty for the client's own and shows no user id before the join.
/// </summary>
public static class ContestRecords
{
    /// <summary>The player's record; the score and its change time count only once joined.</summary>
    public static JsonObject Player(CallContext ctx, ContestSeason season, ContestGroupRow? group, bool joined, string scoreKey,
        long score, long modifiedMs, JsonObject own, string never = StarCafeCalls.NotYet) =>
        Build(season, group, joined ? Records.N(ctx.UserId) : "", ctx.Store.GetProfile(ctx.UserId)?.Name ?? "",
            scoreKey, joined ? score : 0, joined ? modifiedMs : 0, never, own, "", "");

    /// <summary>A rival's record in the player's group.</summary>
    public static JsonObject Rival(ContestSeason season, ContestGroupRow group, ContestMember m, string scoreKey, JsonObject own,
        string never = StarCafeCalls.NotYet) =>
        Build(season, group, Records.N(m.UserId), m.Name, scoreKey, m.Score, m.ModifiedMs, never, own, m.Picture, m.Name);

    /// <summary>
    /// The group reply: the player's record under the key and the group under the key's list, the player's own record
    /// at the player's place; the list is empty without a ranking (not joined, or no group).
    /// </summary>
    public static void ReplyGroup(CallContext ctx, string key, JsonObject me, List<ContestMember>? ranked, Func<ContestMember, JsonObject> rival)
    {
        ctx.Reply.Set(key, me);
        ctx.Reply.Set(key + "_list", ranked == null ? new JsonArray() : ContestGroups.Records(ranked, me, rival));
    }

    private static JsonObject Build(ContestSeason season, ContestGroupRow? group, string userId, string nickname, string scoreKey,
        long score, long modifiedMs, string never, JsonObject own, string picture, string name)
    {
        var o = new JsonObject
        {
            ["event_number"] = Records.N(season.Number),
            ["group_id"] = group == null ? "" : $"{season.EventId}-{season.Number}-{group.UserId}",
            ["user_id"] = userId,
            ["group_criteria"] = group?.Criteria ?? "",
            ["group_criteria_value"] = group == null ? "" : Records.N(group.CriteriaValue),
            [scoreKey] = Records.N(score),
            [scoreKey + "_modified"] = modifiedMs > 0 ? Records.DateText(modifiedMs) : never,
        };
        // The contest's fields move over from the caller's object, which keeps nothing.
        var fields = own.ToList();
        own.Clear();
        foreach (var (key, value) in fields) o[key] = value;
        o["nickname"] = nickname;
        o["profile_url"] = picture;
        o["name"] = name;
        return o;
    }
}
