/*
 * Builds the root object of a play in code and fits it to the screen and the current world.
 * Register runs at module load and ties two resource paths to the builders Build and
 * BuildSpriteSet. Build wires the cameras and canvases into the public fields, and SetInfo later
 * reads those fields to size the cameras and choose the background picture. SetInfo loads its
 * pictures through the path that Register tied to BuildSpriteSet, so the sprite names in both must
 * agree.
 */
using TwinTiles.Framework.Util;
using System.Runtime.CompilerServices;
using TwinTiles.Board;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Startup;

namespace TwinTiles.Play;

/// <summary>
/// The root of a play: the board's camera, the effects' camera, the canvas of the in-game interface and the
/// background picture, with the cameras fitted to the screen's shape.
/// </summary>
public sealed class GameMain : QELBehaviour
{
    public const string SPRITE_SET_PATH = "Prefabs/SpriteImport/IngameBG/IngameBG";
    /// <summary>The layer the effects' camera draws; the board's camera leaves it out.</summary>
    public const int EFFECT_LAYER = 8;

    public Image? _inGameBG;
    public Camera? InGameCamera;
    public Camera? InGameEffectCamera;
    public Canvas? UICanvas;
    public Canvas? _bgCanvas;

    /// <summary>The orthographic size for a width / height ratio: 420 at 9:16, 400 at 3:4, 533 at 0.45, not clamped.</summary>
    public static float OrthographicSizeFor(float r) =>
        r >= 0.5625f
            ? 400f + (420f - 400f) * (1f - (r - 0.5625f) / (0.75f - 0.5625f))
            : 420f + (533f - 420f) * (1f - (r - 0.45f) / (0.5625f - 0.45f));

    public void SetInfo(StartGameData inStartGameData)
    {
        if (_bgCanvas != null) _bgCanvas.worldCamera = InGameCamera;
        // The cast keeps this from being an integer division, which would give 0 for any portrait
        // screen. 1080 x 1920 gives 0.5625 and size 420; a ratio of 0.6 gives 400 + 20 * 0.8 =
        // 416.
        float r = (float)Screen.width / Screen.height;
        float size = OrthographicSizeFor(r);
        foreach (var cam in new[] { InGameCamera, InGameEffectCamera })
        {
            if (cam == null) continue;
            cam.orthographicSize = size;
            var p = cam.transform.localPosition;
            // Only the height is forced, to the 15 that Build also uses; x and z stay as they
            // were, so the camera keeps its distance from the board.
            cam.transform.localPosition = new Vector3(p.X, 15, p.Z);
        }
        var set = Resources.Load<GameObject>(SPRITE_SET_PATH)?.GetComponent<SpriteImport>();
        var world = GameConfig.worldType;
        string? spriteName = world switch
        {
            EWorldType.FOOD_OCEAN => "ocean_ingame_bg",
            EWorldType.FOOD_TREE => "story_ingame_bg",
            _ => null,
        };
        // An unknown world keeps the picture it had. The cameras are already fitted by now, so the
        // early return costs only the background.
        if (spriteName == null)
        {
            QelDebug.LogWarning(string.Format("Invalid worldType. {0}", world));
            return;
        }
        if (_inGameBG != null && set?.GetSprite(spriteName) is { } sprite) _inGameBG.sprite = sprite;
    }

    private static GameObject Build()
    {
        var root = GameObject.CreateAsset("GameMain", rect: false);
        var main = root.AddComponent<GameMain>();

        var camGo = GameObject.CreateAsset("InGameCamera", rect: false);
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.localPosition = new Vector3(0, 15, -10);
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 420;
        cam.backgroundColor = Color.Hex("#7FC48A");
        // The two masks are complements: this one has every bit but bit 8, the effects' camera has
        // bit 8 alone. An object is therefore drawn by one of them, not both.
        cam.cullingMask = ~(1 << EFFECT_LAYER);
        main.InGameCamera = cam;

        var fxGo = GameObject.CreateAsset("InGameEffectCamera", rect: false);
        fxGo.transform.SetParent(root.transform, false);
        fxGo.transform.localPosition = new Vector3(0, 15, -10);
        var fx = fxGo.AddComponent<Camera>();
        fx.orthographicSize = 420;
        fx.depth = 1;
        // Clearing only depth keeps the board's colours, so the effects are laid over the finished
        // board picture instead of replacing it.
        fx.clearFlags = CameraClearFlags.Depth;
        fx.cullingMask = 1 << EFFECT_LAYER;
        main.InGameEffectCamera = fx;

        var bgCanvas = UiNode.Template("BGCanvas");
        bgCanvas.Go.transform.SetParent(root.transform, false);
        var bc = bgCanvas.Go.AddComponent<Canvas>();
        bc.renderMode = RenderMode.ScreenSpaceCamera;
        bc.worldCamera = cam;
        bc.sortingLayerName = "Background";
        main._bgCanvas = bc;
        // The image starts without a sprite, since the world is not consulted until SetInfo.
        main._inGameBG = bgCanvas.AddChild("IMG_inGameBG").Stretch().Image(null).Get<Image>();

        var ui = UiNode.Template("UICanvas");
        ui.Go.transform.SetParent(root.transform, false);
        var canvas = GameCanvas.Add(ui.Go, RenderMode.ScreenSpaceCamera, "UI", raycast: true);
        // Drawn by the board's camera, so the HUD's world positions are the board's (flying dots land on it).
        canvas.worldCamera = cam;
        main.UICanvas = canvas;
        return root;
    }

    private static GameObject BuildSpriteSet()
    {
        var go = GameObject.CreateAsset("IngameBG", rect: false);
        var set = go.AddComponent<SpriteImport>();
        set.m_Sprites.Add(PlaceholderArt.Instance.Get("story_ingame_bg"));
        set.m_Sprites.Add(PlaceholderArt.Instance.Get("ocean_ingame_bg"));
        return go;
    }

    /// <summary>
    /// The runtime calls this before other code of the module runs, so nobody has to call it; it
    /// must stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(InGameController.OBJ_PATH, Build);
        ResourceRegistry.RegisterTemplate(SPRITE_SET_PATH, BuildSpriteSet);
    }
}
