/*
 * Represents one tile and the rules for matching, changing and removing tiles. A tile keeps only
 * its own state; what it does and how it looks is delegated to shared kind and cover objects,
 * which get the tile as an argument. The Type and Option setters keep the per-world BlockBook in
 * step, and the game modes count live tiles from it. Init resets that book at the start of a play,
 * SetInfo then dresses a tile from the pool, and RemoveBlock counts it, clears it and gives it
 * back.
 */
using TwinTiles.Framework.Core;
using System.Collections;

namespace TwinTiles.Board.Tiles;

/// <summary>
/// A tile on the board: a face, a kind (behaviour in a shared <see cref="BlockType"/>) and a cover
/// (behaviour in a shared <see cref="BlockOption"/>), drawn with four sprite layers.
/// </summary>
public sealed class Block : QELBehaviour
{
    /// <summary>
    /// IsFaceGroup relies on the order, as it treats 1 to 7 as one range, so a kind numbered in
    /// between would match by face. Each NUM_BACK kind is its NUM kind plus 1000: NUM_2 is 15 and
    /// NUM_BACK_2 is 1015.
    /// </summary>
    public enum TYPE
    {
        BLANK = 0,
        NORMAL_GREEN = 1, NORMAL_RED = 2, NORMAL_BLUE = 3, NORMAL_PURPLE = 4, NORMAL_ORANGE = 5, NORMAL_BLACK = 6,
        QUESTION = 7,
        KEY_1 = 8, KEYLOCK_1 = 9, KEY_2 = 10, KEYLOCK_2 = 11, KEY_3 = 12, KEYLOCK_3 = 13,
        NUM_1 = 14, NUM_2 = 15, NUM_3 = 16, NUM_4 = 17, NUM_5 = 18, NUM_6 = 19, NUM_7 = 20, NUM_8 = 21, NUM_9 = 22,
        INK = 23,
        POISON = 26,
        COIN = 27,
        STRAWBERRY = 29,
        TIME = 30,
        NINJA = 31,
        TABLE = 32,
        DUST = 34,
        LUCKYBOX = 35,
        GLASS = 36,
        WEATHERCLEAR = 37,
        PERI = 38,
        KITCHEN_MAT_1 = 39, KITCHEN_MAT_2 = 40, KITCHEN_MAT_3 = 41, KITCHEN_MAT_4 = 42, KITCHEN_MAT_5 = 43,
        VINE_KEY = 44,
        FISH_BOX_1 = 45, FISH_BOX_2 = 46, FISH_BOX_3 = 47, FISH_BOX_4 = 48,
        FISH_MISSION_1 = 49, FISH_MISSION_2 = 50, FISH_MISSION_3 = 51,
        HEART = 52,
        OCTOPUS = 53,
        RAY_1 = 54, RAY_2 = 55, RAY_3 = 56,
        CANDY = 57, CANDY_CHRISTMAS = 58, SCR_FISH = 59,
        ANIMAL_ARI = 101, ANIMAL_LUCY = 102, ANIMAL_ORU = 103, ANIMAL_VIVOZ = 104, ANIMAL_MICKY = 105, ANIMAL_MONG = 106, ANIMAL_BLUE = 107,
        ROCK = 10000,
        NUM_BACK_2 = 1015, NUM_BACK_3 = 1016, NUM_BACK_4 = 1017, NUM_BACK_5 = 1018, NUM_BACK_6 = 1019, NUM_BACK_7 = 1020, NUM_BACK_8 = 1021, NUM_BACK_9 = 1022,
    }

    /// <summary>
    /// IsChangableBlockOption compares these numbers with 3, so renumbering or inserting a cover
    /// changes its answer.
    /// </summary>
    public enum OPTION { NORMAL = 0, ICE = 1, VINE = 2, BUBBLE = 3 }

    public enum VALUE { NONE = 0, NORMAL1, NORMAL2, NORMAL3, NORMAL4, NORMAL5, NORMAL6, NORMAL7, NORMAL8, NORMAL9, NORMAL10, NORMAL11 }

    public const int FULL_WIDTH = 50;
    public const int FULL_HEIGHT = 60;
    /// <summary>
    /// Spacing used for laying things over cells, 6 units less than the full size in both
    /// directions.
    /// </summary>
    public const int WIDTH = 44;
    public const int HEIGHT = 54;
    public const int FULL_HALF_WIDTH = FULL_WIDTH / 2;
    public const int FULL_HALF_HEIGHT = FULL_HEIGHT / 2;
    public const int HALF_WIDTH = WIDTH / 2;
    public const int HALF_HEIGHT = HEIGHT / 2;
    public static readonly Vector2 SCALE = new(1, 1);
    public static Vector2 TOUCHED_SCALE => SCALE * 1.5f;
    public const string RES_PATH = "Prefabs/InGame/Block";

    private VALUE _value;
    private BlockOption? _blockOption;
    /// <summary>
    /// Set by SetInfo and left alone by the Type setter, so it still tells the starting kind after
    /// the tile has changed.
    /// </summary>
    public TYPE OriginType;
    private BlockType? _blockType;
    private bool _touched;
    private bool _selected;
    /// <summary>
    /// The resting place, kept apart from the transform because ScaleUp moves the transform and
    /// ScaleOrigin has to find the way back.
    /// </summary>
    private Vector3 _pos;

    public SpriteRenderer? OptionImage, FrontImage, BackImage, BaseImage;
    public GameObject? OptionObj, FrontObj, BackObj, BaseObj;
    /// <summary>Stands in for the body while the tile turns.</summary>
    private SpriteRenderer? _turnImage;
    public int Id;
    /// <summary>The tile's cell on the board's grid, -1 when off the grid; kept by the board for quick lookups.</summary>
    internal int GridIndex = -1;
    private readonly CoroutineStarter _turnHandle = new();

    protected override void Awake()
    {
        // The layers are found by child name, so renaming a child in the prefab leaves its field
        // null, and the view code then skips that layer.
        OptionImage = Layer("Option");
        FrontImage = Layer("Front");
        BackImage = Layer("Back");
        BaseImage = Layer("Base");
        _turnImage = Layer("Turn");
        OptionObj = OptionImage?.gameObject;
        FrontObj = FrontImage?.gameObject;
        BackObj = BackImage?.gameObject;
        BaseObj = BaseImage?.gameObject;
    }

    private SpriteRenderer? Layer(string child)
    {
        foreach (var t in transform)
            if (t.name == child) return t.GetComponent<SpriteRenderer>();
        return null;
    }

    // --- kind, cover, face ---

    public VALUE Value
    {
        get => _value;
        set
        {
            // Only the face is stored and the board told; the sprites stay as they are until
            // ResetView runs.
            _value = value;
            WaysChanged();
        }
    }

    /// <summary>Tells the board this tile's kind or face changed, as paths may now cross its cell or no longer.</summary>
    private void WaysChanged()
    {
        // A tile off the grid has GridIndex -1 and blocks no path, so the board is not bothered.
        if (GridIndex >= 0) BoardWorld.Current.Engine?.RefreshWays(this);
    }
    public int FaceNumber => (int)_value;
    internal BlockType? KindObject => _blockType;
    internal BlockOption? CoverObject => _blockOption;

    public TYPE Type
    {
        get => _blockType?.Kind ?? TYPE.BLANK;
        set
        {
            var book = BoardWorld.Current.Book;
            if (_blockType != null)
            {
                // The old kind cleans up while it is still in place, and the tile leaves its list
                // before joining the new one, so it is never counted under two kinds. The setter
                // does not touch ExistBlockList or the mission; ChangeBlocksType does that.
                _blockType.Clear(this);
                book.GetBlocks(_blockType.Type).Remove(this);
            }
            _blockType = BlockType.GetType(value);
            book.GetBlocks(_blockType.Type).Add(this);
            WaysChanged();
            ResetView();
        }
    }

    public OPTION Option
    {
        get => _blockOption?.Option ?? OPTION.NORMAL;
        set
        {
            var book = BoardWorld.Current.Book;
            if (_blockOption != null)
            {
                // The removal effect runs while the old cover is still set, and only during a
                // running play. The move between the lists happens in any state, so dressing tiles
                // before the play starts stays silent.
                RemoveOption();
                book.GetBlocks(_blockOption.Option).Remove(this);
            }
            _blockOption = BlockOption.GetOption(value);
            book.GetBlocks(_blockOption.Option).Add(this);
            ResetView();
        }
    }

    public void SetInfo(VALUE value, TYPE type, OPTION option, TYPE originType)
    {
        // Written to the field, not the property, so the board is not refreshed with the new face
        // on the old kind; the Type setter on the next line refreshes once for both.
        _value = value;
        Type = type;
        Option = option;
        OriginType = originType;
        ResetView();
        ScaleOrigin();
    }

    public Vector3 GetPos() => _pos;

    public void SetPos(Vector3 pos)
    {
        _pos = pos;
        transform.localPosition = pos;
    }

    public bool Touched
    {
        get => _touched;
        set
        {
            // The flag is stored even when the tile refuses the touch, so a true value does not
            // prove that a touch reaction ran. Selected works the same way.
            _touched = value;
            if (value) TouchBigan(); else TouchEnd();
        }
    }

    public bool Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            if (value) Select(); else UnSelect();
        }
    }

    public void Show(bool animate)
    {
        _blockOption?.OnShow(this, animate);
        _blockType?.OnShow(this, animate);
    }

    public void Hide(bool animate)
    {
        _blockOption?.OnHide(this, animate);
        _blockType?.OnHide(this, animate);
    }

    public void Breaked()
    {
        // The cover reacts before the kind. RemoveBlock calls this while both are still set, so
        // the handlers can read them.
        if (_blockOption is IBreakedOption o) o.OnBreaked(this);
        _blockType?.Breakable?.OnBreaked(this);
    }

    /// <summary>Takes the cover off with its effect; only while the play runs.</summary>
    public void RemoveOption()
    {
        // This method itself leaves the cover field and the book alone; the Option setter does the
        // actual swap.
        if (BoardWorld.Current.State != GameProcessState.RUN) return;
        _blockOption?.OnRemoveOption(this);
    }

    /// <summary>Forgets kind and cover when the tile goes back to the pool after a play (it stays listed).</summary>
    public void Clear()
    {
        // The kind must clean up before its reference is dropped. The book still lists the tile
        // afterwards, and those lists go when Init resets the book.
        _blockType?.Clear(this);
        _blockType = null;
        _blockOption = null;
        WaysChanged();
    }

    // --- capabilities: the cover first, the kind second ---

    public bool IsTouchable
    {
        get
        {
            var t = _blockType?.Touchable;
            return t != null && t.IsTouchable(this);
        }
    }

    public bool IsSelectable
    {
        get
        {
            // The kind only has to have a selectable part; its own answer is not asked for here. A
            // cover that takes part in selection decides, so a tile without such a cover is
            // selectable.
            if (_blockType?.Selectable == null) return false;
            return _blockOption is not ISelectOption o || o.IsSelectable(this);
        }
    }

    public bool IsBreakable
    {
        get
        {
            var b = _blockType?.Breakable;
            return b != null && b.IsBreakable(this);
        }
    }

    public bool IsShuffleable
    {
        get
        {
            // Both have to agree: a cover can veto the shuffle, but it cannot allow one for a kind
            // that has no shuffle part.
            if (_blockOption is IShuffleOption o && !o.IsShuffleable(this)) return false;
            var s = _blockType?.Shuffleable;
            return s != null && s.IsShuffleable(this);
        }
    }

    public bool IsPassable
    {
        get
        {
            var p = _blockType?.Passable;
            return p != null && p.IsPassable(this);
        }
    }

    public bool IsDispatchNeighborBlock => _blockType?.Dispatch != null;
    public bool IsMoveableBlock => _blockType?.Moveable != null;
    public bool IsOceanMissionBlock => _blockType?.OceanMission ?? false;
    /// <summary>
    /// Asks the cover about its present state, unlike IsBarrierOptionOf, which goes by ICE and VINE
    /// alone.
    /// </summary>
    public bool IsBarrierOption => _blockOption is ISelectOption o && !o.IsSelectable(this);
    public bool IsValidExistType => _blockType != null && !BlockType.IsNotValidExist(_blockType.Type);

    public bool IsNormal => _blockType is BlockTypeNormal;
    public bool IsBonusBlock => _blockType is BlockTypeBonus;
    public bool IsAnimalBlock => _blockType is BlockTypeAnimal;
    public bool IsNumber => _blockType is BlockTypeNum;
    public bool IsKeyBlock => _blockType is BlockTypeKey;
    public int GetNumber() => _blockType is BlockTypeNum n ? n.GetNumber() : 0;

    public bool IsBreakableByFork
    {
        get
        {
            var o = Option;
            // ICE and VINE shield the tile from the fork, while a BUBBLE does not; past that, only
            // breakable face and number tiles qualify.
            if (o == OPTION.ICE || o == OPTION.VINE) return false;
            return (IsNormal || IsNumber) && IsBreakable;
        }
    }

    public void PassedLine()
    {
        // IsPassable is true only when the kind has a passable part, which is why the null checks
        // can be left out here.
        if (IsPassable) _blockType!.Passable!.OnPassedLine(this);
    }

    public void BreakedNeighborBlock()
    {
        // The kind is read after the cover has reacted, so if that reaction swaps the kind, the
        // new one is told.
        if (_blockOption is INeighborCheckOption o) o.OnBreakedNeighbor(this);
        _blockType?.NeighborCheck?.OnBreakedNeighbor(this);
    }

    public void OnDispatchBreakedNeighbor() => _blockType?.Dispatch?.OnDispatchBreaked(this);

    public void ShowInkBlockEffect()
    {
        if (_blockType is BlockTypeInk ink) ink.StartInkLoop(this);
    }

    // --- view ---

    public void ResetView()
    {
        // Sprites are set only where a cover or kind exists, so a cleared tile keeps its last
        // pictures until it is dressed again.
        if (_blockOption != null && OptionImage != null) OptionImage.sprite = _blockOption.GetOptionImage(this);
        if (_blockType != null)
        {
            if (FrontImage != null) FrontImage.sprite = _blockType.GetFrontImage(this);
            if (BackImage != null)
            {
                BackImage.sprite = _blockType.GetBackImage(this);
                // Brings back full opacity in case an effect has faded the back layer.
                BackImage.color = BackImage.color.WithAlpha(1f);
            }
            if (BaseImage != null) BaseImage.sprite = _blockType.GetBaseImage(this);
        }
        BaseObj?.SetActive(true);
    }

    public void ShowTurnAni(Action? callback)
    {
        _turnHandle.Start(this, TurnRoutine(callback));
    }

    private IEnumerator TurnRoutine(Action? callback)
    {
        BaseObj?.SetActive(false);
        if (_turnImage != null)
        {
            // The body's sprite is copied once at the start, so a face changed during the turn
            // shows only when the body comes back.
            _turnImage.sprite = BaseImage?.sprite;
            _turnImage.gameObject.SetActive(true);
        }
        float t = 0;
        while (t < 0.133f)
        {
            // The body narrows and widens again, as a tile turning over.
            if (_turnImage != null) _turnImage.transform.localScale = new Vector3(MathF.Abs(1 - 2 * t / 0.133f), 1, 1);
            yield return null;
            t += Time.deltaTime;
        }
        // The body is shown again before the callback, so the callback may hide or redraw it
        // without being undone.
        _turnImage?.gameObject.SetActive(false);
        BaseObj?.SetActive(true);
        callback?.Invoke();
    }

    public void ScaleUp()
    {
        // Lifts the tile 8.8 units left and 81 up at one and a half times its size. The stored
        // position is not changed, so ScaleOrigin can undo it.
        transform.localPosition = new Vector3(_pos.X + WIDTH / -5f, _pos.Y + HEIGHT * 1.5f, -800);
        transform.localScale = new Vector3(TOUCHED_SCALE.X, TOUCHED_SCALE.Y, 1);
    }

    public void ScaleOrigin()
    {
        transform.localPosition = _pos;
        transform.localScale = new Vector3(SCALE.X, SCALE.Y, 1);
    }

    public void TouchBigan()
    {
        if (!IsTouchable) return;
        // A cover that takes part in selection receives the touch alone: the kind does not react
        // and no sound plays.
        if (_blockOption is ISelectOption o)
        {
            o.OnTouchBigan(this);
            return;
        }
        var world = BoardWorld.Current;
        // While the fork is switched on, the kind's touch reaction and the sound are left out.
        // Without a controller the fork counts as off.
        if (_blockType?.Touchable is { } t && world.Controller?.IsToggleFork.Value != true)
        {
            t.OnTouchBigan(this);
            world.Environment.PlaySound("pae_select", "sfx_common");
        }
    }

    public void TouchEnd()
    {
        // The fork is not checked here, so a kind's OnTouchEnd can arrive without an OnTouchBigan
        // before it and has to cope with that.
        if (!IsTouchable) return;
        if (_blockOption is ISelectOption o) o.OnTouchEnd(this);
        else _blockType?.Touchable?.OnTouchEnd(this);
    }

    public void Select()
    {
        if (!IsSelectable) return;
        // A selectable cover handles the event in place of the kind, so the kind's own handler
        // does not run.
        if (_blockOption is ISelectOption o) o.OnSelected(this);
        else _blockType?.Selectable?.OnSelected(this);
    }

    public void UnSelect()
    {
        if (!IsSelectable) return;
        if (_blockOption is ISelectOption o) o.OnUnSelected(this);
        else _blockType?.Selectable?.OnUnSelected(this);
    }

    public void SetLayers(bool front, bool back)
    {
        FrontObj?.SetActive(front);
        BackObj?.SetActive(back);
    }

    // --- bookkeeping of the running play ---

    public static List<Block> GetBlocks(TYPE type) => BoardWorld.Current.Book.GetBlocks(type);
    public static List<Block> GetBlocks(OPTION option) => BoardWorld.Current.Book.GetBlocks(option);
    public static int GetRemovedBlockCountByType(TYPE type) => BoardWorld.Current.Book.RemovedCount(type);
    public static int GetRemovedBlockCountByOption(OPTION option) => BoardWorld.Current.Book.RemovedCount(option);

    /// <summary>A tile object from the pool, placed under the parent.</summary>
    public static Block GetObject(Transform? parent) => BoardWorld.Current.Pool.Dequeue(parent);

    /// <summary>The final removal of a tile: counted, broken, cleared and pooled.</summary>
    public static void RemoveBlock(Block block)
    {
        var world = BoardWorld.Current;
        var book = world.Book;
        // Kind and cover are read first, since the book and the counters need them and the fields
        // are emptied further down.
        var type = block.Type;
        var option = block.Option;
        if (block._blockType != null) book.GetBlocks(type).Remove(block);
        if (block._blockOption != null) book.GetBlocks(option).Remove(block);
        // The tile is off the live lists and counted as removed before its break reaction runs, so
        // handlers see totals that already leave it out.
        book.CountRemoved(type, option);
        block.Breaked();
        block._blockType?.Clear(block);
        // The fields are emptied directly because the setters would list the tile again under a
        // new kind and cover.
        block._blockType = null;
        block._blockOption = null;
        block.WaysChanged();
        // Comes last, as the pool may hand the tile out again; callers should not use their
        // reference after this.
        world.Pool.Enqueue(block);
    }

    public static bool IsMatchable(Block? a, Block? b, bool checkSelectable)
    {
        if (a is null || b is null || ReferenceEquals(a, b)) return false;
        if (checkSelectable && (!a.IsSelectable || !b.IsSelectable)) return false;
        var ta = a.Type;
        var tb = b.Type;
        bool fa = IsFaceGroup(ta), fb = IsFaceGroup(tb);
        // Tiles of the face group match by face, whatever their kind: a NORMAL_RED and a QUESTION
        // with the same value are a pair. A face tile does not match one from outside the group,
        // and two outside tiles need the same kind, so NUM_2 pairs only with NUM_2.
        if (fa && fb) return a._value == b._value;
        if (fa || fb) return false;
        return ta == tb;
    }

    private static bool IsFaceGroup(TYPE t) => (t >= TYPE.NORMAL_GREEN && t <= TYPE.QUESTION) || t == TYPE.INK;

    public static bool IsBarrierOptionOf(OPTION option) => option == OPTION.ICE || option == OPTION.VINE;
    /// <summary>
    /// True for NORMAL, ICE and VINE (0 to 2), false for BUBBLE (3).
    /// </summary>
    public static bool IsChangableBlockOption(OPTION option) => (int)option < 3;

    public static void ChangeBlocksType(Block block, TYPE type)
    {
        // The old kind has to be saved before the setter runs, because the mission check reports
        // what the tile used to be.
        var old = block.Type;
        block.Type = type;
        block.ResetView();
        var engine = BoardWorld.Current.Engine;
        if (engine == null) return;
        var exist = engine.ExistBlockList;
        // Keeps the list in line with the new kind. The Contains test prevents a second entry,
        // which would make the all-clear count too high.
        if (!block.IsValidExistType) exist.Remove(block);
        else if (!exist.Contains(block)) exist.Add(block);
        engine.CheckMission(block, old, block.Option);
    }

    public static void ChangeBlockOption(Block block, OPTION option)
    {
        // Same pattern as for the kind, but here the old cover is reported with the unchanged
        // kind, and ExistBlockList stays as it is.
        var old = block.Option;
        block.Option = option;
        block.ResetView();
        BoardWorld.Current.Engine?.CheckMission(block, block.Type, old);
    }

    public static void DispatchOtherBlockBreaked((TYPE, OPTION)[] breaked) => BlockType.DispatchOtherBlockBreaked(breaked);

    /// <summary>Resets the bookkeeping and every kind and cover at the start of a play.</summary>
    public static void Init()
    {
        var world = BoardWorld.Current;
        // Must run before tiles are dressed, as it drops the lists their setters fill.
        world.Book.Reset();
        foreach (var t in Enum.GetValues<TYPE>()) BlockType.GetType(t).Init();
        foreach (var o in Enum.GetValues<OPTION>()) BlockOption.GetOption(o).Init();
    }
}

/// <summary>The live tiles of each kind and cover, and the removed counts of the running play.</summary>
internal sealed class BlockBook
{
    private readonly Dictionary<Block.TYPE, List<Block>> _typeDic = new();
    private readonly Dictionary<Block.OPTION, List<Block>> _optionDic = new();
    private readonly Dictionary<Block.TYPE, int> _removedByType = new();
    private readonly Dictionary<Block.OPTION, int> _removedByOption = new();

    public List<Block> GetBlocks(Block.TYPE type)
    {
        // The new list is stored before it is returned, so tiles added by the caller stay in the
        // book.
        if (!_typeDic.TryGetValue(type, out var list)) _typeDic[type] = list = new List<Block>();
        return list;
    }

    public List<Block> GetBlocks(Block.OPTION option)
    {
        if (!_optionDic.TryGetValue(option, out var list)) _optionDic[option] = list = new List<Block>();
        return list;
    }

    public int RemovedCount(Block.TYPE type) => _removedByType.TryGetValue(type, out var n) ? n : 0;
    public int RemovedCount(Block.OPTION option) => _removedByOption.TryGetValue(option, out var n) ? n : 0;

    public void CountRemoved(Block.TYPE type, Block.OPTION option)
    {
        // One removal counts once by kind and once by cover: a NUM_2 under ICE adds one to each,
        // and an uncovered tile counts under NORMAL.
        _removedByType[type] = RemovedCount(type) + 1;
        _removedByOption[option] = RemovedCount(option) + 1;
    }

    public void Reset()
    {
        // Drops the lists rather than emptying them, so a list kept from an earlier play no longer
        // follows the book.
        _typeDic.Clear();
        _optionDic.Clear();
        _removedByType.Clear();
        _removedByOption.Clear();
    }
}
