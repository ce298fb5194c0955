using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI.Tableview;

/// <summary>A cell of a table view. Concrete lists derive their cells from the vertical or horizontal cell.</summary>
public class QELBaseTableViewCell : QelUI
{
    /// <summary>The index given when the cell was placed: position in its line + line x cells per line.</summary>
    public int cellIndex;
    public QELBaseTableView? cellParent;
    protected Vector2 _tempVector;

    public RectTransform rectTransfrom => (RectTransform)base.transform;
    public float width => rectTransfrom.rect.width * rectTransfrom.localScale.X;
    public float height => rectTransfrom.rect.height * rectTransfrom.localScale.Y;

    protected override void Awake()
    {
        ResetAnchor();
        Initialze();
    }

    public virtual void ResetAnchor() { }

    /// <summary>Once, when the cell object is made.</summary>
    public virtual void Initialze() { }

    /// <summary>On every shown cell during a refresh of its list.</summary>
    public virtual void OnReload() { }

    /// <summary>Whenever the cell goes back to the pool.</summary>
    public virtual void OnRecycle() { }
}

public class QELVerticalTableViewCell : QELBaseTableViewCell
{
    /// <summary>Hangs from the top centre of the content.</summary>
    public override void ResetAnchor()
    {
        var rt = rectTransfrom;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
    }
}

public class QELHorizontalTableViewCell : QELBaseTableViewCell
{
    /// <summary>Hangs from the left middle of the content.</summary>
    public override void ResetAnchor()
    {
        var rt = rectTransfrom;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
    }
}
