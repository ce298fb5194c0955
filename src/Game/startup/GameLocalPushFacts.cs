using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Social;

namespace TwinTiles.Startup;

/// <summary>
/// The local push controller's facts read from the game: the platform login, the player's push setting, the two
/// stamina counters, the systems table and the text table. The kitchen and the cooking battle are not in the game
/// yet, so their reminders stay off.
/// </summary>
public sealed class GameLocalPushFacts : LocalPushFacts
{
    private static ServerModel? Model => ServerModel.HasInstance ? ServerModel.Instance : null;

    public override bool HasSnsUser => Sns.Instance is { userInfo: not null };
    public override string? PushDisabledFlag => Model?.veltis_user_data?.push_disabled;
    public override DateTime LocalServerNow => TimeManager.localServerTime;
    public override string SystemValue(string key, string fallback) => Statics.Instance.systems.Get(key, fallback) ?? fallback;

    public override int Hearts => Model?.HeartSimulator?.Count ?? 0;
    public override long HeartSecondsToFull => Model?.HeartSimulator?.GetRemainTimeUntilMax() ?? 0;
    public override int Strawberries => Model?.BerrySimulator?.Count ?? 0;
    public override long StrawberrySecondsToFull => Model?.BerrySimulator?.GetRemainTimeUntilMax() ?? 0;
    public override string Nickname => Sns.Instance?.userInfo?.nickName ?? string.Empty;

    public override bool InTitleScene => QelSceneManager.Instance?.CurrSceneType == ESceneType.TitleScene;

    public override string Locale(string key, params object[] args) => ProjectExtension.Locale(key, args);
}
