using TwinTiles.Startup;
namespace TwinTiles.Board.Tiles;

/// <summary>
/// A tile kind. One object per kind (per world); it receives the tile on every call, and what it can
/// do is the set of tile interfaces it implements.
/// </summary>
public abstract class BlockType
{
    /// <summary>Moveable kinds, in the order they are told of removed tiles.</summary>
    public static readonly Block.TYPE[] MOVEABLE_BLOCKS = { Block.TYPE.NINJA, Block.TYPE.OCTOPUS, Block.TYPE.RAY_1, Block.TYPE.RAY_2, Block.TYPE.RAY_3 };

    /// <summary>Kinds that do not count as tiles to clear.</summary>
    public static readonly Block.TYPE[] NOT_VALID_EXIST_BLOCK = { Block.TYPE.ROCK, Block.TYPE.GLASS, Block.TYPE.POISON, Block.TYPE.TABLE, Block.TYPE.DUST, Block.TYPE.OCTOPUS };

    // Capabilities, looked up once per kind object so tile queries stay cheap.
    internal readonly ITouchableBlock? Touchable;
    internal readonly ISelectableBlock? Selectable;
    internal readonly IBreakableBlock? Breakable;
    internal readonly IPassableBlock? Passable;
    internal readonly INeighborCheckBlock? NeighborCheck;
    internal readonly IDispatchNeighborBlock? Dispatch;
    internal readonly IShuffleableBlock? Shuffleable;
    internal readonly IMoveableBlock? Moveable;
    internal readonly bool OceanMission;
    /// <summary><see cref="Type"/>, kept in a field: the path search asks it of every cell it crosses.</summary>
    internal readonly Block.TYPE Kind;

    protected BlockType()
    {
        // Every kind answers its type with a constant, so it may be asked here.
        Kind = Type;
        Touchable = this as ITouchableBlock;
        Selectable = this as ISelectableBlock;
        Breakable = this as IBreakableBlock;
        Passable = this as IPassableBlock;
        NeighborCheck = this as INeighborCheckBlock;
        Dispatch = this as IDispatchNeighborBlock;
        Shuffleable = this as IShuffleableBlock;
        Moveable = this as IMoveableBlock;
        OceanMission = this is IOceanMissionBlock;
    }

    public abstract Block.TYPE Type { get; }
    public virtual void Init() { }
    public virtual void OnShow(Block block, bool animate) { }
    public virtual void OnHide(Block block, bool animate) { }
    public virtual void Clear(Block block) { }
    public abstract Sprite? GetFrontImage(Block block);
    public abstract Sprite? GetBackImage(Block block);
    public abstract Sprite? GetBaseImage(Block block);

    /// <summary>The kind object of a kind number; kinds without their own class get the green normal kind.</summary>
    public static BlockType GetType(Block.TYPE type) => BoardWorld.Current.Types.Get(type);

    public static bool IsValueAssignableBlock(Block.TYPE type) => (type >= Block.TYPE.NORMAL_GREEN && type <= Block.TYPE.QUESTION) || type == Block.TYPE.INK;

    internal static bool IsNotValidExist(Block.TYPE type) => Array.IndexOf(NOT_VALID_EXIST_BLOCK, type) >= 0;

    public static void DispatchOtherBlockBreaked((Block.TYPE, Block.OPTION)[] breaked)
    {
        foreach (var t in MOVEABLE_BLOCKS)
            GetType(t).Moveable?.OnOtherBlockBreaked(breaked);
    }

    // --- helpers for the kinds ---

    protected static IInGameController? Controller => BoardWorld.Current.Controller;
    protected static GameEngine? Engine => BoardWorld.Current.Engine;
    protected static void PlaySound(string clip) => BoardWorld.Current.Environment.PlaySound(clip, "sfx_common");
    /// <summary>Asks the board to take a tile off; it breaks in the running break step.</summary>
    protected static void RemoveFromBoard(Block b) => Engine?.RemoveBlock(b, GameEngine.BREAK_TYPE.NORMAL, false);
    protected static EWorldType World => GameConfig.worldType;
    protected static Vector3 WorldPos(Block b) => b.transform.position;
    protected static Sprite? Sprite(ResourcesManager.SPRITE_TYPE set, string format, int index) =>
        ResourcesManager.Instance.GetBlockSprite(set, string.Format(format, index));
    /// <summary>Destroys the per-tile animated objects a kind keeps, and forgets them.</summary>
    protected static void DestroyAll<T>(Dictionary<Block, T> objects) where T : Component
    {
        foreach (var o in objects.Values)
            if (o.IsAlive()) EngineObject.Destroy(o.gameObject);
        objects.Clear();
    }

    protected static Sprite? SpecialSprite(int index) => Sprite(ResourcesManager.SPRITE_TYPE.SPECIAL, ResourcesManager.SPECIAL_IMAGE_KEY_FORMAT, index);
    protected static Sprite? BodySprite() => ResourcesManager.Instance.GetBlockSprite(ResourcesManager.SPRITE_TYPE.BLOCK_BASE, "");
    protected static Sprite? FaceSprite(Block b) => Sprite(ResourcesManager.SPRITE_TYPE.NORMAL, ResourcesManager.NORMAL_IMAGE_KEY_FORMAT, b.FaceNumber - 1);
}

/// <summary>The kind objects of one world, made once and reused by every play.</summary>
internal sealed class BlockTypeRegistry
{
    private readonly Dictionary<Block.TYPE, BlockType> _types = new();
    private readonly BlockType _fallback;

    public BlockTypeRegistry()
    {
        BlockType[] all =
        {
            new BlockTypeNormalGreen(), new BlockTypeNormalRed(), new BlockTypeNormalBlue(), new BlockTypeNormalPurple(),
            new BlockTypeNormalOrange(), new BlockTypeNormalBlack(), new BlockTypeQuestion(), new BlockTypeInk(),
            new BlockTypeKey1(), new BlockTypeKey2(), new BlockTypeKey3(),
            new BlockTypeKeyLock1(), new BlockTypeKeyLock2(), new BlockTypeKeyLock3(), new BlockTypeVineKey(),
            new BlockTypeNum1(), new BlockTypeNum2(), new BlockTypeNum3(), new BlockTypeNum4(), new BlockTypeNum5(),
            new BlockTypeNum6(), new BlockTypeNum7(), new BlockTypeNum8(), new BlockTypeNum9(),
            new BlockTypePoison(), new BlockTypeCoin(), new BlockTypeStrawberry(), new BlockTypeTime(), new BlockTypeNinja(),
            new BlockTypeTable(), new BlockTypeDust(), new BlockTypeLuckybox(), new BlockTypeGlass(), new BlockTypeWeatherclear(),
            new BlockTypePeri(), new BlockTypeKitchen1(), new BlockTypeKitchen2(), new BlockTypeKitchen3(), new BlockTypeKitchen4(),
            new BlockTypeKitchen5(), new BlockTypeBox1(), new BlockTypeBox2(), new BlockTypeBox3(), new BlockTypeBox4(),
            new BlockTypePair1(), new BlockTypePair2(), new BlockTypePair3(), new BlockTypeHeart(), new BlockTypeOctopus(),
            new BlockTypeRay1(), new BlockTypeRay2(), new BlockTypeRay3(),
            new BlockTypeAnimalAri(), new BlockTypeAnimalLucy(), new BlockTypeAnimalOru(), new BlockTypeAnimalVivoz(),
            new BlockTypeAnimalMicky(), new BlockTypeAnimalMong(), new BlockTypeAnimalBlue(), new BlockTypeRock(),
        };
        foreach (var t in all) _types[t.Type] = t;
        _fallback = _types[Block.TYPE.NORMAL_GREEN];
    }

    public BlockType Get(Block.TYPE type) => _types.TryGetValue(type, out var t) ? t : _fallback;

    public T Get<T>() where T : BlockType => _types.Values.OfType<T>().First();
}
