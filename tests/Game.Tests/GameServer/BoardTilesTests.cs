/*
 * Checks the server's count of a board's face tiles against the game's own decoder on the shipped
 * stages, and on a small board built by hand. Damaged board data must raise InvalidDataException
 * when counted directly, while a running server must log it and still accept the stage's clear.
 */
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Board.Tiles;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Tests.GameServer;

/// <summary>The server counts a board's face tiles, which pace its clears, as the game deals them.</summary>
public sealed class BoardTilesTests
{
    [Theory]
    [InlineData("stage_tree")]
    [InlineData("stage_ocean")]
    public void Every_stage_s_face_tiles_are_the_ones_the_game_deals_faces_to(string sheet)
    {
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "statics", sheet + ".json")))!["data"]!.AsArray();
        // An empty sheet would let the loop pass without checking a single board.
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var data = row!["board_data"]!.GetValue<string>();
            var game = StageDataHandler.Decode(data, new StartGameData());
            // Makes sure the game's decoder read the board before its patterns are counted;
            // otherwise the comparison would rest on a failed decode.
            Assert.True(game.IsDecoded, game.decodeError);
            int dealt = game.patterns.Count(p => BlockType.IsValueAssignableBlock((Block.TYPE)p));
            Assert.Equal(dealt, BoardTiles.FaceTiles(data));
        }
    }

    /// <summary>
    /// Two green tiles and two ink tiles make the 4; the key, the coin and the untouched cells must
    /// add nothing.
    /// </summary>
    [Fact]
    public void A_board_s_other_tiles_are_no_face_tiles()
    {
        var board = new StageDataEncoder.Board();
        board.patterns[0] = board.patterns[1] = (int)Block.TYPE.NORMAL_GREEN;
        board.patterns[2] = board.patterns[3] = (int)Block.TYPE.INK;
        board.patterns[4] = (int)Block.TYPE.KEY_1;
        board.patterns[5] = (int)Block.TYPE.COIN;
        Assert.Equal(4, BoardTiles.FaceTiles(StageDataEncoder.Encode(board)));
    }

    public static TheoryData<string> Damaged()
    {
        // Starts from a valid encoding of a full board, so that the cut versions below are broken
        // by their length alone.
        var whole = Convert.FromBase64String(StageDataEncoder.Encode(new StageDataEncoder.Board { patterns = Enumerable.Repeat(1, StartGameData.CELL_COUNT).ToArray() }));
        return new TheoryData<string>
        {
            "not base64 at all",
            Convert.ToBase64String(whole[..10]),                    // shorter than its header
            Convert.ToBase64String(whole[..20]),                    // the data cut short
            Convert.ToBase64String(StageDataEncoder.CompressByLZMA([1, 0, 1, 0, 9, 0])),   // nine cells counted, none there
        };
    }

    /// <summary>
    /// Assert.Throws wants exactly this exception type, so a FormatException escaping from the
    /// base64 step would fail the first case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_board_says_so(string data) => Assert.Throws<InvalidDataException>(() => BoardTiles.FaceTiles(data));

    [Fact]
    public void A_stage_whose_board_does_not_read_is_logged_and_its_clears_are_paced_by_the_start_s_banners()
    {
        // Works on a copy, since the test overwrites a sheet that other tests read from the
        // shipped content.
        var content = LocalServer.CopyOfContent();
        try
        {
            var path = Path.Combine(content, "statics", "stage_tree.json");
            var sheet = JsonNode.Parse(File.ReadAllText(path))!;
            sheet["data"]![0]!["board_data"] = "damaged";
            File.WriteAllText(path, sheet.ToJsonString());
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder it was given.
            using var server = new LocalServer(contentFolder: content, configure: o => o.DeveloperCalls = true);
            var me = new RawClient(server.Url);
            me.Login();
            Assert.Null(RawClient.ErrorCode(me.Call("item/add", ("item_id", "12"), ("count", "1"))));   // an hour of unlimited strawberries
            // Lets four seconds pass on the server's clock before the clear is sent, which must be
            // accepted although the board cannot be counted.
            server.Options.ClockOffset += TimeSpan.FromSeconds(4);
            Assert.Null(RawClient.ErrorCode(me.Call("stageext/attr/set", ("season", 2), ("stage", 1),
                ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"70\"}"))));
            Assert.True(server.Logged(l => l.Contains("Stage 1 of world 2: its board data does not read", StringComparison.Ordinal)), "the damaged board is not logged");
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one.
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }
}
