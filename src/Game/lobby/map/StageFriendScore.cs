using TwinTiles.Data.Model;
using TwinTiles.Framework.Util;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;

/// <summary>The best scores of a stage among the player and the friends, ranked by score.</summary>
public sealed class StageFriendScore
{
    public sealed class ScoreData
    {
        /// <summary>The game user id.</summary>
        public string FriendUserId = string.Empty;
        public long Score;
        /// <summary>1-based after sorting by score.</summary>
        public int Rank;
    }

    private readonly List<ScoreData> _list;
    private readonly string _myUserId;

    public StageFriendScore(IEnumerable<ScoreData> entries, string myUserId)
    {
        _myUserId = myUserId;
        // Higher scores first; on a tie the player goes first, as a friend must pass the player to rank above.
        _list = entries.OrderByDescending(e => e.Score).ThenBy(e => e.FriendUserId == myUserId ? 0 : 1).ToList();
        for (int i = 0; i < _list.Count; i++) _list[i].Rank = i + 1;
    }

    public IReadOnlyList<ScoreData> List => _list;
    public int Count => _list.Count;

    /// <summary>The player's rank; -1 without an own entry.</summary>
    public int MyRank => GetWithMe()?.Rank ?? -1;

    /// <summary>The entry at a 1-based rank; none outside 1 .. count.</summary>
    public ScoreData? GetWithRank(int rank) => rank >= 1 && rank <= _list.Count ? _list[rank - 1] : null;

    public ScoreData? GetWithMe() => _list.FirstOrDefault(e => e.FriendUserId == _myUserId);
}

/// <summary>
/// The friends' scores of the stages, as the data model holds them from the server's replies, with the player's
/// own best score of the stage put in.
/// </summary>
public static class StageFriendScoreManager
{
    /// <summary>The list of a stage, or none when the model holds no friends' scores for it.</summary>
    public static StageFriendScore? GetStageFriendScore(EWorldType world, int stage)
    {
        var model = ServerModel.Instance;
        if (!model.friend_score_set_set.TryGetValue(stage.ToString(System.Globalization.CultureInfo.InvariantCulture), out var friends)) return null;
        var me = PlayModel.Current.UserId;
        var entries = friends.Values
            .Where(f => !string.IsNullOrEmpty(f.user_id) && f.user_id != me)
            .Select(f => new StageFriendScore.ScoreData { FriendUserId = f.user_id!, Score = QelGsExtension.ToLong(f.score) })
            .ToList();
        var record = PlayModel.Current.GetStageRecord(world, stage);
        if (record != null && !string.IsNullOrEmpty(me))
            entries.Add(new StageFriendScore.ScoreData { FriendUserId = me, Score = QelGsExtension.ToLong(PlayModel.Text(record, "score")) });
        return new StageFriendScore(entries, me);
    }

    /// <summary>
    /// Adds the request of a stage's friends' scores to a batch unless they are at hand; tells whether it did.
    /// Friends' scores come with the friends' data: nothing is asked for yet.
    /// </summary>
    public static bool TryGetBatch(EWorldType world, int stage, System.Text.Json.Nodes.JsonArray batch) => false;

    /// <summary>Takes the stage's friends' scores from the data model after the batch that asked for them.</summary>
    public static void TryUpdateFromServerModel(EWorldType world, int stage) { }

    /// <summary>A friend's shown name: the messenger friend's nickname, or the unknown-user text.</summary>
    public static string NicknameOf(string? userId)
    {
        var model = ServerModel.Instance;
        if (userId == PlayModel.Current.UserId) return MyNickname;
        var platformId = model.GetAppFriendByUserId(userId)?.platform_id;
        return Sns.Instance?.GetFriend(platformId)?.nickname ?? ProjectExtension.Locale("UNKNOWN_USER");
    }

    public static string MyNickname
    {
        get
        {
            var sns = Sns.Instance?.userInfo?.nickName;
            if (!string.IsNullOrEmpty(sns)) return sns;
            var name = ServerModel.Instance.user_profile.name;
            return string.IsNullOrEmpty(name) ? ProjectExtension.Locale("COMPETE_EVENT_DEFAULT_MY_NAME") : name;
        }
    }
}
