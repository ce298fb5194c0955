// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;
using TwinTiles.Offers;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The lobby's bottom bar: the switch to the other world (after a confirmation), the kitchen, achievements, the
/// world's gift list, the invitation, the mailbox with its count and the options, with their marks, the
/// kitchen-contest indicator, the coupon balloon and the other world's stamina.
/// </summary>
public sealed class BottomUI : QelUI
{
    /// <summary>
    /// One name serves two stores: the row in the server's systems and the version saved on the
    /// device in PlayerPrefs. Start compares the two.
    /// </summary>
    public const string INVITE_CAMPAIGN_VERSION = "invite_campaign_version";
    public const string MARKET_VERSION_KEY = "aos_market_version";
    /// <summary>
    /// Stands in on both sides. With neither a systems row nor a saved value, 1 is compared with 1
    /// and the options mark stays off.
    /// </summary>
    public const int DefaultInviteCampaignVersion = 1;

    /// <summary>
    /// Each of these names must equal a node's name in LobbyTemplates, down to the spelling of
    /// OBJ_KithcenEvent. Renaming one side alone breaks the binding.
    /// </summary>
    private Image? IMG_kitchenNew, IMG_achievementNew, IMG_optionNew, IMG_messageCountBg, IMG_noticeNew;
    private Button? BTN_GoTree, BTN_GoOcean, BTN_kitchen, BTN_Achievement, BTN_giftBerry, BTN_giftHeart, BTN_addFriend, BTN_message, BTN_option;
    private Text? TXT_txtCount;
    private GameObject? OBJ_KithcenEvent;
    /// <summary>
    /// LobbyTemplates assigns these three public fields while it builds the bar.
    /// </summary>
    public Canvas? _canvas;
    public UIRemainHeartBerry? _uiRemainHeartBerry;
    public UICouponBalloon? _couponBalloon;
    private bool _started;
    /// <summary>
    /// Static, so the missing row is logged once per run of the program and not once per bar.
    /// </summary>
    private static bool s_campaignWarned;

    /// <summary>
    /// Binding comes first, because the button array below reads the bound fields. The three
    /// subscriptions at the end are undone in OnDestroy.
    /// </summary>
    protected override void Awake()
    {
        ViewBinder.Bind(this);
        foreach (var b in new[] { BTN_GoTree, BTN_GoOcean, BTN_kitchen, BTN_Achievement, BTN_giftBerry, BTN_giftHeart, BTN_addFriend, BTN_message, BTN_option })
        {
            // The listener hands its own button to OnButtonEvent, which tells the buttons apart by
            // reference. A button that was not bound is skipped.
            var button = b;
            button?.onClick.AddListener(() => OnButtonEvent(button));
        }
        // The managers hold on to this bar for as long as it is subscribed. Named methods are used
        // because OnDestroy needs the same handlers to remove them.
        Events.Mission.MissionDailyManager.Instance.OnMissionComplete += OnCompleteMission;
        Events.Mission.MissionChallengeManager.Instance.OnMissionComplete += OnCompleteMission;
        Events.Mission.AchievementManager.Instance.OnUpdate += CheckNewIcon;
        // Hidden until CheckDiscountCoupon, reached through Refresh, finds a coupon to show.
        _couponBalloon.SetActive(false);
    }

    private void OnCompleteMission(Events.Mission.MissionBase _) => CheckNewIcon();

    public void Init(Camera? inCamera)
    {
        if (_canvas != null) _canvas.worldCamera = inCamera;
    }

    protected override void Start()
    {
        _started = true;
        SetWorldABC();
        CheckNewIcon();
        // Any difference lights the mark, a lower systems version too. With 1 saved and 2 in the
        // systems it shows now; the end of this method saves 2, so the next Start finds them
        // equal. Saving before this comparison would keep the mark dark for good.
        IMG_optionNew.SetActive(GetCachedInviteCampaignVersion() != SystemsInviteCampaignVersion);
        SetMessageCount();
        // Lit only while the client's version is below the market version from the systems; equal
        // versions leave it off.
        IMG_noticeNew.SetActive(QELCommon.ChangeVersionToDouble(QelBuildSettings.CLIENT_VERSION)
            < QELCommon.ChangeVersionToDouble(Statics.Instance.systems.Get(MARKET_VERSION_KEY, string.Empty)));
        SetCachedInviteCampaignVersion(SystemsInviteCampaignVersion);
    }

    /// <summary>
    /// Turns true as Start begins, before the marks are set, and this class never resets it.
    /// </summary>
    public bool Started => _started;

    /// <summary>
    /// Mirrors the subscriptions in Awake. A handler left behind would be called on a destroyed
    /// bar, so a new one there needs its removal here.
    /// </summary>
    protected override void OnDestroy()
    {
        Events.Mission.MissionDailyManager.Instance.OnMissionComplete -= OnCompleteMission;
        Events.Mission.MissionChallengeManager.Instance.OnMissionComplete -= OnCompleteMission;
        Events.Mission.AchievementManager.Instance.OnUpdate -= CheckNewIcon;
        base.OnDestroy();
    }

    /// <summary>The systems' campaign version; without the row, the default with a warning (once).</summary>
    public static int SystemsInviteCampaignVersion
    {
        get
        {
            var systems = Statics.Instance.systems;
            // The key is asked for first so that a missing row, which warns, can be told from a
            // row that holds the default value.
            if (systems.ContainsKey(INVITE_CAMPAIGN_VERSION)) return systems.Get(INVITE_CAMPAIGN_VERSION, DefaultInviteCampaignVersion);
            if (!s_campaignWarned)
            {
                s_campaignWarned = true;
                QelDebug.LogWarningFormat("[BottomUI] the systems row {0} is missing; version {1} is used.", INVITE_CAMPAIGN_VERSION, DefaultInviteCampaignVersion);
            }
            return DefaultInviteCampaignVersion;
        }
    }

    public static int GetCachedInviteCampaignVersion() => PlayerPrefs.GetInt(INVITE_CAMPAIGN_VERSION, DefaultInviteCampaignVersion);

    /// <summary>
    /// Save follows at once, so the version counts as seen without waiting for a later write.
    /// </summary>
    public static void SetCachedInviteCampaignVersion(int version)
    {
        PlayerPrefs.SetInt(INVITE_CAMPAIGN_VERSION, version);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Reads every shown state anew from its manager. The marks for options and notice are left
    /// out: Start alone decides them.
    /// </summary>
    public void Refresh()
    {
        SetWorldABC();
        _uiRemainHeartBerry?.Refresh();
        SetMessageCount();
        CheckKitchenNewIcon();
        CheckAchievementNewIcon();
        CheckEventIndicator();
        CheckDiscountCoupon();
    }

    /// <summary>
    /// Zero hides the badge, and the text is rewritten all the same, so no old number is left for
    /// the next time it shows.
    /// </summary>
    public void SetMessageCount()
    {
        int count = MessagePolicyManager.GetDeletableMsgCnt();
        IMG_messageCountBg.SetActive(count > 0);
        if (TXT_txtCount != null) TXT_txtCount.text = NumberText.Of(count);
    }

    /// <summary>
    /// The common handler for finished missions and achievement updates, which is why both marks
    /// are worked out again whatever the cause.
    /// </summary>
    public void CheckNewIcon()
    {
        CheckKitchenNewIcon();
        CheckAchievementNewIcon();
    }

    /// <summary>The dish in the kitchen is done, or else a collection entry waits for its claim.</summary>
    public void CheckKitchenNewIcon() =>
        IMG_kitchenNew.SetActive(KitchenManager.CheckIsEnd() || KitchenManager.Instance.CheckCollectionNew());

    /// <summary>
    /// Reads the icon's own active flag, so it can be true while a parent is hidden; an unbound
    /// icon counts as not shown.
    /// </summary>
    public bool KitchenNewIconShown => IMG_kitchenNew != null && IMG_kitchenNew.gameObject.activeSelf;

    /// <summary>A daily or challenge mission or a three-star stage of the world waits for its claim.</summary>
    public void CheckAchievementNewIcon() => IMG_achievementNew.SetActive(
        Events.Mission.MissionDailyManager.Instance.HasRewardBeReceived()
        || Events.Mission.MissionChallengeManager.Instance.HasRewardBeReceived()
        || Events.Mission.AchievementManager.Instance.GetHasRewardBeReceived(GameConfig.worldType));

    /// <summary>In the contest's reward phase a joined player who has not seen the result gets it; else the kitchen opens.</summary>
    private static void OnTouchKitchen()
    {
        // The result opens from the callback of UpdateGroupInfo, so that the group's data is asked
        // for before the popup needs it. A failed condition, such as a result already seen, leads
        // to the kitchen.
        var contest = GameEventManager.Get<KitchenEventManager>();
        if (contest.state == GameEvent.EState.REWARD && !contest.IsNotJoinedUser() && !contest.IsRewardedIndiv() && !contest.IsSawResultIndiv())
            contest.UpdateGroupInfo(_ => contest.OpenResult(null), false);
        else PopupManager.Instance.Show<PopupKitchen>(null, null, null, false);
    }

    public bool AchievementNewIconShown => IMG_achievementNew != null && IMG_achievementNew.gameObject.activeSelf;

    /// <summary>The contest runs, or it pays out and a player who joined has not had the individual reward yet.</summary>
    public void CheckEventIndicator()
    {
        // Unlike OnTouchKitchen this does not ask whether the result was seen: the indicator stays
        // on after the result, until the individual reward is taken.
        var contest = GameEventManager.Get<KitchenEventManager>();
        OBJ_KithcenEvent?.SetActive(contest.CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.PLAYING)
            || (contest.state == GameEvent.EState.REWARD && !contest.IsNotJoinedUser() && !contest.IsRewardedIndiv()));
    }

    public bool KitchenEventIndicatorShown => OBJ_KithcenEvent != null && OBJ_KithcenEvent.activeSelf;

    public void CheckDiscountCoupon()
    {
        if (_couponBalloon == null) return;
        bool held = (DiscountCouponManager.Instance.HasCoupon && DiscountCouponManager.IsMessageType);
        // The texts are filled before the balloon is activated, so it does not appear with an old
        // rate or time.
        if (held) _couponBalloon.SetInfo();
        _couponBalloon.gameObject.SetActive(held);
    }

    /// <summary>
    /// Shows the way to the other world and the current world's gift button. The buttons of each
    /// pair share one slot in the template, so one must go off whenever its partner comes on.
    /// </summary>
    public void SetWorldABC()
    {
        var world = GameConfig.worldType;
        switch (world)
        {
            case EWorldType.FOOD_TREE:
                BTN_GoOcean.SetActive(true);
                BTN_giftBerry.SetActive(true);
                BTN_GoTree.SetActive(false);
                BTN_giftHeart.SetActive(false);
                break;
            case EWorldType.FOOD_OCEAN:
                BTN_GoOcean.SetActive(false);
                BTN_giftBerry.SetActive(false);
                BTN_GoTree.SetActive(true);
                BTN_giftHeart.SetActive(true);
                break;
            default:
                // An unknown world leaves the four buttons as they were.
                QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
                break;
        }
    }

    /// <summary>
    /// Only asks; the switch itself waits for OnSwitchToFoodTree, which gets the player's answer.
    /// </summary>
    public void OnTouchFoodTree() =>
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_CONFIRM_SWITCH_WORLD_TO_TREE"), null, OnSwitchToFoodTree), null, null, false);

    public void OnTouchFoodOcean() =>
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_CONFIRM_SWITCH_WORLD_TO_OCEAN"), null, OnSwitchToFoodOcean), null, null, false);

    public void OnSwitchToFoodTree(bool isOk)
    {
        // A cancelled confirmation does nothing, and neither does an accepted one when there is no
        // main scene instance.
        if (isOk) MainSceneMain.Instance?.SwitchWorldmap(EWorldType.FOOD_TREE);
    }

    public void OnSwitchToFoodOcean(bool isOk)
    {
        if (isOk) MainSceneMain.Instance?.SwitchWorldmap(EWorldType.FOOD_OCEAN);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Without this return a null button would equal the first field that was not bound and run
        // that button's action.
        if (button == null) return;
        if (button == BTN_GoTree) OnTouchFoodTree();
        else if (button == BTN_GoOcean) OnTouchFoodOcean();
        else if (button == BTN_giftBerry) OpenGifts("PopupGiftStrawberry");
        else if (button == BTN_giftHeart) OpenGifts("PopupGiftHeart");
        else if (button == BTN_kitchen) OnTouchKitchen();
        else if (button == BTN_Achievement)
            PopupManager.Instance.Show<Events.Mission.PopupAchievement>(p => p.SetInfo(Events.Mission.PopupAchievement.TabType.DailyMission), null, null, false);
        else if (button == BTN_message) OpenMailbox();
        else if (button == BTN_option) LobbyFeatures.Open("PopupOption");
        else if (button == BTN_addFriend)
        {
            LobbyFeatures.Open("PopupInviteFriend2");
            // Guests get the login popup in addition to the invitation. A missing Sns instance
            // counts as a guest.
            if (Sns.Instance?.isGuest ?? true) PopupManager.Instance.Show<PopupGuestLogin>(null, null, null, false);
        }
    }

    /// <summary>
    /// The loading overlay stays up while the friends' stages are updated, and the popup opens only
    /// from the callback. Both gift buttons come through here; a popup name the game does not have
    /// ends in the toast of LobbyFeatures.
    /// </summary>
    private static void OpenGifts(string popupName)
    {
        SimpleLoading.Show(true);
        FriendStageUpdater.Update(GameConfig.worldType, _ =>
        {
            SimpleLoading.Hide(false);
            LobbyFeatures.Open(popupName);
        });
    }

    /// <summary>Reloads the mailbox; over the limit it is either the full-mailbox popup (setting on) or trimmed first (setting off).</summary>
    public static void OpenMailbox() => MessagePolicyManager.OpenMailbox();
}

/// <summary>The discount coupon's balloon: its rate and remaining time, the time rewritten once a second of frame time.</summary>
public sealed class UICouponBalloon : QelUI
{
    public Text? _txtRate;
    public Text? _txtRemainTime;
    /// <summary>
    /// Frame time gathered since the last rewrite, in seconds.
    /// </summary>
    private float _updateDeltaTime;

    /// <summary>
    /// Counts the calls that rewrite the time, those without a text field included.
    /// </summary>
    public int Writes { get; private set; }

    // The tag stands over the map's lower edge: friends' markers there step aside when it comes.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (WorldmapController.Instance?.select is { } map) FriendMarkerFit.FitAll(map);
    }

    /// <summary>
    /// Called before the balloon is shown. The invariant culture keeps the rate's format the same
    /// whatever the device's language.
    /// </summary>
    public void SetInfo()
    {
        if (_txtRate != null) _txtRate.text = DiscountCouponManager.Instance.GetRate().ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        WriteRemain();
    }

    /// <summary>
    /// The time left is the expiry minus the local server time, so the countdown follows the
    /// server's clock as TimeManager keeps it.
    /// </summary>
    private void WriteRemain()
    {
        Writes++;
        if (_txtRemainTime != null)
            _txtRemainTime.text = TimeManager.GetRemainTimeString(DiscountCouponManager.Instance.GetExpiryDate() - TimeManager.localServerTime, isSimple: true)
                + " " + ProjectExtension.Locale("REMAINING");
    }

    /// <summary>
    /// The sum must pass one second and then restarts from zero, dropping the surplus: frames of
    /// 0.4 s reach 1.2 on the third, write, and begin again at 0, not 0.2. Once the coupon is gone
    /// the last text stays; hiding the balloon is up to CheckDiscountCoupon.
    /// </summary>
    protected override void Update()
    {
        _updateDeltaTime += Time.deltaTime;
        if (_updateDeltaTime <= 1f) return;
        _updateDeltaTime = 0;
        if ((DiscountCouponManager.Instance.HasCoupon && DiscountCouponManager.IsMessageType)) WriteRemain();
    }
}
