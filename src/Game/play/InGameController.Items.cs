using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;

namespace TwinTiles.Play;

// The items in play: counts and limits, the toggles and the item lock, shuffle and bomb, and whether items are of use.
public sealed partial class InGameController
{
    private static int Owned(int subId) => PlayModel.Current.GetItemCount(subId);

    public int RemainHintCount => Math.Max(0, Owned(1) - ItemUseData.HintUseCount);
    public int RemainShuffleCount => Math.Max(0, Owned(2) - ItemUseData.ShuffleUseCount);
    public int RemainForkCount => Math.Max(0, Owned(3) - ItemUseData.ForkUseCount);
    public int RemainBombCount => Math.Max(0, Owned(4) - ItemUseData.BombUseCount);

    public int HintUseLimitCount => Statics.Instance.systems.Get("hint_use_limit_count", 2) + Skill(KitchenManager.Skills.HintCountUp);
    public int BombBreakedCount => Statics.Instance.systems.Get("bomb_break_count", 4) + Skill(KitchenManager.Skills.BombCountUp);
    public bool IsCanUseBomb => _engine?.CanUseBomb ?? false;
    public int BonusBlockDailyLimit => Statics.Instance.systems.Get("special_block_daily_limit", 10);

    /// <summary>Today's count of plays with special tiles; a record of an earlier day is replaced on the server at once.</summary>
    public int UserBonusBlockDailyCount
    {
        get
        {
            var json = PlayModel.Current.GetFlagObject(BonusBlockDailyCount.FLAG);
            int count = BonusBlockDailyCount.Bind(json, true).count;
            QelDebug.LogWarning("[InGameController::UserBonusBlockDailyCount] dailyCount = " + count);
            return count;
        }
    }

    /// <summary>The items are locked while the fork or the hint is on.</summary>
    public void SetItemLock(bool value) => _isItemLock.Value = _isToggleFork.Value || IsToggleHint.Value || value;

    public void SetForkValue(bool value)
    {
        if (value && _engine != null && !_engine.CanUseFork)
        {
            _isToggleFork.Value = false;
            return;
        }
        _isToggleFork.Value = value;
        SetItemLock(value);
    }

    public void Shuffle()
    {
        SetItemLock(true);
        TouchEnable = false;
        _engine?.Shuffle(() =>
        {
            SetItemLock(false);
            TouchEnable = true;
        });
        SoundManager.Instance.Play("story_shuffle", "sfx_common");
    }

    public void Bomb()
    {
        SetItemLock(true);
        TouchEnable = false;
        _engine?.Bomb(() =>
        {
            _inGameUI?.RefreshBottomUI();
            if (State != GameProcessState.RUN || (_engine?.GameMode?.Mode == GAME_MODE.OCTOPUS && IsLastOctopusUp)) return;
            SetItemLock(false);
            TouchEnable = true;
        });
    }

    /// <summary>
    /// Whether the active items are still of use: before a pair leaves, three fork-breakable tiles besides the mission
    /// tiles; after a batch of breaks, one such tile on a board of more than two tiles.
    /// </summary>
    public bool CheckActiveItemAvailable(bool beforeRemove)
    {
        var list = _engine?.ExistBlockList;
        if (list == null) return false;
        if (!beforeRemove && list.Count <= 2) return false;
        int need = beforeRemove ? 3 : 1, counted = 0;
        foreach (var b in list)
        {
            if (!b.IsBreakableByFork || b.IsOceanMissionBlock) continue;
            if (++counted >= need) return true;
        }
        return false;
    }

    /// <summary>The item buttons' uses, into the ledger.</summary>
    public void AddHintUseCount(int n) => ItemUseData.AddHintUseCount(n);
    public void AddShuffleUseCount(int n) => ItemUseData.AddShuffleUseCount(n);
    public void AddForkUseCount(int n) => ItemUseData.AddForkUseCount(n);
    public void AddBombUseCount(int n) => ItemUseData.AddBombUseCount(n);

    /// <summary>The lobby's report of the uses left from the last play.</summary>
    public void SendUseItemToServer(int stage, Action<bool>? done) => ItemUseData.SendUseItemToServer(stage, done);
}
