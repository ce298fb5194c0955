// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The hurdle's offer: up to three stages not yet cleared with three stars, each opening its stage-info popup;
/// with none (or more than three) to offer, the all-perfect picture.
/// </summary>
public abstract class PopupPerfect : QelPopup
{
    protected Button? btnClose;
    protected GameObject? objPerfect;
    /// <summary>
    /// The rows from top to bottom. Each may be null when the template holds fewer than three.
    /// </summary>
    private UIPerfectStageInfo? stageInfo1, stageInfo2, stageInfo3;
    // Both forms' templates name these alike; they are copied into the fields above at creation.
    private Button? BTN_btnClose;
    private GameObject? OBJ_Perfect;

    public bool ShowsPerfect => objPerfect != null && objPerfect.activeSelf;
    /// <summary>
    /// Counts rows by their own active flag, so it follows what SetInfo last turned on.
    /// </summary>
    public int ShownStages => new[] { stageInfo1, stageInfo2, stageInfo3 }.Count(s => s != null && s.gameObject.activeSelf);

    protected override void Awake()
    {
        base.Awake();
        // The true also finds inactive rows. They come in hierarchy order, which is the order
        // Build adds them, so the first found is the top row.
        var infos = GetComponentsInChildren<UIPerfectStageInfo>(true);
        // ElementAtOrDefault leaves null for a missing row where an index would throw.
        stageInfo1 = infos.ElementAtOrDefault(0);
        stageInfo2 = infos.ElementAtOrDefault(1);
        stageInfo3 = infos.ElementAtOrDefault(2);
        // Copied before Listen below, which is given btnClose and not the bound field.
        btnClose = BTN_btnClose;
        objPerfect = OBJ_Perfect;
        Listen(btnClose);
    }

    /// <summary>
    /// Ends with either the rows or the picture showing, never both. Rows are filled in the order
    /// of the array.
    /// </summary>
    public void SetInfo(Stage[]? inStages)
    {
        objPerfect?.SetActive(false);
        var views = new[] { stageInfo1, stageInfo2, stageInfo3 };
        // All rows are turned off first, so a second call with fewer stages leaves no old row
        // behind.
        foreach (var v in views) v.SetActive(false);
        // Two stages fill rows 1 and 2 and leave row 3 hidden. Null, an empty array or four stages
        // fail this test and fall through to the picture.
        if (inStages is { Length: >= 1 and <= 3 })
        {
            for (int i = 0; i < inStages.Length; i++)
            {
                views[i].SetActive(true);
                views[i]?.SetInfo(inStages[i]);
            }
            return;
        }
        objPerfect?.SetActive(true);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Without the null check, a null button would match an unbound btnClose and close the
        // popup.
        if (button != null && button == btnClose) Close(true, false, false);
    }

    /// <summary>
    /// Lays out the picture and the three rows for both worlds; ocean changes only the stage
    /// marker. OBJ_Perfect and BTN_btnClose must keep the names of the bound fields.
    /// </summary>
    protected static GameObject Build<T>(string name, bool ocean) where T : PopupPerfect
    {
        var (root, body) = PopupTemplate.Create<T>(name, 640, 640);
        PopupTemplate.Title(body, "Go for 3 stars");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var perfect = body.AddChild("OBJ_Perfect").Anchor(0.5f, 0.5f, 520, 380, 0, -20);
        perfect.AddChild("IMG_stars").Anchor(0.5f, 0.5f, 120, 120, 0, 60).Image(ItemArt.Instance.Large("item/star_on", 120));
        perfect.AddChild("TXT_perfect").Anchor(0.5f, 0.5f, 500, 100, 0, -80).Text(ProjectExtension.Locale("POPUP_PERFECT_ALL"), 30, PlaceholderArt.Brown, bold: true);
        for (int i = 0; i < 3; i++)
        {
            // Rows sit at y = -140, -286 and -432: a step of 146 for a height of 130 leaves a gap
            // of 16.
            var row = body.AddChild("UIPerfectStageInfo" + (i + 1)).Anchor(0.5f, 1f, 540, 130, 0, -140 - i * 146).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
            row.Go.AddComponent<UIPerfectStageInfo>();
            var marker = row.AddChild("IMG_stage").Anchor(0f, 0.5f, 96, 96, 70, 0).Image(MapArt.Instance.Large("map/stage_" + (ocean ? "ocean" : "tree"), 96));
            marker.AddChild("TXT_txtStage").Stretch(0, 4, 0, 0).Text("1", 30, Color.white, bold: true).Outline(PlaceholderArt.Brown, 2);
            for (int s = 1; s <= 3; s++)
            {
                // Gives x = -60, -4 and 52 for the three stars, each 52 wide with 4 between them.
                float x = -60 + (s - 1) * 56;
                // The unlit star is added before the lit one at the same spot, so it lies
                // underneath and shows when SetInfo hides the lit one.
                row.AddChild("IMG_starBG" + s).Anchor(0.5f, 0.5f, 52, 52, x, 0).Image(ItemArt.Instance.Get("item/star_off"));
                row.AddChild("IMG_star" + s).Anchor(0.5f, 0.5f, 52, 52, x, 0).Image(ItemArt.Instance.Get("item/star_on"));
            }
            var go = row.AddChild("BTN_btnGo").Anchor(1f, 0.5f, 140, 80, -24, 0).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced).Button();
            go.AddChild("TXT_label").Stretch(8, 8, 8, 6).Text("Go", 30, Color.white, bold: true);
        }
        return root;
    }
}

/// <summary>
/// Template is found through this name; the tree form passes false for ocean. OpenStage looks up
/// this type for worlds other than FOOD_OCEAN.
/// </summary>
[Popup("Prefabs/Popup/PopupPerfectTree", nameof(Template))]
public sealed class PopupPerfectTree : PopupPerfect
{
    private static GameObject Template() => Build<PopupPerfectTree>("PopupPerfectTree", false);
}

/// <summary>
/// The form OpenStage looks up and closes when the world is FOOD_OCEAN.
/// </summary>
[Popup("Prefabs/Popup/PopupPerfectOcean", nameof(Template))]
public sealed class PopupPerfectOcean : PopupPerfect
{
    private static GameObject Template() => Build<PopupPerfectOcean>("PopupPerfectOcean", true);
}

/// <summary>One offered stage: its number, its stars, and a button that opens its stage-info popup.</summary>
public sealed class UIPerfectStageInfo : QelUI
{
    /// <summary>
    /// Only the lit stars are bound; the unlit ones behind them never change.
    /// </summary>
    private Image? IMG_star1, IMG_star2, IMG_star3;
    private Button? BTN_btnGo;
    private Text? TXT_txtStage;
    private int _stageNum = 1;

    public int StageNum => _stageNum;
    public int StarsShown => new[] { IMG_star1, IMG_star2, IMG_star3 }.Count(s => s != null && s.gameObject.activeSelf);

    protected override void Awake()
    {
        ViewBinder.Bind(this);
        // The row is not a popup, so it wires its own click and sends it through OnButtonEvent.
        BTN_btnGo?.onClick.AddListener(() => OnButtonEvent(BTN_btnGo));
    }

    public void SetInfo(Stage record)
    {
        _stageNum = TwinTiles.Server.QelGsExtension.ToInt(record.stage_num);
        if (TXT_txtStage != null) TXT_txtStage.text = UIWorldmapStage.NumberText(_stageNum);
        // Cleared before the count is checked, so a row filled again doesn't keep stars from its
        // earlier stage.
        IMG_star1.SetActive(false);
        IMG_star2.SetActive(false);
        IMG_star3.SetActive(false);
        int stars = record.star_cnt;
        // A count outside 1 to 3, such as 0, leaves all three stars unlit.
        if (stars is < 1 or > 3) return;
        IMG_star1.SetActive(true);
        // The tests add up: 2 lights the first two stars, 3 lights all of them.
        if (stars >= 2) IMG_star2.SetActive(true);
        if (stars >= 3) IMG_star3.SetActive(true);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnGo) OpenStage(_stageNum);
    }

    /// <summary>Closes the world's perfect popup, fetches the stage (and its friends' scores when due) and opens its stage-info popup.</summary>
    public void OpenStage(int stage)
    {
        var popups = PopupManager.Instance;
        // Read once and passed on, so the popup closed here and the one opened after the fetch
        // belong to the same world.
        var world = GameConfig.worldType;
        QelPopup? perfect = world == EWorldType.FOOD_OCEAN ? popups.GetPopup<PopupPerfectOcean>() : popups.GetPopup<PopupPerfectTree>();
        perfect?.Close(true, false, false);
        Runner.Start(Co_OpenStage(world, stage));
    }

    private static IEnumerator Co_OpenStage(EWorldType world, int stage)
    {
        // Both requests go out in one batch, so there is a single answer to wait for. The stage
        // request gets no callback of its own.
        var batch = new JsonArray();
        if (Server.Instance.stageExt(null, GameConfig.Season, stage, true) is { } item) batch.Add(item.PublishToJsonClass());
        // The result is kept, because the friends' scores are read back only if this call returned
        // true.
        bool friends = StageFriendScoreManager.TryGetBatch(world, stage, batch);
        SimpleLoading.Show(true);
        // Null means no answer yet; the callback sets true or false, which ends the wait below.
        bool? ok = null;
        Server.Instance.batch(s => ok = s, batch);
        while (ok == null) yield return null;
        // Hidden before the result is checked, so a failed fetch takes the loading view away too.
        SimpleLoading.Hide(false);
        // On failure nothing opens, and the perfect popup has already been closed.
        if (ok != true) yield break;
        // Done before the info popup is shown, so the scores are updated by the time its SetInfo
        // runs.
        if (friends) StageFriendScoreManager.TryUpdateFromServerModel(world, stage);
        if (world == EWorldType.FOOD_OCEAN) PopupManager.Instance.Show<PopupOceanMapInfo>(p => p.SetInfo(stage, null));
        else PopupManager.Instance.Show<PopupTreeMapInfo>(p => p.SetInfo(stage, null));
    }

    // The fetch outlives the closed popup, so it runs on the map's controller.
    private static class Runner
    {
        public static void Start(IEnumerator routine)
        {
            // The map's controller is preferred, then the main scene. With neither present the
            // routine isn't started and no stage popup opens.
            MonoBehaviour? host = WorldmapController.Instance;
            host ??= MainSceneMain.Instance;
            host?.StartCoroutine(routine);
        }
    }
}
