/*
 * Pins down the text helpers and the record codec that requests and replies depend on, with
 * literal inputs and results and no host or shared state. The codec test writes a small private
 * record to JSON, then reads different JSON back over an existing record.
 */
using System.Text.Json.Nodes;
using TwinTiles.Server;

namespace TwinTiles.Tests.Server;

public class QelGsExtensionTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("Null", true)]
    [InlineData("NULL", true)]
    [InlineData(" ", false)]
    [InlineData("0", false)]
    public void IsNullOrEmpty_counts_the_text_null(string? text, bool empty) => Assert.Equal(empty, QelGsExtension.IsNullOrEmpty(text));

    /// <summary>
    /// Parsing is all or nothing: "12a" gives 0 rather than 12, and so do a group separator or a
    /// fraction. 4294967296 is 2^32, beyond int, so ToInt gives 0 while ToLong keeps it.
    /// </summary>
    [Theory]
    [InlineData("12a", 0, 0L)]
    [InlineData(" 7 ", 7, 7L)]
    [InlineData("-3", -3, -3L)]
    [InlineData("1,000", 0, 0L)]
    [InlineData("1.5", 0, 0L)]
    [InlineData("4294967296", 0, 4294967296L)]
    [InlineData("null", 0, 0L)]
    public void Numbers_parse_leniently(string text, int asInt, long asLong)
    {
        Assert.Equal(asInt, QelGsExtension.ToInt(text));
        Assert.Equal(asLong, QelGsExtension.ToLong(text));
    }

    [Fact]
    public void Join_and_names()
    {
        Assert.Equal("", QelGsExtension.Join(null, ","));
        // A null item still takes its place between separators, hence the two commas.
        Assert.Equal("a,,b", QelGsExtension.Join(new[] { "a", null, "b" }, ","));
        Assert.Equal("StageSet", QelGsExtension.ConvertClassString("stage_set"));
        Assert.Equal("AB", QelGsExtension.ConvertClassString("a__b"));
        Assert.Equal("", QelGsExtension.ConvertClassString(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", QelGsExtension.MD5("abc"));
        Assert.Equal(1.5, QelGsExtension.ToDouble("1.5"));
    }

    /// <summary>
    /// Covers one field each of string, int, bool and float, plus a list that the codec leaves out
    /// of the JSON.
    /// </summary>
    private sealed class Rec
    {
        public string? name;
        public int count;
        public bool on;
        public float rate;
        public List<int> skipped = new() { 1 };
    }

    [Fact]
    public void Record_codec_writes_and_reads_public_fields()
    {
        var json = QelGsExtension.EncodeToJsonClass(new Rec { count = 3, on = true, rate = 0.5f });
        Assert.Equal("", (string?)json["name"]);
        Assert.False(json.ContainsKey("skipped"));

        var back = new Rec { name = "old" };
        // The count arrives as the text "3" and is still read into an int field.
        Assert.True(QelGsExtension.DecodeTo(JsonNode.Parse("{\"count\": \"3\", \"on\": true, \"rate\": 0.5}")!.AsObject(), ref back));
        Assert.Equal(("", 3, true, 0.5f), (back.name, back.count, back.on, back.rate));   // a missing key overwrites
        Assert.False(QelGsExtension.DecodeTo<Rec>(null, ref back));
    }
}
