using System.Globalization;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play;

using Server = TwinTiles.Server.Server;

/// <summary>
/// Hidden help for a player stuck on the newest stage of a world. Before each play it turns the recorded failures
/// (how many, how long ago) and the stage's place in the world into points and a level; during the play it checks
/// each frame whether to send at most one help: tiles turned into the vivoz tile, a few tiles blown away, or seconds
/// added. Each failure of the newest stage is recorded in a user flag. Its state belongs to the running play.
/// </summary>
public static partial class ReinforcementManager
{
    public enum Force { VIVOZ_MODE = 0, VIVOZ_BOMB = 1, VIVOZ_TIME = 2 }

    public const double ONE_DAY = 86_400_000.0;
    public const int MAX_POINT = 1000;

    /// <summary>The tiles vivoz mode may change, and those its count is taken from.</summary>
    public static readonly Block.TYPE[] VivozModeTargetTypes =
    {
        Block.TYPE.NORMAL_BLACK, Block.TYPE.NORMAL_BLUE, Block.TYPE.NORMAL_GREEN, Block.TYPE.NORMAL_ORANGE, Block.TYPE.NORMAL_PURPLE, Block.TYPE.NORMAL_RED,
        Block.TYPE.ANIMAL_ORU, Block.TYPE.ANIMAL_ARI, Block.TYPE.ANIMAL_BLUE, Block.TYPE.ANIMAL_LUCY, Block.TYPE.ANIMAL_MICKY, Block.TYPE.ANIMAL_MONG,
        Block.TYPE.INK, Block.TYPE.QUESTION,
    };

    private const int _pointPerFail = 10;
    private const int _pointPerStayOneDay = 50;
    private const int _multiVarPerPassing7days = 2;
    private const int _addedTimeLevel1 = 5, _addedTimeLevel2 = 10, _addedTimeLevel3 = 15;
    private const int _removedBlockCountLevel1 = 2, _removedBlockCountLevel2 = 4, _removedBlockCountLevel3 = 6;
    private const int _vivozModeProb = 20;
    private const int _vivozChangeRatio = 30;
    private const int _vivozModeTimePassedRatio = 10;
    private const int _vivozBombTimePassedRatio = 20;
    private const int _vivozBombDelay = 5;
    private const int _vivozTimeRemainTimeRatio = 20;
    private const int _vivozTimeRemainBlockRatio = 20;

    private sealed class State
    {
        public int _lastMatchTime;
        public bool _isMatch;
        public int _curStage;
        public int _userPrevTopStage;
        public double _userTopStagePlayDate;
        public int _userTopStageFailCount;
        public int _level;
        public int _point;
        public int _addedTime;
        public bool _isReinforcementPerformedInThisStage;
        public bool _isCheckedVivozMode;
        public bool _isActivate;
        public int DEV_level, DEV_point;
        /// <summary>The vivoz-mode draw, 0 to 99 (a fresh generator each time).</summary>
        public Func<int> Roll = () => new Random().Next(0, 100);
    }

    private static State S => WorldState.Get<State>();

    public static int DEV_level => S.DEV_level;
    public static int DEV_point => S.DEV_point;
    public static int Level => S._level;
    public static int Point => S._point;
    public static int FailCount => S._userTopStageFailCount;
    public static bool IsActivate => S._isActivate;
    public static bool IsPerformed => S._isReinforcementPerformedInThisStage;

    /// <summary>Replaces the vivoz-mode draw (tests).</summary>
    public static Func<int> Roll { get => S.Roll; set => S.Roll = value; }

    public static string FlagKey(EWorldType world) =>
        world == EWorldType.FOOD_OCEAN ? "REINFORCE_LAST_STAGE_TIME_OCEAN" : "REINFORCE_LAST_STAGE_TIME_TREE";

    public static void InitReinforcement(int stage)
    {
        var s = S;
        s._curStage = stage;
        s._lastMatchTime = 0;
        s._isMatch = s._isReinforcementPerformedInThisStage = s._isCheckedVivozMode = false;
        s._userPrevTopStage = 0;
        s._userTopStagePlayDate = 0;
        s._userTopStageFailCount = 0;
        s._level = s._point = s._addedTime = 0;
        s._isActivate = true;

        var model = PlayModel.Current;
        var world = GameConfig.worldType;
        int userStage = model.SeasonUserStage(world, false);
        var parts = (model.GetFlag(FlagKey(world)) ?? string.Empty).Split(':');
        if (parts.Length > 2 && userStage == s._curStage)
        {
            s._userPrevTopStage = QelGsExtension.ToInt(parts[0]);
            if (s._userPrevTopStage == userStage)
            {
                s._userTopStagePlayDate = double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
                s._userTopStageFailCount = QelGsExtension.ToInt(parts[2]);
            }
        }
        if (s._curStage < userStage) s._isActivate = false;

        if (userStage == s._curStage)
        {
            // Summed wide: a corrupt record (an ancient date, a huge count) caps at the full points instead of wrapping.
            long sum = (long)DatePoints(s._userTopStagePlayDate, model.UnixTimeStampNow()) + (long)s._userTopStageFailCount * _pointPerFail
                + StagePoints(s._curStage, Statics.Instance.GetLastStageNumber(world));
            s._point = (int)Math.Clamp(sum, int.MinValue, MAX_POINT);
            s.DEV_point = s._point;
        }
        s._level = LevelOf(s._point);
        s.DEV_level = s._level;
    }

    /// <summary>0 below 100 points, then one level per 300 points up to 3, and 4 at the full 1000.</summary>
    public static int LevelOf(int point) => point switch
    {
        >= 100 and <= 399 => 1,
        >= 400 and <= 699 => 2,
        >= 700 and <= 999 => 3,
        1000 => 4,
        _ => 0,
    };

    /// <summary>Points for the whole days since the last failure: none within a week, then days x 50 x 2 per full week.</summary>
    public static int DatePoints(double lastFailure, double now)
    {
        if (lastFailure <= 0) return 0;
        int days = 0;
        while (lastFailure + (days + 1) * ONE_DAY < now) days++;
        int factor = days >= 7 ? _multiVarPerPassing7days * (days / 7) : 0;
        return (int)Math.Min((long)days * factor * _pointPerStayOneDay, int.MaxValue);
    }

    /// <summary>Early stages of a world need fewer failures for help; the last 60 need many more.</summary>
    public static int StagePoints(int stage, int lastStageOfWorld)
    {
        int last = lastStageOfWorld - 60;
        if (stage >= last) return -500;
        double x = (double)stage / last;
        return x switch
        {
            <= 0 => 0,
            <= 0.1 => 90,
            <= 0.2 => 80,
            <= 0.3 => 70,
            <= 0.7 => 0,
            <= 0.8 => -100,
            <= 0.9 => -150,
            _ => -200,
        };
    }

    public static void UpdateMatchBlockTime(int playSeconds) => S._lastMatchTime = playSeconds;

    public static void AddTotalTime(int seconds) => S._addedTime += seconds;

    private static bool IsTimePassedFromStartByRatio(InGameController c, int ratio) =>
        c.PlayTime.Value > (int)(ratio * 0.01 * (c.TotalTime + S._addedTime));

    /// <summary>How many tiles vivoz mode turns: 30 % of the target tiles from four on, always an even number.</summary>
    public static int GetAVivozModeChangeBlockCount(int targetTiles)
    {
        int n = targetTiles;
        if (n >= 4) n = (int)(_vivozChangeRatio * 0.01 * n);
        return n + n % 2;
    }

    private static int CountTargets(GameEngine engine)
    {
        int n = 0;
        foreach (var b in engine.ExistBlockList)
            if (Array.IndexOf(VivozModeTargetTypes, b.Type) >= 0) n++;
        return n;
    }

    /// <summary>The per-frame check of the running play.</summary>
    public static void CheckReinforcement()
    {
        var c = InGameController.Instance;
        if (c != null) CheckReinforcement(c, c.Engine);
    }

    public static void CheckReinforcement(InGameController c, GameEngine? engine)
    {
        var s = S;
        if (!s._isActivate || s._isReinforcementPerformedInThisStage || c.IsToggleFork || c.IsToggleHint.Value || engine == null || c.StageMode == GAME_MODE.BONUS) return;
        if (s._level < 1) return;

        if (s._level == 4 && !s._isCheckedVivozMode && engine.IsCanUseReinforcement(Force.VIVOZ_MODE) && IsTimePassedFromStartByRatio(c, _vivozModeTimePassedRatio))
        {
            s._isCheckedVivozMode = true;
            int r = s.Roll();
            int count = GetAVivozModeChangeBlockCount(CountTargets(engine));
            if (count > 1 && r < _vivozModeProb)
            {
                QelDebug.Log("[CheckReinforcement] 핑키모드 발동!");
                Start(c, Force.VIVOZ_MODE, count);
                // One help a play: nothing further is checked once one has started.
                return;
            }
            c.GameUI?.SetVivozAlertText();
        }

        if (IsTimePassedFromStartByRatio(c, 100 - _vivozTimeRemainTimeRatio) && engine.IsCanUseReinforcement(Force.VIVOZ_TIME))
        {
            if (engine.ExistBlockList.Count > engine.InitTotalBlockCnt * _vivozTimeRemainBlockRatio * 0.01)
            {
                QelDebug.Log("[CheckReinforcement] 핑키 시간추가 발동!");
                Start(c, Force.VIVOZ_TIME, s._level switch { 1 => _addedTimeLevel1, 2 => _addedTimeLevel2, >= 3 => _addedTimeLevel3, _ => _addedTimeLevel1 });
            }
            return;
        }

        if (IsTimePassedFromStartByRatio(c, _vivozBombTimePassedRatio) && engine.IsCanUseReinforcement(Force.VIVOZ_BOMB))
        {
            int windowStart = (int)(_vivozBombTimePassedRatio * 0.01 * c.TotalTime);
            if (!s._isMatch && s._lastMatchTime < windowStart)
            {
                s._isMatch = true;
                s._lastMatchTime = 0;
            }
            int idle = c.PlayTime.Value - windowStart - Math.Max(s._lastMatchTime - windowStart, 0);
            if (idle >= _vivozBombDelay)
            {
                QelDebug.Log("[CheckReinforcement] 핑키 패폭탄 발동!");
                Start(c, Force.VIVOZ_BOMB, s._level switch { 1 => _removedBlockCountLevel1, 2 => _removedBlockCountLevel2, >= 3 => _removedBlockCountLevel3, _ => _removedBlockCountLevel1 });
            }
        }
    }

    private static void Start(InGameController c, Force force, int param)
    {
        S._isReinforcementPerformedInThisStage = true;
        c.PlayForceArriveAndPlayEffects(() => { }, force, param);
    }

    /// <summary>The fail batch's record of one more failure on the player's current stage; none for an older stage.</summary>
    public static Batch? GetUpdatedUserFlagBatchCall()
    {
        var s = S;
        var model = PlayModel.Current;
        var world = GameConfig.worldType;
        if (s._curStage < model.SeasonUserStage(world, false)) return null;
        s._userTopStagePlayDate = model.UnixTimeStampNow();
        s._userTopStageFailCount += 1;
        return Server.Instance.userflag_update(null, FlagKey(world), FlagValue(s._curStage, s._userTopStagePlayDate, s._userTopStageFailCount), true);
    }

    /// <summary>Stage, the time of the failure in whole milliseconds and the count, joined by colons.</summary>
    public static string FlagValue(int stage, double date, int count) =>
        string.Join(":", stage.ToString(CultureInfo.InvariantCulture), date.ToString("F0", CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture));
}
