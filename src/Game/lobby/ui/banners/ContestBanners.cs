// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using System.Globalization;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Events.Starcafe;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Events.Waffle;
using TwinTiles.Framework.UI.Urlimage;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Lobby.UI.Banners;

/// <summary>
/// The layout every contest banner shares: title, description, the world badge, the time left, and the joined
/// player's standing (name, score, rank medal or number, profile picture). Each contest says where its numbers come from.
/// </summary>
public abstract class BannerContestEvent : SlideBannerBase
{
    /// <summary>
    /// The highest score shown in digits. SetCappedScore compares with a strict greater-than, so
    /// exactly 9999 still counts as uncapped.
    /// </summary>
    public const int CappedScore = 9999;
    /// <summary>
    /// SetRank picks between these two sizes: ranks up to 9 use 21, and ranks from 10 use 18, so
    /// that more digits fit the plate.
    /// </summary>
    protected int FontSizeNormal = 21;
    protected int FontSizeSmall = 18;

    protected Button? BTN_Banner;
    protected Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_Nickname, TXT_Rank;
    protected AbcSprites? ABC_RankSprite, ABC_Season;
    protected UrlImageUI? UMG_UserIcon;

    public override Button? BannerButton => BTN_Banner;
    protected virtual Text? TitleText => TXT_Title;
    protected virtual Text? DescText => TXT_Desc;
    protected virtual Text? NicknameText => TXT_Nickname;
    protected abstract Text? EventItemCountText { get; }
    protected virtual Text? LeftTimeText => TXT_TimeLeft;
    protected virtual Text? RankText => TXT_Rank;
    protected virtual AbcSprites? SeasonABCSprite => ABC_Season;
    protected virtual AbcSprites? RankABCSprite => ABC_RankSprite;
    protected virtual UrlImageUI? UserIconUrlImage => UMG_UserIcon;

    /// <summary>
    /// The source of the standing, the nickname, the time left and the world. The subclass supplies
    /// it as a property, so its value must be obtainable as soon as SetInfo runs, because the
    /// title, description, badge and time are filled from there.
    /// </summary>
    protected abstract ContestEventBase Manager { get; }
    protected abstract int GetEventItemCount();
    /// <summary>
    /// Virtual so that a contest can answer for players who have no standing. SetRank and
    /// SetRankAboveMinimum go through this method and not through the manager, so an override
    /// changes both.
    /// </summary>
    protected virtual int GetRank() => Manager.GetRank();
    protected virtual string GetNickname() => Manager.GetNickname();
    protected abstract string GetTitleText();
    protected abstract string GetDescText();
    protected TimeSpan GetTimeLeft() => Manager.GetTimeLeft();
    /// <summary>
    /// Yields 0 when there is no running event, a value that matches neither world with a badge.
    /// </summary>
    protected int GetWorldType() => Manager.gameEvent?.event_world ?? 0;
    /// <summary>
    /// The address is passed on only when GetPrivacy returns true. In the other case, or when the
    /// social instance, its user info or the address is null, the result is an empty string and not
    /// null.
    /// </summary>
    protected string GetUserProfileURL() => Manager.GetPrivacy() ? Sns.Instance?.userInfo?.profileImageUrl ?? string.Empty : string.Empty;

    /// <summary>
    /// Fills the parts that don't depend on the player having joined. The player's standing is left
    /// out here, because the subclasses write it from Refresh once they know which box to show.
    /// </summary>
    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        SetText(TitleText, GetTitleText());
        SetText(DescText, GetDescText());
        SetSeasonBadge();
        UpdateTime();
    }

    private void SetSeasonBadge()
    {
        // Without an event the badge keeps its frame, since there is no world to choose one by.
        if (Manager.gameEvent == null) return;
        int w = GetWorldType();
        // World 2 stops on frame 0 and world 3 on frame 1. In other worlds, or when a subclass
        // returns null for the sprite, the badge is left as it was.
        if (w is 2 or 3 && SeasonABCSprite != null) SeasonABCSprite.GotoAndStop(w == 3 ? 1 : 0);
    }

    /// <summary>
    /// Writes the title and description again because several descriptions depend on whether the
    /// player has joined, which can change after SetInfo. The overrides call this first and then
    /// switch their boxes.
    /// </summary>
    public override void Refresh()
    {
        SetText(TitleText, GetTitleText());
        SetText(DescText, GetDescText());
    }

    /// <summary>
    /// Writes the whole standing with the raw score and the raw rank. Subclasses that cap the score
    /// or hide a low rank call this first and then overwrite those texts, so their corrections must
    /// come after the base call or they would be lost.
    /// </summary>
    protected virtual void SetUserInfo()
    {
        SetText(NicknameText, GetNickname());
        SetText(EventItemCountText, GetEventItemCount().ToString(CultureInfo.InvariantCulture));
        SetRank(GetRank());
        UserIconUrlImage?.SetImage(GetUserProfileURL());
        UpdateTime();
    }

    /// <summary>Medal frames 0 to 2 for ranks 1 to 3 without a number; the plain plate and the number from rank 4, smaller from 10.</summary>
    protected void SetRank(int r)
    {
        // Rank 1 gives frame 0 and rank 3 gives frame 2, while rank 4 and beyond share frame 3.
        // The number text is emptied for the medals, which clears a number left by an earlier
        // rank.
        RankABCSprite?.GotoAndStop(r <= 3 ? r - 1 : 3);
        SetText(RankText, r <= 3 ? string.Empty : r.ToString(CultureInfo.InvariantCulture));
        if (RankText != null) RankText.fontSize = r > 9 ? FontSizeSmall : FontSizeNormal;
    }

    /// <summary>The rank only once the score reached the row's minimum; else the plate and "-".</summary>
    protected void SetRankAboveMinimum()
    {
        // Runs after SetRank and only corrects it: with a rank other than 0 and the minimum
        // reached, what SetRank wrote stays. For example, rank 12 below the minimum was first
        // written as "12" and is replaced here by "-" on frame 3.
        int r = GetRank();
        if (r != 0 && Manager.IsMinConditionOver()) return;
        RankABCSprite?.GotoAndStop(3);
        SetText(RankText, "-");
    }

    /// <summary>The count capped at 9999 with the plus mark shown above it; true when capped.</summary>
    protected bool SetCappedScore(Component? plus)
    {
        // A count of 9999 shows "9999" without the plus, and 10000 shows "9999" with it. The plus
        // is set both ways, so it goes away again if a later count is within the cap.
        int count = GetEventItemCount();
        bool capped = count > CappedScore;
        SetText(EventItemCountText, Math.Min(count, CappedScore).ToString(CultureInfo.InvariantCulture));
        plus.SetActive(capped);
        return capped;
    }

    public override void UpdateTime()
    {
        var t = GetTimeLeft();
        // TimeSpan.MinValue stands for no known time here, so the text last written stays in place
        // and the marker is never formatted as a duration.
        if (t == TimeSpan.MinValue) return;
        SetText(LeftTimeText, TimeManager.GetRemainEventTime(t));
    }

    protected static string Locale(string key, params object?[] args) => ProjectExtension.Locale(key, args);
}

/// <summary>
/// The waffle contest's banner. Refresh reads the play type and shows either the mission box or the
/// event box, then takes the banner's height from the box that is shown; the score and rank are
/// written only in the event state.
/// </summary>
public sealed class BannerVivozWaffle : BannerContestEvent
{
    private Text? TXT_Wafffle;
    private Image? IMG_Plus;
    private RectTransform? RT_MissionBox, RT_EventBox;
    private GameObject? OBJ_Layout;
    private WaffleEventManager? _manager;

    /// <summary>
    /// The x positions of the score layout with and without the plus mark; SetUserInfo sets one or
    /// the other each time, so the shift is undone when the score is no longer capped.
    /// </summary>
    public const float LayoutCappedX = 103f, LayoutX = 109.6f;

    protected override Text? EventItemCountText => TXT_Wafffle;
    /// <summary>
    /// Looked up on first use and then kept. SetInfo replaces the kept manager, so a banner that is
    /// given new data doesn't go on reading the earlier one.
    /// </summary>
    protected override ContestEventBase Manager => _manager ??= GameEventManager.Get<WaffleEventManager>();
    protected override int GetEventItemCount() => ((WaffleEventManager)Manager).GetUserScore();
    protected override string GetTitleText() => Locale("SLIDE_BANNER_VIVOZ_WAFFLE_TITLE");
    protected override string GetDescText() => Locale(Manager.IsNotJoinedUser() ? "SLIDE_BANNER_VIVOZ_WAFFLE_MISSION_DESC" : "SLIDE_BANNER_VIVOZ_WAFFLE_EVENT_DESC");

    public override void SetInfo(BannerData data)
    {
        // Must come before the base call, which already reads the manager for the description, the
        // badge and the time.
        _manager = GameEventManager.Get<WaffleEventManager>();
        base.SetInfo(data);
    }

    public override void Refresh()
    {
        base.Refresh();
        // With a play type that is neither Event nor Mission, both boxes are hidden and the height
        // stays as it was.
        var type = Manager.CurPlayType;
        RT_EventBox.SetActive(type == EPlayType.Event);
        RT_MissionBox.SetActive(type == EPlayType.Mission);
        if (type == EPlayType.Mission && RT_MissionBox != null) SetHeight(RT_MissionBox.sizeDelta.Y);
        else if (type == EPlayType.Event)
        {
            SetUserInfo();
            if (RT_EventBox != null) SetHeight(RT_EventBox.sizeDelta.Y);
        }
    }

    protected override void SetUserInfo()
    {
        base.SetUserInfo();
        // The base call has just written the uncapped score, so this overwrites it, and the result
        // also decides the layout position.
        bool capped = SetCappedScore(IMG_Plus);
        // Only X is replaced; the copy made by "with" keeps the other coordinates from the
        // template.
        if (OBJ_Layout != null) OBJ_Layout.transform.localPosition = OBJ_Layout.transform.localPosition with { X = capped ? LayoutCappedX : LayoutX };
    }
}

/// <summary>
/// The cookie contest's banner. Refresh takes the mission data from the manager and shows either
/// the mission box, with a rank goal or a stage goal, or the player's standing.
/// </summary>
public sealed class BannerCookieHouse : BannerContestEvent
{
    private Text? TXT_Cookie, TXT_MissionMessage, TXT_TargetRank, TXT_Need;
    private GameObject? OBJ_EventRankBox, OBJ_MissionInfoBox;
    private AbcSprites? ABC_CookieIcon, ABC_TargetCookieIcon;
    /// <summary>
    /// Taken anew by each Refresh. SetMissionInfo relies on it being non-null, which holds because
    /// it is called only when isOnMission was read as true from this same field.
    /// </summary>
    private EventMissionData? _eventMissionData;

    /// <summary>
    /// Fetched from GameEventManager on each access and not kept, unlike the waffle banner's
    /// manager.
    /// </summary>
    private CookieHouseEventManager Cookie => GameEventManager.Get<CookieHouseEventManager>();
    protected override Text? EventItemCountText => TXT_Cookie;
    protected override ContestEventBase Manager => Cookie;
    protected override int GetEventItemCount() => Cookie.GetMyCookie();
    protected override string GetTitleText() => Locale("SLIDE_BANNER_COOKIE_TITLE");
    protected override string GetDescText() => Locale("SLIDE_BANNER_COOKIE_DESC");

    /// <summary>
    /// Empty while the text is hidden, so a message left in the hidden field from an earlier state
    /// isn't reported as shown. The next two properties follow the same rule.
    /// </summary>
    public string MissionMessage => TXT_MissionMessage != null && TXT_MissionMessage.gameObject.activeSelf ? TXT_MissionMessage.text : string.Empty;
    public string NeedText => TXT_Need != null && TXT_Need.gameObject.activeSelf ? TXT_Need.text : string.Empty;
    public string TargetRankText => TXT_TargetRank != null && TXT_TargetRank.gameObject.activeSelf ? TXT_TargetRank.text : string.Empty;

    public override void Refresh()
    {
        base.Refresh();
        _eventMissionData = Cookie.eventMissionData;
        // Missing mission data compares as not true, so it leads to the standing and not to the
        // mission box.
        bool onMission = _eventMissionData?.isOnMission == true;
        Show(OBJ_MissionInfoBox, onMission);
        Show(OBJ_EventRankBox, !onMission);
        if (onMission) SetMissionInfo();
        else
        {
            SetUserInfo();
            ABC_CookieIcon?.GotoAndStop(Cookie.gameEvent?.event_world == 3 ? 1 : 0);
        }
    }

    private void SetMissionInfo()
    {
        // Everything is hidden first because the cases show different sets: an unmet rank goal
        // needs the icon and two texts, the others only the message. Without this reset, a change
        // of goal would leave parts of the former one visible.
        TXT_MissionMessage.SetActive(false);
        TXT_TargetRank.SetActive(false);
        ABC_TargetCookieIcon.SetActive(false);
        TXT_Need.SetActive(false);
        var e = Cookie;
        // The world is read from the event further down, so without an event the mission box stays
        // open with its texts and icon hidden.
        if (e.gameEvent == null)
        {
            QelDebug.LogWarning("[BannerCookieHouse] gameEvent is Null");
            return;
        }
        var m = _eventMissionData!;
        int g = m.goal;
        switch (m.type)
        {
            case EventMissionData.EType.RANK:
                int r = e.GetRank();
                // A smaller rank number is better, so the goal is still unmet while it is below
                // the player's rank: goal 10 with rank 15 goes here, and goal 10 with rank 10
                // counts as reached.
                if (g < r)
                {
                    ABC_TargetCookieIcon.SetActive(true);
                    TXT_TargetRank.SetActive(true);
                    TXT_Need.SetActive(true);
                    ABC_TargetCookieIcon?.GotoAndStop(e.gameEvent.event_world == 3 ? 1 : 0);
                    SetText(TXT_TargetRank, Locale("CONTEST_EVENT_BANNER_TEXT_MISSION_RANK_1_1", Dec(g)));
                    // The difference plus one is what it takes to pass the goal's count and not
                    // just equal it. If GetCookieCount gives 50 for the goal and the player has
                    // 42, the text asks for 9.
                    SetText(TXT_Need, Locale("CONTEST_EVENT_BANNER_TEXT_MISSION_RANK_1_2", Dec(e.GetCookieCount(g) - e.GetMyCookie() + 1)));
                }
                else
                {
                    TXT_MissionMessage.SetActive(true);
                    SetText(TXT_MissionMessage, Locale("CONTEST_EVENT_BANNER_TEXT_MISSION_RANK_2", Dec(g)));
                }
                break;
            case EventMissionData.EType.STAGE:
                TXT_MissionMessage.SetActive(true);
                int s = ServerModel.Instance.SeasonUserStage((EWorldType)e.gameEvent.event_world, true);
                // The goal counts as passed only when the stage is beyond it. With goal 20, stage
                // 18 leaves 20 - 18 + 1 = 3, stage 20 leaves 1, and stage 21 switches to the other
                // message.
                SetText(TXT_MissionMessage, s > g ? Locale("CONTEST_EVENT_BANNER_TEXT_MISSION_STAGE_2") : Locale("CONTEST_EVENT_BANNER_TEXT_MISSION_STAGE_1", Dec(g - s + 1)));
                break;
        }
    }

    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The cooking battle's banner. Whether the player has joined decides the rank box and the height,
/// while the description follows the play type.
/// </summary>
public sealed class BannerCookingBattle : BannerContestEvent
{
    private Text? TXT_Hat, TXT_Plus;
    private RectTransform? _cellSizeLong, _cellSizeShort;
    private GameObject? OBJ_RankBox, OBJ_MissionBox;

    private CookingBattleEventManager Battle => GameEventManager.Get<CookingBattleEventManager>();
    protected override Text? EventItemCountText => TXT_Hat;
    protected override ContestEventBase Manager => Battle;
    protected override int GetEventItemCount() => Battle.GetHatCount();
    protected override string GetTitleText() => Locale("SLIDE_BANNER_COOKING_BATTLE_TITLE");
    protected override string GetDescText() => Locale(Battle.CurPlayType == EPlayType.Event ? "SLIDE_BANNER_COOKING_BATTLE_DESC" : "SLIDE_BANNER_COOKING_MISSION_DESC");

    /// <summary>
    /// The two size fields are looked up by exact name among the banner's direct children, so
    /// renaming or nesting them in the template leaves the field null and Refresh then keeps the
    /// old height.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _cellSizeLong = transform.Find("_cellSizeLong") as RectTransform;
        _cellSizeShort = transform.Find("_cellSizeShort") as RectTransform;
    }

    public override void Refresh()
    {
        base.Refresh();
        // These two rectangles serve only as measures for the height and stay hidden; sizeDelta
        // can be read from an inactive object.
        _cellSizeLong.SetActive(false);
        _cellSizeShort.SetActive(false);
        Show(OBJ_MissionBox, false);
        bool joined = !Battle.IsNotJoinedUser();
        Show(OBJ_RankBox, joined);
        var size = joined ? _cellSizeLong : _cellSizeShort;
        if (size != null) SetHeight(size.sizeDelta.Y);
        if (joined) SetUserInfo();
    }

    protected override void SetUserInfo()
    {
        base.SetUserInfo();
        // Both calls correct what the base call wrote: first the score is capped, then a rank that
        // is 0 or below the minimum becomes "-".
        SetCappedScore(TXT_Plus);
        SetRankAboveMinimum();
    }
}

/// <summary>
/// The banana contest's banner. Until the player has joined it shows a gauge of bananas collected
/// towards joining; afterwards it shows the rank box with the capped score.
/// </summary>
public sealed class BannerBananaContest : BannerContestEvent
{
    private Text? TXT_Banana, TXT_Plus, TXT_CurrentBanana, TXT_MaxBanana;
    private GameObject? OBJ_RankBox, OBJ_MissionBox;
    private GaugeBar? GB_Banana;

    private BananaContestManager Banana => GameEventManager.Get<BananaContestManager>();
    protected override Text? EventItemCountText => TXT_Banana;
    protected override ContestEventBase Manager => Banana;
    protected override int GetEventItemCount() => Banana.GetBananaCount();
    /// <summary>
    /// A player who hasn't joined gets 0 without the manager being asked, and SetRankAboveMinimum
    /// shows 0 as "-".
    /// </summary>
    protected override int GetRank() => Banana.IsNotJoinedUser() ? 0 : Banana.GetRank();
    protected override string GetTitleText() => Locale("SLIDE_BANNER_BANANA_CONTEST_TITLE");
    protected override string GetDescText() => Locale("SLIDE_BANNER_BANANA_CONTEST_DESC");

    public override void Refresh()
    {
        base.Refresh();
        var e = Banana;
        if (e.IsNotJoinedUser())
        {
            Show(OBJ_MissionBox, true);
            Show(OBJ_RankBox, false);
            int need = e.BananaCountToJoin, current = e.GetMissionBananaCount();
            SetText(TXT_MaxBanana, need.ToString(CultureInfo.InvariantCulture));
            SetText(TXT_CurrentBanana, current.ToString(CultureInfo.InvariantCulture));
            // The cast to float comes before the division, because whole-number division would
            // keep the gauge at 0 until the goal is reached. With 3 of 12 the gauge gets 0.25, and
            // a goal of 0 gives an empty gauge and no division by zero.
            GB_Banana?.SetGauge(need > 0 ? (float)current / need : 0f, false, null, null, null);
            // Leaves before SetUserInfo, so the standing isn't written for a player who hasn't
            // joined.
            return;
        }
        Show(OBJ_RankBox, true);
        Show(OBJ_MissionBox, false);
        SetUserInfo();
    }

    protected override void SetUserInfo()
    {
        base.SetUserInfo();
        SetCappedScore(TXT_Plus);
        SetRankAboveMinimum();
    }
}

/// <summary>
/// The kitchen contest's banner. In the event state it shows the standing; in any other state it
/// shows the chosen food with up to three materials, each count coloured by whether the player has
/// enough.
/// </summary>
public sealed class BannerKitchenEvent : BannerContestEvent
{
    /// <summary>
    /// The count's colour when there is enough of the material; the reddish one below marks a
    /// shortage.
    /// </summary>
    public static readonly Color materialColor = new(0, 0, 0, 1);
    public static readonly Color materialNotEnoughColor = new(1, 0.24f, 0.09f, 1);

    private Text? TXT_Fork, TXT_Plus, TXT_Foodname;
    private GameObject? OBJ_EventInfo, OBJ_MissionInfo, OBJ_Spice1, OBJ_Spice2, OBJ_Spice3;
    private AbcSprites? ABC_Food;
    /// <summary>
    /// Filled in Awake and read by slot number in SetMissionInfo, so entry 0 has to belong to the
    /// first spice slot. The same holds for the list of counts.
    /// </summary>
    public List<AbcSprites> MaterialIconList = new();
    public List<Text> MaterialCountList = new();

    private KitchenEventManager Kitchen => GameEventManager.Get<KitchenEventManager>();
    protected override Text? EventItemCountText => TXT_Fork;
    protected override ContestEventBase Manager => Kitchen;
    /// <summary>
    /// Null makes the base class skip the world badge for this contest.
    /// </summary>
    protected override AbcSprites? SeasonABCSprite => null;
    protected override int GetEventItemCount() => Kitchen.GetMyFork();
    protected override string GetTitleText() => Locale("SLIDE_BANNER_KITCHEN_EVENT_TITLE");
    protected override string GetDescText() => Locale(Kitchen.CurPlayType == EPlayType.Event ? "SLIDE_BANNER_KITCHEN_EVENT_DESC" : "SLIDE_BANNER_KITCHEN_MISSION_DESC");

    protected override void Awake()
    {
        base.Awake();
        for (int i = 1; i <= 3; i++)
        {
            // The template numbers its elements from 1 while the lists start at 0. Only elements
            // that are found are added, so the names have to run from 1 without a gap for list and
            // slot to match.
            if (FindDeep(transform, "ABC_Material" + i)?.GetComponent<AbcSprites>() is { } icon) MaterialIconList.Add(icon);
            if (FindDeep(transform, "TXT_MaterialCount" + i)?.GetComponent<Text>() is { } count) MaterialCountList.Add(count);
        }
    }

    public override void Refresh()
    {
        base.Refresh();
        if (Kitchen.CurPlayType == EPlayType.Event)
        {
            SetUserInfo();
            Show(OBJ_EventInfo, true);
            Show(OBJ_MissionInfo, false);
        }
        else SetMissionInfo();
    }

    protected override void SetUserInfo()
    {
        base.SetUserInfo();
        // Caps the score only; the rank stays as the base call wrote it, without a check of the
        // minimum.
        SetCappedScore(TXT_Plus);
    }

    private void SetMissionInfo()
    {
        Show(OBJ_EventInfo, false);
        Show(OBJ_MissionInfo, true);
        var slots = new[] { OBJ_Spice1, OBJ_Spice2, OBJ_Spice3 };
        // All slots are hidden before the loop shows those in use, so a food with two materials
        // doesn't keep the third slot of an earlier one.
        foreach (var slot in slots) Show(slot, false);
        int f = Kitchen.GetMissionFoodID();
        // Food IDs start at 1, while this lookup and the sprite frames start at 0.
        var food = KitchenManager.Instance.GetSelectFoodInfo(f - 1);
        // A food ID of 0 would give frame -1, so the frame is held at 0.
        ABC_Food?.GotoAndStop(Math.Max(f - 1, 0));
        if (food == null) return;
        SetText(TXT_Foodname, Locale(food.name ?? string.Empty));
        var needs = ItemIdsData.ParseItemIDs(food.need);
        // Stops at the shorter of the two lengths: materials beyond the third aren't shown, and
        // slots beyond the last material stay hidden.
        for (int i = 0; i < needs.Length && i < slots.Length; i++)
        {
            Show(slots[i], true);
            // The frame is the distance from sub ID 201, so 201 gives frame 0 and 203 gives frame
            // 2. Materials outside that run would need other frames in the sprite.
            if (i < MaterialIconList.Count) MaterialIconList[i].GotoAndStop(needs[i].item_subId - 201);
            // The lists may be shorter than the slots when the template lacks an element, so icon
            // and count are checked separately.
            if (i >= MaterialCountList.Count) continue;
            MaterialCountList[i].text = needs[i].item_count.ToString(CultureInfo.InvariantCulture);
            MaterialCountList[i].color = KitchenManager.CheckEnoughMaterial(needs[i].item_subId, needs[i].item_count) ? materialColor : materialNotEnoughColor;
        }
    }
}

/// <summary>
/// The star cafe's banner. The play type selects the mission box, with the progress towards
/// joining, or the event box, with the standing; its texts come through the cafe manager's own
/// Locale.
/// </summary>
public sealed class BannerStarCafeEvent : BannerContestEvent
{
    private Text? TXT_Coin, TXT_MissionCount, TXT_Plus;
    private RectTransform? RT_Mission, RT_Event;
    private AbcSprites? ABC_MissionIcon;

    private StarCafeEventManager Cafe => GameEventManager.Get<StarCafeEventManager>();
    protected override Text? EventItemCountText => TXT_Coin;
    protected override ContestEventBase Manager => Cafe;
    protected override int GetEventItemCount() => Cafe.GetUserScore();
    protected override string GetTitleText() => StarCafeEventManager.Locale("SLIDE_BANNER_STARCAFE_TITLE");

    protected override string GetDescText()
    {
        // A joined player gets the plain event text; the others get the join condition from the
        // config, written as the menu type's name, a space and the goal.
        if (!Cafe.IsNotJoinedUser()) return StarCafeEventManager.Locale("SLIDE_BANNER_STARCAFE_EVENT_DESC");
        var config = Statics.Instance.starcafe_config;
        return StarCafeEventManager.Locale("SLIDE_BANNER_STARCAFE_MISSION_DESC",
            StarcafeConfigDic.GetMenuTypeName(config.JoinConditionType) + " " + config.JoinConditionGoal.ToString(CultureInfo.InvariantCulture));
    }

    public string MissionCountText => TXT_MissionCount?.text ?? string.Empty;

    public override void Refresh()
    {
        base.Refresh();
        // Cast through int, so the comparison rests on the numeric values of the play types.
        var type = (EPlayType)(int)Cafe.CurPlayType;
        RT_Event.SetActive(type == EPlayType.Event);
        RT_Mission.SetActive(type == EPlayType.Mission);
        if (type == EPlayType.Mission) SetMissionCount();
        else if (type == EPlayType.Event)
        {
            SetUserInfo();
            // The cap is applied here and not in an override of SetUserInfo, so another caller of
            // SetUserInfo would have to cap the score itself.
            SetCappedScore(TXT_Plus);
        }
    }

    private void SetMissionCount()
    {
        var config = Statics.Instance.starcafe_config;
        int t = config.JoinConditionType;
        // Condition types start at 1 and frames at 0; a type of 0 is held at frame 0.
        ABC_MissionIcon?.GotoAndStop(Math.Max(t - 1, 0));
        // Adds up the counts of the orders that match the join condition's type. With type 2 and
        // orders of 3 and 4 of that type, the sum is 7 whatever else was ordered; without mission
        // info it is 0.
        int c = Cafe.UserMissionInfo?.OrderList.Where(o => o.Type == t).Sum(o => o.Count) ?? 0;
        // The color tag is rich text, so the count appears in red and the goal in the text's own
        // colour, as in 7/10. MissionCountText returns the string with the tag in it.
        SetText(TXT_MissionCount, "<color=#FF0000>" + c.ToString(CultureInfo.InvariantCulture) + "</color>/" + config.JoinConditionGoal.ToString(CultureInfo.InvariantCulture));
    }
}
