using TwinTiles.Framework.Util;
using TwinTiles.Framework.Art;

namespace TwinTiles.Startup;

/// <summary>Builds the title scene: the splash background, the game's name and a pair of tiles.</summary>
public static class TitleSceneBuilder
{
    public const string SceneName = "TitleScene";

    public static void Build(Scene scene)
    {
        var art = PlaceholderArt.Instance;
        // A session that ended mid-request leaves no overlay blocking the title.
        TwinTiles.Lobby.UI.SimpleLoading.Hide(true);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 6.4f;
        cam.backgroundColor = Color.Hex("#8EDBFF");
        camGo.transform.position = new Vector3(0, 0, -10);

        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasGo = GameObject.CreateUI("Canvas");
        GameCanvas.Add(canvasGo, RenderMode.ScreenSpaceOverlay, raycast: true);

        var root = canvasGo.transform;
        UiNode.Live("IMG_background", root).Stretch().Image(art.Get("bg/title"));

        var logo = UiNode.Live("OBJ_logo", root).Anchor(0.5f, 0.62f, 560, 300);
        logo.Child("IMG_tileLeft", n => n.Anchor(0.5f, 0.5f, 132, 162, -78, 40).Image(art.Get("tile/face_1")).Rect.localEulerAngles = new Vector3(0, 0, 8));
        logo.Child("IMG_tileRight", n => n.Anchor(0.5f, 0.5f, 132, 162, 78, 40).Image(art.Get("tile/face_1")).Rect.localEulerAngles = new Vector3(0, 0, -8));
        logo.Child("TXT_title", n => n.Anchor(0.5f, 0.5f, 640, 120, 0, -100)
            .Text("Twin Tiles", 92, Color.Hex("#FFF8E7"), bold: true).Outline(Color.Hex("#6B3E26"), 4).Shadow(Color.black.WithAlpha(0.25f), 0, -7));

        UiNode.Live("TXT_subtitle", root).Anchor(0.5f, 0.44f, 600, 60)
            .Text("Match the pairs. Clear the board.", 34, Color.Hex("#6B3E26"));

        // TEMPORARY: plays the current stage until the start-up sequence and the map exist.
        TwinTiles.Play.TitlePlayStarter.AddButton(root);
        TwinTiles.Play.ObjectPoolManager.Instance.Initialize();

        StartupNotices.ShowPending();

        UiNode.Live("TXT_version", root).Anchor(1f, 0f, 300, 40, -16, 12)
            .Text("v" + EngineContext.Current.Application.Version, 22, Color.Hex("#6B3E26").WithAlpha(0.7f), TextAnchor.LowerRight);
    }
}
