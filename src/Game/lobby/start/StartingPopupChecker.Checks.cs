/*
 * Decides whether other features' popups, mailbox alerts, new-stage popups and notices are due
 * while the lobby's start chain runs. A check takes its continuation from Continue(), tests its
 * conditions, then either runs the continuation at once or hands it to the popup, alert or manager
 * it opens; a path that did neither would leave the chain waiting. Popups named by string go
 * through OpenOrGo, which covers a class that is not in the game. What was already shown is
 * remembered in PlayerPrefs, UserPreference or the offer's own flags, in several checks written
 * before the popup opens.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Core;
using TwinTiles.Events.Daily;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Lobby.Start;

// The checks that gate other features' popups, the mailbox's and the greetings.
public sealed partial class StartingPopupChecker
{
    /// <summary>
    /// This key and the two sleep keys below are prefixes: a message's tm is appended, so marks are
    /// kept per message in PlayerPrefs. Changing a value loses the marks already saved, and old
    /// messages would show again.
    /// </summary>
    public const string CACHE_CHECK_GIFT_FROM_FRIEND = "CACHE_CHECK_GIFT_FROM_FRIEND";
    public const string CACHE_CHECK_SLEEP_WAKE_BY_ME = "CACHE_CHECK_SLEEP_WAKE_BY_ME";
    public const string CACHE_CHECK_SLEEP_REWARD_BY_FRIEND = "CACHE_CHECK_SLEEP_REWARD_BY_FRIEND";
    public const string CACHE_CHECK_PREVENT_PU_OFFER = "CACHE_CHECK_PREVENT_PU_OFFER";
    public const string MESSAGE_MAX_CNT = "message_max_cnt";
    public const string DEVICE_MODELS_NOT_SHOW_NOTICE = "device_models_not_show_notice";

    /// <summary>
    /// With no Sns instance the player counts as a guest, so checks that ask this are skipped.
    /// </summary>
    private static bool IsGuest => Sns.Instance?.isGuest ?? true;

    /// <summary>Opens a popup of another feature when it is in the game; otherwise the chain goes on at once.</summary>
    private static void OpenOrGo(string popupName, object?[]? setInfoArgs, Action next)
    {
        // On false nothing was opened and nothing else would run next; on true the popup's closing
        // runs it.
        if (!LobbyPopups.Open(popupName, setInfoArgs, next)) next();
    }

    private void CheckPreventPUOffer()
    {
        var next = Continue();
        var offer = PreventPULeaveOfferManager.Instance;
        if (!offer.OfferEnable || offer.HasFlag(CACHE_CHECK_PREVENT_PU_OFFER, true))
        {
            next();
            return;
        }
        // Set before opening, so the next run finds the flag. The key and the second argument must
        // match those of the HasFlag call above.
        offer.SetFlag(CACHE_CHECK_PREVENT_PU_OFFER, true);
        offer.OpenOfferPopup(next);
    }

    private void CheckSpotEvent()
    {
        var next = Continue();
        SpotEventChecker.CheckStartingPopup(_ => next());
    }

    private void CheckTutorial()
    {
        var next = Continue();
        // Each of the two marks stands for one tutorial; a world other than FOOD_OCEAN uses the
        // tree mark.
        var mark = GameConfig.worldType == EWorldType.FOOD_OCEAN ? UserPrefKey.OceanTutorialPlayed : UserPrefKey.TreeTutorialPlayed;
        if (ServerModel.Instance.CurrentSeasonUserStage > 1 || UserPreference.GetBool(mark))
        {
            next();
            return;
        }
        // Marked before opening, so the tutorial is not tried again even when its popup class is
        // not in the game.
        UserPreference.SetBool(mark, true);
        OpenOrGo("PopupTreeTutorial", Array.Empty<object?>(), next);
    }

    private void CheckTreeFirstPopup()
    {
        var next = Continue();
        // The welcome is for the tree world at stage 1 or below, while its pref is unset; any one
        // failed condition skips it.
        if (ServerModel.Instance.CurrentSeasonUserStage > 1 || GameConfig.worldType != EWorldType.FOOD_TREE || UserPreference.GetBool(UserPrefKey.TreeFirstPopup))
        {
            next();
            return;
        }
        OpenOrGo("PopupTreeWelcome", null, next);
    }

    private void CheckAttendance()
    {
        var next = Continue();
        if (!AttendanceAssistant.CanReceiveRewards())
        {
            next();
            return;
        }
        // The reward is requested first and the popup opens from the answer, so a failed request
        // shows nothing and the chain still goes on.
        AttendanceAssistant.RequestRewardFromSever(ok =>
        {
            if (!ok)
            {
                next();
                return;
            }
            // The closing callback also runs when the popup is not in the game, so the top UI is
            // refreshed after a granted reward either way.
            OpenOrGo("PopupAttendance", Array.Empty<object?>(), () =>
            {
                MainUIController.Instance?.RefreshTopUI();
                next();
            });
        });
    }

    private void CheckDailyRoulette()
    {
        var next = Continue();
        var roulette = DailyRouletteManager.Instance;
        if (roulette.CanReceiveReward()) roulette.OpenPopup(next);
        else next();
    }

    private void CheckBeanstalkEvent() => GameEventManager.Get<BeanstalkEventManager>().CheckStartingPopup(Continue());

    private void CheckPeriTourOffer() => GameEventManager.Get<PeriTourOfferManager>().OpenOfferPopup(Continue());

    private void CheckOrupackOffer() => GameEventManager.Get<OrupackManager>().TryOpenPopup(Continue());

    private void CheckPublicNotice1() => CheckPublicNotice(1);

    private void CheckPublicNotice2() => CheckPublicNotice(2);

    private void CheckPublicNotice(int placement)
    {
        var next = Continue();
        // Guests get no public notice; for others the notification manager receives the
        // continuation, and placement tells the two calls apart.
        if (IsGuest) next();
        else TwinTiles.Promo.QELKVR.PublicNotificationManagerExt.CheckPublicNotification(next, placement);
    }

    // ---- the mailbox

    private static int MessageMax => Statics.Instance.systems.Get(MESSAGE_MAX_CNT, MessagePolicyManager.DefaultMessageMax);

    /// <summary>
    /// A missing key reads as 0, which means not marked yet.
    /// </summary>
    private static bool Marked(string key) => PlayerPrefs.GetInt(key, 0) >= 1;

    private void CheckGiftFromFriend()
    {
        // Copied to a list of its own, since ShowPopupGiftReceiveNoti removes entries from it as
        // it goes; message_set is left untouched.
        var list = ServerModel.Instance.message_set.Values
            .Where(m => m.IsGiftFromFriend() && !m.IsExpired && !Marked(CACHE_CHECK_GIFT_FROM_FRIEND + m.tm))
            .ToList();
        ShowPopupGiftReceiveNoti(list, Continue());
    }

    /// <summary>One gift popup at a time, each marked as it is shown; the chain goes on after the last.</summary>
    private void ShowPopupGiftReceiveNoti(List<Message> inShowList, Action next)
    {
        if (inShowList.Count == 0)
        {
            next();
            return;
        }
        var first = inShowList[0];
        // Marked before the popup opens, so a gift is not offered again if the session ends while
        // it is on screen.
        PlayerPrefs.SetInt(CACHE_CHECK_GIFT_FROM_FRIEND + first.tm, 1);
        void Rest()
        {
            inShowList.RemoveAt(0);
            ShowPopupGiftReceiveNoti(inShowList, next);
        }
        // Rest removes the head of the list, so running it twice for one gift would skip the next
        // one; RunOnce prevents that.
        var answered = LobbyPopups.RunOnce(Rest);
        // False takes the next gift at once; true opens the mailbox first and takes the next gift
        // when that calls back. Being an Action<bool>, it reaches SetInfo unchanged, and since the
        // close callback passed to Open is empty, the answer is what moves the list on.
        Action<bool> answer = toMailbox =>
        {
            if (!toMailbox) answered();
            else MessagePolicyManager.OpenMailbox(answered);
        };
        // Without the gift popup in the game the gift stays marked and the next one is taken.
        if (!LobbyPopups.Open("PopupGiftReceiveNoti", new object?[] { answer, first }, () => { })) answered();
    }

    private void CheckMessageBoxFull()
    {
        var next = Continue();
        // A count equal to the limit is still accepted: with a limit of 50, 50 deletable messages
        // pass and 51 do not. Over the limit, KEY_MESSAGE chooses between telling the player and
        // calling TryDeleteOverLimitMsg.
        if (MessageMax >= MessagePolicyManager.GetDeletableMsgCnt()) next();
        else if (UserConfig.Instance.GetKey<bool>(UserConfig.KEY_MESSAGE)) OpenOrGo("PopupMessageBoxFull", null, next);
        else MessagePolicyManager.TryDeleteOverLimitMsg(next);
    }

    private void CheckSleepUserComeBackByMe() =>
        CheckSleepMessages(m => m.IsSleepComeBackByMe(), CACHE_CHECK_SLEEP_WAKE_BY_ME, "SLEEP_USER_COMEBACK_BY_ME");

    private void CheckSleepUserReceivedReward() =>
        CheckSleepMessages(m => m.IsSleepReceivedReward(), CACHE_CHECK_SLEEP_REWARD_BY_FRIEND, "SLEEP_USER_RECEIVED_BY_FRIEND");

    /// <summary>Every new message of the kind is marked; however many, one alert.</summary>
    private void CheckSleepMessages(Func<Message, bool> kind, string mark, string textKey)
    {
        // Expired messages are passed over without a mark. Three new messages set three marks but
        // raise one alert, whose closing goes on with the chain.
        var next = Continue();
        bool found = false;
        foreach (var m in ServerModel.Instance.message_set.Values.Where(kind))
        {
            if (m.IsExpired || Marked(mark + m.tm)) continue;
            PlayerPrefs.SetInt(mark + m.tm, 1);
            found = true;
        }
        if (!found) next();
        else SimplePopup.Alert(ProjectExtension.Locale(textKey), null, next);
    }

    // ---- the daily kitchen

    private void CheckKitchenDaily()
    {
        var next = Continue();
        // The popup needs both a reward whose reason contains "kitchen/connect" and at least one
        // daily reward type among the player's foods. The loop returns at the first such reward,
        // so several of them still open one popup.
        var foods = ServerModel.Instance.user_food_set;
        if (foods == null || foods.Count == 0)
        {
            next();
            return;
        }
        foreach (var reward in ServerModel.Instance.reward_list)
        {
            if (reward.reason == null || !reward.reason.Contains("kitchen/connect", StringComparison.Ordinal)) continue;
            var keys = KitchenManager.DAILY_REWARD_TYPES.Where(foods.ContainsKey).ToList();
            if (keys.Count == 0) continue;
            // The continuation is passed as an argument and as the close callback;
            // LobbyPopups.Open wraps both in one RunOnce, so the chain goes on once whichever
            // comes first.
            OpenOrGo("PopupKitchenDaily", new object?[] { keys.Count, keys, next }, next);
            return;
        }
        next();
    }

    // ---- new stages

    private void CheckUpdateStage()
    {
        var next = Continue();
        var world = GameConfig.worldType;
        (UserPrefKey key, string popup) = world switch
        {
            EWorldType.FOOD_OCEAN => (UserPrefKey.LastEpisodeOcean, "PopupStageUpdateOcean"),
            EWorldType.FOOD_TREE => (UserPrefKey.LastEpisodeTree, "PopupStageUpdate"),
            _ => (UserPrefKey.LastEpisodeTree, string.Empty),
        };
        // A world without a stage popup goes on before any pref is read or written.
        if (popup.Length == 0)
        {
            next();
            return;
        }
        int stored = UserPreference.GetInt(key);
        int last = Statics.Instance.GetLastEpisode(GameConfig.Season)?.Id ?? 0;
        // A stored 0 means no episode was recorded yet, so the latest is stored without a popup.
        // Stored 0 and last 40 saves 40 silently; stored 40 and last 42 opens the popup; stored 42
        // and last 42 goes on.
        if (stored != 0 && stored < last)
        {
            OpenOrGo(popup, Array.Empty<object?>(), next);
            return;
        }
        UserPreference.SetInt(key, last);
        next();
    }

    // ---- notices

    public static bool IsLowerMemoryDeviceModel()
    {
        var list = Statics.Instance.systems.Get(DEVICE_MODELS_NOT_SHOW_NOTICE, string.Empty) ?? string.Empty;
        // The setting is a list split at "|" and compared exactly, case included: "A|B" matches
        // model "B" but not "b". An empty list matches no device.
        return list.Length > 0 && list.Split('|').Contains(SystemInfo.deviceModel, StringComparer.Ordinal);
    }

    /// <summary>The notices due now on this market and version, not dismissed today, in ascending order (stable).</summary>
    public static List<Notice> DueNotices()
    {
        var market = PaymentManager.marketType;
        var version = QelBuildSettings.CLIENT_VERSION;
        // Read once, so all rows are judged against the same moment.
        var now = TimeManager.localServerTime;
        return Statics.Instance.notice.data
            .Where(n => MarketChecker.CheckEnableMarket(n, market) && VersionChecker.CheckEnableVersion(n, version)
                && DateTimeChecker.CheckEnableDateTime(n, now) && !PopupWebImageNotice.ConfirmPassThisDay(n.id))
            .OrderBy(n => n.order)
            .ToList();
    }

    private void CheckNotice()
    {
        var next = Continue();
        if (IsLowerMemoryDeviceModel())
        {
            next();
            return;
        }
        var rows = DueNotices();
        if (rows.Count == 0)
        {
            next();
            return;
        }
        // Pages are reserved together, not opened from one another. With three rows the indexes
        // are 1, 2 and 3; closing 1 or 2 does nothing and closing 3 runs next.
        for (int i = 0; i < rows.Count; i++)
        {
            // Copied into locals of the loop body because the lambdas run later; capturing i
            // itself would give them its final value.
            var row = rows[i];
            int index = i + 1;
            // Only the last page goes on with the chain.
            Action closed = index == rows.Count ? next : () => { };
            var once = LobbyPopups.RunOnce(closed);
            // A test opener that returns false leaves the page to the popup stack.
            if (LobbyPopups.Opener is { } opener && opener(nameof(PopupWebImageNotice), new object?[] { row, rows.Count, index }, once)) continue;
            PopupManager.Instance.Reserve<PopupWebImageNotice>(p => p.SetInfo(row, rows.Count, index), _ => once());
        }
    }
}
