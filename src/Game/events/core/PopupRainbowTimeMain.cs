// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using R3;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Events.Core;

/// <summary>
/// The rainbow time's popup from its banner: the time left, the four items and the level gauge, which rises (one step
/// a level, with its sound) only through the levels reached since the popup last showed, and from 0 in a new season.
/// </summary>
[Popup("Prefabs/Popup/PopupRainbowTimeMain", nameof(Build))]
public sealed class PopupRainbowTimeMain : QelPopup
{
    public const int Slots = 4;
    /// <summary>
    /// Full width of the gauge fill: the 500-wide back less a margin of 3 on each side. Each level
    /// is worth a quarter of it, 123.5.
    /// </summary>
    private const float GaugeWidth = 494f;
    private const int IconSize = 100;

    private Button? BTN_Close, BTN_Play;
    private Text? TXT_RemainTime, TXT_Desc;
    private Image? IMG_gauge;
    private readonly Image?[] _icons = new Image?[Slots];
    private readonly Image?[] _dimmedIcons = new Image?[Slots];
    private readonly GameObject?[] _infiniteIcons = new GameObject?[Slots];
    /// <summary>
    /// Subscription of the countdown text, replaced by each SetInfo and ended in PrevClose.
    /// </summary>
    private IDisposable? updater;

    /// <summary>The gauge state last played: "idle_N", "on_N" or "gage"; empty until one played.</summary>
    public string GaugeMotion { get; private set; } = string.Empty;
    /// <summary>
    /// Gauge states in the order played, one entry for each PlayGauge call; nothing here empties
    /// it.
    /// </summary>
    public List<string> MotionLog { get; } = new();
    public int ActiveIcons => _infiniteIcons.Count(i => i != null && i.activeSelf);
    public string RemainText => TXT_RemainTime?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Play);
        for (int i = 0; i < Slots; i++)
        {
            // The paths are one-based and must match the names given in Build. A child that is not
            // found leaves null, which is why later uses check for it.
            _icons[i] = transform.Find($"Background/IMG_icon{i + 1}")?.GetComponent<Image>();
            _dimmedIcons[i] = transform.Find($"Background/IMG_dimmed{i + 1}")?.GetComponent<Image>();
            _infiniteIcons[i] = transform.Find($"Background/IMG_icon{i + 1}/OBJ_lit")?.gameObject;
        }
    }

    /// <summary>
    /// Fills the popup for a streak level, which is also the number of items to light. It can run
    /// again on the same popup, so it first drops the old countdown and dims the icons.
    /// </summary>
    public void SetInfo(int level)
    {
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        if (TXT_Desc != null) TXT_Desc.text = ProjectExtension.Locale("RBT_MAIN");
        updater?.Dispose();
        updater = null;
        if (rainbow.ObserverTimeSpan is { } span)
        {
            // The callback needs its own subscription to end it at the first value of zero or
            // less. The variable is still null while Subscribe is running, hence the null check in
            // the callback.
            IDisposable? own = null;
            own = span.Subscribe(t =>
            {
                if (t > TimeSpan.Zero) { if (TXT_RemainTime != null) TXT_RemainTime.text = TimeManager.GetRemainEventTime(t); }
                else own?.Dispose();
            });
            updater = own;
        }
        // Start with all four icons unlit; StartGaugeMotion then lights only those reached.
        for (int i = 0; i < Slots; i++)
        {
            _infiniteIcons[i]?.SetActive(false);
            if (_icons[i] != null) _icons[i]!.color = Unlit;
        }
        // The layout has exactly four places, so a missing list or one of another length closes
        // the popup instead of filling it.
        if (rainbow.ItemList is not { Count: Slots } items) Close(true, false, false);
        else
            for (int i = 0; i < Slots; i++)
            {
                var sprite = ItemArt.Instance.Large(RainbowTimeManager.ItemIcon(items[i]), IconSize);
                if (_icons[i] != null) _icons[i]!.sprite = sprite;
                if (_dimmedIcons[i] != null) _dimmedIcons[i]!.sprite = sprite;
            }
        StartGaugeMotion(level, rainbow.GetEventSeason());
    }

    /// <summary>
    /// Compares the level with the one saved at the last showing. Saved 2 and level 4 rises through
    /// 3 and 4; saved 2 and level 2 shows the resting state; saved 3 and level 1 rises again from
    /// 0.
    /// </summary>
    private void StartGaugeMotion(int level, int season)
    {
        // A new season forgets the saved level, so the first showing rises from the start.
        if (UserPreference.GetInt(UserPrefKey.RainbowSeason) != season)
        {
            UserPreference.SetInt(UserPrefKey.RainbowSeason, season);
            UserPreference.SetInt(UserPrefKey.RainbowMotionStartLevel, 0);
        }
        int start = UserPreference.GetInt(UserPrefKey.RainbowMotionStartLevel);
        if (level < start) StartCoroutine(Co_Rise(0, level));
        else if (level == start)
        {
            for (int i = 0; i < level && i < Slots; i++) Light(i);
            // Level 0 has no idle state of its own and uses "gage", which PlayGauge shows as an
            // empty bar.
            PlayGauge(level is >= 1 and <= 4 ? "idle_" + level : "gage");
        }
        else StartCoroutine(Co_Rise(start, level));
        // Saved at once, without waiting for the coroutine, so closing the popup during the rise
        // does not replay it next time.
        UserPreference.SetInt(UserPrefKey.RainbowMotionStartLevel, level);
    }

    /// <summary>
    /// Lights the items already reached, then takes one level per pass: item, gauge, sound, wait.
    /// From 2 to 4 it lights items 0 and 1 silently, then plays "on_3" and "on_4". With from equal
    /// to to, nothing is played.
    /// </summary>
    private IEnumerator Co_Rise(int from, int to)
    {
        // A start outside 0 to 3 has no next step among the four slots, so the rise begins again
        // from 0.
        if (from is < 0 or > 3) from = 0;
        else for (int i = 0; i < from; i++) Light(i);
        while (from < to)
        {
            if (from < Slots) Light(from);
            int n = from + 1;
            PlayGauge(n is >= 1 and <= 4 ? "on_" + n : "gage");
            SoundManager.Instance.Play("rainbow_" + n, "sfx_common");
            // The first step is held for 0.5 seconds, later ones for 0.75, before the next sound
            // and gauge step.
            yield return new WaitForSeconds(n == 1 ? 0.5f : 0.75f);
            from = n;
        }
        // The popup may have gone during the last wait, so it is checked before its icons are
        // touched again.
        if (to >= 1 && this.IsAlive())
            for (int i = 0; i < to && i < Slots; i++) Light(i);
    }

    private static readonly Color Unlit = Color.white.WithAlpha(0.35f);

    /// <summary>A reached level: its item in full colour with its free mark.</summary>
    private void Light(int i)
    {
        _infiniteIcons[i]?.SetActive(true);
        if (_icons[i] != null) _icons[i]!.color = Color.white;
    }

    private void PlayGauge(string state)
    {
        GaugeMotion = state;
        MotionLog.Add(state);
        if (IMG_gauge == null) return;
        // The last character of the state gives the lit quarters: "on_2" gives 2 and a width of
        // 247, while "gage" ends in a letter, gives 0 and hides the bar.
        int lit = state.Length > 3 && int.TryParse(state[^1..], out var n) ? n : 0;
        if (IMG_gauge.transform is RectTransform bar) bar.sizeDelta = new Vector2(GaugeWidth * lit / Slots, bar.sizeDelta.Y);
        IMG_gauge.gameObject.SetActive(lit > 0);
    }

    /// <summary>
    /// Ends the countdown before the popup goes, so no later tick writes to its text.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        updater?.Dispose();
        updater = null;
    }

    /// <summary>
    /// Either button closes the popup, and Play then opens the map info of the current season
    /// stage. Presses during an animation are dropped.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Close(true, false, false);
        if (button == BTN_Play)
            WorldmapController.Instance?.ShowPopupMapInfo(GameConfig.worldType, ServerModel.Instance.CurrentSeasonUserStage, null, true);
    }

    /// <summary>
    /// Builds the template whose child names Awake and the view fields look up, so a rename here
    /// must be made there too.
    /// </summary>
    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupRainbowTimeMain>("PopupRainbowTimeMain", 620, 600);
        PopupTemplate.Title(body, "Rainbow time");
        PopupTemplate.CloseButton(body, "BTN_Close");
        body.AddChild("TXT_RemainTime").Anchor(0.5f, 1f, 520, 44, 0, -92).Text(string.Empty, 28, Color.Hex("#7048E8"), bold: true);
        body.AddChild("TXT_Desc").Anchor(0.5f, 1f, 540, 90, 0, -150).Text(string.Empty, 24, brown);
        var bar = body.AddChild("IMG_gaugeBack").Anchor(0.5f, 0.5f, 500, 28, 0, 4).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        // Anchored and pivoted at its left edge with width 0, so a change of width alone makes the
        // bar grow to the right.
        bar.AddChild("IMG_gauge").Anchor(0f, 0.5f, 0, 22, 3, 0).Pivot(0f, 0.5f).Image(PlaceholderArt.Instance.Get("ui/panel"), Color.Hex("#9775FA"), ImageType.Sliced).Active(false);
        for (int i = 0; i < Slots; i++)
        {
            // Centres 126 apart, symmetric about the middle: -189, -63, 63, 189.
            float x = -189 + i * 126;
            body.AddChild($"IMG_dimmed{i + 1}").Anchor(0.5f, 0.5f, 100, 100, x, -90).Image(ItemArt.Instance.Large("item/unknown", IconSize), Color.white.WithAlpha(0.3f));
            var icon = body.AddChild($"IMG_icon{i + 1}").Anchor(0.5f, 0.5f, 100, 100, x, -90).Image(ItemArt.Instance.Large("item/unknown", IconSize));
            var lit = icon.AddChild("OBJ_lit").Anchor(0.5f, 0f, 56, 30, 0, -6).Image(PlaceholderArt.Instance.Get("ui/panel"), Color.Hex("#7048E8"), ImageType.Sliced);
            lit.AddChild("TXT_free").Stretch().Text("FREE", 16, Color.white, bold: true);
            lit.Active(false);
        }
        PopupTemplate.Button(body, "BTN_Play", "Play", "ui/button_green", 0, 50, 300, 100);
        return root;
    }
}
