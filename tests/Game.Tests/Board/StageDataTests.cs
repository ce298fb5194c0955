using TwinTiles.Board;

namespace TwinTiles.Tests.Board;

public class StageDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Little-endian 16-bit words, for hand-made records.</summary>
    private static byte[] Words(params int[] words) => words.SelectMany(w => new[] { (byte)w, (byte)(w >> 8) }).ToArray();

    private static string Wrap(byte[] record) => Convert.ToBase64String(StageDataEncoder.CompressByLZMA(record));

    /// <summary>index, version, N, pattern entries, 10 unread bytes, set count, 3 unread bytes, M, option entries.</summary>
    private static byte[] Record(int version, int[] patterns, int setCount, int[] options, params int[] tail)
    {
        var head = Words(new[] { 7, version, patterns.Length / 2 }.Concat(patterns).ToArray());
        return head.Concat(new byte[10]).Concat(Words(setCount)).Concat(new byte[3])
            .Concat(Words(new[] { options.Length / 2 }.Concat(options).ToArray())).Concat(Words(tail)).ToArray();
    }

    [Fact]
    public void Version_1_reads_patterns_options_and_plays_as_all_clear()
    {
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
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(Record(3, new[] { 0, 49 }, 2, Array.Empty<int>(), tail)));
        Assert.True(r.IsDecoded);
        Assert.Equal(GAME_MODE.PAIR, r.gameMode);
        Assert.Equal(new Dictionary<int, int> { [3] = 0 }, r.hiddenPinkys);
        Assert.Equal(new[] { 49, 50 }, r.missionBlockTypeData);
        Assert.Equal(new[] { 4, -1 }, r.missionCountData);
        Assert.Equal(3, r.GetMissionData().MissionCount);
    }

    [Theory]
    [InlineData(0, GAME_MODE.ALL_CLEAR)]   // ends right after its options
    [InlineData(1, GAME_MODE.ALL_CLEAR)]   // one byte more: still too short for the mode word
    public void Short_version_3_ends_after_its_options(int extraBytes, GAME_MODE mode)
    {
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
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(Record(4, new[] { 0, 1 }, 2, Array.Empty<int>(), 2, 1, 3, 0)));
        Assert.True(r.IsDecoded);
        Assert.Equal(GAME_MODE.BONUS, r.gameMode);
        Assert.Empty(r.hiddenPinkys);
    }

    [Fact]
    public void With_no_patterns_the_option_count_is_at_offset_21()
    {
        var rec = Record(1, Array.Empty<int>(), 2, new[] { 9, 2 });
        Assert.Equal(1, rec[21]);          // M
        Assert.Equal(9, rec[23]);          // first option's cell
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(rec));
        Assert.True(r.IsDecoded);
        Assert.Equal(2, r.options[9]);
    }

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
        void OnLog(string text, string _, LogType type) { if (type == LogType.Error) errors.Add(text); }
        Debug.logMessageReceived += OnLog;
        try
        {
            var r = StageDataHandler.DecodeAndSetStageData(boardData);
            Assert.False(r.IsDecoded, name);
            Assert.False(string.IsNullOrEmpty(r.decodeError));
        }
        finally { Debug.logMessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.StartsWith("[StageDataHandler][DecodeStageData] fail decode stage data: "));
    }

    [Fact]
    public void A_cell_named_twice_keeps_what_was_read_before_it()
    {
        var r = StageDataHandler.DecodeAndSetStageData(Wrap(Record(1, new[] { 0, 1, 4, 1, 4, 2 }, 2, Array.Empty<int>())));
        Assert.False(r.IsDecoded);
        Assert.Equal(0, r.patterns[0]);     // the pattern list was never stored: the rest stays cleared
        Assert.Equal(0, r.blockSetCount);
    }

    [Fact]
    public void Encoder_and_decoder_round_trip_every_field()
    {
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

    [Fact]
    public void Exist_count_leaves_out_locks_and_coins()
    {
        var r = new StartGameData();
        for (int i = 0; i < 20; i++) r.patterns[i] = 1 + i % 6;
        for (int i = 20; i < 24; i++) r.patterns[i] = (int)Block.TYPE.KEYLOCK_1;
        r.patterns[24] = r.patterns[25] = (int)Block.TYPE.COIN;
        Assert.Equal(20, r.GetExistBlockCount());
    }

    private sealed class Catalog : IStageCatalog
    {
        public Dictionary<int, IStageDefinition> Stages = new();
        public bool Results = true;
        public IStageDefinition? GetStage(int world, int stage) => Stages.GetValueOrDefault(stage);
        public IStageBonusDefinition? PickBonus() => new Bonus();
        public bool HasResults(int world) => Results;
        public int? GetStarCount(int world, int stage) => stage == 3 ? 2 : null;
        public bool HasGotMaterial(int world, int stage) => false;
        public int GetSystemsValue(string key, int defaultValue) => defaultValue;
    }

    private sealed record Stage(int _stage, string _board_data, int _card_set = 3, int _outline = 1) : IStageDefinition
    {
        public int _id => _stage;
        public int _episode => 1;
        public int _total_game_sec => 90;
        public int _second_star_sec => 30;
        public int _third_star_sec => 60;
    }

    private sealed class Bonus : IStageBonusDefinition
    {
        public int id => 1;
        public int total_game_sec => 40;
        public string board_data => Convert.ToBase64String(StageDataEncoder.CompressByLZMA(Record(4, new[] { 0, 1, 1, 1 }, 2, Array.Empty<int>())));
        public int outline => 0;
    }

    [Fact]
    public void The_stage_row_sets_times_set_count_outline_and_stars()
    {
        var catalog = new Catalog();
        catalog.Stages[3] = new Stage(3, Wrap(Record(1, new[] { 0, 1, 1, 1 }, 2, Array.Empty<int>())));
        StartGameDataHandler.Catalog = catalog;
        Assert.True(StartGameDataHandler.CreateStartGameData(3, false));
        var r = StartGameDataHandler.CurStartGameData!;
        Assert.Equal((3, 3, 90, 30, 60, true, 2), (r.stageNum, r.blockSetCount, r.total_game_sec, r.second_star_sec, r.third_star_sec, r.isOutLine, r.starCount));

        Assert.True(StartGameDataHandler.CreateStartGameData(3, true));
        r = StartGameDataHandler.CurStartGameData!;
        Assert.Equal((GAME_MODE.BONUS, 4, 40, 0, 0, 0), (r.gameMode, r.blockSetCount, r.total_game_sec, r.second_star_sec, r.starCount, r.stageNum == 3 ? 0 : 1));
    }

    [Fact]
    public void Missing_or_broken_stages_run_the_recovery_and_are_not_played()
    {
        var catalog = new Catalog();
        catalog.Stages[5] = new Stage(5, "@@broken@@");
        var recovery = new LoggingStageRecovery();
        StartGameDataHandler.Catalog = catalog;
        StartGameDataHandler.Recovery = recovery;
        Assert.False(StartGameDataHandler.CreateStartGameData(4, false));   // no definition
        Assert.False(StartGameDataHandler.CreateStartGameData(5, false));   // does not decode
        catalog.Results = false;
        catalog.Stages[6] = new Stage(6, Wrap(Record(1, new[] { 0, 1 }, 2, Array.Empty<int>())));
        Assert.False(StartGameDataHandler.CreateStartGameData(6, false));   // no player records
        Assert.Equal(3, recovery.Alerts);
        Assert.Equal(3, recovery.TitleReturns);
    }
}
