/*
 * Defines the special tiles that take a normal tile's place and what removing them earns. Reward
 * kinds count removals in the kind object, and the shared OnBreaked calls ShowBreak for each tile
 * and GiveReward for each second one. Most rewards go into the controller's play data, while the
 * time kind extends the clock and the weather kind turns ink tiles green. Animal kinds keep a
 * selection flag that changes their picture, and kitchen kinds pay for each single tile. Init has
 * to run between plays, since the kind objects and their counts are reused.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Play;

namespace TwinTiles.Board.Tiles;

/// <summary>
/// Special tiles that stand in for a normal pair: they behave as face tiles, pair by kind, show the back
/// of the colour they replaced, and break without the face tiles' burst.
/// </summary>
public abstract class BlockTypeBonus : BlockTypeNormal
{
    /// <summary>
    /// Replaces the bubble and world bursts of BlockTypeNormal with nothing; a subclass that wants
    /// an effect overrides this again.
    /// </summary>
    public override void OnBreaked(Block block) { }
}

/// <summary>
/// Reward tiles: every second tile of the kind removed (whichever two) pays the reward into the play's
/// record; an odd tile left at the end pays nothing.
/// </summary>
public abstract class BlockTypeReward : BlockTypeBonus
{
    private readonly int _faceIndex;
    /// <summary>
    /// Stays 0 or 1 between calls. It belongs to the kind object, so it counts tiles of the kind
    /// across the whole board.
    /// </summary>
    private int _breakCount;

    protected BlockTypeReward(int faceIndex) => _faceIndex = faceIndex;

    /// <summary>Tiles of the kind removed since the last completed pair.</summary>
    public int BreakCount => _breakCount;

    /// <summary>
    /// Without this, a count of 1 left by an odd tile would make the first tile of the next play
    /// complete a pair and pay.
    /// </summary>
    public override void Init() => _breakCount = 0;
    public override Sprite? GetFrontImage(Block block) => SpecialSprite(_faceIndex);

    /// <summary>
    /// Sealed so that no reward kind can bypass the count. With three tiles removed, the count goes
    /// 0 to 1, then 1 to 2, which resets it and pays once, then 0 to 1 again with no reward.
    /// </summary>
    public sealed override void OnBreaked(Block block)
    {
        // Runs before the increment, because the old count tells whether this tile opens a pair
        // (0) or closes it (1).
        ShowBreak(block, firstOfPair: _breakCount == 0);
        _breakCount++;
        if (_breakCount < 2) return;
        // Reset before paying, so the count is already right for the next pair whatever GiveReward
        // does.
        _breakCount = 0;
        GiveReward();
    }

    protected abstract void ShowBreak(Block block, bool firstOfPair);
    protected abstract void GiveReward();
    /// <summary>
    /// Null when there is no controller or no record. The reward is then dropped, although the
    /// count has already moved on.
    /// </summary>
    protected static StagePlayData? PlayData => Controller?.PlayData;
}

public sealed class BlockTypeCoin : BlockTypeReward
{
    public const string PLUS_PATH = "Prefabs/InGame/plusText_coin";
    public BlockTypeCoin() : base(20) { }
    public override Block.TYPE Type => Block.TYPE.COIN;

    protected override void ShowBreak(Block block, bool firstOfPair)
    {
        Controller?.ShowEffectCoinBlockExplode(WorldPos(block));
        // Shown for both tiles of a pair, while the coins are added once, at the second.
        Controller?.PlayPlusEffect(WorldPos(block), PLUS_PATH);
    }

    protected override void GiveReward()
    {
        // The amount is for the whole pair: if the lookup yields 5, two coin tiles add 5 and not
        // 10.
        if (PlayData is { } d) d.coinCount += Statics.Instance.systems.Get(ESystem.INGAME_COIN_BLOCK_GET_AMOUNT, 5);
    }
}

public sealed class BlockTypePeri : BlockTypeReward
{
    public BlockTypePeri() : base(31) { }
    public override Block.TYPE Type => Block.TYPE.PERI;
    protected override void ShowBreak(Block block, bool firstOfPair) => Controller?.ShowEffectPeriExplode(WorldPos(block));

    protected override void GiveReward()
    {
        if (PlayData is { } d) d.periCount++;
        // Outside the null check, so the sound plays even when there is no record to count in.
        PlaySound("coin_get");
    }
}

public sealed class BlockTypeStrawberry : BlockTypeReward
{
    public BlockTypeStrawberry() : base(22) { }
    public override Block.TYPE Type => Block.TYPE.STRAWBERRY;
    protected override void ShowBreak(Block block, bool firstOfPair) => Controller?.ShowEffectStrawberryExplode(WorldPos(block));
    protected override void GiveReward() { if (PlayData is { } d) d.strawberryCount++; }
}

public sealed class BlockTypeHeart : BlockTypeReward
{
    public BlockTypeHeart() : base(45) { }
    public override Block.TYPE Type => Block.TYPE.HEART;
    protected override void ShowBreak(Block block, bool firstOfPair) => Controller?.ShowEffectHeartExplode(WorldPos(block));
    protected override void GiveReward() { if (PlayData is { } d) d.heartCount++; }
}

public sealed class BlockTypeLuckybox : BlockTypeReward
{
    public BlockTypeLuckybox() : base(28) { }
    public override Block.TYPE Type => Block.TYPE.LUCKYBOX;
    protected override void ShowBreak(Block block, bool firstOfPair) => Controller?.ShowEffectLuckyBoxExplode(WorldPos(block));
    protected override void GiveReward() { if (PlayData is { } d) d.luckyboxCount++; }
}

/// <summary>A pair gives the play five more seconds.</summary>
public sealed class BlockTypeTime : BlockTypeReward
{
    public const int ADDED_TIME = 5;
    public const string PLUS_PATH = "Prefabs/InGame/plusText_time";
    public BlockTypeTime() : base(23) { }
    public override Block.TYPE Type => Block.TYPE.TIME;

    protected override void ShowBreak(Block block, bool firstOfPair)
    {
        Controller?.ShowEffectTimeBlockExplode(WorldPos(block));
        // The text appears with the first tile but the seconds arrive with the second, so an odd
        // last tile shows the text and adds no time.
        if (firstOfPair) Controller?.PlayPlusEffect(WorldPos(block), PLUS_PATH);
    }

    protected override void GiveReward()
    {
        // The seconds go to two places: the running clock, only when a controller exists, and the
        // environment's reinforcement total in either case. A change to the amount must reach
        // both, which the shared constant ensures.
        if (Controller is { } c) c.RemainTime += ADDED_TIME;
        BoardWorld.Current.Environment.AddReinforcementTotalTime(ADDED_TIME);
    }
}

/// <summary>A pair washes the ink off every ink tile, which then plays as a green face tile.</summary>
public sealed class BlockTypeWeatherclear : BlockTypeReward
{
    public BlockTypeWeatherclear() : base(30) { }
    public override Block.TYPE Type => Block.TYPE.WEATHERCLEAR;
    protected override void ShowBreak(Block block, bool firstOfPair) => Controller?.ShowEffectWeatherBlockExplode(WorldPos(block));

    protected override void GiveReward()
    {
        // Loops over a copy, because each pass moves a tile out of the INK kind, and a list kept
        // by kind would change under the enumerator.
        foreach (var ink in Block.GetBlocks(Block.TYPE.INK).ToArray())
        {
            // Hide runs while the tile is still ink and Show once it is green, both without
            // animation, so each step meets the kind it is meant for.
            ink.Hide(false);
            Block.ChangeBlocksType(ink, Block.TYPE.NORMAL_GREEN);
            ink.Show(false);
        }
    }
}

/// <summary>
/// Animal tiles: the selected first tile of a pair shows the animal's selected picture. The flag lives in
/// the kind, so any tile of that animal redrawn while it is set shows the selected picture too.
/// </summary>
public abstract class BlockTypeAnimal : BlockTypeBonus
{
    public bool isSelected;
    protected abstract int AnimalIndex { get; }

    /// <summary>
    /// Reads the shared flag at drawing time and ignores the tile passed in.
    /// </summary>
    public override Sprite? GetFrontImage(Block block) =>
        isSelected ? GetSelectedImage() : Sprite(ResourcesManager.SPRITE_TYPE.ANIMAL, ResourcesManager.ANIMAL_IMAGE_KEY_FORMAT, AnimalIndex);

    /// <summary>
    /// Selected pictures are numbered at twice the animal's index: index 3 asks for picture 6,
    /// while its normal picture is number 3.
    /// </summary>
    public virtual Sprite? GetSelectedImage() =>
        Sprite(ResourcesManager.SPRITE_TYPE.ANIMAL_SELECTED, ResourcesManager.ANIMAL_SELECTED_IMAGE_KEY_FORMAT, AnimalIndex * 2);

    public override void OnSelected(Block block)
    {
        // Set before ResetView, since the new picture depends on the flag; in the other order the
        // tile would be redrawn with its old face.
        isSelected = true;
        block.ResetView();
    }

    public override void OnUnSelected(Block block)
    {
        isSelected = false;
        block.ResetView();
    }

    public override void OnBreaked(Block block)
    {
        // A bubble's burst takes the place of the animal's. Unlike face tiles, the world type
        // plays no part in the choice.
        if (block.Option == Block.OPTION.BUBBLE) Controller?.ShowEffectBubbleExplode(WorldPos(block));
        else Controller?.ShowEffectAnimalBlockExplode(WorldPos(block));
    }
}

public sealed class BlockTypeAnimalAri : BlockTypeAnimal { protected override int AnimalIndex => 0; public override Block.TYPE Type => Block.TYPE.ANIMAL_ARI; }
public sealed class BlockTypeAnimalLucy : BlockTypeAnimal { protected override int AnimalIndex => 1; public override Block.TYPE Type => Block.TYPE.ANIMAL_LUCY; }
public sealed class BlockTypeAnimalOru : BlockTypeAnimal { protected override int AnimalIndex => 2; public override Block.TYPE Type => Block.TYPE.ANIMAL_ORU; }
public sealed class BlockTypeAnimalVivoz : BlockTypeAnimal { protected override int AnimalIndex => 3; public override Block.TYPE Type => Block.TYPE.ANIMAL_VIVOZ; }
public sealed class BlockTypeAnimalMicky : BlockTypeAnimal { protected override int AnimalIndex => 4; public override Block.TYPE Type => Block.TYPE.ANIMAL_MICKY; }
public sealed class BlockTypeAnimalMong : BlockTypeAnimal { protected override int AnimalIndex => 5; public override Block.TYPE Type => Block.TYPE.ANIMAL_MONG; }
public sealed class BlockTypeAnimalBlue : BlockTypeAnimal { protected override int AnimalIndex => 6; public override Block.TYPE Type => Block.TYPE.ANIMAL_BLUE; }

/// <summary>Kitchen materials: each removed tile adds one unit of its material to the play's kitchen reward.</summary>
public abstract class BlockTypeKitchen : BlockTypeSpecialFace
{
    protected BlockTypeKitchen(int faceIndex) : base(faceIndex) { }
    /// <summary>
    /// Key of the tally in kitchenReward, so two kinds with the same id would add to one count.
    /// </summary>
    public abstract int KitchenMatId { get; }

    public override void OnBreaked(Block block)
    {
        // Comes before the record check, so the burst is shown even when nothing can be counted.
        Controller?.ShowEffectBlockExplode(WorldPos(block));
        if (Controller?.PlayData is not { } d) return;
        // A missing key leaves n at 0, so the first tile of a material stores 1 and the next one
        // 2.
        d.kitchenReward.TryGetValue(KitchenMatId, out int n);
        d.kitchenReward[KitchenMatId] = n + 1;
    }
}

public sealed class BlockTypeKitchen1 : BlockTypeKitchen { public BlockTypeKitchen1() : base(32) { } public override int KitchenMatId => 201; public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_1; }
public sealed class BlockTypeKitchen2 : BlockTypeKitchen { public BlockTypeKitchen2() : base(33) { } public override int KitchenMatId => 202; public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_2; }
public sealed class BlockTypeKitchen3 : BlockTypeKitchen { public BlockTypeKitchen3() : base(34) { } public override int KitchenMatId => 203; public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_3; }
public sealed class BlockTypeKitchen4 : BlockTypeKitchen { public BlockTypeKitchen4() : base(35) { } public override int KitchenMatId => 204; public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_4; }
public sealed class BlockTypeKitchen5 : BlockTypeKitchen { public BlockTypeKitchen5() : base(36) { } public override int KitchenMatId => 205; public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_5; }
