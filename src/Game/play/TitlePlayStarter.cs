using System.Collections;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Play;
using Server = TwinTiles.Server.Server;

/// <summary>
/// TEMPORARY, until the start-up, map and shop come: the title's "Play" button logs in to the game server, reads the
/// player's progress and starts the current stage of the tree world; the play returns to the title at its end.
/// </summary>
public sealed class TitlePlayStarter : MonoBehaviour
{
    private bool _running;

    /// <summary>The game server's base address; none means the button only says so.</summary>
    public static Func<string?> ServerUrl { get; set; } = () => GameServerAddress.Current.Url;

    /// <summary>Puts the button on the title's canvas.</summary>
    public static TitlePlayStarter AddButton(Transform canvas)
    {
        var node = UiNode.Live("BTN_play", canvas).Anchor(0.5f, 0.28f, 300, 110).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced).Button();
        node.AddChild("TXT_label").Stretch(12, 14, 12, 8).Text("Play", 48, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        var starter = node.Go.AddComponent<TitlePlayStarter>();
        node.Get<Button>().onClick.AddListener(starter.OnPlay);
        return starter;
    }

    public void OnPlay()
    {
        if (_running) return;
        var url = ServerUrl();
        if (string.IsNullOrEmpty(url))
        {
            Alert("No game server is set.", () => { });
            return;
        }
        _running = true;
        StartCoroutine(LoginAndPlay(url));
    }

    private IEnumerator LoginAndPlay(string url)
    {
        SimpleLoading.Show(true);
        bool? ok = null;
        yield return Login(url, s => ok = s);
        SimpleLoading.Hide(false);
        _running = false;
        if (ok != true)
        {
            Alert(ProjectExtension.Locale("E_NETWORK_ERROR"), () => { });
            yield break;
        }
        // The play runs in the main scene: loading it takes the title's canvases and button down.
        yield return MainSceneMain.Co_Enter(() => StartCurrentStage(new Popups.PlayPopupFlow()));
    }

    /// <summary>Logs in to the server at <paramref name="url"/> and reads the player's progress, flags, currencies and items.</summary>
    public static IEnumerator Login(string url, Action<bool> done)
    {
        var transport = ServerRequestManager.Instance;
        transport.Initialize(Statics.Instance, ServerModel.Instance, QelBuildSettings.Deploy.ToString(), url);
        transport.ErrorPresenter ??= new ServerErrorPresenter();
        var model = new ServerModelPlayModel();
        PlayModel.Current = model;
        StartGameDataHandler.Results = model;

        bool? ok = null;
        Server.Instance.init(s => ok = s, null);
        while (ok == null) yield return null;
        if (ok != true)
        {
            done(false);
            yield break;
        }
        ok = null;
        int last = Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE);
        var calls = Server.Instance;
        var startUp = new JsonArray();
        foreach (var item in new[]
                 {
                     calls.stageExt_info(null, new[] { "2", "3" }, true), calls.userflag(null, true), calls.userattrext(null, true),
                     calls.item(null, true), calls.stageExt_all(null, 2, 1, Math.Max(1, last), true),
                 })
            if (item != null) startUp.Add(item.PublishToJsonClass());
        calls.batch(s => ok = s, startUp);
        while (ok == null) yield return null;
        done(ok == true);
    }

    /// <summary>Starts the player's current stage of the tree world; false when it cannot be played.</summary>
    public static bool StartCurrentStage(IPlayFlow flow)
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        int stage = Math.Max(1, PlayModel.Current.SeasonUserStage(EWorldType.FOOD_TREE, false));
        if (!StartGameDataHandler.CreateStartGameData(stage, false) || StartGameDataHandler.CurStartGameData is not { } start) return false;
        InGameDataManager.Instance.currentStage = stage;
        QelSceneManager.Instance?.ChangeSceneType(ESceneType.GameScene);
        var controller = InGameController.Instance!;
        controller.Flow = flow;
        controller.StartGame(start);
        return true;
    }

    private static void Alert(string text, Action closed) =>
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.MESSAGE_BOX, text), _ => closed());
}
