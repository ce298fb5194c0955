using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;

namespace TwinTiles.Play.UI;

/// <summary>
/// The item bar: hint, fork, shuffle and bomb with their counts, buy marks and locks, and the developer panel.
/// Presses go to the HUD's item handlers; the bar itself keeps no state.
/// </summary>
public sealed class InGameBottomUI : QelUI, IInGameObject
{
    /// <summary>Width-to-height ratio of the screens the layout is made for; narrower screens lift the bar.</summary>
    public const float DESIGN_ASPECT = 0.5625f;
    public const float LIFT_PER_ASPECT = 300f;

    public Image? IMG_bombLock, IMG_bombPlus, IMG_hintLock, IMG_hintPlus, IMG_shufflePlus, IMG_forkPlus;
    public Button? BTN_bomb, BTN_hint, BTN_shuffle, BTN_fork;
    public Button? BTN_testClear, BTN_testFail, BTN_testNoMove, BTN_testTime;
    public Text? TXT_bombCount, TXT_hintCount, TXT_shuffleCount, TXT_forkCount;
    public Text? TXT_reinforcementScore, TXT_reinforcementLevel;
    public RectTransform? RT_root;
    public GameObject? OBJ_bomb, OBJ_BombCountBg, OBJ_hint, OBJ_HintCountBg, OBJ_shuffle, OBJ_ShuffleCountBg, OBJ_fork, OBJ_ForkCountBg, OBJ_test;
    public Action? OnUseBomb, OnUseHint, OnUseShuffle, OnUseFork;
    private InGameController? _controller;
    private float _lastPress = float.NegativeInfinity;

    public InGameController? Controller => _controller;

    protected override void Awake() => ViewBinder.Bind(this);

    public void SetController(InGameController controller) => _controller = controller;

    /// <summary>
    /// Canvas units the bar stands higher while the developer panel lies under it: the panel (40 high, 4 under the
    /// bar, whose foot stands 16 up) then clears the build label at the screen's foot by 6.
    /// </summary>
    public const float TEST_PANEL_ROOM = TwinTiles.Startup.VersionLog.LabelTop + 6f + 40f + 4f - 16f;

    public void SetInfo(Camera? camera)
    {
        SetTestOBJ();
        Refresh();
        FitToBoard();
        SetUIPosition(camera);
    }

    /// <summary>Shrinks the bar (with the developer panel under it) from the screen's bottom so that it ends below the board, the lift included.</summary>
    public void FitToBoard()
    {
        if (RT_root == null || Screen.height <= 0) return;
        HudFit.FitBottom((RectTransform)transform, RT_root, HudFit.BoardInWorld(_controller?.Engine), LiftFor((float)Screen.width / Screen.height));
    }

    /// <summary>Each button calls its action; a press within 100 ms of the last accepted one is dropped.</summary>
    public void SetSubscribe()
    {
        Wire(BTN_bomb, () => OnUseBomb?.Invoke());
        Wire(BTN_hint, () => OnUseHint?.Invoke());
        Wire(BTN_shuffle, () => OnUseShuffle?.Invoke());
        Wire(BTN_fork, () => OnUseFork?.Invoke());
    }

    private void Wire(Button? button, Action action) => button?.onClick.AddListener(() =>
    {
        if (!Throttle()) return;
        OnButtonEvent(button);
        action();
    });

    private bool Throttle()
    {
        float now = Time.realtimeSinceStartup;
        if (now - _lastPress < 0.1f) return false;
        _lastPress = now;
        return true;
    }

    /// <summary>Counts, buy marks and locks of the four items as the controller has them now.</summary>
    public void Refresh()
    {
        var c = _controller;
        if (c == null) return;
        int hint = c.RemainHintCount, fork = c.RemainForkCount, shuffle = c.RemainShuffleCount, bomb = c.RemainBombCount;
        SetText(TXT_hintCount, hint);
        SetText(TXT_forkCount, fork);
        SetText(TXT_shuffleCount, shuffle);
        SetText(TXT_bombCount, bomb);
        OBJ_HintCountBg?.SetActive(true);
        OBJ_ForkCountBg?.SetActive(fork > 0);
        OBJ_ShuffleCountBg?.SetActive(shuffle > 0);
        OBJ_BombCountBg?.SetActive(bomb > 0);
        IMG_forkPlus?.gameObject.SetActive(fork < 1);
        IMG_shufflePlus?.gameObject.SetActive(shuffle < 1);
        IMG_bombPlus?.gameObject.SetActive(bomb < 1);
        IMG_hintPlus?.gameObject.SetActive(false);

        bool hintLocked = hint < 1 || c.HintUseCount >= c.HintUseLimitCount;
        IMG_hintLock?.gameObject.SetActive(hintLocked);
        BTN_hint?.gameObject.SetActive(!hintLocked);
        if (BTN_hint != null) BTN_hint.interactable = hint > 0;

        bool bombUsable = c.IsCanUseBomb;
        IMG_bombLock?.gameObject.SetActive(!bombUsable);
        BTN_bomb?.gameObject.SetActive(bombUsable);

        if (TXT_reinforcementScore != null && TXT_reinforcementLevel != null)
        {
            if (c.CurrentStage < PlayModel.Current.SeasonUserStage(Startup.GameConfig.worldType, false))
            {
                TXT_reinforcementScore.text = "지원군";
                TXT_reinforcementLevel.text = "최상단 아님";
            }
            else
            {
                TXT_reinforcementScore.text = "point: " + ReinforcementManager.DEV_point;
                TXT_reinforcementLevel.text = "level: " + ReinforcementManager.DEV_level;
            }
        }
    }

    private static void SetText(Text? text, int count)
    {
        if (text != null) text.text = count.ToString();
    }

    public void SetVivozAlertText()
    {
        if (TXT_reinforcementScore != null) TXT_reinforcementScore.text = "핑키모드";
        if (TXT_reinforcementLevel != null) TXT_reinforcementLevel.text = "20%확률에 실패";
    }

    /// <summary>The developer panel: in developer builds, or where the systems table turns it on outside service builds.</summary>
    public void SetTestOBJ()
    {
        bool on = (Statics.Instance.systems.Get("ingame_test_button_on", 0) == 1 && !QelBuildSettings.IsService) || QelBuildSettings.IsDev;
        OBJ_test?.SetActive(on);
        // The panel lies under the bar, at the screen's bottom edge: the bar stands that much higher, over nothing it hides.
        var holder = (RectTransform)transform;
        holder.offsetMin = new Vector2(holder.offsetMin.X, on && OBJ_test != null ? TEST_PANEL_ROOM : 0f);
        if (!on) return;
        WireTest(BTN_testClear, () => _controller?.ForceClearInGame());
        WireTest(BTN_testFail, () => _controller?.ForceFailInGame());
        WireTest(BTN_testNoMove, () => _controller?.ForceNoMoreMoveInGame());
        WireTest(BTN_testTime, () => { if (_controller != null) _controller.RemainTime -= 10; });
    }

    private void WireTest(Button? button, Action action)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => { if (Throttle()) action(); });
    }

    /// <summary>Enables or disables the four item buttons; they stay visible.</summary>
    public void SetButtonEnable(bool on)
    {
        foreach (var b in new[] { BTN_bomb, BTN_hint, BTN_shuffle, BTN_fork })
            if (b != null) b.enabled = on;
    }

    /// <summary>How far the bar rises on a screen narrower than the layout's: (0.5625 - aspect) x 300 world units.</summary>
    public static float LiftFor(float aspect) => aspect < DESIGN_ASPECT ? (DESIGN_ASPECT - aspect) * LIFT_PER_ASPECT : 0f;

    public void SetUIPosition(Camera? camera)
    {
        if (RT_root == null || Screen.height <= 0) return;
        float lift = LiftFor((float)Screen.width / Screen.height);
        if (lift <= 0) return;
        var p = RT_root.position;
        RT_root.position = new Vector3(p.X, p.Y + lift, p.Z);
    }
}

/// <summary>The bottom of a bonus stage: a dancing figure in place of the items.</summary>
public sealed class InGameBonusBottomUI : QelUI, IInGameObject
{
    public const string RES_PATH = "Prefabs/InGame/InGameBonusBottomUI";
    public RectTransform? RT_root;
    public SkeletalAnimation? DB_bonus;
    private InGameController? _controller;

    public InGameController? Controller => _controller;

    protected override void Awake() => ViewBinder.Bind(this);

    public static InGameBonusBottomUI? CreateInstance(RectTransform parent)
    {
        HudTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH);
        return template == null ? null : Instantiate(template, parent).GetComponent<InGameBonusBottomUI>();
    }

    public void SetController(InGameController controller) => _controller = controller;
}
