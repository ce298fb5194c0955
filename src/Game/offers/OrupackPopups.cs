// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Offers;

/// <summary>A relay level's pack: its picture, title and peri; a level without a row or pack shows the plain offer.</summary>
public sealed class UIOrupackProduct : QELBehaviour
{
    /// <summary>
    /// These fields are filled by ViewBinder in Awake from children with the same names. A child
    /// the template lacks leaves its field null, so reads and writes below test for null first.
    /// </summary>
    private Image? IMG_Pack, IMG_Peri;
    private Text? TXT_PackTitle, TXT_Peri;
    /// <summary>
    /// Both arrays are indexed by the level's id minus 1, so a level shows its own art only when
    /// the two arrays are long enough for it. While they are empty, SetInfo falls back to the plain
    /// offer.
    /// </summary>
    public Sprite?[] _packSprites = Array.Empty<Sprite?>();
    public Sprite?[] _periSprites = Array.Empty<Sprite?>();

    public string Title => TXT_PackTitle?.text ?? string.Empty;
    /// <summary>
    /// Reads empty while the amount is hidden, so a text left over from an earlier pack is not
    /// reported for the plain offer.
    /// </summary>
    public string Peri => TXT_Peri != null && TXT_Peri.gameObject.activeSelf ? TXT_Peri.text : string.Empty;
    public Sprite? PackSprite => IMG_Pack?.sprite;
    public Sprite? PeriSprite => IMG_Peri?.sprite;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    /// <summary>
    /// Looks the level up by id and skips null rows. An id without a row passes null on, and the
    /// overload below turns that into the plain offer.
    /// </summary>
    public void SetInfo(int inLevel) => SetInfo(Statics.Instance.orupack_config.data.FirstOrDefault(r => r != null && r.id == inLevel));

    public void SetInfo(OrupackConfig? inData)
    {
        // Ids count from 1 and the arrays from 0: id 1 gives index 0. A null row gives -1, and
        // with the three sprites set in Build an id of 4 gives index 3, which is out of range.
        // Both cases end in SetDefault.
        int index = (inData?.id ?? 0) - 1;
        if (inData == null || index < 0 || index >= _packSprites.Length || index >= _periSprites.Length)
        {
            SetDefault();
            return;
        }
        // The row holds just a standard id; the amount comes from the payment behind it. The check
        // stands before the first write, so a row without a payment does not leave a half-filled
        // cell.
        if (PaymentManager.GetPaymentByStandardId(inData.standard_id) is not { } payment)
        {
            SetDefault();
            return;
        }
        if (IMG_Pack != null) IMG_Pack.sprite = _packSprites[index];
        if (IMG_Peri != null) IMG_Peri.sprite = _periSprites[index];
        if (TXT_PackTitle != null) TXT_PackTitle.text = ProjectExtension.Locale("OQ_OFFER") + " " + ProjectExtension.Locale("OQ_STEP", inData.id);
        // The peri shown is the paid amount plus the bonus, for example 100 and 20 read "120". The
        // invariant culture keeps the digits free of local formatting.
        if (TXT_Peri != null) TXT_Peri.text = (payment.count + payment.count_bonus).ToString(CultureInfo.InvariantCulture);
    }

    private void SetDefault()
    {
        // Both pictures take the first peri sprite, or none when the array is empty. The amount is
        // hidden because without a payment there is no number to show.
        var first = _periSprites.Length > 0 ? _periSprites[0] : null;
        if (IMG_Pack != null) IMG_Pack.sprite = first;
        if (IMG_Peri != null) IMG_Peri.sprite = first;
        if (TXT_PackTitle != null) TXT_PackTitle.text = ProjectExtension.Locale("OQ_OFFER");
        TXT_Peri.SetActive(false);
    }

    /// <summary>The cell's template under <paramref name="parent"/>: a pack picture, a peri badge, title and amount.</summary>
    public static UiNode Build(UiNode parent, string name, float size)
    {
        // The child names below are the keys ViewBinder matches to the fields of this class, so
        // renaming a child means renaming its field too.
        var cell = parent.AddChild(name);
        // The peri and its amount stand beside the pack, the two centred together, so the amount never lies on the picture.
        float badgeSize = size * 0.45f;
        // The pack moves left by half a badge to make room on its right side. With size 190 the
        // badge is 85.5 wide and the pack shifts by 42.75.
        var pack = cell.AddChild("IMG_Pack").Anchor(0.5f, 1f, size, size, -badgeSize / 2, 0).Image(ItemArt.Instance.Large("item/box", (int)size));
        var badge = pack.AddChild("IMG_Peri").Anchor(1f, 0f, badgeSize, badgeSize, badgeSize, size * 0.2f).Image(ItemArt.Instance.Get("item/peri"));
        badge.AddChild("TXT_Peri").Anchor(0.5f, 0f, badgeSize, size * 0.22f, 0, -size * 0.2f).Text(string.Empty, (int)Math.Max(10, size * 0.16f), Color.white, bold: true)
            .Outline(PlaceholderArt.Brown, 2);
        cell.AddChild("TXT_PackTitle").Anchor(0.5f, 0f, size * 2f, Math.Max(14, size * 0.24f), 0, 0).Text(string.Empty, (int)Math.Max(10, size * 0.15f), PlaceholderArt.Brown, bold: true);
        // Three entries per array cover the level ids 1 to 3. A fourth level needs a further entry
        // in both arrays, otherwise SetInfo shows it as the plain offer.
        cell.Add<UIOrupackProduct>(p =>
        {
            var art = ItemArt.Instance;
            p._packSprites = new[] { art.Get("item/box"), art.Get("item/box_open"), art.Get("item/token") };
            p._periSprites = new[] { art.Get("item/peri"), art.Get("item/peri"), art.Get("item/peri") };
        });
        return cell;
    }
}

/// <summary>What the relay's two popups share: the caller's continuation, run once, when the popup's flow ends.</summary>
public abstract class OrupackPopupBase : QelPopup
{
    /// <summary>
    /// Set by SetInfo and owned by this popup until it closes or a button handler takes it over.
    /// Null means that it has run, was handed on, or was not given.
    /// </summary>
    protected Action? _nextCallback;

    protected static OrupackManager Manager => GameEventManager.Get<OrupackManager>();

    protected static void SetText(Text? text, string value)
    {
        // The view fields are nullable, so a template without the node skips the text instead of
        // throwing.
        if (text != null) text.text = value;
    }

    /// <summary>The continuation, once; later calls do nothing.</summary>
    protected void RunCallback()
    {
        // The field is cleared before the call, so a continuation that leads back into this method
        // finds null and does not run a second time.
        var callback = _nextCallback;
        _nextCallback = null;
        callback?.Invoke();
    }

    /// <summary>The continuation goes with the popup when it lacks a current level.</summary>
    protected void CloseWithoutLevel(string inError)
    {
        // SetInfo stores the continuation before it looks for the level, so closing here still
        // lets the caller's flow go on.
        QelDebug.LogError(inError);
        CloseAndGoOn();
    }

    /// <summary>
    /// Nothing here calls the continuation itself: closing reaches PrevClose, whose wrapped
    /// callback runs whatever _nextCallback still holds.
    /// </summary>
    protected void CloseAndGoOn() => Close(true, false, false);

    /// <summary>The every-day flag of this popup: the start popups show each level's popup once a day.</summary>
    protected abstract string SeenFlag { get; }

    /// <summary>
    /// The flag is written on opening, so a popup closed without a purchase counts as seen too. The
    /// level is part of the key, for example the suffix "_2" at level 2, so the next level's popup
    /// has its own flag. Without user data no flag is set.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        if (Manager.UserData is { } d) Manager.SetFlag(SeenFlag + "_" + d.Level, true);
    }

    /// <summary>
    /// However the popup closes (its buttons, the back key, a popup below taking it along, the relay's end), the
    /// continuation it still holds runs once, after the stack has let go of it: a popup the continuation opens stays.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        // The callback already registered is kept and runs first, then the continuation.
        // _nextCallback is read when the popup has closed, not here, so a handler that emptied it
        // before closing keeps it from running.
        var closed = _callback;
        _callback = p =>
        {
            closed?.Invoke(p);
            RunCallback();
        };
    }
}

/// <summary>The relay's current level for sale: its pack, list and sale price, the mission it starts and the policy.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupOrupackOffer : OrupackPopupBase
{
    public const string TemplatePath = "Prefabs/Popup/PopupOrupackOffer";
    /// <summary>
    /// These lengths feed ArrowWidthOf. ARROW_MARGIN_UNIT serves twice there, as the width of a
    /// comma and as the closing margin, so changing it moves both.
    /// </summary>
    public const float ARROW_START_LEN = 25.0f;
    public const float ARROW_CHAR_UNIT = 20.0f;
    public const float ARROW_MARGIN_UNIT = 10.0f;

    private Button? BTN_Close, BTN_Policy, BTN_Buy;
    private Text? TXT_title, TXT_Sale, TXT_Desc, TXT_PriceOrigin, TXT_Price, TXT_Policy;
    private Image? IMG_PriceArrow;
    [Bind("_product")] private UIOrupackProduct? _product;
    /// <summary>
    /// The offer as it was when SetInfo ran. Buy uses this one, so the purchase concerns the offer
    /// on display and is not looked up anew.
    /// </summary>
    private OrupackOffer.OrupackOfferData? _offerData;

    public string SaleText => TXT_Sale?.text ?? string.Empty;
    public string DescText => TXT_Desc?.text ?? string.Empty;
    public string PriceOriginText => TXT_PriceOrigin?.text ?? string.Empty;
    public string PriceText => TXT_Price?.text ?? string.Empty;
    public float ArrowWidth => IMG_PriceArrow?.rectTransform.sizeDelta.X ?? 0f;
    public UIOrupackProduct? Product => _product;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Policy);
        Listen(BTN_Buy);
    }

    protected override string SeenFlag => OrupackManager.SAW_OFFER_POPUP;

    /// <summary>
    /// Prices, reward and description come from the manager's current offer, while inLevel picks
    /// just the product cell's picture and title. The caller has to pass the current level for the
    /// two to agree.
    /// </summary>
    public void SetInfo(int inLevel, Action? inCallback)
    {
        // Stored before the check below, because the early close relies on it to let the caller
        // continue.
        _nextCallback = inCallback;
        _offerData = Manager.UserData?.CurOffer;
        if (_offerData?.Config is not { } config)
        {
            CloseWithoutLevel("[PopupOrupackOffer][SetInfo] _offerData is null");
            return;
        }
        SetText(TXT_title, ProjectExtension.Locale("OQ_OFFER"));
        _product?.SetInfo(inLevel);
        // Without a payment the price reads 0, and Buy then answers with the failure alert instead
        // of starting a purchase.
        int price = _offerData.Payment?.price ?? 0;
        // The same string, currency suffix included, is displayed and later measured for the
        // strike line, so the line's length follows the text.
        var origin = config.ori_price.ToCommaString() + ProjectExtension.Locale("WON");
        SetText(TXT_PriceOrigin, origin);
        SetText(TXT_Price, price.ToCommaString());
        // In whole numbers, a list price of 9900 sold at 4900 gives 5000 / 99 = 50, shown as
        // "50%". A list price under 100 would make the divisor 0, which is why SalePercent returns
        // 0 for it.
        SetText(TXT_Sale, string.Format(CultureInfo.InvariantCulture, "{0}%", SalePercent(config.ori_price, price)));
        // Replaces the width alone; the line keeps the height given in Build.
        if (IMG_PriceArrow != null) IMG_PriceArrow.rectTransform.sizeDelta = IMG_PriceArrow.rectTransform.sizeDelta with { X = ArrowWidthOf(origin) };
        var reward = new ItemIdsData(config.item_ids);
        var rewardText = string.Format(CultureInfo.InvariantCulture, "{0} {1}{2}", reward.name, reward.item_count, ProjectExtension.Locale("UNIT"));
        // The text for a level with a successor names the next step as a third argument. The last
        // level has no successor and uses its own key with two arguments.
        SetText(TXT_Desc, Manager.UserData?.NextOffer?.Config is { } next
            ? ProjectExtension.Locale("POPUP_OQ_OFFER_DESC", config.clear_cnt, rewardText, next.id)
            : ProjectExtension.Locale("POPUP_OQ_LAST_OFFER_DESC", config.clear_cnt, rewardText));
        SetText(TXT_Policy, ProjectExtension.Locale("POPUP_PURCHASE_POLICY"));
    }

    /// <summary>(list − price) ÷ (list ÷ 100) in whole numbers; 0 below a list price of 100.</summary>
    public static int SalePercent(int origin, int price) => origin < 100 ? 0 : (origin - price) / (origin / 100);

    /// <summary>The strike line's width: a start, a unit per character (a smaller one per comma), and a margin.</summary>
    public static float ArrowWidthOf(string text)
    {
        // For "9,900" the sum is 25 + 4 × 20 + 10 for the comma + 10 at the end = 125. A currency
        // suffix adds 20 per character, and an empty text still gives 35.
        float w = ARROW_START_LEN;
        foreach (var c in text) w += c == ',' ? ARROW_MARGIN_UNIT : ARROW_CHAR_UNIT;
        return w + ARROW_MARGIN_UNIT;
    }


    public override void OnButtonEvent(Button? button)
    {
        // Presses during the popup's animation are dropped before the base handler or the actions
        // below see them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) CloseAndGoOn();
        else if (button == BTN_Policy) OfferPurchase.OpenPolicy();
        else if (button == BTN_Buy) Buy();
    }

    /// <summary>
    /// Runs the purchase chain: payment, closing this popup, recording the purchase with the
    /// manager, the reward, and then the mission popup or the help desk. The caller's continuation
    /// travels along and is handed to whichever popup ends the chain.
    /// </summary>
    private void Buy()
    {
        var config = _offerData?.Config;
        var payment = _offerData?.Payment;
        // The continuation is taken off the popup first. Otherwise the Close after the payment
        // would run it at once, ahead of the reward and mission popups.
        var callback = _nextCallback;
        _nextCallback = null;
        if (config == null || payment == null)
        {
            OfferPurchase.Alert("BUY_ITEM_FAIL", () => Close(true, false, false));
            // No purchase starts here, so the popup gets its continuation back. It runs when the
            // alert's callback closes this popup.
            _nextCallback = callback;
            return;
        }
        OfferPurchase.Buy(payment, ok =>
        {
            // The answer arrives later, and the popup may have been closed in the meantime. The
            // local copy of the continuation is unaffected by that.
            if (!_isClosed) Close(true, false, false);
            if (!ok)
            {
                OfferPurchase.Alert("BUY_ITEM_FAIL", callback);
                return;
            }
            GameEventManager.Get<OrupackManager>().ProcessPurchase(stored =>
            {
                var title = ProjectExtension.Locale("OQ_OFFER") + " " + ProjectExtension.Locale("OQ_STEP", config.id);
                // The reward is shown whether or not the purchase was stored, since the payment
                // has succeeded by then. The stored result decides just what follows.
                OfferPurchase.ShowReward(title, payment, () =>
                {
                    OfferPurchase.RefreshLobby();
                    if (stored)
                    {
                        var manager = GameEventManager.Get<OrupackManager>();
                        // The level is read again after the purchase was processed; without user
                        // data the bought row's id stands in. The mission popup becomes the
                        // continuation's new owner.
                        PopupManager.Instance.Show<PopupOrupackMission>(p => p.SetInfo(manager.UserData?.Level ?? config.id, callback));
                        return;
                    }
                    // The purchase was paid but not stored, so the player is led to the help desk
                    // with the step's number. The continuation runs as that popup's close
                    // callback.
                    PopupManager.Instance.Show<SimplePopupHelpDesk>(p => p.SetInfo(ProjectExtension.Locale("OQ_FAIL_UF_UPDATE", config.id)), _ => callback?.Invoke());
                });
            });
        });
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupOrupackOffer>("PopupOrupackOffer", 620, 820);
        PopupTemplate.Title(body, string.Empty);
        PopupTemplate.CloseButton(body, "BTN_Close");
        var art = PlaceholderArt.Instance;
        body.AddChild("IMG_inset").Stretch(40, 420, 40, 90).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The name "_product" has to match the Bind attribute of the field. The cell's own layout
        // inside comes from the size 190, while the anchor here places the whole cell.
        UIOrupackProduct.Build(body, "_product", 190).Anchor(0.5f, 1f, 400, 280, 0, -110);
        body.AddChild("IMG_sale").Anchor(1f, 1f, 130, 56, -56, -120).Image(art.Get("ui/ribbon"), Color.Hex("#FFD43B"), ImageType.Sliced)
            .AddChild("TXT_Sale").Stretch(6, 8, 6, 4).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_Desc").Stretch(50, 340, 50, 410).Text(string.Empty, 24, PlaceholderArt.Brown);
        var origin = body.AddChild("TXT_PriceOrigin").Anchor(0.5f, 0f, 300, 40, 0, 290).Text(string.Empty, 28, Color.Hex("#868E96"), bold: true);
        // The width of 165 holds until SetInfo sets the measured one; the height of 4 stays.
        origin.AddChild("IMG_PriceArrow").Anchor(0.5f, 0.5f, 165, 4).Image(null, Color.Hex("#E03131"));
        var buy = PopupTemplate.Button(body, "BTN_Buy", string.Empty, "ui/button_green", 0, 150, 300, 110);
        // The button template calls its label TXT_label. It is renamed so that the field TXT_Price
        // binds to it and the price appears on the button.
        buy.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Price";
        OfferTemplate.PolicyButton(body, 60, 60);
        return root.Go;
    }
}

/// <summary>The running relay mission: countdown, cleared stages of the goal, reward, and Play to the mission's world.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupOrupackMission : OrupackPopupBase
{
    public const string TemplatePath = "Prefabs/Popup/PopupOrupackMission";

    private Button? BTN_Close, BTN_Play;
    private Text? TXT_Title, TXT_Reward, TXT_Balloon, TXT_RemainTime, TXT_Desc, TXT_Goal;
    private GaugeBar? GB_Mission;
    [Bind("ITEM_Reward")] private UIItem? ITEM_Reward;
    [Bind("_motionGoal")] private GameObject? _motionGoal;
    private OrupackOffer.OrupackOfferData? _offerData;
    /// <summary>
    /// The running countdown, at most one per popup: SetInfo stops the previous one before starting
    /// another, and PrevClose stops it for good.
    /// </summary>
    private Coroutine? _timer;

    public string TitleText => TXT_Title?.text ?? string.Empty;
    public string RemainText => TXT_RemainTime?.text ?? string.Empty;
    public string BalloonText => TXT_Balloon?.text ?? string.Empty;
    public bool GoalShown => _motionGoal != null && _motionGoal.activeSelf;
    public float Gauge => GB_Mission?.Ratio ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Play);
    }

    protected override string SeenFlag => OrupackManager.SAW_MISSION_POPUP;

    public void SetInfo(int inLevel, Action? inCallback)
    {
        _nextCallback = inCallback;
        var manager = Manager;
        _offerData = manager.UserData?.CurOffer;
        // Both the offer's row and the user data are needed below. When either is missing the
        // popup closes, and the continuation stored above still runs.
        if (_offerData?.Config is not { } config || manager.UserData is not { } d)
        {
            CloseWithoutLevel("[PopupOrupackMission][SetInfo] _offerData is null");
            return;
        }
        // SetInfo may run again on an open popup. Two countdowns would write different seconds to
        // the same text in turn.
        if (_timer != null) StopCoroutine(_timer);
        _timer = StartCoroutine(Co_Countdown());
        SetText(TXT_Title, ProjectExtension.Locale("OQ_OFFER") + " " + ProjectExtension.Locale("OQ_STEP", d.Level) + " " + ProjectExtension.Locale("MISSION"));
        var reward = new ItemIdsData(config.item_ids);
        ITEM_Reward?.SetInfo(reward);
        SetText(TXT_Reward, string.Format(CultureInfo.InvariantCulture, "x{0}", reward.item_count));
        SetText(TXT_Balloon, ProjectExtension.Locale("POPUP_OQ_MISSION_BALLOON", WorldText(config.target_world), config.clear_cnt, reward.name));
        // The hint at the next pack needs a next level and an event between its ENTRY and REWARD
        // states. After the run it stays hidden even if a next level exists.
        bool goal = d.NextOffer?.Config != null && manager.CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);
        _motionGoal?.SetActive(goal);
        // The null-forgiving marks hold because goal is true only when the next offer has a row.
        if (goal) SetText(TXT_Goal, ProjectExtension.Locale("POPUP_OQ_NEXT_OFFER", d.NextOffer!.Config!.id));
        SetText(TXT_Desc, ProjectExtension.Locale("POPUP_OQ_MISSION_DESC", config.clear_cnt));
        // Three of five stages cleared fill the bar to 0.6. More clears than needed stop at 1, and
        // a goal of 0 shows an empty bar instead of dividing by zero.
        GB_Mission?.SetGauge(config.clear_cnt > 0 ? Math.Clamp((float)d.ClearedStageCnt / config.clear_cnt, 0f, 1f) : 0f, false, null, null, null);
    }

    /// <summary>
    /// Names the world for the balloon text. A value outside the three cases gives an empty name,
    /// so a new target world needs its own case here and a look at Play.
    /// </summary>
    public static string WorldText(int targetWorld) => targetWorld switch
    {
        9 => ProjectExtension.Locale("TREE_OR_OCEAN"),
        3 => ProjectExtension.Locale("OCEAN"),
        2 => ProjectExtension.Locale("TREE"),
        _ => string.Empty,
    };

    private IEnumerator Co_Countdown()
    {
        // The remaining time is read once and then counted down locally, one wait per shown
        // second. With nothing left the loop does not start and the text stays untouched.
        long seconds = (long)Math.Floor(Manager.RemainTime.TotalSeconds);
        while (seconds > 0)
        {
            // 3725 seconds read "01:02:05": 3725 / 3600 = 1, 62 % 60 = 2 and 3725 % 60 = 5. Hours
            // are not wrapped into days, so 90000 seconds read "25:00:00".
            SetText(TXT_RemainTime, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60));
            yield return new WaitForSeconds(1f);
            seconds--;
        }
    }

    protected override void PrevClose()
    {
        // The base call comes first because it attaches the continuation to the close callback;
        // stopping the countdown does not affect that.
        base.PrevClose();
        if (_timer != null) StopCoroutine(_timer);
        _timer = null;
    }


    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) CloseAndGoOn();
        else if (button == BTN_Play) Play();
    }

    private void Play()
    {
        // A missing row counts as 9, the target that accepts either world, so Play then stays in
        // the current one.
        int target = _offerData?.Config?.target_world ?? 9;
        var world = GameConfig.worldType;
        if (target is 9 or 1 || target == (int)world)
        {
            // As in the offer popup, the continuation is taken before Close so that closing does
            // not run it. The map's info popup receives it, or it runs directly when there is no
            // map.
            var callback = _nextCallback;
            _nextCallback = null;
            Close(true, false, false);
            if (WorldmapController.Instance is { } map) map.ShowPopupMapInfo(world, Data.Model.ServerModel.Instance.CurrentSeasonUserStage, callback, true);
            else callback?.Invoke();
            return;
        }
        // Here the target differs from the current world and is neither 9 nor 1. This popup stays
        // open under the question and keeps its continuation; declining changes nothing.
        var name = ProjectExtension.Locale(target == 3 ? "FOOD_OCEAN" : "FOOD_TREE");
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_CONFIRM_SWITCH_WORLD", name), null, ok =>
        {
            if (ok) MainSceneMain.Instance?.SwitchWorldmap((EWorldType)target);
        }));
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupOrupackMission>("PopupOrupackMission", 620, 820);
        var title = PopupTemplate.Title(body, string.Empty, 520).Go.transform.Find("TXT_title")!.gameObject;
        // The field in this class is spelled TXT_Title, unlike TXT_title in the offer popup, so
        // the template's node has to be renamed to bind.
        title.name = "TXT_Title";
        // "Relay Pack Step 1 Mission" keeps to one line on the ribbon, a little smaller, instead of wrapping above it.
        var titleText = title.GetComponent<Text>()!;
        titleText.horizontalOverflow = HorizontalWrapMode.Overflow;
        titleText.resizeTextForBestFit = true;
        titleText.resizeTextMinSize = 24;
        titleText.resizeTextMaxSize = 40;
        PopupTemplate.CloseButton(body, "BTN_Close");
        var art = PlaceholderArt.Instance;
        var time = body.AddChild("IMG_time").Anchor(0.5f, 1f, 260, 50, 0, -100).Image(art.Get("ui/panel_dark"), type: ImageType.Sliced);
        time.AddChild("TXT_RemainTime").Stretch(8, 4, 8, 4).Text(string.Empty, 28, Color.white, bold: true);
        body.AddChild("IMG_inset").Stretch(40, 330, 40, 170).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The reward and its count stand above the description line, clear of it.
        body.AddChild("ITEM_Reward").Anchor(0.5f, 1f, 140, 140, -120, -180).Image(ItemArt.Instance.Large("item/unknown", 140)).Add<UIItem>();
        body.AddChild("TXT_Reward").Anchor(0.5f, 1f, 150, 44, -120, -322).Text(string.Empty, 32, PlaceholderArt.Brown, bold: true);
        body.AddChild("IMG_balloon").Anchor(0.5f, 1f, 260, 170, 110, -200).Image(art.Get("ui/toast"), type: ImageType.Sliced)
            .AddChild("TXT_Balloon").Stretch(14, 10, 14, 10).Text(string.Empty, 22, Color.white, bold: true);
        body.AddChild("TXT_Desc").Anchor(0.5f, 0f, 520, 50, 0, 400).Text(string.Empty, 24, PlaceholderArt.Brown);
        var bar = body.AddChild("GB_Mission").Anchor(0.5f, 0f, 480, 36, 0, 350).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        var fill = bar.AddChild("IMG_fill").Anchor(0f, 0.5f, 468, 26, 6, 0).Pivot(0f, 0.5f).Image(art.Get("ui/button_green"), type: ImageType.Sliced);
        // The margin of 12 is the bar's width of 480 less the fill's 468, so a full gauge ends at
        // the fill's built size.
        bar.Add<GaugeBar>(g => g.Setup(bar.Get<Image>(), fill.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(12, 0), minSize: 20));
        // This node starts with an empty text; SetInfo shows or hides it as a whole and writes
        // TXT_Goal just when it is shown.
        var goal = body.AddChild("_motionGoal").Anchor(0.5f, 0f, 480, 50, 0, 270).Image(art.Get("ui/ribbon"), Color.Hex("#FFD43B"), ImageType.Sliced);
        goal.AddChild("TXT_Goal").Stretch(20, 6, 20, 4).Text(string.Empty, 24, PlaceholderArt.Brown, bold: true);
        PopupTemplate.Button(body, "BTN_Play", "Play", "ui/button_green", 0, 120, 300, 110);
        return root.Go;
    }
}
