/*
 * Decides whether a placement may offer an ad now and which reward row pays for it. IsAvailable is
 * the central test: it takes its row from GetAdReward and ends by asking the network and the age
 * gate. CheckMessageAds builds on it and keeps its result for an eight-hour window in PlayerPrefs,
 * while CheckFloatingIconAds adds or removes the lobby icon from a fresh test each time. The
 * playback code calls both again when a video has loaded, and looks its reward row up here before
 * showing an ad.
 */
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Offers;
using Placement = AdvertiseController.AD_Placement;
using AdType = AdvertiseController.Ad_Type;

/// <summary>The operator's ad accounts, from content/settings/advertise.json; the systems keys override the units.</summary>
public sealed class AdvertiseSettings
{
    public const string ResourcePath = "settings/advertise";

    public string rewardVideoAdUnitId = string.Empty;
    public string interstitialAdUnitId = string.Empty;
    /// <summary>Given to the mediated network in developer builds only.</summary>
    public string testDeviceId = string.Empty;
    public string contentUrl = string.Empty;

    /// <summary>
    /// A missing resource gives an object with the field defaults, so callers need no null check.
    /// </summary>
    public static AdvertiseSettings Load() => Resources.Load<AdvertiseSettings>(ResourcePath) ?? new AdvertiseSettings();
}

/// <summary>
/// The body of <see cref="AdvertiseController"/>: which placement may offer an ad now and what it pays (this file),
/// the mailbox's ad message and the lobby's ad icon; loading, playing and logging in the other part.
/// </summary>
public sealed partial class AdLayer : IAdLayer
{
    public const string MESSAGE_EXPIRY_TIME_KEY_FORMAT = "message_expiry_time_{0}";
    public const string MESSAGE_ID_KEY_FORMAT = "message_id_{0}";
    private const double MessageWindowHours = 8;

    private readonly IAdNetwork _network;
    private readonly AdvertiseSettings _settings;

    public AdLayer(IAdNetwork network, AdvertiseSettings? settings = null)
    {
        _network = network;
        _settings = settings ?? AdvertiseSettings.Load();
        // Starts both ages at zero; left at DateTime's default they would count as long expired.
        _rewardVideoLoadTime = _interstitialLoadTime = DeviceNow;
    }

    public IAdNetwork Network => _network;

    private static Statics S => Statics.Instance;

    public bool EnableSystem
    {
        get
        {
            // A market without this key gets a minimum no ordinary version reaches, so ads stay
            // off until it is set. A client at exactly the minimum has them on.
            var min = S.systems.Get("advertise_enable_min_client_version_" + PaymentManager.marketType, "999.999.999");
            return VersionChecker.VersionNumber(min) <= VersionChecker.VersionNumber(QelBuildSettings.CLIENT_VERSION);
        }
    }

    private static DateTime Now => TimeManager.localServerTime;

    /// <summary>
    /// Every test must pass. skipCondition leaves out just the random draw, for a caller that asks
    /// whether an ad could be offered at all.
    /// </summary>
    public bool IsAvailable(Placement adsType, bool skipCondition)
    {
        if (!EnableSystem) return false;
        var run = S.game_event.Find(e => e.event_id == AdvertiseController.AD_MONETIZATION_EVENT_ID);
        if (run == null || !InPeriod(run)) return false;
        // "Message, Other" becomes "message" and "other", so the operator's blanks and capitals do
        // not matter.
        var list = MarketChecker.StripBlanks(S.systems.Get("advertise_enable_list", string.Empty) ?? string.Empty).ToLowerInvariant().Split(',');
        if (!list.Contains(AdvertiseController.NameOf(adsType))) return false;
        var row = GetAdReward(adsType);
        if (row == null) return false;
        // The rate is in thousandths: 1000 passes each draw, while 300 fails on a draw of 301 or
        // more.
        if (!skipCondition && row.rate < EngineRandom.Range(0, 1000)) return false;
        // The daily limit is shared by the rows of a group: views of any of them count, and with a
        // limit of 3 the third view closes the group. Entries whose id has no row are skipped.
        int viewed = 0;
        foreach (var entry in ServerModel.Instance.ad_info.GetAdViewList())
            if (S.advertise_reward.TryGetValue(QelGsExtension.ToInt(entry), out var seen) && seen!.group == row.group) viewed++;
        if (viewed >= row.daily_limit) return false;
        return IsAdvertAvailable(adsType);
    }

    private static bool InPeriod(GameEvent run)
    {
        var now = Now;
        // Both ends are inclusive, and a date that cannot be read counts as outside the period.
        return DateTexts.TryRead(run.start_at, out var start) && DateTexts.TryRead(run.end_at, out var end) && start <= now && now <= end;
    }

    /// <summary>The kind's readiness at the network, with the age gate: no interstitial below the basis age, nor a video to a player known to be under it.</summary>
    private bool IsAdvertAvailable(Placement adplacement)
    {
        var kind = AdvertiseController.GetAdType((int)adplacement);
        if (kind == AdType.None)
        {
            QelDebug.Log("[AdxController::IsAdvertAvailable]adType is None");
            return false;
        }
        var gate = AgeGateManager.Instance;
        if (kind == AdType.Reward)
        {
            // A player who has not answered the gate yet passes here, because PlayRewardVideo
            // shows the popup before the video.
            if (gate.IsEnabled && gate.IsPassed && gate.Age < gate.BasisAge) return false;
            return _network.HasRewardedVideo(RewardAdUnitID);
        }
        bool ready = _network.IsInterstitialReady(InterstitialAdUnitID);
        // PlayInterstitial shows no popup, so the age must already be known to suffice whenever
        // the gate is on.
        return gate.IsEnabled ? ready && gate.Age >= gate.BasisAge : ready;
    }

    public AdvertiseReward? GetAdReward(Placement adsType)
    {
        var tierInfo = ServerModel.Instance.tier_info;
        // A missing tier becomes -1, which matches only rows with tier -1.
        int tier = tierInfo.tier == null ? -1 : QelGsExtension.ToInt(tierInfo.tier);
        var now = Now;
        int? rainbowGroup = null;
        foreach (var row in S.advertise_reward.data)
        {
            if (row.type != (int)adsType || row.tier != tier || !HistoryChecker.CheckHistory(row)) continue;
            if (!WeekDayChecker.CheckEnableWeekDay(row, now)) continue;
            // The event's group is fetched when a row first needs it and then kept for the rest of
            // the loop.
            if (adsType == Placement.RAINBOW_TIME && row.group != (rainbowGroup ??= GameEventManager.Get<RainbowTimeManager>().GetAdGroup())) continue;
            // The first match wins, so the table's order decides between rows that fit equally.
            return row;
        }
        return null;
    }

    // ---- the mailbox's ad message ----

    private static string UserKey(string format) => string.Format(CultureInfo.InvariantCulture, format, ServerModel.Instance.user_id);

    /// <summary>
    /// The user id is part of the key, so accounts on one device keep separate windows: id 42 uses
    /// "message_expiry_time_42".
    /// </summary>
    public static string MESSAGE_EXPIRY_TIME_KEY => UserKey(MESSAGE_EXPIRY_TIME_KEY_FORMAT);
    public static string MESSAGE_ID_KEY => UserKey(MESSAGE_ID_KEY_FORMAT);

    public void CheckMessageAds(bool forceClean)
    {
        if (forceClean)
        {
            PlayerPrefs.DeleteKey(MESSAGE_EXPIRY_TIME_KEY);
            PlayerPrefs.DeleteKey(MESSAGE_ID_KEY);
        }
        // Asked without the draw, so that a window already open is not tested against the rate
        // again.
        if (!IsAvailable(Placement.MESSAGE, true)) return;
        long now = (long)TimeManager.GetUnixTimeStamp(TimeManager.serverTime);
        var stored = PlayerPrefs.GetString(MESSAGE_EXPIRY_TIME_KEY, string.Empty);
        long window = (long)TimeSpan.FromHours(MessageWindowHours).TotalMilliseconds;
        // With no readable entry the end is put an hour (3,600,000 ms) in the past, which leads to
        // a new window below.
        long end = long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) ? e : now - 3_600_000;
        // An end further off than one window was kept on another clock (a tester's offset taken back): it is no window of this one.
        if (end - now > window) QelDebug.LogWarningFormat("[AdvertiseController::CheckMessageAds] the kept window ends {0} ms from now, beyond one window; a new one opens.", end - now);
        if (now <= end && end - now <= window)
        {
            AdvertiseController.MessageReward = S.advertise_reward.TryGetValue(PlayerPrefs.GetInt(MESSAGE_ID_KEY, 0), out var kept) ? kept : null;
        }
        else
        {
            // The rate is drawn once a window: a failed draw offers no message until the window ends.
            AdvertiseController.MessageReward = IsAvailable(Placement.MESSAGE, false) ? GetAdReward(Placement.MESSAGE) : null;
            // Id 0 records a failed draw, so later checks in the same window look up 0 and offer
            // no message, provided no row has that id.
            PlayerPrefs.SetInt(MESSAGE_ID_KEY, AdvertiseController.MessageReward?.id ?? 0);
            // Eight hours are 28,800,000 ms: a window opened at 1,000,000,000 ends at
            // 1,028,800,000, and that millisecond still belongs to it.
            end = now + window;
            PlayerPrefs.SetString(MESSAGE_EXPIRY_TIME_KEY, end.ToString(CultureInfo.InvariantCulture));
        }
        var expiry = new VeltisDateTime();
        expiry.SetUtc(TimeManager.GetTimeFromUnixTimeStamp(end, true), QELCommon.timeZone);
        AdvertiseController.MessageExpiryTime = expiry;
    }

    // ---- the lobby's ad icon ----

    public void CheckFloatingIconAds()
    {
        var ui = MainUIController.Instance;
        // Without the main UI there is no icon to change.
        if (ui == null) return;
        // The rate is drawn at each call and not kept, so the icon can come or go between two
        // checks.
        if (IsAvailable(Placement.FLOATING_ICON, false)) ui.AddAdsIcon();
        else ui.RemoveAdsIcon();
    }

    public void CheckFloatingIconShowLog()
    {
        // The enum's number is the character code of the log state, hence the double cast.
        if (IsAvailable(Placement.FLOATING_ICON, false)) SendLogData(AdType.Reward, Placement.FLOATING_ICON, (char)(int)AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
    }
}
