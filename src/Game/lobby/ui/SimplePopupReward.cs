// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The common popup of what the player received: one reward, several in one or two rows with a cell size by
/// their number, or a purchase in its offer layout. Its take button closes it; the caller goes on from the close
/// callback.
/// </summary>
[Popup("Prefabs/Popup/SimplePopupReward", nameof(Build), sync: true)]
public sealed class SimplePopupReward : QelPopup
{
    /// <summary>The five cell templates' sizes, largest first.</summary>
    public static readonly float[] CellSizes = { 150, 130, 112, 96, 84 };
    /// <summary>
    /// Horizontal gap between neighbouring cells of a row; the distance between rows comes from
    /// SetVerticalSpacing instead.
    /// </summary>
    private const float CellGap = 12f;

    private Button? BTN_get;
    private Text? TXT_Title;
    private Text? TXT_PeriCount;
    private Text? TXT_desc;
    /// <summary>
    /// OBJ_Common holds the one- or two-row layout and OBJ_Offer the purchase layout; each fill
    /// that switches them turns one on and the other off.
    /// </summary>
    private GameObject? OBJ_Common;
    private GameObject? OBJ_Offer;
    private UIPopupOfferRewardItem? _rewardCellSize1;
    private UIPopupOfferRewardItem? _rewardCellSize2;
    private UIPopupOfferRewardItem? _rewardCellSize3;
    private UIPopupOfferRewardItem? _rewardCellSize4;
    private UIPopupOfferRewardItem? _rewardCellSize5;
    private RectTransform? _vertical;
    private RectTransform? _row1;
    private RectTransform? _row2;
    private RectTransform? _rowOffer;
    /// <summary>
    /// The template that AddCell clones. A fill has to choose it before adding cells, because
    /// AddCell adds nothing while it is null.
    /// </summary>
    private UIPopupOfferRewardItem? _selectedSize;
    /// <summary>
    /// The number of rewards the first row takes before LayOut moves on to the second. Fills that
    /// place their cell without LayOut or SetMaxColumnCount leave the previous value standing.
    /// </summary>
    private int _maxColumnCount = 4;
    /// <summary>
    /// Distance between the centres of the two rows, used only when the second row is shown.
    /// </summary>
    private float _verticalSpacing;

    public string Title => TXT_Title?.text ?? string.Empty;
    public string Desc => TXT_desc?.text ?? string.Empty;
    public string PeriCount => TXT_PeriCount?.text ?? string.Empty;
    /// <summary>
    /// False also for a purchase that ended up in the common rows, since those cases switch back
    /// through CommonLayout.
    /// </summary>
    public bool IsOfferLayout => OBJ_Offer != null && OBJ_Offer.activeSelf;
    public int MaxColumnCount => _maxColumnCount;
    public float VerticalSpacing => _verticalSpacing;
    /// <summary>Which of the five templates (1 to 5) this fill uses.</summary>
    public int SelectedSize => _selectedSize == null ? 0 : Array.IndexOf(Templates, _selectedSize) + 1;
    public IReadOnlyList<UIPopupOfferRewardItem> Row1 => Cells(_row1);
    public IReadOnlyList<UIPopupOfferRewardItem> Row2 => Cells(_row2);
    public IReadOnlyList<UIPopupOfferRewardItem> OfferRow => Cells(_rowOffer);
    public bool Row2Shown => _row2 != null && _row2.gameObject.activeSelf;

    /// <summary>
    /// The order is the contract: SizeFor returns a position in this array plus one, and
    /// SelectedSize turns the position back into that number.
    /// </summary>
    private UIPopupOfferRewardItem?[] Templates => new[] { _rewardCellSize1, _rewardCellSize2, _rewardCellSize3, _rewardCellSize4, _rewardCellSize5 };

    /// <summary>
    /// Inactive children are searched as well and then filtered by their own active flag, so cells
    /// count even while a parent is hidden, and a hidden template left in a row does not.
    /// </summary>
    private static IReadOnlyList<UIPopupOfferRewardItem> Cells(RectTransform? row) =>
        row == null ? Array.Empty<UIPopupOfferRewardItem>()
            : row.GetComponentsInChildren<UIPopupOfferRewardItem>(true).Where(c => c.gameObject.activeSelf).ToArray();

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_get);
        // The cells and rows are looked up by path, so these names must match the ones Build gives
        // its nodes. A missing node leaves its field null, and the fills then skip that template
        // or row.
        var cells = transform.Find("Background")?.Find("OBJ_cells");
        UIPopupOfferRewardItem? Cell(string name) => cells?.Find(name)?.GetComponent<UIPopupOfferRewardItem>();
        _rewardCellSize1 = Cell("cell1");
        _rewardCellSize2 = Cell("cell2");
        _rewardCellSize3 = Cell("cell3");
        _rewardCellSize4 = Cell("cell4");
        _rewardCellSize5 = Cell("cell5");
        var common = OBJ_Common?.transform;
        _vertical = common?.Find("RT_vertical") as RectTransform;
        _row1 = _vertical?.Find("RT_row1") as RectTransform;
        _row2 = _vertical?.Find("RT_row2") as RectTransform;
        _rowOffer = OBJ_Offer?.transform.Find("RT_rowOffer") as RectTransform;
    }

    public void SetInfo(ItemIdsData inItem, string? inTitle = "")
    {
        SetTitle(inTitle);
        SetDescSingleReward(inItem);
        CommonLayout();
        HideAllSize();
        _selectedSize = _rewardCellSize1;
        SetVerticalSpacing(_selectedSize);
        // The title and description are already set here, so a missing template or row costs only
        // the picture of the reward.
        if (_selectedSize == null || _row1 == null) return;
        _selectedSize.gameObject.SetActive(true);
        _selectedSize.SetInfo(inItem);
        // A single reward moves the template itself into the row instead of cloning it; false
        // keeps its local placement rather than its world position.
        _selectedSize.transform.SetParent(_row1, false);
        LayoutRows();
    }

    public void SetInfo(string inItemId, string? inTitle = "") => SetInfo(new ItemIdsData(inItemId), inTitle);

    /// <summary>
    /// The cast selects the list overload; without it this method would call itself without end.
    /// </summary>
    public void SetInfo(ItemIdsData[] inItems, string? inTitle = "") => SetInfo((IReadOnlyList<ItemIdsData>)inItems, inTitle);

    public void SetInfo(string[] inItemIds, string? inTitle = "") => SetInfo(inItemIds.Select(i => new ItemIdsData(i)).ToList(), inTitle);

    public void SetInfo(IReadOnlyList<ItemIdsData> inItems, string? inTitle = "")
    {
        // One reward takes the single path, whose description names the item and its amount. An
        // empty list goes on below and shows the general text with no cells.
        if (inItems.Count == 1)
        {
            SetInfo(inItems[0], inTitle);
            return;
        }
        SetTitle(inTitle);
        SetDescMultiReward();
        CommonLayout();
        HideAllSize();
        LayOut(inItems);
    }

    /// <summary>After a purchase: its peri and its package's rewards.</summary>
    public void SetInfo(string? inTitle, Payment? inPayment)
    {
        if (inPayment == null)
        {
            Close(true, false, false);
            return;
        }
        // Bought and bonus peri are shown as one amount: 100 with a bonus of 20 reads 120.
        int peri = inPayment.count + inPayment.count_bonus;
        // A plain peri pack names no package (id 0); that is no miss to log.
        Statics.Instance.item_package.TryGetValue(inPayment.item_package_id, out var package);
        var periItem = new ItemIdsData(peri, ItemIdsData.EItemType.PERI, 0);
        // With no package the peri is the only thing to show, so it becomes an ordinary single
        // reward; with no peri either, the popup closes.
        if (package == null)
        {
            if (peri > 0) SetInfo(periItem, inTitle);
            else Close(true, false, false);
            return;
        }
        // The purchase text set here stays in all three cases below, because neither CommonLayout
        // nor LayOut touches the description.
        SetTitle(inTitle);
        SetDescOfferType();
        OBJ_Common?.SetActive(false);
        OBJ_Offer?.SetActive(true);
        var rewards = package.ItemIdsDatas;
        // Without peri the package's rewards fill the common rows, even when there is only one. A
        // package with neither peri nor rewards falls to the last case.
        if (peri <= 0 && rewards.Length > 0)
        {
            CommonLayout();
            HideAllSize();
            LayOut(rewards);
        }
        else if (peri > 0 && rewards.Length == 1)
        {
            // Peri and one reward stand side by side as two of the largest cells. With cells 150
            // wide the row is 312 wide and their centres lie at -81 and 81.
            CommonLayout();
            HideAllSize();
            _selectedSize = _rewardCellSize1;
            SetVerticalSpacing(_selectedSize);
            SetMaxColumnCount(4);
            AddCell(_row1, periItem);
            AddCell(_row1, rewards[0]);
            LayoutRows();
        }
        else
        {
            if (TXT_PeriCount != null) TXT_PeriCount.text = peri.ToString(CultureInfo.InvariantCulture);
            HideAllSize();
            // The offer row always uses the smallest template and never wraps; the peri is written
            // as a number, not added as a cell.
            _selectedSize = _rewardCellSize5;
            foreach (var reward in rewards) AddCell(_rowOffer, reward);
            LayoutRow(_rowOffer, 0f);
        }
    }

    private void LayOut(IReadOnlyList<ItemIdsData> items)
    {
        int n = items.Count;
        _selectedSize = GetCellSizeBasedOnCount(n);
        SetVerticalSpacing(_selectedSize);
        SetMaxColumnCount(n);
        for (int i = 0; i < n; i++)
        {
            // The second row is switched on only when a reward overflows the first, and LayoutRows
            // reads that state afterwards. Seven rewards give rows of 4 and 3; five give 3 and 2.
            if (i >= _maxColumnCount) _row2.SetActive(true);
            AddCell(i >= _maxColumnCount ? _row2 : _row1, items[i]);
        }
        LayoutRows();
    }

    private void AddCell(RectTransform? row, ItemIdsData item)
    {
        if (_selectedSize == null || row == null) return;
        var cell = Instantiate(_selectedSize.gameObject);
        cell.transform.SetParent(row, false);
        // HideAllSize left the template inactive and its clone starts the same way; until it is
        // activated, Cells would leave it out of the row's width.
        cell.SetActive(true);
        cell.GetComponent<UIPopupOfferRewardItem>()!.SetInfo(item);
    }

    private void CommonLayout()
    {
        OBJ_Common?.SetActive(true);
        OBJ_Offer?.SetActive(false);
        _row1.SetActive(true);
        // Each fill starts with one row; LayOut brings the second back if it needs it.
        _row2.SetActive(false);
    }

    public void SetTitle(string? inTitle)
    {
        // Callers that pass no title get the common one, as the default argument is empty.
        if (TXT_Title != null) TXT_Title.text = string.IsNullOrEmpty(inTitle) ? ProjectExtension.Locale("REWARD_COMMON_TITLE") : inTitle;
    }

    public void SetDescSingleReward(ItemIdsData inItem)
    {
        var key = inItem.IsUnlimitedItem() ? "REWARD_ITEM_COLOR_UNLIMITED" : "REWARD_ITEM_COLOR";
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale(key, inItem.GetNameWithoutValue(), inItem.GetAmount(true));
    }

    public void SetDescMultiReward()
    {
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("REWARD_ITEM_COLOR_MULTI");
    }

    public void SetDescOfferType()
    {
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("ITEM_BUY_SUCCESS");
    }

    public void HideAllSize()
    {
        // Also hides a template that an earlier single reward moved into the first row, so it is
        // not laid out among the new cells.
        foreach (var t in Templates) t.SetActive(false);
    }

    /// <summary>1 or 2: template 1; 3: 2; 4 to 6: 3; 7 or 8: 4; any other count: 5.</summary>
    public UIPopupOfferRewardItem? GetCellSizeBasedOnCount(int n) => Templates[SizeFor(n) - 1];

    /// <summary>
    /// Zero and negative counts reach the last case too, so the result stays within 1 to 5 and is a
    /// valid index into Templates once reduced by one.
    /// </summary>
    public static int SizeFor(int n) => n switch
    {
        1 or 2 => 1,
        3 => 2,
        >= 4 and <= 6 => 3,
        7 or 8 => 4,
        _ => 5,
    };

    /// <summary>The first row holds 2 of 4 rewards, 3 of 5 or 6, else 4.</summary>
    public void SetMaxColumnCount(int n) => _maxColumnCount = n switch { 4 => 2, 5 or 6 => 3, _ => 4 };

    public void SetVerticalSpacing(UIPopupOfferRewardItem? template) =>
        _verticalSpacing = template == null ? 0f : ((RectTransform)template.transform).sizeDelta.Y + 5f;

    private void LayoutRows()
    {
        // Runs after the cells are added, since positions come from the cells present. With cells
        // 112 high the spacing is 117, so two rows stand at 58.5 and -58.5; a single row stays at
        // 0.
        bool two = Row2Shown;
        LayoutRow(_row1, two ? _verticalSpacing / 2f : 0f);
        if (two) LayoutRow(_row2, -_verticalSpacing / 2f);
    }

    // The rows stand centred, one above the other at the row spacing.
    private static void LayoutRow(RectTransform? row, float y)
    {
        if (row == null) return;
        row.anchoredPosition = new Vector2(0, y);
        var cells = Cells(row);
        // Two cells 112 wide make 112 + 12 + 112 = 236, so x starts at -118 and the centres fall
        // at -62 and 62. The Max keeps an empty row from counting a negative gap.
        float x = 0, total = cells.Sum(c => ((RectTransform)c.transform).sizeDelta.X) + CellGap * Math.Max(0, cells.Count - 1);
        x = -total / 2f;
        foreach (var c in cells)
        {
            var rt = (RectTransform)c.transform;
            rt.anchoredPosition = new Vector2(x + rt.sizeDelta.X / 2f, 0);
            x += rt.sizeDelta.X + CellGap;
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != null && button == BTN_get) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<SimplePopupReward>("SimplePopupReward", 640, 640);
        var title = PopupTemplate.Title(body, "Reward");
        // The title's text node is renamed to match the field TXT_Title, which differs from the
        // template's name in case.
        title.Go.transform.Find("TXT_title")!.gameObject.name = "TXT_Title";
        body.AddChild("TXT_desc").Anchor(0.5f, 1f, 560, 80, 0, -120).Text(string.Empty, 30, PlaceholderArt.Brown);
        var common = body.AddChild("OBJ_Common").Stretch(20, 150, 20, 170);
        var vertical = common.AddChild("RT_vertical").Anchor(0.5f, 0.5f, 600, 320);
        vertical.AddChild("RT_row1").Anchor(0.5f, 0.5f, 600, 160);
        vertical.AddChild("RT_row2").Anchor(0.5f, 0.5f, 600, 160).Active(false);
        var offer = body.AddChild("OBJ_Offer").Stretch(20, 150, 20, 170).Active(false);
        offer.AddChild("IMG_peri").Anchor(0.5f, 1f, 90, 90, -60, -50).Image(ItemArt.Instance.Get("item/peri"));
        offer.AddChild("TXT_PeriCount").Anchor(0.5f, 1f, 200, 70, 70, -50).Text(string.Empty, 44, PlaceholderArt.Brown, TextAnchor.MiddleLeft, bold: true);
        offer.AddChild("RT_rowOffer").Anchor(0.5f, 0.5f, 600, 160, 0, -50);
        var cells = body.AddChild("OBJ_cells").Anchor(0.5f, 0.5f, 0, 0);
        // Makes cell1 to cell5, the names Awake looks up; the number of sizes has to agree with
        // Templates and SizeFor. They start hidden because they serve as patterns.
        for (int i = 0; i < CellSizes.Length; i++)
        {
            var cell = UIPopupOfferRewardItem.Build("cell" + (i + 1), CellSizes[i]);
            cell.transform.SetParent(cells.Go.transform, false);
            cell.SetActive(false);
        }
        PopupTemplate.Button(body, "BTN_get", "Take", "ui/button_green", 0, 40);
        return root;
    }
}
