namespace TwinTiles.Framework.UI;

/// <summary>A table view whose lines stack downward from the top of the content.</summary>
public class QELVerticalTableView : QELBaseTableView
{
    protected Vector2 _tempVector;
    protected Color _tempColor;

    public override float currentContentLocation => _contentRect.IsAlive() ? _contentRect!.anchoredPosition.Y : 0;
    public override float spaceBetweenCells => _cellSpace.X;
    public override float spaceBetweenLines => _cellSpace.Y;
    public override float currentCellsize => _templateCell.IsAlive() ? _templateCell!.height : 0;
    public override float contentSize => _contentRect.IsAlive() ? _contentRect!.rect.height : 0;
    public override float viewSize => _rectTransform.IsAlive() ? _rectTransform!.rect.height : 0;

    protected override bool scrollsVertically => true;

    /// <summary>Front border, the lines with their gaps, and the back border; it may be shorter than the view.</summary>
    public override void ResetContentSize()
    {
        if (!_contentRect.IsAlive() || !_templateCell.IsAlive()) return;
        float h = _templateCell!.height;
        float size = _frontBorder + h * _lineCount + spaceBetweenLines * (_lineCount - 1) + _backBorder;
        _contentRect!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size);
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell) { }

    /// <summary>Lines are centred across the content; the first line hangs from the top after the front border.</summary>
    public override Vector2 GetPosition(int inLineIdx, int cellIdx)
    {
        if (!_templateCell.IsAlive()) return Vector2.Zero;
        float w = _templateCell!.width, h = _templateCell.height, gap = spaceBetweenCells;
        int p = Math.Max(1, _cellCountPerLine);
        _tempVector = new Vector2(
            (w + gap) * cellIdx - (w * p + gap * (p - 1)) * 0.5f + w * 0.5f,
            -_frontBorder - (h + spaceBetweenLines) * inLineIdx - h * 0.5f);
        return _tempVector;
    }

    public override void LocateCell(int targetCellIndex, ERangeAnchor standardAnchor, float time, Action? inCallback)
    {
        FinishRunningLocate();
        var p = GetPosition(targetCellIndex, 0);
        float size = currentCellsize, view = viewSize;
        float target = standardAnchor switch
        {
            ERangeAnchor.FRONT => -size * 0.5f - p.Y - _frontBorder,
            ERangeAnchor.CENTER => -view * 0.5f - p.Y,
            ERangeAnchor.BACK => _backBorder - view - p.Y + size * 0.5f,
            _ => 0,
        };
        if (target < 0) target = 0;
        else if (target > contentSize - view) target = contentSize - view;
        MoveContent(target, vertical: true, time, inCallback);
    }

    protected override void UpdateGradations() => ApplyGradations();
}
