/*
 * Fills the segments of a map's strip with stage markers, friends, the player and fog, and
 * recycles the segment objects by template. WorldmapItemPool hands out an active segment; OnShow
 * then fills it for a record, OnRefresh updates what it holds, and OnHide gives back its friends
 * and fog before the segment returns to the pool. Stage markers stay with the segment and are
 * renumbered at the next show. The base class does the shared placing, while the ordinary and
 * closing segments add their own fog rules. Fog and the player's marker hang beside the segment,
 * not under it, so hiding the segment does not hide them.
 */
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
    /// <summary>
    /// The sorting layer shared by the segments' canvases; orders such as 9 and 15 are compared
    /// within it.
    /// </summary>
    public const string SortingLayerName = "Worldmap";

    /// <summary>
    /// The template's key, stamped by WorldmapItemPool when it makes the object; ReturnItem uses it
    /// to find the right idle stack.
    /// </summary>
    public int prefabHashCode;
    /// <summary>The stage places, in stage order.</summary>
    public Transform?[] worldmapStagePos = Array.Empty<Transform?>();
    /// <summary>Extra height as a share of the rectangle's height.</summary>
    public float offset;
    /// <summary>
    /// Made at the first show with one slot per stage place and kept from then on. A slot stays
    /// null when its place is unset or the pool had no marker to give, and is tried again at the
    /// next show.
    /// </summary>
    public WorldmapStage?[]? worldmapStageObject;
    /// <summary>
    /// Borrowed from the container for one showing only; ClearItems empties it.
    /// </summary>
    public readonly List<WorldmapPlayerFriend> friendsObject = new();
    public Canvas? canvas;
    /// <summary>
    /// Copied from the container at each show, so a later change there does not affect a fill
    /// already waiting.
    /// </summary>
    public float updateDelay;
    private Coroutine? _setInfoAsync;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            // Without the override the canvas would take its order from its parent canvas, and the
            // segment's own sorting order would have no effect.
            canvas.overrideSorting = true;
            canvas.sortingLayerName = SortingLayerName;
        }
    }

    public virtual void OnShow(WorldmapContainerBase container, WorldmapListPositionData record) => PlaceItems(container, record);
    public virtual void OnHide(WorldmapContainerBase container) => ClearItems(container);

    /// <summary>
    /// Updates only the markers already present: it takes no new ones and does not move the player.
    /// The record is there for overrides, which need its stages to judge the fog.
    /// </summary>
    public virtual void OnRefresh(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        if (worldmapStageObject != null)
            foreach (var marker in worldmapStageObject)
                if (marker.IsAlive()) marker!.OnRefresh(container);
        for (int i = 0; i < friendsObject.Count; i++)
            if (friendsObject[i].IsAlive()) friendsObject[i].OnRefresh(container);
    }

    public virtual void ScrollUpdate(WorldmapContainerBase container, float distance) { }

    /// <summary>The fog pieces this segment placed, which lie over the strip's segments.</summary>
    public virtual IReadOnlyList<GameObject> FogPieces => Array.Empty<GameObject>();

    /// <summary>
    /// The index counts places from 0, not stages; outside the array, or for an unset place, the
    /// result is null.
    /// </summary>
    public Transform? getStageTransform(WorldmapContainerBase container, int index) =>
        index >= 0 && index < worldmapStagePos.Length ? worldmapStagePos[index] : null;

    /// <summary>
    /// Friend markers are added anew at each call, so ClearItems must come between two shows or
    /// they would pile up. Stage markers are reused instead.
    /// </summary>
    protected void PlaceItems(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        worldmapStageObject ??= new WorldmapStage?[worldmapStagePos.Length];
        var config = container.worldmapConfig;
        int m = config.GetMyStage();
        if (worldmapStagePos.Length == 0) return;
        updateDelay = container.updateDelay;
        // A segment reused before its delay ran out would otherwise be filled twice.
        if (_setInfoAsync != null) StopCoroutine(_setInfoAsync);
        _setInfoAsync = null;
        for (int i = 0; i < worldmapStagePos.Length; i++)
        {
            var place = worldmapStagePos[i];
            if (place == null) continue;
            // An unset place still uses up its number: with startStage 21, the place at index 2 is
            // stage 23 even if index 1 is empty.
            int s = record.startStage + i;
            var marker = worldmapStageObject[i];
            // Covers both an empty slot and a marker destroyed meanwhile; only then is one taken
            // from the pool, parented and positioned.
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

            // There is one player marker for the whole map, so whichever segment holds the
            // player's stage pulls it over to itself.
            if (s == m && container.MyObject != null)
            {
                var me = container.MyObject.transform;
                me.SetParent(transform.parent, false);
                me.localScale = Vector3.One;
                // The marker's parent is the segment's parent, so the segment's position is added
                // to the place's. Friends are children of the segment and need the place's
                // position alone.
                config.SetMyPos(transform.localPosition + place.localPosition);
                me.SetAsLastSibling();
            }

            var friends = config.GetStageFriendIds(s);
            // The count is tested first so that no marker is taken from the pool for a stage
            // without friends.
            if (friends.Count > 0 && container.GetFriendObject() is { } friend)
            {
                friend.SetInfo(container, s, friends);
                friend.transform.SetParent(transform, false);
                friend.transform.localScale = Vector3.One;
                config.SetFriendsPos(friend, place.localPosition);
                // Recorded after SetFriendsPos, so that it includes the friend offset.
                if (friend is UIWorldmapPlayerFriendVeltis veltis) veltis.HomePosition = friend.transform.localPosition;
                friend.transform.SetAsLastSibling();
                friendsObject.Add(friend);
            }
        }
        // Without a delay the details are filled in this same call; otherwise a coroutine waits,
        // and it is started only while the segment is active in the hierarchy.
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
        // The stage markers show their rings, stars and marks only now.
        if (friendsObject.Count > 0) FriendMarkerFit.FitAll(container);
    }

    private IEnumerator Co_SetInfoAsync(WorldmapContainerBase container)
    {
        yield return new WaitForSeconds(updateDelay);
        // Cleared before the fill, so that the next show does not try to stop a wait that is over.
        _setInfoAsync = null;
        SetInfoAsync(container);
    }

    /// <summary>
    /// Gives back the friend markers only; the stage markers stay parented to the segment for its
    /// next use. Destroyed friends are dropped from the list without going to the pool.
    /// </summary>
    protected void ClearItems(WorldmapContainerBase container)
    {
        while (friendsObject.Count > 0)
        {
            var friend = friendsObject[0];
            if (friend.IsAlive())
            {
                // The marker clears its own state first, while it is still on the segment, since
                // the pool switches it off on return.
                friend.OnClear(container);
                container.ClearFriendObject(friend);
            }
            friendsObject.RemoveAt(0);
        }
    }
}

/// <summary>
/// An ordinary segment: fog over it while its episode lies beyond the player's (drawn below the clear segments),
/// and its friends' open thumbnail stacks closed when the strip scrolls by more than 10.
/// </summary>
public sealed class UIWorldmapItemVeltis : WorldmapItemBase
{
    /// <summary>
    /// Lower than ClearSortingOrder, so fogged segments are drawn beneath clear ones where they
    /// overlap.
    /// </summary>
    public const int FoggedSortingOrder = 9;
    public const int ClearSortingOrder = 15;
    public const float CloseThumbnailsDistance = 10f;

    public Transform?[] worldmapFogPos = Array.Empty<Transform?>();
    /// <summary>
    /// Pieces on loan from the container. A non-empty list also tells CheckFog that the fog is
    /// already laid.
    /// </summary>
    public readonly List<GameObject> fogStageObject = new();
    public override IReadOnlyList<GameObject> FogPieces => fogStageObject;

    /// <summary>The sorting order the segment takes (its canvas's, when it has one).</summary>
    public int SortingOrder { get; private set; } = ClearSortingOrder;

    /// <summary>
    /// For a tree player on stage 18, a segment ending at stage 25 gives episodes 1 and 2, so it is
    /// fogged and takes order 9; one ending at stage 20 stays clear with order 15.
    /// </summary>
    public override void OnShow(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        base.OnShow(container, record);
        var (m, e) = Episodes(container, record);
        CheckFog(container, m, e);
        SortingOrder = m < e ? FoggedSortingOrder : ClearSortingOrder;
        if (canvas != null) canvas.sortingOrder = SortingOrder;
    }

    public override void OnRefresh(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        base.OnRefresh(container, record);
        var (m, e) = Episodes(container, record);
        CheckFog(container, m, e);
    }

    public override void OnHide(WorldmapContainerBase container)
    {
        base.OnHide(container);
        ClearFog(container);
    }

    /// <summary>The player's episode and the segment's (by its last stage).</summary>
    public static (int me, int segment) Episodes(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        // A configuration without a world type of its own falls back to the game's current world.
        var config = container.worldmapConfig;
        var world = config is WorldmapConfig c ? c.worldmapType : Startup.GameConfig.worldType;
        return (WorldmapConfig.GetEpisode(world, config.GetMyStage()), WorldmapConfig.GetEpisode(world, record.endStage));
    }

    /// <summary>
    /// Takes the player's episode and the segment's. Fog goes once the player's episode has reached
    /// the segment's; before that it is laid once, and a repeated refresh leaves it as it is.
    /// </summary>
    public void CheckFog(WorldmapContainerBase container, int m, int e)
    {
        if (m >= e)
        {
            ClearFog(container);
            return;
        }
        if (worldmapFogPos.Length == 0 || fogStageObject.Count > 0) return;
        PlaceFog(container, worldmapFogPos, fogStageObject, transform);
    }

    /// <summary>Lays a fog piece on each place, over the strip's segments.</summary>
    public static void PlaceFog(WorldmapContainerBase container, Transform?[] places, List<GameObject> placed, Transform segment)
    {
        foreach (var place in places)
        {
            // When the pool has no piece left the place simply stays bare, so the list can end up
            // shorter than the places.
            if (place == null || container.GetFogObject() is not { } fog) continue;
            placed.Add(fog);
            // Parented beside the segment and moved last, so that it covers neighbouring segments
            // too. The position is therefore the segment's plus the place's, and the owner must
            // give the piece back when it hides.
            fog.transform.SetParent(segment.parent, false);
            fog.transform.localPosition = segment.localPosition + place.localPosition;
            fog.transform.localScale = Vector3.One;
            fog.transform.SetAsLastSibling();
        }
    }

    public void ClearFog(WorldmapContainerBase container)
    {
        // Returning a piece also switches it off and moves it under the pool's holder; the list is
        // emptied afterwards so that no piece is returned twice.
        foreach (var fog in fogStageObject) container.ClearFogObject(fog);
        fogStageObject.Clear();
    }

    public override void ScrollUpdate(WorldmapContainerBase container, float distance)
    {
        // Looks at the size of the scroll in either direction: 10 or -10 leaves the stacks open,
        // 10.5 closes them.
        if (Math.Abs(distance) <= CloseThumbnailsDistance) return;
        foreach (var friend in friendsObject)
            if (friend is UIWorldmapPlayerFriendVeltis veltis && veltis.IsAlive()) veltis.CloseThumbnail(true);
    }
}

/// <summary>
/// The closing segment of a strip: it carries the hurdle to the stages not yet released, and lies under fog (its
/// hurdle hidden) until the player reaches the episode of the world's last stage.
/// </summary>
public sealed class UIWorldmapItemLast : WorldmapItemBase
{
    public const int BackgroundPatterns = 4;
    public const int SidePatterns = 2;

    public UIHurdleItem? hurdle;
    /// <summary>The pictures taken in turn by the segment's index: four grounds, two of each side.</summary>
    public Sprite?[] backgroundPattern = Array.Empty<Sprite?>();
    public Sprite?[] leftPattern = Array.Empty<Sprite?>();
    public Sprite?[] rightPattern = Array.Empty<Sprite?>();
    public Image? background;
    public Image? left;
    public Image? right;
    public Transform?[] worldmapFogPos = Array.Empty<Transform?>();
    public readonly List<GameObject> fogStageObject = new();
    public override IReadOnlyList<GameObject> FogPieces => fogStageObject;

    /// <summary>
    /// With 50 tree stages the last one lies in episode 3, so the answer turns true at stage 36. A
    /// configuration that is not a WorldmapConfig has no last stage to compare and counts as
    /// reached.
    /// </summary>
    private static bool OnLastEpisode(WorldmapContainerBase container)
    {
        var config = container.worldmapConfig;
        if (config is not WorldmapConfig c) return true;
        return WorldmapConfig.GetEpisode(c.worldmapType, config.GetMyStage()) >= WorldmapConfig.GetEpisode(c.worldmapType, c.stageMax);
    }

    public override void OnShow(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        base.OnShow(container, record);
        if (!OnLastEpisode(container) && worldmapFogPos.Length > 0)
        {
            UIWorldmapItemVeltis.PlaceFog(container, worldmapFogPos, fogStageObject, transform);
            // The hurdle is hidden only if at least one piece was really laid; with an empty fog
            // pool it stays visible.
            if (fogStageObject.Count > 0) hurdle?.gameObject.SetActive(false);
        }
        // Patterns and hurdle information are set under fog as well, so they are ready when a
        // refresh lifts it.
        ShowPatterns(record.index);
        hurdle?.SetInfo();
    }

    /// <summary>The ground takes pattern index mod 4, each side (when there is one) pattern index mod 2.</summary>
    public void ShowPatterns(int index)
    {
        // Index 5 takes ground 1 and side 1, index 6 takes ground 2 and side 0. A missing picture
        // leaves the current sprite in place.
        if (background != null && Pick(backgroundPattern, index, BackgroundPatterns) is { } ground) background.sprite = ground;
        if (left != null && Pick(leftPattern, index, SidePatterns) is { } l) left.sprite = l;
        if (right != null && Pick(rightPattern, index, SidePatterns) is { } r) right.sprite = r;
    }

    /// <summary>
    /// The second modulo keeps negative indexes in range: -1 with a count of 4 gives 3. An array
    /// shorter than the count yields null, never a partial cycle.
    /// </summary>
    private static Sprite? Pick(Sprite?[] patterns, int index, int count) =>
        patterns.Length >= count ? patterns[((index % count) + count) % count] : null;

    /// <summary>
    /// A refresh can only lift this segment's fog; laying it is left to OnShow.
    /// </summary>
    public override void OnRefresh(WorldmapContainerBase container, WorldmapListPositionData record)
    {
        base.OnRefresh(container, record);
        if (OnLastEpisode(container)) ClearFog(container);
    }

    public override void OnHide(WorldmapContainerBase container)
    {
        base.OnHide(container);
        ClearFog(container);
    }

    public bool Fogged => fogStageObject.Count > 0;

    public void ClearFog(WorldmapContainerBase container)
    {
        foreach (var fog in fogStageObject) container.ClearFogObject(fog);
        fogStageObject.Clear();
        // Done even when no fog was laid, so a segment goes back to the pool with its hurdle on
        // and starts its next showing from that state.
        hurdle?.gameObject.SetActive(true);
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
    /// <summary>
    /// Keeps idle segments well off to the left of the strip.
    /// </summary>
    public static readonly Vector3 ParkedPosition = new(-20000, 0, 0);

    public readonly Dictionary<int, GameObject> prefabDic = new();
    /// <summary>
    /// Holds idle objects only; one that is handed out is absent until ReturnItem.
    /// </summary>
    public readonly Dictionary<int, WorldmapItemPoolObject> pool = new();

    /// <summary>How many segment objects were ever made.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>
    /// Must come before the first GetItem for the template. Registering the same template again
    /// changes nothing.
    /// </summary>
    public void RegisterPrefab(GameObject template) => prefabDic.TryAdd(template.GetHashCode(), template);

    public GameObject? GetRegisterPrefab(int hash) => prefabDic.TryGetValue(hash, out var t) ? t : null;

    /// <summary>
    /// Reuses an idle object or makes one, and returns null when the template is unknown or carries
    /// no segment. The caller still has to parent, place and show the object, as a reused one comes
    /// back at the parked position.
    /// </summary>
    public WorldmapItemBase? GetItem(int hash)
    {
        if (!pool.TryGetValue(hash, out var idle)) pool[hash] = idle = new WorldmapItemPoolObject();
        WorldmapItemBase? item = null;
        while (idle.stack.Count > 0 && !item.IsAlive()) item = idle.stack.Pop();
        // True when the stack was empty or held nothing but destroyed objects, which the loop has
        // thrown away.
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
                // Without this the useless copy would stay in the scene under the pool.
                Destroy(go);
                return null;
            }
            item.prefabHashCode = hash;
            // Counted only for newly made objects, so reuse leaves the number as it was.
            CreatedCount++;
        }
        item!.gameObject.SetActive(true);
        return item;
    }

    /// <summary>
    /// Call it once per GetItem, after OnHide: a second return would push the same object twice,
    /// and two places on the strip would then share it.
    /// </summary>
    public void ReturnItem(WorldmapItemBase item)
    {
        if (!pool.TryGetValue(item.prefabHashCode, out var idle)) pool[item.prefabHashCode] = idle = new WorldmapItemPoolObject();
        item.transform.localPosition = ParkedPosition;
        item.gameObject.SetActive(false);
        item.transform.SetParent(transform, false);
        idle.stack.Push(item);
    }
}
