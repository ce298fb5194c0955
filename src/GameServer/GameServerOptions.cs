namespace TwinTiles.GameServer;

/// <summary>How a server instance is set up; the embedded and the standalone server share it.</summary>
public sealed class GameServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public List<string> Urls { get; set; } = new() { "http://127.0.0.1:0" };
    /// <summary>Where the database lives.</summary>
    public required string DataFolder { get; set; }
    /// <summary>The game's content folder (ApiSpec.json, statics/, locale/, images/).</summary>
    public required string ContentFolder { get; set; }
    /// <summary>Addresses other than loopback are refused unless this is set.</summary>
    public bool AllowRemote { get; set; }
    /// <summary>Coins and peri of a new account; stamina starts full.</summary>
    public long StartCoin { get; set; } = 1000;
    public long StartCash { get; set; }
    /// <summary>Units of each of the five kitchen ingredients a new account starts with.</summary>
    public long StartKitchenMaterials { get; set; } = 10;
    /// <summary>The advert tier and tier history of an account the server has no advert record of.</summary>
    public int NewAccountAdTier { get; set; }
    public int NewAccountAdHistory { get; set; }
    /// <summary>Largest request body in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 512 * 1024;
    /// <summary>Most items in one batch.</summary>
    public int MaxBatchItems { get; set; } = 100;
    /// <summary>The key that signs platform logins; null takes the data folder's own, made there at the first start.</summary>
    public string? PlatformTokenKey { get; set; }
    /// <summary>The key that proves store receipts; null takes the data folder's own, made there at the first start.</summary>
    public string? StoreReceiptKey { get; set; }
    /// <summary>The market whose payment rows this server sells ("google" serves the desktop store too).</summary>
    public string StoreMarket { get; set; } = "google";
    /// <summary>A developer's switch: purchases that skipped the store are granted on an unsigned placeholder receipt. Off unless set.</summary>
    public bool AcceptPlaceholderReceipts { get; set; }
    /// <summary>A tester's shift of the game clock (replies' server time and every call's now); login proofs, the replay check and the stored answers keep the true clock.</summary>
    public TimeSpan ClockOffset { get; set; }
    /// <summary>The clock the game rules run on before the tester's offset; null follows the true clock. Tests set it so a day they count cannot turn under them.</summary>
    public TimeProvider? GameClock { get; set; }
    /// <summary>The true clock (login proofs, the replay window, the stored answers' ages); null is the machine's. Tests set it with the game clock.</summary>
    public TimeProvider? TrueClock { get; set; }
    /// <summary>A tester's number of plain gifts added to each new account's mailbox, to try its limit; 0 by default.</summary>
    public int MailboxFiller { get; set; }
    /// <summary>The contests run in weekly seasons on a fixed calendar instead of the sheet's fixed rows (the embedded server's way).</summary>
    public bool DesktopContestSchedule { get; set; }
    /// <summary>The start of that calendar's first season; null for its fixed first day. Tests move it to their own clock.</summary>
    public DateTimeOffset? ContestFirstDay { get; set; }
    /// <summary>Each contest's first weekday on that calendar, in days after the first day's Monday (by event id); null for the staggered week of <see cref="Calls.ContestSchedule.StartDays"/>.</summary>
    public IReadOnlyDictionary<int, int>? ContestStartDays { get; set; }
    /// <summary>A developer's seed: a falling League3 record in the banana season before the running one, so the rank-up chance can be played. Off unless set.</summary>
    public bool SeedBananaChance { get; set; }
    /// <summary>The developer's calls (resets, truncates, dummies, tests) are served, each on the caller's own data only; otherwise refused. Off unless set.</summary>
    public bool DeveloperCalls { get; set; }
    /// <summary>What a run's first log-in would make is made as soon as the server listens; on unless a test turns it off to compare.</summary>
    public bool WarmUpAtStart { get; set; } = true;
    /// <summary>This game's id in the cross-promotion sheets: the promotions it shows are paid to its players' mailboxes.</summary>
    public int XPromoAppId { get; set; } = 2;
}
