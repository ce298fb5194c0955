using System.Reflection;
using R3;
using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;

namespace TwinTiles.Play.UI;

/// <summary>The template of a top bar class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class InGameTopUIAttribute : Attribute
{
    public string ResourcePath { get; }
    public InGameTopUIAttribute(string resourcePath) => ResourcePath = resourcePath;
}

/// <summary>A top bar that carries the mission cells.</summary>
public interface MissionTopUI
{
    MissionUI? MissionUI { get; }
}

/// <summary>One star on the time gauge: lit while its time is still reachable, dimmed (with a sound) once lost.</summary>
public sealed class GaugeStar : QelUI
{
    public GameObject? OBJ_Star;
    public GameObject? OBJ_StarDimmed;
    private bool _enabled;

    public bool Enabled => _enabled;

    protected override void Awake() => ViewBinder.Bind(this);

    public void SetInfo(bool on)
    {
        SetStar(on);
        if (_enabled && !on) SoundManager.Instance.Play("story_star", "sfx_common");
        _enabled = on;
    }

    /// <summary>Shows the lit or the dimmed star.</summary>
    public void SetStar(bool on)
    {
        OBJ_Star?.SetActive(on);
        OBJ_StarDimmed?.SetActive(!on);
    }
}

/// <summary>
/// The top bar of a play: pause button, time gauge with its stars (and a second gauge for seconds above the total),
/// the remaining seconds, the matchable pairs and, by bar, the tiles left or the mission cells.
/// </summary>
public abstract class InGameTopUI : QelUI, IInGameObject
{
    public const float STAR1_POS_X = 5.0f;
    /// <summary>Seconds above the total that fill the added gauge.</summary>
    public const float ADDED_GAUGE_SECONDS = 15f;

    protected InGameController? _controller;
    public Action? OnClickPauseButton;
    private float _lastPause = float.NegativeInfinity;
    private readonly List<IDisposable> _subscriptions = new();
    private int _shownSeconds = int.MinValue;

    public abstract Button? PauseButton { get; }
    public abstract Text? RemainTime { get; }
    public abstract Text? PossibleBlockCount { get; }
    public abstract RectTransform? NormalGauge { get; }
    public abstract RectTransform? AddedGauge { get; }
    public abstract GaugeStar? Star1 { get; }
    public abstract GaugeStar? Star2 { get; }
    public abstract GaugeStar? Star3 { get; }
    public abstract float NormalGaugeMaxWidth { get; }
    public abstract float NormalGaugeMinWidth { get; }
    public abstract float AddedGaugeMaxWidth { get; }
    public abstract float AddedGaugeMinWidth { get; }

    public virtual void SetController(InGameController controller)
    {
        _controller = controller;
        SetSubscribe();
    }

    /// <summary>The creation hook: binds the named parts and throttles the pause button.</summary>
    protected override void Awake()
    {
        ViewBinder.Bind(this);
        PauseButton?.onClick.AddListener(OnPausePressed);
    }

    private void OnPausePressed()
    {
        // A double tap pauses once: presses within 100 ms of the last one are dropped.
        float now = Time.realtimeSinceStartup;
        if (now - _lastPause < 0.1f) return;
        _lastPause = now;
        PauseGame();
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    protected void Keep(IDisposable subscription) => _subscriptions.Add(subscription);

    public virtual void SetMission(StartGameData start) { }

    public virtual void SetNormalTimeGauge(float value) => SetGauge(NormalGauge, value, NormalGaugeMaxWidth, NormalGaugeMinWidth, SetNormalGaugeVisible);
    public virtual void SetAddedTimeGauge(float value) => SetGauge(AddedGauge, value, AddedGaugeMaxWidth, AddedGaugeMinWidth, SetAddedTimeGaugeVisible);

    /// <summary>The width a gauge shows for a share (0..1): at least its minimum while anything is left, none at 0.</summary>
    public static float GaugeWidth(float value, float max, float min) => value > 0 ? Math.Max(max * value, min) : 0f;

    private static void SetGauge(RectTransform? gauge, float value, float max, float min, Action<bool> visible)
    {
        if (gauge == null) return;
        float width = GaugeWidth(value, max, min);
        gauge.sizeDelta = new Vector2(width, gauge.sizeDelta.Y);
        visible(width > 0);
    }

    public virtual void SetNormalGaugeVisible(bool visible) => NormalGauge?.gameObject.SetActive(visible);
    public virtual void SetAddedTimeGaugeVisible(bool visible) => AddedGauge?.gameObject.SetActive(visible);

    public virtual void SetSubscribe()
    {
        var c = _controller;
        if (c == null) return;
        Keep(c.RemainTimeValue.Subscribe(OnChangedTime));
        Keep(c.PossiblBlockCount.Subscribe(OnPossibleBlockCountValueChange));
    }

    public virtual void OnPossibleBlockCountValueChange(int count)
    {
        if (PossibleBlockCount != null) PossibleBlockCount.text = count.ToString();
    }

    /// <summary>Where the stars sit on the gauge: the first at its start, the others at their seconds' share of the full width.</summary>
    public void SetStarPos(float total, float secondStar, float thirdStar)
    {
        if (Star1 == null || Star2 == null || Star3 == null) return;
        Place(Star1, STAR1_POS_X);
        Place(Star2, total > 0 ? secondStar / total * NormalGaugeMaxWidth : 0);
        Place(Star3, total > 0 ? thirdStar / total * NormalGaugeMaxWidth : 0);
    }

    public void SetTime(float total, float secondStar, float thirdStar) => SetStarPos(total, secondStar, thirdStar);

    private static void Place(GaugeStar star, float x)
    {
        var p = star.transform.localPosition;
        star.transform.localPosition = new Vector3(x, p.Y, 0);
    }

    public void SetStar1Enable(bool on) => Star1?.SetInfo(on);
    public void SetStar2Enable(bool on) => Star2?.SetInfo(on);
    public void SetStar3Enable(bool on) => Star3?.SetInfo(on);

    public void OnChangedTime(float remaining)
    {
        var c = _controller;
        if (c == null) return;
        float total = c.TotalTime;
        SetNormalTimeGauge(total > 0 ? Math.Min(remaining / total, 1f) : 0f);
        SetAddedTimeGauge(Math.Min(Math.Max(remaining - total, 0f) / ADDED_GAUGE_SECONDS, 1f));
        SetRemainTimeText();
        SetStarEnable();
    }

    /// <summary>The remaining whole seconds (the text changes only when the number does); a clock past zero reads 0.</summary>
    public void SetRemainTimeText()
    {
        if (_controller == null) return;
        ShowSeconds(Math.Max(0, (int)MathF.Floor(_controller.RemainTime)));
    }

    public void ShowSeconds(int seconds)
    {
        if (RemainTime == null || seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        RemainTime.text = seconds.ToString();
    }

    public void SetStarEnable()
    {
        var c = _controller;
        if (c == null) return;
        SetStar1Enable(c.RemainTime > 0);
        SetStar2Enable(c.SecondStarEnable);
        SetStar3Enable(c.ThirdStarEnable);
    }

    public void PauseGame()
    {
        if (_controller == null || !_controller.TouchEnable) return;
        OnClickPauseButton?.Invoke();
    }

    /// <summary>Makes the bar of a class from its template under the HUD, moved down by the screen's notch.</summary>
    public static T? CreateInstance<T>(RectTransform parent, Camera? camera) where T : InGameTopUI
    {
        var attr = typeof(T).GetCustomAttribute<InGameTopUIAttribute>();
        if (attr == null) return null;
        HudTemplates.Register();
        var template = Resources.Load<GameObject>(attr.ResourcePath);
        if (template == null) return null;
        var bar = Instantiate(template, parent).GetComponent<T>();
        if (bar == null) return null;
        float notch = camera != null ? QELCommon.GetNotchSpaceY(camera) : 0f;
        var p = bar.transform.position;
        bar.transform.position = new Vector3(p.X, p.Y - notch, p.Z);
        return bar;
    }
}

/// <summary>What the tree and ocean bars share: the pause button, the time and pairs texts, both gauges and three stars.</summary>
public abstract class InGameStarTopUI : InGameTopUI
{
    public Button? BTN_pause;
    public Text? TXT_possibleCount;
    public Text? TXT_remainTime;
    public RectTransform? RT_root;
    public RectTransform? RT_normalGauge;
    public RectTransform? RT_addedGauge;
    public GaugeStar? _star1, _star2, _star3;

    public override Button? PauseButton => BTN_pause;
    public override Text? RemainTime => TXT_remainTime;
    public override Text? PossibleBlockCount => TXT_possibleCount;
    public override RectTransform? NormalGauge => RT_normalGauge;
    public override RectTransform? AddedGauge => RT_addedGauge;
    public override GaugeStar? Star1 => _star1;
    public override GaugeStar? Star2 => _star2;
    public override GaugeStar? Star3 => _star3;
}

/// <summary>The tree world's bar: three stars and the tiles left.</summary>
[InGameTopUI("Prefabs/InGame/InGameTreeTopUI")]
public class InGameTreeTopUI : InGameStarTopUI
{
    public Text? TXT_remainBlock;
    public const float NORMAL_GAUGE_MAX = 244, ADDED_GAUGE_MAX = 244, NORMAL_GAUGE_MIN = 10, ADDED_GAUGE_MIN = 10;

    public override float NormalGaugeMaxWidth => NORMAL_GAUGE_MAX;
    public override float NormalGaugeMinWidth => NORMAL_GAUGE_MIN;
    public override float AddedGaugeMaxWidth => ADDED_GAUGE_MAX;
    public override float AddedGaugeMinWidth => ADDED_GAUGE_MIN;

    public override void SetSubscribe()
    {
        base.SetSubscribe();
        if (_controller != null) Keep(_controller.RemainBlockCount.Subscribe(n => { if (TXT_remainBlock != null) TXT_remainBlock.text = n.ToString(); }));
    }
}

/// <summary>The ocean world's bar: three stars and the mission cells.</summary>
[InGameTopUI("Prefabs/InGame/InGameOceanTopUI")]
public class InGameOceanTopUI : InGameStarTopUI, MissionTopUI
{
    public RectTransform? RT_missionUI;
    public const float NORMAL_GAUGE_MAX = 200, ADDED_GAUGE_MAX = 200, NORMAL_GAUGE_MIN = 10, ADDED_GAUGE_MIN = 10;
    private MissionUI? _missionUI;

    public MissionUI? MissionUI => _missionUI;
    public override float NormalGaugeMaxWidth => NORMAL_GAUGE_MAX;
    public override float NormalGaugeMinWidth => NORMAL_GAUGE_MIN;
    public override float AddedGaugeMaxWidth => ADDED_GAUGE_MAX;
    public override float AddedGaugeMinWidth => ADDED_GAUGE_MIN;

    public override void SetMission(StartGameData start)
    {
        if (RT_missionUI == null) return;
        _missionUI = MissionUI.CreateInstance(RT_missionUI);
        _missionUI?.SetInfo(start.gameMode, start.GetMissionData().SubMissionData);
    }

    public override void SetSubscribe()
    {
        base.SetSubscribe();
        if (_controller != null) Keep(_controller.MissionDataBroker.Subscribe(value => _missionUI?.SetMissionValue(value)));
    }
}

/// <summary>The bars of a bonus stage: one long gauge without stars, and the tiles left.</summary>
public abstract class InGameBonusTopUI : InGameTopUI
{
    public Button? BTN_pause;
    public Text? TXT_remainBlock;
    public Text? TXT_possibleCount;
    public Text? TXT_remainTime;
    public RectTransform? RT_root;
    public RectTransform? RT_normalGauge;
    public const float NORMAL_GAUGE_MAX = 486, ADDED_GAUGE_MAX = 0, NORMAL_GAUGE_MIN = 25, ADDED_GAUGE_MIN = 0;
    private Image? _gaugeImage;

    public override Button? PauseButton => BTN_pause;
    public override Text? RemainTime => TXT_remainTime;
    public override Text? PossibleBlockCount => TXT_possibleCount;
    public override RectTransform? NormalGauge => RT_normalGauge;
    public override RectTransform? AddedGauge => null;
    public override GaugeStar? Star1 => null;
    public override GaugeStar? Star2 => null;
    public override GaugeStar? Star3 => null;
    public override float NormalGaugeMaxWidth => NORMAL_GAUGE_MAX;
    public override float NormalGaugeMinWidth => NORMAL_GAUGE_MIN;
    public override float AddedGaugeMaxWidth => ADDED_GAUGE_MAX;
    public override float AddedGaugeMinWidth => ADDED_GAUGE_MIN;

    protected override void Awake()
    {
        base.Awake();
        _gaugeImage = RT_normalGauge?.GetComponent<Image>();
    }

    public override void SetNormalGaugeVisible(bool visible)
    {
        if (_gaugeImage != null) _gaugeImage.enabled = visible;
    }

    public override void SetSubscribe()
    {
        base.SetSubscribe();
        if (_controller != null) Keep(_controller.RemainBlockCount.Subscribe(n => { if (TXT_remainBlock != null) TXT_remainBlock.text = n.ToString(); }));
    }
}

[InGameTopUI("Prefabs/InGame/InGameTreeBonusTopUI")]
public sealed class InGameTreeBonusTopUI : InGameBonusTopUI { }

[InGameTopUI("Prefabs/InGame/InGameOceanBonusTopUI")]
public sealed class InGameOceanBonusTopUI : InGameBonusTopUI { }
