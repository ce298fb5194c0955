// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;

namespace TwinTiles.Events.Waffle;

using Server = TwinTiles.Server.Server;

/// <summary>The mission before joining: serve so many customers to join; the time left; the start goes to the shop.</summary>
[Popup(TemplatePath)]
public sealed class PopupVivozWaffleEventMission : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleEventMission";

    private Button? BTN_StartEvent;
    private Text? TXT_Desc, TXT_TimeLeft;
    /// <summary>
    /// Runs after a successful back-button close; the start button passes it on to
    /// CheckEventStartPopup instead of invoking it.
    /// </summary>
    private Action? _onNext;
    private Coroutine? _timer;

    public string DescText => TXT_Desc?.text ?? string.Empty;
    public string TimeLeftText => TXT_TimeLeft?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_StartEvent);
    }

    /// <summary>
    /// Takes the callback for what follows this popup, writes the number of serves needed to join
    /// into the description and starts the countdown that PrevClose stops.
    /// </summary>
    public void SetInfo(Action? onNext)
    {
        _onNext = onNext;
        var m = GameEventManager.Get<WaffleEventManager>();
        if (TXT_Desc != null) TXT_Desc.text = ProjectExtension.Locale("POPUP_VIVOZ_WAFFLE_MISSION_DESC_3", m.EventConfig.JoinServeCount);
        _timer = StartCoroutine(Co_Time());
    }

    /// <summary>
    /// Writes the time left, then waits a second, for as long as the label exists. The event row is
    /// read again on each pass, so a row that goes missing shows "-" and one that comes back is
    /// picked up without restarting the loop.
    /// </summary>
    private IEnumerator Co_Time()
    {
        while (TXT_TimeLeft != null)
        {
            var row = GameEventManager.Get<WaffleEventManager>().gameEvent;
            TXT_TimeLeft.text = row == null ? "-" : TimeManager.GetRemainEventTime(row.GetRemainTimeSpan(TimeManager.localServerTime));
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// The callback runs only when the base class reports that it closed the popup, so a refused
    /// back press does not move the caller on to its next popup.
    /// </summary>
    public override bool OnCloseBackButton()
    {
        bool closed = base.OnCloseBackButton();
        if (closed) _onNext?.Invoke();
        return closed;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button != BTN_StartEvent) return;
        // The callback is taken into a local before closing and handed over rather than invoked,
        // so whatever waited on this popup now depends on the start check.
        var next = _onNext;
        Close(false, false, false);
        GameEventManager.Get<WaffleEventManager>().CheckEventStartPopup(next);
    }

    /// <summary>
    /// Co_Time ends by itself only when its label is gone, so it has to be stopped here. Clearing
    /// the handle keeps a later call from stopping it again.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        if (_timer != null) StopCoroutine(_timer);
        _timer = null;
    }
}

/// <summary>
/// The first visit's walk through the shop: a customer's order, making the waffle, serving it. The steps dim the
/// shop around the part they show and point at it; closing in any way marks the tutorial played.
/// </summary>
[Popup(TemplatePath)]
public sealed class PopupVivozWaffleEventTutorial : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleEventTutorial";

    /// <summary>
    /// NextStep moves by adding one, so the order of these values is the order of the lesson. A new
    /// step must be placed where it should play and needs its own case in Enter; Message2 closes
    /// the popup instead of moving to End.
    /// </summary>
    public enum TutorialStep
    {
        Init = 0,
        Order = 1,
        Make = 2,
        Message1 = 3,
        Serve = 4,
        Message2 = 5,
        End = 6,
    }

    /// <summary>
    /// A position in these two lists is the waffle type handed to the view, 0 to 3. SetInfo refills
    /// both lists, and the Message1 step relies on index 0 being the type that the sample customer
    /// orders.
    /// </summary>
    private readonly List<UIWaffleIngredient> _ingredients = new();
    private readonly List<UIMadedWaffle> _made = new();
    [Bind] private UIWaffleFrame? UIWaffleFrame;
    [Bind] private UIWaffleRecipe? UIWaffleRecipe;
    private GameObject? OBJ_NormalBalloon, OBJ_Dimmed, OBJ_CustomerTutorialHand, OBJ_MakeTutorialHand, OBJ_BallonMessage;
    private Image? IMG_NormalWhite, IMG_NormalYellow;
    [Bind] private UIWaffleTarget? UINormalWaffleTarget;
    private Text? TXT_NormalScore, TXT_Message;
    [Bind] private Text? ScoreText, CoinText;
    [Bind] private Animator? Character_lucy, ScoreAnim, CoinAnim;
    private RectTransform? RT_DimmedFront, RT_DimmedBehind, RT_EndPos;
    private Button? BTN_Confirm, BTN_Skip, BTN_Balloon;
    /// <summary>
    /// Set by PlayServe and kept after the coroutine ends. A value here tells PrevClose that the
    /// loading cover may still be up.
    /// </summary>
    private Coroutine? _walk;

    public TutorialStep Step { get; private set; } = TutorialStep.Init;
    /// <summary>
    /// The label keeps its last text while the balloon is hidden, so the balloon's active state
    /// decides whether there is a message to report.
    /// </summary>
    public string MessageText => OBJ_BallonMessage != null && OBJ_BallonMessage.activeSelf ? TXT_Message?.text ?? string.Empty : string.Empty;
    public string ScoreShown => TXT_NormalScore?.text ?? string.Empty;
    public bool DimShown => OBJ_Dimmed != null && OBJ_Dimmed.activeSelf;
    public bool MakeHandShown => OBJ_MakeTutorialHand != null && OBJ_MakeTutorialHand.activeSelf;
    public bool CustomerHandShown => OBJ_CustomerTutorialHand != null && OBJ_CustomerTutorialHand.activeSelf;
    public UIWaffleRecipe? Recipe => UIWaffleRecipe;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_Confirm, BTN_Skip, BTN_Balloon }) Listen(b);
    }

    /// <summary>
    /// Reads one number of the waffle configuration as text. An empty table gives "10" without
    /// calling the reader, so the lesson still shows a figure when the static data has no rows.
    /// </summary>
    private static string ConfigValue(Func<Data.Statics.WaffleEventConfigDic, int> read)
    {
        var config = Data.Statics.Statics.Instance.waffle_event_config;
        return config.Count == 0 ? "10" : read(config).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sets the shop to its lesson state and enters the first step. The counts are fixed sample
    /// figures, not the player's stock, so nothing done in the lesson touches the real event.
    /// </summary>
    public void SetInfo()
    {
        _ingredients.Clear();
        _made.Clear();
        // The template numbers its objects differently from the types: object 2 becomes type 0, 3
        // becomes 1, 1 becomes 2 and 4 becomes 3. The mapping rests on list positions, so it holds
        // only while all four objects are found.
        foreach (var i in new[] { 2, 3, 1, 4 })
        {
            if (transform.Find("Background/Shop/UIWaffleIngredient" + i)?.GetComponent<UIWaffleIngredient>() is { } ing) _ingredients.Add(ing);
            if (transform.Find("Background/Shop/UIMadedWaffle" + i)?.GetComponent<UIMadedWaffle>() is { } made) _made.Add(made);
        }
        for (int i = 0; i < _ingredients.Count; i++)
        {
            _ingredients[i].SetInfo(i, null);
            _ingredients[i].SetCount(5);
        }
        UIWaffleFrame?.SetInfo(null, null);
        UIWaffleFrame?.SetCount(5);
        // The recipe receives NextStep so that it can move the lesson on by itself; its own
        // controls have no branch in OnButtonEvent.
        UIWaffleRecipe?.SetInfo(NextStep, null);
        // The recipe is held at -1, which is none of the topping types, outside the Make step;
        // that step sets type 0 and Message1 puts -1 back.
        UIWaffleRecipe?.SetRecipe(-1, 1, 1);
        for (int i = 0; i < _made.Count; i++)
        {
            _made[i].SetInfo(i, null);
            _made[i].SetCount(0);
        }
        OBJ_CustomerTutorialHand?.SetActive(false);
        OBJ_MakeTutorialHand?.SetActive(false);
        ScoreAnim.SetActive(false);
        CoinAnim.SetActive(false);
        // Init is entered directly because NextStep adds one before entering and would skip the
        // first message.
        Step = TutorialStep.Init;
        Enter(Step);
    }

    /// <summary>
    /// Moves one step on, for example from Order (1) to Make (2). Message2 is the last step shown,
    /// so a call there closes the popup, and PostClose then stores the played flag.
    /// </summary>
    public void NextStep()
    {
        if (Step == TutorialStep.Message2)
        {
            Close(true, false, false);
            return;
        }
        Step++;
        Enter(Step);
    }

    /// <summary>
    /// Moves a part before or behind the dimmer by changing its parent, keeping its place on
    /// screen. A step that brings a part forward relies on a later one to put it back, except for
    /// the balloon in Serve, which PlayServe hides.
    /// </summary>
    private void Front(Component? part, bool front)
    {
        var to = front ? RT_DimmedFront : RT_DimmedBehind;
        if (part != null && to != null) part.transform.SetParent(to, true);
    }

    /// <summary>
    /// Shows a line of text with the dimmer off. The confirm button reverses both before the next
    /// step.
    /// </summary>
    private void Message(string key)
    {
        OBJ_BallonMessage?.SetActive(true);
        OBJ_Dimmed?.SetActive(false);
        if (TXT_Message != null) TXT_Message.text = ProjectExtension.Locale(key);
    }

    /// <summary>
    /// Each case changes only what differs from the step before, so the steps must be entered in
    /// order; jumping to one would leave hands, dimmer or lifted parts of another step in place.
    /// </summary>
    private void Enter(TutorialStep step)
    {
        switch (step)
        {
            case TutorialStep.Init:
                IMG_NormalWhite.SetActive(true);
                IMG_NormalYellow.SetActive(false);
                UINormalWaffleTarget?.SetInfo(0, 1, false);
                Character_lucy?.Play("idle");
                if (TXT_NormalScore != null) TXT_NormalScore.text = ConfigValue(c => c.GetWaffleScore(0));
                Message("POPUP_VIVOZ_WAFFLE_TUTORIAL_MESSAGE_0");
                break;
            case TutorialStep.Order:
                OBJ_Dimmed?.SetActive(true);
                Front(OBJ_NormalBalloon?.transform, true);
                OBJ_CustomerTutorialHand?.SetActive(true);
                break;
            case TutorialStep.Make:
                // The balloon goes behind again before the recipe comes forward, so just one part
                // stands out from the dimmed shop.
                Front(OBJ_NormalBalloon?.transform, false);
                OBJ_CustomerTutorialHand?.SetActive(false);
                OBJ_MakeTutorialHand?.SetActive(true);
                UIWaffleRecipe?.SetRecipe(0, 1, 1);
                Front(UIWaffleRecipe, true);
                break;
            case TutorialStep.Message1:
                Front(UIWaffleRecipe, false);
                UIWaffleRecipe?.SetRecipe(-1, 1, 1);
                OBJ_MakeTutorialHand?.SetActive(false);
                // From here the order counts as ready: the balloon changes from white to yellow
                // and the target is set again with true in place of false.
                IMG_NormalWhite.SetActive(false);
                IMG_NormalYellow.SetActive(true);
                UINormalWaffleTarget?.SetInfo(0, 1, true);
                // Shows the result of making one waffle of type 0: its topping goes from 5 to 4
                // and its finished waffles from 0 to 1.
                if (_ingredients.Count > 0) _ingredients[0].SetCount(4);
                if (_made.Count > 0) _made[0].SetCount(1);
                Message("POPUP_VIVOZ_WAFFLE_TUTORIAL_MESSAGE_1");
                break;
            case TutorialStep.Serve:
                // The dimmer is already on, because the confirm press that left Message1 turned it
                // on before entering this step.
                Front(OBJ_NormalBalloon?.transform, true);
                OBJ_CustomerTutorialHand?.SetActive(true);
                break;
            case TutorialStep.Message2:
                Message("POPUP_VIVOZ_WAFFLE_TUTORIAL_MESSAGE_2");
                break;
        }
    }

    /// <summary>
    /// Plays the serve when the balloon is pressed in the Serve step. Step stays at Serve
    /// meanwhile; Co_Character calls NextStep once the smile is over.
    /// </summary>
    private void PlayServe()
    {
        OBJ_NormalBalloon?.SetActive(false);
        OBJ_CustomerTutorialHand?.SetActive(false);
        OBJ_Dimmed?.SetActive(false);
        ScoreAnim.SetActive(true);
        CoinAnim.SetActive(true);
        ScoreAnim?.Play("moneymotion");
        CoinAnim?.Play("moneymotion");
        SoundManager.Instance?.Play("money_smile_reward", "sfx_common");
        SoundManager.Instance?.Play("guest_happy_laugh", "sfx_common");
        if (ScoreText != null) ScoreText.text = ConfigValue(c => c.GetWaffleScore(0));
        if (CoinText != null) CoinText.text = ConfigValue(c => c.GetWaffleCoin(0));
        _walk = StartCoroutine(Co_Character());
    }

    /// <summary>
    /// Lets the customer smile, moves the lesson to its last message and only then walks the
    /// customer off, so the message is already up during the walk. The loading cover is held for
    /// the length of the smile.
    /// </summary>
    private IEnumerator Co_Character()
    {
        SimpleLoading.Show(false);
        SimpleLoading.Fade(0f, 0f);
        Character_lucy?.Play("smile");
        yield return new WaitForSeconds(UIWaffleCustomerController.SmileSeconds);
        SimpleLoading.Hide(false);
        Character_lucy?.Play("on");
        NextStep();
        // The lesson has already moved on by now, so a missing character or end point costs only
        // the walk.
        if (Character_lucy == null || RT_EndPos == null) yield break;
        var t = Character_lucy.transform;
        // Walks left until the character's x is no longer greater than the end point's. The step
        // is scaled by the frame time, so the pace does not depend on the frame rate.
        while (t.position.X > RT_EndPos.position.X)
        {
            t.localPosition = t.localPosition - new Vector3(UIWaffleCustomerController.WalkSpeed * Time.deltaTime, 0, 0);
            yield return null;
        }
    }

    /// <summary>The back key does nothing: the lesson ends by its own steps or its skip.</summary>
    public override bool OnCloseBackButton() => false;

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Skip) Close(true, false, false);
        else if (button == BTN_Confirm)
        {
            // The message is put away before NextStep, so the step being entered has the last word
            // on the dimmer and the balloon.
            OBJ_Dimmed?.SetActive(true);
            OBJ_BallonMessage?.SetActive(false);
            NextStep();
        }
        else if (button == BTN_Balloon)
        {
            // In the Serve step the press plays the serve, which advances the lesson later; in
            // other steps it advances at once, as from Order to Make.
            if (Step == TutorialStep.Serve) PlayServe();
            else NextStep();
        }
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        // A close during the smile stops the coroutine before it reaches its own Hide, so the
        // loading cover has to be taken down here.
        if (_walk != null)
        {
            StopCoroutine(_walk);
            _walk = null;
            SimpleLoading.Hide(false);
        }
    }

    protected override void PostClose()
    {
        base.PostClose();
        Server.Instance.userflag_update(null, UserFlag.EFlagKey.WAFFLE_TUTORIAL.ToString(), "played");
    }
}

/// <summary>The rules of the contest and the switch that shows the player's profile to the group.</summary>
[Popup(TemplatePath)]
public sealed class PopupVivozWaffleEventDetail : ContestDetailPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleEventDetail";

    public bool CheckShown => Checked;
    public string Msg(int i) => Line(i);

    protected override ContestEventBase Contest => GameEventManager.Get<WaffleEventManager>();

    protected override void FillLines()
    {
        var m = GameEventManager.Get<WaffleEventManager>();
        // Groups formed by "current_stage" read as stages; any other criterion, or no user info
        // yet, reads as episodes.
        var word = ProjectExtension.Locale(ServerModel.Instance.waffle_user_info?.group_criteria == "current_stage" ? "STAGE" : "EPISODE");
        var c = m.EventConfig;
        var texts = new[]
        {
            ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_1", word), ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_2", word),
            ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_3"),
            ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_4", c.TopStageWaffleCount, c.TopStageMaterialCount, c.ReplayMaterialCount),
            ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_5"), ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_6"),
            ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_7"), ProjectExtension.Locale("POPUP_WAFFLE_DETAIL_MSG_8"),
        };
        for (int i = 0; i < texts.Length; i++) SetLine(i + 1, texts[i]);
    }
}

/// <summary>The boosting notice: every top clear brings more plain waffles now.</summary>
[Popup(TemplatePath)]
public sealed class PopupVivozWaffleEventBoosting : MiniPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleEventBoosting";

    /// <summary>
    /// The text is named TXT_Desc like the field below; fields are bound by name, so the two must
    /// be renamed together.
    /// </summary>
    internal static readonly MiniLook Template = new("PopupVivozWaffleEventBoosting", 560, 600,
        new MiniText[] { new("TXT_Desc", 26, Bold: true) }, new MiniButton[] { new("BTN_Confirm", "OK") })
    {
        Title = "Boost time!",
        PictureName = "IMG_waffle",
        PictureSize = 150,
        Frames = new Func<int, Sprite?>[] { size => ItemArt.Instance.Large("item/waffle", size) },
        Burst = (260, 260),
        WaitsForOpen = true,
    };

    private Text? TXT_Desc;

    protected override MiniLook Look => Template;

    public string DescText => TXT_Desc?.text ?? string.Empty;

    public void SetInfo()
    {
        if (TXT_Desc != null)
            TXT_Desc.text = ProjectExtension.Locale("POPUP_WAFFLE_BOOSTING", GameEventManager.Get<WaffleEventManager>().EventConfig.BoostAddedWaffleCount);
    }

    /// <summary>
    /// Fills the text on the way to opening, so a caller need not call SetInfo itself.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        SetInfo();
    }
}

/// <summary>The offer to watch an advert for toppings (or plain waffles) or for a customer.</summary>
[Popup(TemplatePath)]
public sealed class PopupVivozWaffleAdReward : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleAdReward";

    private Image? IMG_Customer;
    private Button? BTN_WatchAd, BTN_Close;
    private Text? TXT_RewardCount, TXT_RewardDesc;
    private AbcSprites? ABC_WaffleIcon;
    private Action? _onStart;

    public string DescText => TXT_RewardDesc?.text ?? string.Empty;
    public string CountText => TXT_RewardCount?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_WatchAd);
        Listen(BTN_Close);
    }

    /// <summary>
    /// One type picks the icon frame, the count and the locale key: type 2 uses the key ending in
    /// "_2". Without an event manager the count is 0.
    /// </summary>
    public void SetIngredient(int ingType, Action? onStart)
    {
        _onStart = onStart;
        IMG_Customer.SetActive(false);
        ABC_WaffleIcon.SetActive(true);
        ABC_WaffleIcon?.GotoAndStop(ingType);
        int count = GameEventManager.Get<WaffleEventManager>()?.GetAdRewardCount(ingType) ?? 0;
        if (TXT_RewardCount != null) TXT_RewardCount.text = count.ToString(CultureInfo.InvariantCulture);
        if (TXT_RewardDesc != null)
            TXT_RewardDesc.text = ProjectExtension.Locale(string.Format(CultureInfo.InvariantCulture, "POPUP_VIVOZ_WAFFLE_AD_REWARD_{0}", ingType), count);
    }

    /// <summary>
    /// A customer offer has no amount, so the count is hidden together with the waffle icon and the
    /// picture takes their place.
    /// </summary>
    public void SetCustomer(Action? onStart)
    {
        _onStart = onStart;
        IMG_Customer.SetActive(true);
        ABC_WaffleIcon.SetActive(false);
        TXT_RewardCount.SetActive(false);
        if (TXT_RewardDesc != null) TXT_RewardDesc.text = ProjectExtension.Locale("POPUP_VIVOZ_WAFFLE_AD_REWARD_CUSTOMER");
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) Close(true, false, false);
        else if (button == BTN_WatchAd)
        {
            // The callback is kept in a local, and the popup is closed before it runs, so the
            // advert does not start under a popup still waiting for input. The close button drops
            // the callback.
            var start = _onStart;
            Close(true, false, false);
            start?.Invoke();
        }
    }
}
