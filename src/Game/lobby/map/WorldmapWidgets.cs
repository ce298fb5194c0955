// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// The sign where the way on is not open yet: two lines of text and a challenge button that offers up to three
/// stages not yet cleared with three stars.
/// </summary>
public sealed class UIHurdleItem : QelUI
{
    public const int OfferedStages = 3;

    private Button? BTN_btnChallenge;
    private Text? TXT_txtScript1, TXT_txtScript2;
    public EWorldType type = EWorldType.FOOD_TREE;
    private readonly CoroutineStarter _openPerfect = new();

    /// <summary>The stages the last offer chose.</summary>
    public IReadOnlyList<Stage> LastOffer { get; private set; } = Array.Empty<Stage>();
    /// <summary>
    /// False from the start of a challenge request until LastOffer has been replaced, then true
    /// just before the popup is shown. While it is false, LastOffer still holds the previous offer.
    /// </summary>
    public bool OfferDone { get; private set; }

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        BTN_btnChallenge?.onClick.AddListener(() => OnButtonEvent(BTN_btnChallenge));
    }

    public void SetLocale() { }

    public void SetInfo()
    {
        if (TXT_txtScript1 != null) TXT_txtScript1.text = ProjectExtension.Locale("HURDLE_ITEM_DESC_1");
        if (TXT_txtScript2 != null) TXT_txtScript2.text = ProjectExtension.Locale("HURDLE_ITEM_DESC_2");
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != null && button == BTN_btnChallenge) _openPerfect.Start(this, Co_OpenPerfect());
    }

    /// <summary>
    /// Refreshes the stage data under a loading spinner, draws the offer from it and opens the
    /// popup of the sign's world. It has to be a coroutine because the server's reply is awaited
    /// frame by frame.
    /// </summary>
    private IEnumerator Co_OpenPerfect()
    {
        OfferDone = false;
        SimpleLoading.Show(true);
        var controller = WorldmapController.Instance;
        controller?.RequestStageDataAll();
        while (controller.IsAlive() && controller!.IsWaitingForServerResponse()) yield return null;
        // Reached when the reply is in, and also when the controller is gone, since the wait
        // checks both. The spinner is therefore taken down in either case.
        SimpleLoading.Hide(false);
        var key = GameConfig.Season.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The stage set is keyed by the season number as invariant text. A season without an entry
        // gives an empty list, and the popup still opens, with an empty offer.
        var list = ServerModel.Instance.veltis_stage_set.TryGetValue(key, out var stages)
            ? stages.Values.Where(s => s.star_cnt != 3).ToList()
            : new List<Stage>();
        // Shuffling must come before the cut, otherwise the same leading stages would be offered
        // each time. With five candidates the cut removes two from index 3 on; with two candidates
        // nothing is removed.
        list.Shuffle();
        if (list.Count > OfferedStages) list.RemoveRange(OfferedStages, list.Count - OfferedStages);
        LastOffer = list;
        OfferDone = true;
        var offer = list.ToArray();
        // The popup follows the type field while the stages follow GameConfig.Season, so both have
        // to stand for the same world.
        switch (type)
        {
            // The offer comes straight after the loading spinner, so it opens without its scale-in.
            case EWorldType.FOOD_OCEAN: PopupManager.Instance.Show<PopupPerfectOcean>(p => p.SetInfo(offer), isEnableOpenAnimation: false); break;
            case EWorldType.FOOD_TREE: PopupManager.Instance.Show<PopupPerfectTree>(p => p.SetInfo(offer), isEnableOpenAnimation: false); break;
            default: QelDebug.LogWarningFormat("Invalid worldType. {0}", type); break;
        }
    }
}

/// <summary>
/// Four buttons over the map (to either end, an episode up or down). The bar fades in when the map is scrolled by
/// at least <see cref="showDistance"/> in one notification and fades out <see cref="showTime"/> seconds after the last such step.
/// </summary>
public sealed class UIWorldmapNav : QELBehaviour
{
    public WorldmapContainer? container;
    public float showDistance = 10f;
    public float showTime = 2f;
    public float tweenTime = 0.5f;
    public float worldmapTweenTime = 1.5f;
    private CanvasGroup? cg;
    /// <summary>
    /// List position at the latest notification that was measured. It is updated after small steps
    /// too, so slow scrolling does not add up to showDistance.
    /// </summary>
    public float prevScrollPos;
    /// <summary>
    /// Set on enabling and disabling so that the next scroll notification is swallowed and does not
    /// bring up the bar.
    /// </summary>
    private bool _first;
    private bool _initialised;
    /// <summary>
    /// The pending hide countdown, or null when none is running.
    /// </summary>
    private Coroutine? _timer;
    private ScrollRect? _scrollRect;
    private readonly Action<Vector2> _onChangeScroll;

    private Button? BTN_top, BTN_episodeUp, BTN_episodeDown, BTN_bottom;

    public UIWorldmapNav() => _onChangeScroll = OnChangeScroll;

    /// <summary>
    /// Follows the raycast flag, not the alpha: it turns true as the fade-in starts and false as
    /// the fade-out starts.
    /// </summary>
    public bool IsShown => cg != null && cg.blocksRaycasts;
    public float Alpha => cg?.alpha ?? 0;

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        BTN_top?.onClick.AddListener(OnGoTop);
        BTN_episodeUp?.onClick.AddListener(OnEpisodeUp);
        BTN_episodeDown?.onClick.AddListener(OnEpisodeDown);
        BTN_bottom?.onClick.AddListener(OnGoBottom);
    }

    protected override void OnEnable()
    {
        if (!_initialised)
        {
            _initialised = true;
            cg = GetComponent<CanvasGroup>();
            if (cg != null)
            {
                cg.alpha = 0;
                cg.blocksRaycasts = false;
            }
            _first = true;
        }
        // A stored _scrollRect means the listener is already attached, so enabling again does not
        // subscribe twice. If the container or its list was not there yet, the next enable tries
        // again.
        if (_scrollRect == null && container?.worldmapList is { } list && list.GetComponent<ScrollRect>() is { } sr)
        {
            _scrollRect = sr;
            sr.onValueChanged.AddListener(_onChangeScroll);
        }
    }

    protected override void OnDisable()
    {
        _first = true;
        Hide();
    }

    protected override void OnDestroy()
    {
        _scrollRect?.onValueChanged.RemoveListener(_onChangeScroll);
        base.OnDestroy();
    }

    public void OnChangeScroll(Vector2 pos)
    {
        if (container?.worldmapList is not { } list) return;
        if (_first)
        {
            _first = false;
            return;
        }
        float p = list.GetContentPosY();
        // With showDistance 10, a jump from 100 to 112 shows the bar, while 100 to 104 to 108 does
        // not, as each step is only 4.
        if (Math.Abs(prevScrollPos - p) >= showDistance)
        {
            Show();
            // Each large step restarts the countdown; without the stop, an older timer would hide
            // the bar too early.
            if (_timer != null) StopCoroutine(_timer);
            _timer = isActiveAndEnabled ? StartCoroutine(CO_Timer()) : null;
        }
        prevScrollPos = p;
    }

    public void Show()
    {
        if (cg == null) return;
        cg.blocksRaycasts = true;
        // Ends a fade still running the other way, which would otherwise compete for the same
        // alpha.
        cg.KillTweens();
        cg.TweenFade(1f, tweenTime);
    }

    public void Hide()
    {
        if (cg == null) return;
        cg.blocksRaycasts = false;
        cg.KillTweens();
        // When called from OnDisable there is no active object left to animate, so the alpha drops
        // to 0 at once.
        if (isActiveAndEnabled) cg.TweenFade(0f, tweenTime);
        else cg.alpha = 0;
    }

    private IEnumerator CO_Timer()
    {
        yield return new WaitForSeconds(showTime);
        // Cleared before hiding so that a later scroll does not try to stop a countdown that has
        // already finished.
        _timer = null;
        Hide();
    }

    private void Click() => SoundManager.Instance.Play(UiSound.ClickClip, UiSound.ClickGroup);

    public void OnGoTop()
    {
        Click();
        container?.OnGoTop(worldmapTweenTime);
    }

    public void OnEpisodeUp()
    {
        Click();
        container?.OnEpisodeUp(worldmapTweenTime);
    }

    public void OnEpisodeDown()
    {
        Click();
        container?.OnEpisodeDown(worldmapTweenTime);
    }

    public void OnGoBottom()
    {
        Click();
        container?.OnGoBottom(worldmapTweenTime);
    }
}
