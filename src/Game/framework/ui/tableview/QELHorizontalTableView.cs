namespace TwinTiles.Framework.UI.Tableview;

/// <summary>A table view whose lines (columns) run left to right from the left of the content.</summary>
public class QELHorizontalTableView() : QELAxisTableView(RectTransform.Axis.Horizontal);
