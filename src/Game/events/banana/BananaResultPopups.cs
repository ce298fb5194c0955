// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Tableview;
using static TwinTiles.Events.Banana.BananaLook;
using ELeagueName = TwinTiles.Events.Banana.BananaContestManager.ELeagueName;

namespace TwinTiles.Events.Banana;
using Server = TwinTiles.Server.Server;

/// <summary>The league's end: the final group, and for a rewarding rank the claim of a box drawn by weight; then the ending.</summary>
[Popup("Prefabs/Popup/PopupBananaContestResult", nameof(Build))]
public sealed class PopupBananaContestResult : QelPopup
{
    /// <summary>
    /// Co_Box waits this long after starting the box animation before it closes the popup and shows
    /// the reward.
    /// </summary>
    public const float BoxSeconds = 2f;

    /// <summary>
    /// Each name here must equal the node name given in Build: renaming BTN_getReward means
    /// renaming its string there too. A field whose node is absent stays null, hence the null
    /// checks throughout.
    /// </summary>
    private Button? BTN_getReward, BTN_close;
    private Text? TXT_titlsSignTree, TXT_titlsSignOcean, TXT_congrat, TXT_notReward;
    private GameObject? OBJ_canGetReward, OBJ_canNotGetReward, OBJ_particle_reward_celebrate, OBJ_particle_firework, OBJ_getReward, OBJ_getRewardAnim;
    private AbcSprites? ABC_rewardBox, ABC_rewardBoxBadge, ABC_animBox, ABC_animBadge, ABC_animBoxHalo;
    /// <summary>
    /// Found by component type in Awake, not by node name; Build makes it through BuildTable.
    /// </summary>
    private BananaContestTableView? _bananaMainTableViewResult;
    /// <summary>
    /// The opener's continuation. A failed claim runs it directly; the other claim paths hand it to
    /// the ending popup, which runs it on closing.
    /// </summary>
    private Action? _checkNextCallback;
    /// <summary>
    /// Stays 0 until the group refresh answers. After that the texts, the report, the claim and the
    /// ending all use this one value, so they agree on the rank.
    /// </summary>
    private int _myRank;
    /// <summary>
    /// True from sending the claim until its reply, so a second tap cannot send another.
    /// </summary>
    private bool _claiming;

    /// <summary>Stands in for the weighted draw (given the weights' sum, gives 1 to it); tests script it.</summary>
    public static Func<int, int>? Draw { get; set; }

    public int MyRank => _myRank;
    /// <summary>
    /// Turns true once the refreshed group has been put on screen, in both the rewarding and the
    /// unrewarded case.
    /// </summary>
    public bool Filled { get; private set; }
    public bool ClaimShown => OBJ_canGetReward != null && OBJ_canGetReward.activeSelf;
    public string NotRewardText => TXT_notReward?.text ?? string.Empty;
    /// <summary>
    /// -1 means the sprite is not bound; otherwise the frame last set.
    /// </summary>
    public int BoxFrame => ABC_rewardBox?.currentLabel ?? -1;
    public int HaloFrame => ABC_animBoxHalo?.currentLabel ?? -1;
    /// <summary>
    /// A trace of the path taken, in order: "report" for an unrewarded rank, "no reward" when no
    /// row could be drawn, or "claim 12", "box", "reward ..." for a claim of id 12 that succeeds.
    /// </summary>
    public List<string> Steps { get; } = new();

    private static BananaContestManager Manager => GameEventManager.Get<BananaContestManager>();

    protected override void Awake()
    {
        base.Awake();
        // The true argument includes inactive children, so the table is found even while hidden.
        _bananaMainTableViewResult = GetComponentInChildren<BananaContestTableView>(true);
        if (_bananaMainTableViewResult != null) _bananaMainTableViewResult.parentPopup = this;
        Listen(BTN_getReward);
        Listen(BTN_close);
    }

    /// <summary>The back key does nothing: the result ends only by its claim or its close, which mark it seen.</summary>
    public override bool OnCloseBackButton() => false;

    /// <summary>
    /// Hides both halves, and with them both buttons, until UpdateGroupInfo answers; nothing can be
    /// claimed or closed before the rank is known. Everything visible is then filled from the
    /// refreshed group inside the callback.
    /// </summary>
    public void SetInfo(bool canGetReward, Action? nextCallback)
    {
        _checkNextCallback = nextCallback;
        OBJ_getReward?.SetActive(false);
        OBJ_canGetReward?.SetActive(false);
        OBJ_canNotGetReward?.SetActive(false);
        var m = Manager;
        m.UpdateGroupInfo(_ =>
        {
            // The reply can arrive after the popup is gone; its views must not be touched then.
            if (!this.IsAlive()) return;
            _bananaMainTableViewResult?.Fill();
            _myRank = m.GetRank();
            // The opener decided on the group it had; the claim stands only if the refreshed group still rewards the rank.
            canGetReward = canGetReward && m.CanReceiveIndividualReward();
            // Lists of five rows or fewer are not scrolled. Ranks count from 1 and cells from 0,
            // so rank 7 centres cell 6; a rank of 0 is held at cell 0.
            if ((ServerModel.Instance.banana_user_info_list?.Count ?? 0) > 5)
                _bananaMainTableViewResult?.LocateCell(Math.Max(_myRank - 1, 0), QELBaseTableView.ERangeAnchor.CENTER, 0f, null);
            bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
            // Exactly one sign shows: ocean for FOOD_OCEAN, tree for any other world type.
            TXT_titlsSignOcean.SetActive(ocean);
            TXT_titlsSignTree.SetActive(!ocean);
            // Both the consoling and the congratulating text are set whatever the outcome; the two
            // SetActive calls below decide which one is seen.
            SetText(TXT_notReward, ProjectExtension.Locale(m.IsMinConditionOver() ? "POPUP_BANANA_RESULT_NO_REWARD2" : "POPUP_BANANA_RESULT_NO_REWARD1", _myRank));
            SetText(TXT_congrat, ProjectExtension.Locale("POPUP_BANANA_RESULT_REWARD", _myRank));
            OBJ_canGetReward?.SetActive(canGetReward);
            OBJ_canNotGetReward?.SetActive(!canGetReward);
            Filled = true;
            if (!canGetReward)
            {
                // The final rank is reported without a reward; the reply is not waited for.
                Steps.Add("report");
                // The id -1 takes the place of the reward row id that Claim sends; the season
                // falls back to 0 when there is no event row.
                Server.Instance.banana_individual_reward(null, m.gameEvent?.season ?? 0, -1, _myRank);
                return;
            }
            // The badge frame depends on the league alone, the box frame on league and rank.
            // Co_Box sets the animated pair by the same rule, so the box that opens matches the
            // one shown here.
            ABC_rewardBoxBadge?.GotoAndStop((int)m.MyCurLeague);
            ABC_rewardBox?.GotoAndStop(m.GetCurRewardBoxIndex(m.MyCurLeague, _myRank));
            SoundManager.Instance?.Play("banana_firework", "sfx_common");
            OBJ_particle_reward_celebrate?.SetActive(true);
            OBJ_particle_firework?.SetActive(true);
        }, false);
    }

    /// <summary>
    /// Taps are dropped while the popup animates or a claim is pending. The close button marks the
    /// result seen, closes, then opens the ending; the league data must still be there at that
    /// point, because ShowEndingPopup reads it.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow || _claiming) return;
        base.OnButtonEvent(button);
        var m = Manager;
        if (button == BTN_close)
        {
            WorldmapController.Instance?.RefreshWorldmap();
            m.SawResultIndiv();
            Close(true, false, false);
            ShowEndingPopup(m, _myRank, null, null);
        }
        else if (button == BTN_getReward) Claim(m);
    }

    /// <summary>
    /// Draws the reward id on the client first, then sends it with the season and rank. The result
    /// is marked seen and the box played only after the server accepts, so a refused claim shows no
    /// reward.
    /// </summary>
    private void Claim(BananaContestManager m)
    {
        WorldmapController.Instance?.RefreshWorldmap();
        var l = m.MyCurLeague;
        int id = m.GetRandomRewardId(l, _myRank, Draw);
        if (id < 0)
        {
            // No reward row for this league and kind: nothing to claim, the ending follows.
            Steps.Add("no reward");
            m.SawResultIndiv();
            Close(true, false, false);
            ShowEndingPopup(m, _myRank, null, _checkNextCallback);
            return;
        }
        // The drawn id is looked up again to get its items; if no row matches, the item text is
        // empty.
        var row = Statics.Instance.banana_contest_reward.data.FirstOrDefault(r => r != null && r.id == id);
        var reward = new ItemIdsData(row?.item_ids ?? string.Empty);
        // Set before the request, so that a reply arriving within the call itself still leaves the
        // flag false.
        _claiming = true;
        Steps.Add("claim " + id);
        SimpleLoading.Show();
        Server.Instance.banana_individual_reward(ok =>
        {
            // Undone before the alive check: the loading screen is shared, and it must go away
            // even if this popup has been destroyed meanwhile.
            SimpleLoading.Hide();
            _claiming = false;
            if (!this.IsAlive()) return;
            if (!ok)
            {
                // On failure the result is not marked seen and no ending opens, so the league is
                // not cleared here; the opener's flow simply goes on.
                var next = _checkNextCallback;
                Close(true, false, false);
                next?.Invoke();
                return;
            }
            // Marked before the animation starts, so an accepted claim counts as seen even if the
            // popup vanishes while the box plays.
            m.SawResultIndiv();
            StartCoroutine(Co_Box(m, reward));
        }, m.gameEvent?.season ?? 0, id, _myRank);
    }

    /// <summary>
    /// Plays the box over the popup, closes it, then chains two popups: the reward, and on its
    /// closing the ending with the opener's callback.
    /// </summary>
    private IEnumerator Co_Box(BananaContestManager m, ItemIdsData reward)
    {
        OBJ_getReward?.SetActive(true);
        var animator = OBJ_getRewardAnim?.GetComponent<Animator>();
        if (animator != null)
        {
            animator.speed = 0.8f;
            if (animator.HasState("rewardBox")) animator.Play("rewardBox");
        }
        SoundManager.Instance?.Play("banana_rewardbox", "sfx_common");
        ABC_animBox?.GotoAndStop(m.GetCurRewardBoxIndex(m.MyCurLeague, _myRank));
        ABC_animBadge?.GotoAndStop((int)m.MyCurLeague);
        // Only first place gets halo frame 1; all other ranks get frame 0.
        ABC_animBoxHalo?.GotoAndStop(_myRank == 1 ? 1 : 0);
        Steps.Add("box");
        yield return new WaitForSeconds(BoxSeconds);
        // Copied to locals because the callback below runs after this popup has closed.
        int rank = _myRank;
        var next = _checkNextCallback;
        Close(true, false, false);
        Steps.Add("reward " + reward.GetItemIds());
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(reward, string.Empty), _ =>
        {
            MainUIController.Instance?.RefreshTopUI();
            IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", reward.name, reward.item_count));
            ShowEndingPopup(m, rank, null, next);
        });
    }

    /// <summary>The ending of the league played: up, stay or down by the final rank; the league is cleared when it closes.</summary>
    public static void ShowEndingPopup(BananaContestManager m, int rank, Action? inCallback, Action? next)
    {
        // Read before the popup opens, since m.Clear runs when it closes. The league's number also
        // goes to SetInfo as the league just played, not the new one.
        var l = m.MyCurLeague;
        var n = m.GetNextLeagueId(l, rank);
        // Compares league order: from league 2, a next league of 3 gives Up, 1 gives Down and 2
        // gives Stay.
        var type = n == l ? PopupBananaContestEnding.EType.Stay : n < l ? PopupBananaContestEnding.EType.Down : PopupBananaContestEnding.EType.Up;
        PopupManager.Instance.Show<PopupBananaContestEnding>(p => p.SetInfo(type, (int)l, next), _ =>
        {
            inCallback?.Invoke();
            m.Clear();
            WorldmapController.Instance?.RefreshWorldmap();
        });
    }

    /// <summary>
    /// Runs on closing by whichever path, so the contest's banner goes away with a claim, a plain
    /// close or a failed claim alike.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        ContestEventBase.Banners?.RemoveEvent(EEventId.BANANA_CONTEST);
    }

    /// <summary>
    /// Called by name from the Popup attribute. The claim and no-reward panels share the same place
    /// under the title, which works because SetInfo shows just one of them.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBananaContestResult>("PopupBananaContestResult", 660, 1120);
        PopupTemplate.Title(body, "League result");
        body.AddChild("TXT_titlsSignTree").Anchor(0.5f, 1f, 300, 30, 0, -74).Text("Tree world", 20, Color.Hex("#2F9E44"), bold: true);
        body.AddChild("TXT_titlsSignOcean").Anchor(0.5f, 1f, 300, 30, 0, -74).Text("Ocean world", 20, Color.Hex("#1971C2"), bold: true);
        var can = body.AddChild("OBJ_canGetReward").Anchor(0.5f, 1f, 620, 300, 0, -110);
        can.AddChild("OBJ_particle_reward_celebrate").Anchor(0.5f, 1f, 340, 260, 0, 0).Image(EventArt.Instance.Large("event/burst", 340, 260), Color.Hex("#FFE066").WithAlpha(0.6f));
        can.AddChild("OBJ_particle_firework").Anchor(0.5f, 1f, 560, 60, 0, -10).Image(ItemArt.Instance.Large("item/star_strip", 560, 60), Color.white.WithAlpha(0.8f));
        var box = RewardBox(can, "ABC_rewardBox", 0, 40, 150, 0.5f, 0.5f);
        LeagueBadge(box, "ABC_rewardBoxBadge", 52, -52, 60, 0.5f);
        can.AddChild("TXT_congrat").Anchor(0.5f, 0f, 580, 44, 0, 56).Text("", 24, Brown, bold: true).Outline(Color.white, 2);
        PopupTemplate.Button(can, "BTN_getReward", "Open", "ui/button_green", 0, -40, 260, 84);
        var cannot = body.AddChild("OBJ_canNotGetReward").Anchor(0.5f, 1f, 620, 300, 0, -110);
        cannot.AddChild("IMG_mongi").Anchor(0.5f, 1f, 150, 170, -200, -10).Image(Art("banana/mongi", 150), Color.white.WithAlpha(0.9f));
        cannot.AddChild("TXT_notReward").Anchor(0.5f, 0.5f, 380, 140, 80, 20).Text("", 24, Brown, bold: true);
        PopupTemplate.Button(cannot, "BTN_close", "OK", "ui/button_blue", 0, -40, 260, 84);
        PopupBananaContestMain.BuildTable(body, "TBL_result", 620, 620, -440);
        // Added last and with raycast on, so it lies over the table and buttons and catches taps
        // while the box plays; by then _claiming is false again.
        var get = body.AddChild("OBJ_getReward").Stretch().Image(null, Color.black.WithAlpha(0.55f), raycast: true);
        var anim = get.AddChild("OBJ_getRewardAnim").Anchor(0.5f, 0.5f, 400, 400, 0, 60).Add<Animator>(a => a.AddState("rewardBox", 2f, false, (t, _) =>
        {
            var tr = a.transform;
            // Grows from 0.6 at t = 0 through 0.8 at t = 0.25 to full size at t = 0.5, then holds.
            float s = 0.6f + 0.4f * MathF.Min(1, t * 2);
            tr.localScale = new Vector3(s, s, 1);
        }));
        // Two frames are registered so that both halo numbers used by Co_Box exist, though they
        // draw the same art.
        Frames(anim.AddChild("ABC_animBoxHalo").Anchor(0.5f, 0.5f, 400, 400, 0, 0).Image(EventArt.Instance.Large("event/burst", 400)),
            EventArt.Instance.Large("event/burst", 400), EventArt.Instance.Large("event/burst", 400));
        var animBox = RewardBox(anim, "ABC_animBox", 0, 0, 220);
        LeagueBadge(animBox, "ABC_animBadge", 80, -80, 90, 0.5f);
        return root;
    }
}

/// <summary>The league's ending: the badge moves up, stays or moves down; the confirm shows once it has.</summary>
[Popup("Prefabs/Popup/PopupBananaContestEnding", nameof(Build))]
public sealed class PopupBananaContestEnding : QelPopup
{
    /// <summary>
    /// These match the state lengths in AddRankingStates: 0.2 for the league's pop-in and 0.6 for
    /// the move. The confirm button thus appears about 0.8 seconds in, when the move is over;
    /// change both places together.
    /// </summary>
    public const float FirstWait = 0.2f, MoveWait = 0.6f;

    public enum EType
    {
        Up = 0,
        Down = 1,
        Stay = 2,
    }

    private Button? BTN_confirm;
    private Text? TXT_subTitle, TXT_leagueName, TXT_desc;
    private GameObject? OBJ_haloAnim, OBJ_rankingAnim, OBJ_flowerAnim;
    private AbcSprites? ABC_badge;
    private Action? _nextCallback;
    /// <summary>
    /// False until Co_Badge shows the confirm button; the back key is refused up to then.
    /// </summary>
    private bool isBackBtnClose;

    public EType Type { get; private set; }
    public bool ConfirmShown => BTN_confirm != null && BTN_confirm.gameObject.activeSelf;
    public string DescText => TXT_desc?.text ?? string.Empty;
    public string LeagueNameText => TXT_leagueName?.text ?? string.Empty;
    public int BadgeFrame => ABC_badge?.currentLabel ?? -1;
    /// <summary>The animator states and sounds played, in order.</summary>
    public List<string> Steps { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_confirm);
    }

    /// <summary>The move state of a league played and the ending's type; from League1 a fall keeps the badge.</summary>
    public static string MoveState(int from, EType type) => (from, type) switch
    {
        (_, EType.Stay) => "league_ranking_" + (from + 1),
        (4, _) => "league_ranking_5-4",
        (0, EType.Down) => "league_ranking_1",
        (_, EType.Up) => $"league_ranking_{from + 1}-{from + 2}",
        _ => $"league_ranking_{from + 1}-{from}",
    };

    /// <summary>
    /// Takes the league played, counted from 0, and works out the neighbour to name. Texts and
    /// badge frame show the resulting league at once, while Co_Badge animates the move from the old
    /// one.
    /// </summary>
    public void SetInfo(EType inType, int curLeague, Action? nextCallback)
    {
        Type = inType;
        _nextCallback = nextCallback;
        BTN_confirm.SetActive(false);
        // Neighbours stop at the ends: from league 4 up is still 4, from league 0 down is still 0.
        int up = Math.Min(curLeague + 1, 4), down = Math.Max(curLeague - 1, 0);
        string Name(int l) => BananaContestManager.ConvertLeagueName(l, false);
        var halo = OBJ_haloAnim?.GetComponent<Animator>();
        switch (inType)
        {
            case EType.Stay:
                Play(halo, "effect_Badge_up");
                SetText(TXT_subTitle, ProjectExtension.Locale("CONGRATULATION"));
                // Names the current league and the next one up; in the top league both names are
                // the same.
                SetText(TXT_desc, ProjectExtension.Locale("POPUP_BANANA_FINISH_STAY", Name(curLeague), Name(up)));
                SetText(TXT_leagueName, Name(curLeague));
                ABC_badge?.GotoAndStop(Math.Clamp(curLeague, 0, 4));
                break;
            case EType.Down:
                Play(halo, "effect_Badge");
                SetText(TXT_subTitle, ProjectExtension.Locale("FEEL_SORRY"));
                SetText(TXT_desc, ProjectExtension.Locale("POPUP_BANANA_FINISH_RANK_DOWN", Name(down), Name(curLeague)));
                SetText(TXT_leagueName, Name(down));
                ABC_badge?.GotoAndStop(down);
                // The star strip is on in the template and is hidden only for a fall.
                OBJ_flowerAnim?.SetActive(false);
                break;
            default:
                Play(halo, "effect_Badge_up");
                SetText(TXT_subTitle, ProjectExtension.Locale("CONGRATULATION"));
                SetText(TXT_desc, ProjectExtension.Locale("POPUP_BANANA_FINISH_RANK_UP", Name(up)));
                SetText(TXT_leagueName, Name(up));
                ABC_badge?.GotoAndStop(up);
                break;
        }
        StartCoroutine(Co_Badge(curLeague, inType));
    }

    /// <summary>
    /// Logs the state even when the animator or the state is missing, so Steps tells what was asked
    /// for, not what was drawn.
    /// </summary>
    private void Play(Animator? animator, string state)
    {
        Steps.Add(state);
        if (animator != null && animator.HasState(state)) animator.Play(state);
    }

    private IEnumerator Co_Badge(int from, EType type)
    {
        var animator = OBJ_rankingAnim?.GetComponent<Animator>();
        // States exist for leagues 0 to 4 only. Any other number skips the badge moves but still
        // reaches the sound and the confirm button, so the popup can be closed.
        if (from is >= 0 and <= 4)
        {
            Play(animator, "league_ranking_" + (from + 1));
            yield return new WaitForSeconds(FirstWait);
            // From league 2 with Up, the states played are league_ranking_3 and then
            // league_ranking_3-4, since the names count from 1.
            Play(animator, MoveState(from, type));
        }
        // Staying shares the rising sound; only a fall has its own.
        var sound = type == EType.Down ? "banana_rank_down" : "banana_rank_up";
        Steps.Add(sound);
        SoundManager.Instance?.Play(sound, "sfx_common");
        yield return new WaitForSeconds(MoveWait);
        BTN_confirm.SetActive(true);
        isBackBtnClose = true;
    }

    public override bool OnCloseBackButton() => isBackBtnClose && base.OnCloseBackButton();

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_confirm) Close(true, false, false);
    }

    /// <summary>
    /// Hands control on when the popup closes, by button or back key. The callback is dropped
    /// afterwards, so a later call does not run it again.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        _nextCallback?.Invoke();
        _nextCallback = null;
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBananaContestEnding>("PopupBananaContestEnding", 600, 820);
        PopupTemplate.Title(body, "League over");
        body.AddChild("TXT_subTitle").Anchor(0.5f, 1f, 520, 50, 0, -90).Text("", 32, Color.Hex("#E8590C"), bold: true);
        var halo = body.AddChild("OBJ_haloAnim").Anchor(0.5f, 1f, 380, 380, 0, -130).Image(EventArt.Instance.Large("event/burst", 380), Color.Hex("#FFE066").WithAlpha(0.75f));
        halo.Add<Animator>(a =>
        {
            // Both halo states are the same looping pulse, between 0.95 and 1.05 of full size.
            foreach (var s in new[] { "effect_Badge", "effect_Badge_up" })
                a.AddState(s, 3f, true, (t, _) => a.transform.localScale = new Vector3(1 + 0.05f * MathF.Sin(t * MathF.Tau), 1 + 0.05f * MathF.Sin(t * MathF.Tau), 1));
        });
        body.AddChild("OBJ_flowerAnim").Anchor(0.5f, 1f, 520, 80, 0, -150).Image(ItemArt.Instance.Large("item/star_strip", 520, 80), Color.white.WithAlpha(0.85f));
        var ranking = body.AddChild("OBJ_rankingAnim").Anchor(0.5f, 1f, 220, 220, 0, -210);
        ranking.Add<Animator>(a => AddRankingStates(a));
        LeagueBadge(ranking, "ABC_badge", 0, 0, 220, 0.5f);
        body.AddChild("TXT_leagueName").Anchor(0.5f, 1f, 400, 50, 0, -450).Text("", 34, Brown, bold: true).Outline(Color.white, 2);
        body.AddChild("TXT_desc").Anchor(0.5f, 1f, 520, 120, 0, -510).Text("", 24, Brown);
        PopupTemplate.Button(body, "BTN_confirm", "OK", "ui/button_green", 0, 44, 260, 90);
        return root;
    }

    /// <summary>The badge's states: a league's own pop-in, and the moves that grow or shrink it on the way.</summary>
    private static void AddRankingStates(Animator a)
    {
        // Pops from 0.7 to full size as t reaches 0.2, the state's length. A fall from the lowest
        // league replays league_ranking_1 from here.
        for (int l = 1; l <= 5; l++) a.AddState("league_ranking_" + l, 0.2f, false, (t, _) => Scale(a, 0.7f + 0.3f * MathF.Min(1, t * 5)));
        // Every step between neighbouring leagues, both ways, numbered from 1. The names must
        // match those MoveState builds, or Play finds no state and the badge stands still.
        foreach (var (from, to) in new[] { (1, 2), (2, 3), (3, 4), (4, 5), (5, 4), (2, 1), (3, 2), (4, 3) })
        {
            bool up = to > from;
            // Half a sine wave over 0.6: a rise swells to 1.25 at t = 0.3, a fall shrinks to 0.8
            // there, and both return to full size at the end.
            a.AddState($"league_ranking_{from}-{to}", 0.6f, false, (t, _) => Scale(a, up ? 1 + 0.25f * MathF.Sin(MathF.Min(1, t / 0.6f) * MathF.PI) : 1 - 0.2f * MathF.Sin(MathF.Min(1, t / 0.6f) * MathF.PI)));
        }
    }

    private static void Scale(Animator a, float s) => a.transform.localScale = new Vector3(s, s, 1);
}
