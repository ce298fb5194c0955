/*
 * Turns a world's last stage number into the ordered list of segment templates for its strip, and
 * supplies the rules that put the player, friends and hurdle on that strip. A world's Init binds
 * the base class's replaceable actions to one container, sets the world type and then fills
 * mapData through AddStage. It has to run after the container's templates are loaded and before
 * the strip is laid out, because the list holds references to those templates. The static episode
 * functions turn stage numbers into episodes; the hurdle here and the segments' fog both depend on
 * them.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;

/// <summary>One entry of a world's segment list: the segment's template.</summary>
public sealed class WorldmapListData
{
    /// <summary>
    /// Can be null: the closing template is added unchecked, while Append leaves out missing ones.
    /// </summary>
    public GameObject? obj;

    public WorldmapListData(GameObject? obj) => this.obj = obj;
}

/// <summary>
/// How a world's strip is made and how its movable pieces are put on it. The placement rules are replaceable
/// actions rather than overrides; each does nothing until a world's configuration binds it.
/// </summary>
public abstract class WorldmapConfigBase
{
    /// <summary>
    /// Strip order: opening segments, repeating ones, then the closing one.
    /// </summary>
    public readonly List<WorldmapListData> mapData = new();

    public Func<int, List<VeltisFriend>> GetStageFriendIds = _ => new List<VeltisFriend>();
    public Action<WorldmapContainerBase, List<WorldmapListPositionData>> OnAddShowItems = (_, _) => { };
    public Action<WorldmapContainerBase, List<WorldmapListPositionData>> OnRefreshItems = (_, _) => { };
    public Action<Vector3, bool, Action?> GoStage = (_, _, _) => { };
    public Action<WorldmapStage, Vector3> SetStagePos = (_, _) => { };
    public Action<Vector3> SetMyPos = _ => { };
    public Action<WorldmapPlayerFriend, Vector3> SetFriendsPos = (_, _) => { };

    public abstract int GetMyStage();
    public abstract int GetMyStageNoLimit();
}

/// <summary>The layout shared by both worlds: episodes, the segment list from the last stage, and the placements.</summary>
public class WorldmapConfig : WorldmapConfigBase
{
    public const int EPISODE_COUNT = 15;
    /// <summary>
    /// Also the index of the first repeating template, so worldmapItems holds templates 0 to 3 for
    /// the opening and 4 to 7 for the loop.
    /// </summary>
    public const int OPENING_SEGMENTS = 4;
    public const int LOOP_SIZE = 4;
    /// <summary>
    /// Added to the stage place's position: a place at (100, 200) puts the player at (41, 209) and,
    /// with FriendOffset, a friend at (165, 132).
    /// </summary>
    public static readonly Vector3 MyOffset = new(-59, 9, 0);
    public static readonly Vector3 FriendOffset = new(65, -68, 0);
    public const float GoStageSeconds = 1f;

    public EWorldType worldmapType;
    /// <summary>
    /// Set by AddStage; the closing segment compares its episode with the player's to decide on
    /// fog.
    /// </summary>
    public int stageMax;

    /// <summary>
    /// Shifts the tree's episode borders by five stages: stage 20 gives (20 - 1 - 5) / 15 + 1 = 1
    /// and stage 21 gives 2, while in the ocean world stage 16 already gives 2.
    /// </summary>
    private static int FirstEpisodeExtra(EWorldType type) => type == EWorldType.FOOD_TREE ? 5 : 0;

    /// <summary>The tree world's first episode holds stages 1 to 20, every later one 15; the ocean world's all hold 15.</summary>
    public static int GetEpisode(EWorldType type, int stage) => Math.Max(0, stage - 1 - FirstEpisodeExtra(type)) / EPISODE_COUNT + 1;

    /// <summary>
    /// Counts from 1 within the episode. The first episode returns the stage itself, since the
    /// shift would otherwise squash the tree's stages 1 to 6 into 1; tree stage 36 gives 30 % 15 +
    /// 1 = 1, the start of episode 3.
    /// </summary>
    public static int GetEpisodeRelativeStage(EWorldType type, int stage)
    {
        if (type == EWorldType.FOOD_TREE && stage < 21) return stage;
        if (type == EWorldType.FOOD_OCEAN && stage < 16) return stage;
        return Math.Max(0, stage - 1 - FirstEpisodeExtra(type)) % EPISODE_COUNT + 1;
    }

    public override int GetMyStage() => ServerModel.Instance.CurrentSeasonUserStage;
    public override int GetMyStageNoLimit() => ServerModel.Instance.CurrentSeasonUserStageNoLimit;

    /// <summary>Binds the placement actions for the container's player marker and strip.</summary>
    public virtual void Init(WorldmapContainer container)
    {
        // The season is read at each call, so a later season change is followed without binding
        // again.
        GetStageFriendIds = stage => ServerModel.Instance.GetFriendListByStage(stage, GameConfig.Season);
        SetStagePos = (marker, pos) => marker.transform.localPosition = pos;
        SetMyPos = pos =>
        {
            // Looked up when the action runs, because the marker is made only after this binding;
            // until then the action does nothing.
            var me = container.MyObject;
            if (me == null) return;
            me.transform.localPosition = pos + MyOffset;
            me.GetComponent<UIWorldmapPlayerMeTree>()?.SetInfo();
        };
        SetFriendsPos = (marker, pos) => marker.transform.localPosition = pos + FriendOffset;
        GoStage = (pos, tween, done) =>
        {
            var me = container.MyObject;
            if (me == null) return;
            // A move still under way would go on pulling the marker towards its old target.
            me.transform.KillTweens();
            if (tween)
            {
                me.transform.TweenLocalMove(pos + MyOffset, GoStageSeconds).SetEase(Ease.InOutCubic).OnComplete(() =>
                {
                    // The refresh comes before the callback, so the callback finds the segments
                    // already updated. Without a marker neither of them runs.
                    container.worldmapList?.RefreshItems();
                    done?.Invoke();
                });
                // Draws the moving marker over its siblings on the strip.
                me.transform.SetAsLastSibling();
                return;
            }
            me.transform.localPosition = pos + MyOffset;
            container.worldmapList?.RefreshItems();
            done?.Invoke();
        };
        OnAddShowItems = UpdateHurdleMid;
        OnRefreshItems = UpdateHurdleMid;
    }

    /// <summary>The four opening segments, one repeating segment per five stages past 15, and the closing one.</summary>
    public void AddStage(WorldmapContainer container, int stageCount)
    {
        // Lets the same configuration be initialised again without doubling the strip.
        mapData.Clear();
        for (int i = 0; i < OPENING_SEGMENTS; i++) Append(container, i);
        stageMax = stageCount;
        // Whole division drops a remainder: 50 stages give (50 - 15) / 5 = 7 repeating segments,
        // as do 54, and fewer than 20 stages give none. With 50 the list has 4 + 7 + 1 = 12
        // entries when no template is missing.
        int cnt = (stageCount - 15) / 5;
        if (cnt > 0) AddLoopStage(container, 0, cnt, LOOP_SIZE, OPENING_SEGMENTS);
        mapData.Add(new WorldmapListData(container.worldmapLastItem));
    }

    public void AddLoopStage(WorldmapContainer container, int stage, int cnt, int loopSize, int startIndex)
    {
        for (int i = 0; i < cnt; i++)
        {
            // A positive size cycles through that many templates, so size 4 from index 4 gives 4,
            // 5, 6, 7, 4 and so on. With -1 the first template repeats, and with 0 or another
            // negative the index simply runs on.
            int j = loopSize > 0 ? i % loopSize : loopSize == -1 ? 0 : i;
            Append(container, startIndex + j);
        }
    }

    private void Append(WorldmapContainer container, int index)
    {
        var items = container.worldmapItems;
        // A missing template adds no entry, so the segments after it move up one index.
        if (index < 0 || index >= items.Length || items[index] == null)
        {
            QelDebug.LogWarningFormat("[WorldmapConfig::AddStage] {0} has no segment template {1}; the strip goes on without it.", container.name, index);
            return;
        }
        mapData.Add(new WorldmapListData(items[index]));
    }

    /// <summary>The hurdle stands on the first segment of the episode after the player's, from the player's second episode on.</summary>
    public void UpdateHurdleMid(WorldmapContainerBase container, List<WorldmapListPositionData> shown)
    {
        var hurdle = container.HurdleMid;
        if (hurdle == null) return;
        var type = container.worldmapConfig is WorldmapConfig c ? c.worldmapType : worldmapType;
        int myEpisode = GetEpisode(type, container.worldmapConfig.GetMyStage());
        WorldmapListPositionData? found = null;
        for (int i = 0; i < shown.Count; i++)
        {
            var r = shown[i];
            // For a tree player on stage 25, in episode 2, this picks the segment that starts at
            // stage 36 and ends within episode 3.
            if (GetEpisode(type, r.endStage) == myEpisode + 1 && GetEpisodeRelativeStage(type, r.startStage) == 1)
            {
                found = r;
                break;
            }
        }
        var segment = found?.generatedPrefab;
        // The hurdle is hidden when that segment is not among those shown, has no object yet, or
        // the player is still in episode 1.
        if (found != null && segment != null && myEpisode != 1)
        {
            var t = segment.transform;
            hurdle.SetActive(true);
            // It becomes a sibling of the segment, not a child, so its position is the segment's
            // own plus half the segment's width.
            hurdle.transform.SetParent(t.parent, false);
            hurdle.transform.localScale = Vector3.One;
            hurdle.transform.localPosition = t.localPosition + new Vector3(((RectTransform)t).rect.width / 2, 0, 0);
            return;
        }
        hurdle.SetActive(false);
    }
}

public sealed class WorldmapConfigTree : WorldmapConfig
{
    /// <summary>
    /// AddStage reads the container's templates, so they must be loaded by now.
    /// </summary>
    public override void Init(WorldmapContainer container)
    {
        base.Init(container);
        worldmapType = EWorldType.FOOD_TREE;
        AddStage(container, Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE));
    }
}

public sealed class WorldmapConfigOcean : WorldmapConfig
{
    /// <summary>
    /// With 40 stages the loop takes (40 - 15) / 5 = 5 segments, using templates 4, 5, 6, 7 and 4
    /// again.
    /// </summary>
    public override void Init(WorldmapContainer container)
    {
        base.Init(container);
        worldmapType = EWorldType.FOOD_OCEAN;
        AddStage(container, Statics.Instance.GetLastStageNumber(EWorldType.FOOD_OCEAN));
    }
}
