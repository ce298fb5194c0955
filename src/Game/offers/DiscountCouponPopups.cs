// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

/// <summary>What the two hand-out popups share: the rate, the coupon's countdown a second after opening, and Confirm.</summary>
public abstract class DiscountCouponNoticePopup : OfferPopup
{
    private Button? BTN_Confirm;
    protected Text? TXT_Time, TXT_Rate;
    protected int _rate;

    /// <summary>The rate's font size from 100 % on; below it the template's stays.</summary>
    protected abstract int LargeRateFontSize { get; }

    public string TimeText => TXT_Time?.text ?? string.Empty;
    public string RateText => TXT_Rate?.text ?? string.Empty;
    public int RateFontSize => TXT_Rate?.fontSize ?? 0;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Confirm);
    }

    /// <summary>
    /// Fills the rate and the time, then keeps the time current through the ticking callback. An
    /// override must call this base version, or the rate and the countdown stay blank.
    /// </summary>
    public virtual void SetInfo(int inRate)
    {
        _rate = inRate;
        if (TXT_Rate != null)
        {
            // Three digits need a smaller font. The template draws the rate at 72 in a box 150
            // wide, so 99 keeps 72, while 100 drops to 42 in PopupReceiveDiscountCoupon and to 30
            // in PopupConfirmDiscountCoupon.
            if (inRate > 99) TXT_Rate.fontSize = LargeRateFontSize;
            TXT_Rate.text = inRate.ToString(CultureInfo.InvariantCulture);
        }
        // Written once directly so that the label does not have to wait for a tick to be filled.
        if (TXT_Time != null) TXT_Time.text = DiscountCouponManager.Instance.GetRemainTime();
        StartTicking(() =>
        {
            if (TXT_Time != null) TXT_Time.text = DiscountCouponManager.Instance.GetRemainTime();
        });
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the popup's animation are dropped before the base sees them, so Confirm
        // cannot start a close while the popup is still moving.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Confirm) Close(true, false, false);
    }

    /// <summary>
    /// Builds the frame both popups share and returns root and body, so that a subclass can hang
    /// its own nodes on body and hand root.Go back from Build. The node names TXT_Rate, TXT_Time
    /// and BTN_Confirm must equal the field names, since binding goes by name.
    /// </summary>
    protected static (UiNode root, UiNode body) BuildNotice<T>(string name, string title, float height) where T : DiscountCouponNoticePopup
    {
        var art = PlaceholderArt.Instance;
        var (root, body) = PopupTemplate.Create<T>(name, 600, height);
        PopupTemplate.Title(body, title);
        var coupon = body.AddChild("IMG_bg").Anchor(0.5f, 1f, 460, 200, 0, -120).Image(art.Get("ui/ribbon"), Color.Hex("#FFD43B"), ImageType.Sliced);
        coupon.AddChild("TXT_Rate").Anchor(0.5f, 0.5f, 150, 110, -70, 14).Text(string.Empty, 72, Color.white, TextAnchor.MiddleRight, bold: true)
            .Outline(Color.Hex("#A61E4D"), 3);
        coupon.AddChild("TXT_percent").Anchor(0.5f, 0.5f, 170, 70, 95, 14).Text("% OFF", 40, Color.white, TextAnchor.MiddleLeft, bold: true)
            .Outline(Color.Hex("#A61E4D"), 3);
        coupon.AddChild("TXT_caption").Anchor(0.5f, 0f, 400, 36, 0, 18).Text("Peri packs coupon", 24, Color.white, bold: true);
        var time = body.AddChild("IMG_time").Anchor(0.5f, 0f, 300, 44, 0, 150).Image(art.Get("ui/panel_dark"), type: ImageType.Sliced);
        time.AddChild("TXT_Time").Stretch(8, 4, 8, 4).Text(string.Empty, 26, Color.white, bold: true);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 0, 40);
        return (root, body);
    }
}

/// <summary>"You got a coupon": the rate, a word to the player by name and the coupon's time.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupReceiveDiscountCoupon : DiscountCouponNoticePopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupReceiveDiscountCoupon";
    public const int NameLength = 9;

    private Text? TXT_Desc;

    protected override int LargeRateFontSize => 42;

    public string DescText => TXT_Desc?.text ?? string.Empty;

    public override void SetInfo(int inRate)
    {
        base.SetInfo(inRate);
        var name = ServerModel.Instance.user_profile?.name;
        // A missing or empty name skips Short and puts an empty string into the sentence, so the
        // description is still written for a player without a name.
        var shown = string.IsNullOrEmpty(name) ? string.Empty : name.Short(NameLength);
        if (TXT_Desc != null) TXT_Desc.text = ProjectExtension.Locale("POPUP_RECEIVE_DISCOUNT_COUPON_DESC", shown);
    }

    private static GameObject Build()
    {
        var (root, body) = BuildNotice<PopupReceiveDiscountCoupon>("PopupReceiveDiscountCoupon", "A Coupon For You", 640);
        body.AddChild("TXT_Desc").Anchor(0.5f, 1f, 520, 90, 0, -340).Text(string.Empty, 26, PlaceholderArt.Brown);
        return root.Go;
    }
}

/// <summary>The coupon kept: its rate and time left, and where to find it.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupConfirmDiscountCoupon : DiscountCouponNoticePopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupConfirmDiscountCoupon";

    protected override int LargeRateFontSize => 30;

    private static GameObject Build()
    {
        var (root, body) = BuildNotice<PopupConfirmDiscountCoupon>("PopupConfirmDiscountCoupon", "Coupon Saved", 600);
        // This text is fixed, so no field is bound to it and the class needs no SetInfo of its
        // own.
        body.AddChild("TXT_where").Anchor(0.5f, 1f, 520, 70, 0, -340).Text("Find it in the lobby and your mailbox until it runs out.", 24, PlaceholderArt.Brown);
        return root.Go;
    }
}

/// <summary>The coupon shop: the speed pack and the substance pack at the coupon's price, and the coupon's time left.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupDiscountCouponShop : OfferPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupDiscountCouponShop";

    private Text? TXT_RemainTime;
    [Bind("DiscountCouponPackageSpeed")] private UIDiscountCouponPackageSpeed? DiscountCouponPackageSpeed;
    [Bind("DiscountCouponPackageSubstance")] private UIDiscountCouponPackageSubstance? DiscountCouponPackageSubstance;

    public UIDiscountCouponPackageSpeed? Speed => DiscountCouponPackageSpeed;
    public UIDiscountCouponPackageSubstance? Substance => DiscountCouponPackageSubstance;
    public string RemainText => TXT_RemainTime?.text ?? string.Empty;

    /// <summary>
    /// The order of the arguments matters: the first payment fills the speed cell and the second
    /// the substance cell.
    /// </summary>
    public void SetInfo(Payment inItem1, Payment inItem2)
    {
        DiscountCouponPackageSpeed?.SetInfo(inItem1);
        DiscountCouponPackageSubstance?.SetInfo(inItem2);
        WriteTime();
        StartTicking(WriteTime);
    }

    private void WriteTime()
    {
        if (TXT_RemainTime != null) TXT_RemainTime.text = DiscountCouponManager.Instance.GetStrRemainTime(true);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupDiscountCouponShop>("PopupDiscountCouponShop", 680, 980);
        PopupTemplate.Title(body, "Coupon Shop");
        PopupTemplate.CloseButton(body, "BTN_Close");
        OfferTemplate.TimeBar(body, 860);
        UIDiscountCouponPackageSpeed.Build(body, "DiscountCouponPackageSpeed", 150);
        UIDiscountCouponPackageSubstance.Build(body, "DiscountCouponPackageSubstance", -210);
        OfferTemplate.PolicyButton(body, 26);
        // Relabels the text inside the button that PolicyButton has just added, so it must come
        // after that call. Neither lookup is checked for null, so a changed path throws here.
        body.Go.transform.Find("BTN_Policy/TXT_Policy")!.GetComponent<Text>()!.text = "Terms of purchase";
        return root.Go;
    }
}

/// <summary>
/// One coupon pack: its discount, full and coupon price, the peri and its contents in slots; the two cells differ in
/// their defaults, slots, confirmation text and the arrangement of fewer contents.
/// </summary>
public abstract class UIDiscountCouponPackage : QELBehaviour
{
    private Button? BTN_Purchase;
    private Text? TXT_Price, TXT_OriginPrice, TXT_PeriCount, TXT_Rate;
    [Bind("ITEM_PeriIcon")] private UIItem? ITEM_PeriIcon;
    protected Payment? _item;
    /// <summary>
    /// Has room for five slots whatever the cell. Entries past SlotCount, or for slots the template
    /// lacks, stay null, so readers must check. Index 0 holds the slot whose name ends in 1.
    /// </summary>
    public UIDiscountCouponItemInfo?[] arrDiscountCouponItemInfo = new UIDiscountCouponItemInfo?[5];
    private Vector3[]? _template;

    protected abstract int DefaultFullPrice { get; }
    protected abstract string DefaultContents { get; }
    protected abstract int SlotCount { get; }
    protected abstract string ConfirmKey { get; }
    /// <summary>The speed cell spreads its slots over its width before fewer contents are placed.</summary>
    protected abstract bool SpreadsFewer { get; }

    public Payment? Item => _item;
    public string RateText => TXT_Rate?.text ?? string.Empty;
    public int RateFontSize => TXT_Rate?.fontSize ?? 0;
    public string OriginPriceText => TXT_OriginPrice?.text ?? string.Empty;
    public string PriceText => TXT_Price?.text ?? string.Empty;
    public string PeriText => TXT_PeriCount?.text ?? string.Empty;
    public IEnumerable<UIDiscountCouponItemInfo> ShownSlots => arrDiscountCouponItemInfo.Take(SlotCount).Where(s => s != null && s.gameObject.activeSelf)!;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        // Inactive children are included, so hidden slots are found too. Sorting by name gives
        // slot order whatever the order in the hierarchy. Ordinal order works for the single
        // digits used here, but a name ending in 10 would sort before one ending in 2.
        var slots = GetComponentsInChildren<UIDiscountCouponItemInfo>(true).OrderBy(s => s.name, StringComparer.Ordinal).Take(SlotCount).ToArray();
        for (int i = 0; i < slots.Length; i++) arrDiscountCouponItemInfo[i] = slots[i];
        if (BTN_Purchase != null) BTN_Purchase.onClick.AddListener(() => OnButtonEvent(BTN_Purchase));
    }

    /// <summary>
    /// Fills the cell for one payment and can be called again with another. The full price and the
    /// contents come from the item_package row the payment points to; the price and the peri come
    /// from the payment itself.
    /// </summary>
    public void SetInfo(Payment inItem)
    {
        _item = inItem;
        var package = Statics.Instance.item_package.data.FirstOrDefault(p => p != null && p.id == inItem.item_package_id);
        // Without a package row the cell's own default is used, 39300 for speed and 11700 for
        // substance. The discount is worked out against this value, so it drives the badge as well
        // as the struck-out price.
        int full = package?.ori_cost ?? DefaultFullPrice;
        int discount = DiscountCouponManager.Discount(inItem.price, full);
        if (TXT_Rate != null)
        {
            TXT_Rate.fontSize = discount > 99 ? 15 : 17;
            TXT_Rate.text = discount.ToString(CultureInfo.InvariantCulture) + "%\nOFF";
        }
        Set(TXT_OriginPrice, full.ToCommaString() + ProjectExtension.Locale("WON"));
        Set(TXT_Price, inItem.price.ToCommaString());
        // The bonus is folded in: a count of 100 with a bonus of 20 shows 120 in the label and
        // gives the icon "1:0:120".
        int peri = inItem.count + inItem.count_bonus;
        Set(TXT_PeriCount, peri.ToCommaString());
        ITEM_PeriIcon?.SetInfo(new ItemIdsData("1:0:" + peri.ToString(CultureInfo.InvariantCulture)), UIItem.COMMON_GOODS_POSTFIX);

        // Splits a list such as "101:0:5,5:0:5" at the commas, trims each entry and drops blank
        // ones, so a trailing comma adds no content. The default list replaces only null; a list
        // without entries hides all slots.
        var contents = (package?.item_ids ?? DefaultContents).Split(',').Select(t => t.Trim()).Where(t => t.Length > 0).ToArray();
        if (contents.Length > SlotCount)
            QelDebug.LogWarningFormat("[{0}] {1} contents for {2} slots; the first ones show", GetType().Name, contents.Length, SlotCount);
        // Taken on the first call only, because the loop below overwrites the live positions, and
        // measuring again on a refill would shift slots that have already been shifted. A missing
        // slot counts as zero so that the indexes stay aligned.
        _template ??= arrDiscountCouponItemInfo.Take(SlotCount).Select(s => s?.transform.localPosition ?? Vector3.Zero).ToArray();
        // Only contents that can be shown are counted: six in the speed cell count as five. The
        // result has SlotCount places, so the loop can index it for hidden slots too.
        var places = Layout(Math.Min(contents.Length, SlotCount), _template, SpreadsFewer);
        for (int i = 0; i < SlotCount; i++)
        {
            if (arrDiscountCouponItemInfo[i] is not { } slot) continue;
            bool shown = i < contents.Length;
            slot.gameObject.SetActive(shown);
            slot.transform.localPosition = places[i];
            if (shown) slot.SetInfo(new ItemIdsData(contents[i]));
        }
    }

    /// <summary>
    /// The slots' places for a number of contents from the template's (slot 1 first): the speed cell first moves
    /// slots 1 to 4 by slot 5's x when it has fewer than five; then one content centres slot 1, two lower slots 1
    /// and 2, three centre slot 3 under the first two.
    /// </summary>
    public static Vector3[] Layout(int count, IReadOnlyList<Vector3> template, bool spreadsFewer)
    {
        // Works on a copy, so the caller's template can serve the next call. Below, template gives
        // the starting places and p the ones already moved.
        var p = template.ToArray();
        if (spreadsFewer && p.Length >= 5 && count < 5)
        {
            // The order matters: slots 4 and 3 move first, then slots 2 and 1 take their x from
            // them. With the speed cell's x values of -50, 50, 100, -100 and 0, slots 1 to 4 end
            // at 100, -100, 100 and -100, the two-column grid that four contents keep.
            p[3].X = template[3].X + template[4].X;
            p[2].X = template[2].X + template[4].X;
            p[1].X = template[4].X + p[3].X;
            p[0].X = template[4].X + p[2].X;
        }
        if (p.Length < 3) return p;
        switch (count)
        {
            case 1:
                // With rows at 100 and 0 the y becomes (100 - 0) / 2 = 50, halfway between them.
                // The difference is halved, so this is the middle only while the lower row stands
                // at y 0.
                p[0] = new Vector3((p[0].X + p[1].X) / 2, (template[0].Y - template[2].Y) / 2, p[0].Z);
                break;
            case 2:
                p[0].Y = (template[0].Y - template[2].Y) / 2;
                p[1].Y = (p[0].Y - template[2].Y) / 2;
                break;
            case 3:
                // Slot 3 ends centred under the pair in both cells: (100 - 100) / 2 = 0 for speed
                // and (-50 + 50) / 2 = 0 for substance.
                p[2].X = (p[0].X + p[1].X) / 2;
                break;
        }
        return p;
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// Does nothing for another button or before SetInfo has given a payment. The payment is held
    /// in a local, so the callbacks, which run later, buy and reward the same one even if the cell
    /// is refilled meanwhile.
    /// </summary>
    public void OnButtonEvent(Button? inButton)
    {
        if (inButton != BTN_Purchase || _item is not { } item) return;
        var coupon = DiscountCouponManager.Instance;
        // The state is checked at the press because it can change while the shop is open. Any
        // state but Received clears the coupon data and closes the shop without a purchase.
        if (coupon.CouponState != DiscountCouponManager.ECouponState.Received)
        {
            coupon.ClearCouponData(true);
            CloseShop();
            return;
        }
        SimplePopup.Confirm(ProjectExtension.Locale(ConfirmKey), null, () => OfferPurchase.Buy(item, ok =>
        {
            if (!ok)
            {
                OfferPurchase.Alert("BUY_ITEM_FAIL");
                return;
            }
            // The coupon is cleared only after a successful purchase; a failed one leaves both
            // coupon and shop in place for another try. Buying either pack closes the whole shop.
            DiscountCouponManager.Instance.ClearCouponData(true);
            CloseShop();
            MainUIController.Instance?.RefreshTopUI();
            OfferPurchase.ShowReward(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_DISCOUNT_COUPON"), item);
        }));
    }

    private static void CloseShop()
    {
        // A shop that is not found or is already closed is left alone, since the purchase result
        // may arrive after the popup has gone.
        if (PopupManager.Instance.GetPopup<PopupDiscountCouponShop>() is { isClosed: false } shop) shop.Close(true, false, false);
    }

    /// <summary>The cell's template: a badge, the prices, the peri and slots 1 to 3 above 4 and 5 (as many as it has).</summary>
    protected static UiNode BuildCell<T>(UiNode parent, string name, float y, (float x, float y)[] slots, string title, Color tint) where T : UIDiscountCouponPackage
    {
        var art = PlaceholderArt.Instance;
        var cell = parent.AddChild(name).Anchor(0.5f, 0.5f, 600, 330, 0, y).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        cell.AddChild("TXT_cellTitle").Anchor(0.5f, 1f, 400, 40, 0, -10).Text(title, 28, tint, bold: true);
        // Left: the discount badge and the peri; middle: the contents; right: the full price over the buy button.
        var badge = cell.AddChild("IMG_rate").Anchor(0f, 1f, 84, 84, 34, -48).Image(art.Get("ui/ribbon"), Color.Hex("#FF6B6B"), ImageType.Sliced);
        badge.AddChild("TXT_Rate").Stretch(4, 4, 4, 4).Text(string.Empty, 17, Color.white, bold: true);
        // The peri column stays left of the lowest row's first slot.
        cell.AddChild("ITEM_PeriIcon").Anchor(0f, 0.5f, 80, 80, 36, -10).Image(ItemArt.Instance.Get("item/peri")).Add<UIItem>();
        cell.AddChild("TXT_PeriCount").Anchor(0f, 0.5f, 86, 36, 33, -70).Text(string.Empty, 28, Color.Hex("#7048E8"), bold: true);
        // The slots stand on rows y 100 and 0 of their box, so the moves for fewer contents keep them inside it.
        var box = cell.AddChild("RT_items").Anchor(0.5f, 0.5f, 10, 10, -40, -70);
        for (int s = 0; s < slots.Length; s++) UIDiscountCouponItemInfo.Build(box, "DiscountCouponItemInfo" + (s + 1), slots[s].x, slots[s].y);
        var origin = cell.AddChild("TXT_OriginPrice").Anchor(1f, 0.5f, 170, 30, -95, 45).Text(string.Empty, 22, Color.Hex("#868E96"), bold: true);
        origin.AddChild("IMG_strike").Anchor(0.5f, 0.5f, 130, 3).Image(null, Color.Hex("#E03131"));
        var buy = PopupTemplate.Button(cell, "BTN_Purchase", string.Empty, "ui/button_green", 205, 95, 170, 80, 32);
        // The shared button names its label TXT_label; the new name lets the TXT_Price field bind
        // to it.
        buy.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Price";
        // Added after the children, because Awake binds them by name and collects the slots from
        // them.
        cell.Add<T>();
        return cell;
    }
}

/// <summary>The first coupon pack: five contents.</summary>
public sealed class UIDiscountCouponPackageSpeed : UIDiscountCouponPackage
{
    /// <summary>
    /// Must equal the number of Places: BuildCell makes one slot per place, while SetInfo fills up
    /// to this many.
    /// </summary>
    public const int Slots = 5;
    protected override int DefaultFullPrice => 39300;
    protected override string DefaultContents => "101:0:15,5:0:15,3:1:4,3:5:8,3:4:4";
    protected override int SlotCount => Slots;
    protected override string ConfirmKey => "COUPON_TRY_BUY_SPEED";
    protected override bool SpreadsFewer => true;

    /// <summary>Two above three; slot 5's x of 0 keeps fewer contents on the same columns.</summary>
    public static readonly (float x, float y)[] Places = { (-50, 100), (50, 100), (100, 0), (-100, 0), (0, 0) };

    public static UiNode Build(UiNode parent, string name, float y) =>
        BuildCell<UIDiscountCouponPackageSpeed>(parent, name, y, Places, "Speed Pack", Color.Hex("#E8590C"));
}

/// <summary>The second coupon pack: four contents.</summary>
public sealed class UIDiscountCouponPackageSubstance : UIDiscountCouponPackage
{
    public const int Slots = 4;
    protected override int DefaultFullPrice => 11700;
    protected override string DefaultContents => "101:0:5,5:0:5,3:1:2,3:5:2";
    protected override int SlotCount => Slots;
    protected override string ConfirmKey => "COUPON_TRY_BUY_SUBSTANCE";
    /// <summary>
    /// The columns at x -50 and 50 already hold four contents, and the spread in Layout reads a
    /// fifth place that this cell does not have.
    /// </summary>
    protected override bool SpreadsFewer => false;

    public static readonly (float x, float y)[] Places = { (-50, 100), (50, 100), (-50, 0), (50, 0) };

    public static UiNode Build(UiNode parent, string name, float y) =>
        BuildCell<UIDiscountCouponPackageSubstance>(parent, name, y, Places, "Value Pack", Color.Hex("#2F9E44"));
}

/// <summary>One content of a coupon pack: its icon and count, or its minutes for an unlimited-time item.</summary>
public sealed class UIDiscountCouponItemInfo : QELBehaviour
{
    private Image? IMG_bgTime;
    private Text? TXT_Count, TXT_Time;
    [Bind("ITEM_icon")] private UIItem? ITEM_icon;

    public string CountText => TXT_Count != null && TXT_Count.gameObject.activeSelf ? TXT_Count.text : string.Empty;
    public string TimeText => IMG_bgTime != null && IMG_bgTime.gameObject.activeSelf ? TXT_Time?.text ?? string.Empty : string.Empty;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    public void SetInfo(ItemIdsData inItem) => OfferContentSlot.Show(inItem, ITEM_icon, TXT_Count, IMG_bgTime, TXT_Time);

    /// <summary>
    /// The four names are this class's field names, which is what ViewBinder goes by in Awake.
    /// </summary>
    public static void Build(UiNode parent, string name, float x, float y) =>
        OfferContentSlot.Build<UIDiscountCouponItemInfo>(parent, name, x, y, 84, ("ITEM_icon", "TXT_Count", "IMG_bgTime", "TXT_Time"));

}
