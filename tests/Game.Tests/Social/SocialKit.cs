using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Social;

/// <summary>A messenger platform whose link messages wait until the test answers them.</summary>
internal sealed class ScriptedMessenger : SnsDataBase
{
    public readonly List<(string template, string? receiver, Dictionary<string, string>? meta, Sns.Callback? answer)> Sent = new();
    /// <summary>Answer every message at once with this; null keeps them waiting.</summary>
    public bool? AnswerAtOnce = true;

    public ScriptedMessenger() => userInfo = new SnsUser { userId = "me", nickName = "Me" };

    /// <summary>A guest has no messenger friends to show.</summary>
    public bool Guest;

    public override bool isGuest => Guest;

    public void Friend(string id, string nickname, bool blocked = false, bool plays = true) =>
        (plays ? appFriends : noAppFriends)[id] = new SnsFriend { userid = id, nickname = nickname, messageBlocked = blocked };

    public override SnsFriend? GetFriend(string? platformId) =>
        platformId == null ? null : appFriends.GetValueOrDefault(platformId) ?? noAppFriends.GetValueOrDefault(platformId);

    public override void SendLinkMessage(Sns.Callback? callback, string? templateId, string? receiverId, string? imagePath, string? executeUrl,
        Dictionary<string, string>? metaInfo)
    {
        Sent.Add((templateId ?? "", receiverId, metaInfo, callback));
        if (AnswerAtOnce is { } ok) callback?.Invoke(ok);
    }

    public string[] Templates => Sent.Select(s => s.template).ToArray();
}

/// <summary>
/// A lobby-like world on the fake game server: the game's tables, a scene with input, the clock at noon local time
/// and a scripted messenger with friends who play ("f1".."f3", game ids 101..) and two who do not.
/// </summary>
public abstract class SocialTestBase : TransportTestBase
{
    internal readonly ScriptedMessenger Sns_ = new();
    protected static PopupManager Popups => PopupManager.Instance;

    protected SocialTestBase()
    {
        GameApp.Install(Host.Context);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        PlayerPrefs.DeleteAll();
        Host.Context.Scenes.Register("SocialTest", _ => new GameObject("EventSystem").AddComponent<EventSystem>());
        Host.Context.Scenes.LoadScene("SocialTest");
        Host.Steps(1);
        Sns.Instance = Sns_;
        ModelKit.SetUserId("12");
        At(new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc));
        IndicatorManager.Instance!.Init(null);
        Game.Respond = _ => Reply.Ok();
    }

    /// <summary>The server clock at that UTC moment (local time nine hours on).</summary>
    protected static void At(DateTime utc) => ModelKit.SetServerTime(utc);

    /// <summary>App friends of the model: (platform id, game user id, nickname, heart-blocked, away days).</summary>
    protected void Friends(params (string pid, string uid, string nick, bool blocksHearts, int awayDays)[] friends)
    {
        var now = TwinTiles.Data.Time.TimeManager.GetUnixTimeStampServerNow() / 1000;
        var set = new JsonObject();
        foreach (var f in friends)
        {
            Sns_.Friend(f.pid, f.nick);
            set[f.pid] = new JsonObject
            {
                ["user_id"] = f.uid,
                ["veltis_user_data"] = new JsonObject
                {
                    ["sess_tm"] = ((long)now - f.awayDays * 86400L).ToString(), ["msg_blocked"] = f.blocksHearts ? "1" : "0", ["msg_blocked_strawberry"] = "0", ["my_word"] = "hi " + f.nick,
                },
            };
        }
        Assert.True(ModelKit.Reply(new JsonObject { ["veltis_friend_set"] = set }.ToJsonString()));
        ServerModel.Instance.RefreshFriendsData();
    }

    /// <summary>Friends' positions: each friend's current stage (and 1-, 2-, 3-star counts) in both worlds.</summary>
    protected static void Stages(params (string pid, string uid, int tree, int ocean, int stars1, int stars2, int stars3)[] friends)
    {
        var set = new JsonObject();
        foreach (var f in friends)
        {
            JsonObject World(int season, int stage) => new()
            {
                ["user_id"] = f.uid, ["season"] = season.ToString(), ["current_stage"] = stage.ToString(),
                ["star1_cnt"] = f.stars1.ToString(), ["star2_cnt"] = f.stars2.ToString(), ["star3_cnt"] = f.stars3.ToString(), ["star4_cnt"] = "9",
            };
            set[f.pid] = new JsonObject { ["2"] = World(2, f.tree), ["3"] = World(3, f.ocean) };
        }
        Assert.True(ModelKit.Reply(new JsonObject { ["friend_stage_set_set"] = set }.ToJsonString()));
        ServerModel.Instance.RefreshFriendsData();
    }

    /// <summary>The player's current stage and star counts (1, 2, 3 stars) in both worlds.</summary>
    protected static void Progress(int tree, int ocean, int stars1 = 0, int stars2 = 0, int stars3 = 0)
    {
        JsonObject World(int season, int stage) => new()
        {
            ["season"] = season.ToString(), ["current_stage"] = stage.ToString(), ["current_episode"] = "1",
            ["star1_cnt"] = stars1.ToString(), ["star2_cnt"] = stars2.ToString(), ["star3_cnt"] = stars3.ToString(), ["star5_cnt"] = "7",
        };
        Assert.True(ModelKit.Reply(new JsonObject { ["stage_info_set"] = new JsonObject { ["2"] = World(2, tree), ["3"] = World(3, ocean) } }.ToJsonString()));
    }

    /// <summary>Shows the popup and runs until it has opened.</summary>
    protected T Open<T>(Action<T>? setup = null) where T : QelPopup
    {
        Popups.Show<T>(p => setup?.Invoke(p), null, null, false);
        Assert.True(Host.RunUntil(() => Top<T>() is { isAnimatingNow: false }, 5), "no " + typeof(T).Name);
        Host.Steps(2);
        return Top<T>()!;
    }

    protected static void Flag(string key, string value, DateTime updatedUtc) =>
        Assert.True(ModelKit.Reply($"{{\"user_flag_set\":{{\"{key}\":{{\"key\":\"{key}\",\"value\":\"{value}\",\"updated\":\"{(long)(ModelKit.UnixMs(updatedUtc) / 1000)}\"}}}}}}"));

    /// <summary>The api paths of a batch request, in order.</summary>
    protected static string[] BatchApis(ReceivedRequest r) =>
        (JsonNode.Parse(r["batch_list"]!) as JsonArray)!.Select(i => i!["api"]!.GetValue<string>().Split("/v")[0].TrimStart('/')).ToArray();

    protected static JsonObject BatchArgs(ReceivedRequest r, int index) => (JsonObject)(JsonNode.Parse(r["batch_list"]!) as JsonArray)![index]!["args"]!;

    protected ReceivedRequest[] Batches => Game.Received.Where(r => r.Path.Contains("batch")).ToArray();

    protected T? Top<T>() where T : QelPopup => Popups.GetPopup(typeof(T)) as T;
}
