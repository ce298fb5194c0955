namespace TwinTiles.Framework.UI;

/// <summary>A table view whose lines (columns) run left to right from the left of the content.</summary>
public class QELHorizontalTableView : QELBaseTableView
{
    protected Vector2 _tempVector;
    protected Color _tempColor;

    public override float currentContentLocation => _contentRect.IsAlive() ? -_contentRect!.anchoredPosition.X : 0;
    public override float spaceBetweenCells => _cellSpace.Y;
    public override float spaceBetweenLines => _cellSpace.X;
    public override float currentCellsize => _templateCell.IsAlive() ? _templateCell!.width : 0;
    public override float contentSize => _contentRect.IsAlive() ? _contentRect!.rect.width : 0;
    public override float viewSize => _rectTransform.IsAlive() ? _rectTransform!.rect.width : 0;

    protected override bool scrollsVertically => false;

    /// <summary>As long as the columns need, never shorter than the view.</summary>
    public override void ResetContentSize()
    {
        if (!_contentRect.IsAlive() || !_templateCell.IsAlive()) return;
        float w = _templateCell!.width;
        float size = _frontBorder + w * _lineCount + spaceBetweenLines * (_lineCount - 1) + _backBorder;
        _contentRect!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Math.Max(viewSize, size));
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell) { }

    /// <summary>Columns are centred vertically; the first cell of a column is the lowest.</summary>
    public override Vector2 GetPosition(int inLineIdx, int cellIdx)
    {
        if (!_templateCell.IsAlive()) return Vector2.Zero;
        float w = _templateCell!.width, h = _templateCell.height, gap = spaceBetweenCells;
        int p = Math.Max(1, _cellCountPerLine);
        _tempVector = new Vector2(
            _frontBorder + (w + spaceBetweenLines) * inLineIdx + w * 0.5f,
            (h + gap) * cellIdx - (h * p + gap * (p - 1)) * 0.5f + h * 0.5f);
        return _tempVector;
    }

    public override void LocateCell(int targetCellIndex, ERangeAnchor standardAnchor, float time, Action? inCallback)
    {
        FinishRunningLocate();
        var p = GetPosition(targetCellIndex, 0);
        float size = currentCellsize, view = viewSize;
        float target = standardAnchor switch
        {
            ERangeAnchor.FRONT => _frontBorder - p.X + size * 0.5f,
            ERangeAnchor.CENTER => view * 0.5f - p.X,
            ERangeAnchor.BACK => view - _backBorder - p.X - size * 0.5f,
            _ => 0,
        };
        if (target < view - contentSize) target = view - contentSize;
        else if (target > 0) target = 0;
        MoveContent(target, vertical: false, time, inCallback);
    }

    protected override void UpdateGradations() => ApplyGradations();
}
