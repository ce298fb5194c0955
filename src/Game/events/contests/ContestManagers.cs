using TwinTiles.Events.Core;

namespace TwinTiles.Events.Contests;

/// <summary>The banana league.</summary>
public sealed class BananaContestManager : UnbuiltContest { }

/// <summary>The cookie-house team contest.</summary>
public sealed class CookieHouseEventManager : UnbuiltContest { }

/// <summary>The waffle-shop contest.</summary>
public sealed class WaffleEventManager : UnbuiltContest { }
