/*
 * Checks how the keyed tables behind the holder S answer lookups. Each test delivers rows with
 * S.Parse(Sheet(name, version, rows)) and reads the table back through S. The cases are duplicate,
 * missing and null keys, the version kept across Clear, and the typed readers of systems, which
 * treat an absent key and an unreadable value differently.
 */
using TwinTiles.Data.Statics;

namespace TwinTiles.Tests.Data;

public class SDictionaryTests : DataTestBase
{
    [Fact]
    public void Lookups_scan_in_sheet_order_and_the_first_duplicate_wins()
    {
        S.Parse(Sheet("stage_tree", 1, new { id = 7, episode = 1 }, new { id = 3 }, new { id = 7, episode = 2 }));
        var t = S.stage_tree;
        Assert.Equal(1, t[7]!.episode);
        // Keys has one entry per row, so the repeated 7 appears twice although the indexer can
        // only reach the first.
        Assert.Equal(new[] { 7, 3, 7 }, t.Keys);
        Assert.False(t.ContainsKey(5));
        Assert.Null(t[5]);
        Assert.True(Logged(LogType.Error, "[Server.Model.Data.Dictionary] not contains key - 5"));
        Assert.True(t.TryGetValue(3, out var three));
        Assert.Equal(3, three!.id);
        Assert.Empty(t.FindAll(r => r.id == 99));
        Assert.Equal(2, t.FindAll(r => r.id == 7).Count);
    }

    [Fact]
    public void Text_keys_are_case_sensitive_and_a_row_without_key_matches_nothing()
    {
        S.Parse(Sheet("systems", 1, new { key = "heart_max", value = "6" }, new { value = "orphan" }));
        Assert.True(S.systems.ContainsKey("heart_max"));
        Assert.False(S.systems.ContainsKey("HEART_MAX"));
        Assert.False(S.systems.ContainsKey(null!));
        // The row without a key is still stored and counted, even though a null key does not find
        // it.
        Assert.Equal(2, S.systems.Count);
    }

    [Fact]
    public void Clear_keeps_the_version_and_a_later_delivery_sets_a_new_one()
    {
        S.Parse(Sheet("stage_reward", 4, new { id = 1 }));
        S.stage_reward.Clear();
        Assert.Equal(0, S.stage_reward.Count);
        Assert.Equal("4", S.stage_reward.version);
        // The version may arrive as a number or as text and reads back as text either way.
        S.Parse(Sheet("stage_reward", "5", new { id = 2 }));
        Assert.Equal("5", S.stage_reward.version);
    }

    [Theory]
    [InlineData(null, 5)]          // absent: the default
    [InlineData("abc", 0)]         // present but not a number: 0, not the default
    [InlineData(" 6 ", 6)]
    [InlineData("-3", -3)]
    [InlineData("1.5", 0)]
    public void Integer_reader_of_systems(string? value, int expected)
    {
        // With null no sheet is delivered, so the reader meets a missing key.
        if (value != null) S.Parse(Sheet("systems", 1, new { key = "heart_max", value }));
        Assert.Equal(expected, S.systems.Get(ESystem.HEART_MAX, 5));
    }

    [Fact]
    public void Text_float_and_double_readers_of_systems()
    {
        // The type of the default selects the reader. The value of "bad" is present but unreadable
        // and gives 0, while an absent key gives the default.
        S.Parse(Sheet("systems", 1, new { key = "empty", value = "" }, new { key = "ratio", value = "0.25" }, new { key = "bad", value = "x" }));
        Assert.Equal("", S.systems.Get("empty", "fallback"));
        Assert.Equal("fallback", S.systems.Get("absent", "fallback"));
        Assert.Equal(0.25f, S.systems.Get("ratio", 0.5f));
        Assert.Equal(0.25d, S.systems.Get("ratio", 0.5d));
        Assert.Equal(0d, S.systems.Get("bad", 0.5d));
        Assert.Equal(0.5d, S.systems.Get("absent", 0.5d));
    }
}
