using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Timepoint;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The time points: while a time event plays, a clear with more stars than before earns points for the day (local
/// server time); each of three thresholds reached claims a reward from the server. The day's counters live in the
/// user flag TIME_POINT_EVENT; the settings in the sheet event_burning_time.
/// </summary>
public static class TimePointEventManager
{
    private const string _KEY_REWARD_MAX = "reward_max";
    private static readonly string[] _KEY_REWARDS = { "reward_1", "reward_2", "reward_3" };
    private static readonly string[] _KEY_NEED_POINTS = { "point_1", "point_2", "point_3" };
    private static readonly string[] _KEY_POINTS = { "clear_star_1", "clear_star_2", "clear_star_3" };
    private static readonly string[] _KEY_EX_POINTS = { "clear_star_1_2", "clear_star_2_3", "clear_star_1_3" };
    private const string _JSON_KEY_POINT = "point";
    private const string _JSON_KEY_DATE = "date";
    /// <summary>The one form of the flag's date, written and read alike (and by the server).</summary>
    public const string DateFormat = "yyyy-MM-dd";
    public const string FlagKey = "TIME_POINT_EVENT";

    private sealed class State
    {
        public int point, rewardedLevel, rewardMax;
        public DateTime today = QELCommon.Time1970;
        public readonly List<int> needPoints = new(), pointByStar = new(), exPointByStar = new();
        public readonly List<ItemIdsData> rewardItemIds = new();
        public readonly List<string> rewardedDateStr = new();
        public readonly List<int> needShowRewardIndexes = new();
        public readonly ColorLog colorLog = new("TimePointEvent", "55AACC");
        public Func<int>? playingCount;
    }

    private static State S => WorldState.Get<State>();

    public static int CurrentPoint => S.point;
    public static int RewardMax => S.rewardMax;
    public static int RewardedLevel => S.rewardedLevel;
    public static int AllRewardCount => _KEY_REWARDS.Length;
    internal static IReadOnlyList<int> NeedShowRewardIndexes => S.needShowRewardIndexes;

    /// <summary>
    /// How many time events play now; by default what the time-event checker reports (the passive-item events 5 to 8
    /// and the strawberry event). Tests put their own.
    /// </summary>
    public static Func<int> PlayingCount
    {
        get => S.playingCount ?? DefaultPlayingCount;
        set => S.playingCount = value;
    }

    private static int DefaultPlayingCount() =>
        Enumerable.Range(5, 4).Count(TimeEventChecker.IsPlayingEventWithItemId) + (TimeEventChecker.IsRunningBerryEvent ? 1 : 0);

    public static void Init()
    {
        var s = S;
        s.colorLog.Active = false;
        var sheet = Statics.Instance.event_burning_time;
        if (sheet.TryGetValue(_KEY_REWARD_MAX, out var max) && max != null) s.rewardMax = QelGsExtension.ToInt(max.data);
        s.rewardItemIds.Clear();
        foreach (var key in _KEY_REWARDS)
        {
            if (sheet.TryGetValue(key, out var row) && row != null) s.rewardItemIds.Add(new ItemIdsData(row.data));
            else
            {
                QelDebug.LogErrorFormat("[TimePointEventManager.Init] Do not found {0} data.", key);
                s.rewardItemIds.Add(new ItemIdsData(0, 0, 0));
            }
        }
        CollectData(sheet, _KEY_NEED_POINTS, s.needPoints);
        CollectData(sheet, _KEY_POINTS, s.pointByStar);
        CollectData(sheet, _KEY_EX_POINTS, s.exPointByStar);
        ParseUserFlag();
        RefreshDate();
    }

    private static void CollectData(EventBurningTimeDic sheet, string[] keys, List<int> into)
    {
        into.Clear();
        foreach (var key in keys)
        {
            if (sheet.TryGetValue(key, out var row) && row != null) into.Add(QelGsExtension.ToInt(row.data));
            else
            {
                QelDebug.LogErrorFormat("[TimePointEventManager.CollectData] Do not found \"{0}\" data.", key);
                into.Add(-1);
            }
        }
    }

    /// <summary>After a successful clear batch: the flag as the server left it, then the day check.</summary>
    public static void UpdateFromServer()
    {
        ParseUserFlag();
        RefreshDate();
    }

    private static void RefreshDate()
    {
        var s = S;
        var today = TimeManager.localServerTime.Date;
        if (today == s.today) return;
        s.today = today;
        s.point = 0;
        s.rewardedLevel = 0;
        s.rewardedDateStr.Clear();
    }

    private static void ParseUserFlag()
    {
        var s = S;
        s.today = QELCommon.Time1970;
        s.point = 0;
        s.rewardedLevel = 0;
        s.rewardedDateStr.Clear();
        var value = UserFlag.GetFlag(FlagKey)?.value;
        if (string.IsNullOrEmpty(value)) return;
        JsonObject? flag;
        try { flag = JsonNode.Parse(value) as JsonObject; }
        catch (System.Text.Json.JsonException) { flag = null; }
        if (flag == null)
        {
            QelDebug.LogWarning("[TimePointEventManager.ParseUserFlag] the flag is not an object; the day starts from zero");
            return;
        }
        if (Str(flag[_JSON_KEY_DATE]) is not { } dateText) return;
        s.today = ParseDate(dateText);
        if (Str(flag[_JSON_KEY_POINT]) is { } point) s.point = QelGsExtension.ToInt(point);
        for (int n = 0; n < _KEY_REWARDS.Length; n++)
        {
            if (Str(flag[_KEY_REWARDS[n]]) is not { } claimed) break;
            s.rewardedDateStr.Add(claimed);
            s.rewardedLevel = n + 1;
        }
    }

    private static string? Str(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var t) => t,
        _ => node.ToJsonString(),
    };

    private static DateTime ParseDate(string text) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : QELCommon.Time1970;

    /// <summary>Points of one clear by the stars before and after; -1 (with a warning for an unknown pair) when none.</summary>
    public static int CalcAddAmount(int oldStarCount, int newStarCount)
    {
        var s = S;
        if (newStarCount <= oldStarCount) return -1;
        int At(List<int> list, int i) => i >= 0 && i < list.Count ? list[i] : -1;
        switch (oldStarCount, newStarCount)
        {
            case (0, >= 1 and <= 3): return At(s.pointByStar, newStarCount - 1);
            case (1, 2): return At(s.exPointByStar, 0);
            case (2, 3): return At(s.exPointByStar, 1);
            case (1, 3): return At(s.exPointByStar, 2);
        }
        QelDebug.LogWarningFormat("[TimePointEventManager.CalcAddAmount] no points for {0} to {1} stars.", oldStarCount, newStarCount);
        return -1;
    }

    /// <summary>The points this clear adds (0 when none); the flag write goes into the batch when it adds any.</summary>
    public static int TryAddPoint(int oldStarCount, int newStarCount, JsonArray batch)
    {
        RefreshDate();
        if (PlayingCount() == 0) return 0;
        oldStarCount = Math.Clamp(oldStarCount, 0, 3);
        newStarCount = Math.Clamp(newStarCount, 0, 3);
        var s = S;
        if (s.rewardedLevel == s.rewardMax) return 0;
        int amount = CalcAddAmount(oldStarCount, newStarCount);
        if (amount <= 0) return 0;
        s.point += amount;
        var flag = new JsonObject
        {
            [_JSON_KEY_DATE] = s.today.ToString(DateFormat, CultureInfo.InvariantCulture),
            [_JSON_KEY_POINT] = s.point.ToString(CultureInfo.InvariantCulture),
        };
        for (int i = 0; i < s.rewardedDateStr.Count && i < _KEY_REWARDS.Length; i++) flag[_KEY_REWARDS[i]] = s.rewardedDateStr[i];
        if (Server.Instance.userflag_update(null, FlagKey, flag.ToJsonString(), true) is { } item) batch.Add(item.PublishToJsonClass());
        return amount;
    }

    /// <summary>The claims of every reward now reached, in order, then one read of the flag.</summary>
    public static void GetRewardBatch(JsonArray batch)
    {
        var s = S;
        int limit = Math.Min(s.rewardMax, _KEY_REWARDS.Length);
        bool claimed = false;
        for (int index = s.rewardedLevel; index < limit && s.point >= GetNeedPoint(index); index++)
        {
            if (Server.Instance.screward_time_event(null, GetReward(index).GetItemIds(), _KEY_REWARDS[index], true) is { } item) batch.Add(item.PublishToJsonClass());
            s.needShowRewardIndexes.Add(index);
            s.rewardedLevel = index + 1;
            claimed = true;
        }
        if (claimed && Server.Instance.userflag_get(null, FlagKey, true) is { } read) batch.Add(read.PublishToJsonClass());
    }

    public static int GetNeedPoint(int index) => index >= 0 && index < S.needPoints.Count ? S.needPoints[index] : int.MaxValue;

    public static ItemIdsData GetReward(int index)
    {
        if (index >= 0 && index < S.rewardItemIds.Count) return S.rewardItemIds[index];
        QelDebug.LogWarningFormat("[TimePointEventManager.GetReward] Do not found reward. index:{0}", index);
        return new ItemIdsData(0, 0, 0);
    }

    public static int GetFirstClearPoint(int starCount) =>
        starCount >= 1 && starCount <= S.pointByStar.Count ? S.pointByStar[starCount - 1] : 0;

    public static int GetRetryClearPoint(int oldStarCount, int newStarCount) => CalcAddAmount(oldStarCount, newStarCount);

    /// <summary>Shows the queued rewards one after another: true once after the last, then false; false alone when none.</summary>
    public static void ShowRewardedItems(Action<bool>? inCallback)
    {
        var queue = S.needShowRewardIndexes;
        if (queue.Count == 0)
        {
            inCallback?.Invoke(false);
            return;
        }
        int index = queue[0];
        PopupManager.Instance.Show<PopupTimePointEventReward>(p => p.SetView(GetReward(index), GetNeedPoint(index)), _ =>
        {
            queue.RemoveAt(0);
            if (queue.Count == 0) inCallback?.Invoke(true);
            ShowRewardedItems(inCallback);
        });
    }

    /// <summary>Queues a reward for showing, as a clear's claim does (tests of the result sequence).</summary>
    internal static void QueueForShow(int index) => S.needShowRewardIndexes.Add(index);
}
