// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Framework.UI.Tableview;
using static TwinTiles.Events.Kitchen.KitchenLook;

namespace TwinTiles.Events.Kitchen;
using Server = TwinTiles.Server.Server;

/// <summary>The kitchen contest's group ranking: one member row per member of the sorted group.</summary>
public sealed class KitchenRankTableView : ContestMemberTableView<UIKitchenEventUserInfoCell, KeUserInfo> { }

/// <summary>The contests' member row on a kitchen group member: forks, their last change, the rank's reward box.</summary>
public sealed class UIKitchenEventUserInfoCell : ContestMemberCell<KeUserInfo>
{
    private static KitchenEventManager Manager => GameEventManager.Get<KitchenEventManager>();

    /// <summary>
    /// Rows come straight from the server model, while the popup sets the cell count from the
    /// manager's ranked list. An index past the end, or a missing list, gives null instead of
    /// throwing.
    /// </summary>
    protected override KeUserInfo? RowAt(int index) => ServerModel.Instance.ke_user_info_list is { } list && index >= 0 && index < list.Count ? list[index] : null;
    protected override int ScoreOf(KeUserInfo row) => QelGsExtension.ToInt(row.fork);
    protected override string? ModifiedOf(KeUserInfo row) => row.fork_modified;
    protected override string NameOf(KeUserInfo row) => row.GetNickName();
    /// <summary>
    /// Looks only for a reward row with exactly this rank and ignores its weight, so a rank whose
    /// rows all weigh 0 still counts as rewarded here although PickReward would return none.
    /// </summary>
    protected override bool HasReward(KeUserInfo row) => Statics.Instance.kitchen_event_reward.data.Any(r => r.rank == row.rank);
    protected override bool ShowsDate => PopupManager.Instance.Has(typeof(PopupKitchenEventReward));
    protected override bool ShowsMyPicture => Manager.GetPrivacy();

    public override void Initialze()
    {
        base.Initialze();
        // The state is added only when it is missing, so initializing a cell again does not add it
        // twice. It relies on the Animator that BuildRow puts on the cell.
        if (GetComponent<Animator>() is { } a && !a.HasState(EventChangeRank.RowState)) KitchenRewardLooks.AddRowState(a);
    }
}

/// <summary>The templates of the ranking: the list and the member row with its fork.</summary>
public static class KitchenRankRows
{
    /// <summary>
    /// Shared by the scrolling table and the rank-change popup, so a member row has the same size
    /// in both.
    /// </summary>
    public const float RowWidth = 620, RowHeight = 74;

    public static void BuildTable(UiNode view)
    {
        var cell = TableTemplate.Scrolling(view).AddChild("Cell").Anchor(0.5f, 0.5f, RowWidth, RowHeight);
        BuildRow(cell);
        view.Go.AddComponent<KitchenRankTableView>();
    }

    /// <summary>
    /// Builds the row for both the result table and the climbing animation. The Animator is added
    /// without states; the cell adds its own when it initializes.
    /// </summary>
    public static void BuildRow(UiNode cell)
    {
        Starcafe.StarCafeTemplates.MemberRow<UIKitchenEventUserInfoCell>(cell, RowWidth, KitchenArt.Instance.Get("kitchen/fork_badge"));
        cell.Add<Animator>();
    }
}

/// <summary>The player's row climbing the group after a contest food raised the rank; the rows passed slide down one by one.</summary>
[Popup("Prefabs/Popup/PopupKitchenEventChangeRank", nameof(Build))]
public sealed class PopupKitchenEventChangeRank : ContestChangeRankPopup<UIKitchenEventUserInfoCell, KeUserInfo>
{
    protected override List<KeUserInfo>? Group() => GameEventManager.Get<KitchenEventManager>().GetRankedGroupList();

    private static GameObject Build() => EventChangeRank.Template<PopupKitchenEventChangeRank>(KitchenRankRows.RowWidth, KitchenRankRows.RowHeight, KitchenRankRows.BuildRow);
}

/// <summary>The reward phase's result: the group table, the rank's reward by weighted pick, and the claim.</summary>
[Popup("Prefabs/Popup/PopupKitchenEventReward", nameof(Build))]
public sealed class PopupKitchenEventReward : QelPopup
{
    /// <summary>
    /// Serves two places that must agree: it is handed to the box's animation states in Awake, and
    /// it is the wait in Co_Present before the reward popup appears.
    /// </summary>
    public const float PresentSeconds = 1.6f;

    private Button? BTN_Reward, BTN_Close;
    private Text? TXT_Result;
    private GameObject? OBJ_Reward, OBJ_result_ari, OBJ_result_failari, OBJ_particle_reward_celebrate, OBJ_particle_firework;
    private AbcSprites? ABC_Reward, ABC_Reward2;
    private KitchenRankTableView? _rankTableView;
    private Animator? _rewardBoxAnim, _celebrateAnim, _fireworkAnim;

    /// <summary>Draws from 0 up to, not including, the bound; tests script it.</summary>
    public static Func<int, int> Draw { get; set; } = bound => EngineRandom.Range(0, bound);

    public string ResultText => TXT_Result?.text ?? string.Empty;
    public bool ClaimShown => BTN_Reward?.gameObject.activeSelf == true;
    public KitchenRankTableView? Table => _rankTableView;
    /// <summary>
    /// Records the presentation in the order it happens: "open" first, then "reward" with the item
    /// ids once the wait is over.
    /// </summary>
    public List<string> Steps { get; } = new();
    public Animator? RewardBox => _rewardBoxAnim;
    public int RewardBoxFrame => ABC_Reward?.currentLabel ?? -1;
    public Animator? Celebration => _celebrateAnim;
    public Animator? Fireworks => _fireworkAnim;

    private static KitchenEventManager Manager => GameEventManager.Get<KitchenEventManager>();

    protected override void Awake()
    {
        base.Awake();
        _rankTableView = GetComponentInChildren<KitchenRankTableView>(true);
        // Found by path, not by field, so renaming or moving the node yields null and the box
        // animation is skipped without an error.
        _rewardBoxAnim = transform.Find("Background/OBJ_Reward")?.GetComponent<Animator>();
        if (_rewardBoxAnim != null) KitchenRewardLooks.AddBoxStates(_rewardBoxAnim, PresentSeconds);
        _celebrateAnim = OBJ_particle_reward_celebrate?.GetComponent<Animator>();
        if (_celebrateAnim != null) KitchenRewardLooks.AddSparkleState(_celebrateAnim, 70, 80);
        _fireworkAnim = OBJ_particle_firework?.GetComponent<Animator>();
        if (_fireworkAnim != null) KitchenRewardLooks.AddFireworkState(_fireworkAnim);
        Listen(BTN_Reward);
        Listen(BTN_Close);
    }

    /// <summary>The back key does nothing: the result ends only by its claim or its close.</summary>
    public override bool OnCloseBackButton() => false;

    /// <summary>The rank's reward row: the rows of that rank in sheet order, the first whose running weight exceeds the draw; none when all weigh 0.</summary>
    public static KitchenEventReward? PickReward(int rank, Func<int, int> draw)
    {
        // Weights 30, 0 and 70 sum to 100. A draw of 0 to 29 takes the first row and 30 to 99 the
        // third; at 30 the running total is still 30 after the second row, which is not greater,
        // so a zero weight never wins. Negative weights count as 0.
        var rows = Statics.Instance.kitchen_event_reward.data.Where(r => r.rank == rank).ToList();
        if (rows.Count == 0) return null;
        int sum = rows.Sum(r => Math.Max(0, r.weight));
        // With a sum of 0 the draw is not called, since its range would be empty. No running total
        // then exceeds 0, and the method ends with null.
        int x = sum > 0 ? draw(sum) : 0;
        int total = 0;
        foreach (var row in rows)
        {
            total += Math.Max(0, row.weight);
            if (total > x) return row;
        }
        return null;
    }

    /// <summary>The picture band of a rank: its own for 1 to 3, one band from 4 on.</summary>
    public static int Band(int rank) => rank is >= 1 and <= 3 ? rank - 1 : 3;

    public void SetInfo()
    {
        var m = Manager;
        // A reward that was already claimed closes the popup at once, before any of the view is
        // filled.
        if (m.IsRewardedIndiv())
        {
            Close(true, false, false);
            return;
        }
        if (_rankTableView != null)
        {
            _rankTableView.SetTotalCellCount(m.GetRankedGroupList()?.Count ?? 0);
            _rankTableView.Refresh();
        }
        // This one flag picks between two exclusive layouts. The claim and close buttons sit on
        // the same spot in the template, so exactly one of them may be active.
        bool can = m.CanReceiveIndividualReward();
        foreach (var o in new Component?[] { BTN_Reward }) o.SetActive(can);
        foreach (var o in new[] { OBJ_Reward, OBJ_result_ari, OBJ_particle_reward_celebrate, OBJ_particle_firework }) o?.SetActive(can);
        BTN_Close?.gameObject.SetActive(!can);
        OBJ_result_failari?.SetActive(!can);
        int r = m.GetRank();
        SetText(TXT_Result, ProjectExtension.Locale(can ? "KITCHEN_EVENT_RESULT_REWARD_EXIST" : "KITCHEN_EVENT_RESULT_NO_REWARD", r));
        // Ranks 1, 2 and 3 show frames 0, 1 and 2. Rank 4 and beyond show frame 3, as does a rank
        // of 0 or less.
        ABC_Reward?.GotoAndStop(Band(r));
        ABC_Reward2?.GotoAndStop(Band(r));
        if (_rewardBoxAnim != null && _rewardBoxAnim.HasState(KitchenRewardLooks.Idle)) _rewardBoxAnim.Play(KitchenRewardLooks.Idle);
        // Runs after the effect nodes were switched on above, and only for a winner, because
        // otherwise those nodes are inactive.
        if (can)
            foreach (var fx in new[] { _celebrateAnim, _fireworkAnim })
                if (fx != null && fx.HasState(KitchenRewardLooks.Play)) fx.Play(KitchenRewardLooks.Play);
        SoundManager.Instance?.Play("banana_firework", "sfx_common");
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        var m = Manager;
        if (button == BTN_Close)
        {
            // Closing without a reward also marks the result as seen and clears the manager, as a
            // successful claim does.
            m.SawResultIndiv();
            m.Clear();
            Close(true, false, false);
        }
        else if (button == BTN_Reward)
        {
            int r = m.GetRank();
            // The row is drawn once, before the request. The same row's id goes to the server and
            // the row is then presented, so the player is shown the reward that was claimed.
            // Without a row, nothing is sent.
            if (PickReward(r, Draw) is not { } row)
            {
                Close(true, false, false);
                return;
            }
            SimpleLoading.Show();
            Server.Instance.kitchenevent_individual_reward(ok =>
            {
                // Hidden before the result is checked, so a failed reply does not leave the
                // loading cover up. After a failure the popup stays as it was and the claim can be
                // pressed again.
                SimpleLoading.Hide();
                if (!ok || !this.IsAlive()) return;
                m.SawResultIndiv();
                m.Clear();
                // The manager has been cleared by now, so the presentation works only from the
                // captured row.
                StartCoroutine(Co_Present(row));
            }, m.GetEventSeason(), row.id, r);
        }
    }

    /// <summary>
    /// Plays the box opening, waits, refreshes the lobby and then shows the items. The loading
    /// cover shown at the start is hidden only after the wait, so an early exit added in between
    /// must hide it too.
    /// </summary>
    private IEnumerator Co_Present(KitchenEventReward row)
    {
        SimpleLoading.Show(false);
        if (_rewardBoxAnim != null && _rewardBoxAnim.HasState(KitchenRewardLooks.Open)) _rewardBoxAnim.Play(KitchenRewardLooks.Open);
        Steps.Add("open");
        SoundManager.Instance?.Play("kitchen_reward", "sfx_common");
        yield return new WaitForSeconds(PresentSeconds);
        ContestEventBase.Banners?.RemoveEvent(EEventId.KITCHEN_EVENT);
        var items = ItemIdsData.ParseItemIDs(row.item_ids);
        MainUIController.Instance?.RefreshTopUI();
        SimpleLoading.Hide();
        Steps.Add("reward " + row.item_ids);
        // This popup stays open under the reward popup and closes from the second callback,
        // provided it still exists by then.
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(items, ProjectExtension.Locale("KITCHEN_EVENT_REWARD_TITLE")), _ =>
        {
            if (this.IsAlive()) Close(true, false, false);
        });
    }

    /// <summary>
    /// The refresh sits here rather than in the button branches, so that the closes in SetInfo, the
    /// button handler and the reward callback share it.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        MainUIController.Instance?.RefreshBottomUI();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenEventReward>("PopupKitchenEventReward", 660, 1080);
        PopupTemplate.Title(body, "Contest result");
        body.AddChild("OBJ_TitleEffect").Anchor(0.5f, 1f, 520, 130, 0, 20).Image(EventArt.Instance.Large("event/burst", 520, 130), Color.white.WithAlpha(0.35f));
        var boxes = KitchenRewardLooks.BoxFrames(200);
        // Band returns 0 to 3 and the small picture starts on frame 3, so this slice must hold at
        // least four frames.
        var bands = KitchenRewardLooks.BoxFrames()[..KitchenRewardLooks.Bands];
        // Awake looks this node up by name and gives its Animator the box states; the template
        // adds only the bare component.
        var reward = body.AddChild("OBJ_Reward").Anchor(0.5f, 1f, 200, 200, 0, -90);
        reward.AddChild("IMG_glow").Anchor(0.5f, 0.5f, 300, 300, 0, 10).Image(EventArt.Instance.Large("event/burst", 300), Color.white.WithAlpha(0f));
        Frames(reward.AddChild("ABC_Reward").Stretch().Image(boxes[3]), boxes);
        reward.Add<Animator>();
        KitchenRewardLooks.Sparks(body.AddChild("OBJ_particle_reward_celebrate").Anchor(0.5f, 1f, 320, 260, 0, -60), KitchenRewardLooks.SparkleCount, 36).Add<Animator>();
        KitchenRewardLooks.Sparks(body.AddChild("OBJ_particle_firework").Anchor(0.5f, 1f, 520, 200, 0, -30),
            KitchenRewardLooks.FireworkBursts * KitchenRewardLooks.FireworkSparks, 26).Add<Animator>();
        // Shares its place and size with OBJ_result_failari below; SetInfo activates one and hides
        // the other.
        var ari = body.AddChild("OBJ_result_ari").Anchor(0f, 1f, 110, 110, 30, -120).Image(KitchenArt.Instance.Large("kitchen/food_0", 110));
        Frames(ari.AddChild("ABC_Reward2").Anchor(1f, 0f, 56, 56, 20, -10).Image(bands[3]), bands);
        body.AddChild("OBJ_result_failari").Anchor(0f, 1f, 110, 110, 30, -120).Image(KitchenArt.Instance.Get("kitchen/coming_soon"));
        body.AddChild("TXT_Result").Anchor(0.5f, 1f, 580, 70, 0, -300).Text(string.Empty, 28, Brown, bold: true);
        var list = body.AddChild("OBJ_RankList").Anchor(0.5f, 1f, 630, 560, 0, -380);
        var view = list.AddChild("TBL_rank").Stretch().Image(Ui("ui/panel_inset"), Color.white.WithAlpha(0.6f), ImageType.Sliced, raycast: true);
        // Adds the table component that Awake finds among the children, so the view needs no bound
        // field.
        KitchenRankRows.BuildTable(view);
        PopupTemplate.Button(body, "BTN_Reward", "Claim", "ui/button_green", 0, 36, 260, 90);
        PopupTemplate.Button(body, "BTN_Close", "Close", "ui/button_blue", 0, 36, 260, 90);
        return root;
    }
}
