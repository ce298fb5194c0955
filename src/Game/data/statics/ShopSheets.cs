using System.Text.Json.Serialization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;
using TwinTiles.Framework.Core;
using TwinTiles.Economy;

namespace TwinTiles.Data.Statics;

/// <summary>Row of "payment": one store product in one market.</summary>
public sealed class Payment : ISData<int>
{
    public int id;
    public int live;
    /// <summary>The market the row belongs to; compared exactly.</summary>
    public string? market;
    /// <summary>The store's product id.</summary>
    public string? market_item_id;
    /// <summary>The product's id across markets; offers and settings name products by it.</summary>
    public int standard_id;
    public int type;
    public int event_id;
    public int shop_category;
    public string? name;
    /// <summary>The product's badge in the cash shop; below 1 none.</summary>
    public int tag;
    public int offer_type;
    public int item_package_id;
    /// <summary>The peri amount.</summary>
    public int count;
    public int count_bonus;
    public int price;
    public int won;
    public float price_KR;
    public float price_US;

    public int GetKeyValue() => id;

    /// <summary>The peri the product gives, bonus included.</summary>
    public ItemIdsData ItemIdsData => new(count + count_bonus, ItemIdsData.EItemType.PERI, 0);
}

public enum EItemPackageCategory
{
    NONE = 0,
    COIN = 1,
    STRAWBERRY = 2,
    HEART = 3,
    ITEM = 4,
    /// <summary>Additional time after a failed stage.</summary>
    STAGE_FAIL = 5,
    INGAME = 6,
}

/// <summary>Row of "item_package": what a purchase with coins or peri gives.</summary>
public sealed class ItemPackage : ISData<int>
{
    public int id;
    /// <summary>Text key of the name; "{0}_DESC" with it is the description's key.</summary>
    public string? name;
    public int type;
    public int category;
    public string? item_ids;
    /// <summary>The contents without the bonus, shown beside them.</summary>
    public string? original_item_ids;
    public int coin;
    public int cash;
    public int ori_cost;
    public int dc_percent;
    public int bonus_percent;
    public int available_time;
    public int available_count;
    public string? started;
    public string? ended;

    // Set by the cash shop on the packages it builds for its ad, request and invitation cells.
    [JsonIgnore] public bool AdCell;
    [JsonIgnore] public bool SnsRequestCell;
    [JsonIgnore] public bool SnsInviteCell;

    public int GetKeyValue() => id;

    public ItemIdsData ItemIdsData => new(item_ids);
    public ItemIdsData[] ItemIdsDatas => ItemIdsData.ParseItemIDs(item_ids);

    /// <summary>The peri price for a peri package, the coin price for a coin (or free) package, else 0.</summary>
    public int Cost => coin == 0 && cash > 0 ? cash : cash == 0 && coin >= 0 ? coin : 0;

    /// <summary>Whether the player's peri or coins cover the price; a package priced in neither is always buyable.</summary>
    public bool IsAvailableBuy(long playerPeri, long playerCoin)
    {
        if (coin == 0 && cash >= 1) return playerPeri >= cash;
        if (cash == 0 && coin >= 1) return playerCoin >= coin;
        return true;
    }
}

/// <summary>Row of "advertise_reward": an ad placement's reward for a tier.</summary>
public sealed class AdvertiseReward : IWeekDayChecker, IHistoryChecker, ISData<int>
{
    public int id;
    /// <summary>The ad placement (rainbow time is 21).</summary>
    public int type;
    public int group;
    public int tier;
    /// <summary>Comma list of tier histories the row applies to.</summary>
    public string? history;
    public string? week_days;
    /// <summary>Chance out of 1000 that the ad is offered.</summary>
    public int rate;
    public int daily_limit;
    public int proc_svr;
    public string? item_ids;

    public int GetKeyValue() => id;
    public string? GetWeekDays() => week_days;
    public string? GetHistory() => history;
}

/// <summary>Row of "time_event_offer".</summary>
public sealed class TimeEventOffer : ISData<int>
{
    public int id;
    public string? market;
    public int world;
    public int cohort_group;
    public int standard_id;

    public int GetKeyValue() => id;
}

/// <summary>Row of "peri_instant_offer".</summary>
public sealed class PeriInstantOffer : ISData<int>
{
    public int id;
    public string? market;
    public int cohort_group;
    /// <summary>"upper" or "lower".</summary>
    public string? placement;
    public int standard_id;

    public int GetKeyValue() => id;
}

/// <summary>Row of "peritour_config".</summary>
public sealed class PeritourConfig : ISData<int>
{
    public int id;
    public int stage_gap;
    public int max_reward;
    public string? item_ids;
    public string? cohort_group;
    public int standard_id;
    public int limit_time_min;

    public int GetKeyValue() => id;
}

/// <summary>Row of "orupack_config": one level of the relay offer.</summary>
public sealed class OrupackConfig : ISData<int>
{
    public int id;
    public int target_world;
    public int clear_cnt;
    public string? item_ids;
    public int standard_id;
    public int limit_time_min;
    public int ori_price;
    public string? market_item_id;

    public int GetKeyValue() => id;
}

/// <summary>Row of "luckbox_reward": a stamina prize of the mission gacha.</summary>
public sealed class LuckboxReward : ISData<int>
{
    public int id;
    public string? item_ids;
    public int min;
    public int max;
    /// <summary>Weight out of 1000.</summary>
    public int rate;

    public int GetKeyValue() => id;
}

/// <summary>Row of "server_detour_url": APIs sent to another address.</summary>
public sealed class ServerDetourUrl : MarketVersionRow, ISData<int>
{
    public int index;
    /// <summary>Comma list of API names.</summary>
    public string? api_ids;
    public string? server_url;

    public int GetKeyValue() => index;
}

/// <summary>Row of "assetbundle_url": where a bundle is downloaded from.</summary>
public sealed class AssetbundleUrl : ISData<int>
{
    public int id;
    public string? asset_id;
    /// <summary>Segments separated by "/".</summary>
    public string? path;
    public string? url;
    public int cdn_version;
    /// <summary>Kilobytes.</summary>
    public int size;
    /// <summary>Comma list of markets, compared upper-cased and without blanks; "ALL" for every market.</summary>
    public string? market;
    public string? min_version;
    public string? max_version;
    public int order;

    private bool _urlPathDone;
    private string? _urlPath;

    public int GetKeyValue() => id;

    /// <summary>The path with the content version inserted before its last segment; null for fewer than two segments.</summary>
    public string? GetUrlPath()
    {
        if (_urlPathDone) return _urlPath;
        _urlPathDone = true;
        var parts = (path ?? string.Empty).Split('/');
        if (parts.Length >= 2)
            _urlPath = string.Join("/", parts[..^1]) + "/" + cdn_version + "/" + parts[^1];
        return _urlPath;
    }

    public bool CheckAvailability(string? clientVersion, string? inMarket)
    {
        var current = VersionChecker.VersionNumber(clientVersion);
        if (current < VersionChecker.VersionNumber(min_version) || current > VersionChecker.VersionNumber(max_version)) return false;
        var set = new HashSet<string>(MarketChecker.StripBlanks(market ?? string.Empty).ToUpperInvariant().Split(','), StringComparer.Ordinal);
        return ProjectExtension.CheckMarket(set, (inMarket ?? string.Empty).ToUpperInvariant());
    }
}

/// <summary>Row of "age_gate".</summary>
public sealed class AgeGate : KeyValueRow { }

public sealed class PaymentDic : SDictionary<int, Payment>
{
    /// <summary>The store product ids of the market's rows, adjusted per deploy level, without duplicates, in first-seen order.</summary>
    public List<string> GetProductIdListByMarket(string? marketId)
    {
        var ids = new List<string>();
        foreach (var row in data)
        {
            if (row.market != marketId) continue;
            var id = PaymentManager.ConvertMarketIdWithDeploy(row.market_item_id);
            if (!ids.Contains(id)) ids.Add(id);
        }
        return ids;
    }
}

public sealed class ItemDic : SDictionary<int, ServerStatics.Item> { }
public sealed class ItemPackageDic : SDictionary<int, ItemPackage> { }

public sealed class CohortDic : SDictionary<int, ServerStatics.Cohort>
{
    /// <summary>
    /// The spending group of a monthly amount: the row with the smallest amount at or above it, else the
    /// row with the largest amount; the earlier row among equal amounts. 0 when the sheet is empty.
    /// </summary>
    public int GetGroup(long monthlyAmount)
    {
        ServerStatics.Cohort? reaching = null, largest = null;
        foreach (var row in data)
        {
            if (row.amount >= monthlyAmount && (reaching == null || row.amount < reaching.amount)) reaching = row;
            if (largest == null || row.amount > largest.amount) largest = row;
        }
        return (reaching ?? largest)?.group ?? 0;
    }
}

public sealed class AdvertiseRewardDic : SDictionary<int, AdvertiseReward> { }
public sealed class TimeEventOfferDic : SDictionary<int, TimeEventOffer> { }
public sealed class PeriInstantOfferDic : SDictionary<int, PeriInstantOffer> { }
public sealed class PeritourConfigDic : SDictionary<int, PeritourConfig> { }
public sealed class OrupackConfigDic : SDictionary<int, OrupackConfig> { }
public sealed class InviteRewardDic : SDictionary<int, ServerStatics.InviteReward> { }

public sealed class LuckboxRewardDic : SDictionary<int, LuckboxReward>
{
    /// <summary>
    /// The mission gacha's draw: rows by rate, smallest first, a draw r in 0 .. 999 takes the first row whose
    /// running sum reaches r (else, or when that row's id is 0, the last row); the other world's stamina becomes
    /// the season's, and the count is drawn from min .. max. The empty item when the sheet has no rows.
    /// </summary>
    public ItemIdsData Pick(int season)
    {
        if (data.Count == 0) return default;
        // Sorted on a copy: the sheet's own order is what every other reader relies on.
        var rows = data.OrderBy(r => r.rate).ToList();
        int r = EngineRandom.Range(0, 1000);
        int sum = 0;
        LuckboxReward? chosen = null;
        foreach (var row in rows)
        {
            sum += row.rate;
            if (sum >= r) { chosen = row; break; }
        }
        if (chosen == null || chosen.id == 0) chosen = rows[^1];
        var item = new ItemIdsData(chosen.item_ids);
        if (season == (int)EWorldType.FOOD_TREE && item.item_type == ItemIdsData.EItemType.HEART) item.item_type = ItemIdsData.EItemType.STRAWBERRY;
        else if (season == (int)EWorldType.FOOD_OCEAN && item.item_type == ItemIdsData.EItemType.STRAWBERRY) item.item_type = ItemIdsData.EItemType.HEART;
        item.item_count = EngineRandom.Range(Math.Min(chosen.min, chosen.max), Math.Max(chosen.min, chosen.max) + 1);
        return item;
    }
}

public sealed class ErrorMsgsDic : SDictionary<int, ServerStatics.ErrorMsgs> { }
public sealed class MaintenanceDic : SDictionary<int, ServerStatics.Maintenance> { }
public sealed class ServerDetourUrlDic : SDictionary<int, ServerDetourUrl> { }

public sealed class AssetbundleUrlDic : SDictionary<int, AssetbundleUrl>
{
    /// <summary>The first row of the bundle available for this client and market; null when none is.</summary>
    public AssetbundleUrl? Get(string? assetId) =>
        Find(r => r.asset_id == assetId && r.CheckAvailability(QelBuildSettings.CLIENT_VERSION, PaymentManager.marketType));
}

public sealed class AgeGateDic : KeyValueDic<AgeGate> { }

public static partial class ServerStatics
{
    /// <summary>Row of "item": an item named by the sub id of item texts.</summary>
    public sealed class Item : ISData<int>
    {
        public enum EType
        {
            NONE = 0,
            ACTIVE = 1,
            PASSIVE = 2,
            CONTINUE = 3,
            UNLIMITED = 8,
            REAL_UNLIMITED = 9,
            INGREDIENT = 10,
        }

        public int id;
        /// <summary>For unlimited items (type 8) the item whose texts are shown in their place.</summary>
        public int change_to;
        public int type;
        /// <summary>Text key of the name; "{0}_DESC" with it is the description's key.</summary>
        public string? name;
        /// <summary>Text key of the help text.</summary>
        public string? desc;
        /// <summary>The amount of effect (minutes for an unlimited item).</summary>
        public int value;

        public int GetKeyValue() => id;

        public bool IsActive => type == (int)EType.ACTIVE;
        public bool IsPassive => type == (int)EType.PASSIVE;
        public bool IsUnlimited => type is (int)EType.UNLIMITED or (int)EType.REAL_UNLIMITED;
    }

    /// <summary>Row of "cohort": a spending group and the highest monthly amount in it.</summary>
    public sealed class Cohort : ISData<int>
    {
        public int id;
        public int group;
        public int amount;

        public int GetKeyValue() => id;
    }

    /// <summary>Row of "invite_reward".</summary>
    public sealed class InviteReward : MarketVersionRow, ISData<int>
    {
        public int id;
        public int campaign_version;
        public int goal_count;
        public int send_type;
        public string? item_ids;

        public int GetKeyValue() => id;
    }

    /// <summary>Row of "error_msgs": a server error code, its text key and how the transport handles it.</summary>
    public sealed class ErrorMsgs : ISData<int>
    {
        public enum Type
        {
            NONE = 0,
            PASS = 1,
            SHOWPOPUP_RETRY = 2,
            SHOWPOPUP_CONFIRM = 3,
            GOTO_TITLE = 4,
            EXIT_GAME = 5,
            MIN_CLIENT_UPDATE = 6,
            BLACK_LIST_USER = 7,
            USER_INVALID_DEVICE = 8,
        }

        public int code;
        /// <summary>Text key of the message shown.</summary>
        public string? msg;
        public int type;

        public int GetKeyValue() => code;
    }

    /// <summary>Row of "maintenance" (kept, not read).</summary>
    public sealed class Maintenance : ISData<int>
    {
        public int id;
        public int enabled;
        public string? msg;
        public int pre_alert_time;
        public string? start;
        public int duration;

        public int GetKeyValue() => id;
    }
}
