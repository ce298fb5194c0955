using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;

namespace TwinTiles.Events.Kitchen;

/// <summary>The kitchen's shared pieces of template: food and material pictures, labels, pills and counts.</summary>
public static class KitchenLook
{
    public static readonly Color Brown = PlaceholderArt.Brown;
    public static readonly Color Cream = Color.Hex("#FFF8E7");

    public static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);

    /// <summary>A frame sequence on an image that keeps the node's size for every frame.</summary>
    public static UiNode Frames(UiNode node, params Sprite[] frames)
    {
        node.Add<AbcSprites>(a =>
        {
            a.abcSprites = frames.Cast<Sprite?>().ToArray();
            a.maintainSize = true;
        });
        return node;
    }

    /// <summary>The size every food shown above its own picture's is painted at: the largest the kitchen shows, so its popups share one set of copies.</summary>
    private const int LargeFood = 200;

    /// <summary>The food pictures by food index.</summary>
    public static UiNode Food(UiNode parent, string name, float x, float y, float size, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        int painted = size > KitchenArt.Instance.Get("kitchen/food_0").rect.width ? LargeFood : (int)size;
        return Frames(parent.AddChild(name).Anchor(anchorX, anchorY, size, size, x, y).Image(KitchenArt.Instance.Large("kitchen/food_0", painted)), KitchenArt.Instance.Foods(painted));
    }

    /// <summary>The five material pictures, frame = item id − 201.</summary>
    public static UiNode Material(UiNode parent, string name, float x, float y, float size, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Frames(parent.AddChild(name).Anchor(anchorX, anchorY, size, size, x, y).Image(ItemArt.Instance.Get("item/kitchen_201")),
            KitchenManager.MATERIAL_KEYS.Select(k => ItemArt.Instance.Get("item/kitchen_" + k)).ToArray());

    public static UiNode Label(UiNode parent, string name, string text, int size, float x, float y, float w, float h,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, float anchorX = 0.5f, float anchorY = 0.5f) =>
        parent.AddChild(name).Anchor(anchorX, anchorY, w, h, x, y).Text(text, size, color ?? Brown, align, bold);

    /// <summary>A pill button with a bold label.</summary>
    public static UiNode Pill(UiNode parent, string name, string label, string sprite, float x, float y, float w, float h, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var node = parent.AddChild(name).Anchor(anchorX, anchorY, w, h, x, y).Image(Ui(sprite), type: ImageType.Sliced).Button();
        node.AddChild("TXT_label").Stretch(8, 10, 8, 6).Text(label, 28, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return node;
    }

    /// <summary>The contest's fork badge with its count text.</summary>
    public static UiNode ForkBadge(UiNode parent, string name, string textName, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var badge = parent.AddChild(name).Anchor(anchorX, anchorY, 96, 40, x, y).Image(Ui("ui/button_orange"), type: ImageType.Sliced);
        badge.AddChild("IMG_fork").Anchor(0f, 0.5f, 34, 34, 6, 0).Image(KitchenArt.Instance.Get("kitchen/fork_badge"));
        badge.AddChild(textName).Anchor(1f, 0.5f, 56, 36, -4, 0).Text("0", 24, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
        return badge;
    }

    public static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }
}
