// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

/// <summary>One mission cell of the peri tour: done or open, and its peri.</summary>
public sealed class UIPeriTourMissionBanner : QELBehaviour
{
    private GameObject? OBJ_Complete, OBJ_OnMission;
    private Text? TXT_Peri;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    public void SetInfo(bool complete, int peri)
    {
        OBJ_Complete?.SetActive(complete);
        OBJ_OnMission?.SetActive(!complete);
        if (TXT_Peri != null) TXT_Peri.text = peri.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>One content of an offer pack: the item's icon over its count, or over its minutes on a dark strip for an unlimited-time item.</summary>
public static class OfferContentSlot
{
    public static void Show(ItemIdsData item, UIItem? icon, Text? count, Image? timeStrip, Text? time)
    {
        icon?.SetInfo(item);
        bool unlimited = item.IsUnlimitedItem();
        count.SetActive(!unlimited);
        timeStrip.SetActive(unlimited);
        if (unlimited)
        {
            time.SetActive(true);
            if (time != null) time.text = item.GetValue().ToString(CultureInfo.InvariantCulture);
        }
        else if (count != null) count.text = item.item_count.ToCommaString();
    }

    /// <summary>The slot's template under the given names (icon, count, time strip, time), its component added last.</summary>
    public static UiNode Build<T>(UiNode parent, string name, float x, float y, float size, (string icon, string count, string strip, string time) names) where T : Component
    {
        var slot = parent.AddChild(name).Anchor(0.5f, 0.5f, size, size, x, y);
        slot.AddChild(names.icon).Anchor(0.5f, 0.5f, size * 0.8f, size * 0.8f, 0, 8).Image(ItemArt.Instance.Get("item/unknown")).Add<UIItem>();
        slot.AddChild(names.count).Anchor(0.5f, 0f, size, 26, 0, -9).Text(string.Empty, 20, PlaceholderArt.Brown, bold: true);
        slot.AddChild(names.strip).Anchor(0.5f, 0f, size, 26, 0, -9).Image(PlaceholderArt.Instance.Get("ui/panel_dark"), type: ImageType.Sliced).Active(false)
            .AddChild(names.time).Stretch(4, 2, 4, 2).Text(string.Empty, 18, Color.white, bold: true);
        slot.Add<T>();
        return slot;
    }
}
