// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Start;

/// <summary>The cut-scene of the first entry into the ocean world: four pictures fade in over eight seconds, then it closes itself.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupOceanIntro : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupOceanIntro";

    private Image? IMG_cell1, IMG_cell2, IMG_cell3, IMG_cell4;
    private GameObject? OBJ_Imagine;

    /// <summary>
    /// Call once the popup is shown: it darkens the backdrop, replaces whatever plays in the bgm
    /// group with the cut-scene music, and starts the timed sequence that ends by closing the
    /// popup.
    /// </summary>
    public void SetInfo()
    {
        ShowDimmed(1f);
        var sound = SoundManager.Instance;
        sound.StopGroup("bgm");
        sound.Play("bgm_cutscene_ocean", "bgm");
        StartCoroutine(PlayIntro());
    }

    /// <summary>
    /// Counted from the start, the first three cells begin to fade in at 0, 1.5 and 3 seconds, the
    /// dream picture appears at 4, the last cell follows at 6.5 and the popup closes at 8. The
    /// fades run alongside the waits, so changing a fade time does not move the later steps.
    /// </summary>
    public IEnumerator PlayIntro()
    {
        Fade(IMG_cell1, 1f);
        yield return new WaitForSeconds(1.5f);
        Fade(IMG_cell2, 1f);
        yield return new WaitForSeconds(1.5f);
        Fade(IMG_cell3, 1f);
        yield return new WaitForSeconds(1f);
        OBJ_Imagine?.SetActive(true);
        yield return new WaitForSeconds(2.5f);
        // The guard covers the punch, which reads the transform; Fade checks for null itself. The
        // waits lie outside it, so a missing cell does not shorten the sequence.
        if (IMG_cell4 != null)
        {
            Fade(IMG_cell4, 0.5f);
            IMG_cell4.transform.TweenPunchScale(new Vector3(1.2f, 1.2f, 0f), 0.5f, 10, 1f);
        }
        yield return new WaitForSeconds(1.5f);
        Close(true, false, false);
    }

    // A cell fades with its picture and its line, through the cell's group.
    private static void Fade(Image? cell, float seconds)
    {
        if (cell == null) return;
        // A CanvasGroup's alpha also applies to the children, so the picture and the line appear
        // together with the cell. Fading the Image alone would leave the children at their own
        // alpha, so that branch only suits a cell without a group.
        if (cell.GetComponent<CanvasGroup>() is { } group) group.TweenFade(1f, seconds);
        else cell.TweenFade(1f, seconds);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupOceanIntro>("PopupOceanIntro", 660, 1000);
        var panel = body.Go.transform.Find("IMG_panel")!.gameObject;
        // The template's standard panel is switched off so that the cells stand directly on the
        // dimmed backdrop.
        panel.SetActive(false);
        var sea = new[] { "#1C7ED6", "#339AF0", "#15AABF", "#0B7285" };
        var pictures = new[] { "item/drop", "item/peri", "lobby/stage_ocean", "lobby/go_ocean" };
        // Two cells above and two below, so the middle stays free for the dream picture.
        var ys = new[] { 390f, 180f, -180f, -390f };
        for (int i = 0; i < 4; i++)
        {
            // The names run from IMG_cell1 to IMG_cell4 and must match the fields, which are bound
            // by name. Each group starts at alpha 0 because PlayIntro only fades towards 1; a cell
            // built visible would show from the first frame.
            var cell = body.AddChild("IMG_cell" + (i + 1)).Anchor(0.5f, 0.5f, 600, 200, 0, ys[i])
                .Image(PlaceholderArt.Instance.Get("ui/panel_inset"), Color.Hex(sea[i]), ImageType.Sliced)
                .Add<CanvasGroup>(g => g.alpha = 0f);
            cell.AddChild("IMG_picture").Anchor(0.5f, 0.5f, 150, 150, -170, 0).Image(GreetingPictures.Large(pictures[i], 150));
            cell.AddChild("TXT_line").Anchor(0.5f, 0.5f, 360, 150, 90, 0).Text(ProjectExtension.Locale("OCEAN_INTRO_" + (i + 1)), 30, Color.white, bold: true);
        }
        // Built inactive, since PlayIntro reveals it by activating it and not by a fade.
        body.AddChild("OBJ_Imagine").Anchor(0.5f, 0.5f, 140, 140, 0, 0).Image(ItemArt.Instance.Large("item/heart", 140)).Active(false);
        return root;
    }
}

/// <summary>
/// The world tutorial: a balloon that offers to learn, then the picture pages "Tutorial_{World}_{n}" until one is
/// missing, then the completion page. Serves both worlds.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupTreeTutorial : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupTreeTutorial";
    /// <summary>
    /// Only the front part of the resource path. WorldName completes it, for example to end in
    /// TutorialTree, and the result must equal a path registered in Register.
    /// </summary>
    public const string PREFAB_PATH = "Prefabs/SpriteImport/Tutorials/Tutorial";

    private Image? IMG_ScreenShot, IMG_Complete;
    private Button? BTN_btnLearn, BTN_btnSkip, BTN_btnNext, BTN_btnComplete, BTN_btnFinish;
    private Text? TXT_txtMessage, TXT_Title, TXT_Desc;
    private GameObject? OBJ_BallonMessage, OBJ_Tutorial, OBJ_TutorialContents;
    /// <summary>
    /// Holds the page sprites of the current world. SetInfo loads it anew, so a change of season
    /// between two showings is picked up there.
    /// </summary>
    private SpriteImport? _spriteImporter;
    /// <summary>
    /// Number of the page on show, counted from 1 because the sprite names and text keys are.
    /// </summary>
    public int tutorialIndex;

    /// <summary>
    /// Reads the button's own active flag, which SetComplete switches on and ShowTutorial switches
    /// off, so no separate state has to be kept in step.
    /// </summary>
    public bool IsComplete => BTN_btnComplete != null && BTN_btnComplete.gameObject.activeSelf;
    public bool BalloonShown => OBJ_BallonMessage != null && OBJ_BallonMessage.activeSelf;
    public string Desc => TXT_Desc?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnLearn);
        Listen(BTN_btnSkip);
        Listen(BTN_btnNext);
        Listen(BTN_btnComplete);
        Listen(BTN_btnFinish);
    }

    /// <summary>
    /// Season 2 selects the tree pages and any other season the ocean pages. The word becomes part
    /// of both the resource path and the sprite names, so it must match the names used in Register.
    /// </summary>
    private static string WorldName => GameConfig.Season == 2 ? "Tree" : "Ocean";

    /// <summary>
    /// Opens on the balloon, with the pages hidden until the learn button calls ShowTutorial. An
    /// unknown world only logs a warning; the balloon still appears, with its message left as it
    /// was.
    /// </summary>
    public void SetInfo()
    {
        LoadSpriteImporter();
        var world = GameConfig.worldType;
        switch (world)
        {
            case EWorldType.FOOD_OCEAN: LobbyTexts.Set(TXT_txtMessage, ProjectExtension.Locale("TUTORIAL_BALLON_MESSAGE_OCEAN")); break;
            case EWorldType.FOOD_TREE: LobbyTexts.Set(TXT_txtMessage, ProjectExtension.Locale("TUTORIAL_BALLON_MESSAGE_TREE")); break;
            default: QelDebug.LogWarningFormat("Invalid worldType. {0}", world); break;
        }
        OBJ_BallonMessage?.SetActive(true);
        OBJ_Tutorial?.SetActive(false);
    }

    public void LoadSpriteImporter() =>
        _spriteImporter = Resources.Load<GameObject>(PREFAB_PATH + WorldName)?.GetComponent<SpriteImport>();

    /// <summary>
    /// Switches from the balloon to page 1 and sets the buttons for paging: next and finish
    /// visible, the completion button and picture hidden.
    /// </summary>
    public void ShowTutorial()
    {
        tutorialIndex = 1;
        SetTutorialInfo();
        OBJ_BallonMessage?.SetActive(false);
        OBJ_Tutorial?.SetActive(true);
        OBJ_TutorialContents?.SetActive(true);
        BTN_btnNext.SetActive(true);
        BTN_btnFinish.SetActive(true);
        BTN_btnComplete.SetActive(false);
        IMG_Complete.SetActive(false);
    }

    /// <summary>
    /// Fills the page for tutorialIndex. In season 2 with index 3 it looks up the sprite
    /// Tutorial_Tree_3 and the texts ending in TREE_3. The registered worlds have four pictures
    /// each, so index 5 finds no sprite and leads to SetComplete; no page count is stored.
    /// </summary>
    public void SetTutorialInfo()
    {
        // Covers a call made before SetInfo, or after a load that found nothing. If loading fails
        // again, the sprite stays null and the completion page is shown.
        if (_spriteImporter == null) LoadSpriteImporter();
        var sprite = _spriteImporter?.GetSprite(string.Format("Tutorial_{0}_{1}", WorldName, tutorialIndex.ToString(CultureInfo.InvariantCulture)));
        if (sprite == null)
        {
            SetComplete();
            return;
        }
        if (IMG_ScreenShot != null) IMG_ScreenShot.sprite = sprite;
        var suffix = (GameConfig.Season == 2 ? "TREE_" : "OCEAN_") + tutorialIndex.ToString(CultureInfo.InvariantCulture);
        LobbyTexts.Set(TXT_Desc, ProjectExtension.Locale("TUTORIAL_POPUP_TEXT_" + suffix));
        LobbyTexts.Set(TXT_Title, ProjectExtension.Locale("TUTORIAL_POPUP_TITLE_" + suffix));
    }

    /// <summary>
    /// Needs no upper bound, because the first index without a sprite turns into the completion
    /// page, which hides the next button.
    /// </summary>
    public void Next()
    {
        tutorialIndex++;
        SetTutorialInfo();
    }

    /// <summary>
    /// Reuses the description text, which hangs directly under the pages, for the closing words.
    /// The title sits inside OBJ_TutorialContents and disappears with it, making room for the
    /// completion page's own ribbon.
    /// </summary>
    public void SetComplete()
    {
        LobbyTexts.Set(TXT_Desc, ProjectExtension.Locale("TUTORIAL_POPUP_TEXT_COMPLETE"));
        IMG_ScreenShot.SetActive(false);
        BTN_btnNext.SetActive(false);
        BTN_btnFinish.SetActive(false);
        OBJ_TutorialContents?.SetActive(false);
        BTN_btnComplete.SetActive(true);
        IMG_Complete.SetActive(true);
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the popup's animation are dropped before the base class sees them, so a
        // page cannot change or a second exit start in the middle of it.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnLearn) ShowTutorial();
        else if (button == BTN_btnNext) Next();
        else if (button == BTN_btnSkip || button == BTN_btnFinish || button == BTN_btnComplete) Exit();
    }

    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupTreeTutorial>("PopupTreeTutorial", 620, 860);
        // The common panel is hidden because the balloon has to stand alone; the pages bring an
        // IMG_panel of their own further down.
        body.Go.transform.Find("IMG_panel")!.gameObject.SetActive(false);

        var balloon = body.AddChild("OBJ_BallonMessage").Anchor(0.5f, 0.5f, 600, 360, 0, -120);
        balloon.AddChild("IMG_balloon").Stretch().Image(LobbyArt.Instance.Get("lobby/balloon"), type: ImageType.Sliced);
        balloon.AddChild("TXT_txtMessage").Stretch(40, 130, 40, 40).Text(string.Empty, 30, brown, bold: true);
        PopupTemplate.Button(balloon, "BTN_btnSkip", ProjectExtension.Locale("TUTORIAL_SKIP"), "ui/button_orange", -140, 30, 220, 84);
        PopupTemplate.Button(balloon, "BTN_btnLearn", ProjectExtension.Locale("TUTORIAL_LEARN"), "ui/button_green", 140, 30, 220, 84);

        // Starts inactive so that only the balloon is visible before ShowTutorial. The page parts
        // below it keep their own active flags, which is why ShowTutorial and SetComplete set them
        // one by one.
        var pages = body.AddChild("OBJ_Tutorial").Stretch().Active(false);
        pages.AddChild("IMG_panel").Stretch().Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced, raycast: true);
        // Holds just the title ribbon. The screenshot, description and buttons are its siblings,
        // so hiding it for the completion page leaves them untouched.
        var contents = pages.AddChild("OBJ_TutorialContents").Stretch();
        PopupTemplate.Title(contents, string.Empty).AddChild("TXT_Title").Stretch(20, 10, 20, 10).Text(string.Empty, 34, Color.white, bold: true);
        pages.AddChild("IMG_frame").Anchor(0.5f, 1f, 500, 380, 0, -110).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        pages.AddChild("IMG_ScreenShot").Anchor(0.5f, 1f, PagePicture, PagePicture, 0, -160).Image(null);
        // The completion page: its picture and a ribbon of its own in place of the pages' titles, which it hides.
        var complete = pages.AddChild("IMG_Complete").Stretch().Image(null, Color.white.WithAlpha(0f)).Active(false);
        complete.AddChild("IMG_completePicture").Anchor(0.5f, 1f, 260, 260, 0, -170).Image(LobbyArt.Instance.Large("lobby/stage_tree", 260));
        PopupTemplate.Title(complete, "Well done!");
        pages.AddChild("TXT_Desc").Anchor(0.5f, 0f, 540, 150, 0, 150).Text(string.Empty, 30, brown, bold: true);
        PopupTemplate.Button(pages, "BTN_btnFinish", ProjectExtension.Locale("TUTORIAL_FINISH"), "ui/button_orange", -140, 40, 220, 90);
        PopupTemplate.Button(pages, "BTN_btnNext", ProjectExtension.Locale("TUTORIAL_NEXT"), "ui/button_green", 140, 40, 220, 90);
        PopupTemplate.Button(pages, "BTN_btnComplete", "OK", "ui/button_green", 0, 40).Active(false);
        return root;
    }

    /// <summary>The side of a page's picture, in pixels: its pictures are painted at that size.</summary>
    public const int PagePicture = 280;

    // The page pictures of each world: the lobby's own pictures standing in for screenshots.
    private static GameObject BuildPages(string world, string[] pictures)
    {
        var go = GameObject.CreateAsset("Tutorial" + world, rect: false);
        var set = go.AddComponent<SpriteImport>();
        for (int i = 0; i < pictures.Length; i++)
        {
            var p = GreetingPictures.Large(pictures[i], PagePicture);
            // A separate sprite over the same texture, so that giving it a page name does not
            // rename the one GreetingPictures returned.
            var named = Sprite.Create(p.texture, p.rect, p.normalizedPivot, p.pixelsPerUnit, p.border);
            // The loop counts from 0 and the pages from 1, so the first tree picture becomes
            // Tutorial_Tree_1, exactly the name SetTutorialInfo asks for.
            named.name = string.Format("Tutorial_{0}_{1}", world, i + 1);
            set.m_Sprites.Add(named);
        }
        return go;
    }

    /// <summary>
    /// The module initializer runs before other code of this assembly uses its types, so both paths
    /// are registered by the time LoadSpriteImporter asks for them.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(PREFAB_PATH + "Tree", () => BuildPages("Tree", TreePages));
        ResourceRegistry.RegisterTemplate(PREFAB_PATH + "Ocean", () => BuildPages("Ocean", OceanPages));
    }

    /// <summary>
    /// Array order is page order. A further picture here becomes a further page without other code
    /// changes, but it also needs a title and a description text under the next number.
    /// </summary>
    private static readonly string[] TreePages = { "lobby/stage_tree", "item/strawberry", "item/coin", "item/star_on" };
    private static readonly string[] OceanPages = { "lobby/stage_ocean", "item/heart", "item/peri", "lobby/go_ocean" };

    /// <summary>Paints the pictures of the world's tutorial pages and its last page (any thread).</summary>
    internal static void PaintPictures(bool ocean)
    {
        // The completion page shows this picture in both worlds, so it is painted whichever world
        // is asked for. Name and size repeat those in Build and have to change together with them,
        // or the picture painted here is not the one shown.
        LobbyArt.Instance.Large("lobby/stage_tree", 260);
        foreach (var picture in ocean ? OceanPages : TreePages) GreetingPictures.Large(picture, PagePicture);
    }
}

/// <summary>The tree world's welcome for a new player; closing it either way sets the welcome mark.</summary>
[Popup(TemplatePath, nameof(Build), true)]
public sealed class PopupTreeWelcome : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupTreeWelcome";

    private Button? BTN_btnOk, BTN_btnClose;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnOk);
        Listen(BTN_btnClose);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnOk || button == BTN_btnClose) Exit();
    }

    /// <summary>
    /// Written in the closing hook and not in OnButtonEvent, so the mark does not depend on which
    /// button was pressed.
    /// </summary>
    protected override void PrevClose() => UserPreference.SetBool(UserPrefKey.TreeFirstPopup, true);

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupTreeWelcome>("PopupTreeWelcome", 600, 720);
        PopupTemplate.Title(body, ProjectExtension.Locale("POPUP_TREE_WELCOME_TITLE"));
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("IMG_bg").Anchor(0.5f, 1f, 520, 300, 0, -96).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), Color.Hex("#D3F9D8"), ImageType.Sliced)
            .AddChild("IMG_tree").Anchor(0.5f, 0.5f, 220, 220, 0, 0).Image(LobbyArt.Instance.Large("lobby/go_tree", 220));
        body.AddChild("IMG_Text").Anchor(0.5f, 0f, 520, 150, 0, 150).Image(null, Color.white.WithAlpha(0f))
            .AddChild("TXT_welcome").Stretch().Text(ProjectExtension.Locale("POPUP_TREE_WELCOME_DESC"), 30, PlaceholderArt.Brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 44);
        return root;
    }
}

/// <summary>News of new stages: from the first stage of the episode after the last one seen to the last episode's last stage. OK stores the last episode as seen; the back key does not.</summary>
public abstract class PopupStageUpdateBase : QelPopup
{
    private Button? BTN_btnOk;
    private Text? TXT_txtStartNumber, TXT_txtEndNumber;
    /// <summary>
    /// Id of the newest episode, taken in SetInfo and written to the preferences by OK. It is only
    /// set when there is news to show.
    /// </summary>
    private int _lastId;

    /// <summary>
    /// Selects the episodes to look at. It must belong to the same world as LastSeenKey, since an
    /// id stored under that key is looked up again within this season.
    /// </summary>
    protected abstract int season { get; }
    protected abstract UserPrefKey LastSeenKey { get; }

    public string StartText => TXT_txtStartNumber?.text ?? string.Empty;
    public string EndText => TXT_txtEndNumber?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnOk);
    }

    /// <summary>
    /// Works out the range of new stages. If episode 4 was the last one seen and 6 is the newest,
    /// it shows the first stage of episode 5 and the last stage of episode 6. This relies on
    /// episode ids rising by one.
    /// </summary>
    public void SetInfo()
    {
        var statics = Statics.Instance;
        var first = statics.GetEpisodeById(season, UserPreference.GetInt(LastSeenKey) + 1);
        var last = statics.GetLastEpisode(season);
        // Without a following episode there is no news, so the popup closes itself and leaves the
        // stored mark alone.
        if (first == null || last == null)
        {
            Close(true, false, false);
            return;
        }
        _lastId = last.Id;
        LobbyTexts.Set(TXT_txtStartNumber, first.StageStart.ToString(CultureInfo.InvariantCulture));
        LobbyTexts.Set(TXT_txtEndNumber, last.StageEnd.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button != BTN_btnOk) return;
        // Stores the newest episode and not just the next one, so news that spans several episodes
        // is announced once. The next SetInfo then starts from the id after it.
        UserPreference.SetInt(LastSeenKey, _lastId);
        Exit();
    }

    /// <summary>
    /// Shared layout for both worlds; T puts the concrete popup class on the root, and the tint
    /// colours the inset. The two number texts start empty for SetInfo to fill, and their names
    /// must match the base class's fields.
    /// </summary>
    protected static GameObject Build<T>(string name, Color tint) where T : PopupStageUpdateBase
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<T>(name, 600, 560);
        PopupTemplate.Title(body, ProjectExtension.Locale("POPUP_STAGE_UPDATE_TITLE"));
        var inset = body.AddChild("IMG_inset").Stretch(40, 170, 40, 100).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), tint, ImageType.Sliced);
        inset.AddChild("TXT_desc").Anchor(0.5f, 1f, 480, 60, 0, -50).Text(ProjectExtension.Locale("POPUP_STAGE_UPDATE_DESC"), 28, brown, bold: true);
        inset.AddChild("TXT_txtStartNumber").Anchor(0.5f, 0.5f, 160, 80, -120, -30).Text(string.Empty, 48, brown, bold: true);
        inset.AddChild("TXT_dash").Anchor(0.5f, 0.5f, 60, 80, 0, -30).Text("~", 48, brown, bold: true);
        inset.AddChild("TXT_txtEndNumber").Anchor(0.5f, 0.5f, 160, 80, 120, -30).Text(string.Empty, 48, brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 44);
        return root;
    }
}

/// <summary>
/// The tree world's news, season 2. Its seen mark is separate from the ocean's, so confirming one
/// leaves the other still to be announced.
/// </summary>
[Popup("Prefabs/Popup/PopupStageUpdate", nameof(Template))]
public sealed class PopupStageUpdate : PopupStageUpdateBase
{
    protected override int season => 2;
    protected override UserPrefKey LastSeenKey => UserPrefKey.LastEpisodeTree;

    /// <summary>
    /// The shared Build takes a name and a tint, so this method without parameters supplies them
    /// and is what the Popup attribute names.
    /// </summary>
    private static GameObject Template() => Build<PopupStageUpdate>("PopupStageUpdate", Color.Hex("#D3F9D8"));
}

/// <summary>
/// The ocean world's news, season 3, with the same flow as the tree's but its own template path,
/// seen mark and tint.
/// </summary>
[Popup("Prefabs/Popup/PopupStageUpdateOcean", nameof(Template))]
public sealed class PopupStageUpdateOcean : PopupStageUpdateBase
{
    protected override int season => 3;
    protected override UserPrefKey LastSeenKey => UserPrefKey.LastEpisodeOcean;

    private static GameObject Template() => Build<PopupStageUpdateOcean>("PopupStageUpdateOcean", Color.Hex("#D0EBFF"));
}

/// <summary>The greetings' pictures: item icons and lobby faces, painted at the size they are shown.</summary>
internal static class GreetingPictures
{
    /// <summary>
    /// The prefix decides the source: item/heart comes from ItemArt and lobby/go_ocean from
    /// LobbyArt, as does any name without the item/ prefix. The full name is passed on, prefix
    /// included.
    /// </summary>
    public static Sprite Large(string name, int size) =>
        name.StartsWith("item/", StringComparison.Ordinal) ? ItemArt.Instance.Large(name, size) : LobbyArt.Instance.Large(name, size);
}

/// <summary>Texts of views whose template may lack them.</summary>
internal static class LobbyTexts
{
    public static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
