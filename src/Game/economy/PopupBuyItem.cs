// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Economy;
using Row = TwinTiles.Data.Statics.ServerStatics.Item;
using Server = TwinTiles.Server.Server;

/// <summary>
/// Sells one play item of the pre-stage shop: its description and its coin and peri packages, one option each.
/// After a purchase an option marks "BUY_ITEM" and closes it, and the shop's cell redraws.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupBuyItem : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupBuyItem";
    /// <summary>
    /// The key under which OnBuyItem leaves its mark in the popup's parameters; the opener must
    /// look for this same key.
    /// </summary>
    public const string BUY_ITEM = "BUY_ITEM";
    /// <summary>The hint's peri threshold: below it the 150-peri options go, from it only options of 150 or more stay.</summary>
    public const int limitCoin = 150;
    /// <summary>
    /// An option is 96 high in Build, so a step of 104 leaves a gap of 8 between two options.
    /// </summary>
    public const float OptionStep = 104f;

    /// <summary>
    /// Build gives its children these same names, and binding goes by name, so a field and its
    /// child must be renamed together.
    /// </summary>
    private Button? BTN_close;
    private Text? TXT_description, TXT_useMax, TXT_itemName;
    private RectTransform? RT_subBuyItemParent;
    [Bind] private UIItem? ITEM_itemIcon;
    [Bind] private GameObject? _templateSubBuyItem;
    private readonly List<UISubBuyItem> _options = new();

    public IReadOnlyList<UISubBuyItem> Options => _options;
    public string DescriptionText => TXT_description?.text ?? string.Empty;
    public string UseMaxText => TXT_useMax != null && TXT_useMax.gameObject.activeSelf ? TXT_useMax.text : string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // The template is only a pattern for copies; SetInfo switches each copy on by itself.
        _templateSubBuyItem?.SetActive(false);
    }

    /// <summary>The category-4 packages of the item in sheet order, the hint's filtered by the player's peri.</summary>
    public static List<ItemPackage> OptionsOf(Row item, int peri)
    {
        // A package qualifies only if it holds exactly one entry and that entry is this item, so
        // bundles of several items are left out.
        var list = Statics.Instance.item_package.data.Where(p => p.category == (int)EItemPackageCategory.ITEM
            && p.ItemIdsDatas.Length == 1 && p.ItemIdsData is { item_type: ItemIdsData.EItemType.ITEM } d && d.item_subId == item.id).ToList();
        // With 149 peri, packages costing exactly 150 are dropped and dearer ones stay. With 150
        // peri, only those costing 150 or more are left.
        if (item.id == 1)
            list = peri < limitCoin ? list.Where(p => p.Cost != limitCoin).ToList() : list.Where(p => p.Cost >= limitCoin).ToList();
        return list;
    }

    /// <summary>The description's value: the row's, changed by an owned kitchen skill (4, 6, 7 plus its whole part; 8 minus it).</summary>
    public static float ShownValue(Row item) => item.id == 1 ? item.value : PopupItemShopHelp.HelpValue(item);

    public void SetInfo(Row inItem)
    {
        // Hidden first because only item 1 shows this line again below; for other items UseMaxText
        // stays empty.
        TXT_useMax.SetActive(false);
        var options = OptionsOf(inItem, ServerModel.Instance.veltis_user_attr.GetCash());
        if (inItem.id == 1 && TXT_useMax != null)
        {
            // The skill adds only its whole part: a row value of 3 with a skill value of 2.5 gives
            // 5. Without the skill the row's value stands alone.
            int max = inItem.value + (KitchenManager.Instance.GetSkillValue(KitchenManager.Skills.HintCountUp, out var v) ? (int)v : 0);
            TXT_useMax.text = ProjectExtension.Locale("POPUP_BUY_ITEM_USE_MAX", max);
            TXT_useMax.gameObject.SetActive(true);
        }
        // Without a template the loop does not run, and the popup opens with its description but
        // no options.
        for (int i = 0; i < options.Count && _templateSubBuyItem != null; i++)
        {
            var option = ObjectCreator.CreateObj<UISubBuyItem>(_templateSubBuyItem, RT_subBuyItemParent, Vector3.Zero);
            if (option == null) continue;
            option.gameObject.SetActive(true);
            option.transform.localScale = Vector3.One;
            // Options stack downwards from the top of the list: the first at 0, the second at
            // -104, the third at -208.
            if (option.transform is RectTransform rt) rt.anchoredPosition = new Vector2(0, -i * OptionStep);
            // The option needs its popup after a purchase, to mark it as bought and close it.
            option.Popup = this;
            option.SetInfo(options[i]);
            _options.Add(option);
        }
        // The text key is the row's name plus "_DESC". The value is formatted with the invariant
        // culture, so a fraction has a point in every language.
        if (TXT_description != null)
            TXT_description.text = ProjectExtension.Locale(string.Format(CultureInfo.InvariantCulture, "{0}_DESC", inItem.name), ShownValue(inItem).ToString(CultureInfo.InvariantCulture));
        if (TXT_itemName != null) TXT_itemName.text = ProjectExtension.Locale(inItem.name);
        ITEM_itemIcon?.SetInfo(inItem);
    }

    /// <summary>Marks the purchase for the opener, which redraws its cell.</summary>
    public void OnBuyItem()
    {
        // Without parameters from the opener there is nowhere to leave the mark, and the purchase
        // goes unmarked.
        if (_param != null) ProjectExtension.AddSafely(_param, BUY_ITEM, true);
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during an animation are dropped before the base class sees them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_close) Close(true, false, false);
    }

    /// <summary>
    /// Named in the Popup attribute as the builder of this template. Texts start empty and icons as
    /// placeholders, since both SetInfo methods fill them in.
    /// </summary>
    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupBuyItem>("PopupBuyItem", 600, 600);
        PopupTemplate.Title(body, "Buy item");
        PopupTemplate.CloseButton(body);
        body.AddChild("ITEM_itemIcon").Anchor(0.5f, 1f, 110, 110, -190, -120).Image(ItemArt.Instance.Large("item/hint", 110)).Add<UIItem>();
        body.AddChild("TXT_itemName").Anchor(0.5f, 1f, 340, 50, 60, -100).Text(string.Empty, 34, brown, TextAnchor.MiddleLeft, bold: true);
        body.AddChild("TXT_description").Anchor(0.5f, 1f, 340, 90, 60, -170).Text(string.Empty, 22, brown, TextAnchor.UpperLeft);
        body.AddChild("TXT_useMax").Anchor(0.5f, 1f, 500, 36, 0, -245).Text(string.Empty, 22, Color.Hex("#E8590C"), bold: true);
        var list = body.AddChild("RT_subBuyItemParent").Anchor(0.5f, 1f, 520, 260, 0, -290);
        // With the pivot on the top edge the list's top stays at -290 whatever its height. The
        // options use the same pivot, which lets SetInfo place them by their top edges.
        list.Rect.pivot = new Vector2(0.5f, 1f);
        var option = list.AddChild("_templateSubBuyItem").Anchor(0.5f, 1f, 520, 96, 0, 0).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        option.Rect.pivot = new Vector2(0.5f, 1f);
        // Makes every copy of the template an option with its own package and button.
        option.Add<UISubBuyItem>();
        option.AddChild("ITEM_itemIcon").Anchor(0f, 0.5f, 70, 70, 50, 0).Image(ItemArt.Instance.Get("item/hint")).Add<UIItem>();
        option.AddChild("TXT_itemCount").Anchor(0f, 0.5f, 70, 50, 125, 0).Text(string.Empty, 32, brown, TextAnchor.MiddleLeft, bold: true);
        option.AddChild("TXT_ea").Anchor(0f, 0.5f, 70, 40, 190, -2).Text(string.Empty, 22, brown, TextAnchor.MiddleLeft);
        option.AddChild("IMG_bonus").Anchor(0f, 1f, 80, 30, 60, -4).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced)
            .AddChild("TXT_bonus").Stretch().Text("BONUS", 16, Color.white, bold: true);
        var buy = option.AddChild("BTN_Purchase").Anchor(1f, 0.5f, 180, 76, -100, 0).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced).Button();
        // The coin and peri icons share one spot, and UISubBuyItem.SetInfo shows just one of them.
        buy.AddChild("IMG_coin").Anchor(0f, 0.5f, 40, 40, 34, 0).Image(ItemArt.Instance.Get("item/coin"));
        buy.AddChild("IMG_peri").Anchor(0f, 0.5f, 40, 40, 34, 0).Image(ItemArt.Instance.Get("item/peri"));
        buy.AddChild("TXT_payCost").Anchor(0f, 0.5f, 110, 60, 110, 0).Text(string.Empty, 30, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return root;
    }
}

/// <summary>
/// One purchase option of the buy popup: a package for coins or peri. It checks the holding limit and the balance,
/// asks first, buys with <c>scpayment_package</c> ("item_shop"), refreshes the top bar before the toast, and marks
/// the popup as bought.
/// </summary>
public sealed class UISubBuyItem : QelUI
{
    /// <summary>
    /// The holding limit used when the system table gives no "active_item_max_count".
    /// </summary>
    public const int DefaultMaxCount = 99;

    private Image? IMG_peri, IMG_coin, IMG_bonus;
    private Button? BTN_Purchase;
    private Text? TXT_ea, TXT_itemCount, TXT_payCost;
    [Bind] private UIItem? ITEM_itemIcon;
    private ItemPackage? _itemPackage;
    /// <summary>
    /// The first, from item_ids, is the amount checked against the limit and named in the question
    /// and the toast. The second, from original_item_ids, is the amount and icon the option shows.
    /// </summary>
    private ItemIdsData _itemIdData, _originalItemIdData;

    public PopupBuyItem? Popup { get; set; }
    public ItemPackage? Package => _itemPackage;
    public string CountText => TXT_itemCount?.text ?? string.Empty;
    public string CostText => TXT_payCost?.text ?? string.Empty;
    public bool BonusShown => IMG_bonus != null && IMG_bonus.gameObject.activeSelf;
    public bool PeriShown => IMG_peri != null && IMG_peri.gameObject.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        // Must follow the binding, since BTN_Purchase is null until then and the listener would be
        // silently skipped.
        BTN_Purchase?.onClick.AddListener(() => OnButtonEvent(BTN_Purchase));
    }

    public void SetLocale()
    {
        if (TXT_ea != null) TXT_ea.text = ProjectExtension.Locale("ITEM_EA");
    }

    /// <summary>
    /// Decides the currency for the icon, the question, the message about a low balance and the
    /// shop tab that opens. A package with no cash price counts as priced in coins.
    /// </summary>
    private static bool PricedInPeri(ItemPackage p) => p.cash >= 1;

    public void SetInfo(ItemPackage inItemPackage)
    {
        SetLocale();
        _itemPackage = inItemPackage;
        _itemIdData = new ItemIdsData(inItemPackage.item_ids);
        _originalItemIdData = new ItemIdsData(inItemPackage.original_item_ids);
        if (TXT_itemCount != null) TXT_itemCount.text = _originalItemIdData.item_count.ToCommaString();
        if (TXT_payCost != null) TXT_payCost.text = inItemPackage.Cost.ToCommaString();
        ITEM_itemIcon?.SetInfo(_originalItemIdData);
        // Both icons go off first, so filling the option again with a package in the other
        // currency does not leave two showing.
        IMG_coin.SetActive(false);
        IMG_peri.SetActive(false);
        (PricedInPeri(inItemPackage) ? IMG_peri : IMG_coin).SetActive(true);
        // With an original count of 3 and a real count of 4, the option shows 3 and the bonus
        // badge, while the question and the toast say 4.
        IMG_bonus.SetActive(_originalItemIdData.item_count < _itemIdData.item_count);
    }

    /// <summary>The package's count plus the owned count stays within "active_item_max_count" (99); equal is allowed.</summary>
    public bool IsPurchaseAvailableCount() => IsWithinLimit(_itemIdData.item_subId, _itemIdData.item_count);

    public static bool IsWithinLimit(int subId, int count)
    {
        // The owned items are keyed by the id as text, and an item the player does not have counts
        // as 0.
        int owned = ServerModel.Instance.item_set.TryGetValue(subId.ToString(CultureInfo.InvariantCulture), out var item) ? QelGsExtension.ToInt(item.count) : 0;
        // With a limit of 99 and a package of 5, owning 94 passes and owning 95 does not.
        return count + owned <= Statics.Instance.systems.Get("active_item_max_count", DefaultMaxCount);
    }

    /// <summary>The name followed by its Korean particle; a name not ending in Hangul takes none.</summary>
    public static string WithParticle(string name, string pairKey) => ProjectExtension.WithParticle(name, pairKey);

    private string NameText => ProjectExtension.Locale(_itemPackage?.name);

    /// <summary>
    /// The holding limit is checked first, then the balance, and only then is the player asked.
    /// Each refusal returns early, so nothing goes to the server before the player confirms.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != BTN_Purchase || _itemPackage is not { } package) return;
        if (!IsPurchaseAvailableCount())
        {
            var name = NameText;
            SimplePopup.Alert(ProjectExtension.Locale("POPUP_BUY_ITEM_BUY_MAX_COUNT", WithParticle(name, "KR_EUN"),
                Statics.Instance.systems.Get("active_item_max_count", DefaultMaxCount)));
            return;
        }
        var attr = ServerModel.Instance.veltis_user_attr;
        bool peri = PricedInPeri(package);
        if (!package.IsAvailableBuy(attr.GetCash(), attr.GetCoin()))
        {
            // A player who lacks the money is offered the cash shop, opened on the tab of the
            // missing currency.
            SimplePopup.Confirm(ProjectExtension.Locale(peri ? "POPUP_BUY_ITEM_CASH_LACK" : "POPUP_BUY_ITEM_COIN_LACK"), null, () =>
            {
                // The popup is looked up when the player confirms, as it may have gone by then. It
                // closes before the shop opens.
                if (PopupManager.Instance.GetPopup<PopupBuyItem>() is { } open) open.Close(true, false, false);
                CashShop.Open(peri ? PopupCashShop.TabType.PERI : PopupCashShop.TabType.COIN);
            });
            return;
        }
        // The package is captured when the button is pressed, so the purchase is for the one whose
        // price was shown.
        SimplePopup.Confirm(ProjectExtension.Locale("POPUP_BUY_ITEM_BUY_ITEM", package.Cost.ToCommaString(), ProjectExtension.Locale(peri ? "PERI_BY" : "COIN_BY"),
            NameText, _itemIdData.item_count), null, () => StartCoroutine(Co_BuyItem(package)));
    }

    /// <summary>
    /// Runs as a coroutine on the option: it sends the request, waits frame by frame, reports the
    /// result and then closes the popup, after a failure too.
    /// </summary>
    public IEnumerator Co_BuyItem(ItemPackage inItemPackage)
    {
        SimpleLoading.Show(true);
        yield return null;
        // Null means no answer yet; the callback turns it into true or false, which ends the wait
        // below.
        bool? ok = null;
        Server.Instance.scpayment_package(s => ok = s, inItemPackage.id, "item_shop", 1);
        while (ok == null) yield return null;
        SimpleLoading.Hide();
        if (ok == true)
        {
            // The top bar is refreshed a frame before the toast, so the new balance is already
            // visible when the message appears.
            MainUIController.Instance?.RefreshTopUI();
            yield return null;
            var name = NameText;
            IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("POPUP_BUY_ITEM_SUCCESS", WithParticle(name, "KR_EUL"), _itemIdData.item_count));
            yield return null;
        }
        else
        {
            SimplePopup.Alert(ProjectExtension.Locale("E_BUY_ITEM"));
            yield return null;
        }
        // The popup may have been closed or destroyed during the wait, and then it is neither
        // marked nor closed again.
        if (Popup.IsAlive() && !Popup!.isClosed)
        {
            // Marked before closing, so the opener finds the mark once the popup closes. A failed
            // purchase closes without it.
            if (ok == true) Popup.OnBuyItem();
            Popup.Close(true, false, false);
        }
    }
}
