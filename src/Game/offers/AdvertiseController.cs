using System.Collections;
using System.Globalization;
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

    public static void SendLogData(AD_Placement inPlacement, ADX_REWARD_LOG_TYPE inState, int reason) =>
        Layer.SendLogData(Ad_Type.Reward, inPlacement, (char)(int)inState, reason);

    public static void SendLogData(AD_Placement inPlacement, ADX_INTERSTITIAL_LOG_TYPE inState, int reason) =>
        Layer.SendLogData(Ad_Type.Interstitial, inPlacement, (char)(int)inState, reason);

    public static void PlayRewardVideo(AD_Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed) =>
        Layer.PlayRewardVideo(adsType, onFinished, onLoadTimeout, onAgeGateNotPassed);

    public static void PlayInterstitial(AD_Placement adsType, Action? onFinished, Action? onLoadTimeout) =>
        Layer.PlayInterstitial(adsType, onFinished, onLoadTimeout);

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

/// <summary>What the game asks of its advertising.</summary>
public interface IAdLayer
{
    bool EnableSystem { get; }
    bool IsAvailable(AdvertiseController.AD_Placement adsType, bool skipCondition);
    AdvertiseReward? GetAdReward(AdvertiseController.AD_Placement adsType);
    void SendLogData(AdvertiseController.Ad_Type type, AdvertiseController.AD_Placement placement, char state, int reason);
    /// <summary>onFinished gets (watched to the end, the reward); an empty reward when not.</summary>
    void PlayRewardVideo(AdvertiseController.AD_Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed);
    void PlayInterstitial(AdvertiseController.AD_Placement adsType, Action? onFinished, Action? onLoadTimeout);
}

/// <summary>The ad network: whether an ad of a kind is loaded, asking for one, and showing it.</summary>
public interface IAdNetwork
{
    bool IsReady(AdvertiseController.Ad_Type type);
    void Request(AdvertiseController.Ad_Type type);
    /// <summary>Shows an ad; <paramref name="closed"/> gets whether a rewarded video paid its reward.</summary>
    void Show(AdvertiseController.Ad_Type type, AdvertiseController.AD_Placement placement, Action<bool> closed);
}

/// <summary>
/// The availability rules over the reward sheet and the systems values, and the play of an ad: the load wait
/// with its time-out, sounds paused while it plays, the start and end log lines and the grant request after a
/// watched video or an interstitial. The age gate is not asked: the desktop has none.
/// </summary>
public sealed class AdLayer : IAdLayer
{
    private readonly IAdNetwork _network;

    public AdLayer(IAdNetwork network) => _network = network;

    public IAdNetwork Network => _network;

    private static Statics S => Statics.Instance;

    public bool EnableSystem
    {
        get
        {
            var min = S.systems.Get("advertise_enable_min_client_version_" + PaymentManager.marketType, "999.999.999");
            return VersionChecker.VersionNumber(min) <= VersionChecker.VersionNumber(QelBuildSettings.CLIENT_VERSION);
        }
    }

    private static DateTime Now => TimeManager.localServerTime;

    public bool IsAvailable(AdvertiseController.AD_Placement adsType, bool skipCondition)
    {
        if (!EnableSystem) return false;
        var run = S.game_event.Find(e => e.event_id == AdvertiseController.AD_MONETIZATION_EVENT_ID);
        if (run == null || !InPeriod(run)) return false;
        var list = MarketChecker.StripBlanks(S.systems.Get("advertise_enable_list", string.Empty) ?? string.Empty).ToLowerInvariant().Split(',');
        if (!list.Contains(AdvertiseController.NameOf(adsType))) return false;
        var row = GetAdReward(adsType);
        if (row == null) return false;
        if (!skipCondition && row.rate < EngineRandom.Range(0, 1000)) return false;
        int viewed = 0;
        foreach (var entry in ServerModel.Instance.ad_info.GetAdViewList())
            if (S.advertise_reward.TryGetValue(QelGsExtension.ToInt(entry), out var seen) && seen!.group == row.group) viewed++;
        if (viewed >= row.daily_limit) return false;
        var kind = AdvertiseController.GetAdType((int)adsType);
        return kind != AdvertiseController.Ad_Type.None && _network.IsReady(kind);
    }

    private static bool InPeriod(GameEvent run)
    {
        var now = Now;
        return DateTexts.TryRead(run.start_at, out var start) && DateTexts.TryRead(run.end_at, out var end) && start <= now && now <= end;
    }

    public AdvertiseReward? GetAdReward(AdvertiseController.AD_Placement adsType)
    {
        var tierInfo = ServerModel.Instance.tier_info;
        int tier = tierInfo.tier == null ? -1 : QelGsExtension.ToInt(tierInfo.tier);
        var now = Now;
        foreach (var row in S.advertise_reward.data)
        {
            if (row.type != (int)adsType || row.tier != tier || !HistoryChecker.CheckHistory(row)) continue;
            if (WeekDayChecker.CheckEnableWeekDay(row, now)) return row;
        }
        return null;
    }

    public void SendLogData(AdvertiseController.Ad_Type type, AdvertiseController.AD_Placement placement, char state, int reason)
    {
        long tier = QelGsExtension.ToInt(ServerModel.Instance.tier_info.tier);
        var evt = state.ToString();
        if (state == (char)(int)AdvertiseController.ADX_REWARD_LOG_TYPE.FAILED)
            Server.Instance.logs_ad(null, (long)type, evt, tier, (long)placement, reason);
        else
            Server.Instance.logs_ad(null, (long)type, evt, tier, (long)placement);
    }

    public void PlayRewardVideo(AdvertiseController.AD_Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed)
    {
        if (!EnableSystem) return;
        Runner.StartCoroutine(Play(AdvertiseController.Ad_Type.Reward, adsType, onFinished, onLoadTimeout));
    }

    public void PlayInterstitial(AdvertiseController.AD_Placement adsType, Action? onFinished, Action? onLoadTimeout)
    {
        if (!EnableSystem) return;
        Runner.StartCoroutine(Play(AdvertiseController.Ad_Type.Interstitial, adsType, onFinished == null ? null : (_, _) => onFinished(), onLoadTimeout));
    }

    private static MonoBehaviour Runner => CoroutineManager.Instance!;

    private IEnumerator Play(AdvertiseController.Ad_Type kind, AdvertiseController.AD_Placement placement, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout)
    {
        bool rewarded = kind == AdvertiseController.Ad_Type.Reward;
        if (!_network.IsReady(kind))
        {
            SimpleLoading.Show(true);
            _network.Request(kind);
            int timeout = S.systems.Get("advertise_load_timeout", 10), waited = 0;
            while (!_network.IsReady(kind))
            {
                yield return new WaitForSecondsRealtime(1f);
                if (++waited >= timeout)
                {
                    SimpleLoading.Hide(false);
                    onLoadTimeout?.Invoke();
                    yield break;
                }
            }
            SimpleLoading.Hide(false);
        }
        var sound = SoundManager.Instance;
        sound.PauseAll();
        var reward = GetAdReward(placement);
        SendLogData(kind, placement, (char)(int)AdvertiseController.ADX_REWARD_LOG_TYPE.START, -1);
        bool? paid = null;
        _network.Show(kind, placement, r => paid = r);
        while (paid == null) yield return null;
        // A video's 'r' is its reward and 'c' its close; an interstitial's 'c' is its showing and 'r' its dismissal.
        if (rewarded)
        {
            if (paid == true) SendLogData(kind, placement, 'r', -1);
            SendLogData(kind, placement, 'c', -1);
        }
        else
        {
            SendLogData(kind, placement, 'c', -1);
            SendLogData(kind, placement, 'r', -1);
        }
        bool completed = !rewarded || paid == true;

        SimpleLoading.Show(true);
        sound.ResumeAll();
        var item = default(ItemIdsData);
        if (completed && reward != null)
        {
            bool answered = false;
            Server.Instance.ad_reward(_ => answered = true, reward.id, null);
            while (!answered) yield return null;
            if (rewarded) item = new ItemIdsData(reward.item_ids);
        }
        // Also without a reward row: a caller waiting for the end must not wait for ever.
        try
        {
            onFinished?.Invoke(completed, item);
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
    }
}
