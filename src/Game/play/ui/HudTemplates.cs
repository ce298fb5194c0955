/*
 * Registers a builder function for each HUD template under a resource path, so that Resources.Load
 * can hand out a tree made in code. The bars' CreateInstance methods call Register first, load the
 * path and instantiate the result. A builder makes a root node, adds the view component and hangs
 * the parts under it. Some parts are written straight into the component's fields; others, such as
 * BTN_pause and TXT_remainTime, are left to ViewBinder.Bind in Awake, so their node names must
 * equal the field names. Positions and sizes set here are starting values that the view classes
 * and HudFit later change.
 */
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Play.Effects;

namespace TwinTiles.Play.UI;

/// <summary>
/// The HUD's templates built in code: the HUD with its alert frames and item bar, the four top bars, the bonus
/// bottom bar and the mission cells. Sizes are units of the 720 x 1280 reference canvas.
/// </summary>
public static class HudTemplates
{
    private static readonly Color Brown = PlaceholderArt.Brown;

    /// <summary>
    /// Reading Value runs the factory once, and later reads return the cached bool, which carries
    /// no meaning of its own. If the factory throws, Lazy keeps the exception and throws it again
    /// on later reads.
    /// </summary>
    private static readonly Lazy<bool> s_registered = new(() =>
    {
        ResourceRegistry.RegisterTemplate(InGameUI.RES_PATH, BuildHud);
        // These four paths repeat the strings in the InGameTopUI attributes of the bar classes.
        // CreateInstance loads by the attribute's path and returns null when no template is found
        // there, so both places change together.
        ResourceRegistry.RegisterTemplate("Prefabs/InGame/InGameTreeTopUI", () => BuildTopBar<InGameTreeTopUI>(bonus: false, ocean: false));
        ResourceRegistry.RegisterTemplate("Prefabs/InGame/InGameOceanTopUI", () => BuildTopBar<InGameOceanTopUI>(bonus: false, ocean: true));
        ResourceRegistry.RegisterTemplate("Prefabs/InGame/InGameTreeBonusTopUI", () => BuildTopBar<InGameTreeBonusTopUI>(bonus: true, ocean: false));
        ResourceRegistry.RegisterTemplate("Prefabs/InGame/InGameOceanBonusTopUI", () => BuildTopBar<InGameOceanBonusTopUI>(bonus: true, ocean: true));
        ResourceRegistry.RegisterTemplate(InGameBonusBottomUI.RES_PATH, BuildBonusBottom);
        ResourceRegistry.RegisterTemplate(MissionUI.RES_PATH, BuildMissionUI);
        ResourceRegistry.RegisterTemplate(MissionUICell.RES_PATH, BuildMissionCell);
        ResourceRegistry.RegisterTemplate(UIRemainMissionBlock.RES_PATH, BuildRemainMissionBlock);
        return true;
    });

    /// <summary>
    /// Has to run before a path is loaded; repeated calls cost nothing, so each CreateInstance can
    /// call it.
    /// </summary>
    public static void Register() => _ = s_registered.Value;

    private static Sprite Art(string name) => PlayArt.Get(name);

    /// <summary>
    /// x and y shift the text from the parent's centre. An outline of 0 adds none, and a null
    /// outline colour gives white.
    /// </summary>
    private static UiNode Label(UiNode parent, string name, string text, int size, Color colour, float w, float h, float x = 0, float y = 0, float outline = 0, Color? outlineColour = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var node = parent.AddChild(name).Anchor(0.5f, 0.5f, w, h, x, y).Text(text, size, colour, align, bold: true);
        if (outline > 0) node.Outline(outlineColour ?? Color.white, outline);
        return node;
    }

    /// <summary>A strip across the top or the bottom of the screen for the low-time glow.</summary>
    private static AbcSprites AlertStrip(UiNode root, string name, bool top)
    {
        var node = root.AddChild(name);
        var rt = node.Rect;
        // Both anchors lie on the same screen edge and span its full width, so a sizeDelta of 0
        // across means exactly the parent's width, and 240 is the height. The pivot on that edge
        // makes the strip reach inwards.
        rt.anchorMin = new Vector2(0, top ? 1 : 0);
        rt.anchorMax = new Vector2(1, top ? 1 : 0);
        rt.pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.sizeDelta = new Vector2(0, 240);
        rt.anchoredPosition = Vector2.Zero;
        node.Image(Art((top ? "hud_alert_top_" : "hud_alert_bottom_") + 0));
        var frames = node.Go.AddComponent<AbcSprites>();
        frames.maintainSize = true;
        // The array index is the number at the end of the art name, so frame 0 is the picture
        // already shown.
        frames.abcSprites = Enumerable.Range(0, PlayArt.AlertFrameCount).Select(i => (Sprite?)Art((top ? "hud_alert_top_" : "hud_alert_bottom_") + i)).ToArray();
        return frames;
    }

    /// <summary>
    /// Holds no top bar: InGameTopUI.CreateInstance instantiates that from its own template.
    /// </summary>
    private static GameObject BuildHud()
    {
        var root = UiNode.Template("InGameUI").Stretch();
        var ui = root.Go.AddComponent<InGameUI>();
        ui.ABC_redAlertTop = AlertStrip(root, "ABC_redAlertTop", top: true);
        ui.ABC_redAlertBottom = AlertStrip(root, "ABC_redAlertBottom", top: false);
        ui._bottomUI = BuildBottomBar(root);
        return root.Go;
    }

    // --- the item bar ---

    private static InGameBottomUI BuildBottomBar(UiNode hud)
    {
        // Two levels are needed: HudFit scales this full-screen holder from the bottom edge while
        // measuring RT_root inside it, and SetUIPosition lifts RT_root alone.
        var node = hud.AddChild("InGameBottomUI").Stretch();
        var bar = node.Go.AddComponent<InGameBottomUI>();
        // The 16 units under the panel are counted in InGameBottomUI.TEST_PANEL_ROOM, as are the
        // developer strip's height of 40 and its gap of 4; a change here has to be repeated there.
        var rootNode = node.AddChild("RT_root").Anchor(0.5f, 0f, 700, 176, 0, 16).Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        bar.RT_root = rootNode.Rect;
        // Centres 170 apart with slots 150 wide leave gaps of 20, and the outer slots end at 330
        // of the panel's half width of 350. Only hint and bomb get a lock picture; for the other
        // two the last value is null and is discarded.
        var hint = Slot(rootNode, "hint", "Hint", -255, lockable: true, plus: true);
        var shuffle = Slot(rootNode, "shuffle", "Shuffle", -85, lockable: false, plus: true);
        var fork = Slot(rootNode, "fork", "Fork", 85, lockable: false, plus: true);
        var bomb = Slot(rootNode, "bomb", "Bomb", 255, lockable: true, plus: true);
        (bar.OBJ_hint, bar.BTN_hint, bar.OBJ_HintCountBg, bar.TXT_hintCount, bar.IMG_hintPlus, bar.IMG_hintLock) = hint;
        (bar.OBJ_shuffle, bar.BTN_shuffle, bar.OBJ_ShuffleCountBg, bar.TXT_shuffleCount, bar.IMG_shufflePlus, _) = shuffle;
        (bar.OBJ_fork, bar.BTN_fork, bar.OBJ_ForkCountBg, bar.TXT_forkCount, bar.IMG_forkPlus, _) = fork;
        (bar.OBJ_bomb, bar.BTN_bomb, bar.OBJ_BombCountBg, bar.TXT_bombCount, bar.IMG_bombPlus, bar.IMG_bombLock) = bomb;

        // The developer panel: a slim strip under the bar, at the screen's bottom edge (the bar stands higher to make room).
        var test = rootNode.AddChild("OBJ_test").Anchor(0.5f, 0f, 640, 40, 0, -4).Pivot(0.5f, 1f).Image(PlaceholderArt.Instance.Get("ui/toast"), Color.white.WithAlpha(0.85f), ImageType.Sliced);
        // Adds one small button to the strip, with x counted from the strip's left end. Steps of
        // 90 at a width of 84 leave 6 between neighbours.
        Button TestButton(string name, string text, float x)
        {
            var b = test.AddChild(name).Anchor(0f, 0.5f, 84, 32, x, 0).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced).Button();
            b.AddChild("TXT_label").Stretch().Text(text, 18, Color.white, bold: true);
            return b.Get<Button>();
        }
        // No handlers are attached here; SetTestOBJ wires the four buttons when the panel is on.
        bar.BTN_testClear = TestButton("BTN_testClear", "Clear", 56);
        bar.BTN_testFail = TestButton("BTN_testFail", "Fail", 146);
        bar.BTN_testNoMove = TestButton("BTN_testNoMove", "NoMv", 236);
        bar.BTN_testTime = TestButton("BTN_testTime", "-10s", 326);
        // The two texts are 18 high and centred 9 above and 9 below the middle, so they stack
        // without overlapping. Refresh fills them.
        bar.TXT_reinforcementScore = test.AddChild("TXT_reinforcementScore").Anchor(0f, 0.5f, 150, 18, 466, 9).Text("", 15, Color.white, TextAnchor.MiddleLeft).Get<Text>();
        bar.TXT_reinforcementLevel = test.AddChild("TXT_reinforcementLevel").Anchor(0f, 0.5f, 150, 18, 466, -9).Text("", 15, Color.white, TextAnchor.MiddleLeft).Get<Text>();
        bar.OBJ_test = test.Go;
        return bar;
    }

    /// <summary>
    /// Builds one item's place from its lower-case name, which must not be empty. The result is
    /// unpacked by position, and the plus and the lock are both images, so swapping them would
    /// still compile.
    /// </summary>
    private static (GameObject obj, Button button, GameObject countBg, Text count, Image plus, Image? locked) Slot(UiNode bar, string item, string caption, float x, bool lockable, bool plus)
    {
        var slot = bar.AddChild("OBJ_" + item).Anchor(0.5f, 0.5f, 150, 160, x, 8);
        Image? lockImage = null;
        if (lockable)
        {
            // A grey copy of the item at the button's own size and place. Refresh shows either
            // this or the button, never both.
            var locked = slot.AddChild("IMG_" + item + "Lock").Anchor(0.5f, 0.5f, 124, 124, 0, 10).Image(Art("hud_item_" + item), Color.Hex("#9E9E9E"));
            locked.AddChild("IMG_padlock").Anchor(0.5f, 0.5f, 56, 64, 0, 0).Image(Art("hud_lock"));
            lockImage = locked.Get<Image>();
        }
        var button = slot.AddChild("BTN_" + item).Anchor(0.5f, 0.5f, 124, 124, 0, 10).Image(Art("hud_item_" + item)).Button();
        // Raises the first letter to match the field name: "hint" gives OBJ_HintCountBg.
        var countBg = slot.AddChild("OBJ_" + char.ToUpperInvariant(item[0]) + item[1..] + "CountBg").Anchor(0.5f, 0.5f, 50, 50, 46, 52).Image(Art("hud_badge"));
        var count = countBg.AddChild("TXT_" + item + "Count").Stretch(0, 4, 0, 0).Text("0", 28, Color.white, bold: true).Outline(Color.Hex("#9E1C1C"), 2);
        // Shares the count badge's spot. For fork, shuffle and bomb, Refresh shows the badge from
        // 1 upwards and the plus below 1; hint keeps its badge and hides the plus.
        var plusMark = slot.AddChild("IMG_" + item + "Plus").Anchor(0.5f, 0.5f, 50, 50, 46, 52).Image(Art("hud_plus"));
        Label(slot, "TXT_" + item + "Name", caption, 24, Brown, 150, 30, 0, -66);
        return (slot.Go, button.Get<Button>(), countBg.Go, count.Get<Text>(), plusMark.Get<Image>(), lockImage);
    }

    // --- the top bars ---

    private static GameObject BuildTopBar<T>(bool bonus, bool ocean) where T : InGameTopUI
    {
        // The flags must agree with T: they choose the sizes, while the type tests further down
        // choose which fields are filled. An ocean flag on the tree bar would draw a 200 track for
        // a gauge that grows to 244.
        var root = UiNode.Template(typeof(T).Name).Stretch();
        var bar = root.Go.AddComponent<T>();
        // The panel hangs from 12 below the screen's top; a second row holds the missions or the bonus counters.
        float height = ocean || bonus ? 196 : 124;
        var rt = root.AddChild("RT_root").Anchor(0.5f, 1f, 700, height, 0, -12).Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        // Keeps the first row at nearly the same depth in both panels: 98 - 34 = 64 below the top
        // of the tall one, 62 below the top of the low one.
        float row = bonus || ocean ? 34 : 0;

        var pause = rt.AddChild("BTN_pause").Anchor(0.5f, 0.5f, 96, 96, -292, row).Image(Art("hud_pause")).Button();
        _ = pause;

        // Taken from the bar classes because SetGauge multiplies the time share by the same
        // constant. Bonus is tested first, so the ocean bonus bar gets 486 and not 200.
        float gaugeMax = bonus ? InGameBonusTopUI.NORMAL_GAUGE_MAX : ocean ? InGameOceanTopUI.NORMAL_GAUGE_MAX : InGameTreeTopUI.NORMAL_GAUGE_MAX;
        // The extra 26 is a rim of 13 at each end, which is also where the gauge starts. For the
        // tree bar the track is 244 + 26 = 270 wide and runs from -130 to 140.
        float trackWidth = gaugeMax + 26;
        float trackLeft = bonus ? -238 : -130;
        var track = rt.AddChild("IMG_gaugeBack").Anchor(0.5f, 0.5f, trackWidth, 50, trackLeft + trackWidth / 2, row).Image(Art("hud_gauge_back"), type: ImageType.Sliced);
        var gauge = track.AddChild("gauge");
        gauge.Rect.anchorMin = gauge.Rect.anchorMax = new Vector2(0, 0.5f);
        // With the pivot at the left end, a child's local x counts from the gauge's start, as
        // SetStarPos expects: a star at 50 of 100 seconds lands at 122 on the tree bar.
        gauge.Rect.pivot = new Vector2(0, 0.5f);
        gauge.Rect.sizeDelta = new Vector2(gaugeMax, 32);
        gauge.Rect.anchoredPosition = new Vector2(13, 0);
        // The left pivot holds the fill's start in place while SetGauge changes only its width, so
        // time drains from the right.
        RectTransform Fill(string name, string sprite)
        {
            var f = gauge.AddChild(name).Image(Art(sprite), type: ImageType.Sliced);
            f.Rect.anchorMin = f.Rect.anchorMax = new Vector2(0, 0.5f);
            f.Rect.pivot = new Vector2(0, 0.5f);
            f.Rect.sizeDelta = new Vector2(gaugeMax, 30);
            f.Rect.anchoredPosition = Vector2.Zero;
            return f.Rect;
        }
        var normal = Fill("RT_normalGauge", "hud_gauge_fill");

        // The remaining seconds in a round clock at the gauge's end.
        float clockX = bonus ? 306 : -190;
        // Without bonus the clock spans -236 to -144, between the pause button's end at -244 and
        // the track's start at -130.
        var clock = rt.AddChild("IMG_clock").Anchor(0.5f, 0.5f, 92, 92, clockX, row).Image(Art("hud_clock"));
        var time = clock.AddChild("TXT_remainTime").Anchor(0.5f, 0.5f, 80, 56, 0, -3).Text("0", 38, Color.Hex("#C62828"), bold: true).Outline(Color.white, 2);

        Text Counter(UiNode parent, string name, string icon, string caption, float x, float y)
        {
            var box = parent.AddChild("IMG_" + name + "Box").Anchor(0.5f, 0.5f, 92, 56, x, y).Image(Art("hud_counter"), type: ImageType.Sliced);
            // Room for three digits beside the icon: a full board has 110 tiles. The icon stands clear of the
            // pill's round end.
            box.AddChild("IMG_icon").Anchor(0f, 0.5f, icon == "hud_icon_pair" ? 38 : 30, 34, 13, 0).Image(Art(icon));
            var text = box.AddChild(name).Anchor(0.5f, 0.5f, 54, 48, 18, 0).Text("0", 30, Brown, bold: true);
            // The caption spans 29 to 51 above the box's centre, just over its top edge at 28.
            Label(box, "TXT_" + name + "Caption", caption, 18, Brown.WithAlpha(0.75f), 92, 22, 0, 40);
            return text.Get<Text>();
        }

        if (!bonus)
        {
            var addedGauge = Fill("RT_addedGauge", "hud_gauge_added");
            var stars = new GaugeStar[3];
            for (int i = 0; i < 3; i++)
            {
                var s = gauge.AddChild("Star" + (i + 1));
                s.Rect.anchorMin = s.Rect.anchorMax = new Vector2(0, 0.5f);
                s.Rect.sizeDelta = new Vector2(46, 46);
                // The stars start together at x 0; SetStarPos later moves x only and keeps this
                // height of 26.
                s.Rect.anchoredPosition = new Vector2(0, 26);
                s.AddChild("OBJ_Star").Stretch().Image(Art("hud_star"));
                s.AddChild("OBJ_StarDimmed").Stretch().Image(Art("hud_star_dim")).Active(false);
                stars[i] = s.Go.AddComponent<GaugeStar>();
            }
            if (bar is InGameTreeTopUI tree)
            {
                tree.RT_normalGauge = normal;
                tree.RT_addedGauge = addedGauge;
                (tree._star1, tree._star2, tree._star3) = (stars[0], stars[1], stars[2]);
                // The counters span 148 to 240 and 246 to 338, right of the track's end at 140 and
                // inside the panel's edge at 350.
                tree.TXT_remainBlock = Counter(rt, "TXT_remainBlock", "hud_icon_tile", "Tiles", 194, -4);
                tree.TXT_possibleCount = Counter(rt, "TXT_possibleCount", "hud_icon_pair", "Pairs", 292, -4);
            }
            else if (bar is InGameOceanTopUI sea)
            {
                sea.RT_normalGauge = normal;
                sea.RT_addedGauge = addedGauge;
                (sea._star1, sea._star2, sea._star3) = (stars[0], stars[1], stars[2]);
                sea.TXT_possibleCount = Counter(rt, "TXT_possibleCount", "hud_icon_pair", "Pairs", 260, row - 4);
                // Only an empty place in the second row; SetMission creates the mission cells
                // inside it.
                var missions = rt.AddChild("RT_missionUI").Anchor(0.5f, 0.5f, 560, 80, 0, -52);
                sea.RT_missionUI = missions.Rect;
            }
            // Hidden until the clock exceeds the total. With 7.5 seconds over, SetAddedTimeGauge
            // shows it at half width, since 15 seconds fill it.
            addedGauge.gameObject.SetActive(false);
        }
        else if (bar is InGameBonusTopUI b)
        {
            b.RT_normalGauge = normal;
            // The image surely exists, as Fill has just added it. The bonus bar hides its gauge by
            // disabling this image, not the object.
            normal.GetComponent<Image>()!.color = Color.Hex("#FFB3D1");
            b.TXT_remainBlock = Counter(rt, "TXT_remainBlock", "hud_icon_tile", "Tiles", -60, -58);
            b.TXT_possibleCount = Counter(rt, "TXT_possibleCount", "hud_icon_pair", "Pairs", 60, -58);
        }
        _ = time;
        return root.Go;
    }

    private static GameObject BuildBonusBottom()
    {
        var root = UiNode.Template("InGameBonusBottomUI").Stretch();
        root.Go.AddComponent<InGameBonusBottomUI>();
        var rt = root.AddChild("RT_root").Anchor(0.5f, 0f, 700, 176, 0, 16).Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        var figure = rt.AddChild("IMG_dancer").Anchor(0.5f, 0.5f, 150, 150, -200, 6).Image(Art("hud_support"));
        Label(rt, "TXT_bonus", "Bonus stage!", 44, Color.Hex("#FF6FA8"), 360, 70, 80, 10, 4, Color.white);
        // Named after the DB_bonus field, which Bind fills in Awake; it sits on the same spot as
        // the dancer's picture.
        rt.AddChild("DB_bonus").Anchor(0.5f, 0.5f, 10, 10, -200, 6).Add<SkeletalAnimation>();
        root.Go.AddComponent<Animator>();
        var look = root.Go.AddComponent<EffectAnimation>();
        look.Length = 0.6f;
        look.Loop = true;
        // Only the picture pulses, from 150 to 162 units and back; the panel and the text stay
        // still.
        look.Layers.Add(new EffectLayer { Target = figure.Go.transform, ScaleFrom = 1f, ScaleTo = 1.08f, PingPong = true, Curve = Ease.InOutQuad });
        return root.Go;
    }

    // --- mission cells ---

    private static GameObject BuildMissionUI()
    {
        var root = UiNode.Template("MissionUI").Stretch();
        root.Go.AddComponent<MissionUI>().RT_container = root.AddChild("RT_container").Stretch().Rect;
        return root.Go;
    }

    /// <summary>
    /// Shared by both mission cells. Frame i is mission icon i, so the art numbers must run from 0
    /// without gaps.
    /// </summary>
    private static AbcSprites MissionPicture(UiNode parent, string name, float size)
    {
        var node = parent.AddChild(name).Anchor(0.5f, 0.5f, size, size).Image(Art("hud_mission_0"));
        var frames = node.Go.AddComponent<AbcSprites>();
        frames.maintainSize = true;
        frames.abcSprites = Enumerable.Range(0, PlayArt.MissionIconCount).Select(i => (Sprite?)Art("hud_mission_" + i)).ToArray();
        return frames;
    }

    private static GameObject BuildMissionCell()
    {
        var root = UiNode.Template("MissionUICell").Anchor(0.5f, 0.5f, 100, 100).Scale(MissionUICell.REST_SCALE);
        var cell = root.Go.AddComponent<MissionUICell>();
        cell.ABC_mission = MissionPicture(root, "ABC_mission", 100);
        cell.TXT_count = root.AddChild("TXT_count").Anchor(0.5f, 0.5f, 90, 56, 26, -34).Text("0", 46, Color.white, bold: true).Outline(Brown, 4).Get<Text>();
        cell.IMG_Check = root.AddChild("IMG_Check").Anchor(0.5f, 0.5f, 56, 56, 30, -30).Image(Art("hud_check")).Get<Image>();
        // Hidden through the component while its object stays active, so showing the check takes
        // enabled = true; SetActive would not do it.
        cell.IMG_Check.enabled = false;
        return root.Go;
    }

    private static GameObject BuildRemainMissionBlock()
    {
        var root = UiNode.Template("UIRemainMissionBlock").Anchor(0.5f, 0.5f, 110, 110);
        var block = root.Go.AddComponent<UIRemainMissionBlock>();
        var frames = MissionPicture(root, "ABC_MissionTile", 72);
        // Overrides the true that MissionPicture sets, for this block only.
        frames.maintainSize = false;
        block.ABC_MissionTile = frames;
        block.TXT_MissionCount = root.AddChild("TXT_MissionCount").Anchor(0.5f, 0f, 110, 40, 0, 12).Text("0", 32, Brown, bold: true).Get<Text>();
        return root.Go;
    }
}
