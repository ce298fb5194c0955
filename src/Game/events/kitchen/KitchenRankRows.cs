// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Core;
using static TwinTiles.Events.Kitchen.KitchenLook;

namespace TwinTiles.Events.Kitchen;

/// <summary>The kitchen contest's group ranking: one row per member of the sorted group.</summary>
public sealed class KitchenRankTableView : QELVerticalTableView
{
    protected override void Awake()
    {
        _templateCell ??= transform.Find("Viewport/Content/Cell")?.GetComponent<UIKitchenEventUserInfoCell>();
        base.Awake();
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is UIKitchenEventUserInfoCell c) c.ResetCellData(majorIndex * cellCountPerLine + minorIndex);
    }
}

/// <summary>One member of the group: rank, name and forks.</summary>
public sealed class UIKitchenEventUserInfoCell : QELVerticalTableViewCell
{
    private Text? TXT_name, TXT_fork, TXT_rankOthers;

    public override void Initialze() => ViewBinder.Bind(this);

    public void ResetCellData(int index)
    {
        var list = ServerModel.Instance.ke_user_info_list;
        if (list == null || index < 0 || index >= list.Count)
        {
            QelDebug.LogErrorFormat("[UIKitchenEventUserInfoCell.ResetCellData] No group row {0}.", index);
            return;
        }
        var row = list[index];
        SetText(TXT_rankOthers, row.rank.ToString(CultureInfo.InvariantCulture));
        SetText(TXT_name, row.nickname ?? string.Empty);
        SetText(TXT_fork, row.fork ?? "0");
    }
}

public static class KitchenRankRows
{
    public const float RowWidth = 620, RowHeight = 96;

    public static void BuildTable(UiNode view)
    {
        var cell = TableTemplate.Scrolling(view).AddChild("Cell").Anchor(0.5f, 0.5f, RowWidth, RowHeight);
        cell.AddChild("IMG_bgOthers").Stretch(0, 3, 0, 3).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        cell.AddChild("TXT_rankOthers").Anchor(0f, 0.5f, 80, 50, 20, 0).Text(string.Empty, 30, Brown, bold: true);
        cell.AddChild("TXT_name").Anchor(0f, 0.5f, 300, 44, 120, 0).Text(string.Empty, 28, Brown, TextAnchor.MiddleLeft, bold: true);
        cell.AddChild("IMG_fork").Anchor(1f, 0.5f, 40, 40, -150, 0).Image(KitchenArt.Instance.Get("kitchen/fork_badge"));
        cell.AddChild("TXT_fork").Anchor(1f, 0.5f, 100, 44, -40, 0).Text("0", 28, Brown, bold: true);
        cell.Go.AddComponent<UIKitchenEventUserInfoCell>();
        view.Go.AddComponent<KitchenRankTableView>();
    }
}
