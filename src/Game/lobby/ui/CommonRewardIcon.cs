// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.UI;

/// <summary>A reward icon from a fixed table of twelve pictures (currencies and the play items).</summary>
public sealed class CommonRewardIcon : QelUI
{
    /// <summary>
    /// Register and CreateInstance must use the same path, or the load does not find the template.
    /// </summary>
    public const string RES_PATH = "Prefabs/UI/CommonRewardIcon/CommonRewardIcon";

    private Image? IMG_rewardIcon;
    /// <summary>
    /// Positions carry the meaning: IndexOf returns them and Build fills them, so a change of order
    /// must be made in both.
    /// </summary>
    public Sprite?[] _rewardSprites = new Sprite?[12];

    public Sprite? Shown => IMG_rewardIcon?.sprite;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    /// <summary>
    /// The new icon takes its place relative to the parent, because SetParent is told not to keep
    /// the world position.
    /// </summary>
    public static CommonRewardIcon CreateInstance(Transform parent)
    {
        var go = Instantiate(Resources.Load<GameObject>(RES_PATH)!);
        go.transform.SetParent(parent, false);
        return go.GetComponent<CommonRewardIcon>()!;
    }

    /// <summary>The table's index of the reward, or -1 for one it has no picture of.</summary>
    public static int IndexOf(ItemIdsData item) => item.item_type switch
    {
        ItemIdsData.EItemType.COIN => 2,
        ItemIdsData.EItemType.HEART => 6,
        ItemIdsData.EItemType.PERI => 8,
        ItemIdsData.EItemType.STRAWBERRY => 11,
        ItemIdsData.EItemType.ITEM => item.item_subId switch
        {
            105 => 0, 4 => 1, 8 => 3, 6 => 4, 5 => 5, 1 => 7, 2 => 9, 3 => 10, _ => -1,
        },
        _ => -1,
    };

    /// <summary>
    /// A reward without a picture gives -1 and clears the sprite, so a reused icon does not keep
    /// the previous one. An ITEM with sub id 4 gives index 1, the bomb.
    /// </summary>
    public void SetInfo(ItemIdsData item)
    {
        if (IMG_rewardIcon == null) return;
        int i = IndexOf(item);
        IMG_rewardIcon.sprite = i >= 0 && i < _rewardSprites.Length ? _rewardSprites[i] : null;
    }

    private static GameObject Build()
    {
        var art = ItemArt.Instance;
        var root = UiNode.Template("CommonRewardIcon").Size(96, 96);
        root.AddChild("IMG_rewardIcon").Stretch().Image(null);
        var icon = root.Go.AddComponent<CommonRewardIcon>();
        // The order must match IndexOf: COIN gives 2, and the third name here is the coin.
        icon._rewardSprites = new[]
        {
            "item/time", "item/bomb", "item/coin", "item/hint_crayon", "item/easy_combo", "item/easy_mode",
            "item/heart", "item/hint", "item/peri", "item/shuffle", "item/fork", "item/strawberry",
        }.Select(n => (Sprite?)art.Get(n)).ToArray();
        return root;
    }

    /// <summary>
    /// Runs when the module is loaded, so the template is registered before CreateInstance can ask
    /// for it.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(RES_PATH, Build);
}
