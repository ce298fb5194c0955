/*
 * Builds the waffle shop's popups as trees of UI nodes in code, and registers a builder for each
 * under its popup's template path when the module loads. WaffleLooks supplies the motions: each
 * animator state is a function that sets scale, rotation, position or alpha from t, which the
 * formulas treat as the played share of the state, from 0 to 1. In WaffleTemplates small helpers
 * make labels, panels and buttons, widget helpers combine these into seats, stock slots and the
 * recipe, and the popup builders place the widgets and return the root. The order of calls matters
 * in two ways: a node must be placed before a motion that reads its position is added, and
 * siblings added later are drawn over earlier ones. Texts, counts and hidden nodes are only
 * starting values; the popup and widget components attached here work on the tree afterwards.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;

namespace TwinTiles.Events.Waffle;

/// <summary>The shop's animator states on the placeholder pictures, with the lengths the shop's timings assume.</summary>
public static class WaffleLooks
{
    /// <summary>A guest: walks with a bob ("on"), breathes seated ("idle"), hops happily when served ("smile", 0.667 s).</summary>
    public static void AddGuestStates(Animator animator)
    {
        // The states below share this one transform, so "on" and "idle" each reset what the other
        // drives: "on" puts the scale back to 1 and "idle" puts the rotation back to zero. Without
        // that, a guest who sits down would stay tilted at the last angle of the walk.
        var rt = (RectTransform)animator.transform;
        animator.AddState("on", 0.4f, true, (t, _) =>
        {
            rt.localScale = Vector3.One;
            // Sways 4 degrees to either side: t = 0.25 gives 4, t = 0.75 gives -4, and both ends
            // of the loop give 0, so it repeats without a jump.
            rt.localEulerAngles = new Vector3(0, 0, 4 * MathF.Sin(t * MathF.Tau));
        });
        animator.AddState("idle", 1.6f, true, (t, _) =>
        {
            rt.localEulerAngles = Vector3.Zero;
            // Only the height breathes, between 0.975 and 1.025 of full size; the width stays at
            // 1.
            rt.localScale = new Vector3(1, 1 + 0.025f * MathF.Sin(t * MathF.Tau), 1);
        });
        animator.AddState("smile", UIWaffleCustomerController.SmileSeconds, false, (t, _) =>
        {
            // One full sine wave: the guest swells to 1.12 at t = 0.25, shrinks to 0.88 at t =
            // 0.75 and is back at 1 when the state ends. The rotation isn't touched, so it stays
            // as the state before left it.
            float s = 1 + 0.12f * MathF.Sin(t * MathF.PI * 2);
            rt.localScale = new Vector3(s, s, 1);
        });
    }

    /// <summary>The score and coin numbers rising and fading over the serve effect's 1.4 s.</summary>
    public static void AddMoneyMotion(Animator animator)
    {
        var rt = (RectTransform)animator.transform;
        // The group is looked up once, here, so a CanvasGroup has to be on the node before this
        // call. Without one the number still rises but doesn't fade.
        var group = animator.GetComponent<CanvasGroup>();
        // The resting height is captured at this call, so the node must already be anchored.
        // Measuring each frame from this fixed value, and not from the current height, keeps
        // repeated plays from climbing further and further up.
        float baseY = rt.anchoredPosition.Y;
        animator.AddState("moneymotion", UIWaffleCustomer.ServeEffectSeconds, false, (t, _) =>
        {
            // The rise of 60 is done by half time: t = 0.25 gives 30, and from t = 0.5 on it holds
            // at 60. X is read back each time, so a sideways move made elsewhere is kept.
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, baseY + 60 * Math.Min(1, t * 2));
            // Fully visible until t = 0.7, then fades evenly to 0 at t = 1; t = 0.85 gives 0.5. At
            // t = 0 the alpha is 1 again, so a replay starts visible.
            if (group != null) group.alpha = t < 0.7f ? 1 : 1 - (t - 0.7f) / 0.3f;
        });
    }

    /// <summary>
    /// Adds a single swell that plays once and ends at the size it began with. The amount is the
    /// extra scale at the peak, so 0.25 means 1.25 times the size halfway through.
    /// </summary>
    public static void AddPop(Animator animator, string state, float seconds, float amount = 0.25f)
    {
        var rt = (RectTransform)animator.transform;
        animator.AddState(state, seconds, false, (t, _) =>
        {
            // Half a sine wave, 0 at both ends and 1 at t = 0.5, so the scale never drops below 1
            // for a positive amount.
            float s = 1 + amount * MathF.Sin(t * MathF.PI);
            rt.localScale = new Vector3(s, s, 1);
        });
    }

    /// <summary>
    /// Adds an endless pulse between 0.94 and 1.06 of full size. The caller names the state because
    /// the guest advert and the stock adverts play it under different names.
    /// </summary>
    public static void AddBob(Animator animator, string state)
    {
        var rt = (RectTransform)animator.transform;
        animator.AddState(state, 1.2f, true, (t, _) => rt.localScale = new Vector3(1, 1, 1) * (1 + 0.06f * MathF.Sin(t * MathF.Tau)));
    }

    /// <summary>The claimed box shakes open over two seconds.</summary>
    public static void AddRewardBox(Animator animator)
    {
        var rt = (RectTransform)animator.transform;
        // The length is the showing time multiplied by the playing speed, so that a state played
        // at RewardMotionSpeed takes PresentSeconds to finish. Changing one constant keeps the two
        // in step.
        animator.AddState("rewardBox", PopupVivozWaffleEventResult.PresentSeconds * PopupVivozWaffleEventResult.RewardMotionSpeed, false, (t, _) =>
        {
            float s = 1 + 0.3f * MathF.Sin(t * MathF.PI);
            rt.localScale = new Vector3(s, s, 1);
            // Six swings left and right, damped by (1 - t) so the box comes to rest upright. The
            // first peak, at t = 1/24, is 12 * 23/24 = 11.5 degrees.
            rt.localEulerAngles = new Vector3(0, 0, 12 * MathF.Sin(t * 6 * MathF.Tau) * (1 - t));
        });
    }
}

/// <summary>
/// The waffle shop's popups drawn with the placeholder art: the shop, its result and rank climb, the mission, the
/// tutorial's staged shop, the rules, the boosting notice and the advert offer.
/// </summary>
public static class WaffleTemplates
{
    /// <summary>
    /// One row size for the shop's ranking, the result's ranking and the rank climb, so a member's
    /// row looks the same in all three.
    /// </summary>
    public const float RowWidth = 620, RowHeight = 74;
    private static readonly Color Brown = PlaceholderArt.Brown;
    /// <summary>
    /// Ui draws from the general placeholder art and Art from the waffle shop's own. The Art
    /// overload with a width and height asks for the picture at that size, and is used for wide
    /// scenery such as the 680 by 330 front.
    /// </summary>
    private static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);
    private static Sprite Art(string name) => WaffleArt.Instance.Get(name);
    private static Sprite Art(string name, int width, int height) => WaffleArt.Instance.Large(name, width, height);

    /// <summary>
    /// Takes x and y before w and h, while Anchor takes w and h first; mixing them up compiles
    /// without complaint. The colour is nullable because Brown isn't a compile-time constant and so
    /// can't be a default value; null becomes Brown.
    /// </summary>
    private static UiNode Label(UiNode parent, string name, string text, int size, float x, float y, float w, float h,
        Color? color = null, bool bold = false, float ax = 0.5f, float ay = 0.5f, TextAnchor align = TextAnchor.MiddleCenter) =>
        parent.AddChild(name).Anchor(ax, ay, w, h, x, y).Text(text, size, color ?? Brown, align, bold);

    /// <summary>
    /// Hangs from the top edge unless ay says otherwise, so y is normally negative and counts
    /// downwards. The sprite is sliced so that its border keeps its thickness at any panel size.
    /// </summary>
    private static UiNode Panel(UiNode parent, string name, float x, float y, float w, float h, string tint, float ay = 1f) =>
        parent.AddChild(name).Anchor(0.5f, ay, w, h, x, y).Image(Ui("ui/panel_inset"), Color.Hex(tint), ImageType.Sliced);

    /// <summary>
    /// Returns the button's node, not its label, so callers can hide the whole button or add a
    /// badge to it. The label is a stretched child and follows the button's size.
    /// </summary>
    private static UiNode Btn(UiNode parent, string name, string label, string sprite, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f, int size = 26)
    {
        var node = parent.AddChild(name).Anchor(ax, ay, w, h, x, y).Image(Ui(sprite), type: ImageType.Sliced).Button();
        node.AddChild("TXT_label").Stretch(8, 8, 8, 6).Text(label, size, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return node;
    }

    /// <summary>
    /// Gives a node the pictures it can switch between and returns the same node, so calls such as
    /// Active(false) can follow. ToArray makes a separate array, so a change to the component's
    /// list doesn't reach the one passed in.
    /// </summary>
    private static UiNode Frames(UiNode node, Sprite[] frames)
    {
        node.Add<AbcSprites>(a =>
        {
            a.abcSprites = frames.Cast<Sprite?>().ToArray();
            a.maintainSize = true;
        });
        return node;
    }

    private static Sprite[] WaffleFrames => WaffleArt.Instance.All(WaffleArt.Waffles);
    /// <summary>
    /// The plain waffle is appended last, so it takes the index right after the last topping and
    /// the toppings keep their own. The advert offer builds its list in the same order; keep the
    /// two alike, or the same index would show different pictures.
    /// </summary>
    private static Sprite[] ToppingFrames => WaffleArt.Instance.All(WaffleArt.Toppings.Append("item/waffle"));
    private static Sprite[] WaffleFramesAt(int size) => WaffleArt.Instance.All(WaffleArt.Waffles, size);

    /// <summary>The advert button with its balloon: a play badge bobbing over the widget.</summary>
    // An empty stock slot keeps a faded grey picture of what it holds.
    private static readonly Color EmptyTint = new(0.55f, 0.55f, 0.55f, 0.35f);

    /// <summary>
    /// The animated holder stays active while its balloon and button both start hidden, so the bob
    /// can run and the advert is revealed by activating those two children. The state name is
    /// passed in and must be the one the owning widget plays.
    /// </summary>
    private static void AdButton(UiNode parent, float x, float y, string state)
    {
        var anim = parent.AddChild("AdButtonAnim").Anchor(0.5f, 0.5f, 52, 52, x, y).Add<Animator>();
        WaffleLooks.AddBob(anim.Get<Animator>(), state);
        anim.AddChild("AdBalloon").Stretch().Image(Art("waffle/balloon_yellow"));
        var btn = anim.AddChild("BTN_Ad").Stretch(8, 14, 8, 6).Image(OfferArt.Instance.Get("offer/play")).Button();
        btn.Active(false);
        // Find needs the balloon to exist already, which the lines above ensure; a renamed child
        // would make this fail with a null reference.
        anim.Rect.Find("AdBalloon")!.gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the number's node, not the dark plate around it. The plate is the parent, named with
    /// "_bg" added, so hiding the returned node hides the number and leaves the plate showing.
    /// </summary>
    private static UiNode CountBadge(UiNode parent, string name, float x, float y, int size = 22)
    {
        var badge = parent.AddChild(name + "_bg").Anchor(0.5f, 0.5f, 54, 32, x, y).Image(Ui("ui/panel_dark"), Color.Hex("#5C3A21").WithAlpha(0.85f), ImageType.Sliced);
        return badge.AddChild(name).Stretch(2, 2, 2, 2).Text("0", size, Color.white, bold: true).Outline(Color.Hex("#3E1F0D"), 2);
    }

    // ---- the widgets

    private static void Target(UiNode parent, string name, float x, float y, float size)
    {
        // A waffle picture with its count and a tick that starts hidden. The component is attached
        // before the children exist, so it can't look them up at the moment it is added.
        var t = parent.AddChild(name).Anchor(0.5f, 0.5f, size, size, x, y);
        t.Go.AddComponent<UIWaffleTarget>();
        Frames(t.AddChild("ABC_TargetWaffle").Stretch().Image(Art("item/waffle_0")), WaffleFrames);
        t.AddChild("TXT_TargetCount").Anchor(1f, 0f, 34, 30, 2, 6).Text("1", 24, Color.white, bold: true).Outline(UIWaffleTarget.outlineIncompleteColor, 2);
        t.AddChild("IMG_Check").Anchor(0f, 0f, 26, 26, 4, 6).Image(Art("waffle/check")).Active(false);
    }

    /// <summary>A guest's order in its balloon: the waffle wanted with its count, and its score under it, clear of the waffle.</summary>
    private static void NormalOrder(UiNode balloon)
    {
        // Shared by the seats and the tutorial, so both balloons hold the same child names. In a
        // balloon 116 high the waffle's lower edge is at 58 + 20 - 32 = 46, and the score below
        // reaches 44 at most, so a larger target or a higher score would make them touch.
        Target(balloon, "UINormalWaffleTarget", 0, 20, 64);
        balloon.AddChild("IMG_star").Anchor(0.5f, 0f, 22, 22, -22, 20).Image(ItemArt.Instance.Get("item/star_on"));
        balloon.AddChild("TXT_NormalScore").Anchor(0.5f, 0f, 60, 24, 14, 20).Text("0", 20, Brown, bold: true);
    }

    /// <summary>
    /// Builds one seat with its order balloon and the numbers shown on serving. The index goes into
    /// the node's name and counts from 1, while the loop in Customers counts from 0.
    /// </summary>
    private static void Seat(UiNode parent, int i, float x, float y)
    {
        var seat = parent.AddChild("UIWaffleCustomer" + i).Anchor(0.5f, 0.5f, 130, 150, x, y);
        seat.Go.AddComponent<UIWaffleCustomer>();
        // The image has no sprite and no alpha but takes raycasts, which makes the whole balloon
        // area tappable without drawing anything. The visible balloons are its children, so one
        // button serves both kinds of order.
        var balloon = seat.AddChild("BTN_Balloon").Anchor(0.5f, 0.5f, 132, 116, 0, 150).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        // The normal and bonus balloons fill the same place and only the normal one starts active.
        // Each holds a white and a yellow background, with the yellow drawn over the white and
        // hidden at first.
        var normal = balloon.AddChild("OBJ_NormalBalloon").Stretch();
        normal.AddChild("IMG_NormalWhite").Stretch().Image(Art("waffle/balloon"));
        normal.AddChild("IMG_NormalYellow").Stretch().Image(Art("waffle/balloon_yellow")).Active(false);
        NormalOrder(normal);
        // Negative margins make this balloon larger than its parent, 132 + 24 = 156 wide and 116 +
        // 18 = 134 high, to hold two orders and a time gauge.
        var bonus = balloon.AddChild("OBJ_BonusBalloon").Stretch(-12, -8, -12, -10).Active(false);
        bonus.AddChild("IMG_BonusWhite").Stretch().Image(Art("waffle/balloon_bonus"));
        bonus.AddChild("IMG_BonusYellow").Stretch().Image(Art("waffle/balloon_bonus_yellow")).Active(false);
        // At 54 wide and 30 off centre the two targets span -57 to -3 and 3 to 57, which leaves a
        // gap of 6 between them.
        Target(bonus, "UIBonusWaffleTarget1", -30, 24, 54);
        Target(bonus, "UIBonusWaffleTarget2", 30, 24, 54);
        bonus.AddChild("TXT_BonusScore").Anchor(0.5f, 0f, 70, 22, 30, 34).Text("0", 18, Color.Hex("#7048E8"), bold: true);
        bonus.AddChild("IMG_star").Anchor(0.5f, 0f, 20, 20, -20, 34).Image(ItemArt.Instance.Get("item/star_on"));
        var gauge = bonus.AddChild("GB_TimeLeft").Anchor(0.5f, 1f, 120, 22, 0, 14).Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced);
        var fill = gauge.AddChild("IMG_fill").Anchor(0f, 0.5f, 114, 16, 3, 0).Image(WidgetArt.Instance.Get("widget/gauge_fill"), Color.Hex("#FF922B"));
        // With the pivot on the left edge, a change of the fill's width moves only its right end.
        fill.Rect.pivot = new Vector2(0f, 0.5f);
        // The margin of 6 is the frame's width less the fill's, 120 - 114, which gives 3 on each
        // side. Change the three numbers together.
        gauge.Add<GaugeBar>(bar => bar.Setup(gauge.Go.GetComponent<Image>(), fill.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(6, 0)));
        gauge.AddChild("TXT_TimeLeft").Stretch().Text("00:00", 16, Color.white, bold: true).Outline(Color.black.WithAlpha(0.5f), 2);
        // The CanvasGroup is added before AddMoneyMotion runs, since that method looks it up once.
        // The node is anchored first for the same reason: its height becomes the start of the
        // rise.
        var score = seat.AddChild("ScoreAnim").Anchor(0.5f, 0.5f, 120, 34, -30, 70).Add<CanvasGroup>().Add<Animator>().Active(false);
        score.AddChild("IMG_star").Anchor(0f, 0.5f, 28, 28, 14, 0).Image(ItemArt.Instance.Get("item/star_on"));
        score.AddChild("TXT_Score").Anchor(0f, 0.5f, 80, 34, 70, 0).Text("0", 26, Color.Hex("#F08C00"), TextAnchor.MiddleLeft, true).Outline(Color.white, 2);
        WaffleLooks.AddMoneyMotion(score.Get<Animator>());
        var coin = seat.AddChild("CoinAnim").Anchor(0.5f, 0.5f, 120, 34, 30, 40).Add<CanvasGroup>().Add<Animator>().Active(false);
        coin.AddChild("IMG_coin").Anchor(0f, 0.5f, 28, 28, 14, 0).Image(ItemArt.Instance.Get("item/coin"));
        coin.AddChild("TXT_Coin").Anchor(0f, 0.5f, 80, 34, 70, 0).Text("0", 26, Color.Hex("#E8590C"), TextAnchor.MiddleLeft, true).Outline(Color.white, 2);
        WaffleLooks.AddMoneyMotion(coin.Get<Animator>());
    }

    /// <summary>
    /// The index picks the picture and goes into the name. Customers asks for 0 to 4, so
    /// WaffleArt.Guests must hold at least five entries or building the shop throws.
    /// </summary>
    private static void Guest(UiNode parent, int index)
    {
        var g = parent.AddChild("Guest" + index).Anchor(0.5f, 0.5f, 112, 140).Image(Art(WaffleArt.Guests[index])).Add<Animator>();
        WaffleLooks.AddGuestStates(g.Get<Animator>());
    }

    /// <summary>The four seats, the guests' templates and where they come in and leave.</summary>
    private static void Customers(UiNode parent, float top)
    {
        var root = parent.AddChild("CustomerController").Anchor(0.5f, 1f, 680, 340, 0, top).Pivot(0.5f, 1f);
        root.Go.AddComponent<UIWaffleCustomerController>();
        // Stools, seats and finished waffles all use x = -240 + i * 160, that is -240, -80, 80 and
        // 240, so each guest sits in line with a stool. The stools come first so that they are
        // drawn beneath the rest.
        for (int i = 0; i < 4; i++)
            root.AddChild("IMG_stool" + (i + 1)).Anchor(0.5f, 0.5f, 64, 64, -240 + i * 160, -70).Image(Art("waffle/stool"));
        // These two holders come after the stools and before the seats, so a guest placed in
        // either is drawn in front of the stools and behind the order balloons.
        root.AddChild("RT_IdleParent").Stretch();
        root.AddChild("RT_MoveParent").Stretch();
        // The root is 680 wide, so its edges lie at 340 either side. A guest is 112 wide, so at
        // 420 the nearer side is at 364 and the guest is wholly out of the shop; RT_EndPos mirrors
        // this on the left.
        root.AddChild("RT_StartPos").Anchor(0.5f, 0.5f, 10, 10, 420, -40);
        root.AddChild("RT_EndPos").Anchor(0.5f, 0.5f, 10, 10, -420, -40);
        var list = root.AddChild("CharacterAnimList").Anchor(0.5f, 0.5f, 10, 10, 0, -40);
        for (int i = 0; i < 5; i++) Guest(list, i);
        for (int i = 0; i < 4; i++) Seat(root, i + 1, -240 + i * 160, -40);
        // The sign and the guest advert's bubble stand side by side above the counter, clear of each other as the bubble bobs.
        var wait = root.AddChild("OBJ_WaitForCustomer").Anchor(0.5f, 0.5f, 360, 50, -120, 20).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.8f), ImageType.Sliced);
        wait.AddChild("TXT_wait").Stretch(12, 4, 12, 4).Text("Waiting for customers…", 24, Color.white, bold: true).Outline(Color.Hex("#3E1F0D"), 2);
        // The sign ends at x = -120 + 180 = 60. The bubble starts at 190 - 65 = 125, or about 121
        // at the peak of its bob, so they don't meet.
        var anim = root.AddChild("AdButtonAnim").Anchor(0.5f, 0.5f, 130, 110, 190, -15).Add<Animator>();
        WaffleLooks.AddBob(anim.Get<Animator>(), "balloon_1");
        // The words are a child of the bubble and hide with it, while the play button is a sibling
        // and has to be shown and hidden separately.
        var balloon = anim.AddChild("AdBalloon").Stretch().Image(Art("waffle/balloon_yellow")).Active(false);
        balloon.AddChild("TXT_ad").Anchor(0.5f, 1f, 120, 28, 0, -14).Text("Call a guest", 17, Brown, bold: true);
        // The play button keeps below the bubble's words.
        anim.AddChild("BTN_Ad").Anchor(0.5f, 0.5f, 48, 48, 0, -16).Image(OfferArt.Instance.Get("offer/play")).Button().Active(false);
    }

    /// <summary>
    /// One place for finished waffles on the counter: dish, waffle, count and a burst effect. The
    /// invisible button covers the whole 130 by 90 area, so a tap beside the waffle picture counts
    /// too.
    /// </summary>
    private static void MadeWaffle(UiNode parent, int i, float x, float y)
    {
        var w = parent.AddChild("UIMadedWaffle" + i).Anchor(0.5f, 1f, 130, 90, x, y);
        w.Go.AddComponent<UIMadedWaffle>();
        w.AddChild("IMG_Dish").Anchor(0.5f, 0f, 120, 56, 0, 0).Image(Art("waffle/dish"));
        Frames(w.AddChild("IMG_Waffle").Anchor(0.5f, 0f, 70, 70, 0, 14).Image(Art("item/waffle_0")), WaffleFrames);
        w.AddChild("BTN_Waffle").Stretch().Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        CountBadge(w, "TXT_Count", 48, 34);
        var anim = w.AddChild("WaffleAnim").Anchor(0.5f, 0f, 90, 90, 0, 10).Image(EventArt.Instance.Get("event/burst"), Color.white.WithAlpha(0.8f)).Add<Animator>();
        // The effect's length comes from the widget's own constant, so the motion and the widget's
        // timing change together. At the peak the 90 wide burst grows to 126.
        WaffleLooks.AddPop(anim.Get<Animator>(), "waffle_motion", UIMadedWaffle.EffectSeconds, 0.4f);
    }

    /// <summary>
    /// Here i is the widget's number, used in its name, and type is the index of its picture in
    /// WaffleArt.Toppings. The two don't run in the same order.
    /// </summary>
    private static void Ingredient(UiNode parent, int i, int type, float x, float y)
    {
        var w = parent.AddChild("UIWaffleIngredient" + i).Anchor(0.5f, 1f, 110, 130, x, y);
        w.Go.AddComponent<UIWaffleIngredient>();
        w.AddChild("IMG_slot").Stretch(4, 18, 4, 0).Image(Ui("ui/panel_inset"), Color.Hex("#FFF4E6"), ImageType.Sliced);
        // The faded picture lies exactly under the full one, so hiding the full one reveals it.
        // Both get the same frames, so an index set on one must be set on the other to keep them
        // matching.
        Frames(w.AddChild("IMG_IngredientEmpty").Anchor(0.5f, 0.5f, 64, 64, -6, 8).Image(Art(WaffleArt.Toppings[type]), EmptyTint), ToppingFrames);
        Frames(w.AddChild("IMG_Ingredient").Anchor(0.5f, 0.5f, 64, 64, -6, 8).Image(Art(WaffleArt.Toppings[type])), ToppingFrames);
        CountBadge(w, "TXT_Count", 0, -44);
        AdButton(w, 40, 68, "balloon_2");
    }

    /// <summary>
    /// The stock of plain waffles. Only the node's name differs between the shop and the tutorial,
    /// which passes "UIWaffleFrame".
    /// </summary>
    private static void Frame(UiNode parent, float x, float y, string name = "WaffleFrame")
    {
        var w = parent.AddChild(name).Anchor(0.5f, 1f, 130, 130, x, y);
        w.Go.AddComponent<UIWaffleFrame>();
        w.AddChild("IMG_slot").Stretch(4, 18, 4, 0).Image(Ui("ui/panel_inset"), Color.Hex("#FFE8CC"), ImageType.Sliced);
        w.AddChild("IMG_PlaneWaffleEmpty").Anchor(0.5f, 0.5f, 74, 50, 0, -8).Image(Art("item/waffle"), EmptyTint);
        // Piles up ten waffles, each 4 higher than the last and shifted left or right in turn: the
        // first is at (-3, -8), the second at (3, -4), the tenth at (3, 28). Names run from 1 to
        // 10 from the bottom, so hiding from the highest number down keeps the pile whole.
        for (int i = 0; i < 10; i++)
            w.AddChild("IMG_PlaneWaffle" + (i + 1)).Anchor(0.5f, 0.5f, 74, 50, (i % 2) * 6 - 3, -8 + i * 4).Image(Art("item/waffle"));
        CountBadge(w, "TXT_Count", 0, -44);
        AdButton(w, 48, 68, "balloon_2");
    }

    /// <summary>
    /// The tutorial flag changes the node's name and moves the buttons inward; the rest is the same
    /// for both. The hint and OBJ_Recipe share the same area, so the recipe starts hidden and
    /// showing it calls for hiding the hint.
    /// </summary>
    private static void Recipe(UiNode parent, float y, bool tutorial = false, float width = 640, float x = 0)
    {
        var r = parent.AddChild(tutorial ? "UIWaffleRecipe" : "WaffleRecipe").Anchor(0.5f, 1f, width, 150, x, y).Pivot(0.5f, 1f);
        r.Go.AddComponent<UIWaffleRecipe>();
        r.AddChild("IMG_bg").Stretch().Image(Ui("ui/panel_inset"), Color.Hex("#FFF9DB"), ImageType.Sliced);
        r.AddChild("TXT_HowtoMake").Stretch(30, 10, 30, 10).Text("Tap a guest's order, then put a topping on a plain waffle.", 24, Brown, bold: true);
        var recipe = r.AddChild("OBJ_Recipe").Stretch().Active(false);
        // Waffle + topping = result, then the button, each beside the next: the shop's narrower recipe has no room to spare.
        recipe.AddChild("IMG_PlaneWaffle").Anchor(0f, 0.5f, 80, 66, 14, 0).Image(Art("item/waffle"));
        Label(recipe, "TXT_plus", "+", 40, 98, 0, 36, 60, bold: true, ax: 0f);
        // The parts run from the left edge: waffle 14 to 94, plus from 98, topping 138 to 214,
        // equals from 218, result 258 to 350. In the shop's width of 520 the button starts at 520
        // - 12 - 150 = 358, only 8 further on.
        Frames(recipe.AddChild("ABC_Ingredient").Anchor(0f, 0.5f, 76, 76, 138, 0).Image(Art("waffle/topping_0")), ToppingFrames);
        Label(recipe, "TXT_equals", "=", 40, 218, 0, 36, 60, bold: true, ax: 0f);
        Frames(recipe.AddChild("ABC_ResultWaffle").Anchor(0f, 0.5f, 92, 92, 258, 0).Image(WaffleArt.Instance.Large("item/waffle_0", 92)), WaffleFramesAt(92));
        float button = tutorial ? -84 : -12;
        // BTN_Make and BTN_Lack lie in exactly the same spot, and BTN_Lack starts hidden. Only one
        // of them should be active at a time, as the later one covers the other.
        Btn(recipe, "BTN_Make", "Make!", "ui/button_green", button, 0, 150, 84, ax: 1f);
        Btn(recipe, "BTN_Lack", "Not enough", "ui/panel_dark", button, 0, 150, 84, ax: 1f, size: 20).Active(false);
    }

    /// <summary>
    /// Each tab is a stack: the off picture, the selected picture over it, the label, then an
    /// invisible button that takes the taps. Hiding a selected picture uncovers the off one, so
    /// switching tabs needs no change of sprite.
    /// </summary>
    private static void Tabs(UiNode body, float y)
    {
        var toggle = body.AddChild("OBJ_ToggleButton").Anchor(0.5f, 1f, 420, 64, 0, y);
        for (int i = 0; i < 2; i++)
        {
            // Tabs 204 wide at -106 and 106 span -208 to -4 and 4 to 208, which fits the 420 wide
            // holder with a gap of 8.
            float x = i == 0 ? -106 : 106;
            toggle.AddChild(i == 0 ? "IMG_MainOff" : "IMG_RankOff").Anchor(0.5f, 0.5f, 204, 60, x, 0).Image(WidgetArt.Instance.Get("widget/tab_off"), type: ImageType.Sliced);
            toggle.AddChild(i == 0 ? "IMG_MainSelected" : "IMG_RankSelected").Anchor(0.5f, 0.5f, 204, 60, x, 0).Image(WidgetArt.Instance.Get("widget/tab_on"), type: ImageType.Sliced);
            Label(toggle, i == 0 ? "TXT_main" : "TXT_rank", i == 0 ? "Shop" : "Ranking", 26, x, 0, 200, 50, Color.white, true).Outline(Color.black.WithAlpha(0.3f), 2);
            toggle.AddChild(i == 0 ? "BTN_Main" : "BTN_Rank").Anchor(0.5f, 0.5f, 204, 60, x, 0).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        }
    }

    private static UiNode RankList(UiNode parent, float top, float height)
    {
        // Adds an empty node with the list's place and size. Its name depends on the parent's: the
        // shop's OBJ_Rank gets "tableViewTemplate", any other parent the name with a leading
        // underscore. Renaming OBJ_Rank would silently change this name as well.
        parent.AddChild(parent.Go.name == "OBJ_Rank" ? "tableViewTemplate" : "_tableViewTemplate").Anchor(0.5f, 1f, RowWidth + 10, height, 0, top).Pivot(0.5f, 1f);
        var (view, cell) = PopupTemplate.ScrollList(parent, "tableView", RowWidth + 10, height, top, RowWidth, RowHeight);
        view.Go.AddComponent<VivozWaffleRankTableView>();
        // Fills the list's sample cell with the row that ChangeRank also builds, so a change to
        // the row's arguments here should be made there too.
        Starcafe.StarCafeTemplates.MemberRow<VivozWaffleUserCell>(cell, RowWidth, ItemArt.Instance.Get("item/star_on"));
        return view;
    }

    // ---- the popups

    private static GameObject Shop()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozWaffleEvent>("PopupVivozWaffleEvent", 700, 1130);
        PopupTemplate.Title(body, "Waffle shop");
        PopupTemplate.CloseButton(body, "BTN_Close");
        var time = Panel(body, "OBJ_Time", -40, -70, 330, 50, "#FFF3BF");
        time.AddChild("IMG_clock").Anchor(0f, 0.5f, 34, 34, 26, 0).Image(ItemArt.Instance.Get("item/time"));
        time.AddChild("TXT_TimeLeft").Stretch(44, 4, 8, 4).Text("", 24, Color.Hex("#E8590C"), bold: true);
        Btn(body, "BTN_Howto", "?", "ui/button_blue", 200, -95, 56, 56, ay: 1f, size: 30);
        Tabs(body, -128);

        // OBJ_Main and OBJ_Rank start at the same height below the tabs. Only OBJ_Main starts
        // active, which makes the shop the first view.
        var shop = body.AddChild("OBJ_Main").Anchor(0.5f, 1f, 680, 900, 0, -196).Pivot(0.5f, 1f);
        shop.AddChild("IMG_front").Anchor(0.5f, 1f, 680, 330, 0, 0).Pivot(0.5f, 1f).Image(Art("waffle/front", 680, 330));
        Customers(shop, 0);
        // Added after the customers, so the counter covers the lower part of the seated guests,
        // and before the finished waffles, so these stand on top of it.
        shop.AddChild("IMG_counter").Anchor(0.5f, 1f, 690, 100, 0, -250).Pivot(0.5f, 1f).Image(Art("waffle/counter", 690, 100));
        for (int i = 0; i < 4; i++) MadeWaffle(shop, i + 1, -240 + i * 160, -300);
        // Narrower than the default and moved left to make room for the centre dish: the recipe
        // ends at x = -70 + 260 = 190 and the dish starts at 265 - 60 = 205.
        Recipe(shop, -380, width: 520, x: -70);
        shop.AddChild("IMG_centerDish").Anchor(0.5f, 1f, 120, 56, 265, -478).Image(Art("waffle/dish"));
        var center = shop.AddChild("TableWaffleAnim").Anchor(0.5f, 1f, 110, 110, 265, -445).Add<Animator>().Active(false);
        WaffleLooks.AddPop(center.Get<Animator>(), "on", 0.3f);
        Frames(shop.AddChild("ABC_SelctedWaffle").Anchor(0.5f, 1f, 96, 96, 265, -452).Image(WaffleArt.Instance.Large("item/waffle_0", 96)), WaffleFramesAt(96)).Active(false);
        // Toppings by their widget number: 1 cream, 2 ice cream, 3 chocolate, 4 blueberries.
        Panel(shop, "IMG_stock", 0, -548, 670, 156, "#FFE8CC");
        Frame(shop, -262, -560);
        // Maps widget number to topping picture: widget 1 shows topping 2, widget 2 topping 0,
        // widget 3 topping 1 and widget 4 topping 3. The tutorial holds its own copy of this
        // table, which must stay equal or its slots would show other toppings than the shop's.
        int[] typeOf = { 2, 0, 1, 3 };
        // Slots 110 wide every 125 leave gaps of 15. The last is centred at 255 and ends at 310,
        // inside the stock panel's edge at 335.
        for (int i = 0; i < 4; i++) Ingredient(shop, i + 1, typeOf[i], -120 + i * 125, -560);
        Label(shop, "TXT_Howto", "", 20, 0, -740, 640, 56, Color.Hex("#8B5A2B"), ay: 1f);
        Label(body, "TXT_Bottom", "", 19, 0, 30, 640, 34, Color.Hex("#A0704A"), ay: 0f);

        var rank = body.AddChild("OBJ_Rank").Anchor(0.5f, 1f, 680, 880, 0, -196).Pivot(0.5f, 1f).Image(Ui("ui/panel_inset"), Color.Hex("#FFF8EC"), ImageType.Sliced, raycast: true).Active(false);
        RankList(rank, -12, 770);
        Label(rank, "TXT_HowtoRank", "", 19, -30, 30, 580, 50, Color.Hex("#8B5A2B"), ay: 0f);
        Btn(rank, "BTN_HowtoRank", "?", "ui/button_blue", -36, 30, 52, 52, ax: 1f, ay: 0f, size: 28);
        return root;
    }

    private static GameObject Result()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozWaffleEventResult>("PopupVivozWaffleEventResult", 680, 1120);
        PopupTemplate.Title(body, "Shop results");
        var time = Panel(body, "OBJ_Time", 0, -78, 300, 46, "#FFF3BF");
        time.AddChild("TXT_RemainTime").Stretch(8, 4, 8, 4).Text("", 22, Color.Hex("#E8590C"), bold: true);
        // OBJ_CanGetReward and OBJ_NoGetReward take the same place and both start active; which
        // one applies isn't decided while building.
        var can = body.AddChild("OBJ_CanGetReward").Anchor(0.5f, 1f, 640, 230, 0, -120).Pivot(0.5f, 1f);
        can.AddChild("IMG_burst").Anchor(0.5f, 0.5f, 260, 220, 0, 0).Image(EventArt.Instance.Large("event/burst", 260, 220), Color.white.WithAlpha(0.6f));
        can.AddChild("_mainRewardIcon").Anchor(0.5f, 0.5f, 130, 130, -130, 0).Image(ContestArt.Instance.Large("reward/box", 130)).Add<EventRewardBox>();
        // Holds the same box picture as the icon beside it, but with an Animator, so the opening
        // motion shakes this box and leaves the other still.
        var motion = can.AddChild("_rewardMotion").Anchor(0.5f, 0.5f, 130, 130, 130, 0).Image(ContestArt.Instance.Large("reward/box", 130)).Add<EventRewardBox>().Add<Animator>();
        WaffleLooks.AddRewardBox(motion.Get<Animator>());
        Label(can, "TXT_can", "You earned a reward!", 28, 0, 20, 600, 40, Color.Hex("#E8590C"), true, ay: 0f);
        var no = body.AddChild("OBJ_NoGetReward").Anchor(0.5f, 1f, 640, 230, 0, -120).Pivot(0.5f, 1f);
        no.AddChild("IMG_guest").Anchor(0.5f, 0.5f, 120, 150, 0, 20).Image(Art("waffle/guest_3"));
        no.AddChild("TXT_NoReward").Anchor(0.5f, 0f, 600, 40, 0, 0).Text("", 24, Brown, bold: true);
        RankList(body, -350, 560);
        Label(body, "TXT_Bottom", "", 20, 0, 148, 620, 40, Color.Hex("#A0704A"), ay: 0f);
        PopupTemplate.Button(body, "BTN_Claim", "Claim", "ui/button_green", -140, 40, 240, 90);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_blue", 140, 40, 240, 90);
        return root;
    }

    /// <summary>
    /// The shared rank climb template makes the cell and calls back to have it filled. It gets the
    /// same row size and row content as RankList, so the climbing row matches the list.
    /// </summary>
    private static GameObject ChangeRank() => EventChangeRank.Template<PopupVivozWaffleEventChangeRank>(RowWidth, RowHeight,
        cell => Starcafe.StarCafeTemplates.MemberRow<VivozWaffleUserCell>(cell, RowWidth, ItemArt.Instance.Get("item/star_on")));

    private static GameObject Mission()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozWaffleEventMission>("PopupVivozWaffleEventMission", 600, 760);
        PopupTemplate.Title(body, "Waffle shop");
        var time = Panel(body, "OBJ_Time", 0, -80, 320, 46, "#FFF3BF");
        time.AddChild("TXT_TimeLeft").Stretch(8, 4, 8, 4).Text("", 22, Color.Hex("#E8590C"), bold: true);
        // The scenery goes in first so that the guest and the waffle, placed within its 520 by 300
        // area, are drawn in front of it.
        body.AddChild("IMG_front").Anchor(0.5f, 1f, 520, 300, 0, -140).Pivot(0.5f, 1f).Image(Art("waffle/front", 520, 300));
        body.AddChild("IMG_guest").Anchor(0.5f, 1f, 130, 160, -120, -270).Pivot(0.5f, 1f).Image(Art("waffle/guest_0"));
        body.AddChild("IMG_waffle").Anchor(0.5f, 1f, 120, 120, 90, -300).Pivot(0.5f, 1f).Image(ItemArt.Instance.Large("item/waffle_2", 120));
        body.AddChild("TXT_Desc").Anchor(0.5f, 1f, 520, 120, 0, -460).Pivot(0.5f, 1f).Text("", 26, Brown, bold: true);
        PopupTemplate.Button(body, "BTN_StartEvent", "Open the shop", "ui/button_green", 0, 40, 300, 90);
        return root;
    }

    private static GameObject Tutorial()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozWaffleEventTutorial>("PopupVivozWaffleEventTutorial", 700, 1060);
        PopupTemplate.Title(body, "How to play");
        var shop = body.AddChild("Shop").Stretch(0, 0, 0, 70);
        shop.AddChild("IMG_front").Anchor(0.5f, 1f, 680, 330, 0, -10).Pivot(0.5f, 1f).Image(Art("waffle/front", 680, 330));
        // The stage is layered by sibling order: this holder lies below the dimming sheet and
        // RT_DimmedFront above it. Moving a node from one to the other lights it up or dims it,
        // and nodes may be added to either later without changing the layers.
        var behind = shop.AddChild("RT_DimmedBehind").Stretch();
        var lucy = shop.AddChild("Character_lucy").Anchor(0.5f, 1f, 112, 140, 40, -185).Image(Art("waffle/lucy")).Add<Animator>();
        WaffleLooks.AddGuestStates(lucy.Get<Animator>());
        shop.AddChild("RT_EndPos").Anchor(0.5f, 1f, 10, 10, -420, -280);
        shop.AddChild("IMG_counter").Anchor(0.5f, 1f, 690, 100, 0, -255).Pivot(0.5f, 1f).Image(Art("waffle/counter", 690, 100));
        // Sits 50 below the top of the counter, as in the shop, where the values are -300 and
        // -250. Move the waffles and the counter together.
        for (int i = 0; i < 4; i++) MadeWaffle(shop, i + 1, -240 + i * 160, -305);
        Recipe(shop, -400, tutorial: true);
        Panel(shop, "IMG_stock", 0, -570, 670, 156, "#FFE8CC");
        Frame(shop, -262, -582, "UIWaffleFrame");
        int[] typeOf = { 2, 0, 1, 3 };
        for (int i = 0; i < 4; i++) Ingredient(shop, i + 1, typeOf[i], -120 + i * 125, -582);
        // Reaches 20 past the stage on every side and takes raycasts, so while it is active it
        // darkens and blocks everything added before it. Only nodes in RT_DimmedFront, or added to
        // the popup's body after the stage, can still be tapped.
        shop.AddChild("OBJ_Dimmed").Stretch(-20, -20, -20, -20).Image(null, PopupTemplate.DimColor.WithAlpha(0.6f), raycast: true).Active(false);
        var front = shop.AddChild("RT_DimmedFront").Stretch();
        // The balloon starts in the lower layer, so the dimming covers it until it is moved to the
        // front holder.
        var balloon = behind.AddChild("OBJ_NormalBalloon").Anchor(0.5f, 1f, 132, 116, 40, -70);
        balloon.AddChild("IMG_NormalWhite").Stretch().Image(Art("waffle/balloon"));
        balloon.AddChild("IMG_NormalYellow").Stretch().Image(Art("waffle/balloon_yellow")).Active(false);
        NormalOrder(balloon);
        // Here the button is the balloon's last child and covers it, whereas in a seat the button
        // is the balloon's parent. Code that walks from one to the other can't be shared between
        // them.
        balloon.AddChild("BTN_Balloon").Stretch().Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        var hand1 = front.AddChild("OBJ_CustomerTutorialHand").Anchor(0.5f, 1f, 60, 76, 110, -160).Image(Art("waffle/hand")).Active(false);
        hand1.Rect.localEulerAngles = new Vector3(0, 0, 20);
        front.AddChild("OBJ_MakeTutorialHand").Anchor(0.5f, 1f, 60, 76, 230, -520).Image(Art("waffle/hand")).Active(false);
        // Same build as a seat's serve numbers, with the group and the position set before the
        // motion is added, but the texts are named ScoreText and CoinText instead of TXT_Score and
        // TXT_Coin.
        var score = front.AddChild("ScoreAnim").Anchor(0.5f, 1f, 120, 34, 10, -120).Add<CanvasGroup>().Add<Animator>().Active(false);
        score.AddChild("IMG_star").Anchor(0f, 0.5f, 28, 28, 14, 0).Image(ItemArt.Instance.Get("item/star_on"));
        score.AddChild("ScoreText").Anchor(0f, 0.5f, 80, 34, 70, 0).Text("0", 26, Color.Hex("#F08C00"), TextAnchor.MiddleLeft, true).Outline(Color.white, 2);
        WaffleLooks.AddMoneyMotion(score.Get<Animator>());
        var coin = front.AddChild("CoinAnim").Anchor(0.5f, 1f, 120, 34, 70, -150).Add<CanvasGroup>().Add<Animator>().Active(false);
        coin.AddChild("IMG_coin").Anchor(0f, 0.5f, 28, 28, 14, 0).Image(ItemArt.Instance.Get("item/coin"));
        coin.AddChild("CoinText").Anchor(0f, 0.5f, 80, 34, 70, 0).Text("0", 26, Color.Hex("#E8590C"), TextAnchor.MiddleLeft, true).Outline(Color.white, 2);
        WaffleLooks.AddMoneyMotion(coin.Get<Animator>());
        // Belongs to the body and not to the stage, and is added after it, so the message shows
        // above the dimming sheet, the hands and the numbers.
        var message = body.AddChild("OBJ_BallonMessage").Anchor(0.5f, 0.5f, 620, 300, 0, -60).Image(Ui("ui/panel"), type: ImageType.Sliced, raycast: true).Active(false);
        // The guide stands left of the text, above the button's row, so no line runs under her.
        message.AddChild("IMG_lucy").Anchor(0f, 0.5f, 120, 150, 24, 30).Image(Art("waffle/lucy"));
        // The left margin of 164 keeps clear of the guide, who ends at 24 + 120 = 144 at most.
        message.AddChild("TXT_Message").Stretch(164, 100, 30, 30).Text("", 26, Brown, bold: true);
        PopupTemplate.Button(message, "BTN_Confirm", "OK", "ui/button_green", 0, 20, 200, 80);
        // Added last, so Skip stays above the stage and its dimming sheet and can be tapped at any
        // step while it is active.
        Btn(body, "BTN_Skip", "Skip", "ui/panel_dark", -20, 36, 120, 56, ax: 1f, ay: 0f);
        return root;
    }

    /// <summary>
    /// The shared rules popup builder does the layout; only the size, title and the few looks that
    /// differ are given here.
    /// </summary>
    private static GameObject Detail() => ContestDetailPopup.Build<PopupVivozWaffleEventDetail>(new("PopupVivozWaffleEventDetail", 640, 1040, "Shop rules", 8)
    {
        Switch = Color.Hex("#FFF3BF"),
        FontSize = 21,
        LabelName = "TXT_privacy",
        Check = Art("waffle/check"),
    });

    /// <summary>
    /// The layout description is kept in the popup's own class, so changes to the notice's look
    /// belong there.
    /// </summary>
    private static GameObject Boosting() => MiniPopup.Build<PopupVivozWaffleEventBoosting>(PopupVivozWaffleEventBoosting.Template);

    private static GameObject AdReward()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozWaffleAdReward>("PopupVivozWaffleAdReward", 540, 600);
        PopupTemplate.Title(body, "Free bonus");
        PopupTemplate.CloseButton(body, "BTN_Close");
        body.AddChild("IMG_Customer").Anchor(0.5f, 1f, 130, 160, 0, -110).Pivot(0.5f, 1f).Image(Art("waffle/guest_1"));
        // Covers most of the guest picture, as both are centred near the top, so showing the guest
        // means hiding this icon. The frames follow the order of ToppingFrames, with the plain
        // waffle last, drawn at 130 to match the node's size.
        Frames(body.AddChild("ABC_WaffleIcon").Anchor(0.5f, 1f, 130, 130, 0, -120).Pivot(0.5f, 1f).Image(WaffleArt.Instance.Large("waffle/topping_0", 130)),
            WaffleArt.Instance.All(WaffleArt.Toppings.Append("item/waffle"), 130));
        body.AddChild("TXT_RewardCount").Anchor(0.5f, 1f, 70, 40, 70, -220).Text("0", 30, Color.white, bold: true).Outline(Color.Hex("#5C3A21"), 3);
        body.AddChild("TXT_RewardDesc").Anchor(0.5f, 1f, 460, 90, 0, -300).Pivot(0.5f, 1f).Text("", 24, Brown, bold: true);
        var watch = PopupTemplate.Button(body, "BTN_WatchAd", "Watch", "ui/button_green", 0, 40, 260, 90);
        watch.AddChild("IMG_play").Anchor(0f, 0.5f, 44, 44, 30, 2).Image(OfferArt.Instance.Get("offer/play"));
        return root;
    }

    /// <summary>
    /// The runtime calls this before other code in the module uses it, so the paths are known
    /// without anyone calling Register. A module initializer must stay static, without parameters
    /// or a return value, and reachable within the assembly.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        // Hands over the method itself and not its result, so registering alone builds no popup.
        // The path comes from the popup's class, which keeps a single copy of it; a new popup
        // needs its own line here.
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleEvent.TemplatePath, Shop);
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleEventResult.TemplatePath, Result);
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleEventChangeRank.TemplatePath, ChangeRank);
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleEventMission.TemplatePath, Mission);
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleEventTutorial.TemplatePath, Tutorial);
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleEventDetail.TemplatePath, Detail);
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleEventBoosting.TemplatePath, Boosting);
        ResourceRegistry.RegisterTemplate(PopupVivozWaffleAdReward.TemplatePath, AdReward);
    }
}
