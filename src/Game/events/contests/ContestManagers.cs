using TwinTiles.Events.Core;

namespace TwinTiles.Events.Contests;

// Until their own rules come, the contests answer as ones the player never joined; the lobby's checks and banners
// read these members.

/// <summary>The banana league.</summary>
public class BananaContestManager : UnbuiltContest
{
    public override int eventId => EEventId.BANANA_CONTEST;
    public virtual int GetBananaCount() => 0;
    /// <summary>The bananas that join the league (banana_contest_config join_count, 6 by default).</summary>
    public virtual int BananaCountToJoin => 6;
    public virtual int GetMissionBananaCount() => 0;
    public virtual bool CheckAchieveJoinMission() => false;
    public virtual bool IsShowMainPopupOnce() => false;

    /// <summary>Shows the join flow when it is due and calls back true from it; else false at once.</summary>
    public virtual void CheckInitLeague(Action<bool>? inCallback) => inCallback?.Invoke(false);
}

/// <summary>The cookie-house team contest.</summary>
public class CookieHouseEventManager : UnbuiltContest
{
    public override int eventId => EEventId.COOKIE_HOUSE;
    public virtual int GetMyCookie() => 0;
    public bool HasCookie() => GetMyCookie() > 0;
    /// <summary>The cookies of the group member at that rank; 0 when none.</summary>
    public virtual int GetCookieCount(int rank) => 0;
}
