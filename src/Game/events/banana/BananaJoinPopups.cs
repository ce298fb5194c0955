// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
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
using static TwinTiles.Events.Banana.BananaLook;

namespace TwinTiles.Events.Banana;

/// <summary>The pre-join mission: the bananas gathered against the join count, a play button, and once achieved the join.</summary>
[Popup("Prefabs/Popup/PopupBananaContestMission", nameof(Build))]
public sealed class PopupBananaContestMission : QelPopup
{
    /// <summary>
    /// SetGauge fills {0} with the count, in gold, and {1} with the goal: 3 of 10 becomes
    /// "&lt;color=#F3BE1C&gt;3&lt;/color&gt;/10".
    /// </summary>
    public const string GaugeFormat = "<color=#F3BE1C>{0}</color>/{1}";
    // The balloon's words keep this much room on the left for its banana, and this margin on the right.
    private const float BalloonIconRoom = 86, BalloonTextMargin = 18;

    /// <summary>
    /// MISSION offers the play and close buttons. START leaves the join button alone and also
    /// refuses the back key.
    /// </summary>
    public enum Emode
    {
        MISSION = 0,
        START = 1,
    }

    private Image? IMG_balloonBanana, IMG_ribbonTree1, IMG_ribbonTree2, IMG_ribbonOcean1, IMG_ribbonOcean2;
    private Button? BTN_play, BTN_start, BTN_close;
    private Text? TXT_remainTime, TXT_desc_balloon, TXT_desc, TXT_gauge;
    private RectTransform? RT_gaugeBg, RT_gauge;
    private GameObject? OBJ_motionMongi, OBJ_firework;
    private Emode _mode;
    /// <summary>
    /// What follows this popup in the chain. Closing invokes it, while play and a successful join
    /// hand it to the popup they open, so it runs later from there.
    /// </summary>
    private Action? _nextPopupCallback;
    /// <summary>
    /// True from the press on BTN_start until the server answers the join, so a second press can't
    /// start another request.
    /// </summary>
    private bool _joining;

    public Emode Mode => _mode;
    public string GaugeText => TXT_gauge?.text ?? string.Empty;
    public float GaugeWidth => RT_gauge?.sizeDelta.X ?? 0;
    public float GaugeBgWidth => RT_gaugeBg?.rect.width ?? 0;
    public string DescText => TXT_desc?.text ?? string.Empty;
    public bool StartShown => BTN_start?.gameObject.activeSelf == true;
    /// <summary>What the join flow showed, in order (tests read it).</summary>
    public List<string> Steps { get; } = new();

    private static BananaContestManager Manager => GameEventManager.Get<BananaContestManager>();

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_play);
        Listen(BTN_start);
        Listen(BTN_close);
    }

    /// <summary>
    /// Lays out the whole popup for one mode. The template holds the pieces of both modes and both
    /// worlds, so each of them is switched on or off here, whichever state it had before.
    /// </summary>
    public void SetInfo(Emode inMode, Action? nextPopupCallback)
    {
        _mode = inMode;
        _nextPopupCallback = nextPopupCallback;
        bool start = inMode == Emode.START;
        if (start) SoundManager.Instance?.Play("banana_missioncomplete", "sfx_common");
        OBJ_firework?.SetActive(start);
        BTN_start.SetActive(start);
        BTN_play.SetActive(!start);
        // The close button is the back key's twin: gone once only joining is left.
        BTN_close.SetActive(!start);
        // The tree and ocean ribbons are built at the same two positions, so one pair has to be
        // hidden whenever the other is shown.
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        foreach (var i in new[] { IMG_ribbonTree1, IMG_ribbonTree2 }) i.SetActive(!ocean);
        foreach (var i in new[] { IMG_ribbonOcean1, IMG_ribbonOcean2 }) i.SetActive(ocean);
        var animator = OBJ_motionMongi?.GetComponent<Animator>();
        var motion = start ? "banana_main_2" : "banana_main";
        // The state names must match those Build passes to AddStates. A missing animator or state
        // leaves the picture still, and the rest of the popup is filled as usual.
        if (animator != null && animator.HasState(motion)) animator.Play(motion);
        // The minimum combo appears in the MISSION description; the START text takes no argument.
        var combo = Statics.Instance.banana_contest_config.Get("min_combo", "3");
        IMG_balloonBanana.SetActive(!start);
        // Without the banana beside it the words take the balloon's middle, not the icon's room.
        if (TXT_desc_balloon != null)
        {
            var words = TXT_desc_balloon.rectTransform;
            // Only the left edge moves. In START it is 18, equal to the right margin, which
            // centres the words; in MISSION it is 86, clear of the banana.
            words.offsetMin = new Vector2(start ? BalloonTextMargin : BalloonIconRoom, words.offsetMin.Y);
        }
        SetText(TXT_desc_balloon, ProjectExtension.Locale(start ? "POPUP_BANANA_MISSION_BALLOON_START" : "POPUP_BANANA_MISSION_BALLOON_MISSION"));
        SetText(TXT_desc, start ? ProjectExtension.Locale("POPUP_BANANA_MISSION_DESC_START") : ProjectExtension.Locale("POPUP_BANANA_MISSION_DESC_MISSION", combo));
        // The event row is passed as a function, so the coroutine asks the manager for it when it
        // needs it and doesn't hold on to the row of this moment.
        StartCoroutine(Co_RemainTime(() => Manager.gameEvent, TXT_remainTime));
        var m = Manager;
        SetGauge(m.GetMissionBananaCount(), m.BananaCountToJoin);
    }

    /// <summary>The gauge text and the bar's share of its background, capped at full.</summary>
    public void SetGauge(int n, int goal)
    {
        // The text shows the real count, uncapped: 12 of 10 reads 12/10 while the bar below stops
        // at full.
        SetText(TXT_gauge, string.Format(CultureInfo.InvariantCulture, GaugeFormat, n, goal));
        if (RT_gauge == null || RT_gaugeBg == null) return;
        float full = RT_gaugeBg.rect.width;
        // The cast keeps the fraction that integer division would drop, and a goal of zero or less
        // gives an empty bar instead of a division by zero.
        float share = goal > 0 ? (float)n / goal : 0;
        // With the template's background of 420, 3 of 10 gives 126, and 12 of 10 would give 504
        // but is cut to 420. A negative count gives 0. The height stays as built.
        RT_gauge.sizeDelta = new Vector2(share > 0 ? Math.Min(share * full, full) : 0, RT_gauge.sizeDelta.Y);
    }

    /// <summary>
    /// Serves both the back key and BTN_close. The next callback runs only after the base has
    /// accepted the close, so a refused close doesn't move the chain on.
    /// </summary>
    public override bool OnCloseBackButton()
    {
        // Once the mission is achieved the player can only join from here.
        if (_mode == Emode.START) return false;
        if (!base.OnCloseBackButton()) return false;
        _nextPopupCallback?.Invoke();
        return true;
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses that arrive while the popup animates are dropped before the base or any button
        // branch sees them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_play)
        {
            // Play doesn't invoke the callback; it hands it to the stage popup, so the chain waits
            // until the player is done there.
            var next = _nextPopupCallback;
            Close(false, false, false);
            OpenStageInfo(next);
        }
        else if (button == BTN_start && !_joining) StartJoin();
        else if (button == BTN_close) OnCloseBackButton();
    }

    /// <summary>The stage-info popup of the player's current stage in the world shown; next when it closes.</summary>
    public static void OpenStageInfo(Action? next)
    {
        // Both worlds use the same stage number and callback; the world type only picks which
        // map's popup shows them.
        int stage = ServerModel.Instance.CurrentSeasonUserStage;
        if (GameConfig.worldType == EWorldType.FOOD_OCEAN) PopupManager.Instance.Show<PopupOceanMapInfo>(p => p.SetInfo(stage, next));
        else PopupManager.Instance.Show<PopupTreeMapInfo>(p => p.SetInfo(stage, next));
    }

    /// <summary>
    /// Runs in three steps: ask about the rank-up chance, send the join, then close and show the
    /// rewards. The first two answer through callbacks, so the popup may be gone by then and each
    /// callback checks that it is alive.
    /// </summary>
    private void StartJoin()
    {
        _joining = true;
        var m = Manager;
        m.CheckRankUpChance(chooseRankUp =>
        {
            // If the popup went away during the question, no join is sent.
            if (!this.IsAlive()) return;
            // RequestJoin takes no argument for the choice, so the manager has to be told of it
            // before the request is made.
            if (chooseRankUp) m.SetRankUpChance();
            SimpleLoading.Show();
            m.RequestJoin(ok =>
            {
                // Hidden before the alive check, so the loading cover also goes away when this
                // popup has closed in the meantime.
                SimpleLoading.Hide();
                if (!this.IsAlive()) return;
                // Freed on failure as well, so the player can press the join button again.
                _joining = false;
                if (!ok)
                {
                    // The server kept the peri: the bar shows the model's amount again, and the mission stays open.
                    Steps.Add("failed");
                    // If the chance was bought, PopupBananaContestChance.Buy had already taken the
                    // fee off the bar locally; this refresh undoes that.
                    MainUIController.Instance?.RefreshTopUI();
                    return;
                }
                // Everything the rewards need is passed on as arguments. JoinRewards is static, so
                // it goes on without the popup closed here.
                var next = _nextPopupCallback;
                Close(false, false, false);
                JoinRewards(m, chooseRankUp, Steps, next);
            });
        });
    }

    /// <summary>The join's reward popups and toasts in their order, then the main popup with the next-callback.</summary>
    public static void JoinRewards(BananaContestManager m, bool chooseRankUp, List<string> steps, Action? next)
    {
        // All paths end here. The false tells the main popup not to look for a climb in rank, and
        // next runs when that popup closes.
        void Main()
        {
            steps.Add("main");
            PopupManager.Instance.Show<PopupBananaContestMain>(p => p.SetInfo(false, next));
        }

        // Shown after the join reward if there is one, otherwise first. The toast, the top bar's
        // refresh and the main popup wait until the player closes it.
        void RankUpReward()
        {
            var reward = m.RankUpChanceReward;
            steps.Add("reward " + reward.GetItemIds());
            PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(reward, string.Empty), _ =>
            {
                Toast(reward, steps);
                MainUIController.Instance?.RefreshTopUI();
                Main();
            });
        }

        // With both rewards the steps read: reward, toast, reward, toast, main. With neither, the
        // list gets just "main".
        if (m.EnableJoinReward > 0)
        {
            var reward = m.JoinReward;
            steps.Add("reward " + reward.GetItemIds());
            PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(reward, string.Empty), _ =>
            {
                Toast(reward, steps);
                if (chooseRankUp) RankUpReward();
                else
                {
                    // Without a rank-up reward to follow, this is the last reward, so the bar is
                    // refreshed here; otherwise RankUpReward does it.
                    MainUIController.Instance?.RefreshTopUI();
                    Main();
                }
            });
        }
        else if (chooseRankUp) RankUpReward();
        else Main();
    }

    private static void Toast(ItemIdsData reward, List<string> steps)
    {
        var text = ProjectExtension.Locale("GET_ITEM", reward.name, reward.item_count);
        steps.Add("toast " + text);
        IndicatorManager.Instance?.PushMessage(text);
    }

    /// <summary>
    /// The node names are the link to the fields above, which are bound by name: renaming a node
    /// here means renaming its field too.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBananaContestMission>("PopupBananaContestMission", 620, 860);
        PopupTemplate.Title(body, "Banana League");
        PopupTemplate.CloseButton(body, "BTN_close");
        Ribbons(body);
        TimeBox(body, "TXT_remainTime", -92);
        body.AddChild("OBJ_firework").Anchor(0.5f, 1f, 480, 300, 0, -130).Image(EventArt.Instance.Large("event/burst", 480, 300), Color.Hex("#FFE066").WithAlpha(0.7f));
        body.AddChild("OBJ_motionMongi").Anchor(0.5f, 1f, 200, 225, -120, -150).Image(Art("banana/mongi", 200)).Add<Animator>(a => AddStates(a, "banana_main", "banana_main_2"));
        var balloon = body.AddChild("IMG_balloon").Anchor(0.5f, 1f, 300, 130, 130, -170).Image(ContestArt.Instance.Large("cafe/balloon", 300, 130));
        balloon.AddChild("IMG_balloonBanana").Anchor(0f, 0.5f, 46, 46, 36, 6).Image(Item("item/banana"));
        balloon.AddChild("TXT_desc_balloon").Stretch(BalloonIconRoom, 18, BalloonTextMargin, 34).Text("", 22, Brown, bold: true);
        body.AddChild("TXT_desc").Anchor(0.5f, 1f, 540, 110, 0, -400).Text("", 26, Brown, bold: true);
        // Gauge creates RT_gaugeBg, RT_gauge and TXT_gauge, the three nodes SetGauge works on.
        Gauge(body, -540);
        PopupTemplate.Button(body, "BTN_play", "Play", "ui/button_green", 0, 50, 280, 96);
        // Play and join share one position and size; SetInfo shows one of them.
        PopupTemplate.Button(body, "BTN_start", "Join", "ui/button_orange", 0, 50, 280, 96);
        return root;
    }
}

/// <summary>The rank-up chance: a player who would have fallen keeps the league for peri, taken with the join.</summary>
[Popup("Prefabs/Popup/PopupBananaContestChance", nameof(Build))]
public sealed class PopupBananaContestChance : QelPopup
{
    /// <summary>The parameter the popup leaves when the player bought the chance.</summary>
    public const string RANK_UP = "rankUp";

    private Button? BTN_buy, BTN_close;
    private Text? TXT_from, TXT_to, TXT_desc, TXT_unlimitedValue, TXT_bonusCount, TXT_btnText, TXT_periCost;
    private GameObject? OBJ_balloon;
    private AbcSprites? ABC_badgeFrom, ABC_badgeTo;
    [Bind("ITEM_bonus")] private UIItem? ITEM_bonus;

    public string FromText => TXT_from?.text ?? string.Empty;
    public string ToText => TXT_to?.text ?? string.Empty;
    public string DescText => TXT_desc?.text ?? string.Empty;
    public int FromFrame => ABC_badgeFrom?.currentLabel ?? -1;
    /// <summary>
    /// False when there are no parameters, when the key is missing or when its value isn't true, so
    /// closing without buying counts as a no.
    /// </summary>
    public bool Bought => _param != null && _param.TryGetValue(RANK_UP, out var v) && v is true;

    private static BananaContestManager Manager => GameEventManager.Get<BananaContestManager>();

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_buy);
        Listen(BTN_close);
    }

    public void SetInfo(int from, int to)
    {
        // Five leagues, 0 to 4. Clamping first keeps names and badges on the same index: 5 becomes
        // 4 and -1 becomes 0.
        from = Math.Clamp(from, 0, 4);
        to = Math.Clamp(to, 0, 4);
        SetText(TXT_from, BananaContestManager.ConvertLeagueName(from, true));
        SetText(TXT_to, BananaContestManager.ConvertLeagueName(to, true));
        ABC_badgeFrom?.GotoAndStop(from);
        ABC_badgeTo?.GotoAndStop(to);
        var reward = Manager.RankUpChanceReward;
        ITEM_bonus?.SetInfo(reward);
        SetText(TXT_bonusCount, "x" + reward.item_count.ToString(CultureInfo.InvariantCulture));
        // The balloon with the amount belongs to unlimited items; for others it is hidden and its
        // text left alone. The "x" count is set either way.
        bool unlimited = reward.IsUnlimitedItem();
        OBJ_balloon?.SetActive(unlimited);
        if (unlimited) SetText(TXT_unlimitedValue, reward.GetAmount(true));
        var fee = Manager.RankUpChancePeriFee.ToString(CultureInfo.InvariantCulture);
        var name = BananaContestManager.ConvertLeagueName(to, true);
        SetText(TXT_desc, ProjectExtension.Locale("POPUP_BANANA_CHANCE_DESC", fee, name));
        SetText(TXT_btnText, ProjectExtension.Locale("POPUP_BANANA_CHANCE_BTN_TEXT", name));
        SetText(TXT_periCost, fee);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        // Leaves without writing RANK_UP, so Bought stays false.
        if (button == BTN_close) Close(true, false, false);
        else if (button == BTN_buy) Buy();
    }

    private void Buy()
    {
        int fee = Manager.RankUpChancePeriFee;
        // A balance equal to the fee is enough. Below it, the player is asked about the peri shop,
        // and this popup stays open with nothing bought.
        if (QelGsExtension.ToInt(ServerModel.Instance.veltis_user_attr.cash) < fee)
        {
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_BUY_ITEM_CASH_LACK"), null, ok =>
            {
                if (ok) PopupManager.Instance.Show<PopupCashShop>(s => s.SetInfo(PopupCashShop.TabType.PERI));
            }));
            return;
        }
        // The server takes the peri with the join; the bar shows it gone at once.
        MainUIController.Instance?.DecreasePeriOnLocal(fee);
        // The parameters may not exist yet. The mark is written before Close so that it is there
        // once the popup is gone, and TryAdd doesn't throw if the key is already present.
        _param ??= new Dictionary<string, object?>();
        _param.TryAdd(RANK_UP, true);
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBananaContestChance>("PopupBananaContestChance", 620, 760);
        PopupTemplate.Title(body, "League chance");
        PopupTemplate.CloseButton(body, "BTN_close");
        LeagueBadge(body, "ABC_badgeFrom", -150, -200, 150);
        body.AddChild("IMG_arrow").Anchor(0.5f, 1f, 70, 70, 0, -240).Image(Art("banana/next", 70));
        LeagueBadge(body, "ABC_badgeTo", 150, -200, 150);
        body.AddChild("TXT_from").Anchor(0.5f, 1f, 240, 40, -150, -370).Text("", 24, Color.Hex("#868E96"), bold: true);
        body.AddChild("TXT_to").Anchor(0.5f, 1f, 240, 40, 150, -370).Text("", 26, Color.Hex("#E67700"), bold: true);
        body.AddChild("TXT_desc").Anchor(0.5f, 1f, 540, 100, 0, -420).Text("", 24, Brown);
        var bonus = body.AddChild("OBJ_bonus").Anchor(0.5f, 1f, 200, 90, 0, -530).Image(Ui("ui/panel_inset"), Color.Hex("#FFF9DB"), ImageType.Sliced);
        ItemIcon(bonus, "ITEM_bonus", -40, 0, 70);
        bonus.AddChild("TXT_bonusCount").Anchor(0.5f, 0.5f, 90, 40, 50, 0).Text("", 28, Brown, bold: true);
        var balloon = bonus.AddChild("OBJ_balloon").Anchor(0.5f, 1f, 130, 40, 0, 30).Image(Ui("ui/panel_dark"), Color.Hex("#7048E8"), ImageType.Sliced);
        balloon.AddChild("TXT_unlimitedValue").Stretch(6, 4, 6, 4).Text("", 20, Color.white, bold: true);
        var buy = PopupTemplate.Button(body, "BTN_buy", "", "ui/button_green", 0, 44, 380, 100);
        // The shared button template calls its label TXT_label; the new name lets it bind to
        // TXT_btnText, and the next lookup already relies on it.
        buy.Rect.Find("TXT_label")!.name = "TXT_btnText";
        // Raises the label's lower edge to 40, leaving the bottom of the button to the peri cost.
        buy.Rect.Find("TXT_btnText")!.GetComponent<RectTransform>()!.offsetMin = new Vector2(12, 40);
        var cost = buy.AddChild("OBJ_cost").Anchor(0.5f, 0f, 160, 36, 0, 26);
        cost.AddChild("IMG_peri").Anchor(0f, 0.5f, 30, 30, 20, 0).Image(Item("item/peri"));
        cost.AddChild("TXT_periCost").Anchor(0f, 0.5f, 100, 32, 60, 0).Text("", 24, Color.white, TextAnchor.MiddleLeft, true).Outline(Color.black.WithAlpha(0.25f), 2);
        return root;
    }
}
