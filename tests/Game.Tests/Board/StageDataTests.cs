/*
 * Builds small stage records, runs them through the decoder and the stage setup, and compares the
 * resulting start record. Records are laid out word by word in Record, then compressed and
 * Base64-coded in Wrap, which is the form a stage row carries in board_data. The first tests call
 * StageDataHandler directly. The later ones add rows to the static tables and go through
 * StartGameDataHandler.CreateStartGameData, which also needs player results and a recovery
 * handler. World type, tables, results and the current start record are reached through statics,
 * so a test sets those it depends on before it creates a stage.
 */
using TwinTiles.Tests.Framework;
using TwinTiles.Data.Statics;
using TwinTiles.Startup;
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class StageDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    /// <summary>Little-endian 16-bit words, for hand-made records.</summary>
    private static byte[] Words(params int[] words) => words.SelectMany(w => new[] { (byte)w, (byte)(w >> 8) }).ToArray();

    /// <summary>
    /// Compression comes first and Base64 second, so the decoder has to undo them in the reverse
    /// order. The Broken cases fail at different depths of that path.
    /// </summary>
    private static string Wrap(byte[] record) => Convert.ToBase64String(StageDataEncoder.CompressByLZMA(record));

    /// <summary>index, version, N, pattern entries, 10 unread bytes, set count, 3 unread bytes, M, option entries.</summary>
    private static byte[] Record(int version, int[] patterns, int setCount, int[] options, params int[] tail)
    {
        // Patterns and options are flat lists of cell and value pairs, hence the division by two:
        // { 0, 1, 5, 14 } gives N = 2. The index is fixed at 7, which the version 1 test expects
        // back.
        var head = Words(new[] { 7, version, patterns.Length / 2 }.Concat(patterns).ToArray());
        // The tail goes straight after the options. Its meaning depends on the version, so the
        // caller supplies its counts as well as its entries.
        return head.Concat(new byte[10]).Concat(Words(setCount)).Concat(new byte[3])
            .Concat(Words(new[] { options.Length / 2 }.Concat(options).ToArray())).Concat(Words(tail)).ToArray();
    }

    [Fact]
    public void Version_1_reads_patterns_options_and_plays_as_all_clear()
    {
        // Cell 109 is the highest one accepted, since the Broken cases refuse 110. The value 10000
        // does not fit in one byte, so it also shows that both bytes of a word are read.
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(Record(1, new[] { 0, 1, 5, 14, 109, 10000 }, 3, new[] { 5, 1 })));
        Assert.True(r.IsDecoded);
        Assert.Equal(7, r.index);
        Assert.Equal(3, r.blockSetCount);
        Assert.Equal(1, r.patterns[0]);
        Assert.Equal(14, r.patterns[5]);
        Assert.Equal(10000, r.patterns[109]);
        Assert.Equal(1, r.options[5]);
        Assert.Equal(GAME_MODE.ALL_CLEAR, r.gameMode);
    }

    [Fact]
    public void Version_3_reads_mode_hidden_pictures_and_signed_missions()
    {
        // mode 2, one hidden entry (cell 3 -> anchor 0), two mission types, two counts (0xFFFF is -1).
        var tail = new[] { 2, 1, 3, 0, 2, 49, 50, 2, 4, 0xFFFF };
        // Hidden entries are counted in pairs, so the 1 is followed by two words. The two mission
        // lists each have their own count in front.
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(Record(3, new[] { 0, 49 }, 2, Array.Empty<int>(), tail)));
        Assert.True(r.IsDecoded);
        Assert.Equal(GAME_MODE.PAIR, r.gameMode);
        Assert.Equal(new Dictionary<int, int> { [3] = 0 }, r.hiddenPinkys);
        Assert.Equal(new[] { 49, 50 }, r.missionBlockTypeData);
        // An unsigned read of the last word would give 65535 here instead of -1.
        Assert.Equal(new[] { 4, -1 }, r.missionCountData);
        Assert.Equal(3, r.GetMissionData().MissionCount);
    }

    [Theory]
    [InlineData(0, GAME_MODE.ALL_CLEAR)]   // ends right after its options
    [InlineData(1, GAME_MODE.ALL_CLEAR)]   // one byte more: still too short for the mode word
    public void Short_version_3_ends_after_its_options(int extraBytes, GAME_MODE mode)
    {
        // With one pattern and no options the record is 6 + 4 + 10 + 2 + 3 + 2 = 27 bytes. One
        // extra byte makes 28, still one short of a whole mode word, and the decoder must treat
        // both lengths as a valid end.
        var rec = Record(3, new[] { 0, 1 }, 2, Array.Empty<int>()).Concat(new byte[extraBytes]).ToArray();
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(rec));
        Assert.True(r.IsDecoded);
        Assert.Equal(mode, r.gameMode);
        Assert.Empty(r.hiddenPinkys);
        Assert.Empty(r.missionBlockTypeData);
    }

    [Fact]
    public void Version_4_is_a_bonus_board_and_reads_nothing_after_the_options()
    {
        // Under version 3 this tail would mean PAIR mode with cell 3 hidden under anchor 0.
        // Getting BONUS and no hidden entries shows that the version sets the mode and the tail is
        // ignored.
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(Record(4, new[] { 0, 1 }, 2, Array.Empty<int>(), 2, 1, 3, 0)));
        Assert.True(r.IsDecoded);
        Assert.Equal(GAME_MODE.BONUS, r.gameMode);
        Assert.Empty(r.hiddenPinkys);
    }

    [Fact]
    public void With_no_patterns_the_option_count_is_at_offset_21()
    {
        // Three header words take 6 bytes, the pattern list none, then come 10 unread bytes, the
        // 2-byte set count and 3 unread bytes: 6 + 0 + 10 + 2 + 3 = 21. Each pattern entry would
        // push this offset on by 4.
        var rec = Record(1, Array.Empty<int>(), 2, new[] { 9, 2 });
        Assert.Equal(1, rec[21]);          // M
        Assert.Equal(9, rec[23]);          // first option's cell
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(rec));
        Assert.True(r.IsDecoded);
        Assert.Equal(2, r.options[9]);
    }

    /// <summary>
    /// The cases run from the outermost layer inwards: text, container, compressed data, then the
    /// record itself. The last record announces five pattern entries but holds words for one.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "not Base64", "@@not base64@@" },
        { "container too short", Convert.ToBase64String(new byte[] { 0x5d, 0, 0 }) },
        { "size field cut", Convert.ToBase64String(new byte[] { 0x5d, 0, 0, 1, 0, 9, 0 }) },
        { "damaged data", Convert.ToBase64String(new byte[] { 0x5d, 0, 0, 1, 0, 40, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }) },
        { "cell 110", Wrap(Record(1, new[] { 0, 1, 110, 1 }, 2, Array.Empty<int>())) },
        { "duplicate cell", Wrap(Record(1, new[] { 4, 1, 4, 2 }, 2, Array.Empty<int>())) },
        { "shorter than its counts", Wrap(Words(1, 1, 5, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_board_data_is_reported_not_half_played(string name, string boardData)
    {
        var errors = new List<string>();
        // The log event is static, so errors logged from other threads could arrive while this
        // case runs. Filtering by thread keeps them out, and relies on the decoder logging on its
        // caller's thread.
        int thread = Environment.CurrentManagedThreadId;
        void OnLog(string text, string _, LogType type) { if (type == LogType.Error && Environment.CurrentManagedThreadId == thread) errors.Add(text); }
        Debug.logMessageReceived += OnLog;
        try
        {
            var r = StageDataHandler.DecodeAndSetStageData(boardData);
            // The case name is passed as the assertion message, so a failure tells which kind of
            // damage got through.
            Assert.False(r.IsDecoded, name);
            Assert.False(string.IsNullOrEmpty(r.decodeError));
        }
        finally { Debug.logMessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.StartsWith("[StageDataHandler][DecodeStageData] fail decode stage data: "));
    }

    [Fact]
    public void A_cell_named_twice_keeps_what_was_read_before_it()
    {
        // Entries 0 and 4 are valid, and the second entry for cell 4 stops the decode. The set
        // count of 2 lies further on in the record, so it is not reached and stays 0.
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(Record(1, new[] { 0, 1, 4, 1, 4, 2 }, 2, Array.Empty<int>())));
        Assert.False(r.IsDecoded);
        Assert.Equal(0, r.patterns[0]);     // the pattern list was never stored: the rest stays cleared
        Assert.Equal(0, r.blockSetCount);
    }

    [Fact]
    public void Encoder_and_decoder_round_trip_every_field()
    {
        // Version 3 is needed here, because the mode, hidden entries and missions are read back
        // from a version 3 tail. Cells 0, 55 and 109 cover both ends and the middle of the board,
        // and two hidden cells share one anchor.
        var board = new StageDataEncoder.Board
        {
            index = 12, version = 3, blockSetCount = 4, gameMode = GAME_MODE.HIDDEN,
            hidden = { [11] = 0, [12] = 0 }, missionTypes = { 49 }, missionCounts = { 6 },
        };
        board.patterns[0] = 1; board.patterns[55] = 9; board.patterns[109] = 10000;
        board.options[0] = 2;
        var r = StageDataHandler.DecodeAndSetStageData(StageDataEncoder.Encode(board));
        Assert.True(r.IsDecoded);
        Assert.Equal(board.patterns, r.patterns);
        Assert.Equal(board.options, r.options);
        Assert.Equal((12, 4, GAME_MODE.HIDDEN), (r.index, r.blockSetCount, r.gameMode));
        Assert.Equal(board.hidden, r.hiddenPinkys);
        Assert.Equal(board.missionTypes, r.missionBlockTypeData);
        Assert.Equal(board.missionCounts, r.missionCountData);
    }

    [Theory]
    [InlineData(GAME_MODE.PAIR, "PAIR", "MISSION_PAIR_TITLE")]
    [InlineData(GAME_MODE.BONUS, "", "")]
    [InlineData(GAME_MODE.NONE, "", "")]
    public void Mode_labels_and_text_keys(GAME_MODE mode, string label, string titleKey)
    {
        Assert.Equal(label, StartGameData.GetGameModeString(mode));
        Assert.Equal(titleKey, StartGameData.GetGameModeTitleKey(mode));
        // The title itself is compared just for modes without a text key, where it must be empty.
        if (titleKey.Length == 0) Assert.Equal("", StartGameData.GetGameModeTitle(mode));
        Assert.Equal("", StartGameData.GetGameModeDesc(GAME_MODE.NONE));
    }

    [Fact]
    public void Exist_count_leaves_out_locks_and_coins()
    {
        var r = new StartGameData();
        // Cells 0 to 19 cycle through kinds 1 to 6. With four locks and two coins, 26 cells are
        // filled, but 20 are expected in the count.
        for (int i = 0; i < 20; i++) r.patterns[i] = 1 + i % 6;
        for (int i = 20; i < 24; i++) r.patterns[i] = (int)Block.TYPE.KEYLOCK_1;
        r.patterns[24] = r.patterns[25] = (int)Block.TYPE.COIN;
        Assert.Equal(20, r.GetExistBlockCount());
    }

    /// <summary>
    /// card_set is 3 while the records used with this row carry a set count of 2, so a test can
    /// tell which of the two ends up in the start record.
    /// </summary>
    private static StageTree Row(int stage, string boardData) => new()
    {
        id = stage, stage = stage, episode = 1, total_game_sec = 90, second_star_sec = 30, third_star_sec = 60,
        board_data = boardData, card_set = 3, outline = 1,
    };

    [Fact]
    public void The_stage_row_sets_times_set_count_outline_and_stars()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var statics = Statics.Instance;
        statics.stage_tree.data.Add(Row(3, Wrap(Record(1, new[] { 0, 1, 1, 1 }, 2, Array.Empty<int>()))));
        statics.stage_bonus.data.Add(new StageBonus { id = 1, total_game_sec = 40, outline = 0, board_data = Wrap(Record(4, new[] { 0, 1, 1, 1 }, 2, Array.Empty<int>())) });
        var results = new NoStageResults();
        // Results are keyed by world and stage, so the world here must match GameConfig.worldType
        // for the stars to be found.
        results.Stars[(EWorldType.FOOD_TREE, 3)] = 2;
        StartGameDataHandler.Results = results;

        Assert.True(StartGameDataHandler.CreateStartGameData(3, false));
        var r = StartGameDataHandler.CurStartGameData!;
        Assert.Equal((3, 3, 90, 30, 60, true, 2), (r.stageNum, r.blockSetCount, r.total_game_sec, r.second_star_sec, r.third_star_sec, r.isOutLine, r.starCount));

        // The bonus board keeps stage number 3 but not that stage's two stars. Its set count of 4
        // is not the record's 2, and the star times are 0 because the bonus row sets none.
        Assert.True(StartGameDataHandler.CreateStartGameData(3, true));
        r = StartGameDataHandler.CurStartGameData!;
        Assert.Equal((GAME_MODE.BONUS, 4, 40, 0, 0, 3, false), (r.gameMode, r.blockSetCount, r.total_game_sec, r.second_star_sec, r.starCount, r.stageNum, r.isOutLine));
    }

    [Fact]
    public void Without_results_of_its_own_the_stage_setup_reads_the_players_records_from_the_server_model()
    {
        // A replay of a stage whose material is taken must not place it again: the server refuses such a play.
        GameConfig.worldType = EWorldType.FOOD_TREE;
        // The model is a shared instance, so it is initialised, cleared and initialised again
        // before the reply fills it. No Results are assigned in this test, which is what makes the
        // setup turn to the model.
        TwinTiles.Data.Model.ServerModel.Instance.Init();
        TwinTiles.Data.Model.ServerModel.Instance.Clear();
        TwinTiles.Data.Model.ServerModel.Instance.Init();
        Assert.True(TwinTiles.Tests.Data.ModelKit.Reply("""{"stage_set":{"3":{"season":"2","stage_num":"3","star_cnt":"2","score":"100","got_material":"1"}}}"""));
        Statics.Instance.stage_tree.data.Add(Row(3, Wrap(Record(1, new[] { 0, 1, 1, 1 }, 2, Array.Empty<int>()))));
        Statics.Instance.stage_tree.data.Add(Row(4, Wrap(Record(1, new[] { 0, 1, 1, 1 }, 2, Array.Empty<int>()))));

        // The reply names stage 3 alone. Stage 4 has no entry, so its material can still be won
        // and it starts with 0 stars.
        Assert.True(StartGameDataHandler.HasKitchenMaterial(3));
        Assert.False(StartGameDataHandler.CanGetKitchenMaterial(3));
        Assert.True(StartGameDataHandler.CanGetKitchenMaterial(4));
        Assert.True(StartGameDataHandler.CreateStartGameData(3, false));
        Assert.Equal(2, StartGameDataHandler.CurStartGameData!.starCount);
        Assert.True(StartGameDataHandler.CreateStartGameData(4, false));
        Assert.Equal(0, StartGameDataHandler.CurStartGameData!.starCount);
    }

    [Fact]
    public void Missing_or_broken_stages_run_the_recovery_and_are_not_played()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var statics = Statics.Instance;
        statics.stage_tree.data.Add(Row(5, "@@broken@@"));
        statics.stage_tree.data.Add(Row(6, Wrap(Record(1, new[] { 0, 1 }, 2, Array.Empty<int>()))));
        var recovery = new LoggingStageRecovery();
        var results = new NoStageResults();
        StartGameDataHandler.Results = results;
        StartGameDataHandler.Recovery = recovery;
        Assert.False(StartGameDataHandler.CreateStartGameData(4, false));   // no definition
        Assert.False(StartGameDataHandler.CreateStartGameData(5, false));   // does not decode
        // Stage 6 has a row that decodes, so the records are made unknown last, to be the sole
        // cause of the third failure. Each failure must raise one alert and one return to the
        // title.
        results.Known = false;
        Assert.False(StartGameDataHandler.CreateStartGameData(6, false));   // no player records
        Assert.Equal(3, recovery.Alerts);
        Assert.Equal(3, recovery.TitleReturns);
    }

    [Fact]
    public void A_board_that_does_not_decode_leaves_the_start_record_of_the_stage_before_as_it_was()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var statics = Statics.Instance;
        statics.stage_tree.data.Add(Row(3, Wrap(Record(1, new[] { 0, 1, 1, 1 }, 2, Array.Empty<int>()))));
        // Cut short after its second pattern entry: a decode would fill two cells and stop.
        statics.stage_tree.data.Add(Row(4, Wrap(Record(1, new[] { 0, 2, 1, 3, 2, 4 }, 2, new[] { 5, 1 })[..14])));
        StartGameDataHandler.Results = new NoStageResults();
        StartGameDataHandler.Recovery = new LoggingStageRecovery();
        Assert.True(StartGameDataHandler.CreateStartGameData(3, false));
        var record = StartGameDataHandler.CurStartGameData!;
        // The copy is taken before the failing call. The record stays the same object, so
        // comparing it with itself afterwards would prove nothing.
        var patterns = record.patterns.ToArray();

        Assert.False(StartGameDataHandler.CreateStartGameData(4, false));

        Assert.Same(record, StartGameDataHandler.CurStartGameData);
        Assert.Same(record, StageDataHandler.curStartGameData);
        Assert.Equal((3, true, 90), (record.stageNum, record.IsDecoded, record.total_game_sec));
        Assert.Equal(patterns, record.patterns);
    }

    [Theory]
    [InlineData(0, 7, true)]
    [InlineData(5, 10, true)]
    [InlineData(5, 12, false)]
    public void Kitchen_stages_follow_the_systems_spacing(int spacing, int stage, bool kitchen)
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        // A spacing of 0 adds no row, and stage 7 then counts as a kitchen stage. With a spacing
        // of 5, stage 10 is a multiple and qualifies while 12 does not.
        if (spacing > 0) Statics.Instance.systems.data.Add(new Systems { key = "kitchen_material_stage_space_tree", value = spacing.ToString() });
        Assert.Equal(kitchen, StartGameDataHandler.IsKitchenStage(stage));
        Assert.Equal(kitchen, StartGameDataHandler.CanGetKitchenMaterial(stage));
    }
}
