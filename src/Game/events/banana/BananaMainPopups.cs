// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Tableview;
using static TwinTiles.Events.Banana.BananaLook;
using ELeagueName = TwinTiles.Events.Banana.BananaContestManager.ELeagueName;

namespace TwinTiles.Events.Banana;

/// <summary>The league's group ranking: one member row per member of the sorted group.</summary>
public sealed class BananaContestTableView : QELVerticalTableView
{
    public QelPopup? parentPopup;

    protected override void Awake()
    {
        // The template cell has to be known before the base wakes. A cell assigned beforehand is
        // kept; otherwise it is looked up in the scroll list's hierarchy.
        _templateCell ??= transform.Find("Viewport/Content/Cell")?.GetComponent<UIBananaUserInfoCell>();
        base.Awake();
        // The template is only a pattern for rows, so it is hidden to keep it from showing as a
        // member itself.
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is UIBananaUserInfoCell c) c.ResetCellData(majorIndex * cellCountPerLine + minorIndex);
    }

    /// <summary>
    /// Flattens the table's lines into single cells and leaves out those that are switched off.
    /// </summary>
    public IEnumerable<UIBananaUserInfoCell> ShownCells() =>
        GetEnabledTableViewCell().Values.SelectMany(l => l).OfType<UIBananaUserInfoCell>().Where(c => c.gameObject.activeSelf);

    /// <summary>Shows the group's rows, or hides the list when there are none.</summary>
    public void Fill()
    {
        var list = ServerModel.Instance.banana_user_info_list;
        gameObject.SetActive(list is { Count: > 0 });
        // The pattern fails for a null list as well as an empty one, so the count below is at
        // least 1.
        if (list is not { Count: > 0 }) return;
        // The count is set before Refresh, so the rows are drawn for the present group and not for
        // the size of an earlier one.
        SetTotalCellCount(list.Count);
        Refresh();
    }
}

/// <summary>
/// The contests' member row on a banana league member: bananas, the league it goes to (badge and arrow), the
/// league's reward box, and "-" in place of the rank for a member below the contest's minimum.
/// </summary>
public sealed class UIBananaUserInfoCell : ContestMemberCell<BananaUserInfo>
{
    /// <summary>
    /// Ranks from 10 up have two digits or more and take the smaller size to fit the same space.
    /// </summary>
    public const int FONT_SIZE_RANK_ORIGIN = 21, FONT_SIZE_RANK_SMALL = 18;

    private Image? IMG_up, IMG_down;
    private AbcSprites? ABC_badgeProfile, ABC_rewardBox, ABC_rewardBoxBadge;

    public bool UpShown => IMG_up != null && IMG_up.gameObject.activeSelf;
    public bool DownShown => IMG_down != null && IMG_down.gameObject.activeSelf;
    public int BadgeFrame => ABC_badgeProfile?.currentLabel ?? -1;
    public int BoxFrame => ABC_rewardBox?.currentLabel ?? -1;

    private static BananaContestManager Manager => GameEventManager.Get<BananaContestManager>();

    /// <summary>
    /// Gives null for a missing list or an index outside it, so a cell that outlives a shrunken
    /// group doesn't read past the end.
    /// </summary>
    protected override BananaUserInfo? RowAt(int index) =>
        ServerModel.Instance.banana_user_info_list is { } list && index >= 0 && index < list.Count ? list[index] : null;
    protected override int ScoreOf(BananaUserInfo row) => row.banana;
    protected override string? ModifiedOf(BananaUserInfo row) => row.banana_modified;
    protected override string NameOf(BananaUserInfo row) => row.GetNickName();
    /// <summary>
    /// Depends on the member's own league and rank. AfterDisplay can still hide the reward when the
    /// member has too few bananas.
    /// </summary>
    protected override bool HasReward(BananaUserInfo row) => Manager.IsRewardingRank(BananaContestManager.LeagueOf(row.team_id), row.rank);
    /// <summary>
    /// The date is shown while the result popup is among the open popups.
    /// </summary>
    protected override bool ShowsDate => PopupManager.Instance.Has(typeof(PopupBananaContestResult));
    /// <summary>
    /// Follows the profile switch, which is why the main popup refills its table when that setting
    /// changes in the rules popup.
    /// </summary>
    protected override bool ShowsMyPicture => Manager.GetPrivacy();

    /// <summary>
    /// Adds the league parts to a row the base has already filled, then overrides the base's rank,
    /// background and reward for a member below the minimum.
    /// </summary>
    protected override void AfterDisplay(BananaUserInfo row, bool me)
    {
        var m = Manager;
        int rank = row.rank;
        int size = rank >= 10 ? FONT_SIZE_RANK_SMALL : FONT_SIZE_RANK_ORIGIN;
        foreach (var t in new[] { TXT_rankMe, TXT_rankOthers }) if (t != null) t.fontSize = size;
        int l = QelGsExtension.ToInt(row.team_id);
        var league = (ELeagueName)l;
        // The badge shows where the member would go, not where they are. From league 2, a next
        // league of 3 shows the up arrow, 1 the down arrow, and 2 neither.
        var next = m.GetNextLeagueId(league, rank);
        ABC_badgeProfile?.GotoAndStop((int)next);
        IMG_down.SetActive((int)next < l);
        IMG_up.SetActive((int)next > l);
        // Without a reward the box frames are left as they were, since they would be out of sight.
        if (HasReward(row))
        {
            ABC_rewardBoxBadge?.GotoAndStop(Math.Clamp(l, 0, 4));
            ABC_rewardBox?.GotoAndStop(m.GetCurRewardBoxIndex(league, rank));
        }
        // Reaching the minimum exactly is enough: with a condition of 30, a member with 30 bananas
        // keeps the normal row and one with 29 goes on below.
        if (row.banana >= m.Condition) return;
        // Below the minimum: no medal, no rank and no box, only the league arrow.
        foreach (var t in new[] { TXT_rankMe, TXT_rankOthers }) if (t != null) t.text = "-";
        // Both rank texts now hold the dash; the one that fits the row's owner is shown and the
        // other hidden.
        TXT_rankMe.SetActive(me);
        TXT_rankOthers.SetActive(!me);
        // The frame is chosen before the native size is taken, so the size is that of the new
        // picture.
        ABC_rankBg?.GotoAndStop(me ? FRAME_ME : FRAME_OTHERS);
        ABC_rankBg?.SetNativeSize();
        // Also hides the league box and its badge, because BuildRow puts them under OBJ_Reward.
        OBJ_Reward?.SetActive(false);
        TXT_noReward.SetActive(true);
    }
}

/// <summary>The league's main popup: the five leagues with the player's marked, the rules, the time left and the group.</summary>
[Popup("Prefabs/Popup/PopupBananaContestMain", nameof(Build))]
public sealed class PopupBananaContestMain : QelPopup
{
    /// <summary>
    /// The ranking table and the climb popup both build rows of this size.
    /// </summary>
    public const float RowWidth = 600, RowHeight = 84;

    /// <summary>
    /// Kept in WorldState and not in the popup, so the rank outlasts the popup that recorded it. No
    /// rank is below -1, so the first look can't pass for a climb.
    /// </summary>
    private sealed class Remembered { public int prevRank = -1; }

    /// <summary>The player's rank when the popup last checked; −1 at start and after the league's clear.</summary>
    public static int PrevRank
    {
        get => WorldState.Get<Remembered>().prevRank;
        set => WorldState.Get<Remembered>().prevRank = value;
    }

    private Image? IMG_badgeBg1, IMG_badgeBg2, IMG_badgeBg3, IMG_badgeBg4, IMG_badgeBg5, IMG_badge1, IMG_badge2, IMG_badge3, IMG_badge4, IMG_badge5;
    private Text? TXT_badgeName1, TXT_badgeName2, TXT_badgeName3, TXT_badgeName4, TXT_badgeName5;
    private Text? TXT_badgeName1_me, TXT_badgeName2_me, TXT_badgeName3_me, TXT_badgeName4_me, TXT_badgeName5_me;
    private Button? BTN_detail, BTN_close;
    private Text? TXT_titlsSignTree, TXT_titlsSignOcean, TXT_balloon1, TXT_balloon2, TXT_remainTime;
    private BananaContestTableView? _bananaMainTableViewMain;
    private Action? _nextPopupCallback;

    public BananaContestTableView? Table => _bananaMainTableViewMain;
    /// <summary>
    /// Turns true once the group has arrived and the table is filled; until then the popup may be
    /// open without its rows.
    /// </summary>
    public bool Filled { get; private set; }
    public string Balloon1 => TXT_balloon1?.text ?? string.Empty;
    public string RemainText => TXT_remainTime?.text ?? string.Empty;

    /// <summary>The league marked as the player's (0..4); −1 when none is.</summary>
    public int MarkedLeague
    {
        get
        {
            var bgs = new[] { IMG_badgeBg1, IMG_badgeBg2, IMG_badgeBg3, IMG_badgeBg4, IMG_badgeBg5 };
            // Takes the first lit background. PrevOpen turns all five off before it lights one, so
            // at most one is found.
            for (int i = 0; i < bgs.Length; i++) if (bgs[i] != null && bgs[i]!.gameObject.activeSelf) return i;
            return -1;
        }
    }

    private static BananaContestManager Manager => GameEventManager.Get<BananaContestManager>();

    protected override void Awake()
    {
        base.Awake();
        // The true includes inactive objects, which matters because Fill switches the table off
        // for an empty group.
        _bananaMainTableViewMain = GetComponentInChildren<BananaContestTableView>(true);
        if (_bananaMainTableViewMain != null) _bananaMainTableViewMain.parentPopup = this;
        Listen(BTN_detail);
        Listen(BTN_close);
    }

    /// <summary>
    /// The group comes through a callback, so the table is filled when it answers and not on
    /// return. The rows are updated before the climb check, which may open a popup over them.
    /// </summary>
    public void SetInfo(bool checkRankingChange, Action? nextPopupCallback)
    {
        _nextPopupCallback = nextPopupCallback;
        Manager.UpdateGroupInfo(_ =>
        {
            if (!this.IsAlive()) return;
            UpdateListItem();
            Filled = true;
            CheckRankUpAnim(checkRankingChange);
        }, false);
    }

    /// <summary>
    /// Sets what doesn't need the group list: time, world sign, rules and league marks. The rows
    /// follow from SetInfo's callback.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        var m = Manager;
        StartCoroutine(Co_RemainTime(() => m.gameEvent, TXT_remainTime));
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        TXT_titlsSignOcean.SetActive(ocean);
        TXT_titlsSignTree.SetActive(!ocean);
        SetText(TXT_balloon1, ProjectExtension.Locale("POPUP_BANANA_MAIN_BALLOON_1", m.StartStage));
        SetText(TXT_balloon2, ProjectExtension.Locale("POPUP_BANANA_MAIN_BALLOON_2", m.MinCombo));
        var names = new[] { TXT_badgeName1, TXT_badgeName2, TXT_badgeName3, TXT_badgeName4, TXT_badgeName5 };
        var mine = new[] { TXT_badgeName1_me, TXT_badgeName2_me, TXT_badgeName3_me, TXT_badgeName4_me, TXT_badgeName5_me };
        var bgs = new[] { IMG_badgeBg1, IMG_badgeBg2, IMG_badgeBg3, IMG_badgeBg4, IMG_badgeBg5 };
        var badges = new[] { IMG_badge1, IMG_badge2, IMG_badge3, IMG_badge4, IMG_badge5 };
        // Clears all five marks before one is set. The text keys count from 1, so index 0 reads
        // BANANA_LEAGUE_NAME_1.
        for (int i = 0; i < 5; i++)
        {
            var text = ProjectExtension.Locale("BANANA_LEAGUE_NAME_" + (i + 1).ToString(CultureInfo.InvariantCulture));
            SetText(names[i], text);
            SetText(mine[i], text);
            bgs[i].SetActive(false);
            badges[i].SetActive(false);
            mine[i].SetActive(false);
            names[i].SetActive(true);
        }
        // Used directly as an index into arrays of five, so MyCurLeague has to be within 0 to 4.
        int own = (int)m.MyCurLeague;
        bgs[own].SetActive(true);
        badges[own].SetActive(true);
        mine[own].SetActive(true);
        names[own].SetActive(false);
        // Records that the main popup has been seen; the flag is written on the first opening and
        // skipped afterwards.
        if (!m.IsShowMainPopupOnce()) m.SetFlag(BananaContestManager.CACHE_KEY_MAIN_POPUP, true);
    }

    private void UpdateListItem()
    {
        var table = _bananaMainTableViewMain;
        if (table == null) return;
        table.Fill();
        int r = Manager.GetRank();
        // Ranks start at 1 and cells at 0: rank 12 centres cell 11, and a rank of 0 is held at
        // cell 0. Groups of five or fewer are not scrolled.
        if ((ServerModel.Instance.banana_user_info_list?.Count ?? 0) > 5) table.LocateCell(Math.Max(r - 1, 0), QELBaseTableView.ERangeAnchor.CENTER, 0f, null);
    }

    /// <summary>After a climb since the last look, the climb plays; the first look and a fall only record the rank.</summary>
    private void CheckRankUpAnim(bool checkRankingChange)
    {
        // Leaves PrevRank untouched, so a climb stays unplayed until an opening that does check.
        // The opening after a join passes false.
        if (!checkRankingChange) return;
        int cur = Manager.GetRank();
        // A smaller rank is better: from 8 to 5 is a climb, from 8 to 9 is only recorded.
        if (cur < PrevRank)
        {
            // The old rank is copied for the climb popup, and PrevRank moves to the new one only
            // when that popup closes.
            int prev = PrevRank;
            PopupManager.Instance.Show<PopupBananaContestChangeRank>(p => p.SetInfo(prev), _ => PrevRank = cur);
        }
        else PrevRank = cur;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_close) Close(true, false, false);
        else if (button == BTN_detail)
        {
            // Remembered so that the table is refilled only if the player really changed the
            // profile switch, and not after each look at the rules.
            bool before = Manager.GetPrivacy();
            PopupManager.Instance.Show<PopupBananaContestDetail>(null, _ =>
            {
                if (this.IsAlive() && Manager.GetPrivacy() != before) UpdateListItem();
            });
        }
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        _nextPopupCallback?.Invoke();
        // Cleared after the call so that the callback can't run a second time from this popup.
        _nextPopupCallback = null;
        Manager.RefreshBanner();
    }

    public static void BuildTable(UiNode body, string name, float width, float height, float top)
    {
        var (view, cell) = PopupTemplate.ScrollList(body, name, width, height, top, RowWidth, RowHeight);
        view.Image(Ui("ui/panel_inset"), Color.Hex("#FFF9DB"), ImageType.Sliced, raycast: true);
        BuildRow(cell);
        // Added after BuildRow because the table's Awake looks for the member cell on the template
        // row.
        view.Go.AddComponent<BananaContestTableView>();
    }

    public static void BuildRow(UiNode cell)
    {
        Starcafe.StarCafeTemplates.MemberRow<UIBananaUserInfoCell>(cell, RowWidth, Item("item/banana"));
        // The league the member goes to, on the picture's corner, with its arrow.
        Frames(cell.AddChild("ABC_badgeProfile").Anchor(0f, 0.5f, 30, 30, 126, -20).Image(Art(ContestArt.LeagueBadges[0])), ContestArt.Instance.All(ContestArt.LeagueBadges));
        // Both arrows sit on the same spot; AfterDisplay shows at most one.
        cell.AddChild("IMG_up").Anchor(0f, 0.5f, 20, 20, 146, -22).Image(Art("banana/up"));
        cell.AddChild("IMG_down").Anchor(0f, 0.5f, 20, 20, 146, -22).Image(Art("banana/down"));
        // The league's own box with its badge, in place of the plain rank box.
        var box = RewardBox(cell, "ABC_rewardBox", -34, 0, 48, 1f);
        LeagueBadge(box, "ABC_rewardBoxBadge", 16, -16, 24, 0.5f);
        // MemberRow must supply OBJ_Reward with a RewardBox inside; the code below relies on both.
        var reward = cell.Rect.Find("OBJ_Reward")!;
        // Made transparent instead of removed, so the node stays in the row while the league's box
        // is seen in its place.
        reward.Find("RewardBox")!.GetComponent<Image>()!.color = Color.white.WithAlpha(0f);
        // The box is moved into the reward node and stretched over it, which replaces the position
        // and size it was created with.
        box.Rect.SetParent(reward, false);
        box.Rect.anchorMin = Vector2.Zero;
        box.Rect.anchorMax = Vector2.One;
        box.Rect.offsetMin = box.Rect.offsetMax = Vector2.Zero;
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBananaContestMain>("PopupBananaContestMain", 660, 1120);
        PopupTemplate.Title(body, "Banana League");
        PopupTemplate.CloseButton(body, "BTN_close");
        // Both world signs share one place; PrevOpen shows the one for the current world.
        body.AddChild("TXT_titlsSignTree").Anchor(0f, 1f, 160, 30, 110, -76).Text("Tree world", 20, Color.Hex("#2F9E44"), bold: true);
        body.AddChild("TXT_titlsSignOcean").Anchor(0f, 1f, 160, 30, 110, -76).Text("Ocean world", 20, Color.Hex("#1971C2"), bold: true);
        TimeBox(body, "TXT_remainTime", -110);
        var leagues = body.AddChild("OBJ_leagues").Anchor(0.5f, 1f, 620, 170, 0, -170).Image(Ui("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        for (int i = 0; i < 5; i++)
        {
            // Centres five columns 120 apart: -240, -120, 0, 120 and 240.
            float x = (i - 2) * 120;
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            leagues.AddChild("IMG_badgeBg" + n).Anchor(0.5f, 0.5f, 116, 160, x, 0).Image(Ui("ui/panel"), Color.Hex("#FFD43B"), ImageType.Sliced);
            // The faded badge has no field and stays visible for every league; the larger
            // IMG_badge lies over it and is lit for the player's own.
            leagues.AddChild("IMG_league" + n).Anchor(0.5f, 0.5f, 76, 76, x, 20).Image(Art(ContestArt.LeagueBadges[i]), Color.white.WithAlpha(0.55f));
            leagues.AddChild("IMG_badge" + n).Anchor(0.5f, 0.5f, 96, 96, x, 22).Image(Art(ContestArt.LeagueBadges[i]));
            leagues.AddChild("TXT_badgeName" + n).Anchor(0.5f, 0.5f, 116, 30, x, -52).Text("", 18, Color.Hex("#868E96"), bold: true);
            leagues.AddChild("TXT_badgeName" + n + "_me").Anchor(0.5f, 0.5f, 116, 30, x, -52).Text("", 20, Color.Hex("#E8590C"), bold: true);
        }
        var b1 = body.AddChild("IMG_balloon1").Anchor(0.5f, 1f, 300, 86, -158, -350).Image(Ui("ui/panel_inset"), Color.white, ImageType.Sliced);
        b1.AddChild("TXT_balloon1").Stretch(12, 6, 12, 6).Text("", 19, Brown);
        var b2 = body.AddChild("IMG_balloon2").Anchor(0.5f, 1f, 300, 86, 158, -350).Image(Ui("ui/panel_inset"), Color.white, ImageType.Sliced);
        b2.AddChild("TXT_balloon2").Stretch(12, 6, 12, 6).Text("", 19, Brown);
        // No field carries this node's name; Awake finds the table by its component type.
        BuildTable(body, "TBL_ranking", 620, 560, -450);
        PopupTemplate.Button(body, "BTN_detail", "Rules", "ui/button_blue", 0, 30, 220, 84);
        return root;
    }
}

/// <summary>The player's row climbing the group past the rows it overtook since the main popup last looked.</summary>
[Popup("Prefabs/Popup/PopupBananaContestChangeRank", nameof(Build))]
public sealed class PopupBananaContestChangeRank : ContestChangeRankPopup<UIBananaUserInfoCell, BananaUserInfo>
{
    protected override List<BananaUserInfo>? Group() => GameEventManager.Get<BananaContestManager>().GetRankedGroupList();

    /// <summary>
    /// Uses the main popup's row builder and sizes, so the climbing rows look like those in the
    /// ranking.
    /// </summary>
    private static GameObject Build() =>
        EventChangeRank.Template<PopupBananaContestChangeRank>(PopupBananaContestMain.RowWidth, PopupBananaContestMain.RowHeight, PopupBananaContestMain.BuildRow);
}

/// <summary>The league's rules, and the switch that shows the player's profile to the group.</summary>
[Popup("Prefabs/Popup/PopupBananaContestDetail", nameof(Build))]
public sealed class PopupBananaContestDetail : ContestDetailPopup
{
    // The third and fourth lines are crossed on purpose.
    private static readonly int[] Keys = { 1, 2, 4, 3, 5, 6, 7, 8, 9, 10, 11 };

    public string Msg(int i) => Line(i);

    protected override ContestEventBase Contest => GameEventManager.Get<BananaContestManager>();

    protected override void FillLines()
    {
        for (int i = 0; i < Keys.Length; i++)
            SetLine(i + 1, ProjectExtension.Locale("POPUP_BANANA_DETAIL_MES_" + Keys[i].ToString(CultureInfo.InvariantCulture)));
        SetLine(8, ProjectExtension.Locale("POPUP_BANANA_DETAIL_MES_8", Contest.gameEvent?.condition ?? 1));
    }

    /// <summary>
    /// The 11 is the number of lines to build and has to keep up with the length of Keys, since
    /// FillLines sets one line per key.
    /// </summary>
    private static GameObject Build() => Build<PopupBananaContestDetail>(new("PopupBananaContestDetail", 640, 1040, "League rules", 11)
    {
        FontSize = 19,
        BoldLines = new[] { 1, 5, 9 },
        Label = "Show my profile to the league",
        Check = Item("item/star_on"),
    });
}
