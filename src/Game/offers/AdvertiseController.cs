using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Offers;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The advertising the game offers: whether a placement may show an ad now, what it pays, its log lines, and
/// playing a rewarded video or an interstitial. The ads themselves come from an <see cref="IAdNetwork"/>; on the
/// desktop that is <see cref="DesktopAdNetwork"/>, which shows a stand-in advert in the window.
/// </summary>
public static partial class AdvertiseController
{
    public enum AD_Placement
    {
        NONE = -1,
        MESSAGE = 1, STRAWBERRY_LACK = 2, HEART_LACK = 3, STAGE_CLEAR = 4, ADD_TIME = 5, FLOATING_ICON = 6,
        STRAWBERRY_SHOP = 7, HEART_SHOP = 8, COIN_SHOP = 9, STRAWBERRY_GIFT = 10, HEART_GIFT = 11,
        COOK_GOLD = 12, COOK_STEEL = 13, COOK_JUNK = 14, PASSIVE_AUTO_EQUIP = 15, ROULETTE = 16, LUCKY_BOX = 17,
        BONUS_STAGE = 18, KITCHEN_COOKING_COMPLETE = 19, TIMEPOINT_REWARD = 20, RAINBOW_TIME = 21, KITCHEN_EVENT = 22,
        BEANSTALK_REWARD = 23, WAFFLE_EVENT_WAFFLE = 24, WAFFLE_EVENT_INGREDIENT = 25, WAFFLE_EVENT_CUSTOMER = 26,
        STARCAFE_ORDER_MENU = 27, STARCAFE_REFRESH_TODAY_MENU = 28, STARCAFE_SIZE_UP = 29, STARCAFE_DOUBLE_TOKEN = 30,
    }

    public enum Ad_Type { None = 0, Reward = 1, Interstitial = 2 }

    /// <summary>Log states of a rewarded video; the code is the letter sent.</summary>
    public enum ADX_REWARD_LOG_TYPE { SHOW = 112, START = 115, COMPLETE = 99, REWARD = 114, FAILED = 102, LOAD = 108 }

    /// <summary>Log states of an interstitial; the code is the letter sent.</summary>
    public enum ADX_INTERSTITIAL_LOG_TYPE { SHOW = 112, START = 115, SHOWN = 99, COMPLETE = 114, FAILED = 102, LOAD = 108 }

    /// <summary>The event whose run switches advertising on.</summary>
    public const int AD_MONETIZATION_EVENT_ID = 1001;

    private sealed class LayerSlot { public IAdLayer layer = new AdLayer(new DesktopAdNetwork()); }

    /// <summary>The world's advertising; tests and the ads subsystem may replace it.</summary>
    public static IAdLayer Layer
    {
        get => WorldState.Get<LayerSlot>().layer;
        set => WorldState.Get<LayerSlot>().layer = value;
    }

    public static bool EnableSystem => Layer.EnableSystem;
    public static bool IsAvailable(AD_Placement adsType, bool skipCondition) => Layer.IsAvailable(adsType, skipCondition);
    public static AdvertiseReward? GetAdReward(AD_Placement adsType) => Layer.GetAdReward(adsType);

    /// <summary>Starts the ad network once per run, then calls back.</summary>
    public static void Init(Action? inCallback) => Layer.Init(inCallback);

    /// <summary>Asks for one rewarded video and one interstitial, the request counts starting again.</summary>
    public static void CheckAds() => Layer.CheckAds();

    public static void SendLogData(AD_Placement inPlacement, ADX_REWARD_LOG_TYPE inState, int reason) =>
        Layer.SendLogData(Ad_Type.Reward, inPlacement, (char)(int)inState, reason);

    public static void SendLogData(AD_Placement inPlacement, ADX_INTERSTITIAL_LOG_TYPE inState, int reason) =>
        Layer.SendLogData(Ad_Type.Interstitial, inPlacement, (char)(int)inState, reason);

    /// <summary>The same log line as a batch item's object, for a caller's own batch.</summary>
    public static JsonObject? GetLogDataBatchCall(AD_Placement inPlacement, ADX_REWARD_LOG_TYPE inState, int reason) =>
        Layer.GetLogDataBatchCall(Ad_Type.Reward, inPlacement, (char)(int)inState, reason);

    public static JsonObject? GetLogDataBatchCall(AD_Placement inPlacement, ADX_INTERSTITIAL_LOG_TYPE inState, int reason) =>
        Layer.GetLogDataBatchCall(Ad_Type.Interstitial, inPlacement, (char)(int)inState, reason);

    public static void PlayRewardVideo(AD_Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed) =>
        Layer.PlayRewardVideo(adsType, null, onFinished, onLoadTimeout, onAgeGateNotPassed);

    /// <summary>A rewarded video that pays the caller's reward: it is sent as "item_ids" and handed back.</summary>
    public static void PlayRewardVideo(AD_Placement adsType, ItemIdsData itemIds, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed) =>
        Layer.PlayRewardVideo(adsType, itemIds, onFinished, onLoadTimeout, onAgeGateNotPassed);

    public static void PlayInterstitial(AD_Placement adsType, Action? onFinished, Action? onLoadTimeout) =>
        Layer.PlayInterstitial(adsType, onFinished, onLoadTimeout);

    /// <summary>Refreshes the mailbox's ad message and its 8-hour window.</summary>
    public static void CheckMessageAds(bool forceClean) => Layer.CheckMessageAds(forceClean);

    /// <summary>Puts the ad icon on the lobby's slide board while its placement is available, else takes it away.</summary>
    public static void CheckFloatingIconAds() => Layer.CheckFloatingIconAds();

    /// <summary>The SHOW log of the lobby's ad icon, when it is available.</summary>
    public static void CheckFloatingIconShowLog() => Layer.CheckFloatingIconShowLog();

    /// <summary>Rewarded are 1 to 15, 22 and 24 to 30; interstitial are 16 to 21 and 23.</summary>
    public static Ad_Type GetAdType(int adxType) => adxType switch
    {
        >= 1 and <= 15 or 22 or >= 24 and <= 30 => Ad_Type.Reward,
        >= 16 and <= 21 or 23 => Ad_Type.Interstitial,
        _ => Ad_Type.None,
    };

    /// <summary>The lower-case member name, as the systems lists name placements.</summary>
    public static string NameOf(AD_Placement placement) => placement.ToString().ToLowerInvariant();
}

/// <summary>
/// What the game asks of its advertising; tests swap it. The members past the first seven have least forms, so
/// a fake that plays outcomes by hand needs only those.
/// </summary>
public interface IAdLayer
{
    bool EnableSystem { get; }
    bool IsAvailable(AdvertiseController.AD_Placement adsType, bool skipCondition);
    AdvertiseReward? GetAdReward(AdvertiseController.AD_Placement adsType);
    void SendLogData(AdvertiseController.Ad_Type type, AdvertiseController.AD_Placement placement, char state, int reason);
    /// <summary>onFinished gets (watched to the end, the reward); an empty reward when not.</summary>
    void PlayRewardVideo(AdvertiseController.AD_Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed);
    void PlayInterstitial(AdvertiseController.AD_Placement adsType, Action? onFinished, Action? onLoadTimeout);

    /// <summary>As the first form when <paramref name="itemIds"/> is null; else the video pays that reward.</summary>
    void PlayRewardVideo(AdvertiseController.AD_Placement adsType, ItemIdsData? itemIds, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed)
    {
        if (itemIds is not { } own) PlayRewardVideo(adsType, onFinished, onLoadTimeout, onAgeGateNotPassed);
        else PlayRewardVideo(adsType, onFinished == null ? null : (done, _) => onFinished(done, done ? own : default), onLoadTimeout, onAgeGateNotPassed);
    }

    void Init(Action? inCallback) => inCallback?.Invoke();
    void CheckAds() { }
    JsonObject? GetLogDataBatchCall(AdvertiseController.Ad_Type type, AdvertiseController.AD_Placement placement, char state, int reason) => null;
    void CheckMessageAds(bool forceClean) { }
    void CheckFloatingIconAds() { }
    void CheckFloatingIconShowLog() { }
}
