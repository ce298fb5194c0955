using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI.Tableview;

/// <summary>
/// The table view's layout along one axis: lines follow each other along it (downward when vertical, left to
/// right when horizontal) and the cells of a line sit side by side across it. <see cref="QELVerticalTableView"/>
/// and <see cref="QELHorizontalTableView"/> are this layout with their axis.
/// </summary>
public abstract class QELAxisTableView : QELBaseTableView
{
    private readonly RectTransform.Axis _axis;
    protected Vector2 _tempVector;
    protected Color _tempColor;

    protected QELAxisTableView(RectTransform.Axis axis) => _axis = axis;

    protected override bool scrollsVertically => _axis == RectTransform.Axis.Vertical;

    /// <summary>The part of a size along the scroll axis, and across it.</summary>
    private float Along(Vector2 v) => scrollsVertically ? v.Y : v.X;
    private float Across(Vector2 v) => scrollsVertically ? v.X : v.Y;
    private Vector2 CellSize => new(_templateCell!.width, _templateCell.height);

    /// <summary>How far the content is scrolled from its start: up for a vertical list, left for a horizontal one.</summary>
    public override float currentContentLocation =>
        !_contentRect.IsAlive() ? 0 : scrollsVertically ? _contentRect!.anchoredPosition.Y : -_contentRect!.anchoredPosition.X;
    public override float spaceBetweenCells => Across(_cellSpace);
    public override float spaceBetweenLines => Along(_cellSpace);
    public override float currentCellsize => _templateCell.IsAlive() ? Along(CellSize) : 0;
    public override float contentSize => _contentRect.IsAlive() ? Along(_contentRect!.rect.size) : 0;
    public override float viewSize => _rectTransform.IsAlive() ? Along(_rectTransform!.rect.size) : 0;

    /// <summary>
    /// Front border, the lines with their gaps, and the back border. A vertical list may end short of its view;
    /// a horizontal one is never narrower than its view.
    /// </summary>
    public override void ResetContentSize()
    {
        if (!_contentRect.IsAlive() || !_templateCell.IsAlive()) return;
        float size = _frontBorder + currentCellsize * _lineCount + spaceBetweenLines * (_lineCount - 1) + _backBorder;
        _contentRect!.SetSizeWithCurrentAnchors(_axis, scrollsVertically ? size : Math.Max(viewSize, size));
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell) { }

    /// <summary>
    /// Lines follow the front border along the axis (a vertical list hangs from the top, a horizontal one starts at
    /// the left); the cells of a line are centred across it, the first one lowest or leftmost.
    /// </summary>
    public override Vector2 GetPosition(int inLineIdx, int cellIdx)
    {
        if (!_templateCell.IsAlive()) return Vector2.Zero;
        var cellSize = CellSize;
        float along = Along(cellSize), across = Across(cellSize), gap = spaceBetweenCells;
        int p = Math.Max(1, _cellCountPerLine);
        float line = _frontBorder + (along + spaceBetweenLines) * inLineIdx + along * 0.5f;
        float inLine = (across + gap) * cellIdx - (across * p + gap * (p - 1)) * 0.5f + across * 0.5f;
        _tempVector = scrollsVertically ? new Vector2(inLine, -line) : new Vector2(line, inLine);
        return _tempVector;
    }

    public override void LocateCell(int targetCellIndex, ERangeAnchor standardAnchor, float time, Action? inCallback)
    {
        FinishRunningLocate();
        var p = GetPosition(targetCellIndex, 0);
        float at = scrollsVertically ? -p.Y : p.X;
        float size = currentCellsize, view = viewSize, end = contentSize - view;
        float target = standardAnchor switch
        {
            ERangeAnchor.FRONT => at - size * 0.5f - _frontBorder,
            ERangeAnchor.CENTER => at - view * 0.5f,
            ERangeAnchor.BACK => _backBorder - view + at + size * 0.5f,
            _ => 0,
        };
        // Where the content is shorter than the view, a vertical list keeps the limit at the end and a horizontal
        // one the limit at the start.
        target = scrollsVertically ? (target < 0 ? 0 : Math.Min(target, end)) : (target > end ? end : Math.Max(target, 0));
        MoveContent(scrollsVertically ? target : -target, time, inCallback);
    }

    /// <summary>The shade alphas: each fades in over the first 50 units scrolled away from its end.</summary>
    protected override void UpdateGradations()
    {
        float location = currentContentLocation;
        if (_frontGradation.IsAlive()) _frontGradation!.color = _frontGradation.color.WithAlpha(Math.Clamp(location, 0, 50) / 50f);
        if (_backGradation.IsAlive())
            _backGradation!.color = _backGradation.color.WithAlpha(Math.Clamp(contentSize - viewSize - location, 0, 50) / 50f);
    }

    /// <summary>Stops a running locate (which then reaches its target) and lets the scroll view coast again.</summary>
    protected void FinishRunningLocate()
    {
        if (_contentRect.IsAlive()) _contentRect!.KillTweens(complete: true);
        var sr = scrollRect;
        if (sr.IsAlive()) sr!.inertia = true;
    }

    /// <summary>Moves the content along the axis at once or over <paramref name="time"/>, then calls back.</summary>
    private void MoveContent(float target, float time, Action? inCallback)
    {
        if (!_contentRect.IsAlive()) { inCallback?.Invoke(); return; }
        var content = _contentRect!;
        bool vertical = scrollsVertically;
        var sr = scrollRect;
        if (time > 0)
        {
            if (sr.IsAlive()) sr!.inertia = false;
            var tween = vertical
                ? Tweens.To(() => content.anchoredPosition.Y, y => content.anchoredPosition = new Vector2(content.anchoredPosition.X, y), target, time)
                : Tweens.To(() => content.anchoredPosition.X, x => content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y), target, time);
            tween.SetTarget(content).OnComplete(() =>
            {
                if (sr.IsAlive()) sr!.inertia = true;
                inCallback?.Invoke();
            });
            return;
        }
        var pos = content.anchoredPosition;
        content.anchoredPosition = vertical ? new Vector2(pos.X, target) : new Vector2(target, pos.Y);
        inCallback?.Invoke();
    }
}
