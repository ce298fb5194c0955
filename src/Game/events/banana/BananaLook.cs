using System.Collections;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Events.Banana;

/// <summary>The banana league's shared pieces of template: badges, boxes, the gauge, the time box and the ribbons.</summary>
public static class BananaLook
{
    public static readonly Color Brown = PlaceholderArt.Brown;
    public static readonly Color Gold = Color.Hex("#F3BE1C");

    public static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);
    public static Sprite Art(string name) => ContestArt.Instance.Get(name);
    public static Sprite Art(string name, float size) => ContestArt.Instance.Large(name, (int)size);
    public static Sprite Item(string name) => ItemArt.Instance.Get(name);

    /// <summary>A frame sequence on an image that keeps the node's size for every frame.</summary>
    public static UiNode Frames(UiNode node, params Sprite[] frames) => Social.FriendListKit.Frames(node, true, frames);

    /// <summary>A league badge, frame = league.</summary>
    public static UiNode LeagueBadge(UiNode parent, string name, float x, float y, float size, float anchorY = 1f) =>
        Frames(parent.AddChild(name).Anchor(0.5f, anchorY, size, size, x, y).Image(Art(ContestArt.LeagueBadges[0], size)), ContestArt.Instance.All(ContestArt.LeagueBadges, (int)size));

    /// <summary>A reward box, frame = box index.</summary>
    public static UiNode RewardBox(UiNode parent, string name, float x, float y, float size, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Frames(parent.AddChild(name).Anchor(anchorX, anchorY, size, size, x, y).Image(Art(ContestArt.LeagueBoxes[4], size)), ContestArt.Instance.All(ContestArt.LeagueBoxes, (int)size));

    public static UiNode ItemIcon(UiNode parent, string name, float x, float y, float size) =>
        parent.AddChild(name).Anchor(0.5f, 0.5f, size, size, x, y).Image(Item(ItemArt.StandInName)).Add<UIItem>();

    public static void TimeBox(UiNode body, string textName, float y) => Core.ContestLook.TimeBox(body, textName, y);

    /// <summary>The tree world's and the ocean world's ribbons under the title.</summary>
    public static void Ribbons(UiNode body)
    {
        // The world's banana marks either side of the time left.
        var tree = MapArt.Instance.Get("map/banana_tree");
        var ocean = MapArt.Instance.Get("map/banana_ocean");
        body.AddChild("IMG_ribbonTree1").Anchor(0f, 1f, 48, 48, 90, -90).Image(tree);
        body.AddChild("IMG_ribbonTree2").Anchor(1f, 1f, 48, 48, -90, -90).Image(tree);
        body.AddChild("IMG_ribbonOcean1").Anchor(0f, 1f, 48, 48, 90, -90).Image(ocean);
        body.AddChild("IMG_ribbonOcean2").Anchor(1f, 1f, 48, 48, -90, -90).Image(ocean);
    }

    /// <summary>The mission gauge: its background, the bar growing from the left, the banana and the count.</summary>
    public static void Gauge(UiNode body, float y)
    {
        var bg = body.AddChild("RT_gaugeBg").Anchor(0.5f, 1f, 420, 44, 20, y).Image(Ui("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        bg.AddChild("RT_gauge").Anchor(0f, 0.5f, 0, 36, 4, 0).Pivot(0f, 0.5f).Image(Ui("ui/button_orange"), Color.Hex("#FFD43B"), ImageType.Sliced);
        bg.AddChild("IMG_banana").Anchor(0f, 0.5f, 64, 64, -36, 0).Image(Item("item/banana"));
        bg.AddChild("TXT_gauge").Stretch(8, 2, 8, 2).Text("", 28, Brown, bold: true).Outline(Color.white, 2);
    }

    /// <summary>Animator states that only mark what plays (a gentle bob on the picture).</summary>
    public static void AddStates(Animator animator, params string[] states)
    {
        foreach (var s in states)
            animator.AddState(s, 1.2f, true, (t, _) =>
            {
                var tr = animator.transform;
                tr.localScale = new Vector3(1, 1 + 0.03f * MathF.Sin(t * MathF.Tau), 1);
            });
    }

    public static IEnumerator Co_RemainTime(Func<GameEvent?> row, Text? text) => Core.ContestLook.Co_RemainTime(row, text);

    public static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }
}
