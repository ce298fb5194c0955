using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Lobby.Start;

/// <summary>The two systems keys that hold the lobby's lists of start popups.</summary>
public static class EShedulerKey
{
    public const string WORLDMAP_INIT_SCHEDULER = "worldmap_init_scheduler";
    public const string WORLDMAP_CHANGE_SCHEDULER = "worldmap_change_scheduler";
}

/// <summary>The names of the start popups as the server's lists write them.</summary>
public static class EStartingPopup
{
    public const string PREVENT_PU_OFFER = "prevent_pu_offer";
    public const string COOKIE_HOUSE = "cookie_house";
    public const string VIVOZ_WAFFLE = "vivoz_waffle";
    public const string COOKING_BATTLE = "cooking_battle";
    public const string SPOT_EVENT = "spot_event";
    public const string GIFT_FROM_FRIENDS = "gift_from_friends";
    public const string DAILY_KITCHEN = "daily_kitchen";
    public const string TUTORIAL = "tutorial";
    public const string TREE_FIRST = "tree_first";
    public const string UPDATE_STAGE = "update_stage";
    public const string ATTTENDANCE = "attendance_renewal";
    public const string MESSAGE_BOX_FULL = "message_box_full";
    public const string SLEEP_USER_COMEBACK_BY_ME = "sleep_user_comeback_by_me";
    public const string SLEEP_USER_RECEIVED_REWARD = "sleep_user_received_reward";
    public const string NOTICE = "notice";
    public const string BANANA_CONTEST = "banana_contest";
    public const string ROULETTLE = "roulette";
    public const string KITCHEN_EVENT = "kitchen_event";
    public const string STARCAFE_EVENT = "starcafe_event";
    public const string BEANSTALK_EVENT = "beanstalk_event";
    public const string PERI_TOUR = "peri_tour";
    public const string ORUPACK = "relay_orupack";
    public const string PUBLIC_NOTICE_1 = "public_notice_1";
    public const string PUBLIC_NOTICE_2 = "public_notice_2";
}

/// <summary>
/// The lobby's chain of start popups at each entry and world switch. The server's systems value names the checks
/// and their order ("name" or "name:once", comma-separated); each check decides whether its popup is due, opens it
/// and goes on when it is done, or goes on at once. A new checker serves each run.
/// </summary>
public sealed partial class StartingPopupChecker
{
    public delegate void StartingPopupMethod();

    public const string ONCE = "once";

    private readonly List<StartingPopupMethod> _startingPopups = new();
    private Action? _callback;
    private Action? _stopAction;

    /// <summary>The chain was left outside the main scene; its completion will never come.</summary>
    public bool IsStopped { get; private set; }

    private Dictionary<string, StartingPopupMethod> Names() => new(StringComparer.Ordinal)
    {
        [EStartingPopup.PREVENT_PU_OFFER] = CheckPreventPUOffer,
        [EStartingPopup.COOKIE_HOUSE] = CheckCookieHouseEvent,
        [EStartingPopup.VIVOZ_WAFFLE] = CheckVivozWaffleEvent,
        [EStartingPopup.COOKING_BATTLE] = CheckCookingBattleEvent,
        [EStartingPopup.SPOT_EVENT] = CheckSpotEvent,
        [EStartingPopup.GIFT_FROM_FRIENDS] = CheckGiftFromFriend,
        [EStartingPopup.DAILY_KITCHEN] = CheckKitchenDaily,
        [EStartingPopup.TUTORIAL] = CheckTutorial,
        [EStartingPopup.TREE_FIRST] = CheckTreeFirstPopup,
        [EStartingPopup.UPDATE_STAGE] = CheckUpdateStage,
        [EStartingPopup.ATTTENDANCE] = CheckAttendance,
        [EStartingPopup.MESSAGE_BOX_FULL] = CheckMessageBoxFull,
        [EStartingPopup.SLEEP_USER_COMEBACK_BY_ME] = CheckSleepUserComeBackByMe,
        [EStartingPopup.SLEEP_USER_RECEIVED_REWARD] = CheckSleepUserReceivedReward,
        [EStartingPopup.NOTICE] = CheckNotice,
        [EStartingPopup.BANANA_CONTEST] = CheckBananaContest,
        [EStartingPopup.ROULETTLE] = CheckDailyRoulette,
        [EStartingPopup.KITCHEN_EVENT] = CheckKitchenEvent,
        [EStartingPopup.STARCAFE_EVENT] = CheckStarCafeEvent,
        [EStartingPopup.BEANSTALK_EVENT] = CheckBeanstalkEvent,
        [EStartingPopup.PERI_TOUR] = CheckPeriTourOffer,
        [EStartingPopup.ORUPACK] = CheckOrupackOffer,
        [EStartingPopup.PUBLIC_NOTICE_1] = CheckPublicNotice1,
        [EStartingPopup.PUBLIC_NOTICE_2] = CheckPublicNotice2,
    };

    /// <summary>
    /// Runs the checks the systems value of <paramref name="inSchedulerKey"/> lists; without the key none, and the
    /// callback runs at once. <paramref name="inStopAction"/> runs when the chain is left outside the main scene.
    /// </summary>
    public void Check(Action? inCallback, Action? inStopAction, string inSchedulerKey, bool isFirstTime)
    {
        _callback = inCallback;
        _stopAction = inStopAction;
        _startingPopups.Clear();
        var systems = Statics.Instance.systems;
        if (systems.ContainsKey(inSchedulerKey))
        {
            _startingPopups.Clear();
            _startingPopups.AddRange(ParseSortedEvents(systems.Get(inSchedulerKey, string.Empty), isFirstTime));
        }
        Next();
    }

    public List<StartingPopupMethod> ParseSortedEvents(string? inSortedEventStr, bool inIsFirstTime)
    {
        var list = new List<StartingPopupMethod>();
        if (QelGsExtension.IsNullOrEmpty(inSortedEventStr)) return list;
        var names = Names();
        var text = inSortedEventStr!.Replace(" ", string.Empty).Replace("\n", string.Empty).Replace("\r", string.Empty);
        foreach (var piece in text.Split(','))
        {
            var name = piece;
            if (piece.Contains(':'))
            {
                var parts = piece.Split(':');
                if (parts.Length != 2) continue;
                if (parts[1] == ONCE && !inIsFirstTime) continue;
                name = parts[0];
            }
            if (names.TryGetValue(name, out var method)) list.Add(method);
            else QelDebug.LogWarningFormat("{0} 이벤트는 존재하지 않는 이벤트 입니다.", name);
        }
        return list;
    }

    /// <summary>The next check, or the completion; nothing but the stop outside the main scene.</summary>
    public void Next()
    {
        if (IsStopped) return;
        if (QelSceneManager.Instance?.CurrSceneType != ESceneType.MainScene)
        {
            // Left for a stage (or the title): the caller hears of it, so that it does not wait for the completion.
            IsStopped = true;
            var stop = _stopAction;
            _stopAction = null;
            stop?.Invoke();
            return;
        }
        if (_startingPopups.Count > 0)
        {
            var front = _startingPopups[0];
            _startingPopups.RemoveAt(0);
            front();
            return;
        }
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>The continuation of one check: it goes on once, however often it is called.</summary>
    private Action Continue() => LobbyPopups.RunOnce(Next);
}
