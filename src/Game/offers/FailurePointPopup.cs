// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

/// <summary>The failure-point offer's two packs, each with its bonus rate, peri, package items and price.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupFailurePointOffer : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupFailurePointOffer";
    /// <summary>The parameter the close hands over: whether a pack was bought.</summary>
    public const string BUY = "BUY";

    /// <summary>
    /// Names must match the template nodes: Pack derives them from the side letter A or B, so a
    /// rename here has to be repeated there.
    /// </summary>
    private Button? BTN_OfferA_Buy, BTN_OfferB_Buy, BTN_Close, BTN_Policy;
    private Text? TXT_BonusRate_A, TXT_OfferA_Reward1, TXT_OfferA_Reward2, TXT_OfferA_Price;
    private Text? TXT_BonusRate_B, TXT_OfferB_Reward1, TXT_OfferB_Reward2, TXT_OfferB_Price;
    private Text? TXT_Policy;
    [Bind("ITEM_OfferA_RewardIcon1")] private UIItem? ITEM_OfferA_RewardIcon1;
    [Bind("ITEM_OfferA_RewardIcon2")] private UIItem? ITEM_OfferA_RewardIcon2;
    [Bind("ITEM_OfferB_RewardIcon1")] private UIItem? ITEM_OfferB_RewardIcon1;
    [Bind("ITEM_OfferB_RewardIcon2")] private UIItem? ITEM_OfferB_RewardIcon2;
    /// <summary>
    /// Both stay null until SetInfo has found two usable packs; until then the buy buttons do
    /// nothing.
    /// </summary>
    private Payment? _paymentA, _paymentB;

    public Payment? PaymentA => _paymentA;
    public Payment? PaymentB => _paymentB;
    /// <summary>
    /// Reads back the text on screen, so it is empty until Fill has written the price.
    /// </summary>
    public string PriceA => TXT_OfferA_Price?.text ?? string.Empty;
    /// <summary>
    /// Also stays empty after SetInfo when pack A has no matching package row, because Fill returns
    /// before writing the bonus.
    /// </summary>
    public string BonusA => TXT_BonusRate_A?.text ?? string.Empty;

    private static FailurePointOfferManager Manager => GameEventManager.Get<FailurePointOfferManager>();

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_OfferA_Buy, BTN_OfferB_Buy, BTN_Close, BTN_Policy }) Listen(b);
    }

    public void SetInfo()
    {
        var list = Manager.GetOfferPayment();
        // The popup needs both packs: with fewer than two entries, or a null among the first two,
        // it closes without filling anything. Entries past the second are ignored.
        if (list is not { Count: >= 2 } || list[0] == null || list[1] == null)
        {
            Close(true, false, false);
            return;
        }
        (_paymentA, _paymentB) = (list[0], list[1]);
        Set(TXT_Policy, ProjectExtension.Locale("POPUP_PURCHASE_POLICY"));
        Fill(_paymentA, TXT_OfferA_Price, TXT_BonusRate_A, ITEM_OfferA_RewardIcon1, TXT_OfferA_Reward1, ITEM_OfferA_RewardIcon2, TXT_OfferA_Reward2);
        Fill(_paymentB, TXT_OfferB_Price, TXT_BonusRate_B, ITEM_OfferB_RewardIcon1, TXT_OfferB_Reward1, ITEM_OfferB_RewardIcon2, TXT_OfferB_Reward2);
    }

    /// <summary>
    /// Fills one card. The price is written first and needs no package row; bonus, icons and counts
    /// keep their template state when no row has the payment's item_package_id.
    /// </summary>
    private static void Fill(Payment p, Text? price, Text? bonus, UIItem? icon1, Text? count1, UIItem? icon2, Text? count2)
    {
        Set(price, p.price.ToCommaString());
        if (Statics.Instance.item_package.data.FirstOrDefault(k => k != null && k.id == p.item_package_id) is not { } package) return;
        Set(bonus, string.Format(CultureInfo.InvariantCulture, "{0}%", package.bonus_percent));
        // The count shown already includes the bonus: count 100 with count_bonus 20 shows 120
        // peri.
        int peri = p.count + p.count_bonus;
        icon1?.SetInfo(new ItemIdsData(peri, ItemIdsData.EItemType.PERI, 0), UIItem.COMMON_GOODS_POSTFIX);
        Set(count1, peri.ToString(CultureInfo.InvariantCulture));
        var items = ItemIdsData.ParseItemIDs(package.item_ids);
        // Without package items the second icon keeps the template's unknown picture, while its
        // count is still written.
        if (items.Length > 0) icon2?.SetInfo(items);
        Set(count2, ProjectExtension.GetItemCount(items).ToString(CultureInfo.InvariantCulture));
    }

    private static void Set(Text? text, string value)
    {
        // The guard lets Fill run through even when a text view was not bound.
        if (text != null) text.text = value;
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the popup's animation are dropped, not queued.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) Close(true, false, false);
        else if (button == BTN_Policy) OfferPurchase.OpenPolicy();
        else if (button == BTN_OfferA_Buy && _paymentA != null) Buy(_paymentA);
        else if (button == BTN_OfferB_Buy && _paymentB != null) Buy(_paymentB);
    }

    private void Buy(Payment payment)
    {
        // The offer can end while the popup is open, so it is checked again at the press. Without
        // processing data no purchase starts; the popup closes from the alert's button, while the
        // icon check runs at once.
        if (Manager.GetProcessingData() == null)
        {
            OfferPurchase.Alert("FAILURE_OFFER_FINISH", () => Close(true, false, false));
            Manager.CheckIcon();
            return;
        }
        // The callback runs after the busy spinner is hidden, for success and failure alike.
        OfferPurchase.Buy(payment, ok =>
        {
            // Written before Close, which hands the parameter over. A value already stored under
            // BUY is kept, and a failed purchase stores false.
            if (_param != null && !_param.ContainsKey(BUY)) _param[BUY] = ok;
            Close(true, false, false);
            if (ok)
            {
                // Opened after this popup has been told to close; the top bar refresh does not
                // wait for the reward popup to be dismissed.
                OfferPurchase.ShowReward(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_FAILURE_POINT"), payment);
                MainUIController.Instance?.RefreshTopUI();
            }
            else OfferPurchase.Alert("BUY_ITEM_FAIL");
        });
    }

    /// <summary>
    /// Builds one card; x shifts it from the body's centre. The pictures and empty texts are
    /// placeholders that Fill replaces.
    /// </summary>
    private static void Pack(UiNode body, string side, float x)
    {
        var art = PlaceholderArt.Instance;
        var card = body.AddChild("IMG_Offer" + side).Anchor(0.5f, 0.5f, 270, 430, x, 10).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        card.AddChild("IMG_bonus").Anchor(0.5f, 1f, 170, 52, 0, -14).Image(art.Get("ui/ribbon"), Color.Hex("#FFD43B"), ImageType.Sliced)
            .AddChild("TXT_BonusRate_" + side).Stretch(6, 8, 6, 4).Text(string.Empty, 28, PlaceholderArt.Brown, bold: true);
        card.AddChild($"ITEM_Offer{side}_RewardIcon1").Anchor(0.5f, 1f, 110, 110, 0, -90).Image(ItemArt.Instance.Large("item/peri", 110)).Add<UIItem>();
        card.AddChild($"TXT_Offer{side}_Reward1").Anchor(0.5f, 1f, 200, 40, 0, -206).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        card.AddChild($"ITEM_Offer{side}_RewardIcon2").Anchor(0.5f, 1f, 80, 80, -30, -256).Image(ItemArt.Instance.Get("item/unknown")).Add<UIItem>();
        card.AddChild($"TXT_Offer{side}_Reward2").Anchor(0.5f, 1f, 80, 40, 44, -276).Text(string.Empty, 26, PlaceholderArt.Brown, bold: true);
        var buy = PopupTemplate.Button(card, $"BTN_Offer{side}_Buy", string.Empty, "ui/button_green", 0, 18, 220, 84);
        // The button helper names its label TXT_label on either card; the new name ties it to that
        // side's price field.
        buy.Go.transform.Find("TXT_label")!.gameObject.name = $"TXT_Offer{side}_Price";
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupFailurePointOffer>("PopupFailurePointOffer", 640, 720);
        PopupTemplate.Title(body, "Keep Going!");
        PopupTemplate.CloseButton(body, "BTN_Close");
        // Cards 270 wide centred at -140 and 140 span -275 to -5 and 5 to 275, leaving a gap of 10
        // within the 640 body.
        Pack(body, "A", -140);
        Pack(body, "B", 140);
        OfferTemplate.PolicyButton(body, 24);
        return root.Go;
    }
}
