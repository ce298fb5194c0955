// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Board;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Lobby.Map;

/// <summary>The pictures and texts the three mission popups share.</summary>
internal static class MissionLook
{
    /// <summary>
    /// The enum's number is the picture's key. A null result makes Fill return false, and the
    /// tutorial and the how-to then close themselves.
    /// </summary>
    public static Sprite? Picture(GAME_MODE mode) => LobbyArt.Instance.MissionPicture((int)mode);

    /// <summary>
    /// The tutorial asks this before it shows its row of three tiles, the how-to before it shows
    /// its extra note, so both follow one rule about which modes count by tile kind.
    /// </summary>
    public static bool ShowsTileRow(GAME_MODE mode) => mode is GAME_MODE.PAIR or GAME_MODE.RAY;

    /// <summary>Puts the mission's picture, title and description in; false for a mode without a picture.</summary>
    public static bool Fill(GAME_MODE mode, Image? content, Text? title, Text? desc)
    {
        // The picture is looked up before anything is written, so a false result leaves the image
        // and both texts as they were.
        if (Picture(mode) is not { } picture) return false;
        if (content != null)
        {
            content.sprite = picture;
            // The native size comes from the sprite, so this has to follow the assignment. It
            // replaces the size the template gave the image.
            content.SetNativeSize();
        }
        if (title != null) title.text = StartGameData.GetGameModeTitle(mode);
        if (desc != null) desc.text = StartGameData.GetGameModeDesc(mode);
        return true;
    }

    /// <summary>Slides the body in from above and calls back when it stands.</summary>
    public static void SlideIn(Transform? background, float distance, float seconds, Action done)
    {
        // Without a body there is nothing to move, but done still has to run: the callers enable
        // their button, start the stay or close the popup in it.
        if (background == null)
        {
            done();
            return;
        }
        // The resting place is read before the body is moved away, as it is both the tween's goal
        // and the final position. With a home y of 0 and a distance of 400 the body starts at 400
        // and comes down to 0.
        var home = background.localPosition;
        background.localPosition = home + new Vector3(0, distance, 0);
        background.TweenLocalMove(home, seconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            // The body is put on whole units at the end, so a home x of 12.4 rests at 12. The
            // depth keeps its exact value.
            background.localPosition = new Vector3(MathF.Round(home.X), MathF.Round(home.Y), home.Z);
            done();
        });
    }

    /// <summary>
    /// Unlike in SlideIn, the distance is here the local y the body ends at and not an offset: with
    /// 400 it stops at y = 400 wherever it began. That takes it out of view only if the body rests
    /// near the middle and the distance is large enough. Here too a missing body calls done at
    /// once.
    /// </summary>
    public static void SlideOut(Transform? background, float distance, float seconds, Action done)
    {
        if (background == null)
        {
            done();
            return;
        }
        background.TweenLocalMove(new Vector3(background.localPosition.X, distance, background.localPosition.Z), seconds).OnComplete(done);
    }
}

/// <summary>The one-time introduction of a mission kind before the play of its first stage: it slides in, and out on its button.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupOceanMissionTutorial : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupOceanMissionTutorial";
    /// <summary>
    /// In local units: the offset above the resting place on the way in, and the y reached on the
    /// way out.
    /// </summary>
    public const float SlideDistance = 400f;
    public const float InSeconds = 1f;
    public const float OutSeconds = 0.7f;

    private Image? IMG_content;
    private Button? BTN_btnConfirm;
    private Text? TXT_MissionName, TXT_txtDesc;
    private RectTransform? RT_horizontal;
    /// <summary>
    /// Found by name in Awake. It may be null, and the slides then finish at once.
    /// </summary>
    private Transform? _background;

    public string MissionName => TXT_MissionName?.text ?? string.Empty;
    public bool ConfirmEnabled => BTN_btnConfirm != null && BTN_btnConfirm.interactable;

    protected override void Awake()
    {
        base.Awake();
        _background = transform.Find("Background");
        Listen(BTN_btnConfirm);
    }

    /// <summary>
    /// Null data is read as mode NONE. A mode without a picture closes the popup rather than leave
    /// it open with empty texts.
    /// </summary>
    public void SetInfo(StartGameData? inStartGameData)
    {
        var mode = inStartGameData?.gameMode ?? GAME_MODE.NONE;
        if (!MissionLook.Fill(mode, IMG_content, TXT_MissionName, TXT_txtDesc))
        {
            Close(true, false, false);
            return;
        }
        RT_horizontal?.gameObject.SetActive(MissionLook.ShowsTileRow(mode));
        if (MissionLook.ShowsTileRow(mode) && RT_horizontal != null)
        {
            // The row shows the mode's three kinds: the fish of the pairs, or the rays.
            var first = mode == GAME_MODE.PAIR ? Block.TYPE.FISH_MISSION_1 : Block.TYPE.RAY_1;
            // The argument true takes in inactive images too, so the search does not depend on the
            // state of the row. The row object gets no image of its own in Build, so the result is
            // the three tiles from left to right.
            var tiles = RT_horizontal.GetComponentsInChildren<Image>(true);
            // The index is added to the number of the first kind, so the three fish and the three
            // rays must keep consecutive values in Block.TYPE. Tile 2 shows the first kind's
            // number plus 2.
            for (int i = 0; i < tiles.Length; i++)
                tiles[i].sprite = BoardArt.Get(BoardArt.MinimapName((int)TwinTiles.Startup.EWorldType.FOOD_OCEAN, ((int)first + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// The button stays off until the body stands; a press during the slide-in would start the
    /// slide-out against a tween that is still running.
    /// </summary>
    protected override void PrevOpen()
    {
        if (BTN_btnConfirm != null) BTN_btnConfirm.interactable = false;
        MissionLook.SlideIn(_background, SlideDistance, InSeconds, () =>
        {
            // This runs InSeconds after the opening, and the popup may have been destroyed by
            // then, so the button is checked again.
            if (BTN_btnConfirm.IsAlive()) BTN_btnConfirm!.interactable = true;
        });
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // A null argument equals an unbound confirm field, so the first test alone would let that
        // pair through to the null access below.
        if (button != BTN_btnConfirm || BTN_btnConfirm == null) return;
        // Switched off before the slide, or a second press within OutSeconds would start another
        // slide and a second Close.
        BTN_btnConfirm.interactable = false;
        MissionLook.SlideOut(_background, SlideDistance, OutSeconds, () => Close(true, false, false));
    }

    /// <summary>
    /// The names given to the children are the link to the view fields above: renaming one side
    /// without the other leaves the field unbound.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupOceanMissionTutorial>("PopupOceanMissionTutorial", 620, 640);
        body.Scale(1f);
        body.AddChild("IMG_bgBack").Stretch().Image(null, Color.white.WithAlpha(0f));
        // The inset holds the name, the picture, the tiles and the description, clear of the button below it.
        body.AddChild("IMG_bgWhite").Anchor(0.5f, 0.5f, 540, 410, 0, 35).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        PopupTemplate.Title(body, "New mission!");
        body.AddChild("TXT_MissionName").Anchor(0.5f, 1f, 540, 48, 0, -100).Text(string.Empty, 34, PlaceholderArt.Brown, bold: true);
        body.AddChild("IMG_content").Anchor(0.5f, 0.5f, 160, 160, 0, 60).Image(null);
        var row = body.AddChild("RT_horizontal").Anchor(0.5f, 0.5f, 300, 60, 0, -60);
        for (int i = 0; i < 3; i++) row.AddChild("IMG_tile" + i).Anchor(0.5f, 0.5f, 50, 60, -70 + i * 70, 0).Image(BoardArt.Get("tile/face_" + (i + 1)) ?? PlaceholderArt.Instance.Get("ui/face"));
        body.AddChild("TXT_txtDesc").Anchor(0.5f, 0f, 540, 110, 0, 150).Text(string.Empty, 26, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 0, 40);
        return root;
    }
}

/// <summary>The mission banner before every ocean play: it slides in, stays 2 seconds (or until a touch) and slides out.</summary>
[Popup("Prefabs/Popup/PopupOceanMissionDesc", nameof(Build))]
public sealed class PopupOceanMissionDesc : QelPopup
{
    public const float _showDuration = 0.7f;
    public const float _hideDuration = 0.3f;
    /// <summary>
    /// Counted from the end of the slide-in, so an untouched banner lasts 0.7 + 2 + 0.3 = 3 seconds
    /// in all.
    /// </summary>
    public const float StaySeconds = 2f;

    private Image? IMG_Bg, IMG_HiddenVivoz;
    private Button? BTN_Screen;
    private Text? TXT_HiddenVivozCount, TXT_MissionCount1, TXT_MissionCount2, TXT_MissionCount3, TXT_Goal;
    private AbcSprites? ABC_missionTile1, ABC_missionTile2, ABC_missionTile3;
    /// <summary>
    /// Runs in step with _missionCounts: index i in both lists belongs to the same place on the
    /// banner. An entry is null when its view is not bound.
    /// </summary>
    private readonly List<AbcSprites?> _missionTiles = new();
    private readonly List<Text?> _missionCounts = new();
    /// <summary>
    /// SetInfo works this out, and both slides read it. SetInfo therefore has to come before
    /// PrevOpen; with the initial 0 the body would not travel.
    /// </summary>
    private float _movingDist;
    private Transform? _background;
    /// <summary>
    /// The stay timer and a touch both lead to SlideOut. The first one sets this and the other then
    /// does nothing, so there is one slide and one Close.
    /// </summary>
    private bool _closing;

    public string Goal => TXT_Goal?.text ?? string.Empty;
    public int TilesShown => _missionTiles.Count(t => t != null && t.gameObject.activeSelf);
    public IReadOnlyList<AbcSprites?> Tiles => _missionTiles;

    protected override void Awake()
    {
        base.Awake();
        _background = transform.Find("Background");
        Listen(BTN_Screen);
    }

    public void SetInfo(StartGameData? inStartGameData)
    {
        // Cleared before filling, so that a repeated call leaves three entries and not six.
        _missionTiles.Clear();
        _missionTiles.AddRange(new[] { ABC_missionTile1, ABC_missionTile2, ABC_missionTile3 });
        _missionCounts.Clear();
        _missionCounts.AddRange(new[] { TXT_MissionCount1, TXT_MissionCount2, TXT_MissionCount3 });
        var canvas = GetComponent<Canvas>();
        // 1280 stands in for the height when the popup's own object has no canvas.
        float canvasHeight = canvas != null && canvas.transform is RectTransform crt ? crt.rect.height : 1280f;
        float bgHeight = IMG_Bg != null && IMG_Bg.transform is RectTransform brt ? brt.rect.height : 0f;
        // Half the canvas and half the body bring a centred body just past the edge, and 50 is
        // spare. For a canvas of 1280 and the template's 300 this is 640 + 150 + 50 = 840: the
        // lower edge is then at 690, over the canvas edge at 640.
        _movingDist = canvasHeight / 2 + bgHeight / 2 + 50;
        // SetMission only turns views on, so they all start hidden here.
        foreach (var t in _missionTiles) t.SetActive(false);
        IMG_HiddenVivoz.SetActive(false);
        SetMission(inStartGameData);
    }

    private void SetMission(StartGameData? start)
    {
        var mode = start?.gameMode ?? GAME_MODE.NONE;
        // Written before the data is checked, so the banner has the mode's text even when the
        // tiles stay hidden.
        if (TXT_Goal != null) TXT_Goal.text = StartGameData.GetGameModeDesc(mode);
        if (start == null || start.GetMissionData().SubMissionData.Count == 0)
        {
            QelDebug.LogError("[PopupOceanMissionDesc] missionData is null");
            return;
        }
        // Serves alone as the frame label of a one-tile mission. Pairs and rays add an underscore
        // and the tile type to it, so that their tiles get separate frames.
        var label = StartGameData.GetGameModeString(mode);
        switch (mode)
        {
            case GAME_MODE.ALL_CLEAR:
            case GAME_MODE.BUBBLE:
            case GAME_MODE.BOX:
            case GAME_MODE.OCTOPUS:
                ShowTile(0, label, (int)mode, start.missionCountData.Count > 0 ? start.missionCountData[0] : 0);
                break;
            case GAME_MODE.PAIR:
            case GAME_MODE.RAY:
                // The shortest of the three lists ends the loop: two types with three counts show
                // two tiles.
                for (int i = 0; i < start.missionBlockTypeData.Count && i < start.missionCountData.Count && i < _missionTiles.Count; i++)
                    ShowTile(i, label + "_" + start.missionBlockTypeData[i], (int)mode, start.missionCountData[i]);
                break;
            case GAME_MODE.HIDDEN:
                // The hidden mission uses its own picture and count in place of the tiles, which
                // stay off.
                IMG_HiddenVivoz.SetActive(true);
                if (TXT_HiddenVivozCount != null) TXT_HiddenVivozCount.text = (start.missionCountData.Count > 0 ? start.missionCountData[0] : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
        }
        // The arrangement goes by the number of counts in the stage data, not by the number of
        // tiles shown. For a hidden mission it moves just inactive tiles.
        Arrange(start.missionCountData.Count);
    }

    /// <summary>
    /// The index picks both the tile and its count text. If the tile is not bound, the count is
    /// left alone as well.
    /// </summary>
    private void ShowTile(int index, string label, int mode, int count)
    {
        var tile = _missionTiles[index];
        if (tile == null) return;
        tile.gameObject.SetActive(true);
        // Each label's frame is drawn on first use.
        var frame = LobbyArt.Instance.MissionTile(label, mode);
        var frames = tile.abcSprites ?? Array.Empty<Sprite?>();
        // The frame has to be in the tile's list before GotoAndStop looks for the label. A frame
        // already there is not added again.
        if (!frames.Contains(frame)) tile.abcSprites = frames.Append(frame).ToArray();
        tile.GotoAndStop(label);
        if (_missionCounts[index] is { } text) text.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Two tiles stand between the three places, one stands in the middle.</summary>
    private void Arrange(int count)
    {
        // Reads where the tiles stand now, so the result is right when they are still at the
        // template's places. From x = -150, 0 and 150 two tiles go to -75 and 75, and a single one
        // goes to 0; for any other count nothing moves. An unbound tile counts as the zero
        // position.
        var p = _missionTiles.Select(t => t?.transform.localPosition ?? Vector3.Zero).ToArray();
        if (count == 2)
        {
            SetPos(0, (p[0] + p[1]) / 2);
            SetPos(1, (p[1] + p[2]) / 2);
        }
        else if (count == 1) SetPos(0, p[1]);
    }

    private void SetPos(int index, Vector3 pos)
    {
        if (_missionTiles[index] is { } tile) tile.transform.localPosition = pos;
    }

    protected override void PrevOpen()
    {
        if (BTN_Screen != null) BTN_Screen.interactable = false;
        MissionLook.SlideIn(_background, _movingDist, _showDuration, () =>
        {
            // The popup can be destroyed while the body slides, and a coroutine cannot be started
            // on a dead object.
            if (!this.IsAlive()) return;
            if (BTN_Screen != null) BTN_Screen.interactable = true;
            StartCoroutine(Co_Stay());
        });
    }

    private IEnumerator Co_Stay()
    {
        yield return new WaitForSeconds(StaySeconds);
        // The wait is not cancelled by a touch, so the banner may already be on its way out here;
        // SlideOut then returns without effect.
        if (BTN_Screen != null) BTN_Screen.interactable = false;
        SlideOut();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != BTN_Screen || BTN_Screen == null) return;
        BTN_Screen.interactable = false;
        SlideOut();
    }

    private void SlideOut()
    {
        if (_closing) return;
        _closing = true;
        MissionLook.SlideOut(_background, _movingDist, _hideDuration, () => Close(true, false, false));
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupOceanMissionDesc>("PopupOceanMissionDesc", 620, 300);
        body.Scale(1f);
        // SetInfo measures this image for the travel distance. It is stretched over the body, so
        // its height is the body's.
        body.AddChild("IMG_Bg").Stretch().Image(PlaceholderArt.Instance.Get("ui/panel"), PlaceholderArt.Sky, ImageType.Sliced);
        body.AddChild("TXT_Goal").Anchor(0.5f, 1f, 560, 60, 0, -50).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        for (int i = 0; i < 3; i++)
        {
            var tile = body.AddChild("ABC_missionTile" + (i + 1)).Anchor(0.5f, 0.5f, 80, 80, -150 + i * 150, -30).Image(null);
            tile.Go.AddComponent<AbcSprites>().maintainSize = true;
            // The count hangs under its tile, so it appears and disappears with the tile and moves
            // along in Arrange.
            tile.AddChild("TXT_MissionCount" + (i + 1)).Anchor(1f, 0f, 50, 34, 10, -6).Text("0", 26, Color.white, bold: true).Outline(PlaceholderArt.Brown, 2);
        }
        // The picture is fixed here because it does not depend on the stage; SetMission just shows
        // it and writes the count.
        var hidden = body.AddChild("IMG_HiddenVivoz").Anchor(0.5f, 0.5f, 90, 90, 0, -30).Image(LobbyArt.Instance.MissionPicture((int)GAME_MODE.HIDDEN));
        hidden.AddChild("TXT_HiddenVivozCount").Anchor(1f, 0f, 50, 34, 10, -6).Text("0", 26, Color.white, bold: true).Outline(PlaceholderArt.Brown, 2);
        // A touch anywhere takes the banner away: the screen button lies over everything.
        root.AddChild("BTN_Screen").Stretch().Image(null, Color.white.WithAlpha(0.01f), raycast: true).Button();
        return root;
    }
}

/// <summary>The how-to of the ocean stage-info popup: the mission's picture, name and explanation.</summary>
[Popup("Prefabs/Popup/PopupOceanMissionHowTo", nameof(Build))]
public sealed class PopupOceanMissionHowTo : QelPopup
{
    private Image? IMG_content;
    private Button? BTN_btnClose;
    private Text? TXT_txtTitle, TXT_txtDesc, TXT_txtNoti;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
    }

    public void SetInfo(StartGameData? inStartGameData)
    {
        // Null data falls back to NONE, and a mode without a picture closes the popup, as in the
        // tutorial.
        var mode = inStartGameData?.gameMode ?? GAME_MODE.NONE;
        if (!MissionLook.Fill(mode, IMG_content, TXT_txtTitle, TXT_txtDesc))
        {
            Close(true, false, false);
            return;
        }
        // The note's text is set once in Build, since it is the same for pairs and rays. Here it
        // is shown or hidden.
        TXT_txtNoti.SetActive(MissionLook.ShowsTileRow(mode));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupOceanMissionHowTo>("PopupOceanMissionHowTo", 620, 620);
        PopupTemplate.Title(body, "How to play");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("TXT_txtTitle").Anchor(0.5f, 1f, 540, 48, 0, -100).Text(string.Empty, 34, PlaceholderArt.Brown, bold: true);
        body.AddChild("IMG_content").Anchor(0.5f, 0.5f, 160, 160, 0, 50).Image(null);
        body.AddChild("TXT_txtDesc").Anchor(0.5f, 0f, 540, 110, 0, 120).Text(string.Empty, 26, PlaceholderArt.Brown);
        body.AddChild("TXT_txtNoti").Anchor(0.5f, 0f, 540, 50, 0, 60).Text(ProjectExtension.Locale("MISSION_PAIR_NOTI"), 22, PlaceholderArt.Berry);
        return root;
    }
}
