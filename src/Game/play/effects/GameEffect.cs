/*
 * Holds the base of the effect layer: the pool paths, the record of objects in use, the placement
 * helpers and the markers that stay until they are hidden. CreateInstance builds the layer and
 * gives it its camera; SetController must follow before effects that need the play, such as the
 * help or the fork view, can do their work. Objects pass through GetPool, which records them under
 * their path, and go back through ReturnToPool or ClearAllEffect with that same path. Timed
 * effects use OneShot and HoldAndReturn, whereas cursors and the fork frame are kept by field or
 * by path until a hide call.
 */
using System.Collections;
using R3;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;

namespace TwinTiles.Play.Effects;

/// <summary>The passive items a play may start with.</summary>
public enum PASSIVE_ITEM { EASY_MODE = 5, EASY_COMBO = 6, TIME_MAGIC = 7, EAGLE_EYE = 8 }

/// <summary>
/// The effect layer of one play: every short visual the board and the play ask for, each taken from the object
/// pools, placed, held for its time, given back and then, when asked, followed by its callback. It draws
/// through the play frame's effect camera: objects stay under this object or are lifted under its effect canvas.
/// </summary>
public sealed partial class GameEffect : QELBehaviour, IInGameObject
{
    public const string RES_PATH = "Prefabs/InGame/GameEffect";
    /// <summary>
    /// Each path below serves as the pool's key and as the key in _activeList, so an object must be
    /// returned under the constant it was taken with.
    /// </summary>
    private const string P = ObjectPoolManager.PREFIX;

    public const string BLOCK_EXPLODE = P + "explode_normal";
    public const string FISH_BOX_EXPLODE = P + "box_explode";
    public const string FISH_BOX_RELEASE = P + "box_release";
    public const string COIN_EXPLODE = P + "explode_coin";
    public const string ANIMAL_EXPLODE = P + "explode_animal";
    public const string BUBBLE_EXPLODE = P + "explode_bubble";
    public const string GLASS_EXPLODE = P + "explode_glass";
    public const string HEART_EXPLODE = P + "explode_heart";
    public const string ICE_EXPLODE = P + "explode_ice";
    public const string INK_EXPLODE = P + "explode_ink";
    public const string KEY_EXPLODE = P + "explode_key";
    public const string KEYLOCK_EXPLODE = P + "explode_keyLock";
    public const string LUCKYBOX_EXPLODE = P + "explode_luckybox";
    public const string FISH1_EXPLODE = P + "explode_mission_fish1";
    public const string FISH2_EXPLODE = P + "explode_mission_fish2";
    public const string FISH3_EXPLODE = P + "explode_mission_fish3";
    public const string OCEAN_BLOCK_EXPLODE = P + "explode_ocean";
    public const string PERI_EXPLODE = P + "explode_peri";
    public const string ROCK_EXPLODE = P + "explode_rock";
    public const string SPEEDFORK_EXPLODE = P + "explode_speedFork";
    public const string STRAWBERRY_EXPLODE = P + "explode_strawberry";
    public const string TABLE_EXPLODE = P + "explode_table";
    public const string TIME_EXPLODE = P + "explode_time";
    public const string VINE_EXPLODE = P + "explode_vine";
    public const string VINE_KEY_EXPLODE = P + "explode_vineKey";
    public const string WEATHER_EXPLODE = P + "explode_weather_clear";
    public const string NINJA_EXPLODE = P + "explode_ninja";
    public const string NINJA_IN = P + "in_ninja";
    public const string NINJA_OUT = P + "out_ninja";
    public const string HIDDEN_VIVOZ_FADE = P + "hidden_vivoz_fade";
    /// <summary>
    /// ShowBlockExplode plays one of these two as a particle burst behind a tile's own effect.
    /// </summary>
    public const string TREE_PAE = P + "tree_pae";
    public const string OCEAN_PAE = P + "ocean_pae";

    public const string LINE_DOT = P + "normal_line";
    public const string LINE_DOT_HINT = P + "hint_line";
    public const string SELECTED_CURSOR = P + "normal_cursor";
    public const string HINT_CURSOR = P + "hint_auto_cursor";
    public const string FORK_SIDE_EFFECT = P + "ForkSideEffect";
    public const string SHUFFLE_EFFECT = P + "shuffle";
    public const string INVALID_SPEED_FORK = P + "InvalidForkTargetIndicator";
    public const string POISON_BLOCK = P + "poisonBlock_texture";
    public const string PLUS_TEXT_COIN = P + "plusText_coin";
    public const string PLUS_TEXT_TIME = P + "plusText_time";
    public const string ACTIVE_NUM_BLOCK = P + "number_pae_active_effect";
    public const string CHAIN_EFFECT = P + "combo";
    public const string HINT_CRAYON_PENCEL = P + "eagle_eye_pen";
    public const string HINT_CRAYON_CURSOR = P + "eagle_eye_cursor";
    public const string DUST_MOVE = P + "dust_move_texture";
    /// <summary>
    /// The same path as DUST_MOVE, so the counts and lists for one include the objects of the
    /// other.
    /// </summary>
    public const string DUST_STAND = P + "dust_move_texture";
    public const string DUST_SMOKE = P + "smoke_Fx";
    public const string MISSION_UPDATE_DOT = P + "MissionUpdateDot";
    public const string TIME_BONUS_DOT = P + "TimeBonusDot";
    public const string TIME_AREA_GLOW = P + "time_area_glow";
    public const string RAY_1_APPEAR = P + "ray_1_appear_texture";
    public const string RAY_1_EXPLODE = P + "ray_1_explode_texture";
    public const string RAY_1_HIDE = P + "ray_1_hide_texture";
    public const string RAY_2_APPEAR = P + "ray_2_appear_texture";
    public const string RAY_2_EXPLODE = P + "ray_2_explode_texture";
    public const string RAY_2_HIDE = P + "ray_2_hide_texture";
    public const string RAY_3_APPEAR = P + "ray_3_appear_texture";
    public const string RAY_3_EXPLODE = P + "ray_3_explode_texture";
    public const string RAY_3_HIDE = P + "ray_3_hide_texture";

    public const string READY_GO_END_EFFECT_TREE = P + "ReadyGoClearEffect_Tree";
    public const string READY_GO_END_EFFECT_OCEAN = P + "ReadyGoClearEffect_Ocean";
    public const string BONUS_READY_GO = P + "BonusStage/bonusreadygo";
    public const string BONUS_CLEAR = P + "BonusStage/bonusclear";
    public const string BONUS_TIME_OVER = P + "BonusStage/bonusTimeOver";
    public const string ADD_TIME_COUNTDOWN = P + "effect_count_texture";
    public const string DIMMED = P + "Dimmed";
    public const string START_EASY_MODE = P + "easyModeEffect_texture";
    public const string START_EASY_COMBO = P + "easyComboEffect_texture";
    public const string START_TIME_MAGIC = P + "timeMagicEffect_texture";
    public const string START_EAGLE_EYE = P + "eagleEyeEffect_texture";

    public const string BOMB_AIM = P + "aim_point";
    public const string BOMB_CENTER = P + "bombEffect_texture";
    public const string BOMB_MISSILE = P + "special_move";
    public const string BOMB_EXPLODE = P + "special_bomb";
    public const string FORCE_ARRIVE = P + "support";
    public const string FORCE_VIVOZ = P + "forceVivoz_texture";
    public const string FORCE_BOMB = P + "forceBomb_texture";
    public const string FORCE_TIME_PLUS = P + "forceTime_texture";
    public const string FORCE_CHANGE_VIVOZ = P + "change_force_vivoz";
    public const string FORCE_BOMB_MISSILE = P + "force_missile_bomb";
    public const string FORCE_BOMB_EXPLODE = P + "explode_force_bomb";
    public const string FORCE_TIME_PLUS_EFFECT = P + "effect_force_plusTime";
    public const string FORCE_TIME_MISSILE = P + "force_missile_time";

    public const int DUST_NONE = 0, DUST_LEFT = 1, DUST_RIGHT = 2, DUST_UP = 3, DUST_DOWN = 4, DUST_FINISH = 5;

    /// <summary>A passive item shown at the start: its effect and the kitchen food that strengthens it (-1: none).</summary>
    public sealed class StartPassiveFxData
    {
        public string path = string.Empty;
        public int BuffFoodType = -1;

        public StartPassiveFxData(string path, int buffFoodType)
        {
            this.path = path;
            BuffFoodType = buffFoodType;
        }
    }

    /// <summary>
    /// Keyed by the number of the PASSIVE_ITEM, so a lookup needs the cast: item 6 gives the combo
    /// effect with food 105. EASY_MODE has no food to strengthen it.
    /// </summary>
    private readonly Dictionary<int, StartPassiveFxData> _starPassiveFxDatas = new()
    {
        [(int)PASSIVE_ITEM.EASY_MODE] = new(START_EASY_MODE, -1),
        [(int)PASSIVE_ITEM.EASY_COMBO] = new(START_EASY_COMBO, 105),
        [(int)PASSIVE_ITEM.TIME_MAGIC] = new(START_TIME_MAGIC, 104),
        [(int)PASSIVE_ITEM.EAGLE_EYE] = new(START_EAGLE_EYE, 103),
    };

    /// <summary>
    /// Objects now out of the pools, by path and in the order taken. GetPool adds to it and the
    /// return methods remove from it; a list that becomes empty stays under its key.
    /// </summary>
    private readonly Dictionary<string, List<Component>> _activeList = new();
    /// <summary>
    /// Null until SetController is called, which is why its uses allow for a missing controller.
    /// </summary>
    private InGameController? _controller;
    private Animator? _hintCursor1, _hintCursor2;
    private Camera? _effectCamera;
    public Canvas? _guiEffectCanvas;
    /// <summary>
    /// The cursor on the chosen tile, or null when none is shown; HideSelectedCursorEffect relies
    /// on that null to do nothing.
    /// </summary>
    public Animator? selectedCursor;
    /// <summary>
    /// Set while a combo number is pending or shown, and cleared by the routine when it ends.
    /// </summary>
    private Coroutine? _chainEffectCo;
    /// <summary>
    /// Covers only the time the pens draw; the cursors that follow outlive it, so HasCrayon looks
    /// at the objects instead.
    /// </summary>
    private Coroutine? _hintCrayonCo;
    public Animator? hintCrayonPencel1, hintCrayonPencel2;
    public Animator? hintCrayonCursor1, hintCrayonCursor2;
    /// <summary>
    /// Held so that a change of controller or the end of this object can stop the fork view events.
    /// </summary>
    private IDisposable? _forkSubscription;

    /// <summary>Tells a running number-tile highlight to end (kept per world).</summary>
    public static bool isBreakedWhileAnimating
    {
        get => WorldState.Get<NumberHighlight>().breaked;
        set => WorldState.Get<NumberHighlight>().breaked = value;
    }

    /// <summary>
    /// A class of its own around one flag, because WorldState hands out its state by type.
    /// </summary>
    private sealed class NumberHighlight { public bool breaked; }

    public InGameController? Controller => _controller;
    public Camera? EffectCamera => _effectCamera;
    public Canvas? EffectCanvas => _guiEffectCanvas;
    public IReadOnlyDictionary<int, StartPassiveFxData> StarPassiveFxDatas => _starPassiveFxDatas;

    /// <summary>How many objects this layer holds from the pools now (all paths).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            // Walks every list at each read, and lists left empty add nothing to the sum.
            foreach (var list in _activeList.Values) n += list.Count;
            return n;
        }
    }

    /// <summary>
    /// A path that was never used counts as 0 and gets no list from being asked about.
    /// </summary>
    public int ActiveCountOf(string path) => _activeList.TryGetValue(path, out var l) ? l.Count : 0;

    /// <summary>The objects this layer holds from the pool of a path, in the order taken.</summary>
    public IReadOnlyList<Component> ActiveObjects(string path) => _activeList.TryGetValue(path, out var l) ? l : Array.Empty<Component>();

    // --- creation and wiring ---

    public static GameEffect CreateInstance(Transform parent, Camera? effectCamera)
    {
        EffectTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH)!;
        var go = Instantiate(template, parent);
        // Gives the object a fixed name in place of the one a copy gets from its template.
        go.name = "GameEffect";
        var effect = go.GetComponent<GameEffect>()!;
        // The camera is set before the layer is handed out, so the caller never sees it without
        // its view.
        effect.SetEffectCamera(effectCamera);
        return effect;
    }

    /// <summary>
    /// The canvas must draw through the same camera that TimeMissilePoints measures with, so both
    /// are changed here. The camera may be null.
    /// </summary>
    public void SetEffectCamera(Camera? camera)
    {
        _effectCamera = camera;
        if (_guiEffectCanvas != null) _guiEffectCanvas.worldCamera = camera;
    }

    public void SetController(InGameController controller)
    {
        _controller = controller;
        // The old subscription ends first; without this a second call would leave the layer
        // answering both controllers and showing the fork frame for either.
        _forkSubscription?.Dispose();
        _forkSubscription = controller.IsToggleForkView.Subscribe(OnToggleForkValueChange);
    }

    /// <summary>
    /// Turning the view on shows the frame and plays its sound; turning it off only removes the
    /// frame.
    /// </summary>
    public void OnToggleForkValueChange(bool value)
    {
        QelDebug.LogWarning("[GameEffect::OnToggleForkValueChange] event received // value = " + (value ? "True" : "False"));
        if (!value)
        {
            HideForkSideEffect();
            return;
        }
        ShowForkSideEffect();
        SoundManager.Instance.Play("speedfork_mode", "sfx_common");
    }

    protected override void OnDestroy()
    {
        // Without this the controller's event could still call into a layer that has been
        // destroyed.
        _forkSubscription?.Dispose();
        _forkSubscription = null;
    }

    // --- pool access ---

    public T? GetPool<T>(string path) where T : Component => GetPool<T>(path, transform);

    /// <summary>
    /// The only place where objects enter _activeList. When the pool has none to give, null is
    /// returned and nothing is recorded, so callers must allow for null.
    /// </summary>
    public T? GetPool<T>(string path, Transform? parent) where T : Component
    {
        var c = ObjectPoolManager.Instance.Dequeue<T>(path, parent);
        if (c == null) return null;
        if (!_activeList.TryGetValue(path, out var list)) _activeList[path] = list = new List<Component>();
        list.Add(c);
        return c;
    }

    /// <summary>
    /// The record is matched by component, so pass back the very component that GetPool returned;
    /// another component of the same object would leave its entry in the list. Null is ignored,
    /// which lets the timed routines return whatever they got without a check.
    /// </summary>
    public void ReturnToPool<T>(string path, T? component) where T : Component
    {
        if (component == null) return;
        if (_activeList.TryGetValue(path, out var list)) list.Remove(component);
        ObjectPoolManager.Instance.Enqueue(path, component);
    }

    /// <summary>Gives back the first object recorded under the path, if any.</summary>
    public void ReturnToPool<T>(string path) where T : Component
    {
        // For callers that kept no reference. The oldest object of the path goes back, so this
        // fits effects of which one at most is out, such as the combo number and the fork frame.
        if (!_activeList.TryGetValue(path, out var list) || list.Count == 0) return;
        var first = list[0];
        list.RemoveAt(0);
        ObjectPoolManager.Instance.Enqueue(path, first);
    }

    /// <summary>
    /// Returns what the layer still holds and forgets it. The fields are cleared as well, because a
    /// later hide call would otherwise give back an object the pool has already taken and may have
    /// lent out again.
    /// </summary>
    public void ClearAllEffect()
    {
        var pools = ObjectPoolManager.Instance;
        foreach (var (path, list) in _activeList)
            foreach (var c in list.ToArray()) pools.Enqueue(path, c);
        _activeList.Clear();
        selectedCursor = null;
        _hintCursor1 = _hintCursor2 = null;
        hintCrayonPencel1 = hintCrayonPencel2 = hintCrayonCursor1 = hintCrayonCursor2 = null;
    }

    // --- placement ---

    private static void Place(Component? c, Vector3 position)
    {
        // Sets the world position, so the result does not depend on which parent the object has.
        if (c != null) c.transform.position = position;
    }

    /// <summary>Moves an effect under the effect canvas, keeping where it stands and how big it looks.</summary>
    private void Lift(Component? c)
    {
        // Without a canvas the object simply stays under its present parent.
        if (c != null && _guiEffectCanvas != null) c.transform.SetParent(_guiEffectCanvas.transform, true);
    }

    /// <summary>
    /// The first placing gives the lift the right spot to preserve, and the second sets the exact
    /// point again once the parent has changed.
    /// </summary>
    private void PlaceLifted(Component? c, Vector3 position)
    {
        Place(c, position);
        Lift(c);
        Place(c, position);
    }

    /// <summary>
    /// For objects that are laid out against their parent and so must be taken directly under it
    /// instead of being lifted later.
    /// </summary>
    private Transform CanvasOrSelf => _guiEffectCanvas != null ? _guiEffectCanvas.transform : transform;

    /// <summary>The common one-shot: an effect placed and lifted, held, given back, then the callback.</summary>
    private void OneShot(string path, Vector3 position, float seconds, Action? callback)
    {
        // Needs an Animator on the pooled object. If none comes, the hold and the callback still
        // take place.
        var fx = GetPool<Animator>(path);
        PlaceLifted(fx, position);
        StartCoroutine(HoldAndReturn(path, fx, seconds, callback));
    }

    /// <summary>
    /// The object goes back before the callback runs, so an effect started from the callback can
    /// already use it again. The hold is a fixed time and does not look at the animation's length.
    /// </summary>
    private IEnumerator HoldAndReturn<T>(string path, T? component, float seconds, Action? callback) where T : Component
    {
        yield return new WaitForSeconds(seconds);
        ReturnToPool(path, component);
        callback?.Invoke();
    }

    // --- persistent markers ---

    public void ShowForkSideEffect()
    {
        // Removing the old frame first keeps one frame at most on screen, however often this is
        // called.
        HideForkSideEffect();
        var rect = GetPool<RectTransform>(FORK_SIDE_EFFECT, CanvasOrSelf);
        if (rect == null) return;
        // Anchors at opposite corners with zero offsets stretch the frame over its whole parent,
        // whatever size that has. They are set on each use, since a pooled frame may come from
        // another parent.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        rect.localPosition = Vector3.Zero;
    }

    /// <summary>
    /// Harmless when no frame is shown, as the return by path then finds nothing.
    /// </summary>
    public void HideForkSideEffect() => ReturnToPool<RectTransform>(FORK_SIDE_EFFECT);

    /// <summary>
    /// Read from the active list and not from a flag, so it is also right after ClearAllEffect.
    /// </summary>
    public bool IsForkSideShown => ActiveCountOf(FORK_SIDE_EFFECT) > 0;

    public void ShowSelectCursorEffect(Action? callback, Vector2 pos)
    {
        // Each call takes another cursor and the field remembers only the last, so
        // HideSelectedCursorEffect belongs between two calls.
        selectedCursor = GetPool<Animator>(SELECTED_CURSOR);
        PlaceLifted(selectedCursor, new Vector3(pos.X, pos.Y, 0));
    }

    public void HideSelectedCursorEffect()
    {
        if (selectedCursor == null) return;
        // The size is put back before the return, so a cursor that was scaled while shown does not
        // come out of the pool that way next time.
        selectedCursor.transform.localScale = Vector3.One;
        ReturnToPool(SELECTED_CURSOR, selectedCursor);
        selectedCursor = null;
    }

    /// <summary>
    /// Both cursors stay under this object and are not lifted to the canvas. RemoveHintCursor must
    /// come before another pair is made, as the fields hold only one.
    /// </summary>
    public void CreateHintCursor(Vector3 pos1, Vector3 pos2)
    {
        _hintCursor1 = GetPool<Animator>(HINT_CURSOR);
        Place(_hintCursor1, pos1);
        _hintCursor2 = GetPool<Animator>(HINT_CURSOR);
        Place(_hintCursor2, pos2);
    }

    /// <summary>
    /// Can be called with no pair shown, since null returns are ignored.
    /// </summary>
    public void RemoveHintCursor()
    {
        ReturnToPool(HINT_CURSOR, _hintCursor1);
        ReturnToPool(HINT_CURSOR, _hintCursor2);
        _hintCursor1 = _hintCursor2 = null;
    }

    public void SetHintCursorEffectActive(bool value)
    {
        // Acts on the pair or not at all: with one cursor missing, the other is left as it is.
        if (_hintCursor1 == null || _hintCursor2 == null) return;
        _hintCursor1.gameObject.SetActive(value);
        _hintCursor2.gameObject.SetActive(value);
    }

    public bool HasHintCursor => _hintCursor1 != null && _hintCursor2 != null;
    /// <summary>
    /// Looking at the first cursor is enough, because SetHintCursorEffectActive switches the two
    /// together.
    /// </summary>
    public bool HintCursorShown => HasHintCursor && _hintCursor1!.gameObject.activeSelf;
}
