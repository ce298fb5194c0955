/*
 * Holds stored users, balances, items, stages, flags and profiles as init-only records that
 * compare by value and check nothing they are given.
 */
namespace TwinTiles.GameServer.Storage;

public sealed record UserRow(long Id, string PlatformId, string DeviceId, int Status, long CreatedMs, long UpdatedMs,
    long SessTm, int PushDisabled, int MsgBlocked, int MsgBlockedStrawberry, string MyWord)
{
    /// <summary>
    /// Status is a plain int, so the constructor also accepts numbers other than these constants.
    /// </summary>
    public const int StatusNormal = 1;
    public const int StatusDeletionRequested = 6;
    public const int StatusBanned = 9;
}

/// <summary>
/// Swapping two of these longs still compiles, so keep the order; the last two read 0 when left
/// out.
/// </summary>
public sealed record AttrRow(long Coin, long Cash, long Heart, long HeartChangedMs, long Strawberry, long StrawberryChangedMs,
    long PayCount, long UpdatedMs, long PayTotal = 0, long LastPaidMs = 0);

public sealed record ItemRow(int ItemId, long Count, long ExpireAtMs);

public sealed record StageInfoRow(int Season, int CurrentStage, int CurrentEpisode);

/// <summary>
/// Placeholder fills these by position, its lone 1 landing in StageNum, so moving a parameter means
/// changing that call too.
/// </summary>
public sealed record StageRow(int Season, int Stage, long Score, int PlayTime, int StarCnt, int StageNum, long StarRewarded,
    int GotMaterial, string ClRwdNormal, string ClRwdHard, string ClRwdVeryHard, string BonusStageRewardLevel)
{
    /// <summary>What a stage holds as soon as it is opened: the mark the client's first-clear gifts look for.</summary>
    public static StageRow Placeholder(int season, int stage) => new(season, stage, 0, 0, 0, 1, 0, 0, "", "", "", "");
}

public sealed record FlagRow(string Key, string Value, long UpdatedS);

public sealed record ProfileRow(string Name, string ImgUrl, string ImgUrlEx, int ImgVisible, int Gender, string Etc, int Flag,
    int ChangedCnt, int Age, string Birthday, long AgeUpdatedMs, long UpdatedMs);
