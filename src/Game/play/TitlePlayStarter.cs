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
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Play;
using Server = TwinTiles.Server.Server;

/// <summary>
/// TEMPORARY, until the start-up and the world buttons come: the title's "Play" button logs in to the game server,
/// reads the player's progress, sends the tree world's stage data as a world button does and enters the main
/// scene, whose map leads into the stages.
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
        StartCoroutine(LoginAndEnter(url));
    }

    private IEnumerator LoginAndEnter(string url)
    {
        SimpleLoading.Show(true);
        bool? ok = null;
        yield return Login(url, s => ok = s);
        if (ok == true)
        {
            ok = null;
            yield return SendWorldBatch(EWorldType.FOOD_TREE, s => ok = s);
        }
        _running = false;
        if (ok != true)
        {
            SimpleLoading.Hide(false);
            Alert(ProjectExtension.Locale("E_NETWORK_ERROR"), () => { });
            yield break;
        }
        // The overlay's show stays up across the load; the main scene's entry takes it back.
        yield return MainSceneMain.Co_Enter();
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
        var calls = Server.Instance;
        var startUp = new JsonArray();
        foreach (var item in new[] { calls.stageExt_info(null, new[] { "2", "3" }, true), calls.userflag(null, true), calls.userattrext(null, true), calls.item(null, true) })
            if (item != null) startUp.Add(item.PublishToJsonClass());
        calls.batch(s => ok = s, startUp);
        while (ok == null) yield return null;
        done(ok == true);
    }

    /// <summary>Picks the world and sends its stage data, as the world's button does.</summary>
    public static IEnumerator SendWorldBatch(EWorldType world, Action<bool> done)
    {
        ResourceHolder.SetSceneChangeListener();
        GameConfig.worldType = world;
        int season = GameConfig.Season;
        var batch = new JsonArray();
        var info = ServerModel.Instance.stage_info_set.TryGetValue(season.ToString(System.Globalization.CultureInfo.InvariantCulture), out var s) ? s : null;
        StageDataRequester.LoadStageModelByBatch(season, info?.current_episode.IntValue() ?? 0, batch);
        bool? ok = null;
        Server.Instance.batch(r => ok = r, batch);
        while (ok == null) yield return null;
        done(ok == true);
    }

    private static void Alert(string text, Action closed) =>
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.MESSAGE_BOX, text), _ => closed());
}
