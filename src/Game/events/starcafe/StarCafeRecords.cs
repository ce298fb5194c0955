using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Events.Starcafe;

/// <summary>The star cafe's own kinds and tallies.</summary>
public static class StarCafeEvent
{
    public enum EMenuType { Cookie = 1, Coffee = 2, Cake = 3 }
    public enum ERewardType { SizeUp = 1, Coupon = 2, DailyMission = 3 }
    public enum EMenuGrade { A = 1, B = 2, C = 3 }

    public static bool IsMenuType(int type) => type is >= 1 and <= 3;

    /// <summary>The orders of one menu; Type is the menu's type, -1 for a menu the sheet lacks, 0 for a malformed text.</summary>
    public sealed class OrderRecord
    {
        public int MenuId;
        public int Count;
        public int Type;

        public OrderRecord() { }

        public OrderRecord(int menuId, int count)
        {
            MenuId = menuId;
            Count = count;
            Type = TypeOf(menuId);
        }

        /// <summary>"menu:count"; anything else logs and stays 0:0 of type 0.</summary>
        public OrderRecord(string text)
        {
            var fields = text.Split(':');
            if (fields.Length != 2)
            {
                QelDebug.LogError(string.Format("OrderRecord - Wrong format! - {0}", text));
                return;
            }
            MenuId = QelGsExtension.ToInt(fields[0]);
            Count = QelGsExtension.ToInt(fields[1]);
            Type = TypeOf(MenuId);
        }

        private static int TypeOf(int menuId)
        {
            var row = Statics.Instance.starcafe_menu.data.FirstOrDefault(m => m != null && m.id == menuId);
            if (row != null) return row.type;
            QelDebug.LogError(string.Format("OrderRecord - menuData is null! - {0}", menuId));
            return -1;
        }

        public void AddCount() => Count++;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", MenuId, Count);
    }

    /// <summary>Serve menu <see cref="MenuId"/> <see cref="Goal"/> times today; <see cref="Count"/> so far.</summary>
    public sealed class DailyMission
    {
        public int MenuId;
        public int Count;
        public int Goal;

        public DailyMission() { }

        public DailyMission(string text) => RefreshData(text);

        public bool IsAchieve => Count >= Goal;

        /// <summary>"menu:count:goal"; a piece of another shape logs and leaves the mission as it was.</summary>
        public void RefreshData(string text)
        {
            var fields = text.Split(':');
            if (fields.Length != 3)
            {
                QelDebug.LogError(string.Format("DailyMission - Wrong format! - {0}", text));
                return;
            }
            MenuId = QelGsExtension.ToInt(fields[0]);
            Count = QelGsExtension.ToInt(fields[1]);
            Goal = QelGsExtension.ToInt(fields[2]);
        }
    }
}

/// <summary>The pre-join mission record (user flag STARCAFE_MISSION): the contest played on the client before joining.</summary>
public sealed class StarCafeMissionInfo
{
    public int Season;
    public int Coin;
    public int Token;
    public int Stamp;
    public int PlayCountCurStage;
    public int ContinuousClearCount;
    public string OrderRecord = string.Empty;
    public List<StarCafeEvent.OrderRecord> OrderList = new();
    /// <summary>The latest mission order's menu; never stored.</summary>
    [NonSerialized] public int LastOrderedMenuId;

    public StarCafeMissionInfo() { }

    public StarCafeMissionInfo(int season) => Season = season;

    public void Release() => OrderList.Clear();

    /// <summary>Rebuilds <see cref="OrderList"/> from <see cref="OrderRecord"/>; every piece enters, a malformed one as 0:0.</summary>
    public void SetOrderList()
    {
        OrderList.Clear();
        if (QelGsExtension.IsNullOrEmpty(OrderRecord)) return;
        foreach (var piece in OrderRecord.Split(',')) OrderList.Add(new StarCafeEvent.OrderRecord(piece));
    }

    /// <summary>The tallies joined as "menu:count,menu:count"; empty for none.</summary>
    public void RefreshOrderRecord()
    {
        var text = string.Concat(OrderList.Select(o => o.ToString() + ","));
        OrderRecord = text.Length > 1 ? text[..^1] : string.Empty;
    }

    /// <summary>The orders of the join mission's menu type.</summary>
    public int CountOfType(int type) => OrderList.Where(o => o.Type == type).Sum(o => o.Count);

    /// <summary>A mission order of the menu: its tally, a stamp, its coins, the menu remembered, the type's token price paid.</summary>
    public void OrderMenu(StarcafeMenu menu)
    {
        var tally = OrderList.FirstOrDefault(o => o.MenuId == menu.id);
        if (tally != null) tally.AddCount();
        else OrderList.Add(new StarCafeEvent.OrderRecord(menu.id, 1));
        Stamp++;
        Coin += menu.reward;
        LastOrderedMenuId = menu.id;
        if (StarCafeEvent.IsMenuType(menu.type)) Token -= Statics.Instance.starcafe_config.PriceTypeToken(menu.type);
        else QelDebug.LogError(string.Format("StarCafeMissionInfo.OrderMenu - invalid static data. menu type is missing. id: {0}, type: {1}", menu.id, menu.type));
    }

    public string ToJson()
    {
        RefreshOrderRecord();
        return RainbowTimeManager.FlagText(new JsonObject
        {
            ["Season"] = N(Season), ["Coin"] = N(Coin), ["Token"] = N(Token), ["Stamp"] = N(Stamp),
            ["ContinuousClearCount"] = N(ContinuousClearCount), ["PlayCountCurStage"] = N(PlayCountCurStage), ["OrderRecord"] = OrderRecord,
        });
    }

    /// <summary>The join's "event_data": coins, tokens, stamps and the order tallies.</summary>
    public string ToJoinParam()
    {
        RefreshOrderRecord();
        return RainbowTimeManager.FlagText(new JsonObject { ["coin"] = N(Coin), ["token"] = N(Token), ["stamp"] = N(Stamp), ["cafe_mission"] = OrderRecord });
    }

    /// <summary>The event record the join writes: the streak and the current stage's starts carry over.</summary>
    public string ToJoinParamUserFlag() =>
        RainbowTimeManager.FlagText(new JsonObject { ["Season"] = N(Season), ["ContinuousClearCount"] = N(ContinuousClearCount), ["PlayCountCurStage"] = N(PlayCountCurStage) });

    internal static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A joined player's stage counters (user flag STARCAFE_EVENT); coins, tokens and stamps live on the server.</summary>
public sealed class StarCafeEventInfo
{
    public int Season;
    public int PlayCountCurStage;
    public int ContinuousClearCount;

    public StarCafeEventInfo() { }

    public StarCafeEventInfo(int season) => Season = season;

    public string ToJson() => RainbowTimeManager.FlagText(new JsonObject
    {
        ["Season"] = StarCafeMissionInfo.N(Season), ["ContinuousClearCount"] = StarCafeMissionInfo.N(ContinuousClearCount),
        ["PlayCountCurStage"] = StarCafeMissionInfo.N(PlayCountCurStage),
    });
}

/// <summary>Today's menu missions as the server wrote them (cafe_daily_info.mission).</summary>
public sealed class StarCafeDailyMission
{
    public List<StarCafeEvent.DailyMission> MissionList = new();

    public StarCafeDailyMission() => RefreshList();

    /// <summary>One entry per piece; a shorter text drops entries from the front, a longer one adds empty ones at the end.</summary>
    public void RefreshList()
    {
        var text = ServerModel.Instance.cafe_daily_info?.mission ?? string.Empty;
        if (QelGsExtension.IsNullOrEmpty(text))
        {
            QelDebug.Log("StarCafeDailyMission - cafe_daily_info.mission is null or empty. it might be before joining.");
            return;
        }
        var pieces = text.Split(',');
        while (MissionList.Count < pieces.Length) MissionList.Add(new StarCafeEvent.DailyMission());
        if (MissionList.Count > pieces.Length) MissionList.RemoveRange(0, MissionList.Count - pieces.Length);
        for (int i = 0; i < pieces.Length; i++) MissionList[i].RefreshData(pieces[i]);
    }

    public bool CanGetReward() => MissionList.All(m => m.Count >= m.Goal);

    public void Release() => MissionList.Clear();
}
