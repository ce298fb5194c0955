// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using static TwinTiles.Events.Cookingbattle.CookingBattleLook;

namespace TwinTiles.Events.Cookingbattle;
using Server = TwinTiles.Server.Server;

/// <summary>The question before paying peri: one dish now (COOK), or the plates washed at once (WASH); a short balance leads to the peri shop.</summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattleCommonAsk", nameof(Build))]
public sealed class PopupVivozCookingBattleCommonAsk : QelPopup
{
    /// <summary>
    /// The mode chooses between the two pairs of texts in SetInfo and nothing else; the fee, the
    /// pan count and the action come from the caller.
    /// </summary>
    public enum AskPopupMode
    {
        COOK = 0,
        WASH = 1,
    }

    private Button? BTN_Cancel, BTN_btnConfirm;
    private Text? TXT_PeriCost, TXT_txtPeriCostInBtn, TXT_BonusCount1, TXT_BonusCount2, TXT_Main, TXT_Title;
    /// <summary>
    /// The fee of the latest SetInfo call. Confirm compares the balance with this number, so the
    /// check uses the same fee as the labels show.
    /// </summary>
    private int _settedPeri;
    // The action run on a paid confirm; the base's _callback is the close callback.
    private Action? _askAction;

    public int Fee => _settedPeri;
    public string BonusText => TXT_BonusCount1?.text ?? string.Empty;
    public string MainText => TXT_Main?.text ?? string.Empty;
    public string TitleText => TXT_Title?.text ?? string.Empty;

    protected override void Awake()
    {
        // The button fields are bound by name rather than assigned here, so the base call comes
        // before Listen uses them.
        base.Awake();
        Listen(BTN_Cancel);
        Listen(BTN_btnConfirm);
    }

    /// <summary>Fills the question; a later call without an action (the wash's fee once a second) keeps the first action.</summary>
    public void SetInfo(AskPopupMode inMode, int inPeriFee, int inPanCount, Action? inCallback)
    {
        // The first action given stays for the life of the popup, so a later call with a different
        // action changes the fee and texts but not what a confirm runs.
        _askAction ??= inCallback;
        _settedPeri = inPeriFee;
        SetText(TXT_PeriCost, inPeriFee.ToString(CultureInfo.InvariantCulture));
        // The button repeats the fee as a deduction: a fee of 3 reads "3" in the cost panel and
        // "-3" on the button.
        SetText(TXT_txtPeriCostInBtn, "-" + inPeriFee.ToString(CultureInfo.InvariantCulture));
        SetText(TXT_BonusCount1, inPanCount.ToString(CultureInfo.InvariantCulture));
        SetText(TXT_BonusCount2, ProjectExtension.Locale("POPUP_CB_PAN_BONUS", inPanCount));
        SetText(TXT_Main, ProjectExtension.Locale(inMode == AskPopupMode.COOK ? "POPUP_PINKCOOKINGBATTLE_COOK_PERI" : "POPUP_PINKCOOKINGBATTLE_WASH_PERI"));
        SetText(TXT_Title, ProjectExtension.Locale(inMode == AskPopupMode.COOK ? "POPUP_CB_ASK_TITLE_COOK" : "POPUP_CB_ASK_TITLE_WASH"));
    }

    public override void OnButtonEvent(Button? button)
    {
        // Taps during the popup's animation are dropped, so a second quick tap on confirm does not
        // run the action again while the popup animates away.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Cancel) Close(true, false, false);
        else if (button == BTN_btnConfirm) Confirm();
    }

    /// <summary>
    /// Compares the peri balance with the fee and either leads to the shop or runs the action.
    /// Nothing is deducted here; paying is left to the action. With a fee of 4, a balance of 3 goes
    /// to the shop question and a balance of 4 runs the action.
    /// </summary>
    private void Confirm()
    {
        // A fee equal to the balance passes.
        if (QelGsExtension.ToInt(ServerModel.Instance.veltis_user_attr.cash) < _settedPeri)
        {
            // On a short balance the action is not run, not even after a purchase: this popup
            // closes on either answer, and the shop opens if the player agreed. To cook or wash
            // afterwards the player has to ask again.
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_BUY_ITEM_CASH_LACK"), null, ok =>
            {
                // The answer arrives later, when this popup may already be gone, hence the check
                // before closing it.
                if (this.IsAlive()) Close(true, false, false);
                if (ok) PopupManager.Instance.Show<PopupCashShop>(s => s.SetInfo(PopupCashShop.TabType.PERI));
            }));
            return;
        }
        // The action runs while this popup is still open and may close it itself, so the popup is
        // closed afterwards only if it is still alive.
        _askAction?.Invoke();
        if (this.IsAlive()) Close(true, false, false);
    }

    /// <summary>
    /// Builds the template whose node names are the link to the view fields: renaming a node here
    /// without its field breaks the binding by name.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozCookingBattleCommonAsk>("PopupVivozCookingBattleCommonAsk", 580, 560);
        // The title helper names its text TXT_title while the field is TXT_Title, so the node is
        // renamed to match. The lookup is expected to succeed; a missing child would throw here.
        PopupTemplate.Title(body, "Cook with peri").Rect.Find("TXT_title")!.name = "TXT_Title";
        Label(body, "TXT_Main", "", 30, 0, -110, 500, 90, bold: true, anchorY: 1f);
        var cost = body.AddChild("OBJ_cost").Anchor(0.5f, 1f, 420, 120, 0, -250).Image(Ui("ui/panel_inset"), Cream, ImageType.Sliced);
        cost.AddChild("IMG_peri").Anchor(0f, 0.5f, 64, 64, 40, 0).Image(ItemArt.Instance.Get("item/peri"));
        Label(cost, "TXT_PeriCost", "0", 40, -70, 0, 90, 56, bold: true);
        cost.AddChild("IMG_divider").Anchor(0.5f, 0.5f, 3, 80, 0, 0).Image(null, Brown.WithAlpha(0.25f));
        // The gold pan is a fixed part of the template; SetInfo changes the number beside it, not
        // the picture.
        cost.AddChild("IMG_pan").Anchor(1f, 0.5f, 64, 64, -150, 0).Image(Pan(0));
        Label(cost, "TXT_BonusCount1", "0", 40, 150, 0, 70, 56, color: Color.Hex("#E67700"), bold: true);
        Label(body, "TXT_BonusCount2", "", 24, 0, -390, 500, 40, anchorY: 1f);
        PopupTemplate.Button(body, "BTN_Cancel", "Cancel", "ui/button_orange", -130, 36, 220, 90);
        var ok = PopupTemplate.Button(body, "BTN_btnConfirm", "", "ui/button_green", 130, 36, 220, 90);
        ok.AddChild("IMG_peri").Anchor(0.5f, 0.5f, 48, 48, -40, 2).Image(ItemArt.Instance.Get("item/peri"));
        Label(ok, "TXT_txtPeriCostInBtn", "", 34, 30, 2, 100, 50, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return root;
    }
}

/// <summary>A one-button notice with the cook: the wash started, the wash is done, or a friend's help.</summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattleCommonConfirm", nameof(Build))]
public sealed class PopupVivozCookingBattleCommonConfirm : MiniPopup<PopupVivozCookingBattleCommonConfirm.EPopupType>
{
    public enum EPopupType
    {
        WASH_START = 0,
        WASH_DONE = 1,
        HELPED_BY_FRIEND = 2,
        HELP_FRIEND = 3,
    }

    /// <summary>
    /// Pairs each type with its message key and the index of its picture in the look's Frames: 0 is
    /// event/vivoz, used for the started wash, and 1 is event/vivoz_happy, used for the other
    /// three.
    /// </summary>
    private static readonly Dictionary<EPopupType, MiniMode> s_modes = new()
    {
        [EPopupType.WASH_START] = new("POPUP_PINKYCOOKINGBATTLE_CONFIRM_MSG_1", 0),
        [EPopupType.WASH_DONE] = new("POPUP_PINKYCOOKINGBATTLE_CONFIRM_MSG_2", 1),
        [EPopupType.HELPED_BY_FRIEND] = new("POPUP_PINKYCOOKINGBATTLE_CONFIRM_MSG_3", 1),
        [EPopupType.HELP_FRIEND] = new("POPUP_PINKYCOOKINGBATTLE_CONFIRM_MSG_4", 1),
    };

    /// <summary>
    /// One description serves both Build, which makes the template from it, and the Look property
    /// of the open popup, so node names and frames stay in step. It is static and shared by all
    /// instances, so treat it as read-only.
    /// </summary>
    private static readonly MiniLook s_look = new("PopupVivozCookingBattleCommonConfirm", 560, 560,
        new MiniText[] { new("TXT_txtMessage", 30, Bold: true) }, new MiniButton[] { new("BTN_btnConfirm", "OK") })
    {
        PictureName = "ABC_imgAri",
        PictureSize = 170,
        Frames = new Func<int, Sprite?>[] { size => EventArt.Instance.Large("event/vivoz", size), size => EventArt.Instance.Large("event/vivoz_happy", size) },
        Burst = (300, 220),
        Extra = body => body.AddChild("IMG_bubbles").Anchor(0.5f, 1f, 90, 90, 110, -50).Image(ContestArt.Instance.Get("cb/bubbles")),
        WaitsForOpen = true,
    };

    protected override MiniLook Look => s_look;
    protected override IReadOnlyDictionary<EPopupType, MiniMode> Modes => s_modes;
    /// <summary>
    /// The four declared types all have an entry in s_modes, so a fallback matters just for a value
    /// outside the enum.
    /// </summary>
    protected override EPopupType? Fallback => EPopupType.WASH_START;

    public string MessageText => MessageShown;
    public int MascotFrame => FrameShown;

    /// <summary>
    /// The friend's name is handed on as the message's argument. A null name becomes an empty text,
    /// so the wash notices can be shown without one.
    /// </summary>
    public void SetInfo(EPopupType inType, string? inFriendName) => ShowMode(inType, inFriendName ?? string.Empty);

    /// <summary>The back key does nothing: the notice ends only by its OK.</summary>
    public override bool OnCloseBackButton() => false;

    private static GameObject Build() => Build<PopupVivozCookingBattleCommonConfirm>(s_look);
}

/// <summary>The dishes just cooked as cards in up to four rows, by a preset for their number, with the total of hats.</summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattleFinishCook", nameof(Build))]
public sealed class PopupVivozCookingBattleFinishCook : QelPopup
{
    /// <summary>
    /// The negative spacing lets cards of a crowded row overlap. Five cards at scale 0.8 are 120
    /// wide each, so the row spans 5 * 120 - 4 * 10 = 560 and fits the 620 wide row.
    /// </summary>
    public const float HORIZONTAL_SPACE_BIG = 50, HORIZONTAL_SPACE_SMALL = 15, HORIZONTAL_SPACE_EXCEPTIONAL = -10;
    public const float SCALE_BIG = 1.18f, SCALE_SMALL = 1.0f, SCALE_EXCEPTIONAL = 0.8f;
    /// <summary>
    /// The size of a card before scaling; SetInfo multiplies it by CardScale wherever it computes
    /// positions.
    /// </summary>
    public const float CardWidth = 150, CardHeight = 190;

    /// <summary>Cards per row by the number of dishes (1 to 10, then 11 or more).</summary>
    public static readonly int[,] LAYOUT_PRESET =
    {
        { 1, 0, 0, 0 }, { 2, 0, 0, 0 }, { 3, 0, 0, 0 }, { 2, 2, 0, 0 }, { 3, 2, 0, 0 }, { 3, 3, 0, 0 },
        { 3, 4, 0, 0 }, { 3, 3, 2, 0 }, { 3, 3, 3, 0 }, { 3, 4, 3, 0 }, { 5, 5, 5, 5 },
    };

    private Button? BTN_btnConfirm;
    private Text? TXT_TotalHat, TXT_Title;
    private GameObject? OBJ_TotalHat;
    private UICookingBattleFood? _template;
    /// <summary>
    /// The row nodes from top to bottom. The position in this list is also the column of
    /// LAYOUT_PRESET, so the order must be kept.
    /// </summary>
    private readonly List<RectTransform> _horizontals = new();
    /// <summary>
    /// The cards placed by SetInfo, in dish order. SetInfo reads the count as the number of dishes
    /// shown, which holds for one SetInfo call per popup.
    /// </summary>
    private readonly List<UICookingBattleFood> _cards = new();

    public float Spacing { get; private set; }
    public float CardScale { get; private set; }
    public IReadOnlyList<UICookingBattleFood> Cards => _cards;
    /// <summary>Cards in each row; a hidden row counts 0.</summary>
    public int[] RowCounts => _horizontals.Select(r => r.gameObject.activeSelf ? r.GetComponentsInChildren<UICookingBattleFood>(false).Length : 0).ToArray();
    public string TotalText => TXT_TotalHat?.text ?? string.Empty;
    public bool TotalShown => OBJ_TotalHat != null && OBJ_TotalHat.activeSelf;
    public string TitleText => TXT_Title?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnConfirm);
        // The search includes inactive objects so that a hidden template is found too. It runs
        // before any card is cloned, so the component found is the template and not a copy.
        _template ??= GetComponentInChildren<UICookingBattleFood>(true);
        for (int i = 1; i <= 4; i++)
            if (transform.Find("Background/Rows/Horizontal" + i) is RectTransform row) _horizontals.Add(row);
    }

    /// <summary>
    /// A single dish takes the big scale and, as the count is 1, hides the hat total.
    /// </summary>
    public void SetInfo(CookingBattleCook inCook) => SetInfo(new List<CookingBattleCook> { inCook });

    /// <summary>
    /// Deals the dishes into the rows by the preset, centres the cards in each row, then sets total
    /// and title, and last stacks the rows that received cards. The stacking must come after the
    /// dealing, because it counts the active rows.
    /// </summary>
    public void SetInfo(IReadOnlyList<CookingBattleCook> inCooks)
    {
        int count = inCooks.Count;
        // Turns the number of dishes into a preset row: 4 dishes give index 3, the layout 2 + 2,
        // while 11 or more give index 10. An empty list is clamped to index 0, but no card is
        // placed and all rows are hidden.
        int preset = Math.Clamp(count, 1, 11) - 1;
        (CardScale, Spacing) = count < 3 ? (SCALE_BIG, HORIZONTAL_SPACE_BIG) : count < 11 ? (SCALE_SMALL, HORIZONTAL_SPACE_SMALL) : (SCALE_EXCEPTIONAL, HORIZONTAL_SPACE_EXCEPTIONAL);
        // Runs on across the rows, so each row continues where the one above stopped. Seven dishes
        // use the layout 3 + 4: the first row takes dishes 0 to 2, the second 3 to 6.
        int index = 0;
        for (int r = 0; r < _horizontals.Count && r < 4; r++)
        {
            var row = _horizontals[r];
            int want = LAYOUT_PRESET[preset, r];
            var placed = new List<UICookingBattleFood>();
            // Stops at the row's quota or when the dishes run out, so a preset may ask for more
            // than there is: 12 dishes fill the 5, 5, 5, 5 layout as 5, 5, 2 and an empty row.
            // Without a template no cards are made.
            while (want > 0 && placed.Count < want && index < count && _template != null)
            {
                var dish = inCooks[index++];
                var card = EngineObject.Instantiate(_template, row);
                // The clone is switched on before it is filled, since the card binds its view
                // fields in its own Awake.
                card.gameObject.SetActive(true);
                card.transform.localScale = new Vector3(CardScale, CardScale, 1);
                card.SetInfo(dish);
                placed.Add(card);
                _cards.Add(card);
            }
            row.gameObject.SetActive(placed.Count > 0);
            float w = CardWidth * CardScale;
            // The width of the whole row, with one gap fewer than cards. Three cards at scale 1
            // span 3 * 150 + 2 * 15 = 480, which puts their centres at -165, 0 and 165.
            float span = placed.Count * w + Math.Max(0, placed.Count - 1) * Spacing;
            for (int i = 0; i < placed.Count; i++)
                ((RectTransform)placed[i].transform).anchoredPosition = new Vector2(-span / 2 + w / 2 + i * (w + Spacing), 0);
        }
        // The template is hidden once the copies exist, so it does not show as an extra card
        // between them.
        _template?.gameObject.SetActive(false);
        // The total counts every hat dish, also those beyond the twenty cards shown.
        int total = CookingBattleEventManager.Totals(inCooks).Hats;
        // The total is shown from two dishes on, as a single card already shows its own amount.
        // Coins, hearts and strawberries are not part of it, because Totals sums them apart from
        // the hats.
        OBJ_TotalHat?.SetActive(count > 1);
        SetText(TXT_TotalHat, total.ToString(CultureInfo.InvariantCulture));
        // A dish worth nothing (burnt toast drawn at 0) is no treat: the title only says what was cooked.
        bool allWorth = inCooks.Take(_cards.Count).All(d => d.selectedHatCount > 0);
        // All is true for an empty list, so the count is tested as well; otherwise a popup without
        // dishes would get the praising title.
        SetText(TXT_Title, ProjectExtension.Locale(allWorth && count > 0 ? "POPUP_CB_FINISH_TITLE" : "POPUP_CB_FINISH_TITLE_PLAIN"));
        // The rows sit together in the middle of the card area.
        int shownRows = _horizontals.Count(h => h.gameObject.activeSelf);
        // The scaled card height plus a gap of 12. At scale 1 this is 202, so three rows end up at
        // 202, 0 and -202.
        float rowHeight = CardHeight * CardScale + 12;
        int k = 0;
        // Hidden rows are skipped and k counts the visible ones, so the first row is the highest
        // and the stack stays centred around 0.
        foreach (var row in _horizontals.Where(h => h.gameObject.activeSelf))
            row.anchoredPosition = new Vector2(0, (shownRows - 1) * rowHeight / 2 - k++ * rowHeight);
        SoundManager.Instance?.Play("vivoz_cooking_complete", "sfx_common");
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnConfirm) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozCookingBattleFinishCook>("PopupVivozCookingBattleFinishCook", 660, 1000);
        // The renamed node is the one bound to TXT_Title; SetInfo replaces the text given here.
        PopupTemplate.Title(body, "Delicious!").Rect.Find("TXT_title")!.name = "TXT_Title";
        body.AddChild("IMG_burst").Anchor(0.5f, 0.5f, 560, 560, 0, 60).Image(EventArt.Instance.Large("event/burst", 560), Color.white.WithAlpha(0.45f));
        var rows = body.AddChild("Rows").Anchor(0.5f, 0.5f, 620, 760, 0, 50);
        // The four rows start on the same spot; SetInfo spreads those in use. Awake looks them up
        // by the path Background/Rows/Horizontal1 to 4, so the names must not change.
        for (int i = 1; i <= 4; i++) rows.AddChild("Horizontal" + i).Anchor(0.5f, 0.5f, 620, CardHeight, 0, 0);
        // The card template sits beside the rows rather than inside one, which keeps it out of the
        // counts in RowCounts.
        var template = rows.AddChild("FoodTemplate").Anchor(0.5f, 0.5f, CardWidth, CardHeight);
        UICookingBattleFood.BuildCard(template);
        var total = body.AddChild("OBJ_TotalHat").Anchor(0.5f, 0f, 300, 64, 0, 150).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.35f), ImageType.Sliced);
        total.AddChild("TXT_label").Anchor(0f, 0.5f, 120, 50, 20, 0).Text("Total", 28, Color.white, TextAnchor.MiddleLeft, bold: true);
        total.AddChild("IMG_hat").Anchor(1f, 0.5f, 52, 52, -110, 0).Image(ContestArt.Instance.Get("cb/hat"));
        total.AddChild("TXT_TotalHat").Anchor(1f, 0.5f, 90, 50, -48, 0).Text("0", 32, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 0, 40, 240, 90);
        return root;
    }
}

/// <summary>The card of one dish: the plate of its grade, the dish or money picture, its name and amount.</summary>
public sealed class UICookingBattleFood : QelUI
{
    private Image? IMG_Icon, _plate;
    private Text? TXT_Name, TXT_Hat;
    private AbcSprites? ABC_Food, ABC_Money;

    public string NameText => TXT_Name?.text ?? string.Empty;
    public string HatText => TXT_Hat?.text ?? string.Empty;
    public bool MoneyShown => ABC_Money != null && ABC_Money.gameObject.activeSelf;
    public string PlateName => _plate?.sprite?.name ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        // The card binds its own fields, so each clone refers to its own children and not to those
        // of the template.
        ViewBinder.Bind(this);
        // Looks the plate up by its node name when the binding left the field empty.
        _plate ??= transform.Find("_plate")?.GetComponent<Image>();
    }

    /// <summary>
    /// Shows a dish or a money reward, decided by the food name alone; the grade affects just the
    /// plate. A null name counts as a dish, since it is not among the money names.
    /// </summary>
    public void SetInfo(CookingBattleCook inCook)
    {
        if (_plate != null) _plate.sprite = ContestArt.Instance.Get(inCook.grade switch { 1 => "cb/plate_gold", 2 => "cb/plate_silver", _ => "cb/plate_normal" });
        // A name outside the money list gives index -1, which is None: "stew" is a dish, while
        // "coin" gives 0 and counts as money.
        bool money = CookingBattleEventManager.CookNameToMoneyType(inCook.food_name) != CookingBattleEventManager.MoneyType.None;
        ABC_Money.SetActive(money);
        ABC_Food.SetActive(!money);
        IMG_Icon.SetActive(!money);
        // The money frames come with the template, so here it is enough to pick one by name; the
        // dish picture below is set per card.
        if (money) ABC_Money?.GotoAndStop(inCook.food_name ?? string.Empty);
        else if (ABC_Food != null)
        {
            // The dish pictures are made on first use, labelled by the dish's name.
            ABC_Food.abcSprites = new Sprite?[] { ContestArt.Instance.Dish(inCook.food_name ?? string.Empty) };
            ABC_Food.GotoAndStop(inCook.food_name ?? string.Empty);
        }
        SetText(TXT_Name, inCook.food_name_kor ?? string.Empty);
        SetText(TXT_Hat, inCook.selectedHatCount.ToString(CultureInfo.InvariantCulture));
        // The unit beside the amount has no view field and is found by path. After coin and heart
        // the one money name left is strawberry, which the default arm covers.
        if (transform.Find("OBJ_amount/IMG_unit")?.GetComponent<Image>() is { } unit)
            unit.sprite = money ? ItemArt.Instance.Get(inCook.food_name switch { "coin" => "item/coin", "heart" => "item/heart", _ => "item/strawberry" }) : ContestArt.Instance.Get("cb/hat");
    }

    /// <summary>The card's template under <paramref name="card"/>.</summary>
    public static void BuildCard(UiNode card)
    {
        // The component goes on the card's root node, because Awake and SetInfo look for the
        // children by paths relative to it.
        card.Add<UICookingBattleFood>();
        card.AddChild("IMG_card").Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        // From the top: the dish on its plate, then its name under the plate, then its amount.
        card.AddChild("_plate").Anchor(0.5f, 1f, 132, 56, 0, -58).Image(ContestArt.Instance.Get("cb/plate_normal"));
        card.AddChild("IMG_Icon").Anchor(0.5f, 1f, 36, 36, 52, -8).Image(ContestArt.Instance.Get("cb/hat"));
        // The stew is a starting picture; SetInfo replaces the sequence with the dish's own single
        // frame.
        Frames(card.AddChild("ABC_Food").Anchor(0.5f, 1f, 96, 96, 0, -6).Image(ContestArt.Instance.Dish("stew")), ContestArt.Instance.Dish("stew"));
        // Starts hidden, so a freshly built card shows the dish layout until SetInfo decides
        // otherwise.
        Frames(card.AddChild("ABC_Money").Anchor(0.5f, 1f, 90, 90, 0, -12).Image(ContestArt.Instance.MoneyDishes()[0]), ContestArt.Instance.MoneyDishes()).Active(false);
        var name = Label(card, "TXT_Name", "", 19, 0, 50, 144, 24, bold: true, anchorY: 0f).Get<Text>();
        (name.resizeTextForBestFit, name.resizeTextMinSize, name.resizeTextMaxSize) = (true, 14, 19);
        var amount = card.AddChild("OBJ_amount").Anchor(0.5f, 0f, 110, 38, 0, 10).Image(Ui("ui/button_orange"), type: ImageType.Sliced);
        amount.AddChild("IMG_unit").Anchor(0f, 0.5f, 32, 32, 6, 0).Image(ContestArt.Instance.Get("cb/hat"));
        amount.AddChild("TXT_Hat").Anchor(1f, 0.5f, 64, 34, -6, 0).Text("0", 24, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
    }
}

/// <summary>The notice that the boost is on; opening it records on the server that the player saw it.</summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattleBoosting", nameof(Build))]
public sealed class PopupVivozCookingBattleBoosting : MiniPopup
{
    /// <summary>
    /// Used for the template's picture and for the one chosen on opening, so swapping the pan keeps
    /// the same picture size.
    /// </summary>
    private const int BoostPanSize = 180;

    private Text? TXT_Title, TXT_Desc;
    private Image? _pan;

    /// <summary>
    /// Title, description and pan here are placeholders: PrevOpen fills in the texts and exchanges
    /// the iron pan for the configured one.
    /// </summary>
    private static readonly MiniLook s_look = new("PopupVivozCookingBattleBoosting", 580, 640,
        new MiniText[] { new("TXT_Desc", 28, Bold: true) }, new MiniButton[] { new("BTN_btnConfirm", "OK") })
    {
        Title = "",
        TitleName = "TXT_Title",
        PictureName = "_pan",
        PictureSize = BoostPanSize,
        Frames = new Func<int, Sprite?>[] { size => Pan(1, size) },
        Burst = (320, 320),
        Extra = body =>
        {
            var plus = body.AddChild("IMG_plus").Anchor(0.5f, 1f, 80, 80, 110, -70).Image(Ui("ui/button_green"));
            plus.AddChild("TXT_plus").Stretch().Text("+", 48, Color.white, bold: true);
        },
        WaitsForOpen = true,
    };

    protected override MiniLook Look => s_look;

    public string DescText => TXT_Desc?.text ?? string.Empty;
    public string PanPicture => _pan?.sprite?.name ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        _pan ??= transform.Find("Background/_pan")?.GetComponent<Image>();
    }

    /// <summary>
    /// Fills the notice from the battle's configuration and sends the time of viewing to the
    /// server. That time is the value IsBoosted reads: once the player's row carries it,
    /// CheckBoostingPopupTarget turns false and the next sync does not open the notice again.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        var cb = GameEventManager.Get<CookingBattleEventManager>();
        // The configuration counts pans from 1 while the pictures count grades from 0: 1 becomes
        // grade 0 (gold), 2 grade 1 (iron), 3 grade 2 (junk). Any other number is shown as iron.
        var (grade, key) = cb.BoostingPan switch { 1 => (0, "CB_PAN_NAME_GOLD"), 3 => (2, "CB_PAN_NAME_JUNK"), _ => (1, "CB_PAN_NAME_IRON") };
        if (_pan != null) _pan.sprite = Pan(grade, BoostPanSize);
        // The pan's name is translated first and then inserted into the sentence, followed by the
        // number of pans.
        SetText(TXT_Desc, ProjectExtension.Locale("POPUP_CB_BOOSTING", ProjectExtension.Locale(key), cb.BoostingCount));
        SetText(TXT_Title, ProjectExtension.Locale("POPUP_CB_BOOSTING_TITLE"));
        SimpleLoading.Show(false);
        var info = new System.Text.Json.Nodes.JsonObject { [CookingBattleEventManager.BOOSTING_SAW] = TimeManager.GetYYYYMMDD_TIME(TimeManager.GetNow()) }.ToJsonString();
        // The reply's result is ignored, so the loading sign goes away after a failed write too.
        Server.Instance.cookingbattle_set_user(_ => SimpleLoading.Hide(false), cb.GetEventSeason(), info, 0);
    }

    private static GameObject Build() => Build<PopupVivozCookingBattleBoosting>(s_look);
}

/// <summary>The battle's rules in eleven lines, and the switch that shows the player's profile to the group.</summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattleDetail", nameof(Build))]
public sealed class PopupVivozCookingBattleDetail : ContestDetailPopup
{
    public const string GROUP_STAGE = "current_stage";
    public const string GROUP_EPISODE = "current_episode";

    public bool CheckShown => Checked;

    protected override ContestEventBase Contest => GameEventManager.Get<CookingBattleEventManager>();

    /// <summary>
    /// Fills the eleven lines from the loaded configuration, so the rules quote the numbers the
    /// battle uses, such as plates, wash time and pans added.
    /// </summary>
    protected override void FillLines()
    {
        var cb = GameEventManager.Get<CookingBattleEventManager>();
        // Any criterion other than current_stage, and also a missing user row, is worded as
        // episodes.
        var unit = ProjectExtension.Locale(ServerModel.Instance.cb_user_info?.group_criteria == GROUP_STAGE ? "STAGE" : "EPISODE");
        // One argument list per line, where entry i belongs to message i + 1; an empty list marks
        // a line without values. The third entry holds the plates and the wash time, and the ninth
        // the event's condition, or 1 when no event is loaded.
        var args = new object[][]
        {
            [unit], [unit], [cb.MaxPlate, TimeManager.TimeSpanToHangul(TimeSpan.FromSeconds(cb.WashTotalTime))], [cb.PanAddedGold, cb.PanAddedIron, cb.PanAddedJunk],
            [], [], [], [], [cb.gameEvent?.condition ?? 1], [], [],
        };
        for (int i = 0; i < 11; i++)
        {
            // The third line reads its text from a key with the suffix _TMP; the other keys end in
            // the line's number, counted from 1.
            var key = i == 2 ? "POPUP_PINKYCOOKINGBATTLEDETAIL_MSG_3_TMP" : "POPUP_PINKYCOOKINGBATTLEDETAIL_MSG_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            SetLine(i + 1, ProjectExtension.Locale(key, args[i]));
        }
    }

    /// <summary>
    /// The 11 given here is the number of lines in the template and has to match the loop and the
    /// argument lists in FillLines.
    /// </summary>
    private static GameObject Build() => Build<PopupVivozCookingBattleDetail>(new("PopupVivozCookingBattleDetail", 640, 1060, "How to play", 11)
    {
        Panel = Cream,
        FontSize = 21,
        Bullets = true,
    });
}
