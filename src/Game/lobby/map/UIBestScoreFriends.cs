using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;

/// <summary>The strip beside the result popups that shows the best scores of the stage among the friends.</summary>
public sealed class UIBestScoreFriends : MonoBehaviour
{
    public const int Shown = 3;

    private Canvas? _canvas;
    private RectTransform? _row;

    public IReadOnlyList<string> Lines { get; private set; } = Array.Empty<string>();

    /// <summary>The strip of the current world under the parent; none in another world.</summary>
    public static UIBestScoreFriends? CreateInstance(Transform parent)
    {
        var path = GameConfig.worldType switch
        {
            EWorldType.FOOD_TREE => ResourceHolder.BestScoreFriendsTree,
            EWorldType.FOOD_OCEAN => ResourceHolder.BestScoreFriendsOcean,
            _ => null,
        };
        if (path == null) return null;
        var template = Resources.Load<GameObject>(path);
        if (template == null) return null;
        var go = Instantiate(template);
        go.transform.SetParent(parent, false);
        return go.GetComponent<UIBestScoreFriends>();
    }

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _row = transform.Find("RT_row") as RectTransform;
    }

    /// <summary>Fills the strip with the stage's best scores and draws it with the camera, above the popup of <paramref name="sortingOrder"/>.</summary>
    public void SetInfo(int stage, Camera? camera, int sortingOrder = 0)
    {
        if (_canvas != null)
        {
            _canvas.worldCamera = camera;
            _canvas.sortingLayerName = "Popup";
            _canvas.sortingOrder = sortingOrder + 1;
        }
        var scores = StageFriendScoreManager.GetStageFriendScore(GameConfig.worldType, stage);
        var lines = new List<string>();
        if (_row == null) return;
        foreach (var entry in (scores?.List ?? Array.Empty<StageFriendScore.ScoreData>()).Take(Shown))
        {
            var line = string.Format("{0}. {1}  {2}", entry.Rank, StageFriendScoreManager.NicknameOf(entry.FriendUserId).Short(7), ((int)Math.Min(entry.Score, int.MaxValue)).ToCommaString());
            lines.Add(line);
            var card = UiNode.Live("IMG_card", _row).Size(200, 70).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
            card.AddChild("TXT_line").Stretch(10, 6, 10, 6).Text(line, 20, PlaceholderArt.Brown);
        }
        if (lines.Count == 0)
            UiNode.Live("TXT_empty", _row).Size(600, 60).Text(ProjectExtension.Locale("BEST_SCORE_FRIENDS_EMPTY"), 24, Color.white).Outline(PlaceholderArt.Brown, 2);
        UIRectExtension.ArrangeRow(_row, 12);
        Lines = lines;
    }

    private static GameObject Build(string name)
    {
        var root = UiNode.Template(name);
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup");
        root.AddChild("RT_row").Anchor(0.5f, 0f, 680, 80, 0, 70);
        root.Go.AddComponent<UIBestScoreFriends>();
        return root;
    }

    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(ResourceHolder.BestScoreFriendsTree, () => Build("UIBestScoreFriendsTree"));
        ResourceRegistry.RegisterTemplate(ResourceHolder.BestScoreFriendsOcean, () => Build("UIBestScoreFriendsOcean"));
    }
}
