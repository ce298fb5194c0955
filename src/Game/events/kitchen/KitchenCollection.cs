// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Framework.UI.Tableview;
using static TwinTiles.Events.Kitchen.KitchenLook;

namespace TwinTiles.Events.Kitchen;
using Server = TwinTiles.Server.Server;

/// <summary>The collection book: six entries of three foods and a reward each, and how many of the seventeen foods are owned.</summary>
[Popup("Prefabs/Popup/PopupKitchenCollection", nameof(Build))]
public sealed class PopupKitchenCollection : QelPopup
{
    /// <summary>
    /// Found by type among the children in Awake, not bound by name like the other view fields.
    /// </summary>
    private KitchenCollectionTableView? _kitchenCollectionTableView;
    private Text? TXT_txtCollectionProgress0, TXT_txtCollectionProgress1;
    private Button? BTN_btnClose;

    public KitchenCollectionTableView? Table => _kitchenCollectionTableView;
    public string RateText => TXT_txtCollectionProgress0?.text ?? string.Empty;
    public string CountText => TXT_txtCollectionProgress1?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        // The true argument makes the search include inactive children.
        _kitchenCollectionTableView = GetComponentInChildren<KitchenCollectionTableView>(true);
        Listen(BTN_btnClose);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        if (_kitchenCollectionTableView != null)
        {
            // The popup is bound before the table is counted and refreshed, because Fill passes
            // that popup to each cell. Rows run from 0 to COLLECTION_COUNT - 1, and the row number
            // is the index handed to GetCollectionFoodInfo.
            _kitchenCollectionTableView.Bind(this);
            _kitchenCollectionTableView.SetTotalCellCount(KitchenManager.COLLECTION_COUNT);
            _kitchenCollectionTableView.Refresh();
        }
        SetCollectionCount();
    }

    /// <summary>
    /// Both texts come from one owned count, so they cannot disagree within one call. It runs when
    /// the popup opens; a count that changes later shows only after another call.
    /// </summary>
    public void SetCollectionCount()
    {
        int n = KitchenManager.Instance.GetOwnedFoodCount();
        SetText(TXT_txtCollectionProgress1, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", n, KitchenManager.COLLECTION_BOOK_ITEM));
        // Eight owned foods give 8 / 17 * 100 = 47.06, shown as 47, and all seventeen give 100.
        // The percent sign is added here, so the locale text must not bring its own.
        SetText(TXT_txtCollectionProgress0, ProjectExtension.Locale("KITCHEN_COLLECTION_RATE", Rate(n).ToString(CultureInfo.InvariantCulture)) + "%");
    }

    /// <summary>The floor of n of 17 in percent, in single precision, within 0 to 100.</summary>
    public static int Rate(int n) => Math.Clamp((int)MathF.Floor((float)n / KitchenManager.COLLECTION_BOOK_ITEM * 100f), 0, 100);

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the open or close animation are dropped before the base class sees them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenCollection>("PopupKitchenCollection", 660, 1060);
        PopupTemplate.Title(body, "Collection");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("TXT_txtCollectionProgress0").Anchor(0.5f, 1f, 300, 40, -120, -90).Text(string.Empty, 28, Brown, bold: true);
        body.AddChild("TXT_txtCollectionProgress1").Anchor(0.5f, 1f, 200, 40, 170, -90).Text(string.Empty, 28, Color.Hex("#1971C2"), bold: true);
        // ScrollList returns the scrolling view and the row template. The row gets its children
        // and its cell component from KitchenCollectionCell.Build, and the table component goes on
        // the view, where Awake finds it.
        var (view, cell) = PopupTemplate.ScrollList(body, "TBL_collection", 620, 900, -140, 600, 148);
        KitchenCollectionCell.Build(cell);
        view.Go.AddComponent<KitchenCollectionTableView>();
        return root;
    }
}

/// <summary>
/// Ties the popup to its rows: the list base asks Fill for one row at a time, and the cell reads
/// everything it shows from KitchenManager by the row's index.
/// </summary>
public sealed class KitchenCollectionTableView : KitchenListView<PopupKitchenCollection, KitchenCollectionCell>
{
    protected override void Fill(KitchenCollectionCell cell, PopupKitchenCollection popup, int index) => cell.ResetCellData(popup, index);

    /// <summary>
    /// Sorted by the index each cell was last filled with, so callers get the cells in row order
    /// whatever order the base yields them in.
    /// </summary>
    public override IEnumerable<KitchenCollectionCell> ShownCells() => base.ShownCells().OrderBy(c => c.Index);
}

/// <summary>One collection entry: its three foods (dimmed while not owned), its reward and its claim.</summary>
public sealed class KitchenCollectionCell : QELVerticalTableViewCell
{
    /// <summary>
    /// Tint of a food the player owns: full colour and full opacity.
    /// </summary>
    public static readonly Color _possible = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Tint of a food not yet owned: the same white at half opacity, so the picture is dimmed but
    /// keeps its colours.
    /// </summary>
    public static readonly Color _imPossible = new(1f, 1f, 1f, 0.5f);

    private KitchenFood? _foodList;
    /// <summary>
    /// The entry's need text split at commas, one food type per slot. The parts are not trimmed
    /// here, so each reader trims its own, and the array may be shorter than three.
    /// </summary>
    private string[] _materials = Array.Empty<string>();
    /// <summary>
    /// Owned foods among the three slots. ResetCellData sets it to zero, ResetMaterials counts it
    /// up and ResetReward compares it with 3, so the three must run in that order.
    /// </summary>
    private int _hasMaterialsCount;
    /// <summary>
    /// The entry's parsed reward. ResetReward sets it only for an entry that has a reward, and
    /// SetReward and RequestRewardCall read it.
    /// </summary>
    private ItemIdsData _itemIdsData;
    private int _index;
    /// <summary>
    /// This list, _foodFrames and _touches run in parallel: position 0 to 2 is the food slot in all
    /// three.
    /// </summary>
    private readonly List<Image?> _foodImages = new();
    private readonly List<AbcSprites?> _foodFrames = new();
    private readonly List<Button?> _touches = new();
    /// <summary>
    /// Guards InitUIList, which runs on every refill; without it each refill would add three more
    /// entries to the lists.
    /// </summary>
    private bool _listsBuilt;

    private Text? TXT_txtName, TXT_txtRewardCount, TXT_RewardTime;
    private UIItem? ITEM_reward;
    private Image? IMG_BgRewardTime, IMG_Complete, IMG_Empty, IMG_ComingSoon, IMG_BG;
    private Button? BTN_btnGetReward, BTN_btnNotReward, BTN_Touch1, BTN_Touch2, BTN_Touch3;

    public int Index => _index;
    public int OwnedCount => _hasMaterialsCount;
    /// <summary>
    /// The shown properties read the object's own active switch, so they report what the cell
    /// decided even if a parent is hidden. An unbound field reads as not shown.
    /// </summary>
    public bool ClaimShown => BTN_btnGetReward?.gameObject.activeSelf == true;
    public bool NotClaimShown => BTN_btnNotReward?.gameObject.activeSelf == true;
    public bool CompleteShown => IMG_Complete?.gameObject.activeSelf == true;
    public bool ComingSoonShown => IMG_ComingSoon?.gameObject.activeSelf == true;
    public bool RewardTimeShown => IMG_BgRewardTime?.gameObject.activeSelf == true;
    public Button? ClaimButton => BTN_btnGetReward;
    /// <summary>
    /// Gives 1 for an owned food and 0.5 for one not owned, or 0 if the slot is out of range or has
    /// no picture.
    /// </summary>
    public float FoodAlpha(int slot) => _foodImages.ElementAtOrDefault(slot)?.color.a ?? 0;

    public override void Initialze()
    {
        // A cell is not a popup, so it binds its own fields by name. This must come before the
        // listeners are added and before InitUIList copies the touch buttons.
        ViewBinder.Bind(this);
        ITEM_reward ??= transform.Find("ITEM_reward")?.GetComponent<UIItem>();
        // The loop variable is new on each pass, so each listener keeps its own button and
        // OnButtonEvent can tell them apart.
        foreach (var b in new[] { BTN_btnGetReward, BTN_btnNotReward, BTN_Touch1, BTN_Touch2, BTN_Touch3 })
            if (b != null) b.onClick.AddListener(() => OnButtonEvent(b));
    }

    public void InitUIList()
    {
        if (_listsBuilt) return;
        _listsBuilt = true;
        for (int i = 1; i <= 3; i++)
        {
            var img = transform.Find("IMG_Food" + i);
            // A missing picture is stored as null rather than left out, so the later slots keep
            // their positions.
            _foodImages.Add(img?.GetComponent<Image>());
            _foodFrames.Add(img?.GetComponent<AbcSprites>());
        }
        _touches.AddRange(new[] { BTN_Touch1, BTN_Touch2, BTN_Touch3 });
    }

    /// <summary>
    /// Refills the cell for another entry. The order matters: the lists must exist before the slots
    /// are filled, and the slots must be counted before the reward is judged. A cell may have shown
    /// another entry before, so the count starts again at zero.
    /// </summary>
    public void ResetCellData(PopupKitchenCollection popup, int index)
    {
        InitUIList();
        _index = index;
        _foodList = KitchenManager.Instance.GetCollectionFoodInfo(index);
        // Splitting an empty text gives one empty part, not an empty array. An entry without foods
        // therefore has length 1, and ResetMaterials turns that part into -1.
        _materials = (_foodList?.need ?? string.Empty).Split(',');
        _hasMaterialsCount = 0;
        SetText(TXT_txtName, ProjectExtension.Locale(_foodList?.name));
        ResetMaterials();
        ResetReward();
    }

    /// <summary>
    /// Fills the three slots from _materials and counts the owned foods. Each pass also sets the
    /// coming-soon picture and the background, so the last slot handled decides how those two end
    /// up.
    /// </summary>
    public void ResetMaterials()
    {
        var kitchen = KitchenManager.Instance;
        for (int slot = 0; slot < 3; slot++)
        {
            // An entry lists three foods; a missing one reads as not yet released.
            int t = slot < _materials.Length ? QelGsExtension.ToInt(_materials[slot].Trim()) : -1;
            // ToInt gives 0 for text it cannot read as well as for "0". Only a true "0" is kept as
            // a type: "x" or an empty part becomes -1, while "301" passes through unchanged.
            if (slot < _materials.Length && t == 0 && _materials[slot].Trim() != "0") t = -1;
            if (t == -1)
            {
                _foodImages[2]?.gameObject.SetActive(false);
                IMG_ComingSoon?.gameObject.SetActive(true);
                IMG_BG?.gameObject.SetActive(false);
                // A slot without a food cannot be pressed, so PopupKitchenShopInfo is not opened
                // for a type that does not exist.
                if (_touches[slot] != null) _touches[slot]!.interactable = false;
                continue;
            }
            // Switched back on because the same cell may have shown an entry with this slot
            // missing.
            if (_touches[slot] != null) _touches[slot]!.interactable = true;
            _foodImages[slot]?.gameObject.SetActive(true);
            // A food's type is not its frame number; GetFoodIndexByType turns one into the other.
            _foodFrames[slot]?.GotoAndStop(kitchen.GetFoodIndexByType(t));
            bool owned = KitchenManager.CheckAlreadyCooked(t);
            if (owned) _hasMaterialsCount++;
            if (_foodImages[slot] != null) _foodImages[slot]!.color = owned ? _possible : _imPossible;
            IMG_ComingSoon?.gameObject.SetActive(false);
            IMG_BG?.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Picks one of four states: no reward, still collecting, ready to claim, or already claimed.
    /// It relies on the count made by ResetMaterials, so it must not run before it.
    /// </summary>
    public void ResetReward()
    {
        IMG_Complete?.gameObject.SetActive(false);
        IMG_Empty?.gameObject.SetActive(false);
        // The data may spell a missing reward as the word null, so the text is tested as well as
        // the entry itself.
        if (_foodList == null || _foodList.reward == "null")
        {
            ITEM_reward?.gameObject.SetActive(false);
            IMG_Empty?.gameObject.SetActive(true);
            BTN_btnGetReward?.gameObject.SetActive(false);
            BTN_btnNotReward?.gameObject.SetActive(false);
            TXT_txtRewardCount?.gameObject.SetActive(false);
            return;
        }
        TXT_txtRewardCount?.gameObject.SetActive(true);
        ITEM_reward?.gameObject.SetActive(true);
        _itemIdsData = new ItemIdsData(_foodList.reward);
        IMG_BgRewardTime?.gameObject.SetActive(false);
        TXT_RewardTime?.gameObject.SetActive(false);
        // A reward of unlimited use shows a time label instead of a count: the count text is
        // hidden, and GetValue supplies the number.
        if (_itemIdsData.IsUnlimitedItem())
        {
            TXT_txtRewardCount?.gameObject.SetActive(false);
            IMG_BgRewardTime?.gameObject.SetActive(true);
            TXT_RewardTime?.gameObject.SetActive(true);
            SetText(TXT_RewardTime, _itemIdsData.GetValue().ToString(CultureInfo.InvariantCulture));
        }
        // All three slots must be owned. With two of three the greyed button is shown, and with
        // three the entry is either claimable or done.
        if (_hasMaterialsCount >= 3)
        {
            // The entry has a food type of its own, and that type counting as cooked is the sign
            // that the reward was claimed. The done mark then replaces the item, the count and
            // both buttons.
            if (KitchenManager.CheckAlreadyCooked(_foodList.type))
            {
                IMG_Complete?.gameObject.SetActive(true);
                ITEM_reward?.gameObject.SetActive(false);
                BTN_btnGetReward?.gameObject.SetActive(false);
                BTN_btnNotReward?.gameObject.SetActive(false);
                TXT_txtRewardCount?.gameObject.SetActive(false);
                return;
            }
            BTN_btnGetReward?.gameObject.SetActive(true);
            BTN_btnNotReward?.gameObject.SetActive(false);
        }
        else
        {
            BTN_btnGetReward?.gameObject.SetActive(false);
            BTN_btnNotReward?.gameObject.SetActive(true);
        }
        SetReward();
    }

    public void SetReward()
    {
        ITEM_reward?.SetInfo(_itemIdsData);
        // The count is written only for a countable item, for example "x3"; an unlimited one
        // already has its time label from ResetReward.
        if (!_itemIdsData.IsUnlimitedItem()) SetText(TXT_txtRewardCount, "x" + _itemIdsData.item_count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Puts the cell in its claimed look at once, without reading the entry again.
    /// RequestRewardCall uses it after a successful claim.
    /// </summary>
    public void SetRewardDone()
    {
        BTN_btnGetReward?.gameObject.SetActive(false);
        BTN_btnNotReward?.gameObject.SetActive(false);
        TXT_txtRewardCount?.gameObject.SetActive(false);
        ITEM_reward?.gameObject.SetActive(false);
        IMG_Empty?.gameObject.SetActive(false);
        IMG_Complete?.gameObject.SetActive(true);
    }

    /// <summary>
    /// Asks the server for the reward of one entry. The loading screen is hidden whatever the
    /// answer, but the reward popup and the refresh of the top bar follow only on success.
    /// </summary>
    public void RequestRewardCall(int collectionId)
    {
        // Taken before the request, because the cell may be refilled with another entry while the
        // answer is on its way, and that would replace _itemIdsData.
        var reward = _itemIdsData;
        SimpleLoading.Show();
        Server.Instance.sckitchen_collection_reward(ok =>
        {
            SimpleLoading.Hide();
            if (!ok) return;
            PopupManager.Instance.Show<PopupKitchenCollectionReward>(p => p.SetInfo(reward, () =>
            {
                // This runs when the reward popup's button is pressed, and the cell may have been
                // destroyed by then.
                if (this.IsAlive()) SetRewardDone();
            }));
            MainUIController.Instance?.RefreshTopUI();
        }, collectionId);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The claim sends the entry's id, not its row index. The greyed button deliberately does
        // nothing, and a touch button opens the shop info for its slot, provided the entry lists a
        // food there.
        if (button == BTN_btnGetReward && _foodList != null) RequestRewardCall(_foodList.id);
        else if (button == BTN_btnNotReward) { }
        else if (button != null && _touches.IndexOf(button) is var slot and >= 0 && slot < _materials.Length)
            PopupManager.Instance.Show<PopupKitchenShopInfo>(p => p.SetCollectionInfo(_materials[slot].Trim()));
    }

    /// <summary>
    /// Builds the row template. Children named like a field are bound by ViewBinder, while
    /// IMG_Food1 to IMG_Food3 are looked up by InitUIList, which searches direct children, so they
    /// must stay directly under the cell.
    /// </summary>
    internal static void Build(UiNode cell)
    {
        cell.AddChild("IMG_card").Stretch(0, 4, 0, 4).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        cell.AddChild("TXT_txtName").Anchor(0f, 1f, 360, 36, 24, -10).Text(string.Empty, 26, Brown, TextAnchor.MiddleLeft, bold: true);
        cell.AddChild("IMG_BG").Anchor(0f, 0.5f, 350, 92, 20, -14).Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
        for (int i = 0; i < 3; i++)
        {
            // The slots are 110 apart, so the pictures start at 34, 144 and 254.
            Food(cell, "IMG_Food" + (i + 1), 34 + i * 110, -14, 84, 0f);
            // An invisible image that still takes presses. It is 96 wide from 28 against the
            // picture's 84 from 34, so both are centred on 76 and the press area reaches 6 further
            // on each side.
            cell.AddChild("BTN_Touch" + (i + 1)).Anchor(0f, 0.5f, 96, 96, 28 + i * 110, -14).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        }
        // Placed at 254, which is 34 + 2 * 110, so it covers the third food's place.
        cell.AddChild("IMG_ComingSoon").Anchor(0f, 0.5f, 84, 84, 254, -14).Image(KitchenArt.Instance.Get("kitchen/coming_soon")).Active(false);
        cell.AddChild("ITEM_reward").Anchor(1f, 0.5f, 64, 64, -110, 24).Image(ItemArt.Instance.Get(ItemArt.StandInName)).Add<UIItem>();
        cell.AddChild("TXT_txtRewardCount").Anchor(1f, 0.5f, 80, 30, -24, 24).Text(string.Empty, 24, Brown, TextAnchor.MiddleLeft, bold: true);
        var time = cell.AddChild("IMG_BgRewardTime").Anchor(1f, 0.5f, 80, 30, -24, 24).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.3f), ImageType.Sliced).Active(false);
        time.AddChild("TXT_RewardTime").Stretch().Text(string.Empty, 22, Color.white, bold: true).Active(false);
        var get = Pill(cell, "BTN_btnGetReward", "Get", "ui/button_green", -24, -34, 150, 60, 1f);
        get.Go.SetActive(false);
        Pill(cell, "BTN_btnNotReward", "Get", "ui/panel_dark", -24, -34, 150, 60, 1f).Go.SetActive(false);
        cell.AddChild("IMG_Complete").Anchor(1f, 0.5f, 84, 84, -60, 0).Image(EventArt.Instance.Get("event/done")).Active(false);
        var empty = cell.AddChild("IMG_Empty").Anchor(1f, 0.5f, 150, 60, -24, 0).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.25f), ImageType.Sliced).Active(false);
        empty.AddChild("TXT_soon").Stretch().Text("Soon", 24, Color.white, bold: true);
        cell.Go.AddComponent<KitchenCollectionCell>();
    }
}

/// <summary>The reward of a claimed entry.</summary>
[Popup("Prefabs/Popup/PopupKitchenCollectionReward", nameof(Build))]
public sealed class PopupKitchenCollectionReward : QelPopup
{
    private ItemIdsData _itemIdsData;
    /// <summary>
    /// Supplied by the claiming cell so that it can mark itself done; it runs when OK is pressed.
    /// </summary>
    private Action? _doneCallback;
    private Text? TXT_txtReward, TXT_txtReward_icon;
    private UIItem? ITEM_reward;
    private Button? BTN_btnOk;

    public string RewardText => TXT_txtReward?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        // A fallback for when the binder left the field empty. The path starts with Background
        // because the item sits inside the popup's body.
        ITEM_reward ??= transform.Find("Background/ITEM_reward")?.GetComponent<UIItem>();
        Listen(BTN_btnOk);
    }

    /// <summary>
    /// Both values are stored first, since SetReward reads the item from the field.
    /// </summary>
    public void SetInfo(ItemIdsData item, Action? callback)
    {
        _itemIdsData = item;
        _doneCallback = callback;
        SetReward();
    }

    public void SetLocale() { }

    public void SetReward()
    {
        SetText(TXT_txtReward, ProjectExtension.Locale("KITCHEN_COLLECTION_REWARD", _itemIdsData.name, _itemIdsData.item_count));
        SetText(TXT_txtReward_icon, _itemIdsData.item_count.ToString(CultureInfo.InvariantCulture));
        ITEM_reward?.SetInfo(_itemIdsData);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button != BTN_btnOk) return;
        MainUIController.Instance?.RefreshTopUI();
        // The callback runs before Close, so the cell behind already shows its done mark while
        // this popup goes away.
        _doneCallback?.Invoke();
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenCollectionReward>("PopupKitchenCollectionReward", 540, 500);
        PopupTemplate.Title(body, "Reward");
        body.AddChild("IMG_burst").Anchor(0.5f, 1f, 240, 240, 0, -60).Image(EventArt.Instance.Large("event/burst", 240));
        body.AddChild("ITEM_reward").Anchor(0.5f, 1f, 120, 120, 0, -120).Image(ItemArt.Instance.Large(ItemArt.StandInName, 120)).Add<UIItem>();
        body.AddChild("TXT_txtReward_icon").Anchor(0.5f, 1f, 120, 36, 60, -250).Text(string.Empty, 28, Brown, bold: true);
        body.AddChild("TXT_txtReward").Anchor(0.5f, 1f, 480, 80, 0, -300).Text(string.Empty, 30, Brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 36, 240, 90);
        return root;
    }
}

/// <summary>Today's grant of the daily foods the player owns, opened by the lobby's start popups.</summary>
[Popup("Prefabs/Popup/PopupKitchenDaily", nameof(Build))]
public sealed class PopupKitchenDaily : QelPopup
{
    /// <summary>
    /// Number of rows to show. It is passed separately from the list, so the cell checks its index
    /// against the list itself.
    /// </summary>
    private int _cnt;
    /// <summary>
    /// The food types granted today, as text, one for each row.
    /// </summary>
    private List<string> _daily_reward = new();
    private Action? _nextCallback;
    private KitchenDailyTableView? _kitchenDailyTableView;
    private Button? BTN_btnOk;

    public KitchenDailyTableView? Table => _kitchenDailyTableView;

    protected override void Awake()
    {
        base.Awake();
        _kitchenDailyTableView = GetComponentInChildren<KitchenDailyTableView>(true);
        Listen(BTN_btnOk);
    }

    /// <summary>
    /// The table is filled straight from here, so the count and list must be stored before
    /// SetDisplay runs; its cells read the list back through getReward.
    /// </summary>
    public void SetInfo(int count, List<string> list, Action? next)
    {
        _cnt = count;
        _daily_reward = list;
        _nextCallback = next;
        SetDisplay();
    }

    public void SetDisplay()
    {
        if (_kitchenDailyTableView == null) return;
        _kitchenDailyTableView.Bind(this);
        _kitchenDailyTableView.SetTotalCellCount(_cnt);
        _kitchenDailyTableView.Refresh();
    }

    public List<string> getReward() => _daily_reward;

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button != BTN_btnOk) return;
        // The next start popup is asked for before this one starts to close.
        _nextCallback?.Invoke();
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenDaily>("PopupKitchenDaily", 560, 640);
        PopupTemplate.Title(body, "Daily kitchen");
        var (view, cell) = PopupTemplate.ScrollList(body, "TBL_daily", 500, 380, -100, 480, 120);
        KitchenDailyItemCell.Build(cell);
        view.Go.AddComponent<KitchenDailyTableView>();
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 40, 240, 90);
        return root;
    }
}

/// <summary>
/// Row i shows entry i of the popup's list; the cell fetches the list from the popup, so nothing is
/// copied here.
/// </summary>
public sealed class KitchenDailyTableView : KitchenListView<PopupKitchenDaily, KitchenDailyItemCell>
{
    protected override void Fill(KitchenDailyItemCell cell, PopupKitchenDaily popup, int index) => cell.ResetCellData(popup, index);
}

/// <summary>One daily food: its picture, level or top mark, and what it grants today.</summary>
public sealed class KitchenDailyItemCell : QELVerticalTableViewCell
{
    private KitchenFood? _food;
    private AbcSprites? ABC_food;
    private Text? TXT_txtLevel, TXT_txtMessage;
    private Image? IMG_max;

    public string Message => TXT_txtMessage?.text ?? string.Empty;
    public bool MaxShown => IMG_max?.gameObject.activeSelf == true;

    public override void Initialze() => ViewBinder.Bind(this);

    /// <summary>
    /// Goes from the listed type to the food's index, and from the index to the player's food. If
    /// the index lies past the list, or no food is found, it returns early and leaves the cell as
    /// it was.
    /// </summary>
    public void ResetCellData(PopupKitchenDaily popup, int index)
    {
        var list = popup.getReward();
        if (list == null || index >= list.Count) return;
        var kitchen = KitchenManager.Instance;
        int type = QelGsExtension.ToInt(list[index]);
        int i = kitchen.GetFoodIndexByType(type);
        _food = kitchen.GetSelectFoodInfo(i);
        if (_food == null) return;
        // The top mark and the level text share one place in the row, so exactly one of them is
        // switched on. Both are set in each branch because the cell may be reused.
        if (kitchen.CheckMaxLevel(i, _food.level))
        {
            TXT_txtLevel?.gameObject.SetActive(false);
            IMG_max?.gameObject.SetActive(true);
        }
        else
        {
            IMG_max?.gameObject.SetActive(false);
            TXT_txtLevel?.gameObject.SetActive(true);
            SetText(TXT_txtLevel, _food.level.ToString(CultureInfo.InvariantCulture));
        }
        ABC_food?.GotoAndStop(i);
        // Types 301 and 302 have messages of their own; every other type falls to the heart
        // message, so a new daily food with another kind of grant needs its own case here.
        string key = type switch
        {
            301 => "KITCHEN_DAILY_REWARD_STRAW",
            302 => "KITCHEN_DAILY_REWARD_MATERIAL",
            _ => "KITCHEN_DAILY_REWARD_HEART",
        };
        // At most two decimals and no trailing zeros: 2 shows as "2", 1.5 as "1.5" and 0.256 as
        // "0.26".
        SetText(TXT_txtMessage, ProjectExtension.Locale(key, _food.value.ToString("0.##", CultureInfo.InvariantCulture)));
    }

    internal static void Build(UiNode cell)
    {
        cell.AddChild("IMG_card").Stretch(0, 4, 0, 4).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        Food(cell, "ABC_food", 20, 0, 92, 0f);
        var max = cell.AddChild("IMG_max").Anchor(0f, 0f, 70, 28, 31, 6).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Active(false);
        max.AddChild("TXT_max").Stretch().Text("MAX", 20, Color.white, bold: true);
        // Same place and size as IMG_max, since only one of the two is visible. Both are 70 wide
        // from 31, which centres them at 66 under the 92-wide picture that starts at 20.
        cell.AddChild("TXT_txtLevel").Anchor(0f, 0f, 70, 28, 31, 6).Text(string.Empty, 22, Brown, bold: true);
        cell.AddChild("TXT_txtMessage").Anchor(0f, 0.5f, 320, 60, 140, 0).Text(string.Empty, 28, Brown, TextAnchor.MiddleLeft, bold: true);
        cell.Go.AddComponent<KitchenDailyItemCell>();
    }
}
