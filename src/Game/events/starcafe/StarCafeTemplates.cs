/*
 * Builds the star cafe's popups in code from placeholder art and supplies time-driven animator
 * states for their pictures. Register runs when the module loads and hands the builders in Layouts
 * to BundleLayouts under the popup class names; a layout is built only when its delegate is
 * invoked. A builder makes a root and body through PopupTemplate, hangs named nodes below them and
 * returns the root's game object. The node names are a contract with the popup and cell classes
 * that bind to them, so a rename has to be made on both sides. StarCafeLooks works separately on
 * animators handed to it, where each state writes a sprite, scale or rotation from the time value
 * t.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Tableview;
using TwinTiles.Startup.Bundles;

namespace TwinTiles.Events.Starcafe;

/// <summary>The star cafe's animator states on the placeholder pictures: Rivova's moods, the machine, the products, the stamp and the box.</summary>
public static class StarCafeLooks
{
    /// <summary>
    /// Looks up the Image once, when the states are added, and the three moods share it. Without an
    /// Image on the animator's own object the states still exist but do nothing.
    /// </summary>
    public static void AddRivovaStates(Animator animator)
    {
        var image = animator.GetComponent<Image>();
        // Adds one looping mood that swaps the face and stretches the height around 1. With a bob
        // of 0.05 the height is 1.05 at t = 0.25 and 0.95 at t = 0.75, and it is back at 1 when
        // the loop restarts, so there is no jump.
        void Mood(string state, string picture, float bob) => animator.AddState(state, 1.6f, true, (t, _) =>
        {
            if (image == null) return;
            // Set on each update and not just at the start, so entering a mood from another one
            // replaces the face without any extra step.
            image.sprite = ContestArt.Instance.Large(picture, image);
            image.rectTransform.localScale = new Vector3(1, 1 + bob * MathF.Sin(t * MathF.Tau), 1);
        });
        Mood("lovestore_rivova_normal", "cafe/rivova", 0.02f);
        Mood("lovestore_rivova_smile", "cafe/rivova_smile", 0.05f);
        Mood("lovestore_rivova_sad", "cafe/rivova_sad", 0.01f);
    }

    /// <summary>The machine: comes up, idles with a glow, shakes open; the charity machine by grade.</summary>
    public static void AddMachineStates(Animator animator)
    {
        var rt = (RectTransform)animator.transform;
        // Grows from nothing to full size in a straight line, ending at scale 1, which is also
        // where the idle pulse begins.
        animator.AddState("rivova_cafe_gatcha_on", 0.33f, false, (t, _) => rt.localScale = new Vector3(t, t, 1));
        animator.AddState("rivova_cafe_gatcha_idle", 1.2f, true, (t, _) => rt.localScale = new Vector3(1 + 0.03f * MathF.Sin(t * MathF.Tau), 1 + 0.03f * MathF.Sin(t * MathF.Tau), 1));
        // Six full swings of up to 8 degrees, damped by 1 - t. The first peak, at t = 1/24, is
        // about 7.7 degrees and the last update reaches 0, so the machine ends upright.
        animator.AddState("rivova_cafe_gatcha_open", 1.367f, false, (t, _) => rt.localEulerAngles = new Vector3(0, 0, 8 * MathF.Sin(t * 6 * MathF.Tau) * (1 - t)));
        // Reaches full size at t = 0.5 and holds it for the remaining 0.85 seconds; without
        // Math.Min it would go on to twice the size.
        animator.AddState("rivova_gacha_open", 1.7f, false, (t, _) => rt.localScale = new Vector3(Math.Min(1, t * 2), Math.Min(1, t * 2), 1));
        // Gives each grade its own pair of states, such as "A_idle" and "A_open". The idle changes
        // the width only, while the opening ends at 1.2 and leaves the object that large until
        // something else writes the scale.
        foreach (var g in new[] { "A", "B", "C" })
        {
            animator.AddState(g + "_idle", 1.2f, true, (t, _) => rt.localScale = new Vector3(1 + 0.04f * MathF.Sin(t * MathF.Tau), 1, 1));
            animator.AddState(g + "_open", 0.25f, false, (t, _) => rt.localScale = new Vector3(1 + 0.2f * t, 1 + 0.2f * t, 1));
        }
    }

    public static void AddProductStates(Animator animator)
    {
        var rt = (RectTransform)animator.transform;
        foreach (var g in new[] { "A", "B", "C" })
        {
            // The better the grade, the stronger the pulse: 8% for A, 5% for B and 3% for C.
            float lift = g == "A" ? 0.08f : g == "B" ? 0.05f : 0.03f;
            animator.AddState("rivova_cafe_gatcha_" + g + "_idle", 1.4f, true, (t, _) => rt.localScale = new Vector3(1 + lift * MathF.Sin(t * MathF.Tau), 1 + lift * MathF.Sin(t * MathF.Tau), 1));
        }
    }

    /// <summary>
    /// The stamp lands by shrinking from 1.8 to 1 during the first half and then rests. At t = 0.25
    /// the scale is 1.8 - 0.4 = 1.4. It scales the given image, which need not sit on the
    /// animator's object.
    /// </summary>
    public static void AddStampStates(Animator animator, Image image) =>
        animator.AddState("stamp", 0.4f, false, (t, _) =>
        {
            float s = 1.8f - 0.8f * Math.Min(1, t * 2);
            image.rectTransform.localScale = new Vector3(s, s, 1);
        });

    public static void AddBoxStates(Animator animator)
    {
        var rt = (RectTransform)animator.transform;
        animator.AddState("reward_box_open", 1.1f, false, (t, _) =>
        {
            // Half a sine wave, so the box swells to 1.25 at the midpoint and is back at 1 by the
            // end.
            float s = 1 + 0.25f * MathF.Sin(t * MathF.PI);
            rt.localScale = new Vector3(s, s, 1);
            // Five swings fade out through 1 - t, so the box finishes level.
            rt.localEulerAngles = new Vector3(0, 0, 10 * MathF.Sin(t * 5 * MathF.Tau) * (1 - t));
        });
    }

    /// <summary>The charity variant's backlight of a grade (A 1, B 2, C 3); the other two hidden.</summary>
    public static void Backlight(int grade, Animator? a, Animator? b, Animator? c)
    {
        // A grade outside 1 to 3 switches all three off, which makes it usable for clearing them.
        // A null animator is skipped.
        a?.gameObject.SetActive(grade == 1);
        b?.gameObject.SetActive(grade == 2);
        c?.gameObject.SetActive(grade == 3);
    }
}

/// <summary>
/// The star cafe popups' layouts, drawn with the placeholder art; the "added_popup" bundle names them. The plain and
/// the charity layouts share their shape and differ in colours and the charity parts (heart gauge, web button).
/// </summary>
public static class StarCafeTemplates
{
    private static readonly Color Brown = PlaceholderArt.Brown;
    private static Sprite Art(string name) => ContestArt.Instance.Get(name);
    /// <summary>
    /// The size is cut to a whole number, so a fractional one loses its fraction and does not round
    /// up.
    /// </summary>
    private static Sprite Art(string name, float size) => ContestArt.Instance.Large(name, (int)size);
    /// <summary>
    /// The order of ContestArt.Products decides the frame numbers; the popups pick a frame by menu
    /// type minus 1, so reordering that list changes which dish they show.
    /// </summary>
    private static Sprite[] Products(float size) => ContestArt.Instance.All(ContestArt.Products, (int)size);
    private static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);

    /// <summary>
    /// Anchored to the parent's centre unless told otherwise. With ay 1 the offset is taken from
    /// the top edge, so y is normally negative; with ay 0 it is taken from the bottom edge and y is
    /// positive.
    /// </summary>
    private static UiNode Label(UiNode parent, string name, string text, int size, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f, Color? color = null, bool bold = false) =>
        parent.AddChild(name).Anchor(ax, ay, w, h, x, y).Text(text, size, color ?? Brown, bold: bold);

    /// <summary>
    /// Unlike Label and Btn, this one is anchored to the top edge by default, so leaving out ay
    /// changes the meaning of y.
    /// </summary>
    private static UiNode Panel(UiNode parent, string name, float x, float y, float w, float h, string tint, float ay = 1f) =>
        parent.AddChild(name).Anchor(0.5f, ay, w, h, x, y).Image(Ui("ui/panel_inset"), Color.Hex(tint), ImageType.Sliced);

    /// <summary>
    /// A sliced frame with a fill inside it, joined by a GaugeBar. The given name goes on the frame
    /// node, where the GaugeBar sits as well, so that is the node to look up.
    /// </summary>
    private static UiNode Gauge(UiNode parent, string name, float x, float y, float width, string fill)
    {
        var g = parent.AddChild(name).Anchor(0.5f, 0.5f, width, 26, x, y).Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced);
        // The fill is 6 narrower than the frame and starts 3 from its left edge, which leaves a
        // rim of 3 on both sides: a width of 360 gives a fill of 354.
        var f = g.AddChild("IMG_fill").Anchor(0f, 0.5f, width - 6, 20, 3, 0).Image(WidgetArt.Instance.Get("widget/gauge_fill"), Color.Hex(fill));
        // Moves the pivot to the left edge, so the offset of 3 places that edge and a change of
        // width grows or shrinks the fill at its right end.
        f.Rect.pivot = new Vector2(0f, 0.5f);
        // The horizontal margin of 6 repeats the width taken off the fill above; change the two
        // together.
        g.Add<GaugeBar>(bar => bar.Setup(g.Go.GetComponent<Image>(), f.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(6, 0)));
        return g;
    }

    /// <summary>
    /// The caption is a child named TXT_label, stretched over the button. Buttons for the disabled
    /// look are made here too, with nothing but another sprite, so whether they react is up to the
    /// code that listens.
    /// </summary>
    private static UiNode Btn(UiNode parent, string name, string label, string sprite, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f)
    {
        var node = parent.AddChild(name).Anchor(ax, ay, w, h, x, y).Image(Ui(sprite), type: ImageType.Sliced).Button();
        node.AddChild("TXT_label").Stretch(8, 8, 8, 6).Text(label, 24, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return node;
    }

    /// <summary>
    /// The height follows from the width at 1.25 to 1, so 120 gives 120 by 150. The Animator sits
    /// on the same node as the Image, which AddRivovaStates requires.
    /// </summary>
    private static UiNode Rivova(UiNode parent, float x, float y, float size, float ay = 1f) =>
        parent.AddChild("Rivova").Anchor(0.5f, ay, size, size * 1.25f, x, y).Image(Art("cafe/rivova", size)).Add<Animator>();

    /// <summary>
    /// Reads the menu table while the layout is being built, so the statics have to be loaded by
    /// then. Null rows are skipped, which means a frame number is a position among the remaining
    /// rows, and an empty table gives an empty array.
    /// </summary>
    private static Sprite[] MenuIcons(bool small, int size = 0) =>
        Statics.Instance.starcafe_menu.data.Where(m => m != null).Select(m => ContestArt.Instance.MenuIcon(m!.id, m.type, small, size)).ToArray();

    /// <summary>The group list with its member row, and the rectangle that gives the list its height.</summary>
    private static void GroupList(UiNode parent, float y, float width, float height)
    {
        // Has the same size, place and top pivot as the list built next, so a height read from it
        // matches the list as drawn.
        parent.AddChild("RT_TableViewTemplate").Anchor(0.5f, 1f, width, height, 0, y).Pivot(0.5f, 1f);
        // Rows are 74 high and 10 narrower than the list; MemberRow must get the same width, as it
        // sizes the divider from it.
        var (view, cell) = PopupTemplate.ScrollList(parent, "TableView", width, height, y, width - 10, 74);
        view.Go.AddComponent<StarCafeEventTableView>();
        MemberRow(cell, width - 10);
    }

    /// <summary>The one member row of the contests' group lists.</summary>
    public static void MemberRow(UiNode cell, float width) => MemberRow<UIStarCafeUserCell>(cell, width, ItemArt.Instance.Get("item/coin"));

    /// <summary>The member row with a contest's own cell and the picture beside its score.</summary>
    public static void MemberRow<TCell>(UiNode cell, float width, Sprite scoreIcon) where TCell : Component
    {
        // The contest's own cell class goes on the row's root, above all the named parts it has to
        // find.
        cell.Go.AddComponent<TCell>();
        cell.AddChild("IMG_bgOthers").Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        // Parts ending in Me and Others lie on the same spot, one for the player's own row and one
        // for the rest. Both are built visible, so the cell class has to hide one of each pair
        // whenever it fills the row.
        cell.AddChild("IMG_bgMe").Stretch().Image(WidgetArt.Instance.Get("widget/card"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        cell.AddChild("IMG_Line").Anchor(0.5f, 0f, width - 20, 3, 0, 2).Image(null, Color.white);
        var plate = cell.AddChild("ABC_rankBg").Anchor(0f, 0.5f, 52, 52, 38, 0).Image(Art("rank/medal_1"));
        // Attaches the rank plates as frames; the medal set above is merely the picture shown
        // until a frame is chosen.
        FriendListKit.Frames(plate, ContestArt.Instance.All(ContestArt.RankPlates));
        plate.AddChild("TXT_rankMe").Stretch().Text("", 24, Color.Hex("#E67700"), bold: true);
        plate.AddChild("TXT_rankOthers").Stretch().Text("", 24, Color.Hex("#495057"), bold: true);
        cell.AddChild("IMG_frameOthers").Anchor(0f, 0.5f, 60, 60, 104, 0).Image(WidgetArt.Instance.Get("widget/portrait"), Color.Hex("#ADB5BD"));
        cell.AddChild("IMG_frameMe").Anchor(0f, 0.5f, 60, 60, 104, 0).Image(WidgetArt.Instance.Get("widget/portrait"), Color.Hex("#FAB005"));
        FriendListKit.Portrait(cell, "UMG_profile", 104, 0, 52);
        cell.AddChild("TXT_name").Anchor(0f, 0.5f, 176, 34, 180, 12).Text("", 24, Brown, TextAnchor.MiddleLeft, true);
        var date = cell.AddChild("OBJ_dateTime").Anchor(0f, 0.5f, 176, 24, 180, -16);
        date.AddChild("IMG_DateTimeBgMe").Stretch().Image(Ui("ui/panel_inset"), Color.Hex("#FFE8CC"), ImageType.Sliced);
        date.AddChild("IMG_DateTimeBgOthers").Stretch().Image(Ui("ui/panel_inset"), Color.Hex("#F1F3F5"), ImageType.Sliced);
        // A child of the row and not of OBJ_dateTime, though it covers the same area, so hiding
        // that node removes the backgrounds but leaves this text.
        cell.AddChild("TXT_dateTime").Anchor(0f, 0.5f, 176, 24, 180, -16).Text("", 16, Color.Hex("#868E96"));
        cell.AddChild("IMG_coin").Anchor(1f, 0.5f, 30, 30, -196, 0).Image(scoreIcon);
        cell.AddChild("TXT_Score").Anchor(1f, 0.5f, 88, 34, -100, 0).Text("0", 26, Brown, TextAnchor.MiddleLeft, true);
        cell.AddChild("TXT_Over9999_1").Anchor(1f, 0.5f, 20, 30, -76, 4).Text("+", 24, Color.Hex("#E03131"), bold: true);
        // This node and the next are 1 by 1 with a font size of 1, so they take no visible room
        // while their names can still be found. The number the player sees is TXT_Score.
        cell.AddChild("TXT_Coin").Anchor(1f, 0.5f, 1, 1, -125, 0).Text("", 1, Brown).Active(false);
        cell.AddChild("TXT_Over9999_2").Anchor(1f, 0.5f, 1, 1, -125, 0).Text("", 1, Brown);
        var reward = cell.AddChild("OBJ_Reward").Anchor(1f, 0.5f, 48, 48, -34, 0);
        reward.AddChild("RewardBox").Stretch().Image(Art("reward/box")).Add<EventRewardBox>();
        // Shares its place with OBJ_Reward: a row shows either the box or this dash, so the two
        // have to be switched together.
        cell.AddChild("TXT_noReward").Anchor(1f, 0.5f, 60, 30, -34, 0).Text("-", 22, Color.Hex("#ADB5BD"));
    }

    /// <summary>
    /// Builds the main popup for both variants from the top edge down: time, host and balloon,
    /// heart gauge, mission or ranking, menu, coupon, today's menu. The root takes the name of T,
    /// which is also its key in Layouts.
    /// </summary>
    private static GameObject MainPopup<T>(bool charity) where T : PopupStarCafe_Base
    {
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 680, 1110);
        PopupTemplate.Title(body, charity ? "Charity cafe" : "Star cafe");
        PopupTemplate.CloseButton(body, "BTN_Close");
        var top = Panel(body, "TimeBox", 60, -96, 340, 50, "#FFF3BF");
        top.AddChild("TXT_TimeLeft").Stretch(8, 4, 8, 4).Text("", 26, Color.Hex("#E8590C"), bold: true);
        Label(body, "TXT_EventWorld", "", 20, -230, -96, 180, 30, ay: 1f);
        Btn(body, "BTN_Detail", "?", "ui/button_blue", 290, -96, 56, 56, ay: 1f);
        var web = Btn(body, "BTN_Web", "Web", "ui/button_green", 290, -160, 80, 50, ay: 1f);
        // The button is built in the plain variant too and merely switched off, so its name exists
        // in both layouts and the shared base class can bind it.
        web.Active(charity);

        Rivova(body, -250, -140, 120);
        // Beside the host's head, its tail towards her; the words keep to the balloon's body above the tail.
        var balloon = body.AddChild("IMG_Balloon").Anchor(0.5f, 1f, 300, 70, -70, -152).Image(ContestArt.Instance.Large("cafe/balloon", 300, 70));
        var words = balloon.AddChild("TXT_Balloon").Stretch(16, 24, 16, 6).Text("", 18, Brown).Get<Text>();
        (words.resizeTextForBestFit, words.resizeTextMinSize, words.resizeTextMaxSize) = (true, 13, 18);

        var heart = body.AddChild("HeartBar").Anchor(0.5f, 1f, 440, 90, 90, -214);
        heart.Go.AddComponent<UIStarCafeHeartBar>();
        heart.AddChild("RT_HeartLight").Anchor(0f, 0.5f, 40, 40, 10, 10).Image(Art("cafe/heart"));
        Gauge(heart, "GB_HeartGauge", 20, 10, 360, "#F06595");
        // Added after the gauge and before the number. Later siblings are drawn on top, so the
        // blink tints the bar without covering the text.
        heart.AddChild("OBJ_MotionBlink").Anchor(0.5f, 0.5f, 380, 34, 20, 10).Image(null, Color.Hex("#FFF070").WithAlpha(0.35f));
        heart.AddChild("TXT_Gauge").Anchor(0.5f, 0.5f, 360, 26, 20, 10).Text("", 18, Color.white, bold: true).Outline(Color.black.WithAlpha(0.35f), 2);
        heart.AddChild("TXT_Desc").Anchor(0.5f, 0.5f, 420, 26, 0, -26).Text("", 18, Brown);
        // Switched off as a whole in the plain variant; like the web button, it stays in the tree
        // so that lookups by name still succeed.
        heart.Active(charity);

        // The middle: the join mission before joining, else the group ranking.
        var mission = Panel(body, "OBJ_JoinMission", 0, -310, 620, 330, charity ? "#EBFBEE" : "#FFF0F6");
        Label(mission, "TXT_JoinMissionDesc1", "", 24, 0, -50, 580, 40, ay: 1f);
        var icon = mission.AddChild("ABC_MissionIcon").Anchor(0.5f, 0.5f, 100, 100, 0, 40).Image(Art("cafe/coffee", 100));
        // Gives the icon the three-figure-sized product pictures as frames, so the mission can
        // show whichever dish it asks for.
        FriendListKit.Frames(icon, true, Products(100));
        Label(mission, "TXT_JoinMissionDesc2", "", 26, 0, 96, 580, 60, ay: 0f, color: Color.Hex("#C2255C"), bold: true);
        Label(mission, "TXT_JoinMissionDesc3", "", 22, 0, 40, 580, 40, ay: 0f);
        // Lies exactly where OBJ_JoinMission does, with the same size. Neither is hidden here, so
        // the popup has to choose one before it is shown.
        var table = body.AddChild("OBJ_TableView").Anchor(0.5f, 1f, 620, 330, 0, -310).Pivot(0.5f, 1f);
        GroupList(table, 0, 620, 330);

        MenuBoard(body, -650);
        var coupon = Panel(body, "CouponInfo", 0, -860, 620, 60, "#FFF9DB");
        coupon.Go.AddComponent<UIStarCafeCouponInfo>();
        coupon.AddChild("IMG_stamp").Anchor(0f, 0.5f, 44, 44, 34, 0).Image(Art("cafe/stamp"));
        Gauge(coupon, "GB_Coupon", -20, 0, 380, "#FF8787");
        // The total of 10 in this starting text agrees with the ten stamps that CompleteOrder lays
        // out.
        coupon.AddChild("TXT_CouponInfo").Anchor(1f, 0.5f, 90, 40, -54, 0).Text("0/10", 24, Brown, bold: true);
        TodayMenu(body, -930);
        return root.Go;
    }

    /// <summary>
    /// The token balance and the three dishes. The table component sits on the board and one cell
    /// component on each dish, so node names repeat from cell to cell and have to be looked up
    /// within their own cell.
    /// </summary>
    private static void MenuBoard(UiNode body, float y)
    {
        var board = Panel(body, "MenuTable", 0, y, 620, 200, "#FFF4E6", ay: 1f);
        board.Go.AddComponent<UIStarCafeMenuTable>();
        board.AddChild("IMG_token").Anchor(0f, 1f, 36, 36, 30, -22).Image(ItemArt.Instance.Get("item/token"));
        board.AddChild("TXT_Token").Anchor(0f, 1f, 100, 36, 100, -22).Text("0", 26, Brown, TextAnchor.MiddleLeft, true);
        for (int i = 0; i < 3; i++)
        {
            // Columns stand at -200, 0 and 200. With cells 190 wide this leaves a gap of 10. Node
            // names count from 1, so i = 0 makes MenuCell1.
            var cell = board.AddChild("MenuCell" + (i + 1)).Anchor(0.5f, 0f, 190, 150, (i - 1) * 200, 20);
            cell.Go.AddComponent<UIStarCafeMenuCell>();
            // The dish stands above its price buttons, clear of them.
            var product = cell.AddChild("ABC_ProductImg").Anchor(0.5f, 1f, 80, 80, 0, -8).Image(Art(ContestArt.Products[i]));
            // Each cell gets all the products as frames, not just its own, so a cell can show any
            // dish whatever its column.
            FriendListKit.Frames(product, true, ContestArt.Instance.All(ContestArt.Products));
            // The three price buttons and the advert button have the same size and place. All are
            // built visible, so the cell has to leave exactly the one that applies.
            PriceButton(cell, "BTN_BuyByToken", "TXT_PriceToken", "ui/button_green", "item/token");
            PriceButton(cell, "BTN_BuyByTokenDisabled", "TXT_PriceTokenDisabled", "ui/panel_dark", "item/token");
            PriceButton(cell, "BTN_BuyByPeri", "TXT_PricePeri", "ui/button_blue", "item/peri");
            var ad = cell.AddChild("BTN_Ad").Anchor(0.5f, 0f, 150, 54, 0, 0).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Button();
            ad.AddChild("TXT_label").Stretch(8, 8, 8, 6).Text("Free ad", 22, Color.white, bold: true);
        }
    }

    private static void PriceButton(UiNode cell, string name, string priceName, string sprite, string icon)
    {
        // The icon covers -41 to -11 and the price -10 to 50 around the button's centre, so a
        // wider price box would run into the icon. The "1" is just a starting text.
        var b = cell.AddChild(name).Anchor(0.5f, 0f, 150, 54, 0, 0).Image(Ui(sprite), type: ImageType.Sliced).Button();
        b.AddChild("IMG_icon").Anchor(0.5f, 0.5f, 30, 30, -26, 0).Image(ItemArt.Instance.Get(icon));
        b.AddChild(priceName).Anchor(0.5f, 0.5f, 60, 40, 20, 0).Text("1", 26, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
    }

    /// <summary>
    /// Holds two full-size layers, OBJ_Event with the missions and OBJ_Mission with the locked
    /// notice. They overlap and both start visible, so the component has to show one of them.
    /// </summary>
    private static void TodayMenu(UiNode body, float y)
    {
        var today = Panel(body, "TodayMenu", 0, y, 620, 130, "#E7F5FF");
        today.Go.AddComponent<UIStarCafeTodayMenu>();
        today.AddChild("TXT_Info").Anchor(0.5f, 0.5f, 400, 40, -40, 0).Text("", 22, Brown, bold: true);
        Label(today, "TXT_title", "Today's menu", 22, -200, -20, 200, 30, ay: 1f, bold: true);
        var ev = today.AddChild("OBJ_Event").Stretch();
        ev.AddChild("TXT_TimeLeft").Anchor(0.5f, 1f, 160, 30, 0, -20).Text("", 20, Color.Hex("#1971C2"), bold: true);
        // The missions, the reward icon and the claim button side by side, none on another.
        var list = ev.AddChild("OBJ_MissionList").Anchor(0.5f, 0.5f, 380, 80, -80, -14);
        // Fetched once and shared by the three cells, since each needs the same set of frames.
        var small = MenuIcons(true);
        for (int i = 0; i < 3; i++)
        {
            // Cells 110 wide at steps of 124 leave gaps of 14 and cover 358 of the list's 380.
            var cell = list.AddChild("TodayCell" + (i + 1)).Anchor(0.5f, 0.5f, 110, 80, (i - 1) * 124, 0);
            cell.Go.AddComponent<UIStarCafeTodayMenuCell>();
            // Falls back to the cookie picture when the menu table has no rows; small[0] would
            // throw there.
            var iconNode = cell.AddChild("ABC_Icon").Anchor(0.5f, 1f, 50, 50, 0, -4).Image(small.Length > 0 ? small[0] : Art("cafe/cookie"));
            FriendListKit.Frames(iconNode, true, small);
            cell.AddChild("TXT_Info").Anchor(0.5f, 0f, 100, 26, 0, 4).Text("", 22, Brown, bold: true);
        }
        ev.AddChild("OBJ_RewardComplete").Anchor(0.5f, 0.5f, 70, 70, -200, -14).Image(EventArt.Instance.Large("event/done", 70));
        ev.AddChild("ITEM_Reward").Anchor(1f, 0.5f, 56, 56, -178, -14).Image(ItemArt.Instance.Get("item/coin")).Add<UIItem>();
        // Lies on the same spot as BTN_Disabled, which has the same caption on a dark sprite. The
        // pair stands for a reward that can or cannot be claimed, so one of them must be hidden.
        Btn(ev, "BTN_GetReward", "Get", "ui/button_green", -60, -14, 110, 56, ax: 1f);
        Btn(ev, "BTN_Disabled", "Get", "ui/panel_dark", -60, -14, 110, 56, ax: 1f);
        Btn(ev, "BTN_Refresh", "New", "ui/button_orange", -60, 40, 90, 40, ax: 1f);
        var mission = today.AddChild("OBJ_Mission").Stretch();
        Label(mission, "TXT_locked", "Join the cafe to open today's menu", 22, 0, -10, 560, 40, color: Color.Hex("#868E96"));
    }

    /// <summary>
    /// The invitation popup. The heading at the top is fixed by the variant, while TXT_Title,
    /// TXT_Desc and TXT_RemainTime start empty and wait for the popup to fill them. Elements with
    /// ay 0 are placed upwards from the bottom edge.
    /// </summary>
    private static GameObject Start<T>(bool charity) where T : PopupStarCafeStart_Base
    {
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 600, 760);
        PopupTemplate.Title(body, charity ? "Charity cafe" : "Star cafe");
        Label(body, "TXT_Title", "", 34, 0, -120, 540, 50, ay: 1f, color: Color.Hex("#C2255C"), bold: true);
        Rivova(body, 0, -190, 180);
        Label(body, "TXT_Desc", "", 26, 0, 250, 540, 70, ay: 0f);
        var time = Panel(body, "TimeBox", 0, 180, 360, 50, "#FFF3BF", ay: 0f);
        time.AddChild("TXT_RemainTime").Stretch(8, 4, 8, 4).Text("", 26, Color.Hex("#E8590C"), bold: true);
        PopupTemplate.Button(body, "BTN_StartEvent", "Start", "ui/button_green", 0, 50, 280);
        return root.Go;
    }

    /// <summary>
    /// Handed over to the contests' shared detail builder, with this popup's name, size and colours
    /// as options. There is no charity flag, so Layouts has a single entry for it.
    /// </summary>
    private static GameObject Detail() => ContestDetailPopup.Build<PopupStarCafeDetail>(new("PopupStarCafeDetail", 640, 1000, "Star cafe", 11)
    {
        Switch = Color.Hex("#E7F5FF"),
        FontSize = 21,
        Heading = true,
        Label = "",
        LabelName = "TXT_msg12",
    });

    private static GameObject ChangeRank<T>(bool charity) where T : PopupStarCafeChangeRank_Base
    {
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 640, 820);
        PopupTemplate.Title(body, charity ? "Charity cafe" : "Rank up!");
        // Spelled with a small c, unlike BTN_Close in the other layouts; the view that binds it
        // has to use the same spelling.
        PopupTemplate.CloseButton(body, "BTN_close");
        body.AddChild("RT_TableViewTemplate").Anchor(0.5f, 1f, 600, 600, 0, -110).Pivot(0.5f, 1f);
        // The image is fully transparent but takes raycasts, so a drag that starts between the
        // rows still reaches the list.
        var view = body.AddChild("RT_TableView").Anchor(0.5f, 1f, 600, 600, 0, -110).Pivot(0.5f, 1f).Image(null, Color.white.WithAlpha(0), raycast: true);
        var content = TableTemplate.Scrolling(view);
        // Renamed after creation because the table helper picks its own name, and this popup's
        // list is looked up by RT_ names.
        content.Go.name = "RT_Content";
        var cell = content.AddChild("Cell").Anchor(0.5f, 1f, 590, 74);
        // The width of 590 equals the cell's own, 10 less than the view, as in GroupList.
        MemberRow(cell, 590);
        // Lets a row be animated on its own, which the rows of the ordinary group lists have no
        // need for.
        cell.Go.AddComponent<Animator>();
        return root.Go;
    }

    /// <summary>
    /// The closing popup of the event: the player's outcome beside the host, then the final ranking
    /// below it.
    /// </summary>
    private static GameObject Result<T>(bool charity) where T : PopupStarCafeResult_Base
    {
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 660, 1120);
        PopupTemplate.Title(body, charity ? "Charity cafe" : "Star cafe");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var time = Panel(body, "TimeBox", 0, -96, 360, 48, "#FFF3BF");
        time.AddChild("TXT_TimeLeft").Stretch(8, 4, 8, 4).Text("", 24, Color.Hex("#E8590C"), bold: true);
        Rivova(body, -220, -140, 130);
        // OBJ_CanGetReward and OBJ_NoGetReward fill the same area for the two outcomes. Both are
        // built active, so the popup has to hide the one that does not apply.
        var can = body.AddChild("OBJ_CanGetReward").Anchor(0.5f, 1f, 420, 220, 90, -140).Pivot(0.5f, 1f);
        Label(can, "TXT_Reward", "", 28, 0, -30, 400, 44, ay: 1f, color: Color.Hex("#C2255C"), bold: true);
        // The box, its coins and the claim button stacked under the rank line without touching.
        can.AddChild("MainRewardIcon").Anchor(0.5f, 0.5f, 72, 72, -60, -2).Image(Art("reward/box")).Add<EventRewardBox>();
        can.AddChild("IMG_coin").Anchor(0.5f, 0.5f, 36, 36, 40, -2).Image(ItemArt.Instance.Get("item/coin"));
        can.AddChild("TXT_Coin").Anchor(0.5f, 0.5f, 120, 40, 110, -2).Text("", 28, Brown, TextAnchor.MiddleLeft, true);
        Btn(can, "BTN_Claim", "Claim", "ui/button_green", 0, 10, 200, 56, ay: 0f);
        var none = body.AddChild("OBJ_NoGetReward").Anchor(0.5f, 1f, 420, 220, 90, -140).Pivot(0.5f, 1f);
        Label(none, "TXT_NoReward", "", 26, 0, 0, 400, 90, bold: true);
        var motion = body.AddChild("RewardMotion").Anchor(0.5f, 0.5f, 200, 200, 0, 0).Add<Animator>();
        motion.AddChild("MotionRewardIcon").Stretch().Image(Art("reward/box", 200)).Add<EventRewardBox>();
        // Starts hidden so the large box does not cover the popup; code that plays the opening has
        // to switch it on first.
        motion.Active(false);
        GroupList(body, -400, 620, 660);
        return root.Go;
    }

    /// <summary>
    /// Lays out an order from tapping the machine to the result, with the stamps, the upgrade offer
    /// and the upgrade's own result. Machine, OBJ_Result and UpgradeMenu overlap near the top, so
    /// the popup has to show them in turn.
    /// </summary>
    private static GameObject CompleteOrder<T>(bool charity) where T : PopupStarCafeCompleteOrder_Base
    {
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 640, 980);
        PopupTemplate.Title(body, charity ? "Charity cafe" : "Order up!");
        var machine = body.AddChild("Machine").Anchor(0.5f, 1f, 240, 240, 0, -160).Image(Art("cafe/coffee", 240)).Add<Animator>();
        if (!charity) machine.AddChild("MachineGlow").Anchor(0.5f, 0.5f, 300, 300).Image(Art("cafe/coffee_glow", 300));
        // An invisible image over the whole machine. A button needs a graphic that takes raycasts,
        // and this one makes the entire picture tappable without changing its look.
        var gacha = machine.AddChild("BTN_Gacha").Stretch().Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        gacha.AddChild("TXT_tap").Anchor(0.5f, 0f, 200, 40, 0, -40).Text("Tap!", 30, Color.Hex("#E8590C"), bold: true);
        var result = body.AddChild("OBJ_Result").Anchor(0.5f, 1f, 600, 360, 0, -110).Pivot(0.5f, 1f);
        // Only the charity variant has backlights. They are added before the product, so they are
        // drawn behind it, and their letters follow the order of the arguments of
        // StarCafeLooks.Backlight.
        if (charity)
            foreach (var (n, tint) in new[] { ("BacklightA", "#FFE066"), ("BacklightB", "#A5D8FF"), ("BacklightC", "#D3F9D8") })
                result.AddChild(n).Anchor(0.5f, 1f, 260, 260, 0, -10).Image(Ui("ui/panel_inset"), Color.Hex(tint).WithAlpha(0.7f), ImageType.Sliced).Add<Animator>();
        // The Animator is on this node and the picture on its child, so a scale written by a state
        // carries the picture along while the child keeps its stretched layout.
        var product = result.AddChild("Product").Anchor(0.5f, 1f, 200, 200, 0, -40).Add<Animator>();
        var icon = product.AddChild("ABC_Icon").Stretch().Image(Art("cafe/coffee", 200));
        // Uses the menu's own large icons rather than the general product pictures, so a frame
        // number here is a position in the menu table and not a product type.
        FriendListKit.Frames(icon, true, MenuIcons(false, 200));
        Label(result, "TXT_Get", "", 30, 0, 70, 560, 44, ay: 0f, color: Color.Hex("#C2255C"), bold: true);
        result.AddChild("IMG_coin").Anchor(0.5f, 0f, 36, 36, -40, 24).Image(ItemArt.Instance.Get("item/coin"));
        result.AddChild("TXT_Coin").Anchor(0.5f, 0f, 120, 40, 40, 24).Text("", 28, Brown, TextAnchor.MiddleLeft, true);

        var stamps = Panel(body, "Stamps", 0, 250, 600, 150, "#FFF9DB", ay: 0f);
        for (int i = 0; i < 10; i++)
        {
            // Two rows of five. The remainder gives columns from -220 to 220 and i < 5 picks the
            // upper row: i = 0 is at (-220, 34), i = 7 at (0, -34). Names run from Stamp1 to
            // Stamp10.
            var s = stamps.AddChild("Stamp" + (i + 1)).Anchor(0.5f, 0.5f, 54, 54, (i % 5 - 2) * 110, i < 5 ? 34 : -34);
            s.Go.AddComponent<UIStarCafeStamp>();
            s.AddChild("IMG_Empty").Stretch().Image(Art("cafe/stamp_empty"));
            s.AddChild("IMG_Get").Stretch().Image(Art("cafe/stamp"));
            // A second copy of the stamp on top of the earned one, with its own Animator, so the
            // landing can be played without scaling the stamp beneath it.
            s.AddChild("Motion").Stretch().Image(Art("cafe/stamp")).Add<Animator>();
        }

        var ad = body.AddChild("BTN_Ad").Anchor(0.5f, 0f, 250, 96, -140, 60).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Button();
        ad.AddChild("TXT_label").Anchor(0.5f, 0.5f, 230, 40, 0, 14).Text("Size up (ad)", 26, Color.white, bold: true);
        // The caption's lower line is made of three texts, minimum, dash and maximum, so the popup
        // can set the two numbers without composing a string.
        ad.AddChild("TXT_HeartMin").Anchor(0.5f, 0.5f, 60, 30, -40, -22).Text("", 22, Color.white, bold: true);
        ad.AddChild("TXT_dash").Anchor(0.5f, 0.5f, 20, 30, 0, -22).Text("~", 22, Color.white);
        ad.AddChild("TXT_HeartMax").Anchor(0.5f, 0.5f, 60, 30, 40, -22).Text("", 22, Color.white, bold: true);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 140, 60, 250);

        // Covers the place of OBJ_Result and is added later, so it is drawn over it once shown.
        var up = body.AddChild("UpgradeMenu").Anchor(0.5f, 1f, 600, 400, 0, -110).Pivot(0.5f, 1f);
        if (charity)
        {
            // The component has to match the variant: the charity one comes with the three
            // backlights, which the plain layout does not contain. All three share one tint here,
            // unlike those of the result.
            up.Go.AddComponent<UIStarCafeUpgradeMenu_CSR>();
            foreach (var n in new[] { "BacklightA", "BacklightB", "BacklightC" })
                up.AddChild(n).Anchor(0.5f, 1f, 260, 260, 0, -10).Image(Ui("ui/panel_inset"), Color.Hex("#FFE066").WithAlpha(0.6f), ImageType.Sliced).Add<Animator>();
        }
        else up.Go.AddComponent<UIStarCafeUpgradeMenu>();
        var upProduct = up.AddChild("Product").Anchor(0.5f, 1f, 200, 200, 0, -40).Add<Animator>();
        var upIcon = upProduct.AddChild("ABC_Icon").Stretch().Image(Art("cafe/coffee", 200));
        FriendListKit.Frames(upIcon, true, MenuIcons(false, 200));
        // Old value, arrow and new value side by side; the new one is larger and in a stronger
        // colour to mark the gain.
        up.AddChild("TXT_CoinOrigin").Anchor(0.5f, 0f, 120, 44, -90, 90).Text("", 28, Color.Hex("#868E96"), bold: true);
        up.AddChild("TXT_arrow").Anchor(0.5f, 0f, 40, 44, 0, 90).Text(">", 28, Brown, bold: true);
        up.AddChild("TXT_CoinUpgraded").Anchor(0.5f, 0f, 120, 44, 90, 90).Text("", 34, Color.Hex("#E8590C"), bold: true);
        // Has the same name as the popup's own BTN_Confirm but lives under UpgradeMenu. Code must
        // look it up from that node, or it may get the wrong button.
        Btn(up, "BTN_Confirm", "OK", "ui/button_green", 0, 20, 220, 70, ay: 0f);
        return root.Go;
    }

    /// <summary>
    /// The frame of the small popups: width 540, a height chosen by the caller and a title. The
    /// fill action runs at once, after the title, so its nodes are drawn above those of the title.
    /// </summary>
    private static GameObject Small<T>(string title, float height, Action<UiNode> fill) where T : StarCafePopup
    {
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 540, height);
        PopupTemplate.Title(body, title);
        fill(body);
        return root.Go;
    }

    private static void Product(UiNode body, string name, float y)
    {
        var p = body.AddChild(name).Anchor(0.5f, 1f, 120, 120, 0, y).Image(Art("cafe/cookie", 120));
        // The frame order comes from Products, and SetInfo of the order popups picks from it with
        // type minus 1.
        FriendListKit.Frames(p, true, Products(120));
    }

    /// <summary>
    /// The variants differ only in the title and in T, so a change to the body reaches both.
    /// </summary>
    private static GameObject OrderByPeri<T>(bool charity) where T : PopupStarCafeOrderByPeri_Base => Small<T>(charity ? "Charity cafe" : "Order", 560, body =>
    {
        PopupTemplate.CloseButton(body, "BTN_Close");
        Product(body, "ABC_Product", -110);
        Label(body, "TXT_Desc", "", 26, 0, 200, 480, 60, ay: 0f);
        // Created with an empty caption because the peri icon and the price are added as its
        // children; a caption would lie under them.
        var buy = PopupTemplate.Button(body, "BTN_Buy", "", "ui/button_blue", 0, 50, 240);
        buy.AddChild("IMG_peri").Anchor(0.5f, 0.5f, 40, 40, -40, 0).Image(ItemArt.Instance.Get("item/peri"));
        buy.AddChild("TXT_Price").Anchor(0.5f, 0.5f, 80, 50, 30, 0).Text("", 34, Color.white, bold: true);
    });

    /// <summary>
    /// The same shape as the peri order, with a captioned advert button where the price would be.
    /// Node names must agree with the Bind attributes of PopupStarCafeAdOrderMenu_Base.
    /// </summary>
    private static GameObject AdOrder<T>(bool charity) where T : PopupStarCafeAdOrderMenu_Base => Small<T>(charity ? "Charity cafe" : "Order", 560, body =>
    {
        PopupTemplate.CloseButton(body, "BTN_Close");
        Product(body, "ABC_Product", -110);
        Label(body, "TXT_Desc", "", 26, 0, 200, 480, 60, ay: 0f);
        PopupTemplate.Button(body, "BTN_WatchAd", "Watch ad", "ui/button_orange", 0, 50, 260);
    });

    /// <summary>
    /// No picture here, since the offer is not about one dish, so the description moves to the
    /// middle and gets more height.
    /// </summary>
    private static GameObject AdRefresh() => Small<PopupStarCafeAdRefreshMission>("Today's menu", 480, body =>
    {
        PopupTemplate.CloseButton(body, "BTN_Close");
        Label(body, "TXT_Desc", "", 26, 0, 40, 480, 90);
        PopupTemplate.Button(body, "BTN_WatchAd", "Watch ad", "ui/button_orange", 0, 50, 260);
    });

    /// <summary>
    /// The texts stay empty until PopupStarCafeAdRewardToken.SetInfo fills them. There is no close
    /// button, so BTN_Confirm is the one control this layout offers for leaving.
    /// </summary>
    private static GameObject RewardToken() => Small<PopupStarCafeAdRewardToken>("Star cafe", 460, body =>
    {
        body.AddChild("IMG_token").Anchor(0.5f, 0.5f, 100, 100, -60, 80).Image(ItemArt.Instance.Large("item/token", 100));
        body.AddChild("TXT_TokenCount").Anchor(0.5f, 0.5f, 160, 60, 60, 80).Text(string.Empty, 44, Brown, bold: true);
        body.AddChild("TXT_Desc1").Anchor(0.5f, 0.5f, 460, 40, 0, -10).Text(string.Empty, 28, Brown);
        body.AddChild("TXT_Desc2").Anchor(0.5f, 0.5f, 460, 40, 0, -55).Text(string.Empty, 24, Brown);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 0, 44);
    });

    /// <summary>The layouts by popup class name, as the bundle's templates name them.</summary>
    public static readonly IReadOnlyDictionary<string, Func<GameObject>> Layouts = new Dictionary<string, Func<GameObject>>
    {
        ["PopupStarCafe"] = () => MainPopup<PopupStarCafe>(false),
        ["PopupStarCafe_CSR"] = () => MainPopup<PopupStarCafe_CSR>(true),
        ["PopupStarCafeStart"] = () => Start<PopupStarCafeStart>(false),
        ["PopupStarCafeStart_CSR"] = () => Start<PopupStarCafeStart_CSR>(true),
        ["PopupStarCafeDetail"] = Detail,
        ["PopupStarCafeChangeRank"] = () => ChangeRank<PopupStarCafeChangeRank>(false),
        ["PopupStarCafeChangeRank_CSR"] = () => ChangeRank<PopupStarCafeChangeRank_CSR>(true),
        ["PopupStarCafeResult"] = () => Result<PopupStarCafeResult>(false),
        ["PopupStarCafeResult_CSR"] = () => Result<PopupStarCafeResult_CSR>(true),
        ["PopupStarCafeCompleteOrder"] = () => CompleteOrder<PopupStarCafeCompleteOrder>(false),
        ["PopupStarCafeCompleteOrder_CSR"] = () => CompleteOrder<PopupStarCafeCompleteOrder_CSR>(true),
        ["PopupStarCafeOrderByPeri"] = () => OrderByPeri<PopupStarCafeOrderByPeri>(false),
        ["PopupStarCafeOrderByPeri_CSR"] = () => OrderByPeri<PopupStarCafeOrderByPeri_CSR>(true),
        ["PopupStarCafeAdOrderMenu"] = () => AdOrder<PopupStarCafeAdOrderMenu>(false),
        ["PopupStarCafeAdOrderMenu_CSR"] = () => AdOrder<PopupStarCafeAdOrderMenu_CSR>(true),
        ["PopupStarCafeAdRefreshMission"] = AdRefresh,
        ["PopupStarCafeAdRewardToken"] = RewardToken,
    };

    /// <summary>
    /// The runtime calls this on its own before other code of the module is used, so nobody has to
    /// remember to register. It passes on delegates without invoking them, so the menu table is not
    /// read this early.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        // A new popup needs just an entry in Layouts to be registered. Its key has to be the name
        // the bundle uses, which the generic builders also give to the root through
        // typeof(T).Name.
        foreach (var (name, build) in Layouts) BundleLayouts.Register(name, build);
    }
}
