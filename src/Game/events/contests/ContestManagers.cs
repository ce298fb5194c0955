using TwinTiles.Events.Core;

namespace TwinTiles.Events.Contests;

// Until their own rules come, the contests answer as ones the player never joined; the lobby's checks and banners
// read these members.

/// <summary>The waffle-shop contest.</summary>
public class WaffleEventManager : UnbuiltContest
{
    public override int eventId => EEventId.VIVOZ_WAFFLE;
    public const string BOOST_KEY = "CACHE_CHECK_VIVOZ_WAFFLE_BOOST_EVENT";
    public const string MAIN_KEY = "CACHE_CHECK_VIVOZ_WAFFLE_MAIN";
    public virtual int GetUserScore() => 0;
    public virtual bool IsTutorialPlayed() => true;

    /// <summary>Marks the boost shown and opens the boost popup; next when it closes.</summary>
    public virtual void ShowBoostingPopup(Action next)
    {
        SetFlag(BOOST_KEY, false);
        if (!Lobby.Start.LobbyPopups.Open("PopupVivozWaffleBoost", null, next)) next();
    }

    /// <summary>Marks the main popup shown today and opens it; next when it closes.</summary>
    public virtual void ShowEventPopup(Action next)
    {
        SetFlag(MAIN_KEY, true);
        if (!Lobby.Start.LobbyPopups.Open("PopupVivozWaffleEvent", null, next)) next();
    }
}
