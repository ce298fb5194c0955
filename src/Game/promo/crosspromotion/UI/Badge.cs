/*
 * Drives a badge that shows either one special offer or, without an offer, a plain speech bubble.
 * SetInfo is the entry: it gives the previous icon back, fills texts and pictures, then starts the
 * countdown and asks for the new icon. The bubble and the countdown are two separate coroutines,
 * started again by OnEnable after the badge was off. The icon arrives later through a callback,
 * and _gameIconUrl decides whether it is still the wanted one. Dispose hands the icon back at the
 * end.
 */
using System.Collections;

namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>
/// The lobby's element for the special offer in force: a speech bubble that shows and hides in turn, the promoted
/// app's icon, a label picture and, for an offer with a timer, a countdown to its end. A tap opens the popup.
/// </summary>
public class Badge : UIMono
{
    public delegate void EVENT();
    public delegate DateTime EVENT_DateTime();

    public enum IMG { Bg = 0, box_front = 1, text = 2, speechbubble = 3, gameIcon = 4, time_bg = 5 }
    public enum BTN { collider = 0 }
    public enum TXT { speech = 0, time = 1, time_vorlane = 2 }
    public enum LabelStatus { Normal = 0, Update = 1, Events = 2, FeverTime = 3, PreOrder = 4, MAX = 5 }

    /// <summary>
    /// Length of each phase, hidden and shown, so one full cycle takes 20 seconds.
    /// </summary>
    public const float BubbleSeconds = 10f;

    public EVENT? OnButtonClicked;
    public EVENT? OnTimerEnd;
    public EVENT_DateTime? GetUTCNow;
    /// <summary>
    /// Indexed by the offer's badge_label. While the array is empty, neither the label picture nor
    /// its word shows.
    /// </summary>
    public Sprite?[] m_LabelSprite = Array.Empty<Sprite?>();
    private string _gameIconUrl = string.Empty;
    private DateTime _end_UTC_Time;
    /// <summary>
    /// True while a countdown is wanted, even if the badge is disabled and no coroutine runs;
    /// setting it to false also tells the running countdown to stop.
    /// </summary>
    private bool _timerUpdate;
    private Coroutine? _countdown;
    private Coroutine? _bubble;

    public string GameIconUrl => _gameIconUrl;
    public bool TimerRunning => _timerUpdate;
    /// <summary>
    /// Co_Bubble hides the bubble by scaling it to zero, not by disabling it, so the scale is what
    /// tells the phase.
    /// </summary>
    public bool BubbleSeen => Img(IMG.speechbubble) is { } b && b.transform.localScale.X > 0f;
    public Text? TextOf(TXT id) => Txt(id);
    public Image? ImageOf(IMG id) => Img(id);

    protected override System.Type? _EnumTextType() => typeof(TXT);
    protected override System.Type? _EnumImageType() => typeof(IMG);
    protected override System.Type? _EnumButtonType() => typeof(BTN);
    protected override System.Type? _EnumRectTransformType() => null;
    protected override System.Type? _EnumInputFieldType() => null;

    public override void OnButtonEvent(int buttonId)
    {
        if (buttonId == (int)BTN.collider) OnButtonClicked?.Invoke();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_bubble != null) StopCoroutine(_bubble);
        _bubble = StartCoroutine(Co_Bubble());
        // The flag outlives a disable, so an offer's countdown resumes against the same end time.
        if (_timerUpdate) StartCountdown();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Only the handles are dropped here; _timerUpdate stays as it was for the next OnEnable.
        _bubble = null;
        _countdown = null;
    }

    public void SetInfo(EVENT? onButtonClicked, EVENT? onTimerEnd, Static.SpecialOffer? spOffer)
    {
        Bind();
        SetEnabled(Img(IMG.speechbubble), true);
        SetEnabled(Txt(TXT.speech), true);
        SetEnabled(Img(IMG.text), true);
        // Must come before the field is overwritten, because the url is the only record of which
        // picture to give back.
        if (!Util.IsNullOrEmpty(_gameIconUrl)) UrlImageLoader.it.ReturnToPool(_gameIconUrl);
        _gameIconUrl = string.Empty;
        OnButtonClicked = onButtonClicked;
        if (spOffer != null)
        {
            _gameIconUrl = spOffer.app_icon ?? string.Empty;
            OnTimerEnd = onTimerEnd;
            GetUTCNow = TimeManager.GetUtcNow;
            // A date that can't be read becomes DateTime.MinValue, an end that has long passed.
            _end_UTC_Time = Util.TryParseDate(spOffer.ended, out var end) ? end : DateTime.MinValue;
            if (Txt(TXT.speech) is { } speech) speech.text = spOffer.speech_bubble;
            bool timer = spOffer.timer == 1;
            Show(Img(IMG.time_bg), timer);
            Show(Txt(TXT.time), timer);
            Show(Txt(TXT.time_vorlane), timer);
            // StopCountdown clears _timerUpdate, so it has to run before the flag takes the new
            // offer's value.
            StopCountdown();
            _timerUpdate = timer;
            if (timer) StartCountdown();
            var label = Img(IMG.text);
            // A label outside the array gives no picture, and then the word is disabled too. With
            // five sprites, label 3 shows sprite 3 and "FEVER", while label 7 shows nothing.
            var picture = spOffer.badge_label >= 0 && spOffer.badge_label < m_LabelSprite.Length ? m_LabelSprite[spOffer.badge_label] : null;
            if (label != null)
            {
                label.sprite = picture;
                label.enabled = picture != null;
                if (label.GetComponentInChildren<Text>(true) is { } word)
                {
                    word.text = LabelWord(spOffer.badge_label);
                    word.enabled = picture != null;
                }
            }
            // Hidden until the new picture arrives, so the previous app's icon is not seen under
            // this offer.
            Show(Img(IMG.gameIcon), false);
            if (!Util.IsNullOrEmpty(_gameIconUrl)) RequestIcon(_gameIconUrl);
        }
        else
        {
            SetEnabled(Img(IMG.text), false);
            if (Img(IMG.text)?.GetComponentInChildren<Text>(true) is { } word) word.enabled = false;
            StopCountdown(keepFlag: true);
            Show(Img(IMG.gameIcon), false);
            Show(Img(IMG.time_bg), false);
            Show(Txt(TXT.time), false);
            Show(Txt(TXT.time_vorlane), false);
            if (Txt(TXT.speech) is { } speech) speech.text = Manager.GetUIText("SPEECH_BUBBLE_NORMAL");
            // Set without an offer, an old countdown must not come back when the badge shows again.
            _timerUpdate = false;
        }
    }

    private static string LabelWord(int label) => label switch
    {
        (int)LabelStatus.Update => "UPDATE",
        (int)LabelStatus.Events => "EVENT",
        (int)LabelStatus.FeverTime => "FEVER",
        (int)LabelStatus.PreOrder => "PRE-ORDER",
        _ => "NEW",
    };

    private static void SetEnabled(Behaviour? b, bool on)
    {
        if (b != null) b.enabled = on;
    }

    private void RequestIcon(string url)
    {
        UrlImageLoader.it.GetImage(url, (got, tex) =>
        {
            var icon = Img(IMG.gameIcon);
            // The reply can come after the badge is gone or SetInfo has moved on to another offer.
            // Such a picture, or a failed one, goes back to the loader and the icon stays hidden.
            if (!this.IsAlive() || got != _gameIconUrl || tex == null || icon == null)
            {
                UrlImageLoader.it.ReturnToPool(got);
                return;
            }
            icon.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero);
            Show(icon, true);
        }, false);
    }

    private void StartCountdown()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        // On an inactive badge nothing starts; OnEnable starts it later if _timerUpdate is set.
        _countdown = isActiveAndEnabled ? StartCoroutine(Co_Countdown()) : null;
    }

    private void StopCountdown(bool keepFlag = false)
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
        if (!keepFlag) _timerUpdate = false;
    }

    private IEnumerator Co_Countdown()
    {
        _timerUpdate = true;
        // There is no yield in this method, so the flag above is set at the call itself, not at
        // the coroutine's first step. The end time and the clock are passed as functions, not as
        // fixed values.
        return Countdown.Run(() => _end_UTC_Time, GetUTCNow == null ? null : () => GetUTCNow(), Txt(TXT.time), Txt(TXT.time_vorlane), () => _timerUpdate, () =>
        {
            // Flag and handle are cleared before the handler runs, because the handler may call
            // SetInfo and start a new countdown whose state must not be wiped afterwards.
            _timerUpdate = false;
            _countdown = null;
            OnTimerEnd?.Invoke();
        });
    }

    private IEnumerator Co_Bubble()
    {
        var bubble = Img(IMG.speechbubble);
        while (true)
        {
            // Each start begins with the hidden phase, so a badge just enabled shows its bubble
            // after 10 seconds.
            if (bubble != null) bubble.transform.localScale = new Vector3(0, 0, 1);
            yield return new WaitForSeconds(BubbleSeconds);
            if (bubble != null) bubble.transform.localScale = Vector3.One;
            yield return new WaitForSeconds(BubbleSeconds);
        }
    }

    /// <summary>Gives the held icon back to the loader.</summary>
    public void Dispose()
    {
        if (!Util.IsNullOrEmpty(_gameIconUrl)) UrlImageLoader.it.ReturnToPool(_gameIconUrl);
        _gameIconUrl = string.Empty;
    }
}
