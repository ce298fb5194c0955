using TwinTiles.Events.Core;

namespace TwinTiles.Events.Contests;

/// <summary>The banana league.</summary>
public sealed class BananaContestManager : UnbuiltContest
{
    public override int eventId => EEventId.BANANA_CONTEST;
}

/// <summary>The cookie-house team contest.</summary>
public sealed class CookieHouseEventManager : UnbuiltContest
{
    public override int eventId => EEventId.COOKIE_HOUSE;
}

/// <summary>The waffle-shop contest.</summary>
public sealed class WaffleEventManager : UnbuiltContest
{
    public override int eventId => EEventId.VIVOZ_WAFFLE;
}
