// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Events.Timepoint;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Events.Beanstalk;

/// <summary>
/// The pictures' states of the beanstalk popups on an <see cref="Animator"/>: "{n}_idle" holds pose n (1..7), "{a}-{b}"
/// grows pose a into pose b; Vivoz's "idle" and "happy".
/// </summary>
public static class BeanstalkLooks
{
    /// <summary>
    /// Each pose gets one looping idle and the growths that start from it. The names built here are
    /// the contract: both popups compose the same strings when they call Play, so a change of
    /// format must be made in all of them.
    /// </summary>
    public static void AddStalkStates(Animator animator, Image image)
    {
        var art = EventArt.Instance;
        // The width is read when a state draws, not when it is registered, so the art asked for
        // fits the image's size at that time. The clamp keeps a number outside the poses on the
        // nearest one.
        Sprite Pose(int n) => art.Large("event/beanstalk_" + Math.Clamp(n, 1, EventArt.BeanstalkPoses), (int)image.rectTransform.rect.width);
        for (int a = 1; a <= EventArt.BeanstalkPoses; a++)
        {
            // A for loop shares one variable among its lambdas. Without this copy every state
            // would read a after the loop had ended and draw the last pose.
            int pose = a;
            animator.AddState(pose + "_idle", 2f, true, (t, _) =>
            {
                image.sprite = Pose(pose);
                // One whole sine per loop starts and ends at scale 1, so the 1.5 % sideways sway
                // repeats without a jump.
                image.rectTransform.localScale = new Vector3(1 + 0.015f * MathF.Sin(t * MathF.Tau), 1, 1);
            });
            // Registers "a-a" and "a-(a+1)", the last pose only with itself. The "a-a" form lets a
            // caller that clamps both ends, as the result popup does, play a growth that stays on
            // its pose.
            for (int b = a; b <= Math.Min(a + 1, EventArt.BeanstalkPoses); b++)
            {
                // Copied for the same reason as pose: the lambda outlives this pass of the loop.
                int to = b;
                animator.AddState(pose + "-" + to, 2.5f, false, (t, _) =>
                {
                    image.sprite = Pose(t < 0.35f ? pose : to);
                    // The old pose shrinks from 1 to 0.92 over the first 35 % (0.875 s of 2.5 s).
                    // The new one then starts at 1, swells and settles back to 1 at the end.
                    // Halfway through that part, at t = 0.675, the scale is 1 + 0.12 * 1 * 0.325 =
                    // 1.039.
                    float bounce = t < 0.35f ? 1 - 0.08f * (t / 0.35f) : 1 + 0.12f * MathF.Sin((t - 0.35f) / 0.65f * MathF.PI) * (1 - t);
                    image.rectTransform.localScale = new Vector3(bounce, bounce, 1);
                });
            }
        }
    }

    public static void AddVivozStates(Animator animator, Image image)
    {
        animator.AddState("idle", 1.6f, true, (t, _) =>
        {
            image.sprite = EventArt.Instance.Get("event/vivoz");
            image.rectTransform.localScale = new Vector3(1, 1 + 0.03f * MathF.Sin(t * MathF.Tau), 1);
        });
        animator.AddState("happy", 0.8f, true, (t, _) =>
        {
            image.sprite = EventArt.Instance.Get("event/vivoz_happy");
            // Over one loop this is a single hop: 1 at both ends and 1.06 in the middle, so the
            // repeat shows no seam.
            float s = 1 + 0.06f * MathF.Abs(MathF.Sin(t * MathF.PI));
            image.rectTransform.localScale = new Vector3(s, s, 1);
        });
    }

    /// <summary>
    /// The tilt swings around -20 degrees by 15 either way: -35 at a quarter of the loop, -5 at
    /// three quarters.
    /// </summary>
    public static void AddCanStates(Animator animator, Image image) =>
        animator.AddState("watering", 0.9f, true, (t, _) => image.rectTransform.localEulerAngles = new Vector3(0, 0, -20 - 15 * MathF.Sin(t * MathF.Tau)));

    /// <summary>The gauge's threshold marks: a copy of the template per row at the height of its running sum.</summary>
    public static List<UIGaugeBarRewardIcon> LayMarks(BeanstalkEventManager manager, GaugeBar? gauge, UIGaugeBarRewardIcon? template, int total)
    {
        var marks = new List<UIGaugeBarRewardIcon>();
        // Without a template there is nothing to copy, so the caller gets an empty list, not null.
        if (template == null) return marks;
        int max = manager.MaxWater;
        float h = gauge != null ? ((RectTransform)gauge.transform).rect.height : 0;
        var shape = (RectTransform)template.transform;
        // The template is switched on while it is copied so that the copies come out active; it is
        // hidden again after the loop, leaving only the copies on screen.
        template.gameObject.SetActive(true);
        // Height is proportional to the running sum: with a gauge 500 high and a maximum of 60, a
        // sum of 20 lies at 500 * 20 / 60, about 167 above the bottom. The x stays the template's
        // own.
        foreach (var (_, sum) in manager.Thresholds())
        {
            var copy = EngineObject.Instantiate(template, template.transform.parent);
            // An empty sheet (max 0) draws every mark at the bottom rather than dividing by zero.
            float y = max > 0 ? h * sum / max : 0;
            ((RectTransform)copy.transform).anchoredPosition = new Vector2(shape.anchoredPosition.X, y);
            // A goal counts as reached when the total equals it exactly, not only when it is
            // passed.
            copy.Refresh(sum, total >= sum);
            marks.Add(copy);
        }
        template.gameObject.SetActive(false);
        return marks;
    }

    /// <summary>The fill of a water amount; an empty gauge when the sheet has no water at all.</summary>
    public static float Ratio(float water, int max) => max > 0 ? water / max : 0f;
}

/// <summary>The beanstalk's popup: the gauge with its marks, the time left today and the play button.</summary>
[Popup("Prefabs/Popup/PopupBeanstalkEvent", nameof(Build), sync: false)]
public sealed class PopupBeanstalkEvent : QelPopup
{
    /// <summary>
    /// The suffix of the idle state names that AddStalkStates registers; the two must stay equal or
    /// Play asks for a state that was not added.
    /// </summary>
    public const string IDLE_ANIM_KEY = "_idle";

    private Image? IMG_GaugeTop, IMG_Complete;
    private Button? BTN_Play, BTN_Close;
    private Text? TXT_TimeLeft, TXT_TimeLeftLessHour, TXT_Desc, TXT_CurrentPoint;
    private GameObject? OBJ_TimeLeft;
    private GaugeBar? GB_Water;
    private UIGaugeBarRewardIcon? GaugeBarRewardIconPrefab;
    private Animator? BeanstalkAnim, VivozAnim;
    private BeanstalkEventManager? _manager;
    private Action? _nextPopupCallback;
    private float _deltaTime;
    /// <summary>
    /// Gates the one-second refresh in Update: off until SetInfo has filled the view, and switched
    /// off by SetLeftTime when the event is over.
    /// </summary>
    private bool _ticking;

    /// <summary>
    /// Reads whichever of the two time labels is switched on. It looks only at the label's own
    /// flag, so it still gives a text when the box around the labels is hidden on a completed day.
    /// </summary>
    public string TimeLeftText => TXT_TimeLeft != null && TXT_TimeLeft.gameObject.activeSelf ? TXT_TimeLeft.text : TXT_TimeLeftLessHour?.text ?? string.Empty;
    /// <summary>
    /// True while the label for less than an hour is the one switched on, whatever the name
    /// suggests.
    /// </summary>
    public bool ShowsHours => TXT_TimeLeftLessHour != null && TXT_TimeLeftLessHour.gameObject.activeSelf;
    public string StalkState => BeanstalkAnim?.GetCurrentAnimatorStateInfo().name ?? string.Empty;
    public IReadOnlyList<UIGaugeBarRewardIcon> Marks { get; private set; } = Array.Empty<UIGaugeBarRewardIcon>();

    /// <summary>
    /// The ??= lines only fill fields that are still null after the base has run. The states are
    /// added here so that they exist before SetInfo plays one of them.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        // The marks' template has a text of the same name: the time left is the one under OBJ_TimeLeft.
        TXT_TimeLeft = transform.Find("Background/OBJ_TimeLeft/TXT_TimeLeft")?.GetComponent<Text>();
        // The search includes inactive objects, since LayMarks leaves the template switched off.
        GaugeBarRewardIconPrefab ??= GetComponentInChildren<UIGaugeBarRewardIcon>(true);
        BeanstalkAnim ??= transform.Find("Background/BeanstalkAnim")?.GetComponent<Animator>();
        VivozAnim ??= transform.Find("Background/VivozAnim")?.GetComponent<Animator>();
        if (BeanstalkAnim != null) BeanstalkLooks.AddStalkStates(BeanstalkAnim, BeanstalkAnim.GetComponent<Image>()!);
        if (VivozAnim != null) BeanstalkLooks.AddVivozStates(VivozAnim, VivozAnim.GetComponent<Image>()!);
        Listen(BTN_Play);
        Listen(BTN_Close);
    }

    public void SetInfo(Action? nextPopupCallback)
    {
        _manager = GameEventManager.Get<BeanstalkEventManager>();
        _nextPopupCallback = nextPopupCallback;
        var m = _manager;
        // Reward id 0 means pose 1, so the pose is always the level plus one: id 3 plays "4_idle".
        // This needs MaxLevel + 1 to stay within the registered poses.
        int level = Math.Clamp(m.CurrentRewardID, 0, m.MaxLevel);
        bool complete = m.IsTodayComplete();
        BeanstalkAnim?.Play((level + 1) + IDLE_ANIM_KEY);
        VivozAnim?.Play(complete ? "happy" : "idle");
        if (TXT_Desc != null)
            TXT_Desc.text = complete ? ProjectExtension.Locale("POPUP_BEANSTALK_EVENT_DESC_2") : ProjectExtension.Locale("POPUP_BEANSTALK_EVENT_DESC_1", m.MinCombo);
        BTN_Play.SetActive(!complete);
        OBJ_TimeLeft?.SetActive(!complete);
        IMG_Complete.SetActive(complete);

        int max = m.MaxWater, total = m.TotalWater;
        Marks = BeanstalkLooks.LayMarks(m, GB_Water, GaugeBarRewardIconPrefab, total);
        float ratio = BeanstalkLooks.Ratio(total, max);
        GB_Water?.SetGauge(ratio, false, null, null, null);
        if (TXT_CurrentPoint != null) TXT_CurrentPoint.text = total.ToString(CultureInfo.InvariantCulture);
        // Shown only at a full gauge. Ratio gives 0 for a sheet without water, so an empty sheet
        // doesn't count as full.
        IMG_GaugeTop.SetActive(ratio >= 1);
        // Writes the first time text at once; otherwise the label would stay empty until Update's
        // first refresh a second later.
        SetLeftTime();
        _deltaTime = 0;
        _ticking = true;
    }

    /// <summary>The time left to midnight or the end; past the event's end the popup closes with the end notice.</summary>
    public void SetLeftTime()
    {
        if (_manager == null) return;
        if (!_manager.CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD))
        {
            // The refresh is stopped first so that a later frame doesn't raise the notice again.
            // The next popup's callback goes to the alert instead of being called here, so the
            // queue waits for the player to dismiss it.
            _ticking = false;
            Close(true, false, false);
            _manager.SetEndMark();
            SimplePopup.Alert(ProjectExtension.Locale("BEANSTALK_EVENT_END"), null, _nextPopupCallback);
            return;
        }
        var rest = _manager.GetEndTime() - TimeManager.localServerTime;
        // The end time can already lie behind the server's clock while the event still counts as
        // running; the label then shows zero, not a negative time.
        if (rest < TimeSpan.Zero) rest = TimeSpan.Zero;
        // Exactly one hour still uses the normal label; 59:59 is the first to use the other. The
        // two lie in the same place, so just one is active.
        bool lessHour = rest < TimeSpan.FromHours(1);
        TXT_TimeLeftLessHour.SetActive(lessHour);
        TXT_TimeLeft.SetActive(!lessHour);
        if (lessHour && TXT_TimeLeftLessHour != null) TXT_TimeLeftLessHour.text = TimeManager.GetRemainTimeString((float)rest.TotalSeconds, true);
        else if (TXT_TimeLeft != null) TXT_TimeLeft.text = TimeManager.GetRemainEventTime(rest);
    }

    protected override void Update()
    {
        base.Update();
        if (!_ticking || isClosed) return;
        _deltaTime += Time.deltaTime;
        if (_deltaTime <= 1f) return;
        // The surplus over a second is dropped, which does no harm: SetLeftTime recomputes the
        // rest from the server's clock, so the label can't drift.
        _deltaTime = 0;
        SetLeftTime();
    }

    /// <summary>
    /// Both buttons close the popup, but only the close button continues the queue itself. Play
    /// hands the callback to OpenCurrentStage, so calling it here as well would run it twice.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Close)
        {
            Close(true, false, false);
            _nextPopupCallback?.Invoke();
        }
        else if (button == BTN_Play)
        {
            Close(true, false, false);
            BeanstalkEventManager.OpenCurrentStage(_nextPopupCallback);
        }
    }

    public override bool OnCloseBackButton()
    {
        // When the base refuses the back button the popup stays, so the queue must not move on.
        // Otherwise back ends like the close button.
        if (!base.OnCloseBackButton()) return false;
        _nextPopupCallback?.Invoke();
        return true;
    }

    /// <summary>
    /// The child names are what the view fields and the paths in Awake look for; renaming one here
    /// without the other leaves the field null.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBeanstalkEvent>("PopupBeanstalkEvent", 620, 1000);
        PopupTemplate.Title(body, "Beanstalk");
        PopupTemplate.CloseButton(body, "BTN_Close");
        BeanstalkTemplate.Scene(body, withVivoz: true);
        var brown = PlaceholderArt.Brown;
        body.AddChild("TXT_Desc").Anchor(0.5f, 0f, 540, 80, 0, 220).Text(string.Empty, 26, brown, bold: true);
        var time = body.AddChild("OBJ_TimeLeft").Anchor(0.5f, 0f, 420, 60, 0, 150).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        time.AddChild("TXT_TimeLeft").Stretch(10, 4, 10, 4).Text(string.Empty, 30, Color.Hex("#E8590C"), bold: true);
        time.AddChild("TXT_TimeLeftLessHour").Stretch(10, 4, 10, 4).Text(string.Empty, 30, Color.Hex("#E03131"), bold: true).Active(false);
        // The ribbon and the play button share the foot of the popup; SetInfo shows one or the
        // other by whether today is complete.
        body.AddChild("IMG_Complete").Anchor(0.5f, 0f, 300, 90, 0, 60).Image(PlaceholderArt.Instance.Get("ui/ribbon"), Color.Hex("#51CF66"), ImageType.Sliced)
            .Active(false).AddChild("TXT_label").Stretch(20, 14, 20, 10).Text("Complete!", 34, Color.white, bold: true);
        PopupTemplate.Button(body, "BTN_Play", "Play", "ui/button_green", 0, 36, 280);
        return root;
    }
}

/// <summary>After a play: the can waters the gauge from the water before to the water now, the stalk grows, then the rewards.</summary>
[Popup("Prefabs/Popup/PopupBeanstalkResult", nameof(Build), sync: false)]
public sealed class PopupBeanstalkResult : QelPopup
{
    /// <summary>
    /// The routine runs about 1 + 1.9 + 2.5 = 5.4 s before the rewards, and 2 s more at the last
    /// level. GrowSeconds equals the length of the growth states in AddStalkStates; change them
    /// together or the growth is cut short or followed by a pause.
    /// </summary>
    public const float BlendSeconds = 1.0f, AfterBlendSeconds = 1.9f, GrowSeconds = 2.5f, CompleteSeconds = 2f, GaugeTopDelay = 1f;

    private Image? IMG_GaugeTop;
    private Text? TXT_CurrentPoint;
    private GameObject? OBJ_WateringCan, OBJ_EffectComplete;
    private GaugeBar? GB_Water;
    private Animator? TreeAnim, WaterCanAnim;
    private UIGaugeBarRewardIcon? RewardIconPrefab;
    private BeanstalkEventManager? _manager;
    private readonly List<UIGaugeBarRewardIcon> _rewardIconList = new();
    /// <summary>
    /// Below 0 no moment is set; otherwise it is the time at which the gauge's top appears;
    /// float.MaxValue means it has been shown, which keeps both SetGauge and Update from starting
    /// it again.
    /// </summary>
    private float _gaugeTopAt = -1;

    /// <summary>What the routine has done so far, in order ("pose 1_idle", "sound plant_watering", …).</summary>
    public List<string> Steps { get; } = new();
    /// <summary>
    /// The water amount last drawn, in drops and not as a ratio; it takes fractions while the gauge
    /// blends.
    /// </summary>
    public float GaugeValue { get; private set; }
    public bool GaugeTopShown => IMG_GaugeTop != null && IMG_GaugeTop.gameObject.activeSelf;
    public string TreeState => TreeAnim?.GetCurrentAnimatorStateInfo().name ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        RewardIconPrefab ??= GetComponentInChildren<UIGaugeBarRewardIcon>(true);
        TreeAnim ??= transform.Find("Background/BeanstalkAnim")?.GetComponent<Animator>();
        WaterCanAnim ??= transform.Find("Background/OBJ_WateringCan")?.GetComponent<Animator>();
        if (TreeAnim != null) BeanstalkLooks.AddStalkStates(TreeAnim, TreeAnim.GetComponent<Image>()!);
        if (WaterCanAnim != null) BeanstalkLooks.AddCanStates(WaterCanAnim, WaterCanAnim.GetComponent<Image>()!);
    }

    /// <summary>
    /// Back is refused so that the player can't leave the routine before its rewards have been
    /// shown.
    /// </summary>
    public override bool OnCloseBackButton() => false;

    public void SetInfo()
    {
        _manager = GameEventManager.Get<BeanstalkEventManager>();
        var m = _manager;
        _rewardIconList.Clear();
        _rewardIconList.AddRange(BeanstalkLooks.LayMarks(m, GB_Water, RewardIconPrefab, m.TotalWater));
        // Draws the new total until the routine starts a frame later. If that total fills the
        // gauge, this call already sets the top's moment, and the blend's calls leave it alone.
        // With delay and blend both at 1 s, the top appears about when the blend ends.
        SetGauge(m.TotalWater);
        IMG_GaugeTop.SetActive(false);
        OBJ_WateringCan?.SetActive(false);
        OBJ_EffectComplete?.SetActive(false);
        StartCoroutine(Co_Play());
    }

    private void SetGauge(float water)
    {
        if (_manager == null) return;
        GaugeValue = water;
        float ratio = BeanstalkLooks.Ratio(water, _manager.MaxWater);
        GB_Water?.SetGauge(ratio, false, null, null, null);
        // The cast drops the fraction, so during the blend 39.9 reads "39" and a number shows only
        // once it is fully reached.
        if (TXT_CurrentPoint != null) TXT_CurrentPoint.text = ((int)water).ToString(CultureInfo.InvariantCulture);
        if (ratio >= 1 && _gaugeTopAt < 0) _gaugeTopAt = Time.time + GaugeTopDelay;
    }

    private void Sound(string clip)
    {
        // Noted before the call, so the step is recorded even when there is no sound manager.
        Steps.Add("sound " + clip);
        SoundManager.Instance?.Play(clip, "sfx_common", 0);
    }

    private void Pose(string state)
    {
        Steps.Add("pose " + state);
        TreeAnim?.Play(state);
    }

    private IEnumerator Co_Play()
    {
        var m = _manager!;
        yield return null;
        Pose(Math.Clamp(m.GetRewardIdByWaterCount(m.WaterBeforeReward), 1, 6) + "_idle");
        OBJ_WateringCan?.SetActive(true);
        WaterCanAnim?.Play("watering");
        Sound("plant_watering");
        float from = m.WaterBeforeReward, to = m.TotalWater;
        for (float t = 0; t < BlendSeconds; t += Time.deltaTime)
        {
            // A straight line from old to new: from 20 to 60 at half the time gives 40.
            SetGauge(from + (to - from) * (t / BlendSeconds));
            yield return null;
        }
        // The loop ends before t / BlendSeconds reaches 1, so the exact total is set here; without
        // it the counter could stop one short.
        SetGauge(to);
        yield return new WaitForSeconds(AfterBlendSeconds);
        OBJ_WateringCan?.SetActive(false);

        int r = m.CurrentRewardID;
        // Both ends are clamped to 1..6: id 3 plays "3-4", id 6 plays "6-6" and id 0 plays "1-1",
        // so the name always matches a registered state.
        Pose(Math.Clamp(r, 1, 6) + "-" + Math.Clamp(r + 1, 1, 6));
        Sound("plant_growing2");
        yield return new WaitForSeconds(GrowSeconds);
        // Only the last reward's level has the burst, its sound and the extra wait.
        if (r == m.LastRewardID)
        {
            Sound("plant_complete");
            OBJ_EffectComplete?.SetActive(true);
            Steps.Add("complete");
            yield return new WaitForSeconds(CompleteSeconds);
        }

        // The rows are collected before the first popup opens; an id without a row in the sheet is
        // skipped.
        var items = new List<ItemIdsData>();
        foreach (var id in m.RewardedIds)
            if (Statics.Instance.beanstalk_event_config.TryGetValue(id, out var row) && row != null) items.Add(new ItemIdsData(row.item_ids));
        foreach (var item in items)
        {
            Steps.Add("reward " + item.GetItemIds());
            // A fresh signal for each item holds the routine until that reward popup calls back,
            // so the rewards come one after another and not stacked.
            var waiting = new WaitForSignal();
            PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(item, string.Empty), _ => waiting.Signal());
            yield return waiting.Wait();
        }
        if (items.Count > 0) Close(true, false, false);
    }

    protected override void Update()
    {
        base.Update();
        if (_gaugeTopAt >= 0 && Time.time >= _gaugeTopAt)
        {
            IMG_GaugeTop.SetActive(true);
            // Parks the moment out of reach so the top is switched on once.
            _gaugeTopAt = float.MaxValue;
        }
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBeanstalkResult>("PopupBeanstalkResult", 620, 790);
        PopupTemplate.Title(body, "Beanstalk");
        BeanstalkTemplate.Scene(body, withVivoz: false);
        var can = body.AddChild("OBJ_WateringCan").Anchor(0.5f, 1f, 130, 108, -40, -200).Image(EventArt.Instance.Get("event/watering_can")).Add<Animator>();
        // Hidden until the routine needs it; transform.Find in Awake also finds inactive children.
        can.Go.SetActive(false);
        body.AddChild("OBJ_EffectComplete").Anchor(0.5f, 1f, 360, 360, -90, -300).Image(EventArt.Instance.Large("event/burst", 360)).Active(false);
        return root;
    }
}

/// <summary>The two popups' shared scene: the pot with the stalk, Vivoz, and the gauge with its mark template.</summary>
internal static class BeanstalkTemplate
{
    // Tall enough that the close goals at its foot (the sheet's first sums lie 20 drops apart) keep their marks apart.
    public const float GaugeHeight = 500;

    /// <summary>
    /// Both popups build on this, so its child names have to suit the fields and paths of each.
    /// Vivoz is optional because only the event popup looks for it.
    /// </summary>
    public static void Scene(UiNode body, bool withVivoz)
    {
        var art = PlaceholderArt.Instance;
        var brown = PlaceholderArt.Brown;
        body.AddChild("IMG_sky").Anchor(0.5f, 1f, 560, 600, 0, -96).Image(art.Get("ui/panel_inset"), Color.Hex("#E7F5FF"), ImageType.Sliced);
        body.AddChild("BeanstalkAnim").Anchor(0.5f, 1f, 240, 480, -90, -160).Image(EventArt.Instance.Large("event/beanstalk_1", 240)).Add<Animator>();
        if (withVivoz) body.AddChild("VivozAnim").Anchor(0.5f, 1f, 120, 120, -210, -560).Image(EventArt.Instance.Get("event/vivoz")).Add<Animator>();

        // LayMarks reads this object's height to place the marks, so they follow GaugeHeight
        // without further change.
        var gauge = body.AddChild("GB_Water").Anchor(0.5f, 1f, 56, GaugeHeight, 130, -120).Pivot(0.5f, 1f)
            .Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced);
        // The fill is 12 shorter than the frame and raised by 6, which matches the 6 margin given
        // to Setup.
        var fill = gauge.AddChild("IMG_fill").Anchor(0.5f, 0f, 44, GaugeHeight - 12, 0, 6).Pivot(0.5f, 0f)
            .Image(art.Get("ui/button_blue"), type: ImageType.Sliced);
        var bar = gauge.Go.AddComponent<GaugeBar>();
        bar.Setup(gauge.Get<Image>(), fill.Get<Image>(), EScrollDirection.Vertical, margin: new Vector2(6, 6), minSize: 0);
        gauge.AddChild("IMG_GaugeTop").Anchor(0.5f, 1f, 40, 40, 0, 24).Image(EventArt.Instance.Get("event/mark_on")).Active(false);
        // Marks hang from the gauge's bottom; each copy is lifted to its threshold.
        var mark = gauge.AddChild("GaugeBarRewardIconPrefab").Anchor(0.5f, 0f, 28, 28, -54, 0).Pivot(0.5f, 0.5f);
        mark.AddChild("IMG_Reward").Stretch().Image(EventArt.Instance.Get("event/mark"));
        mark.AddChild("IMG_Complete").Stretch().Image(EventArt.Instance.Get("event/mark_on"));
        mark.AddChild("TXT_TimeLeft").Anchor(0f, 0.5f, 64, 28, -70, 0).Text(string.Empty, 19, brown, TextAnchor.MiddleRight, bold: true);
        mark.Go.AddComponent<UIGaugeBarRewardIcon>();
        // The gauge hangs from -120 and is 500 high, so its foot is at -620 and the counter sits
        // just below at -622. A new GaugeHeight needs this offset moved too.
        var point = body.AddChild("RT_CurrentPoint").Anchor(0.5f, 1f, 150, 60, 130, -622).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        point.AddChild("IMG_drop").Anchor(0f, 0.5f, 40, 40, 8, 0).Image(ItemArt.Instance.Get("item/drop"));
        point.AddChild("TXT_CurrentPoint").Stretch(48, 4, 8, 4).Text("0", 32, Color.Hex("#1971C2"), bold: true);
    }
}
