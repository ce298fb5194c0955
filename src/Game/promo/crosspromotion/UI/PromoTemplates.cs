/*
 * Builds the promotion popup, its two template cells and the lobby badge as object trees in code.
 * Register puts the builders in the resource registry under their paths when the module loads.
 * BuildPopup calls BuildCell for the plain and the offer cell, and PopupCrossPromotion later finds
 * both by type. Node names pair a prefix with a member of the component's enums, as in IMG_Cover_T
 * and IMG.Cover_T, so a node and its enum member have to be renamed together.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>The promotion popup, its two cells and the lobby badge, drawn in the game's look.</summary>
public static class PromoTemplates
{
    public const string BadgePath = "Prefabs/MainUI/XPromoBadge";
    private static readonly Color Brown = PlaceholderArt.Brown;
    private static readonly Color Orange = Color.Hex("#E27D12");
    private static Sprite P(string name) => PromoArt.Instance.Get(name);
    private static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);

    /// <summary>
    /// Gives the label no place or size; the caller chains Anchor or Stretch for that.
    /// </summary>
    private static UiNode Label(UiNode parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        parent.AddChild(name).Text(text, size, color, align, bold);

    private static GameObject BuildPopup()
    {
        var root = UiNode.Template("PopupCrossPromotion");
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", raycast: true);
        // Reaches 40 beyond each edge and takes the taps, so what lies under the popup does not
        // get them.
        root.AddChild("Dimmed").Stretch(-40, -40, -40, -40).Image(null, PopupTemplate.DimColor.WithAlpha(0.7f), raycast: true);
        var body = root.AddChild("Background").Anchor(0.5f, 0.5f, 660, 1100);
        body.AddChild("IMG_bg").Stretch().Image(Ui("ui/panel"), type: ImageType.Sliced, raycast: true);
        var ribbon = body.AddChild("IMG_ribbon").Anchor(0.5f, 1f, 600, 104, 0, 34).Image(Ui("ui/ribbon"), type: ImageType.Sliced);
        // With its centre 34 above the panel's top edge, the ribbon of height 104 stands 86 over
        // the edge and hangs 18 below it.
        ribbon.Rect.pivot = new Vector2(0.5f, 0.5f);
        ribbon.AddChild("TXT_label_top").Stretch(40, 18, 40, 12).Text("Rewards from our other games", 27, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 3);

        var help = body.AddChild("BTN_help").Anchor(0f, 1f, 190, 60, 28, -92).Pivot(0f, 0.5f).Image(Ui("ui/button_blue"), type: ImageType.Sliced).Button();
        Label(help, "TXT_help_label", "How it works", 24, Color.white, bold: true).Stretch(10, 6, 10, 4).Outline(Color.black.WithAlpha(0.25f), 2);
        PopupTemplate.CloseButton(body, "BTN_close");

        // The list, with a shade over each edge that still has cells beyond it.
        var view = body.AddChild("ScrollView").Anchor(0.5f, 1f, 610, 800, 0, -130).Pivot(0.5f, 1f).Image(Ui("ui/panel_inset"), type: ImageType.Sliced, raycast: true);
        // Scrolling returns the content node, renamed below to match RT.container, which the popup
        // sizes and moves its cells into.
        var content = TwinTiles.Framework.UI.Tableview.TableTemplate.Scrolling(view);
        // The viewport is pulled in 6 on each side, which leaves 598 by 788 of the 610 by 800
        // view; the covers have those lengths.
        view.Go.transform.Find("Viewport")!.GetComponent<RectTransform>()!.Stretch(6, 6, 6, 6);
        content.Go.name = "RT_container";
        BuildCell(content, false);
        BuildCell(content, true);
        // Added after the content, so the covers are drawn over the cells.
        view.AddChild("IMG_Cover_T").Anchor(0.5f, 1f, 598, 48, 0, -6).Pivot(0.5f, 1f).Image(P("promo/cover_v"));
        var bottom = view.AddChild("IMG_Cover_B").Anchor(0.5f, 0f, 598, 48, 0, 6).Pivot(0.5f, 0f).Image(P("promo/cover_v"));
        bottom.Rect.localScale = new Vector3(1, -1, 1);
        view.AddChild("IMG_Cover_L").Anchor(0f, 0.5f, 48, 788, 6, 0).Pivot(0f, 0.5f).Image(P("promo/cover_h"));
        var right = view.AddChild("IMG_Cover_R").Anchor(1f, 0.5f, 48, 788, -6, 0).Pivot(1f, 0.5f).Image(P("promo/cover_h"));
        right.Rect.localScale = new Vector3(-1, 1, 1);

        // Starts empty, as the three help lines do; the popup's SetText fills it.
        Label(body, "TXT_label_bottom", "", 22, Brown).Anchor(0.5f, 0f, 600, 110, 0, 30).Pivot(0.5f, 0f);

        // The help bubble: the bubble itself is the button that hides it.
        var bubble = body.AddChild("BTN_helpClose").Anchor(0.5f, 0.5f, 560, 380, 0, 80).Image(Ui("ui/panel"), type: ImageType.Sliced, raycast: true).Button(transition: Selectable.Transition.None);
        Label(bubble, "TXT_helpTitle", "How it works", 30, Orange, bold: true).Anchor(0.5f, 1f, 500, 50, 0, -46);
        int n = 0;
        foreach (var name in new[] { "TXT_help_install", "TXT_help_mission", "TXT_help_play" })
        {
            // The three rows come at -116, -196 and -276.
            float y = -116 - n * 80;
            var dot = bubble.AddChild("IMG_step" + (n + 1)).Anchor(0f, 1f, 56, 56, 70, y).Image(P("promo/badge"));
            Label(dot, "TXT_step", (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Orange, bold: true).Stretch();
            Label(bubble, name, "", 26, Brown, TextAnchor.MiddleLeft).Anchor(0f, 1f, 400, 60, 110, y).Pivot(0f, 0.5f);
            n++;
        }
        bubble.Active(false);
        // Added last, because Awake searches the children for the scroll view and the cell
        // templates.
        root.Go.AddComponent<PopupCrossPromotion>();
        return root;
    }

    /// <summary>A cell of the list: banner on the left, the app's name, the text and the reward box on the right.</summary>
    private static void BuildCell(UiNode content, bool offer)
    {
        // Both kinds share this frame; the flag picks the card picture, gives the plain cell its
        // Done label and gives the offer cell its event label, time background and countdown
        // texts.
        var cell = content.AddChild(offer ? "CellCrossPromotionInfoEvent" : "CellCrossPromotionInfo").Anchor(0.5f, 1f, 596, 225).Pivot(0.5f, 1f);
        var card = cell.AddChild("IMG_card").Stretch(4, 6, 4, 4).Image(P(offer ? "promo/cell_event" : "promo/cell"), type: ImageType.Sliced);
        var frame = card.AddChild("IMG_bannerFrame").Anchor(0f, 0.5f, 220, 168, 16, 0).Pivot(0f, 0.5f).Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
        frame.AddChild("IMG_banner").Stretch(6, 6, 6, 6).Image(null, Color.white);
        var number = card.AddChild("IMG_indexBg").Anchor(0f, 1f, 48, 48, 8, -8).Pivot(0f, 1f).Image(P("promo/badge"));
        Label(number, "TXT_index", "01", 20, Orange, bold: true).Stretch();
        Label(card, "TXT_target_name", "", 28, Brown, TextAnchor.MiddleLeft, bold: true).Anchor(0f, 1f, 200, 40, 252, -34).Pivot(0f, 0.5f);
        Label(card, "TXT_info", "", 21, Brown.WithAlpha(0.85f), TextAnchor.UpperLeft).Anchor(0f, 1f, 326, 76, 252, -58).Pivot(0f, 1f);

        var box = card.AddChild("IMG_confirm").Anchor(0f, 0f, 326, 58, 252, 18).Pivot(0f, 0f).Image(Ui("ui/button_green"), type: ImageType.Sliced);
        // Same place and size as the green box and added after it, so icon and amount are drawn on
        // the button.
        var reward = card.AddChild("OBJ_reward").Anchor(0f, 0f, 326, 58, 252, 18).Pivot(0f, 0f);
        var center = reward.AddChild("OBJ_center").Anchor(0.5f, 0.5f, 0, 0);
        // The same place as reward_icon_pos in the offer cell, which Dispose restores; change both
        // together.
        center.AddChild("IMG_reward_icon").Anchor(0.5f, 0.5f, 44, 44, -38, 2).Image(null, Color.white);
        Label(center, "TXT_reward_label", "", 32, Color.white, TextAnchor.MiddleLeft, bold: true).Anchor(0.5f, 0.5f, 150, 50).Outline(Color.black.WithAlpha(0.3f), 2);
        Label(center, "TXT_reward_label_won", "", 26, Color.Hex("#FFF1B8"), TextAnchor.MiddleLeft, bold: true).Anchor(0.5f, 0.5f, 80, 50).Outline(Color.black.WithAlpha(0.3f), 2);
        if (!offer) Label(card, "TXT_confirm_label", "Done!", 28, Color.white, bold: true).Anchor(0f, 0f, 326, 58, 252, 18).Pivot(0f, 0f).Outline(Color.black.WithAlpha(0.3f), 2);
        var doing = card.AddChild("IMG_doing").Anchor(1f, 1f, 150, 36, -16, -16).Pivot(1f, 1f).Image(P("promo/doing"), type: ImageType.Sliced);
        Label(doing, "TXT_doing", "In progress", 19, Color.white, bold: true).Stretch();

        if (offer)
        {
            var label = card.AddChild("IMG_Event").Anchor(1f, 1f, 130, 36, -16, -16).Pivot(1f, 1f).Image(P("promo/label_1"), type: ImageType.Sliced);
            Label(label, "TXT_word", "UPDATE", 19, Color.white, bold: true).Stretch();
            // The offer's label is 130 wide and ends 16 from the right, so it reaches in to 146;
            // the marker's right edge at 156 leaves a gap of 10.
            doing.Rect.anchoredPosition = new Vector2(-156, -16);
            // As wide as TimeBackShort and hidden; Co_Countdown shows it and widens it to
            // TimeBackLong.
            var time = frame.AddChild("IMG_TimeBack").Anchor(0.5f, 0f, 94, 40, 0, 8).Pivot(0.5f, 0f).Image(P("promo/time_bg"), type: ImageType.Sliced);
            time.Active(false);
            // The two time texts share one place, since Countdown.Run shows the days or the clock
            // and hides the other.
            Label(frame, "TXT_event_label", "", 24, Color.white, bold: true).Anchor(0.5f, 0f, 200, 40, 0, 8).Pivot(0.5f, 0f).Active(false);
            Label(frame, "TXT_event_label_vorlane", "", 28, PlaceholderArt.Sun, bold: true).Anchor(0.5f, 0f, 200, 40, 0, 8).Pivot(0.5f, 0f).Outline(Color.black.WithAlpha(0.4f), 2).Active(false);
            Label(frame, "TXT_bg_line", "LIMITED OFFER", 18, Color.white, bold: true).Anchor(0.5f, 1f, 208, 30, 0, -6).Pivot(0.5f, 1f).Outline(Color.Hex("#8E2233"), 2).Active(false);
        }
        // An image of alpha 0 still takes taps, and as the last child it lies over the whole cell,
        // so a tap anywhere on the cell reaches the button.
        var collider = cell.AddChild("BTN_collider").Stretch().Image(null, Color.white.WithAlpha(0f), raycast: true);
        var button = collider.Go.AddComponent<ScrollableButton>();
        button.vertical = true;
        button.transition = Selectable.Transition.None;
        button.targetGraphic = collider.Get<Image>();
        if (offer)
        {
            var c = cell.Go.AddComponent<CellCrossPromotionInfoEvent>();
            // Picture i belongs to label number i, from promo/label_0 to promo/label_4; SetInfo
            // uses the offer's badge_label as the index, so the order has to follow LabelStatus.
            c.event_labels = Enumerable.Range(0, (int)CellCrossPromotionInfoEvent.LabelStatus.MAX).Select(i => (Sprite?)P("promo/label_" + i)).ToArray();
        }
        else cell.Go.AddComponent<CellCrossPromotionInfo>();
    }

    /// <summary>The lobby badge: the promoted app's icon in a round frame, its label, a bubble and the countdown.</summary>
    private static GameObject BuildBadge()
    {
        // Badge needs a parent to attach to, so a holder is made, while the badge itself is what
        // is returned.
        var holder = UiNode.Template("XPromoBadgeHolder");
        return Badge(holder).gameObject;
    }

    public static UI.Badge Badge(UiNode parent)
    {
        // At the right edge, below the stage that tops the map's first view.
        var root = parent.AddChild("XPromoBadge").Anchor(1f, 1f, 150, 170, -16, -560);
        root.AddChild("IMG_Bg").Anchor(0.5f, 0.5f, 128, 128, 0, 12).Image(P("promo/badge"));
        root.AddChild("IMG_gameIcon").Anchor(0.5f, 0.5f, 70, 70, 0, 13).Image(null, Color.white);
        root.AddChild("IMG_box_front").Anchor(0.5f, 0.5f, 128, 128, 0, 12).Image(null, Color.white.WithAlpha(0f));
        var label = root.AddChild("IMG_text").Anchor(0.5f, 0.5f, 120, 34, 0, -48).Image(P("promo/label_1"), type: ImageType.Sliced);
        Label(label, "TXT_word", "NEW", 18, Color.white, bold: true).Stretch();
        // With its pivot at the bottom and y at -30, the 38 high strip covers only the lowest 8 of
        // the badge's area.
        var timeBg = root.AddChild("IMG_time_bg").Anchor(0.5f, 0f, 140, 38, 0, -30).Pivot(0.5f, 0f).Image(P("promo/time_bg"), type: ImageType.Sliced);
        Label(timeBg, "TXT_time", "", 20, Color.white, bold: true).Stretch();
        Label(timeBg, "TXT_time_vorlane", "", 24, PlaceholderArt.Sun, bold: true).Stretch().Outline(Color.black.WithAlpha(0.4f), 2);
        var bubble = root.AddChild("IMG_speechbubble").Anchor(0f, 0.5f, 190, 84, 16, 40).Pivot(1f, 0.5f).Image(P("promo/bubble"), type: ImageType.Sliced);
        Label(bubble, "TXT_speech", "", 22, Brown, bold: true).Stretch(12, 24, 12, 6);
        var collider = root.AddChild("BTN_collider").Anchor(0.5f, 0.5f, 140, 150, 0, 6).Image(null, Color.white.WithAlpha(0f), raycast: true).Button();
        var badge = root.Go.AddComponent<TwinTiles.Promo.CrossPromotion.UI.Badge>();
        // One picture for each value below MAX, in the order of the badge's own LabelStatus.
        badge.m_LabelSprite = Enumerable.Range(0, (int)UI.Badge.LabelStatus.MAX).Select(i => (Sprite?)P("promo/label_" + i)).ToArray();
        _ = collider;
        return badge;
    }

    /// <summary>
    /// The runtime calls this once, before other code of the module is used, so no caller has to
    /// register the templates. Only the builders are handed over; nothing is drawn here.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(PopupCrossPromotion.TemplatePath, BuildPopup);
        ResourceRegistry.RegisterTemplate(BadgePath, BuildBadge);
    }
}
