using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;
using Server = TwinTiles.Server.Server;

/// <summary>The best scores of one stage among the player and the app friends, ranked by score.</summary>
public sealed class StageFriendScore
{
    public sealed class ScoreData
    {
        /// <summary>The game user id.</summary>
        public string FriendUserId = string.Empty;
        public int Score = -1;
        /// <summary>1-based once sorted: the position + 1, so equal scores still get different ranks.</summary>
        public int Rank = -1;
    }

    private EWorldType _worldType = EWorldType.NONE;
    private int _stage = -1;
    private readonly List<ScoreData> _scores = new();
    private ScoreData? _myScore;
    private readonly ColorLog _cl = new("StageFriendScore", "00C134");

    public EWorldType WorldType => _worldType;
    public int Stage => _stage;
    public int Count => _scores.Count;
    public int MyScore => _myScore?.Score ?? 0;
    public int MyRank => _myScore?.Rank ?? -1;
    public IReadOnlyList<ScoreData> List => _scores;

    private static string MyUserId => PlayModel.Current.UserId ?? string.Empty;

    /// <summary>The list of a stage from the server's scores; the first entry of the player's user id is the player's.</summary>
    public bool Init(EWorldType worldType, int stage, Dictionary<string, FriendScore>? scores)
    {
        _cl.Active = false;
        Release();
        _worldType = worldType;
        _stage = stage;
        if (scores == null || scores.Count == 0) return true;
        var me = MyUserId;
        foreach (var score in scores.Values)
        {
            if (score == null) continue;
            var entry = new ScoreData { FriendUserId = score.user_id ?? string.Empty, Score = QelGsExtension.ToInt(score.score) };
            _scores.Add(entry);
            if (_myScore == null && me.Length > 0 && entry.FriendUserId == me) _myScore = entry;
        }
        if (_scores.Count > 0) SortScores();
        _cl.VerboseFormat("{0} stage {1}: {2} scores, mine at {3}", worldType, stage, _scores.Count, MyRank);
        return true;
    }

    public void Release()
    {
        _scores.Clear();
        _worldType = EWorldType.NONE;
        _stage = -1;
        _myScore = null;
    }

    /// <summary>Raises the player's score (never lowers it), adding the player's entry when there is none.</summary>
    public void ChangeMyScore(int score)
    {
        if (_myScore != null)
        {
            if (score <= _myScore.Score) return;
            _myScore.Score = score;
            SortScores();
            return;
        }
        _myScore = new ScoreData { FriendUserId = MyUserId, Score = score };
        _scores.Add(_myScore);
        SortScores();
    }

    public ScoreData? GetWithMe() => _myScore;

    public ScoreData? GetWithRank(int rank) => rank >= 1 && rank <= _scores.Count ? _scores[rank - 1] : null;

    public void GetTop3(out List<ScoreData> list) => list = _scores.Take(3).ToList();

    /// <summary>The <paramref name="maxCount"/> entries ending with the player's when the player ranks below them, else the first ones.</summary>
    public void GetScoresWithMe(int maxCount, out List<ScoreData> list)
    {
        if (_myScore is not { Rank: > 0 } me)
        {
            GetTop3(out list);
            return;
        }
        list = me.Rank > maxCount
            ? _scores.Skip(me.Rank - maxCount).Take(maxCount).ToList()
            : _scores.Take(Math.Min(maxCount, _scores.Count)).ToList();
    }

    // Highest first. The server keeps no time of a best score, so a tie puts the player first (the player sees
    // the place the score earns, never under an equal friend); friends among themselves keep the server's order.
    private void SortScores()
    {
        var mine = _myScore;
        var sorted = _scores.OrderByDescending(s => s.Score).ThenBy(s => s == mine ? 0 : 1).ToList();
        _scores.Clear();
        _scores.AddRange(sorted);
        for (int i = 0; i < _scores.Count; i++) _scores[i].Rank = i + 1;
    }
}

/// <summary>
/// The friends' best scores per world and stage, fetched once per start-up: whoever opens a stage first puts the
/// request into its batch and builds the list from the answer; afterwards only the player's own score changes.
/// </summary>
public static class StageFriendScoreManager
{
    private sealed class State
    {
        public readonly Dictionary<EWorldType, Dictionary<int, StageFriendScore>> scores = new();
        public readonly ColorLog cl = new("StageFriendScoreManager", "00EC3F");
    }

    private static State S => WorldState.Get<State>();

    /// <summary>Forgets every cached list; the title's start-up calls it once per start-up.</summary>
    public static void Init()
    {
        var s = S;
        s.cl.Active = false;
        foreach (var world in s.scores.Values)
        {
            foreach (var list in world.Values) list.Release();
            world.Clear();
        }
        s.scores.Clear();
    }

    /// <summary>The play's better score of a cached stage; an uncached stage stays uncached.</summary>
    public static void UpdateMyScore(EWorldType worldType, int stage, int score) => GetStageFriendScore(worldType, stage)?.ChangeMyScore(score);

    public static StageFriendScore? GetStageFriendScore(EWorldType worldType, int stage) =>
        S.scores.TryGetValue(worldType, out var world) && world.TryGetValue(stage, out var list) ? list : null;

    public static bool Containskey(EWorldType worldType, int stage) => GetStageFriendScore(worldType, stage) != null;

    /// <summary>Adds the stage's friends' score request unless its list is cached; tells whether it did.</summary>
    public static bool TryGetBatch(EWorldType worldType, int stage, JsonArray batchArray)
    {
        if (Containskey(worldType, stage)) return false;
        if (Server.Instance.stageExt_friend_score(null, GameConfig.WorldTypeToSeason(worldType), stage, true) is not { } item) return false;
        batchArray.Add(item.PublishToJsonClass());
        return true;
    }

    /// <summary>Builds the stage's list from the data model's answer; false (nothing changed) when the model holds none for the stage.</summary>
    public static bool TryUpdateFromServerModel(EWorldType worldType, int stage)
    {
        var model = ServerModel.Instance;
        if (!model.friend_score_set_set.TryGetValue(stage.ToString(System.Globalization.CultureInfo.InvariantCulture), out var scores)) return false;
        var s = S;
        if (!s.scores.TryGetValue(worldType, out var world)) s.scores[worldType] = world = new Dictionary<int, StageFriendScore>();
        if (!world.TryGetValue(stage, out var list)) world[stage] = list = new StageFriendScore();
        list.Init(worldType, stage, scores);
        s.cl.VerboseFormat("{0} stage {1} updated", worldType, stage);
        return true;
    }

    /// <summary>Calls back true at once for a cached stage; otherwise asks the server alone and builds the list from its answer.</summary>
    public static void TryUpdate(EWorldType worldType, int stage, Action<bool> doneCallback)
    {
        if (Containskey(worldType, stage))
        {
            doneCallback(true);
            return;
        }
        Server.Instance.stageExt_friend_score(ok => doneCallback(ok && TryUpdateFromServerModel(worldType, stage)),
            GameConfig.WorldTypeToSeason(worldType), stage);
    }

    /// <summary>A friend's shown name: the messenger friend's nickname, or the unknown-user text.</summary>
    public static string NicknameOf(string? userId)
    {
        if (userId == PlayModel.Current.UserId) return MyNickname;
        var platformId = ServerModel.Instance.GetAppFriendByUserId(userId)?.platform_id;
        return Social.Sns.Instance?.GetFriend(platformId)?.nickname ?? ProjectExtension.Locale("UNKNOWN_USER");
    }

    /// <summary>The player's shown name: the messenger nickname, else the profile's, else the default name.</summary>
    public static string MyNickname
    {
        get
        {
            var sns = Social.Sns.Instance?.userInfo?.nickName;
            if (!string.IsNullOrEmpty(sns)) return sns;
            var name = ServerModel.Instance.user_profile.name;
            return string.IsNullOrEmpty(name) ? ProjectExtension.Locale("COMPETE_EVENT_DEFAULT_MY_NAME") : name;
        }
    }
}
