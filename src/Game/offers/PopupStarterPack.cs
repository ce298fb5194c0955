// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using EFlagKey = TwinTiles.Data.Model.UserFlag.EFlagKey;

namespace TwinTiles.Offers;

/// <summary>
/// The one-time pack for a player who never paid and ran out of stamina: peri and a package. Every showing is
/// recorded in user flags (the eligibility reads them back); leaving asks first.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupStarterPack : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupStarterPack";
    /// <summary>
    /// System setting holding two standard ids joined by a colon; GetPayment reads it and falls
    /// back to "30:31".
    /// </summary>
    public const string PaymentKey = "starter_pack_payment_st_id";

    private Image? IMG_TimeBG1, IMG_TimeBG2;
    private Button? BTN_Close, BTN_Buy, BTN_Policy;
    private Text? TXT_Price, TXT_RewardCount1, TXT_RewardTime2, TXT_RewardCount2, TXT_TopBonus, TXT_TopDesc, TXT_Policy;
    [Bind("ITEM_RewardIcon1")] private UIItem? ITEM_RewardIcon1;
    [Bind("ITEM_RewardIcon2")] private UIItem? ITEM_RewardIcon2;
    /// <summary>
    /// Set by PrevOpen at each opening. While it is null the buy button does nothing, since
    /// OnButtonEvent checks it before calling Buy.
    /// </summary>
    private Payment? _payment;

    public Payment? Pack => _payment;
    /// <summary>
    /// Only the second slot's badge is tested, because PrevOpen hides the first one whatever the
    /// pack holds.
    /// </summary>
    public bool TimeBadgeShown => IMG_TimeBG2 != null && IMG_TimeBG2.gameObject.activeSelf;
    public string RewardTime2 => TXT_RewardTime2?.text ?? string.Empty;

    /// <summary>
    /// The buttons registered here are told apart by reference in OnButtonEvent, so a new button
    /// needs both a Listen call and a branch there.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Buy);
        Listen(BTN_Policy);
    }

    /// <summary>The pack of the season (tree id first, ocean id second); null for a malformed setting or a pack the market lacks.</summary>
    public static Payment? GetPayment(int inSeason)
    {
        var text = Statics.Instance.systems.Get(PaymentKey, "30:31") ?? string.Empty;
        var parts = text.Split(':');
        // NumberStyles.None takes bare digits only, and Trim allows spaces around each id. "30 :
        // 31" gives 30 and 31, while "30", "30:31:32", "-30:31" or a number too big for an int
        // ends in the warning and null.
        if (parts.Length != 2 || !int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var tree)
            || !int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var ocean))
        {
            QelDebug.LogWarningFormat("[PopupStarterPack::GetPayment] \"{0}\" is not two standard ids; no starter pack", text);
            return null;
        }
        // Season 2 takes the first id and every other season value the second, so the default
        // setting gives 30 in season 2 and 31 otherwise.
        var payment = PaymentManager.GetPaymentByStandardId(inSeason == 2 ? tree : ocean);
        if (payment == null) QelDebug.LogWarningFormat("[PopupStarterPack::GetPayment] no pack of standard id {0}; no starter pack", inSeason == 2 ? tree : ocean);
        return payment;
    }

    /// <summary>Whether the popup has a pack to show in the world shown now.</summary>
    public static bool HasPack() => GetPayment(GameConfig.Season) != null;

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // The start queue opens it only with a pack (HasPack).
        _payment = GetPayment(GameConfig.Season);
        // Without a pack nothing is recorded as shown, and the template's empty texts stay as they
        // are.
        if (_payment == null) return;
        RecordShowing();
        // The player sees one total: a count of 100 with a bonus of 20 shows as 120.
        int peri = _payment.count + _payment.count_bonus;
        ITEM_RewardIcon1?.SetInfo(new ItemIdsData(peri, ItemIdsData.EItemType.PERI, 0), UIItem.COMMON_GOODS_POSTFIX);
        Set(TXT_RewardCount1, peri.ToCommaString());
        IMG_TimeBG1.SetActive(false);
        // The package can be missing from the statics. The popup still opens then, with a bonus of
        // 0 in the top texts.
        var package = Statics.Instance.item_package.data.FirstOrDefault(p => p != null && p.id == _payment.item_package_id);
        var items = ItemIdsData.ParseItemIDs(package?.item_ids);
        // The badge starts hidden and comes back only when the first item is an unlimited one.
        IMG_TimeBG2.SetActive(false);
        if (items.Length > 0)
        {
            // The first item alone decides whether the slot shows a time or a count; the icon
            // below receives the whole list.
            var first = items[0];
            if (first.IsUnlimitedItem())
            {
                TXT_RewardCount2.SetActive(false);
                IMG_TimeBG2.SetActive(true);
                TXT_RewardTime2.SetActive(true);
                Set(TXT_RewardTime2, first.GetValue().ToString(CultureInfo.InvariantCulture));
            }
            else Set(TXT_RewardCount2, first.item_count.ToCommaString());
            ITEM_RewardIcon2?.SetInfo(items);
        }
        int bonus = package?.bonus_percent ?? 0;
        Set(TXT_Price, ProjectExtension.Locale("POPUP_STARTERPACK_PURCHASE_BUTTON_TEXT", _payment.price.ToCommaString()));
        Set(TXT_TopBonus, ProjectExtension.Locale("POPUP_STARTER_PACK_TOP_BONUS_RATE", bonus));
        Set(TXT_TopDesc, ProjectExtension.Locale("POPUP_STARTER_PACK_TOP_DESC", bonus, bonus));
        Set(TXT_Policy, ProjectExtension.Locale("POPUP_PURCHASE_POLICY"));
    }

    /// <summary>The showing's flags in one batch, not waited for: the world's time and count, and the day of the first showing.</summary>
    private static void RecordShowing()
    {
        // The same season test as in GetPayment, so the flags written belong to the world whose
        // pack is on show.
        bool tree = GameConfig.Season == 2;
        var now = TimeManager.localServerTime;
        // The cast drops any fraction of the time stamp, and the invariant culture keeps the
        // stored digits independent of the device language.
        string Ms(DateTime t) => ((long)TimeManager.GetUnixTimeStamp(t)).ToString(CultureInfo.InvariantCulture);
        var countKey = tree ? EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_TREE : EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_OCEAN;
        // The count is read before the batch is built and written back one higher, so a stored "2"
        // becomes "3".
        int count = QelGsExtension.ToInt(UserFlag.GetFlag(countKey)?.value);
        var calls = Server.Server.Instance;
        var batch = new JsonArray();
        void Add(EFlagKey key, string value)
        {
            // With true as the last argument the call's result is collected for the batch; a null
            // result is left out.
            if (calls.userflag_update(null, key.ToString(), value, true) is { } item) batch.Add(item.PublishToJsonClass());
        }
        Add(tree ? EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_TREE : EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_OCEAN, Ms(now));
        Add(countKey, (count + 1).ToString(CultureInfo.InvariantCulture));
        // Written only while the flag is absent, so later showings keep the first day. The time of
        // day is cut off: a first showing at 15:20 stores 00:00 of that date.
        if (UserFlag.GetFlag(EFlagKey.STARTER_PACK_INIT_SHOW_DATE) == null) Add(EFlagKey.STARTER_PACK_INIT_SHOW_DATE, Ms(now.Date));
        calls.batch(null, batch);
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// Asking does not close anything by itself; the popup closes only when the confirm popup runs
    /// the callback.
    /// </summary>
    private void AskToLeave() =>
        SimplePopup.Confirm(ProjectExtension.Locale("POPUP_STARTER_PACK_ALERT"), null, () => Close(true, false, false));

    /// <summary>The back key always asks first, also while the popup animates.</summary>
    public override bool OnCloseBackButton()
    {
        // The base method is not called, so leaving goes through the question here just as it does
        // for the close button.
        AskToLeave();
        return true;
    }

    public override void OnButtonEvent(Button? button)
    {
        // Taps during the open or close animation are dropped before the base class sees them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) AskToLeave();
        else if (button == BTN_Policy) OfferPurchase.OpenPolicy();
        else if (button == BTN_Buy && _payment != null) Buy(_payment);
    }

    /// <summary>
    /// The pack comes in as a parameter, so the callback rewards the pack that was bought without
    /// reading _payment again.
    /// </summary>
    private void Buy(Payment payment)
    {
        OfferPurchase.Buy(payment, ok =>
        {
            if (!ok)
            {
                // A failed purchase leaves the popup open, so the player can try again or leave.
                OfferPurchase.Alert("BUY_ITEM_FAIL");
                return;
            }
            MainUIController.Instance?.RefreshTopUI();
            // Sent on its own with false as the last argument, unlike the batched flags of
            // RecordShowing, and only after a successful purchase.
            Server.Server.Instance.userflag_update(null, EFlagKey.STARTER_PACK_BUY_DATE.ToString(),
                ((long)TimeManager.GetUnixTimeStampNow()).ToString(CultureInfo.InvariantCulture), false);
            // Closes directly, without the leave question, before the reward is shown.
            Close(true, false, false);
            OfferPurchase.ShowReward(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_STARTER_PACK"), payment);
        });
    }

    /// <summary>
    /// The number n ends each node's name and must match the view fields: n = 2 yields
    /// ITEM_RewardIcon2 and TXT_RewardCount2. A renamed node would leave its field unbound.
    /// </summary>
    private static void Reward(UiNode body, int n, float x)
    {
        var art = PlaceholderArt.Instance;
        var cell = body.AddChild("IMG_reward" + n).Anchor(0.5f, 0.5f, 220, 230, x, 40).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        cell.AddChild("ITEM_RewardIcon" + n).Anchor(0.5f, 0.5f, 120, 120, 0, 20).Image(ItemArt.Instance.Large("item/unknown", 120)).Add<UIItem>();
        cell.AddChild("TXT_RewardCount" + n).Anchor(0.5f, 0f, 200, 44, 0, 14).Text(string.Empty, 32, PlaceholderArt.Brown, bold: true);
        // The badge sits at the same spot as the count text and starts inactive, which is why
        // PrevOpen hides the count when it shows the time.
        var badge = cell.AddChild("IMG_TimeBG" + n).Anchor(0.5f, 0f, 170, 44, 0, 14).Image(art.Get("ui/panel_dark"), type: ImageType.Sliced).Active(false);
        badge.AddChild("TXT_RewardTime" + n).Stretch(6, 4, 6, 4).Text(string.Empty, 26, Color.white, bold: true);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupStarterPack>("PopupStarterPack", 620, 780);
        PopupTemplate.Title(body, "Starter Pack");
        PopupTemplate.CloseButton(body, "BTN_Close");
        var art = PlaceholderArt.Instance;
        body.AddChild("IMG_bonus").Anchor(0.5f, 1f, 200, 60, 0, -100).Image(art.Get("ui/ribbon"), Color.Hex("#FF6B6B"), ImageType.Sliced)
            .AddChild("TXT_TopBonus").Stretch(8, 8, 8, 4).Text(string.Empty, 34, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 2);
        body.AddChild("TXT_TopDesc").Anchor(0.5f, 1f, 520, 70, 0, -170).Text(string.Empty, 24, PlaceholderArt.Brown);
        // Cells 220 wide centred at -125 and 125 leave a gap of 30 in the middle, where the plus
        // sign goes at the same height.
        Reward(body, 1, -125);
        Reward(body, 2, 125);
        body.AddChild("TXT_plus").Anchor(0.5f, 0.5f, 40, 60, 0, 40).Text("+", 48, PlaceholderArt.Brown, bold: true);
        var buy = PopupTemplate.Button(body, "BTN_Buy", string.Empty, "ui/button_green", 0, 110, 320, 110);
        // The shared button names its label TXT_label; the new name lets the TXT_Price field bind
        // to it. The lookup expects that child to exist and would throw if the template named it
        // otherwise.
        buy.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Price";
        OfferTemplate.PolicyButton(body, 30);
        return root.Go;
    }
}
