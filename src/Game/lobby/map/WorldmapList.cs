using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.Map;

/// <summary>One segment of the strip: where it lies, how tall it is and which stages it carries.</summary>
public sealed class WorldmapListPositionData
{
    public int index;
    public int prefabHash;
    public float y;
    public float height;
    public float accHeight;
    public int startStage;
    public int endStage;
    public Transform?[] stagePos;
    /// <summary>The live segment while the record is on screen.</summary>
    public WorldmapItemBase? generatedPrefab;

    public WorldmapListPositionData(int index, int prefabHash, float y, float height, float accHeight, int startStage, int endStage, Transform?[] stagePos)
    {
        this.index = index;
        this.prefabHash = prefabHash;
        this.y = y;
        this.height = height;
        this.accHeight = accHeight;
        this.startStage = startStage;
        this.endStage = endStage;
        this.stagePos = stagePos;
    }

    public bool HasStage(int stage) => startStage <= stage && stage <= endStage;

    public Transform? GetStagePos(int stage)
    {
        int i = stage - startStage;
        return i >= 0 && i < stagePos.Length ? stagePos[i] : null;
    }
}

/// <summary>
/// The virtualised strip of one world map: segments stacked along the content of a scroll view, only those that
/// overlap the view alive (taken from and given back to the segment pool), and every scripted scroll of the map.
/// </summary>
public class WorldmapList : QELBehaviour
{
    /// <summary>False: the strip grows upward from stage 1 at the bottom.</summary>
    public bool isReverse;
    public RectTransform? RT_ItemListContentsContainer;
    public int listUpdateBuffer = 3;
    public float listOffset;
    /// <summary>
    /// Scrolls stop at the clouds of the first segment beyond the player's episode, so that no drag leads into a field
    /// of clouds far from every stage; the developer's map scenes look at the whole strip.
    /// </summary>
    public bool boundToReach = true;

    public readonly List<WorldmapListPositionData> positionData = new();
    public readonly List<WorldmapListPositionData> showItems = new();
    public WorldmapItemPool? pool;
    public WorldmapContainerBase? worldmapContainer;
    public float prevScrollPos;
    private readonly List<WorldmapListPositionData> removeItems = new();
    private Tween? _scrollTween;
    private ScrollRect? _scrollRect;
    private readonly Action<Vector2> _onChangeScroll;

    public WorldmapList() => _onChangeScroll = OnChangeScroll;

    /// <summary>Whether a scripted scroll runs.</summary>
    public bool IsScrolling => _scrollTween is { IsActive: true };

    protected override void Awake()
    {
        var go = new GameObject("pool");
        go.transform.SetParent(transform, false);
        pool = go.AddComponent<WorldmapItemPool>();
        _scrollRect = GetComponent<ScrollRect>();
        _scrollRect?.onValueChanged.AddListener(_onChangeScroll);
    }

    protected override void OnDestroy()
    {
        _scrollRect?.onValueChanged.RemoveListener(_onChangeScroll);
        _scrollTween?.Kill();
        base.OnDestroy();
    }

    public void init(WorldmapContainerBase container, int initStage)
    {
        worldmapContainer = container;
        PrepareItemList(container.worldmapConfig.mapData, initStage);
    }

    /// <summary>Stacks the segments in order; each carries as many stages as its template has places, from stage 1 on.</summary>
    public void PrepareItemList(List<WorldmapListData> data, int initStage)
    {
        float total = 0;
        int e = 0;
        for (int i = 0; i < data.Count; i++)
        {
            var template = data[i].obj;
            if (template == null) continue;
            pool?.RegisterPrefab(template);
            var item = template.GetComponent<WorldmapItemBase>();
            float h = ((RectTransform)template.transform).rect.height;
            float o = item?.offset ?? 0;
            float height = o == 0 ? h : h + h * o;
            var places = item?.worldmapStagePos ?? Array.Empty<Transform?>();
            int n = places.Length;
            positionData.Add(new WorldmapListPositionData(i, template.GetHashCode(), total, height, total, n > 0 ? e + 1 : e, e + n, places));
            e += n;
            total = isReverse ? total - height : total + height;
        }
        var content = RT_ItemListContentsContainer;
        if (content != null) content.sizeDelta = new Vector2(content.sizeDelta.X, Math.Max(0, Math.Abs(total)));
        if (initStage != 0) MoveMap(initStage, 0, 0, 0, null);
        UpdateList();
    }

    public float GetContentPosY() => RT_ItemListContentsContainer == null ? 0 : Math.Abs(RT_ItemListContentsContainer.anchoredPosition.Y);
    public float GetContentViewHeight() => ((RectTransform)transform).rect.height;
    public float GetContentHeight() => RT_ItemListContentsContainer?.sizeDelta.Y ?? 0;
    public float GetLimit() => isReverse ? GetContentHeight() - GetContentViewHeight() : GetContentViewHeight() - GetContentHeight();

    /// <summary>
    /// How much of the strip the player may see from its start: up to the far edge of the first segment of a later
    /// episode than the player's (its clouds, where the way on is not open yet); the whole strip on the last episode.
    /// </summary>
    public float ReachLength()
    {
        float whole = GetContentHeight();
        if (!boundToReach || worldmapContainer?.worldmapConfig is not { } config) return whole;
        var world = config is WorldmapConfig c ? c.worldmapType : Startup.GameConfig.worldType;
        int mine = WorldmapConfig.GetEpisode(world, config.GetMyStage());
        foreach (var r in positionData)
            if (r.stagePos.Length > 0 && WorldmapConfig.GetEpisode(world, r.endStage) > mine)
                return Math.Min(whole, Math.Abs(r.y) + r.height);
        return whole;
    }

    /// <summary>The far end of the scroll range the player may reach: <see cref="GetLimit"/> cut at <see cref="ReachLength"/>.</summary>
    public float GetReachLimit()
    {
        float limit = GetLimit(), view = GetContentViewHeight(), reach = Math.Max(ReachLength(), view);
        return isReverse ? Math.Min(limit, reach - view) : Math.Max(limit, view - reach);
    }

    private float ClampToReach(float pos)
    {
        float limit = GetReachLimit();
        return isReverse ? Math.Clamp(pos, 0, Math.Max(0, limit)) : Math.Clamp(pos, Math.Min(0, limit), 0);
    }

    /// <summary>The first and last stage any segment carries; (0, 0) for a strip without stage places.</summary>
    public (int first, int last) StageRange()
    {
        int first = 0, last = 0;
        foreach (var r in positionData)
        {
            if (r.endStage < r.startStage || r.stagePos.Length == 0) continue;
            if (first == 0) first = r.startStage;
            last = r.endStage;
        }
        return (first, last);
    }

    /// <summary>
    /// Centres a stage, shifted by <paramref name="offset"/>. A stage outside the strip is centred as the nearest end
    /// stage it carries; a strip without stages does not move (and the action of a timed move runs at once).
    /// </summary>
    public void MoveMap(int stage, float time, float offset, float updateDelay, Action? inCallback)
    {
        var (first, last) = StageRange();
        if (first == 0)
        {
            QelDebug.LogWarningFormat("[WorldmapList::MoveMap] the strip carries no stages; stage {0} is not centred.", stage);
            if (time > 0) inCallback?.Invoke();
            return;
        }
        if (stage < first || stage > last)
        {
            QelDebug.LogWarningFormat("[WorldmapList::MoveMap] stage {0} lies outside the strip ({1} to {2}); the nearest end is centred.", stage, first, last);
            stage = Math.Clamp(stage, first, last);
        }
        WorldmapListPositionData? r = null;
        foreach (var p in positionData)
            if (p.HasStage(stage) && p.stagePos.Length > 0) { r = p; break; }
        if (r == null) return;
        float Y = r.accHeight + (r.GetStagePos(stage)?.localPosition.Y ?? 0);
        float half = GetContentViewHeight() / 2;
        float target = -Y + offset + (isReverse ? -half : half);
        ScrollItem(target, time, updateDelay, inCallback);
    }

    public void MoveMap(float distance, float time, float updateDelay) =>
        ScrollItem((RT_ItemListContentsContainer?.anchoredPosition.Y ?? 0) + distance, time, updateDelay, null);

    public void MoveMapStart(float time, float updateDelay) => ScrollItem(0, time, updateDelay, null);
    public void MoveMapFinish(float time, float updateDelay) => ScrollItem(GetReachLimit(), time, updateDelay, null);

    /// <summary>
    /// The one scroll primitive: clamps the target to the strip and tweens (or jumps) the content there. A request
    /// made while a scripted scroll runs is dropped, but its action still runs, so that nobody waits on it forever.
    /// </summary>
    public void ScrollItem(float pos, float duration, float updateDelay, Action? inCallback)
    {
        var content = RT_ItemListContentsContainer;
        if (content == null) return;
        if (IsScrolling)
        {
            QelDebug.LogWarningFormat("[WorldmapList::ScrollItem] a scroll to {0} came during a scroll and is dropped.", pos);
            inCallback?.Invoke();
            return;
        }
        pos = ClampToReach(pos);
        content.KillTweens();
        _scrollRect?.StopMovement();
        var container = worldmapContainer;
        if (duration > 0)
        {
            if (container != null) container.updateDelay = updateDelay;
            _scrollTween = content.TweenAnchorPosY(pos, duration).SetEase(Ease.InOutCubic).OnComplete(() =>
            {
                _scrollTween = null;
                if (container != null) container.updateDelay = 0;
                inCallback?.Invoke();
            });
            return;
        }
        if (container != null) container.updateDelay = 0;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, pos);
    }

    /// <summary>Moves the player's marker toward a stage's place, or 250 units up when its segment is not on screen.</summary>
    public void GoStage(int next, bool tween, Action? inCallback)
    {
        if (showItems.Count == 0 || worldmapContainer == null) return;
        Vector3? target = null;
        foreach (var r in showItems)
        {
            if (!r.HasStage(next)) continue;
            var segment = r.generatedPrefab;
            if (segment != null && segment.getStageTransform(worldmapContainer, next - r.startStage) is { } place)
                target = segment.transform.localPosition + place.localPosition;
            break;
        }
        if (target == null)
        {
            var me = worldmapContainer.MyObject;
            target = (me?.transform.localPosition ?? Vector3.Zero) - WorldmapConfig.MyOffset + new Vector3(0, 250, 0);
        }
        worldmapContainer.worldmapConfig.GoStage(target.Value, tween, inCallback);
    }

    public virtual void OnChangeScroll(Vector2 pos)
    {
        KeepInReach();
        UpdateList();
        ScrollUpdate(pos);
    }

    // A drag or the wheel past the reach is taken back at once, and its fling stopped.
    private void KeepInReach()
    {
        var content = RT_ItemListContentsContainer;
        if (content == null || IsScrolling) return;
        float y = content.anchoredPosition.Y, bounded = ClampToReach(y);
        if (bounded == y) return;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, bounded);
        _scrollRect?.StopMovement();
    }

    private bool isInside(WorldmapListPositionData r)
    {
        float p = GetContentPosY(), v = GetContentViewHeight(), m = listOffset;
        if (!isReverse) return p - m <= r.y + r.height && r.y <= p + v + m;
        return p - m <= Math.Abs(r.y - r.height) && Math.Abs(r.y) <= p + v + m;
    }

    /// <summary>Hides the segments that left the view and shows those near the estimated centre that came into it.</summary>
    public void UpdateList()
    {
        var container = worldmapContainer;
        var content = RT_ItemListContentsContainer;
        if (container == null || content == null || pool == null) return;
        for (int i = 0; i < showItems.Count; i++)
        {
            var r = showItems[i];
            if (r.generatedPrefab == null || isInside(r)) continue;
            removeItems.Add(r);
            r.generatedPrefab.OnHide(container);
            pool.ReturnItem(r.generatedPrefab);
            r.generatedPrefab = null;
        }
        while (removeItems.Count > 0)
        {
            showItems.Remove(removeItems[0]);
            removeItems.RemoveAt(0);
        }

        int n = positionData.Count;
        float height = GetContentHeight();
        int c = height > 0 ? (int)(GetContentPosY() / height * n) : 0;
        int from = Math.Max(0, Math.Min(c - listUpdateBuffer, n));
        int to = Math.Max(0, Math.Min(c + listUpdateBuffer, n));
        bool added = false;
        for (int i = from; i < to; i++)
        {
            var r = positionData[i];
            if (r.generatedPrefab != null || !isInside(r)) continue;
            var item = pool.GetItem(r.prefabHash);
            if (item == null) continue;
            r.generatedPrefab = item;
            var rt = (RectTransform)item.transform;
            rt.SetParent(content, false);
            rt.localScale = Vector3.One;
            rt.anchoredPosition = new Vector2(0, r.accHeight);
            item.OnShow(container, r);
            showItems.Add(r);
            added = true;
        }
        if (!added) return;
        // A segment shown after its neighbour's fog was laid would be drawn over the piece reaching into it.
        foreach (var shown in showItems)
            if (shown.generatedPrefab is { } segment)
                foreach (var fog in segment.FogPieces) fog.transform.SetAsLastSibling();
        container.worldmapConfig.OnAddShowItems(container, showItems);
        // A friend marker by a segment's edge is clear of the next segment's stages only once that one is laid.
        FriendMarkerFit.FitAll(container);
    }

    public void RefreshItems()
    {
        var container = worldmapContainer;
        if (container == null) return;
        for (int i = 0; i < showItems.Count; i++)
            showItems[i].generatedPrefab?.OnRefresh(container, showItems[i]);
        container.worldmapConfig.OnRefreshItems(container, showItems);
        FriendMarkerFit.FitAll(container);
    }

    public void ScrollUpdate(Vector2 pos)
    {
        var container = worldmapContainer;
        float p = GetContentPosY();
        float d = prevScrollPos - p;
        if (container != null)
            for (int i = 0; i < showItems.Count; i++)
                showItems[i].generatedPrefab?.ScrollUpdate(container, d);
        prevScrollPos = p;
    }
}
