using R3;
using TwinTiles.Board;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Play.Effects;

namespace TwinTiles.Play.UI;

/// <summary>
/// The in-game interface, kept small until the full HUD comes: the time gauge and seconds, the stage, tiles left,
/// the combo and the banner, the four item buttons with their counts, and a pause panel with resume and restart.
/// </summary>
public sealed class InGameUI : MonoBehaviour, IInGameObject, IInGameUI
{
    private InGameController? _controller;
    private StartGameData? _start;
    private readonly List<IDisposable> _subscriptions = new();
    private bool _itemsAvailable = true;
    private bool _alertStopped;

    public Image? IMG_timeGauge;
    public Text? TXT_time, TXT_stage, TXT_tiles, TXT_combo, TXT_banner;
    public Button? BTN_hint, BTN_shuffle, BTN_fork, BTN_bomb, BTN_pause, BTN_resume, BTN_restart;
    public Text? TXT_hint, TXT_shuffle, TXT_fork, TXT_bomb;
    public GameObject? OBJ_pausePanel;

    public bool IsAlertStopped => _alertStopped;

    public static InGameUI CreateInstance(Transform parent, Camera? camera)
    {
        var root = UiNode.Live("InGameUI", parent).Stretch();
        var ui = root.Go.AddComponent<InGameUI>();
        ui.Build(root);
        return ui;
    }

    public void SetController(InGameController controller) => _controller = controller;

    public void SetInfo(StartGameData start)
    {
        _start = start;
        if (TXT_stage != null) TXT_stage.text = (start.gameMode == GAME_MODE.BONUS ? "Bonus stage " : "Stage ") + start.stageNum;
        RefreshBottomUI();
    }

    /// <summary>Follows the controller's reactive values of this play.</summary>
    public void Subscribe()
    {
        var c = _controller!;
        _subscriptions.Add(c.RemainTimeValue.Subscribe(_ => RefreshTime()));
        _subscriptions.Add(c.RemainBlockCount.Subscribe(n => { if (TXT_tiles != null) TXT_tiles.text = "Tiles " + n; }));
        _subscriptions.Add(c.IsItemLock.Subscribe(_ => RefreshBottomUI()));
        _subscriptions.Add(c.IsToggleForkView.Subscribe(_ => RefreshBottomUI()));
        _subscriptions.Add(c.IsToggleHint.Subscribe(_ => RefreshBottomUI()));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    protected override void Update()
    {
        var c = _controller;
        if (c == null) return;
        int combo = InGameCombo.GetCurCombo();
        if (TXT_combo != null) TXT_combo.text = combo > 1 ? "Combo " + combo : "";
        if (TXT_banner != null) TXT_banner.text = c.Effect?.Banner ?? "";
    }

    private void RefreshTime()
    {
        var c = _controller;
        if (c == null) return;
        float remain = Math.Max(0, c.RemainTime);
        if (TXT_time != null) TXT_time.text = ((int)Math.Ceiling(remain)).ToString();
        if (IMG_timeGauge != null) IMG_timeGauge.fillAmount = c.TotalTime > 0 ? remain / c.TotalTime : 0;
    }

    // --- what the board and the controller call ---

    public void SetBottomButtons(bool itemAvailable)
    {
        _itemsAvailable = itemAvailable;
        RefreshBottomUI();
    }

    public void StopAlert() => _alertStopped = true;
    public void ResumeAlert() => _alertStopped = false;
    public void AddedTime() => RefreshTime();

    public void RefreshBottomUI()
    {
        var c = _controller;
        if (c == null) return;
        bool locked = c.IsItemLock.CurrentValue;
        bool run = c.State == GameProcessState.RUN;
        var engine = c.Engine;
        Set(BTN_hint, TXT_hint, "Hint", c.RemainHintCount, run && !locked && _itemsAvailable && c.HintUseCount < c.HintUseLimitCount);
        Set(BTN_shuffle, TXT_shuffle, "Shuffle", c.RemainShuffleCount, run && !locked && (engine?.CanUseShuffle ?? false));
        Set(BTN_fork, TXT_fork, c.IsToggleFork ? "Fork on" : "Fork", c.RemainForkCount, run && !locked && _itemsAvailable);
        Set(BTN_bomb, TXT_bomb, "Bomb", c.RemainBombCount, run && !locked && _itemsAvailable && c.IsCanUseBomb);
    }

    private static void Set(Button? button, Text? label, string name, int count, bool enabled)
    {
        if (label != null) label.text = name + " " + count;
        if (button != null) button.interactable = enabled && count > 0;
    }

    public void ShowPausePopup()
    {
        var c = _controller;
        if (c == null || c.State != GameProcessState.RUN || c.IsPaused) return;
        InGameCombo.ResetCombo();
        HintCrayon.ResetCrayonTimer();
        c.PauseGame(true);
        OBJ_pausePanel?.SetActive(true);
    }

    // --- buttons ---

    public void OnHint()
    {
        var c = _controller;
        if (c?.Engine == null || c.RemainHintCount < 1 || !c.Engine.CanUseHint) return;
        c.AddHintUseCount(1);
        c.HintUseCount++;
        HintCrayon.ResetTimerAndEffect();
        c.IsToggleHint.Value = true;
    }

    public void OnShuffle()
    {
        var c = _controller;
        if (c?.Engine == null || c.RemainShuffleCount < 1 || !c.Engine.CanUseShuffle) return;
        c.AddShuffleUseCount(1);
        HintCrayon.ResetTimerAndEffect();
        c.Shuffle();
    }

    public void OnFork()
    {
        var c = _controller;
        if (c == null || c.IsToggleFork || c.RemainForkCount < 1) return;
        c.SetForkValue(true);
        if (c.IsToggleFork) c.AddForkUseCount(1);
    }

    public void OnBomb()
    {
        var c = _controller;
        if (c == null || c.RemainBombCount < 1 || !c.IsCanUseBomb) return;
        c.AddBombUseCount(1);
        c.Bomb();
    }

    public void OnResume()
    {
        OBJ_pausePanel?.SetActive(false);
        _controller?.ResumeGame();
    }

    /// <summary>The restart of a normal stage (back through the shop), the quit of a bonus stage.</summary>
    public void OnRestart()
    {
        var c = _controller;
        if (c?.Engine == null) return;
        OBJ_pausePanel?.SetActive(false);
        c.State = GameProcessState.FAIL;
        bool bonus = _start?.gameMode == GAME_MODE.BONUS;
        c.ExitInGame(new ExitGameData
        {
            stageNum = c.CurrentStage,
            result = bonus ? GameResult.QUIT : GameResult.RETRY,
            gameMode = _start?.gameMode ?? GAME_MODE.NONE,
            isSpecialBlockCreated = c.Engine.GameMode?.SpecialBlockCreated ?? false,
        });
    }

    // --- layout ---

    private void Build(UiNode root)
    {
        var art = PlaceholderArt.Instance;
        var brown = PlaceholderArt.Brown;
        var top = root.AddChild("OBJ_top").Anchor(0.5f, 1f, 700, 150, 0, -90).Image(art.Get("ui/panel"), type: ImageType.Sliced);
        TXT_stage = top.AddChild("TXT_stage").Anchor(0f, 1f, 300, 50, 170, -40).Text("", 32, brown, TextAnchor.MiddleLeft, bold: true).Get<Text>();
        TXT_tiles = top.AddChild("TXT_tiles").Anchor(1f, 1f, 220, 50, -200, -40).Text("", 30, brown, TextAnchor.MiddleRight).Get<Text>();
        top.AddChild("IMG_gaugeBack").Anchor(0.5f, 0f, 520, 36, -30, 40).Image(null, Color.Hex("#6B3E26").WithAlpha(0.35f));
        IMG_timeGauge = top.AddChild("IMG_timeGauge").Anchor(0.5f, 0f, 520, 36, -30, 40).Image(null, Color.Hex("#3FAE48")).Get<Image>();
        IMG_timeGauge.type = ImageType.Filled;
        IMG_timeGauge.fillMethod = FillMethod.Horizontal;
        TXT_time = top.AddChild("TXT_time").Anchor(1f, 0f, 100, 50, -60, 40).Text("", 36, brown, bold: true).Get<Text>();
        BTN_pause = top.AddChild("BTN_pause").Anchor(0f, 1f, 80, 80, 60, -50).Image(art.Get("ui/button_blue"), type: ImageType.Sliced).Button().Get<Button>();
        BTN_pause.AddChildText("II", 34);
        BTN_pause.onClick.AddListener(ShowPausePopup);

        TXT_combo = root.AddChild("TXT_combo").Anchor(0.5f, 1f, 400, 60, 0, -200).Text("", 40, Color.Hex("#FF7A00"), bold: true).Outline(Color.white, 3).Get<Text>();
        TXT_banner = root.AddChild("TXT_banner").Anchor(0.5f, 0.5f, 640, 140).Text("", 88, Color.Hex("#FFF8E7"), bold: true).Outline(Color.Hex("#6B3E26"), 5).Get<Text>();

        var bottom = root.AddChild("OBJ_bottom").Anchor(0.5f, 0f, 700, 130, 0, 80).Image(art.Get("ui/panel"), type: ImageType.Sliced);
        (BTN_hint, TXT_hint) = ItemButton(bottom, "BTN_hint", -255, OnHint);
        (BTN_shuffle, TXT_shuffle) = ItemButton(bottom, "BTN_shuffle", -85, OnShuffle);
        (BTN_fork, TXT_fork) = ItemButton(bottom, "BTN_fork", 85, OnFork);
        (BTN_bomb, TXT_bomb) = ItemButton(bottom, "BTN_bomb", 255, OnBomb);

        var pause = root.AddChild("OBJ_pausePanel").Stretch().Image(null, Color.black.WithAlpha(0.55f), raycast: true);
        var panel = pause.AddChild("IMG_panel").Anchor(0.5f, 0.5f, 520, 420).Image(art.Get("ui/panel"), type: ImageType.Sliced);
        panel.AddChild("TXT_title").Anchor(0.5f, 1f, 400, 80, 0, -70).Text("Paused", 52, brown, bold: true);
        BTN_resume = panel.AddChild("BTN_resume").Anchor(0.5f, 0.5f, 300, 96, 0, 10).Image(art.Get("ui/button_green"), type: ImageType.Sliced).Button().Get<Button>();
        BTN_resume.AddChildText("Resume", 36);
        BTN_resume.onClick.AddListener(OnResume);
        BTN_restart = panel.AddChild("BTN_restart").Anchor(0.5f, 0.5f, 300, 96, 0, -110).Image(art.Get("ui/button_orange"), type: ImageType.Sliced).Button().Get<Button>();
        BTN_restart.AddChildText("Restart", 36);
        BTN_restart.onClick.AddListener(OnRestart);
        OBJ_pausePanel = pause.Go;
        OBJ_pausePanel.SetActive(false);
    }

    private static (Button, Text) ItemButton(UiNode bar, string name, float x, Action click)
    {
        var node = bar.AddChild(name).Anchor(0.5f, 0.5f, 160, 96, x, 0).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced).Button();
        var text = node.AddChild("TXT_label").Stretch(8, 10, 8, 8).Text("", 28, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2).Get<Text>();
        var button = node.Get<Button>();
        button.onClick.AddListener(click);
        return (button, text);
    }
}

internal static class HudButtonText
{
    public static void AddChildText(this Button button, string label, int size) =>
        UiNode.Live("TXT_label", button.transform).Stretch(8, 10, 8, 8).Text(label, size, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
}
