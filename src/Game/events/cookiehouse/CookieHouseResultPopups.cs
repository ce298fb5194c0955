// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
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
using static TwinTiles.Events.Cookiehouse.CookieLook;

namespace TwinTiles.Events.Cookiehouse;
using Server = TwinTiles.Server.Server;

/// <summary>The mission on offer: its fee and reward; taking it pays the fee with the choice, declining ends the offer.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEventMission", nameof(Build))]
public sealed class PopupCookieHouseEventMission : QelPopup
{
    /// <summary>
    /// Set by SetInfo and read again when a button is pressed, so the fee paid is that of the offer
    /// shown. Null when the manager has no mission for the rank; the texts then fall back to zeros.
    /// </summary>
    public EventMission? mission;
    private Text? TXT_txtTitle, TXT_txtRemainingTime, TXT_txtEntryFee, TXT_txtRewardCount, TXT_txtRewardCountUnitMin, TXT_txtCurrRank, TXT_txtTargetRank;
    private GameObject? OBJ_Rank, OBJ_Stage;
    [Bind("ITEM_rewardIcon")] private UIItem? ITEM_rewardIcon;
    private Button? BTN_btnEntry, BTN_btnConfirm;

    public string FeeText => TXT_txtEntryFee?.text ?? string.Empty;
    public string TargetRankText => TXT_txtTargetRank?.text ?? string.Empty;
    /// <summary>
    /// Reads the node's own active flag, so it reports what SetInfo chose even while a parent is
    /// inactive.
    /// </summary>
    public bool RankShown => OBJ_Rank != null && OBJ_Rank.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnEntry);
        Listen(BTN_btnConfirm);
    }

    /// <summary>
    /// Fills the whole popup for one kind of mission. It starts a coroutine, which Unity allows
    /// only on an active object, so call it once the popup is active.
    /// </summary>
    public void SetInfo(EventMissionData.EType type)
    {
        var m = Manager;
        // Rank 0 is the key for the stage mission. A rank mission is looked up by the player's
        // present rank, so the offer depends on the standing at this moment.
        mission = type == EventMissionData.EType.STAGE ? m.GetEventMissionByRank(0) : m.GetEventMissionByRank(m.GetRank(ServerModel.Instance.user_id));
        StartCoroutine(CookieTemplates.Co_RemainTime(TXT_txtRemainingTime));
        // Only the first item of the parsed reward supplies the number; an empty result shows "0".
        var reward = ItemIdsData.ParseItemIDs(mission?.item_ids);
        ITEM_rewardIcon?.SetInfo(reward);
        SetText(TXT_txtRewardCount, reward.Length > 0 ? reward[0].item_count.ToString(CultureInfo.InvariantCulture) : "0");
        TXT_txtRewardCountUnitMin.SetActive(ProjectExtension.IsShowItemMin(reward));
        var fee = ItemIdsData.ParseItemIDs(mission?.entry_fee);
        // The minus sign is part of the label: a fee of 30 reads "-30", and a missing fee reads
        // "-0".
        SetText(TXT_txtEntryFee, "-" + (fee.Length > 0 ? fee[0].item_count : 0).ToString(CultureInfo.InvariantCulture));
        bool stage = type == EventMissionData.EType.STAGE;
        // The two panels have the same size and place in the template, so exactly one of them must
        // be active.
        OBJ_Rank?.SetActive(!stage);
        OBJ_Stage?.SetActive(stage);
        SetText(TXT_txtTitle, ProjectExtension.Locale(stage ? "MISSION_STAGE_DESC" : "MISSION_RANK_DESC"));
        if (!stage)
        {
            // The ranks are written for the rank mission only, as their texts sit in the panel
            // that the stage mission hides.
            SetText(TXT_txtCurrRank, m.GetRank().ToString(CultureInfo.InvariantCulture));
            SetText(TXT_txtTargetRank, (mission?.goal_rank ?? 0).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Parses the fee again and takes its first item's count, the same number the label shows
    /// without its minus sign. It is 0 when there is no mission or nothing to parse.
    /// </summary>
    private int FeeCount => ItemIdsData.ParseItemIDs(mission?.entry_fee) is { Length: > 0 } f ? f[0].item_count : 0;

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        // Declining is a request too, with false and no fee. The popup stays until the reply and
        // then closes whatever the reply says.
        if (button == BTN_btnConfirm) Manager.RequestCookieHouseMission(false, null, _ => Close(true, false, false));
        else if (button == BTN_btnEntry)
        {
            // The balance is checked before anything is sent. When the check fails the method ends
            // and the offer stays open, so the player can still decline or try again.
            if (!SimpleCheck.CheckPeri(FeeCount)) return;
            // The request carries the fee in its raw text form and not the parsed count. The reply
            // opens an alert on top, and this popup closes when that alert does.
            Manager.RequestCookieHouseMission(true, mission?.entry_fee, _ =>
                PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_MISSION_START")), _ =>
                {
                    // The popup may have gone while the alert was open, and closing it twice must
                    // be avoided.
                    if (this.IsAlive()) Close(true, false, false);
                }));
        }
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupCookieHouseEventMission>("PopupCookieHouseEventMission", 600, 820);
        PopupTemplate.Title(body, "Team mission");
        CookieTemplates.TimeBox(body, "TXT_txtRemainingTime", -92);
        body.AddChild("TXT_txtTitle").Anchor(0.5f, 1f, 540, 70, 0, -150).Text("", 24, Brown, bold: true);
        var rank = body.AddChild("OBJ_Rank").Anchor(0.5f, 1f, 520, 170, 0, -240).Image(Ui("ui/panel_inset"), Color.Hex("#FFF0F6"), ImageType.Sliced);
        rank.AddChild("TXT_txtRankLabel1").Anchor(0.5f, 1f, 200, 30, -130, -14).Text("Now", 20, Brown, bold: true);
        rank.AddChild("TXT_txtRankLabel2").Anchor(0.5f, 1f, 200, 30, 130, -14).Text("Goal", 20, Brown, bold: true);
        rank.AddChild("TXT_txtCurrRank").Anchor(0.5f, 0.5f, 160, 80, -130, -14).Text("", 56, Color.Hex("#868E96"), bold: true);
        rank.AddChild("IMG_arrow").Anchor(0.5f, 0.5f, 56, 56, 0, -14).Image(Art("banana/next"));
        rank.AddChild("TXT_txtTargetRank").Anchor(0.5f, 0.5f, 160, 80, 130, -14).Text("", 56, Color.Hex("#E8590C"), bold: true);
        // Same anchor, size and offset as OBJ_Rank above; SetInfo shows one or the other. Moving
        // one panel means moving both.
        var stage = body.AddChild("OBJ_Stage").Anchor(0.5f, 1f, 520, 170, 0, -240).Image(Ui("ui/panel_inset"), Color.Hex("#EBFBEE"), ImageType.Sliced);
        stage.AddChild("TXT_txtGoalMission").Stretch(20, 20, 20, 20).Text("Clear the contest's last stage before it ends!", 24, Brown, bold: true);
        stage.AddChild("IMG_flag").Anchor(0f, 0.5f, 60, 60, 40, 0).Image(MapArt.Instance.Get("map/banana_tree"));
        var reward = body.AddChild("OBJ_reward").Anchor(0.5f, 1f, 520, 130, 0, -430);
        reward.AddChild("TXT_label").Anchor(0.5f, 1f, 300, 30, 0, 0).Text("Reward", 20, Brown, bold: true);
        // Centred on 0, which puts the icon at -30 and the count at 50.
        CookieTemplates.Reward(reward, "ITEM_rewardIcon", "TXT_txtRewardCount", "TXT_txtRewardCountUnitMin", 0, -16);
        var entry = PopupTemplate.Button(body, "BTN_btnEntry", "Take it", "ui/button_green", 130, 40, 240, 96);
        // Lifts the label's lower edge to 40 above the button's bottom, leaving room below it for
        // the peri icon and the fee.
        entry.Rect.Find("TXT_label")!.GetComponent<RectTransform>()!.offsetMin = new Vector2(12, 40);
        entry.AddChild("IMG_peri").Anchor(0.5f, 0f, 30, 30, -26, 26).Image(Item("item/peri"));
        // These names matter less for the icon than for this text, which SetInfo fills through the
        // bound field.
        entry.AddChild("TXT_txtEntryFee").Anchor(0.5f, 0f, 70, 30, 24, 26).Text("", 24, Color.white, TextAnchor.MiddleLeft, true).Outline(Color.black.WithAlpha(0.25f), 2);
        PopupTemplate.Button(body, "BTN_btnConfirm", "No thanks", "ui/button_blue", -130, 40, 240, 96);
        return root;
    }
}

/// <summary>The final team standings and the team claim; then the individual result.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEventTeamResult", nameof(Build))]
public sealed class PopupCookieHouseEventTeamResult : QelPopup
{
    /// <summary>
    /// What to run when the whole chain of results is over. This popup does not call it but passes
    /// it on to the individual result.
    /// </summary>
    private Action? _nextCallback;
    public List<CookieTeamInfo> teamInfo = new();
    private CookieHouseEventTeamResultCellTableView? rankTable;
    private Text? TXT_txtNoCookie, TXT_txtRibbon, TXT_txtRewardCount, TXT_txtRewardCountUnitMin, TXT_txtFailRank;
    private GameObject? OBJ_Success, OBJ_Fail;
    private AbcSprites? ABC_myTeamName, ABC_failTeamName, ABC_noReward;
    [Bind("ITEM_rewardIcon")] private UIItem? ITEM_rewardIcon;
    private Image? IMG_message1, IMG_message2;
    private Button? BTN_btnClaim, BTN_btnConfirm;

    public CookieHouseEventTeamResultCellTableView? Table => rankTable;
    /// <summary>
    /// The null test comes first because the button may not be bound yet.
    /// </summary>
    public bool ClaimShown => BTN_btnClaim != null && BTN_btnClaim.gameObject.activeSelf;
    /// <summary>
    /// Turns true when the group request has been answered, with success or not. Until then the
    /// popup is open but shows neither panel nor button.
    /// </summary>
    public bool Filled { get; private set; }
    /// <summary>
    /// A running record of what was claimed and announced, in order, such as "claim 2" followed by
    /// the toast's text.
    /// </summary>
    public List<string> Steps { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        rankTable = GetComponentInChildren<CookieHouseEventTeamResultCellTableView>(true);
        Listen(BTN_btnClaim);
        Listen(BTN_btnConfirm);
    }

    /// <summary>The back key does nothing: the result ends only by its buttons, which mark it seen.</summary>
    public override bool OnCloseBackButton() => false;

    public void SetInfo(Action? callback) => _nextCallback = callback;

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // The group held may be from before the reward phase, when the team totals were not final: ask first.
        BTN_btnClaim.SetActive(false);
        // With both buttons hidden and the back key off, the player cannot claim or leave on old
        // totals. Fill brings back one of the two.
        BTN_btnConfirm.SetActive(false);
        OBJ_Success?.SetActive(false);
        OBJ_Fail?.SetActive(false);
        // A failed refresh is logged but still leads to Fill: showing the held group keeps the
        // player from being stuck on a popup without buttons.
        Manager.UpdateGroupInfo(ok =>
        {
            if (!ok) QelDebug.LogWarning("[PopupCookieHouseEventTeamResult] the group refresh failed; the held group is shown");
            // The request may outlive the popup, whose views must not be touched after that.
            if (this.IsAlive()) Fill();
        }, true);
    }

    private void Fill()
    {
        Filled = true;
        var m = Manager;
        // A missing list becomes an empty one, so the table below gets a count of zero and no
        // null.
        teamInfo = m.GetRankedTeamList() ?? new List<CookieTeamInfo>();
        if (rankTable != null)
        {
            // The list is assigned before the count and the refresh, so that the table does not
            // redraw rows from the earlier list.
            rankTable.teams = teamInfo;
            rankTable.SetTotalCellCount(teamInfo.Count);
            rankTable.Refresh();
        }
        SetText(TXT_txtNoCookie, ProjectExtension.Locale("POPUP_COOKIE_HOUSE_WARNING", m.gameEvent?.condition ?? 0));
        var team = m.GetMyTeam();
        // Includes the null test on purpose: the success part below uses the team without checking
        // it again, and that holds only because can implies a team.
        bool can = team != null && m.CanReceiveTeamReward();
        // Claim and Next lie on the same spot in the template, so one condition and its opposite
        // keep exactly one visible. The two panels follow the same rule.
        BTN_btnClaim.SetActive(can);
        BTN_btnConfirm.SetActive(!can);
        OBJ_Success?.SetActive(can);
        OBJ_Fail?.SetActive(!can);
        // Falls back to the team id in the player's own info when the ranked list has no team for
        // the player, so the icon can still match.
        int frame = QelGsExtension.ToInt(team?.team_id ?? ServerModel.Instance.cookie_user_info?.team_id);
        if (!can)
        {
            ABC_failTeamName?.GotoAndStop(frame);
            ABC_noReward?.GotoAndStop(frame);
            // Without a team the rank reads 0.
            SetText(TXT_txtFailRank, (team?.rank ?? 0).ToString(CultureInfo.InvariantCulture));
            return;
        }
        ABC_myTeamName?.GotoAndStop(frame);
        SetText(TXT_txtRibbon, ProjectExtension.Locale("COOKIE_HOUSE_TEAM_REWARD_TITLE", team!.rank));
        // The two ribbons share one place, so showing one goes together with hiding the other.
        if (team.rank == 1)
        {
            IMG_message1.SetActive(true);
            IMG_message2.SetActive(false);
        }
        else if (team.rank == 2)
        {
            IMG_message1.SetActive(false);
            IMG_message2.SetActive(true);
        }
        // Matches the reward row by rank, independent of the list's order. When no row has this
        // rank the count keeps its empty text.
        if (m.teamRewardList?.FirstOrDefault(r => r.rank == team.rank) is { } row) ShowItems(ITEM_rewardIcon, TXT_txtRewardCount, TXT_txtRewardCountUnitMin, row.item_ids);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        var m = Manager;
        if (button == BTN_btnConfirm)
        {
            // Marked as seen before the popup closes, so the state is recorded by the time the
            // next popup opens.
            m.SawResultTeam();
            CloseAndNextStep();
        }
        else if (button == BTN_btnClaim)
        {
            // Read once, before the request: the reply uses this same value to find the reward,
            // even if the standings change in the meantime.
            int rank = m.GetMyTeam()?.rank ?? 0;
            Steps.Add("claim " + rank);
            SimpleLoading.Show();
            Server.Instance.cookiehouse_team_reward(ok =>
            {
                // Comes before any test, so the loading cover goes away on failure and on a closed
                // popup as well.
                SimpleLoading.Hide();
                // After a failure the popup stays as it is, not marked as seen and with its claim
                // button, so the player can press again.
                if (!ok || !this.IsAlive()) return;
                m.SawResultTeam();
                // A missing row or an empty reward only skips the toast; the result is still
                // marked as seen and the chain goes on.
                var items = ItemIdsData.ParseItemIDs(m.teamRewardList?.FirstOrDefault(r => r.rank == rank)?.item_ids);
                if (items.Length > 0) Toast(items[0], Steps);
                // The top bar is refreshed after the server has accepted the claim, so the new
                // amounts appear while the next result opens.
                MainUIController.Instance?.RefreshTopUI();
                CloseAndNextStep();
            }, m.GetEventSeason(), rank);
        }
    }

    /// <summary>
    /// Static, with the step list passed in, because the individual result announces its reward
    /// through it too and keeps its own record.
    /// </summary>
    public static void Toast(ItemIdsData item, List<string> steps)
    {
        var text = ProjectExtension.Locale("GET_ITEM", item.name, item.item_count);
        // Recorded before the message is sent, so the step is kept even when there is no indicator
        // manager to show it.
        steps.Add("toast " + text);
        IndicatorManager.Instance?.PushMessage(text);
    }

    private void CloseAndNextStep()
    {
        // The callback is copied first, so handing it on does not depend on this popup after it
        // has closed. The lambda then gives the copy to the next popup.
        var next = _nextCallback;
        Close(true, false, false);
        PopupManager.Instance.Show<PopupCookieHouseEventIndividualResult>(p => p.SetInfo(next));
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupCookieHouseEventTeamResult>("PopupCookieHouseEventTeamResult", 640, 1040);
        PopupTemplate.Title(body, "Team result");
        var success = body.AddChild("OBJ_Success").Anchor(0.5f, 1f, 600, 300, 0, -80);
        success.AddChild("IMG_rewardBg").Anchor(0.5f, 1f, 300, 260, 0, 0).Image(EventArt.Instance.Large("event/burst", 300), Color.Hex("#FFE066").WithAlpha(0.6f));
        // The success and fail panels each need their own team icon, since hiding a panel hides
        // its children too. Fill sets the frame on the icon of the visible panel.
        TeamIcon(success, "ABC_myTeamName", 0, -60, 120, 0.5f, 1f);
        success.AddChild("IMG_message1").Anchor(0.5f, 1f, 300, 40, 0, -180).Image(Ui("ui/ribbon"), Color.Hex("#FAB005"), ImageType.Sliced)
            .AddChild("TXT_m1").Stretch(10, 4, 10, 4).Text("The best bakers!", 20, Color.white, bold: true);
        success.AddChild("IMG_message2").Anchor(0.5f, 1f, 300, 40, 0, -180).Image(Ui("ui/ribbon"), Color.Hex("#ADB5BD"), ImageType.Sliced)
            .AddChild("TXT_m2").Stretch(10, 4, 10, 4).Text("So sweet, second place!", 20, Color.white, bold: true);
        success.AddChild("TXT_txtRibbon").Anchor(0.5f, 1f, 500, 34, 0, -226).Text("", 22, Color.Hex("#C2255C"), bold: true);
        CookieTemplates.Reward(success, "ITEM_rewardIcon", "TXT_txtRewardCount", "TXT_txtRewardCountUnitMin", 0, -110);
        // Same place and size as OBJ_Success; Fill activates one of them.
        var fail = body.AddChild("OBJ_Fail").Anchor(0.5f, 1f, 600, 300, 0, -80);
        TeamIcon(fail, "ABC_failTeamName", -150, -40, 110, 0.5f, 1f);
        // One unit in size, so practically unseen. It exists so that the field has a view to set
        // its frame on.
        TeamIcon(fail, "ABC_noReward", -150, -40, 1, 0.5f, 1f);
        fail.AddChild("TXT_fail").Anchor(0.5f, 1f, 300, 40, 90, -60).Text("Your team finished", 22, Brown, bold: true);
        fail.AddChild("TXT_txtFailRank").Anchor(0.5f, 1f, 300, 70, 90, -110).Text("", 48, Color.Hex("#868E96"), bold: true);
        // Rows are 580 by 90 in a view 600 wide. The cell's right-hand parts are placed from the
        // right edge, so a change of row width moves them along.
        var (view, cell) = PopupTemplate.ScrollList(body, "rankTable", 600, 380, -400, 580, 90);
        view.Image(Ui("ui/panel_inset"), Color.Hex("#FFF0F6"), ImageType.Sliced, raycast: true);
        cell.Go.AddComponent<CookieHouseEventTeamResultCell>();
        // Both frames are the same card, so a change of frame alone does not alter the look of a
        // row; the pale yellow comes from the tint set below.
        Frames(cell.AddChild("ABC_bg").Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced),
            WidgetArt.Instance.Get("widget/card"), WidgetArt.Instance.Get("widget/card"));
        cell.Rect.Find("ABC_bg")!.GetComponent<Image>()!.color = Color.Hex("#FFF3BF");
        cell.AddChild("TXT_txtRank").Anchor(0f, 0.5f, 50, 50, 40, 0).Text("", 28, Color.Hex("#E67700"), bold: true);
        TeamIcon(cell, "ABC_team", 110, 0, 60, 0f);
        cell.AddChild("TXT_txtTeamName").Anchor(0f, 0.5f, 200, 34, 190, 0).Text("", 24, Brown, TextAnchor.MiddleLeft, true);
        CookieIcon(cell, "ABC_cookie", -176, 0, 30, 1f);
        cell.AddChild("TXT_txtCookieCount").Anchor(1f, 0.5f, 70, 34, -100, 0).Text("0", 24, Brown, TextAnchor.MiddleLeft, true);
        cell.AddChild("ITEM_reward").Anchor(1f, 0.5f, 44, 44, -50, 6).Image(Item(ItemArt.StandInName)).Add<UIItem>();
        cell.AddChild("TXT_txtRewardCount").Anchor(1f, 0.5f, 60, 22, -50, -22).Text("", 16, Brown, bold: true).Outline(Color.white, 2);
        cell.AddChild("TXT_txtRewardCountUnitMin").Anchor(1f, 0.5f, 40, 18, -20, -22).Text("min", 12, Brown);
        // The dash sits in the column of the reward item, 50 from the right edge, as the
        // alternative for a team without a reward.
        cell.AddChild("TXT_txtNoReward").Anchor(1f, 0.5f, 60, 30, -50, 0).Text("-", 22, Color.Hex("#ADB5BD"));
        view.Go.AddComponent<CookieHouseEventTeamResultCellTableView>();
        body.AddChild("TXT_txtNoCookie").Anchor(0.5f, 0f, 580, 34, 0, 140).Text("", 20, Color.Hex("#C2255C"), bold: true);
        PopupTemplate.Button(body, "BTN_btnClaim", "Claim", "ui/button_green", 0, 36, 260, 90);
        // Lies exactly on the claim button, which works because Fill shows one of the two.
        PopupTemplate.Button(body, "BTN_btnConfirm", "Next", "ui/button_blue", 0, 36, 260, 90);
        return root;
    }
}

/// <summary>The final member standings and the individual claim, with the mission's success; then the mission result.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEventIndividualResult", nameof(Build))]
public sealed class PopupCookieHouseEventIndividualResult : QelPopup
{
    private Action? _nextCallback;
    /// <summary>
    /// Taken from the manager when the popup opens; null when there is no group, which gives a
    /// table of zero rows.
    /// </summary>
    public List<CookieUserInfo>? cookieUserInfo;
    private CookieHouseEventIndividualResultTableView? rankTable;
    private Text? TXT_txtNoCookie, TXT_txtSuccessRank, TXT_txtFailRank, TXT_txtRewardCount, TXT_txtRewardCountUnitMin;
    private GameObject? OBJ_Success, OBJ_Fail;
    private AbcSprites? ABC_teamIcon, ABC_teamName, ABC_noReward;
    [Bind("ITEM_rewardIcon")] private UIItem? ITEM_rewardIcon;
    private Button? BTN_btnClaim, BTN_btnConfirm;

    public bool ClaimShown => BTN_btnClaim != null && BTN_btnClaim.gameObject.activeSelf;
    /// <summary>
    /// Notes the path taken: "seen" when there was nothing to claim, otherwise the claim, followed
    /// by a toast if one was shown.
    /// </summary>
    public List<string> Steps { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        rankTable = GetComponentInChildren<CookieHouseEventIndividualResultTableView>(true);
        Listen(BTN_btnClaim);
        Listen(BTN_btnConfirm);
    }

    /// <summary>The back key does nothing: the result ends only by its buttons, which check the reward.</summary>
    public override bool OnCloseBackButton() => false;

    /// <summary>
    /// To be called before a button is pressed, as the callback is what continues the flow after
    /// the last result.
    /// </summary>
    public void SetInfo(Action? callback) => _nextCallback = callback;

    protected override void PrevOpen()
    {
        base.PrevOpen();
        var m = Manager;
        // Uses the team id in the player's own info, so the icon does not depend on the group list
        // being there.
        int frame = QelGsExtension.ToInt(ServerModel.Instance.cookie_user_info?.team_id);
        ABC_teamIcon?.GotoAndStop(frame);
        ABC_teamName?.GotoAndStop(frame);
        // No refresh is requested here. When the team result opens this popup, it has already
        // asked for the group, and the held list is used.
        cookieUserInfo = m.GetRankedGroupList();
        rankTable?.Fill(cookieUserInfo?.Count ?? 0);
        SetText(TXT_txtNoCookie, ProjectExtension.Locale("POPUP_COOKIE_HOUSE_WARNING", m.gameEvent?.condition ?? 0));
        int r = m.GetRank();
        bool can = m.CanReceiveIndividualReward();
        // This looks at the rank's reward only. A mission's success does not show the claim
        // button, but CheckReward still claims it when OK is pressed.
        BTN_btnClaim.SetActive(can);
        BTN_btnConfirm.SetActive(!can);
        OBJ_Success?.SetActive(can);
        OBJ_Fail?.SetActive(!can);
        if (!can)
        {
            // The rank is written into the panel that is visible, as each panel has its own text.
            SetText(TXT_txtFailRank, r.ToString(CultureInfo.InvariantCulture));
            ABC_noReward?.GotoAndStop(frame);
            return;
        }
        SetText(TXT_txtSuccessRank, r.ToString(CultureInfo.InvariantCulture));
        // The row for the player's exact rank; if the list has none, the success panel stays
        // without a count.
        if (m.rewardList?.FirstOrDefault(x => x.rank == r) is { } row) ShowItems(ITEM_rewardIcon, TXT_txtRewardCount, TXT_txtRewardCountUnitMin, row.item_ids);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        // Both buttons do the same, because CheckReward works out again what there is to claim.
        // With no rank reward but a mission met, the visible button is OK and the claim is sent
        // all the same.
        if (button == BTN_btnClaim || button == BTN_btnConfirm) CheckReward();
    }

    /// <summary>The claim when there is one (the rank's reward or a mission's success); else the result is only marked seen.</summary>
    public void CheckReward()
    {
        var m = Manager;
        // The rank and the two conditions are taken before the request and reused in the reply, so
        // what is announced fits what was sent.
        int r = m.GetRank();
        bool can = m.CanReceiveIndividualReward();
        bool missionOn = m.eventMissionData is { isOnMission: true };
        // Success is asked about only when the player is on a mission; without one it is false.
        bool success = missionOn && m.CheckMissionSuccess();
        // Of the four combinations only "no rank reward and no mission success" skips the server.
        // Either one alone is enough for a claim.
        if (!success && !can)
        {
            Steps.Add("seen");
            // The contest is over for this player at this point, so its banner goes along with the
            // seen mark.
            ContestEventBase.Banners?.RemoveEvent(EEventId.COOKIE_HOUSE);
            m.SawResultIndiv();
            // A mission that was taken but not met still passes true, so the player gets to see
            // that it failed.
            CloseAndNextStep(missionOn);
            return;
        }
        // For rank 3 this records "claim 3", or "claim 3 mission" when the mission was met.
        Steps.Add("claim " + r + (success ? " mission" : ""));
        SimpleLoading.Show();
        // One request covers both rewards: the rank goes with it, and the last argument tells
        // whether the mission succeeded.
        Server.Instance.cookiehouse_individual_reward(ok =>
        {
            SimpleLoading.Hide();
            // With the popup gone nothing more happens here: no seen mark, no toast and no
            // callback.
            if (!this.IsAlive()) return;
            if (!ok)
            {
                // A failed claim does not hold the player: the popup closes and the callback runs.
                // The banner and the seen mark are left alone, and the mission result is skipped.
                var next = _nextCallback;
                Close(true, false, false);
                next?.Invoke();
                return;
            }
            ContestEventBase.Banners?.RemoveEvent(EEventId.COOKIE_HOUSE);
            m.SawResultIndiv();
            // The toast is for the rank's reward. When only the mission was met, can is false and
            // nothing is announced here; the mission result popup does that.
            if (can && ItemIdsData.ParseItemIDs(m.rewardList?.FirstOrDefault(x => x.rank == r)?.item_ids) is { Length: > 0 } items)
            {
                PopupCookieHouseEventTeamResult.Toast(items[0], Steps);
                MainUIController.Instance?.RefreshTopUI();
            }
            CloseAndNextStep(missionOn);
        }, m.GetEventSeason(), r, success);
    }

    /// <summary>
    /// Ends the chain or adds the mission result to it, depending on whether the player was on a
    /// mission and not on whether it was met.
    /// </summary>
    private void CloseAndNextStep(bool missionOn)
    {
        // Copied before closing, since the closures below run after this popup has gone.
        var next = _nextCallback;
        Close(true, false, false);
        if (!missionOn)
        {
            // Without a mission this is the last popup of the chain, so the waiting callback runs
            // at once.
            next?.Invoke();
            return;
        }
        // Asked anew from the manager, so the seen path and the claim path can share this method
        // without passing the outcome along.
        bool success = Manager.CheckMissionSuccess();
        PopupManager.Instance.Show<PopupCookieHouseEventMissionResult>(p => p.SetInfo(success), _ =>
        {
            // Runs when the mission result closes, so the top bar takes in the mission's reward
            // before the flow continues.
            MainUIController.Instance?.RefreshTopUI();
            next?.Invoke();
        });
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupCookieHouseEventIndividualResult>("PopupCookieHouseEventIndividualResult", 640, 1040);
        PopupTemplate.Title(body, "Your result");
        var head = body.AddChild("OBJ_head").Anchor(0.5f, 1f, 600, 70, 0, -80);
        TeamIcon(head, "ABC_teamIcon", 40, 0, 56, 0f);
        // Only one unit wide, so in effect hidden; the visible icon is the one above, and PrevOpen
        // sets the same frame on both.
        TeamIcon(head, "ABC_teamName", 40, 0, 1, 0f);
        head.AddChild("TXT_txtLabel1").Anchor(0f, 0.5f, 400, 40, 110, 0).Text("Final ranking of your group", 22, Brown, TextAnchor.MiddleLeft, true);
        var success = body.AddChild("OBJ_Success").Anchor(0.5f, 1f, 600, 200, 0, -160);
        success.AddChild("IMG_rewardBg").Anchor(0.5f, 0.5f, 260, 200, 120, 0).Image(EventArt.Instance.Large("event/burst", 260), Color.Hex("#FFE066").WithAlpha(0.6f));
        success.AddChild("TXT_label").Anchor(0.5f, 0.5f, 200, 40, -150, 40).Text("You finished", 22, Brown, bold: true);
        success.AddChild("TXT_txtSuccessRank").Anchor(0.5f, 0.5f, 200, 80, -150, -16).Text("", 56, Color.Hex("#E8590C"), bold: true);
        CookieTemplates.Reward(success, "ITEM_rewardIcon", "TXT_txtRewardCount", "TXT_txtRewardCountUnitMin", 120, 0);
        // Covers the same area as OBJ_Success, and PrevOpen shows one of them.
        var fail = body.AddChild("OBJ_Fail").Anchor(0.5f, 1f, 600, 200, 0, -160);
        TeamIcon(fail, "ABC_noReward", -190, 0, 1, 0.5f, 0.5f);
        fail.AddChild("TXT_label").Anchor(0.5f, 0.5f, 300, 40, 0, 40).Text("You finished", 22, Brown, bold: true);
        fail.AddChild("TXT_txtFailRank").Anchor(0.5f, 0.5f, 200, 80, 0, -16).Text("", 56, Color.Hex("#868E96"), bold: true);
        // The same row template as in the contest popup, with this popup's own table and cell
        // types.
        CookieTemplates.MemberList<CookieHouseEventIndividualResultTableView, CookieHouseEventIndividualResultCell>(body, "rankTable", 620, 460, -380);
        body.AddChild("TXT_txtNoCookie").Anchor(0.5f, 0f, 580, 34, 0, 140).Text("", 20, Color.Hex("#C2255C"), bold: true);
        PopupTemplate.Button(body, "BTN_btnClaim", "Claim", "ui/button_green", 0, 36, 260, 90);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_blue", 0, 36, 260, 90);
        return root;
    }
}

/// <summary>Whether the mission the player took succeeded, with its reward.</summary>
[Popup("Prefabs/Popup/PopupCookieHouseEventMissionResult", nameof(Build))]
public sealed class PopupCookieHouseEventMissionResult : QelPopup
{
    /// <summary>
    /// The outcome as shown, which can be false although SetInfo was given true; see the empty
    /// reward case there.
    /// </summary>
    private bool _isSuccess;
    /// <summary>
    /// Starts empty and not null, and is filled only on the success path. The confirm button reads
    /// it only after a success.
    /// </summary>
    private ItemIdsData[] _reward = Array.Empty<ItemIdsData>();
    private Text? TXT_txtName, TXT_txtSucceedMessage, TXT_txtRewardCount, TXT_txtRewardCountUnitMin;
    private GameObject? OBJ_Success, OBJ_Fail;
    [Bind("ITEM_rewardIcon")] private UIItem? ITEM_rewardIcon;
    private Button? BTN_btnConfirm;

    public bool IsSuccess => _isSuccess;
    public string NameText => TXT_txtName?.text ?? string.Empty;
    public List<string> Steps { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnConfirm);
    }

    public void SetInfo(bool isSuccess)
    {
        // The brackets end the null-conditional chain, so unlike in the blocked popup Short is
        // called without user info too, and the suffix is added in either case.
        SetText(TXT_txtName, (Sns.Instance?.userInfo?.nickName).Short(10) + ProjectExtension.Locale("NAME_POST_FIX"));
        var m = Manager;
        if (isSuccess)
        {
            // Finds the mission by the id in the player's info. Without a match the row is null,
            // the reward parses to nothing and the result turns into a failure below.
            var row = m.MissionRows.FirstOrDefault(r => r.id == QelGsExtension.ToInt(ServerModel.Instance.cookie_user_info?.mission));
            // The rank message takes the goal rank as its argument; the stage message needs none.
            SetText(TXT_txtSucceedMessage, m.eventMissionData?.type == EventMissionData.EType.STAGE
                ? ProjectExtension.Locale("POPUP_COOKIE_HOUSE_MISSION_RESULT_STAGE")
                : ProjectExtension.Locale("POPUP_COOKIE_HOUSE_MISSION_RESULT_RANK", row?.goal_rank ?? 0));
            _reward = ItemIdsData.ParseItemIDs(row?.item_ids);
            // A success without any reward item is shown as a failure. This also keeps the reads
            // of the first item below within the array.
            if (_reward.Length == 0) isSuccess = false;
            else
            {
                ITEM_rewardIcon?.SetInfo(_reward, UIItem.COMMON_GOODS_POSTFIX);
                // An unlimited item is measured by its value, and the "min" unit is shown; any
                // other item shows its plain count and the unit is hidden.
                bool unlimited = _reward[0].IsUnlimitedItem();
                SetText(TXT_txtRewardCount, unlimited ? _reward[0].GetValue().ToString(CultureInfo.InvariantCulture) : _reward[0].item_count.ToString(CultureInfo.InvariantCulture));
                TXT_txtRewardCountUnitMin.SetActive(unlimited);
            }
        }
        // Stored after the possible change above, so the panels and the toast on confirming agree.
        _isSuccess = isSuccess;
        OBJ_Success?.SetActive(isSuccess);
        OBJ_Fail?.SetActive(!isSuccess);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button != BTN_btnConfirm) return;
        // Only a success is announced. The reward was already claimed in the individual result, so
        // this is just the message and sends no request.
        if (_isSuccess)
        {
            // The item's key is turned into its name first, and that name is then placed into the
            // message together with the count.
            var text = ProjectExtension.Locale("GET_ITEM", ProjectExtension.Locale(ProjectExtension.GetItemKey(_reward)), ProjectExtension.GetItemCount(_reward));
            Steps.Add("toast " + text);
            IndicatorManager.Instance?.PushMessage(text);
        }
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupCookieHouseEventMissionResult>("PopupCookieHouseEventMissionResult", 560, 640);
        PopupTemplate.Title(body, "Team mission");
        body.AddChild("TXT_txtName").Anchor(0.5f, 1f, 480, 40, 0, -86).Text("", 26, Color.Hex("#C2255C"), bold: true);
        var success = body.AddChild("OBJ_Success").Anchor(0.5f, 1f, 520, 320, 0, -130);
        success.AddChild("IMG_congratulation").Anchor(0.5f, 1f, 280, 220, 0, 0).Image(EventArt.Instance.Large("event/burst", 280), Color.Hex("#FFE066").WithAlpha(0.6f));
        success.AddChild("TXT_txtSucceedMessage").Anchor(0.5f, 1f, 480, 70, 0, -10).Text("", 22, Brown, bold: true);
        CookieTemplates.Reward(success, "ITEM_rewardIcon", "TXT_txtRewardCount", "TXT_txtRewardCountUnitMin", 0, -40);
        // Shares the area of OBJ_Success; SetInfo decides which one is active.
        var fail = body.AddChild("OBJ_Fail").Anchor(0.5f, 1f, 520, 320, 0, -130);
        fail.AddChild("IMG_vivoz").Anchor(0.5f, 1f, 160, 160, 0, -10).Image(Art("cookie/house"), Color.white.WithAlpha(0.6f));
        fail.AddChild("TXT_txtFailMessage").Anchor(0.5f, 1f, 480, 70, 0, -190).Text("The mission was not met this time.", 22, Brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 0, 36, 240, 86);
        return root;
    }
}
