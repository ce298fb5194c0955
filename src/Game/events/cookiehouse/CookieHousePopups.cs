// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;
using static TwinTiles.Events.Cookiehouse.CookieLook;

namespace TwinTiles.Events.Cookiehouse;
using Server = TwinTiles.Server.Server;

/// <summary>The templates the cookie house's popups share: the team slots, the reward views and the lists.</summary>
internal static class CookieTemplates
{
    /// <summary>
    /// The cell size that both member lists build on: 600 wide fits inside the contest popup's 630
    /// list and the individual result's 620 list, so a wider row needs both lists checked.
    /// </summary>
    public const float RowWidth = 600, RowHeight = 84;

    /// <summary>
    /// The event goes in as a function, not as a value, so the shared countdown can read the
    /// manager's current event whenever it asks and is not tied to the one held when the popup
    /// opened.
    /// </summary>
    public static IEnumerator Co_RemainTime(Text? text) => ContestLook.Co_RemainTime(() => Manager.gameEvent, text);

    public static void TimeBox(UiNode body, string textName, float y) => ContestLook.TimeBox(body, textName, y);

    /// <summary>The member list with the contests' row, the reward item in the box's place.</summary>
    public static void MemberList<TView, TCell>(UiNode body, string name, float width, float height, float top) where TView : Component where TCell : Component
    {
        // The scroll list hands back its view and one template cell. The steps below shape that
        // cell, and TView goes on the view last, when the cell is complete.
        var (view, cell) = PopupTemplate.ScrollList(body, name, width, height, top, RowWidth, RowHeight);
        view.Image(Ui("ui/panel_inset"), Color.Hex("#FFF0F6"), ImageType.Sliced, raycast: true);
        // MemberRow has to create children named IMG_coin and OBJ_Reward, the second with a
        // RewardBox inside. The lookups below use "!", which checks nothing at run time, so a
        // rename there ends in a null reference here.
        Starcafe.StarCafeTemplates.MemberRow<TCell>(cell, RowWidth, Item("item/cookie"));
        // The row's score picture becomes the world's cookie.
        var coin = cell.Rect.Find("IMG_coin")!;
        coin.name = "ABC_cookie";
        var frames = coin.gameObject.AddComponent<AbcSprites>();
        // The order is a contract: frame 0 is the plain cookie and frame 1 the ocean one, the same
        // numbering that the start popup uses for its world.
        frames.abcSprites = new Sprite?[] { Item("item/cookie"), Art("cookie/cookie_ocean") };
        frames.maintainSize = true;
        var reward = cell.Rect.Find("OBJ_Reward")!;
        // The box is hidden and not destroyed, so the row keeps the structure that MemberRow gave
        // it while the item takes its place.
        reward.Find("RewardBox")!.gameObject.SetActive(false);
        var item = cell.AddChild("ITEM_reward").Anchor(0.5f, 0.5f, 40, 40, 0, 4).Image(Item(ItemArt.StandInName)).Add<UIItem>();
        item.AddChild("TXT_txtRewardCount").Anchor(0.5f, 0f, 60, 22, 0, -16).Text("", 16, Brown, bold: true).Outline(Color.white, 2);
        // The item was made under the cell and moves here. Passing false keeps its local values,
        // so the 40 by 40 size and the offset of 4 upwards now count from the reward node; true
        // would keep the old world position instead.
        item.Rect.SetParent(reward, false);
        view.Go.AddComponent<TView>();
    }

    /// <summary>
    /// Builds one team's slot. The name serves twice: it identifies the node, and its last
    /// character becomes the rank label, so it must not be empty and should end in the digit to
    /// show.
    /// </summary>
    public static void TeamSlot(UiNode parent, string name, float x, float y)
    {
        var slot = parent.AddChild(name).Anchor(0.5f, 0.5f, 146, 150, x, y);
        // Frame 0 is the orange background and frame 1 the plain inset, which is also the sprite
        // the image starts with. Reordering the two changes what a frame index shows.
        Frames(slot.AddChild("ABC_bg").Stretch().Image(Ui("ui/panel_inset"), type: ImageType.Sliced),
            Ui("ui/button_orange"), Ui("ui/panel_inset"));
        TeamIcon(slot, "ABC_teamIcon", 0, 22, 70);
        // The range takes the last character: "cookieHouseTeamInfo3" gives "3". A tenth slot would
        // show "0".
        slot.AddChild("TXT_txtRank").Anchor(0f, 1f, 36, 30, 18, -16).Text(name[^1..], 22, Color.Hex("#C2255C"), bold: true);
        slot.AddChild("TXT_txtName").Anchor(0.5f, 0f, 140, 26, 0, 40).Text("", 17, Brown, bold: true);
        CookieIcon(slot, "ABC_cookieIcon", -30, 18, 24, 0.5f, 0f);
        slot.AddChild("TXT_txtCount").Anchor(0.5f, 0f, 70, 24, 16, 18).Text("0", 18, Brown, TextAnchor.MiddleLeft, true);
        // The popup's Awake finds the slots by this component type, so a slot without it would not
        // be counted among the four.
        slot.Go.AddComponent<CookieHouseEventTeamRank>();
    }

    /// <summary>
    /// One layout serves two uses: the contest popup calls SetRankInfo on the first two views and
    /// SetMissionInfo on the third.
    /// </summary>
    public static void RewardView(UiNode parent, string name, float x, float y)
    {
        var view = parent.AddChild(name).Anchor(0.5f, 0.5f, 190, 110, x, y).Image(Ui("ui/panel_inset"), Color.Hex("#FFF9DB"), ImageType.Sliced);
        view.AddChild("IMG_ribbon").Anchor(0.5f, 1f, 180, 34, 0, 8).Image(Ui("ui/ribbon"), Color.Hex("#F783AC"), ImageType.Sliced);
        // The titles keep to one line inside the ribbon's face, smaller for a long rank number.
        RibbonTitle(view.AddChild("TXT_txtTeamTitle").Anchor(0.5f, 1f, 160, 30, 0, 6).Text("", 17, Color.white, bold: true));
        // This title lies exactly over the team title, 160 by 30 at the same anchor, so the two
        // are alternatives and would overlap if both were visible.
        RibbonTitle(view.AddChild("TXT_txtMissionTitle").Anchor(0.5f, 1f, 160, 30, 0, 6).Text("Mission reward", 17, Color.white, bold: true));
        view.AddChild("ITEM_rewardIcon").Anchor(0.5f, 0.5f, 50, 50, -30, -10).Image(Item(ItemArt.StandInName)).Add<UIItem>();
        view.AddChild("TXT_txtRewardCount").Anchor(0.5f, 0.5f, 70, 30, 36, -10).Text("", 22, Brown, TextAnchor.MiddleLeft, true);
        view.AddChild("TXT_txtRewardCountUnitMin").Anchor(0.5f, 0.5f, 50, 22, 60, -30).Text("min", 14, Brown);
        view.Go.AddComponent<CookieHouseEventTeamReward>();
    }

    private static void RibbonTitle(UiNode node)
    {
        // The largest best-fit size equals the 17 the titles are created with, so fitting can
        // shrink a title, down to 10, but not enlarge it.
        var t = node.Get<Text>();
        (t.horizontalOverflow, t.resizeTextForBestFit, t.resizeTextMinSize, t.resizeTextMaxSize) = (HorizontalWrapMode.Overflow, true, 10, 17);
    }

    /// <summary>
    /// Lays out an icon, a count and a unit around one point. With x = -130 and y = -16 the icon
    /// sits at -160, the count at -80 and the unit at -60 and 26 lower, at -42. The names are
    /// parameters because a popup may hold two rewards, and they must match its view fields.
    /// </summary>
    public static void Reward(UiNode parent, string icon, string count, string unit, float x, float y)
    {
        parent.AddChild(icon).Anchor(0.5f, 0.5f, 80, 80, x - 30, y).Image(Item(ItemArt.StandInName)).Add<UIItem>();
        parent.AddChild(count).Anchor(0.5f, 0.5f, 90, 40, x + 50, y).Text("", 30, Brown, TextAnchor.MiddleLeft, true);
        parent.AddChild(unit).Anchor(0.5f, 0.5f, 60, 24, x + 70, y - 26).Text("min", 16, Brown);
    }
}

/// <summary>The contest's main popup: the four teams, the player's team and group, the rewards and the time left.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEvent", nameof(Build))]
public sealed class PopupCookieHouseEvent : QelPopup
{
    private Text? TXT_txtMyTeam, TXT_txtRemainingTime, TXT_txtMinCookie;
    private AbcSprites? ABC_teamIcon, ABC_teamName;
    private CookieHouseEventTeamRank? cookieHouseTeamInfo1, cookieHouseTeamInfo2, cookieHouseTeamInfo3, cookieHouseTeamInfo4;
    private CookieHouseEventTeamReward? cookieHouseRewardInfo1, cookieHouseRewardInfo2, cookieHouseRewardInfo3;
    private CookieHouseEventTableView? tableView;
    private Button? BTN_btnDetail, BTN_btnConfirm;
    /// <summary>
    /// Replaced on each SetIndividualInfo by the manager's ranked group; null when the manager has
    /// none, in which case the table is filled with zero rows.
    /// </summary>
    public List<CookieUserInfo>? cookieUserInfo;

    public CookieHouseEventTableView? Table => tableView;
    /// <summary>
    /// Builds a new array from the fields on each read, with slot 1 at index 0. Entries are null
    /// when Awake did not find enough slots, hence the null checks in the loops that use it.
    /// </summary>
    public IReadOnlyList<CookieHouseEventTeamRank?> Teams => new[] { cookieHouseTeamInfo1, cookieHouseTeamInfo2, cookieHouseTeamInfo3, cookieHouseTeamInfo4 };
    public IReadOnlyList<CookieHouseEventTeamReward?> Rewards => new[] { cookieHouseRewardInfo1, cookieHouseRewardInfo2, cookieHouseRewardInfo3 };
    public string MyTeamText => TXT_txtMyTeam?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        tableView = GetComponentInChildren<CookieHouseEventTableView>(true);
        // Passing true includes inactive children. Unity returns them in hierarchy order, so the
        // order in which Build adds the slots decides which one becomes team 1.
        var slots = GetComponentsInChildren<CookieHouseEventTeamRank>(true);
        // All four are assigned or none: with fewer slots the fields keep what they had, and the
        // index access cannot run past the array.
        if (slots.Length >= 4) (cookieHouseTeamInfo1, cookieHouseTeamInfo2, cookieHouseTeamInfo3, cookieHouseTeamInfo4) = (slots[0], slots[1], slots[2], slots[3]);
        var rewards = GetComponentsInChildren<CookieHouseEventTeamReward>(true);
        // The order matters here too: the first two views are for the team ranks and the third for
        // the mission.
        if (rewards.Length >= 3) (cookieHouseRewardInfo1, cookieHouseRewardInfo2, cookieHouseRewardInfo3) = (rewards[0], rewards[1], rewards[2]);
        Listen(BTN_btnDetail);
        Listen(BTN_btnConfirm);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // The coroutine belongs to this popup, so Unity ends it when the popup's object is
        // destroyed or deactivated, and nothing has to stop it by hand.
        StartCoroutine(CookieTemplates.Co_RemainTime(TXT_txtRemainingTime));
        SetTeamInfo();
        SetIndividualInfo();
        SetEventReward();
        SetText(TXT_txtMinCookie, ProjectExtension.Locale("POPUP_COOKIE_HOUSE_WARNING", Manager.gameEvent?.condition ?? 0));
    }

    private void SetTeamInfo()
    {
        var me = ServerModel.Instance.cookie_user_info;
        SetText(TXT_txtMyTeam, ProjectExtension.Locale("POPUP_COOKIE_HOUSE_EVENT_TEAM_DESC", me?.GetNickName() ?? string.Empty, me?.team ?? string.Empty));
        int world = Manager.gameEvent?.event_world ?? 0;
        var slots = Teams;
        // Clearing comes first because the code below may leave slots untouched: all of them when
        // there is no team list, and the first when the list is empty. It also removes the old
        // standings when a refresh runs this method again.
        foreach (var s in slots) s?.Clear(world);
        var teams = Manager.GetRankedTeamList();
        if (teams == null) return;
        for (int i = 0; i < 4; i++)
        {
            // With two teams, slots 0 and 1 get their team, and slots 2 and 3 get SetInfo with
            // their index. With an empty list slot 0 stays cleared and slots 1 to 3 get their
            // index. A fifth team would not be shown.
            if (i < teams.Count) slots[i]?.SetInfo(teams[i]);
            else if (i >= 1) slots[i]?.SetInfo(i);
        }
    }

    private void SetIndividualInfo()
    {
        var m = Manager;
        if (m.GetMyTeam() is { } team)
        {
            // The team id is used directly as the frame number, which is why the name frames in
            // Build carry an extra entry at index 0.
            int frame = QelGsExtension.ToInt(team.team_id);
            ABC_teamIcon?.GotoAndStop(frame);
            ABC_teamName?.GotoAndStop(frame);
        }
        // The list is stored before the table is filled, so the row count given to Fill belongs to
        // the list the popup holds.
        cookieUserInfo = m.GetRankedGroupList();
        tableView?.Fill(cookieUserInfo?.Count ?? 0);
        // Opened before the join flow brought the group: it shows when the group comes.
        if (cookieUserInfo is not { Count: > 0 } && !_waitingForGroup)
        {
            // Set before the request, because the reply runs this method again. If the group is
            // still empty then, the flag stops a second request and so an endless round of asking.
            _waitingForGroup = true;
            m.UpdateGroupInfo(_ =>
            {
                // The reply may come after the popup was closed, when its views are gone.
                if (!this.IsAlive()) return;
                SetTeamInfo();
                SetIndividualInfo();
            }, true);
        }
    }

    /// <summary>
    /// Stays true once set, so one popup instance asks for a missing group at most once.
    /// </summary>
    private bool _waitingForGroup;

    private void SetEventReward()
    {
        var m = Manager;
        // The views start hidden, so a reward without data leaves its place empty and does not
        // show the template's blank view.
        foreach (var r in Rewards) r.SetActive(false);
        // Both team rewards need a list of exactly two rows; any other count leaves both hidden.
        // The rows are taken by position and labelled 1 and 2, so the list must be in rank order.
        if (m.teamRewardList is { Count: 2 } teams)
        {
            cookieHouseRewardInfo1.SetActive(true);
            cookieHouseRewardInfo1?.SetRankInfo(1, teams[0].item_ids);
            cookieHouseRewardInfo2.SetActive(true);
            cookieHouseRewardInfo2?.SetRankInfo(2, teams[1].item_ids);
        }
        // The mission view shows the row the player took.
        if (m.eventMissionData is { isOnMission: true } && m.MissionRows.FirstOrDefault(r => r.id == QelGsExtension.ToInt(ServerModel.Instance.cookie_user_info?.mission)) is { } row)
        {
            // Reached when the player is on a mission and a mission row has the id stored in the
            // player's info. A mission without a matching row leaves this view hidden.
            cookieHouseRewardInfo3.SetActive(true);
            cookieHouseRewardInfo3?.SetMissionInfo(row.item_ids);
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses that arrive while the popup animates are dropped before the base class sees
        // them, so a double tap cannot act on a popup that is already closing.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnConfirm) Close(true, false, false);
        else if (button == BTN_btnDetail)
        {
            // Taken before the rules popup opens, since its switch can change the value. The
            // closing callback compares against it and redraws only after a real change.
            bool before = Manager.GetPrivacy();
            PopupManager.Instance.Show<PopupCookieHouseEventDetail>(null, _ =>
            {
                // Two reasons to skip the redraw: this popup has gone in the meantime, or the
                // setting is as it was.
                if (!this.IsAlive() || Manager.GetPrivacy() == before) return;
                SetIndividualInfo();
                SetTeamInfo();
            });
        }
    }

    private static GameObject Build()
    {
        // The Popup attribute names this method as the template's builder. It leaves the changing
        // texts empty, and PrevOpen fills them.
        var (root, body) = PopupTemplate.Create<PopupCookieHouseEvent>("PopupCookieHouseEvent", 660, 1140);
        PopupTemplate.Title(body, "Cookie House");
        CookieTemplates.TimeBox(body, "TXT_txtRemainingTime", -92);
        var teams = body.AddChild("OBJ_teams").Anchor(0.5f, 1f, 630, 180, 0, -146).Image(Ui("ui/panel_inset"), Color.Hex("#FFF0F6"), ImageType.Sliced);
        // The offsets are centred on zero: (i - 1.5) * 152 gives -228, -76, 76 and 228. Slots are
        // 146 wide, so 6 remains between neighbours. Awake relies on this creation order.
        for (int i = 0; i < 4; i++) CookieTemplates.TeamSlot(teams, "cookieHouseTeamInfo" + (i + 1).ToString(CultureInfo.InvariantCulture), (i - 1.5f) * 152, 0);
        var mine = body.AddChild("OBJ_myTeam").Anchor(0.5f, 1f, 630, 70, 0, -336);
        TeamIcon(mine, "ABC_teamIcon", 40, 0, 56, 0f);
        // The first icon appears twice so that a team id works as an index: id 1 shows
        // TeamIcons[0] and id 4 shows TeamIcons[3]. The image is one unit in size and fully
        // transparent, so it is present for the binding but not seen.
        Frames(mine.AddChild("ABC_teamName").Anchor(0f, 0.5f, 1, 1, 0, 0).Image(null, Color.white.WithAlpha(0)), Art(TeamIcons[0]), Art(TeamIcons[0]), Art(TeamIcons[1]), Art(TeamIcons[2]), Art(TeamIcons[3]));
        mine.AddChild("TXT_txtMyTeam").Anchor(0f, 0.5f, 500, 60, 110, 0).Text("", 22, Brown, TextAnchor.MiddleLeft, true);
        // The list ends above the reward ribbons, which rise over their views' tops.
        CookieTemplates.MemberList<CookieHouseEventTableView, CookieHouseEventCell>(body, "tableView", 630, 400, -410);
        var rewards = body.AddChild("OBJ_rewards").Anchor(0.5f, 0f, 630, 130, 0, 190);
        // The centres fall at -205, 0 and 205. With views 190 wide that leaves gaps of 15, and the
        // third one made is the mission's.
        for (int i = 0; i < 3; i++) CookieTemplates.RewardView(rewards, "cookieHouseRewardInfo" + (i + 1).ToString(CultureInfo.InvariantCulture), (i - 1) * 205, 0);
        body.AddChild("TXT_txtMinCookie").Anchor(0.5f, 0f, 600, 34, 0, 140).Text("", 20, Color.Hex("#C2255C"), bold: true);
        PopupTemplate.Button(body, "BTN_btnDetail", "Rules", "ui/button_blue", -140, 30, 220, 86);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 140, 30, 220, 86);
        return root;
    }
}

/// <summary>The contest's rules and the switch that shows the player's profile to the group.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEventDetail", nameof(Build))]
public sealed class PopupCookieHouseEventDetail : ContestDetailPopup
{
    public string Msg1 => Line(1);

    /// <summary>
    /// Gives the shared rules popup the contest it works on.
    /// </summary>
    protected override ContestEventBase Contest => Manager;

    // Lines 3 to 6 and 8 keep the template's texts.
    protected override void FillLines()
    {
        // Any other criterion, and also missing player info, selects the episode wording.
        bool byStage = ServerModel.Instance.cookie_user_info?.group_criteria == "current_stage";
        SetLine(1, ProjectExtension.Locale(byStage ? "POPUP_COOKIE_HOUSE_EVENT_DETAIL_STAGE_DESC1" : "POPUP_COOKIE_HOUSE_EVENT_DETAIL_EPISODE_DESC1"));
        SetLine(2, ProjectExtension.Locale(byStage ? "POPUP_COOKIE_HOUSE_EVENT_DETAIL_STAGE_DESC2" : "POPUP_COOKIE_HOUSE_EVENT_DETAIL_EPISODE_DESC2"));
        SetLine(7, ProjectExtension.Locale("POPUP_COOKIE_HOUSE_EVENT_START_WARNING", Manager.gameEvent?.condition ?? 0));
    }

    /// <summary>
    /// The last argument is the number of lines and matches the eight entries in Texts. Adding a
    /// line means changing both, and checking the numbers in FillLines and BoldLines.
    /// </summary>
    private static GameObject Build() => Build<PopupCookieHouseEventDetail>(new("PopupCookieHouseEventDetail", 640, 900, "House rules", 8)
    {
        Panel = Color.Hex("#FFF0F6"),
        BoldLines = new[] { 1 },
        Texts = new[]
        {
            "", "", "Every new top stage you clear gives your team a cookie.", "Members rank by cookies; teams by their total.",
            "Take a mission for peri during the contest for an extra reward.", "Rewards are claimed when the contest ends.", "", "Tick the box to show your profile to your group.",
        },
        Label = "Show my profile to my group",
        Check = Item("item/star_on"),
    });
}

/// <summary>A new contest: the world it runs in, the top individual and team rewards and the minimum cookies.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEventStart", nameof(Build))]
public sealed class PopupCookieHouseEventStart : QelPopup
{
    private Button? BTN_btnStart;
    private Text? TXT_txtWorldName, TXT_individualRewardCount, TXT_individualRewardCountUnitMin, TXT_teamRewardCount, TXT_teamRewardCountUnitMin, TXT_txt3;
    private AbcSprites? ABC_worldName, ABC_cookie;
    [Bind("ITEM_individualRewardIcon")] private UIItem? ITEM_individualRewardIcon;
    [Bind("ITEM_teamRewardIcon")] private UIItem? ITEM_teamRewardIcon;

    public string WorldText => TXT_txtWorldName?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnStart);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        var m = Manager;
        // Without an event the season value 0 is converted, and the checks below decide whether
        // the result is a world that can be shown.
        var world = GameConfig.SeasonToWorldType(m.gameEvent?.event_world ?? 0);
        // A contest of both worlds counts in the world shown.
        if (world == EWorldType.ALL) world = GameConfig.worldType;
        // The test comes after the fallback above, so ALL has already been replaced. Any other
        // world is logged, the name stays empty and the icons keep their first look.
        if (world is EWorldType.FOOD_OCEAN or EWorldType.FOOD_TREE)
        {
            // Ocean is 1 and tree is 0, in step with the order in which Build passes the two map
            // pictures to Frames.
            int frame = world == EWorldType.FOOD_OCEAN ? 1 : 0;
            ABC_worldName?.GotoAndStop(frame);
            ABC_cookie?.GotoAndStop(frame);
            SetText(TXT_txtWorldName, ProjectExtension.Locale(world == EWorldType.FOOD_OCEAN ? "FOOD_OCEAN" : "FOOD_TREE") + " " + ProjectExtension.Locale("STAGE"));
        }
        else QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
        // The row is found by its rank and not by its position, so the order of the list does not
        // matter. Without a row for rank 1 the reward's count stays empty.
        if (m.rewardList?.FirstOrDefault(r => r.rank == 1) is { } top) ShowItems(ITEM_individualRewardIcon, TXT_individualRewardCount, TXT_individualRewardCountUnitMin, top.item_ids);
        if (m.teamRewardList?.FirstOrDefault(r => r.rank == 1) is { } team) ShowItems(ITEM_teamRewardIcon, TXT_teamRewardCount, TXT_teamRewardCountUnitMin, team.item_ids);
        SetText(TXT_txt3, ProjectExtension.Locale("POPUP_COOKIE_HOUSE_EVENT_START_WARNING", m.gameEvent?.condition ?? 0));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        // The button only closes the popup. No request is sent from here, so anything that should
        // follow belongs to whoever opened it.
        if (button == BTN_btnStart) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupCookieHouseEventStart>("PopupCookieHouseEventStart", 600, 820);
        PopupTemplate.Title(body, "Cookie House");
        body.AddChild("IMG_house").Anchor(0.5f, 1f, 220, 220, 0, -80).Image(ContestArt.Instance.Large("cookie/house", 220));
        var world = body.AddChild("OBJ_world").Anchor(0.5f, 1f, 420, 50, 0, -310).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.3f), ImageType.Sliced);
        // Tree first, ocean second: PrevOpen selects by these indexes.
        Frames(world.AddChild("ABC_worldName").Anchor(0f, 0.5f, 40, 40, 30, 0).Image(MapArt.Instance.Get("map/banana_tree")), MapArt.Instance.Get("map/banana_tree"), MapArt.Instance.Get("map/banana_ocean"));
        world.AddChild("TXT_txtWorldName").Stretch(60, 4, 10, 4).Text("", 24, Color.white, bold: true);
        CookieIcon(body, "ABC_cookie", 0, -380, 50, 0.5f, 1f);
        body.AddChild("TXT_txt1").Anchor(0.5f, 1f, 540, 60, 0, -430).Text("Clear new stages to bake cookies for your team!", 22, Brown, bold: true);
        var rewards = body.AddChild("OBJ_rewards").Anchor(0.5f, 1f, 540, 150, 0, -500).Image(Ui("ui/panel_inset"), Color.Hex("#FFF0F6"), ImageType.Sliced);
        rewards.AddChild("TXT_txt2").Anchor(0.5f, 1f, 240, 30, -130, -6).Text("Best player", 18, Brown, bold: true);
        rewards.AddChild("TXT_team").Anchor(0.5f, 1f, 240, 30, 130, -6).Text("Best team", 18, Brown, bold: true);
        CookieTemplates.Reward(rewards, "ITEM_individualRewardIcon", "TXT_individualRewardCount", "TXT_individualRewardCountUnitMin", -130, -16);
        CookieTemplates.Reward(rewards, "ITEM_teamRewardIcon", "TXT_teamRewardCount", "TXT_teamRewardCountUnitMin", 130, -16);
        body.AddChild("TXT_txt3").Anchor(0.5f, 0f, 540, 40, 0, 140).Text("", 20, Color.Hex("#C2255C"), bold: true);
        PopupTemplate.Button(body, "BTN_btnStart", "Let's bake", "ui/button_green", 0, 40, 280, 90);
        return root;
    }
}

/// <summary>A player who did not join in time: the contest runs without them.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEventBlocked", nameof(Build))]
public sealed class PopupCookieHouseEventBlocked : MiniPopup
{
    /// <summary>
    /// One shared description, used by Build to make the template and by the Look property at run
    /// time, so the two cannot drift apart.
    /// </summary>
    private static readonly MiniLook s_look = new("PopupCookieHouseEventBlocked", 560, 560,
        new MiniText[]
        {
            new("TXT_txtName", 26, 40, Bold: true) { Color = Color.Hex("#C2255C") },
            new("TXT_desc", 22, 80, Fixed: "The teams are already baking. Join the next cookie house from its first day!"),
        },
        new MiniButton[] { new("BTN_btnConfirm", "OK") })
    {
        Title = "Cookie House",
        PictureName = "IMG_house",
        PictureSize = 170,
        Frames = new Func<int, Sprite?>[] { size => ContestArt.Instance.Large("cookie/house", size) },
        PictureAlpha = 0.7f,
        WaitsForOpen = true,
    };

    private Text? TXT_txtName;

    protected override MiniLook Look => s_look;

    public string NameText => TXT_txtName?.text ?? string.Empty;

    public void SetInfo() { }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // The null-conditional chain covers the whole expression: without user info Short is not
        // called at all and the name becomes empty.
        SetText(TXT_txtName, Sns.Instance?.userInfo?.nickName.Short(12) ?? string.Empty);
    }

    private static GameObject Build() => Build<PopupCookieHouseEventBlocked>(s_look);
}
