/*
 * Effect objects for a play are built before they are needed and then reused, which spares
 * instantiating them mid-game. CreateGameResourcePools starts a coroutine that walks PoolTable,
 * makes one typed pool per path in _gamePools and fills it within a time budget per frame. During
 * the play, Dequeue activates an object and records it in _activeObjectList, and Enqueue undoes
 * both. Pools are keyed by the full path, PREFIX included, while the table holds the short one.
 * Two separate queues recycle plain int and byte lists.
 */
using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Play.Effects;

namespace TwinTiles.Play;

/// <summary>
/// The one owner of the play's object pools: one pool per template path, made ahead of the play in slices of a few
/// milliseconds a frame,
/// objects handed out and taken back with a record of those in use, and every pool trimmed back between plays.
/// Idle pooled objects wait, inactive, under its transform.
/// </summary>
public sealed class ObjectPoolManager : MonoBehaviour
{
    public const string ObjectName = "[SINGLETON] ObjectPoolManager";
    public const string PREFIX = "Prefabs/InGame/";

    /// <summary>What a pool hands out.</summary>
    public enum Kind { Animator, Rect, SpriteRenderer, ChainEffect, ParticleController, Canvas, ParticleSystem }

    /// <summary>
    /// The pool table in pre-creation order: path (after <see cref="PREFIX"/>), kind and batch size. The tiles keep
    /// their own pool on the board, so the table starts after them.
    /// </summary>
    public static readonly (string path, Kind kind, int count)[] PoolTable =
    {
        ("explode_normal", Kind.Animator, 5), ("box_explode", Kind.Animator, 5), ("box_release", Kind.Animator, 5),
        ("explode_coin", Kind.Animator, 5), ("explode_animal", Kind.Animator, 5), ("explode_bubble", Kind.Animator, 5),
        ("explode_glass", Kind.Animator, 5), ("explode_heart", Kind.Animator, 5), ("explode_ice", Kind.Animator, 5),
        ("explode_ink", Kind.Animator, 5), ("explode_key", Kind.Animator, 5), ("explode_keyLock", Kind.Animator, 5),
        ("explode_luckybox", Kind.Animator, 5), ("explode_mission_fish1", Kind.Animator, 5), ("explode_mission_fish2", Kind.Animator, 5),
        ("explode_mission_fish3", Kind.Animator, 5), ("explode_ocean", Kind.Animator, 5), ("explode_peri", Kind.Animator, 5),
        ("explode_rock", Kind.Animator, 5), ("explode_speedFork", Kind.Animator, 5), ("explode_strawberry", Kind.Animator, 5),
        ("explode_table", Kind.Animator, 5), ("explode_time", Kind.Animator, 5), ("explode_vine", Kind.Animator, 5),
        ("explode_vineKey", Kind.Animator, 5), ("explode_weather_clear", Kind.Animator, 5), ("explode_ninja", Kind.Animator, 5),
        ("in_ninja", Kind.Animator, 5), ("out_ninja", Kind.Animator, 5), ("hidden_vivoz_fade", Kind.Animator, 5),
        ("plusText_coin", Kind.Animator, 4), ("plusText_time", Kind.Animator, 2), ("aim_point", Kind.Animator, 10),
        ("special_bomb", Kind.Animator, 16), ("bombEffect_texture", Kind.Animator, 1), ("special_move", Kind.Animator, 16),
        ("normal_line", Kind.Animator, 30), ("hint_line", Kind.Animator, 30), ("normal_cursor", Kind.Animator, 2),
        ("ForkSideEffect", Kind.Rect, 1), ("shuffle", Kind.Animator, 1), ("InvalidForkTargetIndicator", Kind.SpriteRenderer, 1),
        ("hint_auto_cursor", Kind.Animator, 2), ("poisonBlock_texture", Kind.Animator, 10), ("number_pae_active_effect", Kind.Animator, 2),
        ("ReadyGoClearEffect_Tree", Kind.Rect, 1), ("ReadyGoClearEffect_Ocean", Kind.Rect, 1), ("effect_count_texture", Kind.Animator, 1),
        ("combo", Kind.ChainEffect, 1), ("eagleEyeEffect_texture", Kind.Animator, 1), ("easyComboEffect_texture", Kind.Animator, 1),
        ("easyModeEffect_texture", Kind.Animator, 1), ("timeMagicEffect_texture", Kind.Animator, 1), ("dust_move_texture", Kind.Animator, 2),
        ("dust_move_texture", Kind.Animator, 2), ("smoke_Fx", Kind.ParticleController, 110), ("Dimmed", Kind.Canvas, 1),
        ("eagle_eye_pen", Kind.Animator, 2), ("eagle_eye_cursor", Kind.Animator, 2), ("support", Kind.Animator, 1),
        ("forceVivoz_texture", Kind.Animator, 1), ("forceBomb_texture", Kind.Animator, 1), ("forceTime_texture", Kind.Animator, 1),
        ("change_force_vivoz", Kind.Animator, 30), ("force_missile_bomb", Kind.Animator, 16), ("explode_force_bomb", Kind.Animator, 16),
        ("effect_force_plusTime", Kind.Animator, 1), ("force_missile_time", Kind.Animator, 1), ("MissionUpdateDot", Kind.SpriteRenderer, 30),
        ("TimeBonusDot", Kind.SpriteRenderer, 110), ("ray_1_appear_texture", Kind.Animator, 6), ("ray_1_hide_texture", Kind.Animator, 6),
        ("ray_1_explode_texture", Kind.Animator, 6), ("ray_2_appear_texture", Kind.Animator, 6), ("ray_2_hide_texture", Kind.Animator, 6),
        ("ray_2_explode_texture", Kind.Animator, 6), ("ray_3_appear_texture", Kind.Animator, 6), ("ray_3_hide_texture", Kind.Animator, 6),
        ("ray_3_explode_texture", Kind.Animator, 6), ("time_area_glow", Kind.Animator, 20), ("BonusStage/bonusreadygo", Kind.Animator, 1),
        ("BonusStage/bonusclear", Kind.Animator, 1), ("BonusStage/bonusTimeOver", Kind.Animator, 1), ("tree_pae", Kind.ParticleSystem, 10),
        ("ocean_pae", Kind.ParticleSystem, 10),
    };

    /// <summary>
    /// Keyed by full path, such as "Prefabs/InGame/combo"; a lookup with the bare table name finds
    /// nothing.
    /// </summary>
    private readonly Dictionary<string, AbstractObjectPool> _gamePools = new();
    /// <summary>
    /// Objects now handed out, by full path. A list is created just before its first object is
    /// added and dropped when its last one returns, so a list kept here is never empty.
    /// </summary>
    private readonly Dictionary<string, List<Component>> _activeObjectList = new();
    private readonly Queue<List<int>> _intListPool = new();
    private readonly Queue<List<byte>> _byteListPool = new();
    private readonly CoroutineStarter _creating = new();

    public static ObjectPoolManager Instance => KeptComponent<ObjectPoolManager>.Get(ObjectName);

    public int PoolCount => _gamePools.Count;
    /// <summary>
    /// True as soon as the pool is made, which can be several frames before it is completely
    /// filled.
    /// </summary>
    public bool HasPool(string path) => _gamePools.ContainsKey(path);
    /// <summary>
    /// Counts what waits in the pool, not what is handed out; an unknown path reads as 0.
    /// </summary>
    public int IdleCount(string path) => _gamePools.TryGetValue(path, out var p) ? p.Count() : 0;
    public int ActiveCount(string path) => _activeObjectList.TryGetValue(path, out var l) ? l.Count : 0;
    /// <summary>
    /// Equivalent to ActiveCount above 0, because Enqueue removes a path's list together with its
    /// last object.
    /// </summary>
    public bool HasActiveRecord(string path) => _activeObjectList.ContainsKey(path);

    /// <summary>The component type a kind's pool hands out.</summary>
    public static Type ComponentOf(Kind kind) => kind switch
    {
        Kind.Rect => typeof(RectTransform),
        Kind.SpriteRenderer => typeof(SpriteRenderer),
        Kind.ChainEffect => typeof(ChainEffect),
        Kind.Canvas => typeof(Canvas),
        Kind.ParticleController => typeof(Framework.UI.ParticleController),
        Kind.ParticleSystem => typeof(ParticleSystem),
        _ => typeof(Animator),
    };

    public void Initialize() => CreateGameResourcePools(null);

    /// <summary>Holds a pre-creation run where it stands (its callback is never called); the next run goes on from there.</summary>
    public void StopCreating() => _creating.Stop();

    public void CreateGameResourcePools(Action? callback)
    {
        // Registration comes before the coroutine starts, so no pool is filled ahead of it.
        EffectTemplates.Register();
        // A null callback becomes an empty one, so the coroutine can call it without a check.
        _creating.Start(this, Co_CreateGameResourcePools(callback ?? (() => { })));
    }

    /// <summary>The work of pre-creation in one frame, a pool or object at least; a large pool is filled over several frames.</summary>
    public double SliceMilliseconds { get; set; } = 4;

    // Pools made but not yet filled by a pre-creation run, filled first by the next run.
    private readonly HashSet<string> _filling = new();

    /// <summary>
    /// Can be run again after a stop or after completion: filled pools are skipped and half-filled
    /// ones resumed. When every row is already filled, the run reaches the callback without
    /// yielding a frame.
    /// </summary>
    private IEnumerator Co_CreateGameResourcePools(Action callback)
    {
        var watch = GlobalStopWatch.Instance;
        watch.Start();
        long sliceEnd = SliceEnd();
        foreach (var (path, kind, count) in PoolTable)
        {
            var full = PREFIX + path;
            // Skips a pool only when it exists and is no longer marked as filling. A path listed
            // twice, such as dust_move_texture, therefore gives one pool: the second row finds it
            // filled and moves on.
            if (_gamePools.ContainsKey(full) && !_filling.Contains(full)) continue;
            if (!_gamePools.TryGetValue(full, out var pool))
            {
                // The component type is known only at run time, so the generic pool is built by
                // reflection. The arguments (path, batch size, false) must match an ObjectPool
                // constructor; a mismatch shows up as an exception here, not as a compile error.
                var poolType = typeof(ObjectPool<>).MakeGenericType(ComponentOf(kind));
                _gamePools[full] = pool = (AbstractObjectPool)Activator.CreateInstance(poolType, full, count, false)!;
                // Marked before the first Fill, so a run stopped at one of the yields below leaves
                // the mark behind and the next run comes back to this pool instead of skipping it.
                _filling.Add(full);
            }
            // Fill answers false while the pool still lacks objects at the deadline. The 110
            // smoke_Fx objects, for example, may take several rounds, each in a new frame.
            while (!pool.Fill(sliceEnd))
            {
                yield return null;
                // The deadline is renewed after the wait; the old one has passed, and keeping it
                // would leave the new frame no working time.
                sliceEnd = SliceEnd();
            }
            _filling.Remove(full);
            // Fill can finish a pool just as the time runs out. Checking here keeps the next row
            // from starting in a frame whose budget is spent.
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= sliceEnd)
            {
                yield return null;
                sliceEnd = SliceEnd();
            }
        }
        watch.StopAndLogFormat("[Title Scene] Load ingame resources: {0}ms", watch.GetElapsedMilliSecs());
        callback();
    }

    /// <summary>
    /// Converts the budget to Stopwatch ticks and adds it to the current time stamp. With
    /// 10,000,000 ticks a second, 4 ms gives a deadline 40,000 ticks ahead.
    /// </summary>
    private long SliceEnd() =>
        System.Diagnostics.Stopwatch.GetTimestamp() + (long)(SliceMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000);

    /// <summary>
    /// Returns null for an unknown path, for a T other than the pool's own component type (asking
    /// an Animator pool for a RectTransform), or when the pool yields nothing. Callers must handle
    /// null and later return the object under the same path, or its record stays.
    /// </summary>
    public T? Dequeue<T>(string path, Transform? parent) where T : Component
    {
        if (!_gamePools.TryGetValue(path, out var pool) || pool is not ObjectPool<T> typed) return null;
        var c = typed.Dequeue(null);
        if (c == null) return null;
        c.gameObject.SetActive(true);
        // Attaching without keeping the world position leaves the local values as they were. Scale
        // and rotation are then reset because the last user may have changed them; position is
        // not, so the caller has to set it.
        c.transform.SetParent(parent, false);
        c.transform.localScale = Vector3.One;
        c.transform.localRotation = Quaternion.Identity;
        if (!_activeObjectList.TryGetValue(path, out var list)) _activeObjectList[path] = list = new List<Component>();
        list.Add(c);
        return c;
    }

    public void Enqueue<T>(string path, T? component) where T : Component
    {
        // Ignores null, destroyed objects, unknown paths and objects already idle in the pool. The
        // last check makes a second return harmless; without it one object could be queued twice
        // and handed to two users.
        if (component == null || !component.IsAlive() || !_gamePools.TryGetValue(path, out var pool) || pool.Contains(component)) return;
        component.transform.SetParent(transform, false);
        component.gameObject.SetActive(false);
        pool.Enqueue(component);
        // Drops the path's record with its last object, which keeps HasActiveRecord truthful.
        if (_activeObjectList.TryGetValue(path, out var list) && list.Remove(component) && list.Count == 0) _activeObjectList.Remove(path);
    }

    public void Reset()
    {
        // The pools stay registered, so a later pre-creation run still skips those that were
        // filled.
        foreach (var pool in _gamePools.Values) pool.Reset();
    }

    public void ClearGameResourcePools()
    {
        // Each pool is cleared before the table forgets it. With both the table and the filling
        // marks empty, the next pre-creation run builds every pool anew.
        foreach (var pool in _gamePools.Values) pool.Clear();
        _gamePools.Clear();
        _filling.Clear();
    }

    public void ClearPools() => ClearGameResourcePools();

    /// <summary>
    /// Borrowed lists arrive empty, since they are cleared on return. A borrower must give a list
    /// back once and then drop its reference, because the same instance goes to a later caller.
    /// </summary>
    public List<int> DequeueIntList() => _intListPool.Count > 0 ? _intListPool.Dequeue() : new List<int>();

    public void EnqueueIntList(List<int>? list)
    {
        if (list == null) return;
        list.Clear();
        _intListPool.Enqueue(list);
    }

    public List<byte> DequeueByteList() => _byteListPool.Count > 0 ? _byteListPool.Dequeue() : new List<byte>();

    public void EnqueueByteList(List<byte>? list)
    {
        // Null is ignored, so a caller can return a list it never borrowed without checking.
        if (list == null) return;
        list.Clear();
        _byteListPool.Enqueue(list);
    }
}
