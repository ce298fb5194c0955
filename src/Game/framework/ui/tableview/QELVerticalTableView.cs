namespace TwinTiles.Framework.UI.Tableview;

/// <summary>A table view whose lines stack downward from the top of the content.</summary>
public class QELVerticalTableView() : QELAxisTableView(RectTransform.Axis.Vertical);
