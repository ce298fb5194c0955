#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI.Banners;

/// <summary>What the board hands a banner: its priority, representative id, touch action and tab.</summary>
public sealed class BannerData
{
    public int order;
    public int eventId;
    public Action? touchCallback;
    public SlideBannerUI.BannerType bannerType;
}

/// <summary>What the board hands an icon: its id as added, idle seconds, rotation order, caption key and the hand-over.</summary>
public sealed class SlideIconData
{
    public int eventID;
    public int duration;
    public int order;
    public string? text;
    public Action? onNext;
}

/// <summary>
/// A banner of the slide board: it keeps its data, redraws its time about once a second while active, and hands a
/// touch of its button to the callback of the manager that added it (an event banner slides the board in first).
/// </summary>
public abstract class SlideBannerBase : QelUI
{
    protected BannerData? _bannerData;
    private float _updateDeltaTime;
    public const float _updateInterval = 1.0f;

    public abstract Button? BannerButton { get; }
    public int Order => _bannerData?.order ?? 0;
    public BannerData? Data => _bannerData;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        foreach (var button in GetComponentsInChildren<Button>(true))
        {
            var b = button;
            b.onClick.AddListener(() => OnButtonEvent(b));
        }
    }

    public virtual void SetInfo(BannerData data) => _bannerData = data;

    public virtual void Refresh() { }

    public virtual void UpdateTime() { }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null || button != BannerButton) return;
        if (_bannerData?.bannerType == SlideBannerUI.BannerType.Event) MainUIController.Instance?.HideSlideBanner(false);
        _bannerData?.touchCallback?.Invoke();
    }

    protected override void Update()
    {
        _updateDeltaTime += Time.deltaTime;
        if (_updateDeltaTime <= _updateInterval) return;
        _updateDeltaTime = 0;
        UpdateTime();
    }

    /// <summary>Sets the banner's height and its button's, as the layouts of some banners change with their state.</summary>
    protected void SetHeight(float height)
    {
        if (transform is RectTransform rt) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        // A button stretched over the banner follows it already.
        if (BannerButton != null && BannerButton.transform is RectTransform b && b.anchorMin.Y == b.anchorMax.Y) b.sizeDelta = new Vector2(b.sizeDelta.X, height);
    }

    protected static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t)
        {
            if (c.gameObject.name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }

    protected static void Show(GameObject? go, bool on) => go?.SetActive(on);

    protected static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}

/// <summary>
/// An icon of the board's opener: hidden until the board starts its cycle (approach 0.5 s, idle for its duration,
/// disappear 0.167 s), after which it hides and hands over to the next icon. Hidden from outside, it hands over nothing.
/// </summary>
public abstract class SlideIconBase : QelUI
{
    public const float _approachDuration = 0.5f;
    public const float _disAppearDuration = 0.167f;
    public const float CrossFadeSeconds = 0.2f;

    public Animator? IconAnimator;
    private Coroutine? _idleDelay, _onFinish;

    public SlideIconData? IconData { get; private set; }
    public abstract Text? IconText { get; }
    public string? CurrentState { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        IconAnimator ??= GetComponent<Animator>();
    }

    public virtual void SetInfo(SlideIconData data)
    {
        IconData = data;
        if (IconText != null) IconText.text = ProjectExtension.Locale(data.text);
        gameObject.SetActive(false);
    }

    public abstract string GetApproachStateName();
    public abstract string GetIdleStateName();
    public abstract string GetDisappearStateName();

    private void CrossFade(string state)
    {
        CurrentState = state;
        if (IconAnimator != null && IconAnimator.HasState(state)) IconAnimator.CrossFade(state, CrossFadeSeconds);
    }

    public void PlayApproachAnim()
    {
        // A cycle handed over early may come back to this same icon: the old cycle ends here.
        StopCycle();
        gameObject.SetActive(true);
        if (IconAnimator != null) CrossFade(GetApproachStateName());
        else CurrentState = GetApproachStateName();
        _idleDelay = StartCoroutine(IdleDelay());
    }

    private IEnumerator IdleDelay()
    {
        yield return new WaitForSeconds(_approachDuration);
        CrossFade(GetIdleStateName());
        yield return new WaitForSeconds(IconData?.duration ?? 0);
        _idleDelay = null;
        PlayDisappearAnim();
    }

    private void PlayDisappearAnim()
    {
        CrossFade(GetDisappearStateName());
        _onFinish = StartCoroutine(OnFinish());
    }

    private IEnumerator OnFinish()
    {
        yield return new WaitForSeconds(_disAppearDuration);
        _onFinish = null;
        // Hiding stops the routines, which must not stop this step's hand-over.
        var next = HandsOverAtEnd() ? IconData?.onNext : null;
        gameObject.SetActive(false);
        next?.Invoke();
    }

    /// <summary>Whether the end of this cycle hands over to the next icon.</summary>
    protected virtual bool HandsOverAtEnd() => true;

    private void StopCycle()
    {
        if (_idleDelay != null) StopCoroutine(_idleDelay);
        if (_onFinish != null) StopCoroutine(_onFinish);
        _idleDelay = _onFinish = null;
    }

    public void Clear()
    {
        StopCycle();
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    // Hidden from outside its own cycle (the lobby interface hidden during a play), it hands over nothing.
    protected override void OnDisable()
    {
        base.OnDisable();
        StopCycle();
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }
}

/// <summary>An icon whose three states are fixed names.</summary>
public abstract class SlideIconNamed : SlideIconBase
{
    private Text? TXT_IconText;
    public override Text? IconText => TXT_IconText;
    protected abstract (string on, string idle, string off) States { get; }
    public override string GetApproachStateName() => States.on;
    public override string GetIdleStateName() => States.idle;
    public override string GetDisappearStateName() => States.off;
}

public sealed class SlideIconVivozWaffle : SlideIconNamed { protected override (string, string, string) States => ("banner_waffleEvent_on", "banner_waffleEvent_idle", "banner_waffleEvent_off"); }
public sealed class SlideIconCookieHouse : SlideIconNamed { protected override (string, string, string) States => ("banner_cookieHouse_on", "banner_cookieHouse_idle", "banner_cookieHouse_off"); }
public sealed class SlideIconCookingBattle : SlideIconNamed { protected override (string, string, string) States => ("banner_CookingBattle_on", "banner_CookingBattle_idle", "banner_CookingBattle_off"); }
/// <summary>The failure-point offer's icon plays the cooking battle's states.</summary>
public sealed class SlideIconFailureOffer : SlideIconNamed { protected override (string, string, string) States => ("banner_CookingBattle_on", "banner_CookingBattle_idle", "banner_CookingBattle_off"); }
public sealed class SlideIconPreventPUOffer : SlideIconNamed { protected override (string, string, string) States => ("banner_bonusPakage_on", "banner_bonusPakage_idle", "banner_bonusPakage_off"); }
public sealed class SlideIconBananaContest : SlideIconNamed { protected override (string, string, string) States => ("event_banana_on", "event_banana_idle", "event_banana_off"); }
public sealed class SlideIconRoulette : SlideIconNamed { protected override (string, string, string) States => ("banner_roulette_on", "banner_roulette_idle", "banner_roulette_off"); }
public sealed class SlideIconRainbowTime : SlideIconNamed { protected override (string, string, string) States => ("banner_rainbowTime_on", "banner_rainbowTime_idle", "banner_rainbowTime_off"); }
public sealed class SlideIconTimeEventOfferTree : SlideIconNamed { protected override (string, string, string) States => ("banner_arishop_berry_on", "banner_arishop_berry_idle", "banner_arishop_berry_off"); }
public sealed class SlideIconTimeEventOfferOcean : SlideIconNamed { protected override (string, string, string) States => ("banner_arishop_heart_on", "banner_arishop_heart_idle", "banner_arishop_heart_off"); }

/// <summary>The icons that play the plain states "on", "idle" and "off".</summary>
public abstract class SlideIconPlain : SlideIconNamed { protected override (string, string, string) States => ("on", "idle", "off"); }
public sealed class SlideIconPeriSaleOffer : SlideIconPlain { }
public sealed class SlideIconPeriInstantOffer : SlideIconPlain { }
public sealed class SlideIconDiscountCouponOffer : SlideIconPlain { }
public sealed class SlideIconKitchenEvent : SlideIconPlain { }
public sealed class SlideIconBeanstalkEvent : SlideIconPlain { }
public sealed class SlideIconOrupackOffer : SlideIconPlain { }
public sealed class SlideIconPeriTourOffer : SlideIconPlain { }
public sealed class SlideIconStarCafeEvent : SlideIconPlain { }

/// <summary>The time events' shared icon: its idle state follows the time events that play.</summary>
public sealed class SlideIconTimeEvent : SlideIconNamed
{
    public const string IDLE_FREE = "banner_timeEvent_idle_free";

    protected override (string, string, string) States => ("banner_timeEvent_on", IDLE_FREE, "banner_timeEvent_off");

    private bool _handedOver;

    public static string IdleStateOf(int id) => id switch
    {
        10001 => "banner_timeEvent_idle_strawberry",
        10011 => "banner_timeEvent_idle_easymode",
        10012 => "banner_timeEvent_idle_hintcaryon",
        10013 => "banner_timeEvent_idle_easycombo",
        10014 => "banner_timeEvent_idle_timemagic",
        _ => string.Empty,
    };

    public override string GetIdleStateName()
    {
        _handedOver = false;
        var playing = TimeEventChecker.GetPlayingTimeEvents().ToList();
        if (playing.Count == 1) return IdleStateOf(playing[0]);
        if (playing.Count == 0)
        {
            // With nothing playing the board moves on now; this icon's own end then hands over nothing.
            _handedOver = true;
            IconData?.onNext?.Invoke();
        }
        return IDLE_FREE;
    }

    // A cycle that handed over early keeps still at its end: it hands over once.
    protected override bool HandsOverAtEnd()
    {
        bool early = _handedOver;
        _handedOver = false;
        return !early;
    }
}
