using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI.Tableview;

/// <summary>
/// A recycling list on a scroll view: items are laid out in lines of one or more cells, and only the lines
/// that overlap the view have cell objects. Lines that leave the view give their cells to a pool; lines that
/// enter take them back (or copy the template cell) and let the concrete list bind its data in
/// <see cref="ResetCell"/>. The scrolled content is the child "Viewport/Content".
/// </summary>
public abstract class QELBaseTableView : QELBehaviour
{
    public enum ERangeAnchor { FRONT = 0, CENTER = 1, BACK = 2 }

    [SerializeField] protected QELBaseTableViewCell? _templateCell;
    [SerializeField] protected int _totalCellCount;
    [SerializeField] protected int _cellCountPerLine = 1;
    [SerializeField] protected Vector2 _cellSpace;
    [SerializeField] protected float _frontBorder;
    [SerializeField] protected float _backBorder;
    [SerializeField] protected Image? _frontGradation;
    [SerializeField] protected Image? _backGradation;
    protected int _lineCount;
    protected RectTransform? _rectTransform;
    protected RectTransform? _contentRect;
    [SerializeField] protected QELScrollBarExtention? _scrollBar;
    protected readonly List<QELBaseTableViewCell?> _cellPool = new();
    protected readonly Dictionary<int, List<QELBaseTableViewCell>> _enabledCellDic = new();
    protected Vector2 _contentPosition;

    public abstract float currentContentLocation { get; }
    public abstract float spaceBetweenCells { get; }
    public abstract float spaceBetweenLines { get; }
    public abstract float currentCellsize { get; }
    public abstract float contentSize { get; }
    public abstract float viewSize { get; }
    /// <summary>Lines stack downward (else they run left to right); the scroll view is limited to that axis.</summary>
    protected abstract bool scrollsVertically { get; }

    public abstract void ResetContentSize();
    public abstract void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell);
    public abstract void LocateCell(int targetCellIndex, ERangeAnchor standardAnchor, float time, Action? inCallback);
    public abstract Vector2 GetPosition(int inLineIdx, int cellIdx);

    public int totalCellCount => _totalCellCount;
    public int cellCountPerLine => _cellCountPerLine;
    public int lineCount => _lineCount;
    public RectTransform? contentRect => _contentRect;
    public ScrollRect? scrollRect => GetComponent<ScrollRect>();

    /// <summary>Every cell object the view made, shown or pooled.</summary>
    public int CreatedCellCount { get; private set; }

    protected override void Awake()
    {
        _rectTransform = base.transform as RectTransform;
        _contentRect = base.transform.Find("Viewport/Content") as RectTransform;
        if (_frontGradation.IsAlive()) _frontGradation!.raycastTarget = false;
        if (_backGradation.IsAlive()) _backGradation!.raycastTarget = false;
        _cellCountPerLine = Math.Max(1, _cellCountPerLine);
        SetTotalCellCount(Math.Max(0, _totalCellCount));
        SetCellCountInBlock(_cellCountPerLine);
        LocateCell(0, ERangeAnchor.CENTER, 0, null);
        var sr = scrollRect;
        if (sr.IsAlive()) { sr!.vertical = scrollsVertically; sr.horizontal = !scrollsVertically; }
    }

    /// <summary>Stores the count and the line count it gives; callers follow it with <see cref="Refresh"/>.</summary>
    public void SetTotalCellCount(int totalCellCount)
    {
        _totalCellCount = totalCellCount;
        int perLine = Math.Max(1, _cellCountPerLine);
        _lineCount = (Math.Max(0, totalCellCount) + perLine - 1) / perLine;
        if (_templateCell.IsAlive()) ResetContentSize();
    }

    /// <summary>Stores the cells per line; the line count follows at the next <see cref="SetTotalCellCount"/>.</summary>
    public void SetCellCountInBlock(int cellCountInBlock)
    {
        _cellCountPerLine = cellCountInBlock;
        if (_templateCell.IsAlive()) ResetContentSize();
    }

    public Dictionary<int, List<QELBaseTableViewCell>> GetEnabledTableViewCell() => _enabledCellDic;

    /// <summary>The shown cells of a type, in no particular order.</summary>
    public IEnumerable<T> ShownCellsOf<T>() where T : QELBaseTableViewCell =>
        _enabledCellDic.Values.SelectMany(l => l).OfType<T>().Where(c => c.gameObject.activeSelf);

    /// <summary>
    /// Takes the built list's template, the cell "Viewport/Content/Cell" of the type, unless one is set, and hides
    /// it: only its copies show.
    /// </summary>
    protected void UseContentTemplate<T>() where T : QELBaseTableViewCell
    {
        _templateCell ??= transform.Find("Viewport/Content/Cell")?.GetComponent<T>();
        if (_templateCell.IsAlive()) _templateCell!.gameObject.SetActive(false);
    }

    /// <summary>Rebuilds the shown cells for the current counts and scroll position.</summary>
    public virtual void Refresh()
    {
        ReturnAllShown();
        ResetContentSize();
        UpdateCellStatus();
        foreach (var line in _enabledCellDic.Values)
            foreach (var cell in line) cell.OnReload();
        Update();
    }

    /// <summary>Gives every shown cell back and empties the list.</summary>
    public virtual void Clear()
    {
        ReturnAllShown();
        SetTotalCellCount(0);
    }

    private void ReturnAllShown()
    {
        foreach (var line in _enabledCellDic.Values)
            foreach (var cell in line) PushToPool(cell);
        _enabledCellDic.Clear();
    }

    protected override void Update()
    {
        UpdateCellStatus();
        if (_contentRect.IsAlive())
        {
            var pos = _contentRect!.anchoredPosition;
            if (pos != _contentPosition && _scrollBar.IsAlive()) _scrollBar!.Show();
            _contentPosition = pos;
        }
        DoDisablePool();
        UpdateGradations();
    }

    /// <summary>Whether line <paramref name="line"/> overlaps the view; touching edges do not count.</summary>
    public bool IsLineVisible(int line)
    {
        float size = currentCellsize, location = currentContentLocation;
        float front = _frontBorder + (size + spaceBetweenLines) * line;
        return location < front + size && front < location + viewSize;
    }

    /// <summary>
    /// Lines that left the view give their cells back before lines that entered take any, so a scroll in either
    /// direction reuses the cells of the lines it passes.
    /// </summary>
    protected void UpdateCellStatus()
    {
        if (!_templateCell.IsAlive()) return;
        for (int k = 0; k < _lineCount; k++)
        {
            if (IsLineVisible(k) || !_enabledCellDic.TryGetValue(k, out var cells)) continue;
            foreach (var cell in cells) PushToPool(cell);
            _enabledCellDic.Remove(k);
        }
        foreach (var k in _enabledCellDic.Keys.Where(k => k >= _lineCount).ToList())
        {
            foreach (var cell in _enabledCellDic[k]) PushToPool(cell);
            _enabledCellDic.Remove(k);
        }
        for (int k = 0; k < _lineCount; k++)
        {
            if (!IsLineVisible(k) || _enabledCellDic.ContainsKey(k)) continue;
            var cells = CreateCellList(k);
            for (int i = 0; i < cells.Count; i++) cells[i].rectTransfrom.anchoredPosition = GetPosition(k, i);
            _enabledCellDic[k] = cells;
        }
    }

    /// <summary>The cells of one line, each with its own index: minor + line x cells per line.</summary>
    protected virtual List<QELBaseTableViewCell> CreateCellList(int idx)
    {
        int perLine = Math.Max(1, _cellCountPerLine);
        int count = perLine;
        if (idx == _lineCount - 1 && _totalCellCount % perLine != 0) count = _totalCellCount % perLine;
        var list = new List<QELBaseTableViewCell>(count);
        for (int minor = 0; minor < count; minor++)
        {
            int index = minor + idx * perLine;
            var cell = PopFromPool(index) ?? MakeCell();
            if (cell == null) continue;
            cell.cellIndex = index;
            cell.cellParent = this;
            list.Add(cell);
            ResetCell(idx, minor, ref cell);
        }
        return list;
    }

    private QELBaseTableViewCell? MakeCell()
    {
        if (!_templateCell.IsAlive() || !_contentRect.IsAlive()) return null;
        var go = Instantiate(_templateCell!.gameObject, _contentRect, false);
        go.name = _templateCell.gameObject.name;
        go.SetActive(true);
        CreatedCellCount++;
        return go.GetComponent<QELBaseTableViewCell>();
    }

    /// <summary>The pooled cell that last showed <paramref name="index"/>, else the first pooled one; its slot stays empty.</summary>
    protected QELBaseTableViewCell? PopFromPool(int index)
    {
        int slot = _cellPool.FindIndex(c => c.IsAlive() && c!.cellIndex == index);
        if (slot < 0) slot = _cellPool.FindIndex(c => c.IsAlive());
        if (slot < 0) return null;
        var cell = _cellPool[slot]!;
        _cellPool[slot] = null;
        if (!cell.gameObject.activeSelf) cell.gameObject.SetActive(true);
        return cell;
    }

    /// <summary>Pools a cell in the first empty slot; it is switched off at the end of the frame's update unless taken back.</summary>
    protected void PushToPool(QELBaseTableViewCell cell)
    {
        cell.OnRecycle();
        int slot = _cellPool.FindIndex(c => !c.IsAlive());
        if (slot >= 0) _cellPool[slot] = cell;
        else _cellPool.Add(cell);
    }

    protected void DoDisablePool()
    {
        foreach (var cell in _cellPool)
            if (cell.IsAlive() && cell!.gameObject.activeSelf) cell.gameObject.SetActive(false);
    }

    protected virtual void UpdateGradations() { }
}
