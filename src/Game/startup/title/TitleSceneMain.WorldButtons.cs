using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Startup.Title;

using Server = TwinTiles.Server.Server;

// Step 16: the two world buttons, and the way from a button to the main scene.
public sealed partial class TitleSceneMain
{
    public const float SlideInSeconds = 0.25f;
    /// <summary>How far a world button jumps, in the canvas's units.</summary>
    public const float JumpHeight = 16f;

    private bool _goingToWorld;

    /// <summary>A world button was taken: the world's batch, the curtain and the main scene's load are on their way.</summary>
    public bool IsGoingToWorld => _goingToWorld;

    public string TreeButtonText => TXT_foodTree?.text ?? string.Empty;
    public string OceanButtonText => TXT_foodOcean?.text ?? string.Empty;
    public bool IsTreeRibbonShown => IMG_ribbonTree != null && IMG_ribbonTree.gameObject.activeSelf;
    public bool IsOceanRibbonShown => IMG_ribbonOcean != null && IMG_ribbonOcean.gameObject.activeSelf;

    private IEnumerator PROC_SHOW_WORLD_BUTTON()
    {
        // While the title waits for a world button, the lobby's pictures are painted beside it.
        var pictures = Lobby.LobbyPictures.PaintShared();
        var model = ServerModel.Instance;
        var statics = Statics.Instance;
        if (TXT_foodTree != null)
            TXT_foodTree.text = WorldButtonText(model.treeStageInfo.current_stage, statics.GetLastStageNumber(EWorldType.FOOD_TREE),
                "TITLE_SCENE_TREE_START_DESC", "TITLE_SCENE_TREE_ARRIVE_TOP");
        if (TXT_foodOcean != null)
            TXT_foodOcean.text = WorldButtonText(model.oceanStageInfo.current_stage, statics.GetLastStageNumber(EWorldType.FOOD_OCEAN),
                "TITLE_SCENE_OCEAN_START_DESC", "TITLE_SCENE_OCEAN_ARRIVE_TOP");
        CheckNewEpisodeRibbon();
        // The gauge's last fill marks the end; a fill that never reports it must not keep the buttons away. With no
        // popup about, its move (shorter than a frame) is not waited for.
        if (!_initComplete && GaugeMovesAlone() && _procedures is { Count: > 0 } steps) FinishGauge(steps.Count);
        float deadline = Time.realtimeSinceStartup + GaugeWaitSeconds;
        while (!_initComplete && Time.realtimeSinceStartup < deadline) yield return null;
        _initComplete = true;
        OBJ_worldButton?.SetActive(true);
        TweenShowButton(() => StartCoroutine(Co_TweenJumpButton()));
        HideSnsButton();
        StartCoroutine(Co_BuildLobbyTemplate(pictures));
        yield return null;
    }

    /// <summary>
    /// The lobby interface's template, built a share of a frame at a time while the buttons wait, once its pictures are
    /// painted (so that the steps do not paint them here); the main scene finishes what a click leaves of it.
    /// </summary>
    private static IEnumerator Co_BuildLobbyTemplate(Task pictures)
    {
        while (!pictures.IsCompleted) yield return null;
        yield return Lobby.MainSceneMain.BuildLobbyTemplate();
    }

    /// <summary>
    /// A world button's text: the world's start text on stage 1, the top-arrival text past the last stage L, else the
    /// cleared count "C - 1 / L".
    /// </summary>
    public static string WorldButtonText(string? currentStage, int lastStage, string startKey, string topKey)
    {
        if (currentStage == "1") return ProjectExtension.Locale(startKey);
        int c = QelGsExtension.ToInt(currentStage);
        if (lastStage < c) return ProjectExtension.Locale(topKey);
        return string.Format(CultureInfo.InvariantCulture, "{0} / {1}", c - 1, lastStage);
    }

    /// <summary>A ribbon while the world has an episode newer than the one the player was last told of.</summary>
    public void CheckNewEpisodeRibbon()
    {
        var statics = Statics.Instance;
        IMG_ribbonTree?.gameObject.SetActive(UserPreference.GetInt(UserPrefKey.LastEpisodeTree) < (statics.GetLastEpisode(EWorldType.FOOD_TREE)?.Id ?? 0));
        IMG_ribbonOcean?.gameObject.SetActive(UserPreference.GetInt(UserPrefKey.LastEpisodeOcean) < (statics.GetLastEpisode(EWorldType.FOOD_OCEAN)?.Id ?? 0));
    }

    public void TweenShowButton(Action onComplete)
    {
        if (OBJ_worldButton == null)
        {
            onComplete();
            return;
        }
        var t = OBJ_worldButton.transform;
        Tweens.To(() => t.localPosition.X, x => t.localPosition = new Vector3(x, t.localPosition.Y, t.localPosition.Z), 0f, SlideInSeconds)
            .SetTarget(t).OnComplete(onComplete);
    }

    private IEnumerator Co_TweenJumpButton()
    {
        while (true)
        {
            yield return Jump(OBJ_foodTree, 0.3f);
            yield return Jump(OBJ_foodOcean, 1.9f);
        }
    }

    private static IEnumerator Jump(GameObject? button, float rest)
    {
        if (button.IsAlive())
        {
            var t = button!.transform;
            t.TweenLocalMoveY(t.localPosition.Y + JumpHeight, 0.1f);
            yield return new WaitForSeconds(0.1f);
            if (t.IsAlive()) t.TweenLocalMoveY(t.localPosition.Y - JumpHeight, 0.1f);
        }
        yield return new WaitForSeconds(rest);
    }

    /// <summary>
    /// The batch a world button sends: the friends' positions when they are due (not for a guest) and the window of
    /// the player's stage records that ends at the world's current episode, unless the caches hold it.
    /// </summary>
    public static JsonArray WorldBatch(EWorldType world, bool isGuest)
    {
        var batch = new JsonArray();
        var season = GameConfig.WorldTypeToSeason(world);
        if (!isGuest && FriendStageUpdater.GetUpdateBatch(world) is { } friends) batch.Add(friends.PublishToJsonClass());
        var info = ServerModel.Instance.stage_info_set.TryGetValue(season.ToString(CultureInfo.InvariantCulture), out var s) ? s : null;
        StageDataRequester.LoadStageModelByBatch(season, info?.current_episode.IntValue() ?? 0, batch);
        return batch;
    }

    public void GoToWorldmap(EWorldType inWorldType)
    {
        if (_goingToWorld) return;
        _goingToWorld = true;
        StartupTrace.Mark("world button pressed");
        ResourceHolder.SetSceneChangeListener();
        GameConfig.worldType = inWorldType;
        // The world's map pictures are painted while its batch and the curtain run.
        Lobby.LobbyPictures.PaintWorld(inWorldType == EWorldType.FOOD_OCEAN);
        var batch = WorldBatch(inWorldType, Sns.Instance?.isGuest ?? true);
        SimpleLoading.Show(true);
        Server.Instance.batch(ok =>
        {
            if (!ok)
            {
                _goingToWorld = false;
                return;
            }
            SimpleLoading.Hide(false);
            if (this.IsAlive()) StartCoroutine(Co_GotoWorldMap());
        }, batch);
    }

    private IEnumerator Co_GotoWorldMap()
    {
        // The curtain: the overlay's dim layer closes before the load and blocks touches meanwhile.
        SimpleLoading.Show(false);
        SimpleLoading.Fade(0.2f, 1f);
        yield return new WaitForSecondsRealtime(0.2f);
        StartupTrace.Mark("curtain closed: the main scene loads");
        SimpleLoading.Hide(false);
        QelSceneManager.Instance!.LoadScene(ESceneType.MainScene);
    }
}
