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
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Events.Cookiehouse;

/// <summary>The cookie house's shared pieces: the cookie and team pictures, the reward item with its count, the time box.</summary>
public static class CookieLook
{
    public static readonly Color Brown = PlaceholderArt.Brown;
    /// <summary>
    /// Zero-based, so team 1 sits at index 0. TeamIcon shifts this by one when it builds its
    /// frames, so keep the order by team number.
    /// </summary>
    public static readonly string[] TeamIcons = { "cookie/team_1", "cookie/team_2", "cookie/team_3", "cookie/team_4" };

    public static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);
    public static Sprite Art(string name) => ContestArt.Instance.Get(name);
    public static Sprite Item(string name) => ItemArt.Instance.Get(name);

    /// <summary>
    /// Looked up on each access rather than cached, so callers get whatever manager
    /// GameEventManager holds at that moment.
    /// </summary>
    public static CookieHouseEventManager Manager => GameEventManager.Get<CookieHouseEventManager>();

    /// <summary>Frame 1 for the ocean world, 0 for the tree world; another world logs and gives −1.</summary>
    public static int WorldFrame(int season)
    {
        // Callers test the result for 0 or more before passing it to GotoAndStop, so an unknown
        // world leaves the cookie picture on the frame it already has.
        var world = GameConfig.SeasonToWorldType(season);
        if (world == EWorldType.FOOD_OCEAN) return 1;
        if (world == EWorldType.FOOD_TREE) return 0;
        QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
        return -1;
    }

    public static UiNode Frames(UiNode node, params Sprite[] frames) => Social.FriendListKit.Frames(node, true, frames);

    /// <summary>
    /// The first team's picture is put in twice, giving five frames: 0 and 1 are team_1, 2 is
    /// team_2, 3 is team_3 and 4 is team_4. A team id from 1 to 4 can therefore be used directly as
    /// the frame number, while frame 0 only serves as the picture before any team is chosen.
    /// </summary>
    public static UiNode TeamIcon(UiNode parent, string name, float x, float y, float size, float ax = 0.5f, float ay = 0.5f) =>
        Frames(parent.AddChild(name).Anchor(ax, ay, size, size, x, y).Image(Art(TeamIcons[0])), TeamIcons.Select(Art).Prepend(Art(TeamIcons[0])).ToArray());

    /// <summary>The cookie of the tree world (frame 0) and of the ocean world (frame 1).</summary>
    public static UiNode CookieIcon(UiNode parent, string name, float x, float y, float size, float ax = 0.5f, float ay = 0.5f) =>
        Frames(parent.AddChild(name).Anchor(ax, ay, size, size, x, y).Image(Item("item/cookie")), Item("item/cookie"), Art("cookie/cookie_ocean"));

    /// <summary>
    /// Accepts null because the view fields are nullable and a template may lack a given text; the
    /// write is then skipped.
    /// </summary>
    public static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    /// <summary>Items on an icon with the goods postfix, the count text and the minutes mark of a time item.</summary>
    public static void ShowItems(UIItem? icon, Text? count, Component? unitMin, string? itemIds)
    {
        // The ids are parsed once and drive the icon, the count and the minutes mark alike, so the
        // three agree. The invariant culture makes a count of 1500 read "1,500" whatever the
        // device language. Some callers pass null for unitMin when there is no mark to show.
        var items = ItemIdsData.ParseItemIDs(itemIds);
        icon?.SetInfo(items, UIItem.COMMON_GOODS_POSTFIX);
        SetText(count, ProjectExtension.GetItemCount(items).ToString("N0", CultureInfo.InvariantCulture));
        unitMin.SetActive(ProjectExtension.IsShowItemMin(items));
    }

    public static string Thousands(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>The contests' member row on a cookie house member: cookies, the cookie of the world, and the rank's reward item.</summary>
public class CookieHouseEventCell : ContestMemberCell<CookieUserInfo>
{
    [Bind("ITEM_reward")] private UIItem? ITEM_reward;
    private Text? TXT_txtRewardCount;
    private AbcSprites? ABC_cookie;

    /// <summary>
    /// Checks activeInHierarchy, so it is also false when a parent of the item is hidden, not just
    /// the item itself.
    /// </summary>
    public bool RewardItemShown => ITEM_reward != null && ITEM_reward.gameObject.activeInHierarchy;

    /// <summary>
    /// Rows come straight from the server model's list. A missing list or an index outside it gives
    /// null instead of throwing, which covers a table whose cell count is larger than the current
    /// list.
    /// </summary>
    protected override CookieUserInfo? RowAt(int index) =>
        ServerModel.Instance.cookie_user_info_list is { } list && index >= 0 && index < list.Count ? list[index] : null;
    protected override int ScoreOf(CookieUserInfo row) => QelGsExtension.ToInt(row.cookie);
    protected override string? ModifiedOf(CookieUserInfo row) => row.cookie_modified;
    protected override string NameOf(CookieUserInfo row) => row.GetNickName();
    /// <summary>
    /// Two things must hold: the score reaches the event's condition, and the reward list has an
    /// entry for this rank. With a condition of 50, a score of 50 qualifies and 49 does not. A
    /// missing event counts as condition 0; a missing reward list means no reward.
    /// </summary>
    protected override bool HasReward(CookieUserInfo row) =>
        ScoreOf(row) >= (CookieLook.Manager.gameEvent?.condition ?? 0) && CookieLook.Manager.rewardList?.Any(r => r.rank == row.rank) == true;
    protected override bool ShowsDate => false;
    protected override bool ShowsMyPicture => CookieLook.Manager.GetPrivacy();

    protected override void AfterDisplay(CookieUserInfo row, bool me)
    {
        int frame = CookieLook.WorldFrame(CookieLook.Manager.gameEvent?.event_world ?? 0);
        if (frame >= 0) ABC_cookie?.GotoAndStop(frame);
        // Matched by the rank value and not by position in the list; if two entries share a rank,
        // the first one is used.
        var reward = CookieLook.Manager.rewardList?.FirstOrDefault(r => r.rank == row.rank);
        if (reward != null && HasReward(row)) CookieLook.ShowItems(ITEM_reward, TXT_txtRewardCount, null, reward.item_ids);
    }
}

/// <summary>The final member row: as the lobby's, each member with the picture the server gives.</summary>
public sealed class CookieHouseEventIndividualResultCell : CookieHouseEventCell
{
    protected override bool ShowsMyPicture => false;
}

/// <summary>The members of the cookie house group, ranked.</summary>
public class CookieHouseEventTableView : QELVerticalTableView
{
    protected override void Awake()
    {
        // A template that is already assigned is kept; otherwise it is looked up by path before
        // the base class wakes. It is hidden only afterwards, so that it does not appear as a row
        // of its own.
        _templateCell ??= transform.Find("Viewport/Content/Cell")?.GetComponent<QELBaseTableViewCell>();
        base.Awake();
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is CookieHouseEventCell c) c.ResetCellData(majorIndex * cellCountPerLine + minorIndex);
    }

    /// <summary>
    /// Takes only a count, since each cell fetches its own row through RowAt. The count should
    /// match the server model's member list, and that list must be up to date before this is
    /// called.
    /// </summary>
    public void Fill(int count)
    {
        SetTotalCellCount(count);
        Refresh();
    }

    public IEnumerable<CookieHouseEventCell> ShownCells() =>
        GetEnabledTableViewCell().Values.SelectMany(l => l).OfType<CookieHouseEventCell>().Where(c => c.gameObject.activeSelf);
}

/// <summary>
/// Adds no behaviour of its own. The inherited Awake accepts whatever cell component the template
/// carries, so that component decides how the rows look.
/// </summary>
public sealed class CookieHouseEventIndividualResultTableView : CookieHouseEventTableView { }

/// <summary>The teams of the final result, ranked: the player's team marked, each team's reward when its total reaches the minimum.</summary>
public sealed class CookieHouseEventTeamResultCellTableView : QELVerticalTableView
{
    /// <summary>
    /// Cells read this list when they are reset, so it must be filled before the cell count is set.
    /// Rows appear in list order; nothing here sorts by rank.
    /// </summary>
    public List<CookieTeamInfo> teams = new();

    protected override void Awake()
    {
        _templateCell ??= transform.Find("Viewport/Content/Cell")?.GetComponent<CookieHouseEventTeamResultCell>();
        base.Awake();
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is CookieHouseEventTeamResultCell c) c.ResetCellData(teams, majorIndex * cellCountPerLine + minorIndex);
    }

    public IEnumerable<CookieHouseEventTeamResultCell> ShownCells() =>
        GetEnabledTableViewCell().Values.SelectMany(l => l).OfType<CookieHouseEventTeamResultCell>().Where(c => c.gameObject.activeSelf);
}

/// <summary>
/// Unlike the member row, this cell is handed its list by the table and does not read it from the
/// server model.
/// </summary>
public sealed class CookieHouseEventTeamResultCell : QELVerticalTableViewCell
{
    private Text? TXT_txtRank, TXT_txtTeamName, TXT_txtNoReward, TXT_txtRewardCount, TXT_txtRewardCountUnitMin, TXT_txtCookieCount;
    private AbcSprites? ABC_bg, ABC_team, ABC_cookie;
    [Bind("ITEM_reward")] private UIItem? ITEM_reward;

    public string TeamName => TXT_txtTeamName?.text ?? string.Empty;
    public string CookieText => TXT_txtCookieCount?.text ?? string.Empty;
    public bool RewardShown => ITEM_reward != null && ITEM_reward.gameObject.activeSelf;
    public int BgFrame => ABC_bg?.currentLabel ?? -1;

    public override void Initialze() => ViewBinder.Bind(this);

    public void ResetCellData(IReadOnlyList<CookieTeamInfo> teams, int index)
    {
        // An index outside the list leaves the cell's previous content untouched.
        if (index < 0 || index >= teams.Count) return;
        var team = teams[index];
        var m = CookieLook.Manager;
        CookieLook.SetText(TXT_txtTeamName, team.name + ProjectExtension.Locale("COOKIE_HOUSE_TEAM"));
        // Frame 0 marks the player's own team and frame 1 the others. Without user info the
        // comparison is against null, so a team that has an id gets frame 1.
        ABC_bg?.GotoAndStop(team.team_id == ServerModel.Instance.cookie_user_info?.team_id ? 0 : 1);
        // The id serves as the frame number, which fits the frame layout TeamIcon builds.
        ABC_team?.GotoAndStop(QelGsExtension.ToInt(team.team_id));
        CookieLook.SetText(TXT_txtRank, team.rank.ToString(CultureInfo.InvariantCulture));
        int frame = CookieLook.WorldFrame(m.gameEvent?.event_world ?? 0);
        if (frame >= 0) ABC_cookie?.GotoAndStop(frame);
        int cookies = QelGsExtension.ToInt(team.cookie);
        CookieLook.SetText(TXT_txtCookieCount, CookieLook.Thousands(cookies));
        var row = m.teamRewardList?.FirstOrDefault(r => r.rank == team.rank);
        // Needs both a reward entry for the rank and enough cookies. With a condition of 100, a
        // ranked team holding 99 gets the no-reward text in place of the item and its count.
        bool ok = row != null && cookies >= (m.gameEvent?.condition ?? 0);
        ITEM_reward.SetActive(ok);
        TXT_txtRewardCount.SetActive(ok);
        TXT_txtNoReward.SetActive(!ok);
        // Off by default, because the call below runs only when there is a reward entry and
        // receives the mark only when the reward is earned. It must stay before that call, which
        // may switch the mark on for a time item.
        TXT_txtRewardCountUnitMin.SetActive(false);
        if (row != null) CookieLook.ShowItems(ITEM_reward, TXT_txtRewardCount, ok ? TXT_txtRewardCountUnitMin : null, row.item_ids);
    }
}

/// <summary>One team in the main popup's four slots: its name, total and icon, or a placeholder for a slot without a team.</summary>
public sealed class CookieHouseEventTeamRank : QelUI
{
    // The rank text is the template's.
    private Text? TXT_txtName, TXT_txtCount;
    private AbcSprites? ABC_bg, ABC_teamIcon, ABC_cookieIcon;

    public string NameText => TXT_txtName?.text ?? string.Empty;
    public string CountText => TXT_txtCount?.text ?? string.Empty;
    public int IconFrame => ABC_teamIcon?.currentLabel ?? -1;
    public int BgFrame => ABC_bg?.currentLabel ?? -1;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    /// <summary>
    /// Does not set the world's cookie picture; only Clear does, so a slot needs Clear first.
    /// Calling Clear afterwards would wipe the name and total again.
    /// </summary>
    public void SetInfo(CookieTeamInfo team)
    {
        ABC_bg?.GotoAndStop(team.team_id == ServerModel.Instance.cookie_user_info?.team_id ? 0 : 1);
        CookieLook.SetText(TXT_txtCount, CookieLook.Thousands(QelGsExtension.ToInt(team.cookie)));
        CookieLook.SetText(TXT_txtName, team.name + ProjectExtension.Locale("COOKIE_HOUSE_TEAM"));
        ABC_teamIcon?.GotoAndStop(QelGsExtension.ToInt(team.team_id));
    }

    /// <summary>
    /// Fills a slot that has no team data. The index is both the locale key suffix and the icon
    /// frame, so it counts from 1: index 2 uses COOKIE_HOUSE_TEAM_2 and frame 2. The background is
    /// left as it was.
    /// </summary>
    public void SetInfo(int teamIndex)
    {
        CookieLook.SetText(TXT_txtCount, "0");
        CookieLook.SetText(TXT_txtName, ProjectExtension.Locale(string.Format(CultureInfo.InvariantCulture, "COOKIE_HOUSE_TEAM_{0}", teamIndex)) + ProjectExtension.Locale("COOKIE_HOUSE_TEAM"));
        ABC_teamIcon?.GotoAndStop(teamIndex);
    }

    /// <summary>
    /// Resets the background to the frame for other teams and picks the cookie for the season's
    /// world. The team icon keeps its frame until one of the SetInfo methods runs.
    /// </summary>
    public void Clear(int season)
    {
        ABC_bg?.GotoAndStop(1);
        CookieLook.SetText(TXT_txtCount, "0");
        CookieLook.SetText(TXT_txtName, string.Empty);
        int frame = CookieLook.WorldFrame(season);
        if (frame >= 0) ABC_cookieIcon?.GotoAndStop(frame);
    }
}

/// <summary>One reward of the main popup: a team rank's or the mission's.</summary>
public sealed class CookieHouseEventTeamReward : QelUI
{
    private Text? TXT_txtRewardCount, TXT_txtRewardCountUnitMin, TXT_txtMissionTitle, TXT_txtTeamTitle;
    [Bind("ITEM_rewardIcon")] private UIItem? ITEM_rewardIcon;

    /// <summary>
    /// The team title wins while it is active; otherwise the mission title's text is returned, or
    /// an empty string if that is not bound.
    /// </summary>
    public string TitleText => TXT_txtTeamTitle != null && TXT_txtTeamTitle.gameObject.activeSelf ? TXT_txtTeamTitle.text : TXT_txtMissionTitle?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    /// <summary>
    /// Both titles are switched here and in SetMissionInfo, so the same object can change between
    /// the two uses without showing both.
    /// </summary>
    public void SetRankInfo(int rank, string? itemIds)
    {
        TXT_txtTeamTitle.SetActive(true);
        CookieLook.SetText(TXT_txtTeamTitle, ProjectExtension.Locale("COOKIE_HOUSE_TEAM_REWARD_TITLE", rank));
        TXT_txtMissionTitle.SetActive(false);
        SetItem(itemIds);
    }

    /// <summary>
    /// Only shows the mission title; its text is not written here and stays as the template has it.
    /// </summary>
    public void SetMissionInfo(string? itemIds)
    {
        TXT_txtTeamTitle.SetActive(false);
        TXT_txtMissionTitle.SetActive(true);
        SetItem(itemIds);
    }

    private void SetItem(string? itemIds) => CookieLook.ShowItems(ITEM_rewardIcon, TXT_txtRewardCount, TXT_txtRewardCountUnitMin, itemIds);
}
