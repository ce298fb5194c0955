using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Social;

namespace TwinTiles.Startup;

/// <summary>
/// The local push controller's facts read from the game: the platform login, the player's push setting, the two
/// stamina counters, the kitchen's pot, the cooking battle's wash, the systems table and the text table.
/// </summary>
public sealed class GameLocalPushFacts : LocalPushFacts
{
    private static ServerModel? Model => ServerModel.HasInstance ? ServerModel.Instance : null;

    public override bool HasSnsUser => Sns.Instance is { userInfo: not null };
    public override bool HasUserData => Model?.veltis_user_data != null;
    public override string? PushDisabledFlag => Model?.veltis_user_data?.push_disabled;
    public override DateTime LocalServerNow => TimeManager.localServerTime;
    public override string SystemValue(string key, string fallback) => Statics.Instance.systems.Get(key, fallback) ?? fallback;

    public override int Hearts => Model?.HeartSimulator?.Count ?? 0;
    public override long HeartSecondsToFull => Model?.HeartSimulator?.GetRemainTimeUntilMax() ?? 0;
    public override int Strawberries => Model?.BerrySimulator?.Count ?? 0;
    public override long StrawberrySecondsToFull => Model?.BerrySimulator?.GetRemainTimeUntilMax() ?? 0;
    public override string Nickname => Sns.Instance?.userInfo?.nickName ?? string.Empty;

    public override long KitchenCookingLeftTime => Model?.user_now_cooking != null ? KitchenManager.GetCurrentCookingLeftTime() : 0;

    /// <summary>The name key of the dish in the pot; the kitchen sheet is taken now when nothing took it yet.</summary>
    public override string? KitchenDishNameKey
    {
        get
        {
            if (Model == null) return null;
            KitchenManager.Instance.init();
            return KitchenManager.Instance.GetNowCookingFoodInfo()?.name;
        }
    }

    public override bool InTitleScene => QelSceneManager.Instance?.CurrSceneType == ESceneType.TitleScene;

    private static CookingBattleEventManager? Battle => ServerModel.HasInstance ? GameEventManager.Get<CookingBattleEventManager>() : null;
    public override bool HasCookingBattle => Battle?.gameEvent != null;
    public override bool CookingBattleRunning => Battle?.CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD) == true;
    public override bool CookingBattleInPeriod => Battle?.CheckEventPeriod() == true;
    /// <summary>The joined player's wash start; none before joining.</summary>
    public override string? WashStarted => Battle is { } b && !b.IsNotJoinedUser() ? Model?.cb_user_info?.wash_started : null;
    public override int WashTotalTime => Battle?.WashTotalTime ?? base.WashTotalTime;

    public override string Locale(string key, params object[] args) => ProjectExtension.Locale(key, args);
}
