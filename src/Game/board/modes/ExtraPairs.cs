using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board.Modes;

// The extra pairs placed at the start of a play: special tiles within the daily limit, animals and kitchen materials.
public abstract partial class GameModeBase
{
    public static readonly Block.TYPE[] NormalColours =
    {
        Block.TYPE.NORMAL_GREEN, Block.TYPE.NORMAL_RED, Block.TYPE.NORMAL_BLUE,
        Block.TYPE.NORMAL_PURPLE, Block.TYPE.NORMAL_ORANGE, Block.TYPE.NORMAL_BLACK,
    };

    public static readonly Block.TYPE[] AnimalKinds =
    {
        Block.TYPE.ANIMAL_ORU, Block.TYPE.ANIMAL_ARI, Block.TYPE.ANIMAL_BLUE, Block.TYPE.ANIMAL_LUCY,
        Block.TYPE.ANIMAL_MICKY, Block.TYPE.ANIMAL_MONG, Block.TYPE.ANIMAL_VIVOZ,
    };

    public static readonly Block.TYPE[] KitchenKinds =
    {
        Block.TYPE.KITCHEN_MAT_1, Block.TYPE.KITCHEN_MAT_2, Block.TYPE.KITCHEN_MAT_3, Block.TYPE.KITCHEN_MAT_4, Block.TYPE.KITCHEN_MAT_5,
    };

    /// <summary>Runs once while the board is built, after the faces are dealt.</summary>
    public virtual void CreateAdditionalBlock(StartGameData start)
    {
        CreateSpecialBlock(start);
        CreateAnimalBlock(start);
        CreateKitchenBlock(start);
    }

    /// <summary>Reward, ninja and dust pairs from the bonus-tile rate tables, while today's limit is not reached.</summary>
    public void CreateSpecialBlock(StartGameData start)
    {
        var c = _engine.Controller;
        if (c == null) return;
        if (c.UserBonusBlockDailyCount >= c.BonusBlockDailyLimit)
        {
            QelDebug.Log("[GameEngine::CreateSpecialBlock] BonusBlockDailyLimit!!");
            return;
        }
        var statics = Statics.Instance;
        var rate = statics.bonus_block_system_rate.Pick(GameConfig.worldType, start.stageNum);
        if (rate == null) return;
        foreach (var part in (rate.sub_ids ?? "").Split(','))
        {
            if (!int.TryParse(part.Trim(), out int subId)) continue;
            var row = statics.bonus_block_rate.Pick(subId);
            if (row == null) continue;
            var kind = (Block.TYPE)row.block_type_id;
            if (kind == Block.TYPE.WEATHERCLEAR && !Array.Exists(_engine.Map, b => b is { Type: Block.TYPE.INK })) continue;
            _engine.ChangeBlockType(kind, NormalColours, 1);
            BoardWorld.Current.Environment.AddNewSpecialBlockPopup(kind);
            SpecialBlockCreated = true;
        }
    }

    /// <summary>A pair, or two, of one animal, from the stage set by the animal table.</summary>
    public void CreateAnimalBlock(StartGameData start)
    {
        var table = Statics.Instance.animal_block_rate;
        int min = table.Get(GameConfig.worldType == EWorldType.FOOD_TREE ? "min_stage_tree" : "min_stage_ocean", 1);
        if (start.stageNum < min)
        {
            QelDebug.Log(string.Format("[CreateAnimalBlock] Stage is lower than the reference value: {0} < {1}", start.stageNum, min));
            return;
        }
        int rate = table.Get("rate", 1000);
        int roll = EngineRandom.Range(0, 1000);
        if (rate < roll)
        {
            QelDebug.Log(string.Format("[CreateAnimalBlock] Probability is low: {0} < {1}", rate, roll));
            return;
        }
        int pairTwo = table.Get("pair_two_rate", 500);
        int roll2 = EngineRandom.Range(0, 1000);
        var kind = AnimalKinds[EngineRandom.Range(0, AnimalKinds.Length)];
        _engine.ChangeBlockType(kind, NormalColours, roll2 > pairTwo ? 2 : 1);
    }

    /// <summary>A pair of one kitchen material on a stage that still gives one.</summary>
    public void CreateKitchenBlock(StartGameData start)
    {
        if (!StartGameDataHandler.CanGetKitchenMaterial(start.stageNum)) return;
        _engine.ChangeBlockType(KitchenKinds[EngineRandom.Range(0, KitchenKinds.Length)], NormalColours, 1);
    }
}

public sealed partial class GameModeBonus
{
    /// <summary>The bonus stage places only its own rows, in id order.</summary>
    public override void CreateAdditionalBlock(StartGameData start) => CreateBonusStageBlock();

    public void CreateBonusStageBlock()
    {
        foreach (var row in BonusStageManager.GetBlockTypeList().OrderBy(r => r.id))
            _engine.ChangeBlockType((Block.TYPE)row.block_type, NormalColours, row.set_count);
    }
}
