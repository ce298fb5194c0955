/*
 * Plays pairs of reward, weather, animal and kitchen tiles and checks what reaches the play
 * record, the effects and the tile pictures. Most tests build a board, run it, match two cells and
 * then read the counts, with a spare z pair keeping the play from ending. Coin, peri, strawberry,
 * heart, luckybox and time tiles pay per pair, while kitchen material is counted per tile. The
 * count of broken tiles lives in the tile type, not in the match, so it carries over between
 * removals and has to be reset for a new play.
 */
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class RewardTileTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    private StagePlayData Record => _f.Controller.PlayData;

    [Fact]
    public void A_coin_pair_pays_the_coin_amount_once_with_a_plus_text_per_tile()
    {
        _f.Build(false, "$c $c", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (1, 0));
        Assert.Equal(5, Record.coinCount);
        // The coins are paid once for the pair, but the text and the effect come once per tile.
        Assert.Equal(2, _f.Count("plus " + BlockTypeCoin.PLUS_PATH));
        Assert.Equal(2, _f.Count("coin"));
    }

    [Fact]
    public void The_coin_amount_comes_from_the_systems_table()
    {
        // The row is added before the board is built, and its text value "8" replaces the amount
        // of 5 paid in the test above.
        Statics.Instance.systems.data.Add(new Systems { key = ESystem.INGAME_COIN_BLOCK_GET_AMOUNT, value = "8" });
        _f.Build(false, "$c $c", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (1, 0));
        Assert.Equal(8, Record.coinCount);
    }

    /// <summary>
    /// The luckybox has an empty text because it is counted in the record but adds nothing to the
    /// reward list.
    /// </summary>
    public static TheoryData<string, string, string> Rewards => new()
    {
        { "$p", "peri", "1:0:1" },
        { "$s", "strawberry", "101:0:1" },
        { "$h", "heart", "5:0:1" },
        { "$l", "luckybox", "" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_reward_pair_adds_exactly_one_and_a_lone_tile_nothing(string token, string effect, string rewardText)
    {
        _f.Build(false, $"{token} {token} . {token}", ". . . . . . . . z z");
        _f.Run();
        // This removal is the first break of the kind. It leaves half a pair, so the record is
        // still empty after the step.
        _f.Engine.RemoveBlock(_f.At(3, 0)!, GameEngine.BREAK_TYPE.FORK, false);   // one tile taken by an item
        _f.Host.Step();
        Assert.Empty(Record.GetRewardList());
        _f.Match((0, 0), (1, 0));
        Assert.Equal(3, _f.Count(effect));
        // The item's tile and the first of the pair made a pair; the last tile is a half pair.
        Assert.Equal(1, Record.periCount + Record.strawberryCount + Record.heartCount + Record.luckyboxCount);
        Assert.Equal(rewardText.Length == 0 ? new string[0] : new[] { rewardText }, Record.GetRewardList());
        // Three peri tiles break, but the sound plays once, with the completed pair; the other
        // kinds do not play it.
        Assert.Equal(token == "$p" ? 1 : 0, _f.Env.Sounds.Count(s => s == "sfx_common/coin_get"));
    }

    [Fact]
    public void A_time_pair_adds_five_seconds_once_with_one_plus_text()
    {
        _f.Build(false, "$t $t", ". . . . . . . . z z");
        _f.Run();
        // The timer is stopped so that time passing during the match does not blur the five added
        // seconds.
        _f.Controller.StopTimer();
        float before = _f.Controller.RemainTime;
        _f.Match((0, 0), (1, 0));
        Assert.Equal(before + BlockTypeTime.ADDED_TIME, _f.Controller.RemainTime, 3);
        Assert.Equal(1, _f.Count("plus " + BlockTypeTime.PLUS_PATH));
        Assert.Equal(2, _f.Count("time"));
        Assert.Equal(5, _f.Env.ReinforcementTime);
    }

    [Fact]
    public void Weather_clear_turns_every_ink_tile_green_keeping_its_face()
    {
        _f.Build(false, "$w $w !a . !a", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (1, 0));
        Assert.Empty(Block.GetBlocks(Block.TYPE.INK));
        var washed = _f.At(2, 0)!;
        Assert.Equal(Block.TYPE.NORMAL_GREEN, washed.Type);
        Assert.Equal(1, washed.FaceNumber);
        Assert.Equal("pae_print_hide_tree_0", washed.BackImage!.sprite!.name);
        Assert.False(washed.BackObj!.activeSelf);   // face up, no blot
        // Two effects come from the weather pair, as on a board without ink, and two from the
        // washed ink tiles.
        Assert.Equal(2 + 2, _f.Controller.Effects.Count(e => e.StartsWith("mission")));
        // The washed tiles match like ordinary ones, so the change reaches the matching rules and
        // not just the picture.
        _f.Match((2, 0), (4, 0));
        Assert.Null(_f.At(4, 0));
    }

    [Fact]
    public void Weather_clear_without_ink_changes_nothing()
    {
        _f.Build(false, "$w $w a a", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (1, 0));
        Assert.Equal(2, _f.Controller.Effects.Count(e => e.StartsWith("mission")));
        // The four green tiles are the a pair and the spare z pair, which the weather pair leaves
        // alone.
        Assert.Equal(4, Block.GetBlocks(Block.TYPE.NORMAL_GREEN).Count);
    }

    [Fact]
    public void A_reward_tile_shows_the_back_of_the_colour_it_replaced()
    {
        var coin = Block.GetObject(null);
        // The last argument is the colour being replaced. It picks the back picture, blue giving
        // number 2 where the washed green tile above has 0, while the front comes from the coin
        // type.
        coin.SetInfo(Block.VALUE.NONE, Block.TYPE.COIN, Block.OPTION.NORMAL, Block.TYPE.NORMAL_BLUE);
        // Hide turns the tile face down, so the back object is active and the front one is not.
        coin.Hide(false);
        Assert.Equal("pae_print_hide_tree_2", coin.BackImage!.sprite!.name);
        Assert.Equal("pae_print_special_20", coin.FrontImage!.sprite!.name);
        Assert.True(coin.BackObj!.activeSelf);
        Assert.False(coin.FrontObj!.activeSelf);
    }

    [Fact]
    public void A_selected_animal_shows_its_selected_picture_until_the_selection_moves()
    {
        _f.Build(false, "A2 b b . A2", ". . . . . . . . z z");
        _f.Run();
        var lucy = _f.At(0, 0)!;
        Assert.Equal("pae_print_animal_1", lucy.FrontImage!.sprite!.name);
        _f.Tap(_f.Cell(0, 0));
        // The picture is read after a host step following the tap, here and again when the
        // selection moves.
        _f.Host.Step();
        Assert.Equal("pae_print_animal_selected_2", lucy.FrontImage!.sprite!.name);
        Assert.Equal("pae_print_animal_1", _f.At(4, 0)!.FrontImage!.sprite!.name);   // not redrawn
        _f.Tap(_f.Cell(9, 1));                                                      // the selection moves
        _f.Host.Step();
        Assert.Equal("pae_print_animal_1", lucy.FrontImage!.sprite!.name);
    }

    [Fact]
    public void Animals_count_for_the_bonus_score_and_a_bubbled_one_bursts_as_a_bubble()
    {
        _f.Build(false, "A1@ A1", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (1, 0));
        // Both animals count as broken, bubbled or not, but the animal effect plays just for the
        // uncovered one.
        Assert.Equal(2, _f.Env.AnimalsBroken);
        Assert.Equal(2, Block.GetRemovedBlockCountByType(Block.TYPE.ANIMAL_ARI));
        Assert.Equal(1, _f.Count("animal"));
        Assert.Equal(2, _f.Count("bubble"));     // the cover's burst and the animal's own
    }

    [Fact]
    public void A_kitchen_pair_adds_two_units_of_its_material()
    {
        _f.Build(false, "M3 M3", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (1, 0));
        // M3 is stored under key 203, and each of the two tiles adds one unit. The key and the
        // amount then go into the reward text as they are.
        Assert.Equal(2, Record.kitchenReward[203]);
        Assert.Equal("3:203:2", Record.GetKitchenRewrad());
        Assert.Equal(2, _f.Count("explode"));
    }

    [Fact]
    public void A_new_play_forgets_half_pairs_and_the_last_play_record()
    {
        _f.Build(false, "$c $c . $c", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (1, 0));
        Block.RemoveBlock(_f.At(3, 0)!);
        // Three coins have broken: two made a paid pair and the third is left over as 1.
        Assert.Equal(1, BoardWorld.Current.Types.Get<BlockTypeCoin>().BreakCount);
        _f.Build(false, "$c $c", ". . . . . . . . z z");
        // Without this reset, the first coin broken in the new play would complete a pair with the
        // old one and pay out.
        Assert.Equal(0, BoardWorld.Current.Types.Get<BlockTypeCoin>().BreakCount);
        Assert.Equal(0, Record.coinCount);
    }
}
