// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>One reward shown as its icon with its count under it: an item or an event's reward.</summary>
public sealed class RewardCell : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/UI/RewardCell/RewardCell";

    private Image? IMG_icon;
    private Image? IMG_PeriTour;
    private Text? TXT_count;

    /// <summary>The event type of the last event reward shown; -1 until one is.</summary>
    public int EventId { get; private set; } = -1;
    public bool PeriTourMarkShown => IMG_PeriTour != null && IMG_PeriTour.gameObject.activeSelf;
    public string Count => TXT_count?.text ?? string.Empty;
    public string IconName => IMG_icon?.sprite?.name ?? string.Empty;

    protected override void Awake() => ViewBinder.Bind(this);

    public static RewardCell CreateInstance(Transform parent)
    {
        var go = Instantiate(Resources.Load<GameObject>(TemplatePath)!);
        go.transform.SetParent(parent, false);
        return go.GetComponent<RewardCell>()!;
    }

    public void SetInfo(ItemIdsData item)
    {
        IMG_PeriTour.SetActive(false);
        SetIcon(IconOf(item));
        SetCount(item.item_count);
    }

    public void SetInfo(EventRewardData reward)
    {
        EventId = reward.eventType;
        // The peri tour pays peri: its cell is the peri's, with the tour's mark.
        IMG_PeriTour.SetActive(reward.eventType == PeriTourEvent);
        SetIcon(IconOf(reward));
        SetCount(reward.count);
    }

    public void SetCount(int count)
    {
        if (TXT_count != null) TXT_count.text = "x" + count.ToString("#,##0", CultureInfo.InvariantCulture);
    }

    private void SetIcon(string name)
    {
        if (IMG_icon != null) IMG_icon.sprite = ItemArt.Instance.Get(name);
    }

    public static string IconOf(ItemIdsData item) => item.item_type switch
    {
        ItemIdsData.EItemType.PERI => "item/peri",
        ItemIdsData.EItemType.COIN => "item/coin",
        ItemIdsData.EItemType.HEART => "item/heart",
        ItemIdsData.EItemType.STRAWBERRY => "item/strawberry",
        ItemIdsData.EItemType.ITEM => item.item_subId switch
        {
            1 => "item/hint",
            2 => "item/shuffle",
            3 => "item/fork",
            4 => "item/bomb",
            9 => "item/time",
            >= 201 and <= 205 => "item/kitchen_" + item.item_subId,   // kitchen materials from the board's kitchen tiles
            // The others (unlimited items and packs) as the item icons draw them, so an item looks the same everywhere.
            _ => UIItem.ArtOfKey(UIItem.KeyOf(new[] { item }, null)) ?? ItemArt.StandInName,
        },
        _ => ItemArt.StandInName,
    };

    public const int PeriTourEvent = 19;

    public static string IconOf(EventRewardData reward) => reward.eventType switch
    {
        1 => reward.subId is "0" or "1" or "2" or "3" ? "item/waffle_" + reward.subId : "item/waffle",   // toppings 0 to 3, 4 the plain waffle
        2 => "item/cookie",
        3 => reward.subId switch { "gold_pan" => "item/pan_gold", "iron_pan" => "item/pan_iron", _ => "item/pan_junk" },
        13 => "item/banana",
        17 => "item/drop",
        19 => "item/peri",
        20 => "item/token",
        0 => "item/time",
        _ => ItemArt.StandInName,
    };

    private static GameObject Build()
    {
        var root = UiNode.Template("RewardCell").Size(110, 130);
        root.AddChild("IMG_back").Stretch().Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        root.AddChild("IMG_icon").Anchor(0.5f, 1f, 76, 76, 0, -10).Image(ItemArt.Instance.Get(ItemArt.StandInName));
        root.AddChild("IMG_PeriTour").Anchor(1f, 1f, 40, 40, -4, -4).Image(ItemArt.Instance.Get("item/star_on")).Active(false);
        root.AddChild("TXT_count").Anchor(0.5f, 0f, 110, 36, 0, 6).Text(string.Empty, 28, PlaceholderArt.Brown, bold: true);
        root.Go.AddComponent<RewardCell>();
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
