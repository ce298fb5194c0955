// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Tableview;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Social;

/// <summary>A list cell of a friend popup: it draws the row at its position of the popup's list.</summary>
public interface IFriendCell<in TPopup>
{
    void ResetCellData(TPopup popup, int indexInTable);
}

/// <summary>
/// The friend popups' list: one cell per line, the template cell "Viewport/Content/Cell" hidden, and each shown
/// cell told its popup and position.
/// </summary>
public abstract class FriendTableView<TPopup> : QELVerticalTableView where TPopup : QelPopup
{
    public const float LineGap = 10;
    protected TPopup? _popup;

    public void Setup(TPopup popup)
    {
        _popup = popup;
        _cellSpace = new Vector2(0, LineGap);
        _frontBorder = _backBorder = LineGap / 2;
        _templateCell = transform.Find("Viewport/Content/Cell")?.GetComponent<QELBaseTableViewCell>();
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (_popup != null && cell is IFriendCell<TPopup> c) c.ResetCellData(_popup, minorIndex + majorIndex * Math.Max(1, cellCountPerLine));
    }

    /// <summary>The cells shown now, in list order.</summary>
    public IEnumerable<T> ShownCells<T>() where T : QELBaseTableViewCell =>
        GetEnabledTableViewCell().OrderBy(l => l.Key).SelectMany(l => l.Value).OfType<T>();

    public void Show(int count)
    {
        gameObject.SetActive(true);
        SetTotalCellCount(count);
        Refresh();
    }
}

/// <summary>
/// Base of the friend cells: bound by name, every button routed to <see cref="QelUI.OnButtonEvent"/>, and at most
/// one running countdown, stopped when the cell is refilled or recycled.
/// </summary>
public abstract class FriendCell : QELVerticalTableViewCell
{
    private Coroutine? _countdown;

    /// <summary>A countdown runs for the row shown now.</summary>
    public bool Counting => _countdown != null;

    /// <summary>Starts the row's countdown in place of any earlier one (none while the cell is not shown).</summary>
    protected void StartCountdown(System.Collections.IEnumerator routine)
    {
        StopCountdown();
        if (isActiveAndEnabled) _countdown = StartCoroutine(routine);
    }

    /// <summary>Called by a countdown that ends by itself.</summary>
    protected void CountdownEnded() => _countdown = null;

    protected void StopCountdown()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
    }

    public override void OnRecycle()
    {
        base.OnRecycle();
        StopCountdown();
    }

    public override void Initialze()
    {
        ViewBinder.Bind(this);
        foreach (var b in GetComponentsInChildren<Button>(true)) b.onClick.AddListener(() => OnButtonEvent(b));
    }

    protected static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }
}

/// <summary>The friend popups' shared pieces of template: the list, portraits, labels and small buttons.</summary>
public static class FriendListKit
{
    public static readonly Color Brown = PlaceholderArt.Brown;

    /// <summary>A scrolling list under <paramref name="body"/> with its view component; returns the template cell to fill.</summary>
    public static UiNode Table<TView>(UiNode body, string name, float width, float height, float top, float cellWidth, float cellHeight)
        where TView : QELVerticalTableView
    {
        var (view, cell) = PopupTemplate.ScrollList(body, name, width, height, top, cellWidth, cellHeight);
        view.Go.AddComponent<TView>();
        return cell;
    }

    public static UiNode Card(UiNode cell, string name = "IMG_card") =>
        cell.AddChild(name).Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);

    /// <summary>A round picture loaded from a URL (the stand-in face while it has none).</summary>
    public static UiNode Portrait(UiNode parent, string name, float x, float y, float size, float anchorX = 0f) =>
        parent.AddChild(name).Anchor(anchorX, 0.5f, size, size, x, y).Image(WidgetArt.Instance.Large("widget/portrait", (int)size)).Add<UrlImageUI>();

    public static UiNode Label(UiNode parent, string name, string text, int size, float x, float y, float w, float h, TextAnchor align = TextAnchor.MiddleLeft,
        float anchorX = 0f, Color? color = null, bool bold = false) =>
        parent.AddChild(name).Anchor(anchorX, 0.5f, w, h, x, y).Text(text, size, color ?? Brown, align, bold);

    /// <summary>A pill button with a label, anchored on the right by default.</summary>
    public static UiNode SmallButton(UiNode parent, string name, string label, string sprite, float x, float y, float w = 150, float h = 76, float anchorX = 1f)
    {
        var node = parent.AddChild(name).Anchor(anchorX, 0.5f, w, h, x, y).Image(PlaceholderArt.Instance.Get(sprite), type: ImageType.Sliced).Button();
        node.AddChild("TXT_label").Stretch(8, 10, 8, 6).Text(label, 28, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return node;
    }

    /// <summary>An icon of the item pictures.</summary>
    public static UiNode Icon(UiNode parent, string name, string picture, float x, float y, float size, float anchorX = 0.5f) =>
        parent.AddChild(name).Anchor(anchorX, 0.5f, size, size, x, y).Image(ItemArt.Instance.Get(picture));

    /// <summary>A frame sequence on an image: the pictures in order, each at its own size.</summary>
    public static UiNode Frames(UiNode node, params Sprite[] frames) => Frames(node, false, frames);

    /// <summary>A frame sequence on an image; <paramref name="keepSize"/> keeps the node's size for every frame.</summary>
    public static UiNode Frames(UiNode node, bool keepSize, params Sprite[] frames)
    {
        var abc = node.Go.AddComponent<AbcSprites>();
        abc.abcSprites = frames.Cast<Sprite?>().ToArray();
        abc.maintainSize = keepSize;
        return node;
    }
}
