using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Cookingbattle;

/// <summary>The cooking battle's shared pieces of template: colours, labels, pan pictures and frame sequences.</summary>
public static class CookingBattleLook
{
    public static readonly Color Brown = PlaceholderArt.Brown;
    public static readonly Color Cream = Color.Hex("#FFF8E7");
    public const string COLOR_WHITE = "FFFFFF";
    public const string COLOR_RED = "FF2C2C";

    public static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);

    /// <summary>The pan picture of a grade: 0 gold, 1 iron, 2 junk.</summary>
    public static Sprite Pan(int grade, int size = 64) => ItemArt.Instance.Large(grade switch { 0 => "item/pan_gold", 1 => "item/pan_iron", _ => "item/pan_junk" }, size);

    /// <summary>The width the cook's pan is shown at, large over the dimmed board.</summary>
    public const int CookingPanSize = 200;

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

    public static UiNode Label(UiNode parent, string name, string text, int size, float x, float y, float w, float h,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, float anchorX = 0.5f, float anchorY = 0.5f) =>
        parent.AddChild(name).Anchor(anchorX, anchorY, w, h, x, y).Text(text, size, color ?? Brown, align, bold);

    /// <summary>A pill button with a bold label.</summary>
    public static UiNode Pill(UiNode parent, string name, string label, string sprite, float x, float y, float w, float h, int size = 26,
        float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var node = parent.AddChild(name).Anchor(anchorX, anchorY, w, h, x, y).Image(Ui(sprite), type: ImageType.Sliced).Button();
        node.AddChild("TXT_label").Stretch(8, 8, 8, 6).Text(label, size, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return node;
    }

    /// <summary>A count in the colour tag: red below 1, else white.</summary>
    public static string Count(int n) => ProjectExtension.Color(n.ToString(System.Globalization.CultureInfo.InvariantCulture), n < 1 ? COLOR_RED : COLOR_WHITE);

    public static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }
}
