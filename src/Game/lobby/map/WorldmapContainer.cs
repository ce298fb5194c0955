using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// The whole map of one world: the strip, the player's marker, the mid-map hurdle and the pools of markers, fog
/// pieces and thumbnails that the segments borrow. Until the pools exist, takes give none and give-backs do nothing.
/// </summary>
public abstract class WorldmapContainerBase : QELBehaviour
{
    public GameObject? MyObject;
    public GameObject? HurdleMid;

    public Func<WorldmapStage?> GetStageObject = () => null;
    public Action<WorldmapStage?> ClearStageObject = _ => { };
    public Func<WorldmapPlayerFriend?> GetFriendObject = () => null;
    public Action<WorldmapPlayerFriend?> ClearFriendObject = _ => { };
    public Func<GameObject?> GetFogObject = () => null;
    public Action<GameObject?> ClearFogObject = _ => { };
    public Func<GameObject?> GetFriendThumbObject = () => null;
    public Action<GameObject?> ClearFriendThumbObject = _ => { };

    public WorldmapConfigBase worldmapConfig = new WorldmapConfig();
    public WorldmapList? worldmapList;

    /// <summary>Seconds by which newly shown segments hold back their markers' details (raised during scripted scrolls).</summary>
    public float updateDelay { get; set; }

    private readonly CoroutineStarter _preload = new();
    private readonly CoroutineStarter _prepare = new();

    /// <summary>Loads the templates (again, stopping a load under way).</summary>
    public void Preload(Action? inCallback) => _preload.Start(this, Co_Preload(inCallback ?? (() => { })));

    /// <summary>Prepares the pieces and pools, then lays out the strip around <paramref name="initStage"/> and calls back.</summary>
    public void Init(Action? inCallback, WorldmapConfigBase config, int initStage)
    {
        worldmapConfig = config;
        _prepare.Start(this, Prepare(() =>
        {
            worldmapList?.init(this, initStage);
            inCallback?.Invoke();
        }));
    }

    protected virtual IEnumerator Prepare(Action inCallback)
    {
        yield return null;
    }

    protected virtual IEnumerator Co_Preload(Action inCallback)
    {
        yield return null;
    }
}

/// <summary>The map container of the game's worlds: its templates load one a frame, then its pools fill one a frame.</summary>
public sealed class WorldmapContainer : WorldmapContainerBase
{
    public const float UPDATE_DELAY_TIME = 0.5f;
    public const float EPISODE_MOVE_DISTANCE = 1209f;
    /// <summary>The design width of the screen in map units.</summary>
    public const float DesignWidth = 480f;
    public static readonly Vector3 FarAway = new(-100000, -100000, 0);

    public string[] _worldmapItems = Array.Empty<string>();
    public string? _worldmapLastItem, _worldmapStage, _worldmapFog, _worldmapMe, _worldmapFriend, _worldmapFriendThumbnail, _worldmapHurdleMid;

    public GameObject?[] worldmapItems = Array.Empty<GameObject?>();
    public GameObject? worldmapLastItem, worldmapStage, worldmapFog, worldmapMe, worldmapFriend, worldmapFriendThumbnail, worldmapHurdleMid;

    private string? _stagePool, _friendsPool, _fogPool, _thumbPool;
    private bool _viewportSet;

    public string WORLDMAP_STAGE_POOL => _stagePool ??= "WorldmapStagePool" + GetHashCode();
    public string WORLDMAP_FRIENDS_POOL => _friendsPool ??= "WorldmapFriendsPool" + GetHashCode();
    public string WORLDMAP_FOG_POOL => _fogPool ??= "WorldmapFogPool" + GetHashCode();
    public string WORLDMAP_FRIENDS_THUMB_POOL => _thumbPool ??= "WorldmapFriendsThumbPool" + GetHashCode();

    protected override void OnEnable()
    {
        if (_viewportSet) return;
        _viewportSet = true;
        SetViewportHeight();
    }

    /// <summary>The container is as tall, in map units, as the safe area is for the design width.</summary>
    public void SetViewportHeight()
    {
        var safe = Screen.safeArea;
        if (safe.width <= 0 || transform is not RectTransform rt) return;
        TwinTiles.Framework.Util.ProjectExtension.SetHeight(rt, safe.height / safe.width * DesignWidth);
    }

    public void MoveMap(int stage, float time, float offset, float updateDelay, Action? inCallback) =>
        worldmapList?.MoveMap(stage, time, offset, 0, inCallback);

    public void GoStage(int stage, bool tween, Action? inCallback) => worldmapList?.GoStage(stage, tween, inCallback);

    public void OnGoTop(float time)
    {
        if (worldmapList == null) return;
        if (worldmapList.isReverse) worldmapList.MoveMapStart(time, UPDATE_DELAY_TIME);
        else worldmapList.MoveMapFinish(time, UPDATE_DELAY_TIME);
    }

    public void OnGoBottom(float time)
    {
        if (worldmapList == null) return;
        if (worldmapList.isReverse) worldmapList.MoveMapFinish(time, UPDATE_DELAY_TIME);
        else worldmapList.MoveMapStart(time, UPDATE_DELAY_TIME);
    }

    public void OnEpisodeUp(float time) => worldmapList?.MoveMap(-EPISODE_MOVE_DISTANCE, time, 0);
    public void OnEpisodeDown(float time) => worldmapList?.MoveMap(EPISODE_MOVE_DISTANCE, time, 0);

    /// <summary>Milliseconds of a frame the map's making takes before it waits for the next frame.</summary>
    public const double FrameShareMs = 8;

    // The templates load as many a frame as fit in a share of it: one a frame made the entry wait for the frame rate.
    protected override IEnumerator Co_Preload(Action inCallback)
    {
        var share = new FrameShare(FrameShareMs);
        worldmapItems = new GameObject?[_worldmapItems.Length];
        for (int i = 0; i < _worldmapItems.Length; i++)
        {
            worldmapItems[i] = Load(_worldmapItems[i]);
            if (share.Spent()) yield return null;
        }
        worldmapLastItem = Load(_worldmapLastItem);
        if (share.Spent()) yield return null;
        worldmapStage = Load(_worldmapStage);
        if (share.Spent()) yield return null;
        worldmapFog = Load(_worldmapFog);
        if (share.Spent()) yield return null;
        worldmapMe = Load(_worldmapMe);
        if (share.Spent()) yield return null;
        worldmapFriend = Load(_worldmapFriend);
        if (share.Spent()) yield return null;
        worldmapFriendThumbnail = Load(_worldmapFriendThumbnail);
        if (share.Spent()) yield return null;
        worldmapHurdleMid = Load(_worldmapHurdleMid);
        yield return null;
        inCallback();
    }

    private static GameObject? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var template = Resources.Load<GameObject>(path);
        if (template == null) QelDebug.LogWarningFormat("[WorldmapContainer::Co_Preload] no template at \"{0}\".", path);
        return template;
    }

    protected override IEnumerator Prepare(Action inCallback)
    {
        var share = new FrameShare(FrameShareMs);
        MyObject = Place(worldmapMe);
        if (share.Spent()) yield return null;
        HurdleMid = Place(worldmapHurdleMid);
        if (share.Spent()) yield return null;
        yield return MakePool(share);
        // The strip's first segments are laid out in a frame of their own.
        yield return null;
        inCallback();
    }

    private GameObject? Place(GameObject? template)
    {
        if (template == null) return null;
        var go = Instantiate(template, transform, false);
        go.transform.position = FarAway;
        return go;
    }

    public IEnumerator MakePool() => MakePool(new FrameShare(FrameShareMs));

    // Each pool fills a few objects at a time, so that no frame makes a whole pool.
    private IEnumerator MakePool(FrameShare share)
    {
        yield return MakePool<WorldmapStage>(WORLDMAP_STAGE_POOL, worldmapStage, 30, true, share);
        yield return MakePool<WorldmapPlayerFriend>(WORLDMAP_FRIENDS_POOL, worldmapFriend, 20, true, share);
        yield return MakePool<GameObject>(WORLDMAP_FOG_POOL, worldmapFog, 5, false, share);
        yield return MakePool<GameObject>(WORLDMAP_FRIENDS_THUMB_POOL, worldmapFriendThumbnail, 30, false, share);
        string stages = WORLDMAP_STAGE_POOL, friends = WORLDMAP_FRIENDS_POOL, fog = WORLDMAP_FOG_POOL, thumbs = WORLDMAP_FRIENDS_THUMB_POOL;
        GetStageObject = () => SimplePoolHelper<WorldmapStage>.Pop(stages);
        ClearStageObject = o => SimplePoolHelper<WorldmapStage>.Push(o, stages);
        GetFriendObject = () => SimplePoolHelper<WorldmapPlayerFriend>.Pop(friends);
        ClearFriendObject = o => SimplePoolHelper<WorldmapPlayerFriend>.Push(o, friends);
        GetFogObject = () => SimplePoolHelper<GameObject>.Pop(fog);
        ClearFogObject = o => SimplePoolHelper<GameObject>.Push(o, fog);
        GetFriendThumbObject = () => SimplePoolHelper<GameObject>.Pop(thumbs);
        ClearFriendThumbObject = o => SimplePoolHelper<GameObject>.Push(o, thumbs);
    }

    private IEnumerator MakePool<T>(string name, GameObject? template, int count, bool component, FrameShare share) where T : class
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(transform, false);
        holder.transform.localScale = Vector3.One;
        var pool = SimplePoolHelper<T>.GetPool(name);
        pool.CreateFunction = _ =>
        {
            if (template == null) return null;
            var go = Instantiate(template, holder.transform, false);
            go.transform.localScale = Vector3.One;
            return component ? go.GetComponent<T>() : go as T;
        };
        pool.OnPush = e =>
        {
            var go = (e as Component)?.gameObject ?? e as GameObject;
            if (go == null || !holder.IsAlive()) return;
            go.SetActive(false);
            go.transform.SetParent(holder.transform, false);
        };
        pool.OnPop = e => ((e as Component)?.gameObject ?? e as GameObject)?.SetActive(true);
        for (int made = 0; made < count; made++)
        {
            if (!pool.Populate(1)) yield break;
            if (share.Spent()) yield return null;
        }
    }
}
