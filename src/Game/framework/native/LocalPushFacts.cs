namespace TwinTiles.Framework.Native;

/// <summary>
/// What the local push controller reads of the rest of the game: the player's login and settings,
/// the stamina counters, the kitchen, the cooking battle, the systems values and the text table.
/// The base knows nothing (no login, so no reminders); the game's data layer supplies a real one.
/// </summary>
public class LocalPushFacts
{
    /// <summary>The social platform and its user info are there.</summary>
    public virtual bool HasSnsUser => false;
    /// <summary>The player's user data record is there.</summary>
    public virtual bool HasUserData => false;
    /// <summary>The record's push-disabled field ("1" = off); null when the field is absent.</summary>
    public virtual string? PushDisabledFlag => null;
    /// <summary>The game's now: local server time (UTC + 9 h).</summary>
    public virtual DateTime LocalServerNow => DateTime.UtcNow.AddHours(9);
    /// <summary>A systems value as text; <paramref name="fallback"/> when the table has none.</summary>
    public virtual string SystemValue(string key, string fallback) => fallback;

    public virtual int Hearts => 0;
    public virtual long HeartSecondsToFull => 0;
    public virtual int Strawberries => 0;
    public virtual long StrawberrySecondsToFull => 0;
    public virtual string Nickname => string.Empty;

    /// <summary>Seconds until the dish being cooked is done (0 or less when done or none).</summary>
    public virtual long KitchenCookingLeftTime => 0;
    /// <summary>The text key of the dish being cooked; null when none is known.</summary>
    public virtual string? KitchenDishNameKey => null;

    public virtual bool InTitleScene => false;
    public virtual bool HasCookingBattle => false;
    /// <summary>The battle's state lies from ENTRY to REWARD.</summary>
    public virtual bool CookingBattleRunning => false;
    /// <summary>The battle's period check (ENTRY or PLAYING, player not a guest).</summary>
    public virtual bool CookingBattleInPeriod => false;
    /// <summary>The player's washing start as text; null when the battle record is missing.</summary>
    public virtual string? WashStarted => null;
    public virtual int WashTotalTime => 7200;

    /// <summary>The text of a key with its arguments; the key itself when the table lacks it.</summary>
    public virtual string Locale(string key, params object[] args) => args.Length == 0 ? key : string.Format(key, args);
}
