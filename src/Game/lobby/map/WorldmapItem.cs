using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// One picture of a map's strip. Shown for a record, it puts a stage marker on each of its stage places (kept
/// with the segment object), the player's marker when the player's stage is among them, and a friend marker
/// where friends stand; the markers' details follow after the container's update delay.
/// </summary>
public class WorldmapItemBase : QELBehaviour
{
    public const string SortingLayerName = "Worldmap";

    public int prefabHashCode;
    /// <summary>The stage places, in stage order.</summary>
    public Transform?[] worldmapStagePos = Array.Empty<Transform?>();
    /// <summary>Extra height as a share of the rectangle's height.</summary>
    public float offset;
    public WorldmapStage?[]? worldmapStageObject;
    public readonly List<WorldmapPlayerFriend> friendsObject = new();
    public Canvas? canvas;
    public float updateDelay;
    private Coroutine? _setInfoAsync;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.overrideSorting = true;
            canvas.sortingLayerName = SortingLayerName;
        }
    }

    public virtual void OnShow(WorldmapContainerBase container, WorldmapListPositionData record) => PlaceItems(container, record);
    public virtual void OnHide(WorldmapContainerBase container) => ClearItems(container);

    public virtual void OnRefresh(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        if (worldmapStageObject != null)
            foreach (var marker in worldmapStageObject)
                if (marker.IsAlive()) marker!.OnRefresh(container);
        for (int i = 0; i < friendsObject.Count; i++)
            if (friendsObject[i].IsAlive()) friendsObject[i].OnRefresh(container);
    }

    public virtual void ScrollUpdate(WorldmapContainerBase container, float distance) { }

    public Transform? getStageTransform(WorldmapContainerBase container, int index) =>
        index >= 0 && index < worldmapStagePos.Length ? worldmapStagePos[index] : null;

    protected void PlaceItems(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        worldmapStageObject ??= new WorldmapStage?[worldmapStagePos.Length];
        var config = container.worldmapConfig;
        int m = config.GetMyStage();
        if (worldmapStagePos.Length == 0) return;
        updateDelay = container.updateDelay;
        if (_setInfoAsync != null) StopCoroutine(_setInfoAsync);
        _setInfoAsync = null;
        for (int i = 0; i < worldmapStagePos.Length; i++)
        {
            var place = worldmapStagePos[i];
            if (place == null) continue;
            int s = record.startStage + i;
            var marker = worldmapStageObject[i];
            if (!marker.IsAlive())
            {
                marker = container.GetStageObject();
                if (marker != null)
                {
                    marker.SetInfo(container, s);
                    worldmapStageObject[i] = marker;
                    marker.transform.SetParent(transform, false);
                    marker.transform.localScale = Vector3.One;
                    config.SetStagePos(marker, place.localPosition);
                }
            }
            else marker!.SetInfo(container, s);

            if (s == m && container.MyObject != null)
            {
                var me = container.MyObject.transform;
                me.SetParent(transform.parent, false);
                me.localScale = Vector3.One;
                config.SetMyPos(transform.localPosition + place.localPosition);
                me.SetAsLastSibling();
            }

            var friends = config.GetStageFriendIds(s);
            if (friends.Count > 0 && container.GetFriendObject() is { } friend)
            {
                friend.SetInfo(container, s, friends);
                friend.transform.SetParent(transform, false);
                friend.transform.localScale = Vector3.One;
                config.SetFriendsPos(friend, place.localPosition);
                friend.transform.SetAsLastSibling();
                friendsObject.Add(friend);
            }
        }
        if (updateDelay <= 0) SetInfoAsync(container);
        else if (gameObject.activeInHierarchy) _setInfoAsync = StartCoroutine(Co_SetInfoAsync(container));
    }

    public void SetInfoAsync(WorldmapContainerBase container)
    {
        if (worldmapStageObject != null)
            foreach (var marker in worldmapStageObject)
                if (marker.IsAlive()) marker!.SetInfoAsync(container, updateDelay);
        for (int i = 0; i < friendsObject.Count; i++)
            if (friendsObject[i].IsAlive()) friendsObject[i].SetInfoAsync(container, updateDelay);
    }

    private IEnumerator Co_SetInfoAsync(WorldmapContainerBase container)
    {
        yield return new WaitForSeconds(updateDelay);
        _setInfoAsync = null;
        SetInfoAsync(container);
    }

    protected void ClearItems(WorldmapContainerBase container)
    {
        while (friendsObject.Count > 0)
        {
            var friend = friendsObject[0];
            if (friend.IsAlive())
            {
                friend.OnClear(container);
                container.ClearFriendObject(friend);
            }
            friendsObject.RemoveAt(0);
        }
    }
}

/// <summary>The closing segment of a strip: it carries the hurdle to the stages not yet released.</summary>
public sealed class UIWorldmapItemLast : WorldmapItemBase
{
    public UIHurdleItem? hurdle;

    public override void OnShow(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        base.OnShow(container, record);
        hurdle?.SetInfo();
    }
}

/// <summary>The idle segment objects of one template.</summary>
public sealed class WorldmapItemPoolObject
{
    public readonly Stack<WorldmapItemBase> stack = new();
}

/// <summary>Segment objects by template, reused as they leave and enter the view.</summary>
public sealed class WorldmapItemPool : QELBehaviour
{
    public static readonly Vector3 ParkedPosition = new(-20000, 0, 0);

    public readonly Dictionary<int, GameObject> prefabDic = new();
    public readonly Dictionary<int, WorldmapItemPoolObject> pool = new();

    /// <summary>How many segment objects were ever made.</summary>
    public int CreatedCount { get; private set; }

    public void RegisterPrefab(GameObject template) => prefabDic.TryAdd(template.GetHashCode(), template);

    public GameObject? GetRegisterPrefab(int hash) => prefabDic.TryGetValue(hash, out var t) ? t : null;

    public WorldmapItemBase? GetItem(int hash)
    {
        if (!pool.TryGetValue(hash, out var idle)) pool[hash] = idle = new WorldmapItemPoolObject();
        WorldmapItemBase? item = null;
        while (idle.stack.Count > 0 && !item.IsAlive()) item = idle.stack.Pop();
        if (!item.IsAlive())
        {
            var template = GetRegisterPrefab(hash);
            if (template == null)
            {
                QelDebug.LogWarningFormat("[WorldmapItemPool::GetItem] no segment template registered under {0}.", hash);
                return null;
            }
            var go = Instantiate(template, transform, false);
            go.transform.localScale = Vector3.One;
            item = go.GetComponent<WorldmapItemBase>();
            if (item == null)
            {
                QelDebug.LogWarningFormat("[WorldmapItemPool::GetItem] the template {0} carries no segment.", template.name);
                Destroy(go);
                return null;
            }
            item.prefabHashCode = hash;
            CreatedCount++;
        }
        item!.gameObject.SetActive(true);
        return item;
    }

    public void ReturnItem(WorldmapItemBase item)
    {
        if (!pool.TryGetValue(item.prefabHashCode, out var idle)) pool[item.prefabHashCode] = idle = new WorldmapItemPoolObject();
        item.transform.localPosition = ParkedPosition;
        item.gameObject.SetActive(false);
        item.transform.SetParent(transform, false);
        idle.stack.Push(item);
    }
}
