/*
 * Chooses at most one contest step per check at lobby start: an opening or mission popup, the main
 * popup, or the result. A check takes its continuation, fetches its manager and stops early unless
 * Runs allows it; then the first matching branch opens a popup by name or through the manager, and
 * otherwise the chain goes on. Branch order is therefore the priority between popups. Flags kept
 * by the manager hold back popups already shown, and those set here are set before the popup
 * opens. Results depend on the REWARD state and on the player having joined.
 */
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Events.Starcafe;
using TwinTiles.Lobby.UI;
using TwinTiles.Events.Waffle;
using static TwinTiles.Events.Core.ContestEventBase;
using EState = TwinTiles.Data.Statics.GameEvent.EState;

namespace TwinTiles.Lobby.Start;

// The six contests' start popups: openings, missions, main popups and results, first match wins.
public sealed partial class StartingPopupChecker
{
    /// <summary>
    /// These keys go to HasFlag and SetFlag of the contest's own manager. A read and its write must
    /// agree on the key and on the second argument.
    /// </summary>
    public const string CACHE_CHECK_VIVOZ_WAFFLE_MISSION = "CACHE_CHECK_VIVOZ_WAFFLE_MISSION";
    public const string CACHE_CHECK_COOKING_BATTLE_MISSION = "CACHE_CHECK_COOKING_BATTLE_MISSION";
    public const string CACHE_CHECK_COOKE_HOUSE_START = "CACHE_CHECK_COOKE_HOUSE_START";
    public const string CACHE_CHECK_COOKE_HOUSE_MAIN = "CACHE_CHECK_COOKE_HOUSE_MAIN";
    public const string CACHE_CHECK_COOKE_HOUSE_BLOCK = "CACHE_CHECK_COOKE_HOUSE_BLOCK";
    public const string CACHE_CHECK_BANANA_MISSION = "CACHE_CHECK_BANANA_MISSION";
    public const string CACHE_CHECK_KITCHEN_START_MISSION = "CACHE_CHECK_KITCHEN_START_MISSION";
    public const string CACHE_CHECK_KITCHEN_MAIN = "CACHE_CHECK_KITCHEN_MAIN";

    /// <summary>Not a guest and the contest runs (entry to reward); with <paramref name="inWorld"/> also in its world.</summary>
    private static bool Runs(ContestEventBase e, bool inWorld) =>
        !IsGuest && e.gameEvent != null && e.CheckEventRunning(EState.ENTRY, EState.REWARD) && (!inWorld || e.CheckTargetWorld());

    /// <summary>
    /// Turns the manager's negative test round, so the conditions below read without a double
    /// negation.
    /// </summary>
    private static bool Joined(ContestEventBase e) => !e.IsNotJoinedUser();

    private void CheckVivozWaffleEvent()
    {
        var next = Continue();
        var e = GameEventManager.Get<WaffleEventManager>();
        if (!Runs(e, true))
        {
            next();
            return;
        }
        // Every case of the switch returns, so the result part below is reached only outside the
        // event period.
        if (e.CheckEventPeriod())
        {
            switch (e.CurPlayType)
            {
                case EPlayType.Event:
                    // The tutorial comes first and leads into the event popup when it closes, or
                    // at once when it is not in the game. The boosting popup comes next, and the
                    // plain event popup last.
                    if (!e.IsTutorialPlayed()) OpenOrGo("PopupVivozWaffleEventTutorial", Array.Empty<object?>(), () => e.ShowEventPopup(next));
                    else if (e.state == EState.PLAYING && !e.HasFlag(WaffleEventManager.BOOST_EVENT, false))
                    {
                        // The boosting popup takes the place of the event popup, so the main flag
                        // is set here too; otherwise the event popup could follow on a later run.
                        e.SetFlag(WaffleEventManager.MAIN_KEY, true);
                        e.ShowBoostingPopup(next);
                    }
                    else if (!e.HasFlag(WaffleEventManager.MAIN_KEY, true)) e.ShowEventPopup(next);
                    else next();
                    return;
                case EPlayType.Mission:
                    if (e.HasFlag(CACHE_CHECK_VIVOZ_WAFFLE_MISSION, true))
                    {
                        next();
                        return;
                    }
                    // Set before opening, so the mission is not offered again while the flag
                    // stands.
                    e.SetFlag(CACHE_CHECK_VIVOZ_WAFFLE_MISSION, true);
                    OpenOrGo("PopupVivozWaffleEventMission", new object?[] { next }, next);
                    return;
                default:
                    next();
                    return;
            }
        }
        // The group data is updated before the result popup opens. The flag given to the callback
        // is ignored, so the popup opens whatever the update reports.
        if (Joined(e) && e.state == EState.REWARD && !e.IsDoneRewardProccess())
            e.UpdateGroupInfo(_ => OpenOrGo("PopupVivozWaffleEventResult", new object?[] { next }, next), false);
        else next();
    }

    private void CheckCookingBattleEvent()
    {
        var next = Continue();
        var e = GameEventManager.Get<CookingBattleEventManager>();
        // Joining splits the branches: a player who has not joined can get only the mission, a
        // joined one the main popup or the result. Main is tested first, so the result waits while
        // the main popup is still due.
        if (!Runs(e, true)) next();
        else if (!Joined(e) && e.CheckEventPeriod() && !e.CheckAchieveJoinMission() && e.CurPlayType == EPlayType.Mission
            && !e.HasFlag(CACHE_CHECK_COOKING_BATTLE_MISSION, false))
        {
            e.SetFlag(CACHE_CHECK_COOKING_BATTLE_MISSION, false);
            OpenOrGo("PopupVivozCookingBattleMission", new object?[] { next }, next);
        }
        else if (Joined(e) && e.CheckEventPeriod() && e.CurPlayType == EPlayType.Event && !e.IsShowMainPopupOnce())
            OpenOrGo("PopupVivozCookingBattle", null, next);
        else if (Joined(e) && e.state == EState.REWARD && !e.IsDoneRewardProccess())
            OpenOrGo("PopupVivozCookingBattleResult", null, next);
        else next();
    }

    private void CheckCookieHouseEvent()
    {
        var next = Continue();
        var e = GameEventManager.Get<CookieHouseEventManager>();
        // Both values are read before Runs is tested, so the manager must be able to answer them
        // for a guest or without a gameEvent. They are not read again, so all branches judge the
        // same state.
        bool joined = Joined(e);
        var s = e.state;
        if (!Runs(e, true)) next();
        else if (!e.HasCookie() && s == EState.ENTRY && !e.HasFlag(CACHE_CHECK_COOKE_HOUSE_START, false))
        {
            // A player with no cookie in ENTRY gets the start popup and then the main one, as a
            // chain of two within a single check.
            e.SetFlag(CACHE_CHECK_COOKE_HOUSE_START, false);
            OpenOrGo("PopupCookieHouseEventStart", null, () =>
            {
                // Set between the two popups, so the last branch does not show the main popup
                // again on the next run.
                e.SetFlag(CACHE_CHECK_COOKE_HOUSE_MAIN, true);
                OpenOrGo("PopupCookieHouseEvent", null, next);
            });
        }
        else if (joined && s == EState.PLAYING && e.GetEventMissionId() != 0)
        {
            // Read before the popup opens and passed to its SetInfo. The banner is refreshed on
            // closing, and also when the popup is not in the game.
            var target = e.CheckMissionTarget();
            OpenOrGo("PopupCookieHouseEventMission", new object?[] { target }, () =>
            {
                MainUIController.Instance?.RefreshBanner(EEventId.COOKIE_HOUSE);
                next();
            });
        }
        else if (!joined && s is EState.PLAYING or EState.REWARD && !e.HasFlag(CACHE_CHECK_COOKE_HOUSE_BLOCK, false))
        {
            // The pattern "PLAYING or REWARD" binds tighter than &&, so this branch needs all
            // three conditions: not joined, one of those two states, and no block flag. The last
            // branch groups the same way.
            e.SetFlag(CACHE_CHECK_COOKE_HOUSE_BLOCK, false);
            OpenOrGo("PopupCookieHouseEventBlocked", null, next);
        }
        else if (joined && s == EState.REWARD && !e.IsSawResultTeam() && !e.IsRewardedTeam())
            OpenOrGo("PopupCookieHouseEventTeamResult", new object?[] { next }, next);
        else if (joined && s == EState.REWARD && !e.IsSawResultIndiv() && !e.IsRewardedIndiv())
            OpenOrGo("PopupCookieHouseEventIndividualResult", new object?[] { next }, next);
        else if (joined && s is EState.PLAYING or EState.ENTRY && !e.HasFlag(CACHE_CHECK_COOKE_HOUSE_MAIN, true))
        {
            // Reached in ENTRY or PLAYING when no earlier branch matched, for example by a joined
            // player in PLAYING whose mission id is 0.
            e.SetFlag(CACHE_CHECK_COOKE_HOUSE_MAIN, true);
            OpenOrGo("PopupCookieHouseEvent", null, next);
        }
        else next();
    }

    private void CheckBananaContest()
    {
        var next = Continue();
        var e = GameEventManager.Get<BananaContestManager>();
        if (!Runs(e, true))
        {
            next();
            return;
        }
        // The league check answers through a callback, so the rest of the decision waits inside
        // it. A true answer goes straight on, which keeps a second contest popup from following in
        // the same check.
        e.CheckInitLeague(shown =>
        {
            if (shown) next();
            else if (!Joined(e) && e.CheckEventPeriod() && !e.CheckAchieveJoinMission() && e.CurPlayType == EPlayType.Mission
                && e.GetMissionBananaCount() < 1 && !e.HasFlag(CACHE_CHECK_BANANA_MISSION, false))
            {
                // The mission is offered to a player who has not joined, has not achieved the join
                // mission and has a banana count below 1; the flag then stops a repeat.
                e.SetFlag(CACHE_CHECK_BANANA_MISSION, false);
                OpenOrGo("PopupBananaContestMission", new object?[] { 0, next }, next);
            }
            else if (Joined(e) && e.CheckEventPeriod() && e.CurPlayType == EPlayType.Event && !e.IsShowMainPopupOnce())
                OpenOrGo("PopupBananaContestMain", new object?[] { false, null }, next);
            else if (Joined(e) && e.state == EState.REWARD && !e.IsDoneRewardProccess())
                OpenOrGo("PopupBananaContestResult", new object?[] { e.CanReceiveIndividualReward(), next }, next);
            else next();
        });
    }

    private void CheckKitchenEvent()
    {
        var next = Continue();
        var e = GameEventManager.Get<KitchenEventManager>();
        // Passing false leaves out the target world test, so this contest's popups can open in
        // another world too.
        if (!Runs(e, false))
        {
            next();
            return;
        }
        // The flag is set before opening, so the main popup counts as shown even when its class is
        // not in the game.
        void Main()
        {
            e.SetFlag(CACHE_CHECK_KITCHEN_MAIN, true);
            OpenOrGo("PopupKitchen", null, next);
        }
        if (e.CheckEventPeriod())
        {
            switch (e.CurPlayType)
            {
                // Order matters: a Mission player without the start flag gets the start popup, and
                // one who has it falls to the next case and may get the main popup. The guard
                // there covers both Mission and Event; with both flags set, default goes on.
                case EPlayType.Mission when !e.HasFlag(CACHE_CHECK_KITCHEN_START_MISSION, false):
                    OpenOrGo("PopupKitchenEventStart", new object?[] { next }, next);
                    return;
                case EPlayType.Mission or EPlayType.Event when !e.HasFlag(CACHE_CHECK_KITCHEN_MAIN, true):
                    Main();
                    return;
                default:
                    next();
                    return;
            }
        }
        // Reached outside the event period. A result that was seen or already rewarded is not
        // opened again.
        if (Joined(e) && e.state == EState.REWARD && !e.IsSawResultIndiv() && !e.IsRewardedIndiv())
            OpenOrGo("PopupKitchenEventReward", Array.Empty<object?>(), next);
        else next();
    }

    private void CheckStarCafeEvent()
    {
        var next = Continue();
        var e = GameEventManager.Get<StarCafeEventManager>();
        if (!Runs(e, false))
        {
            next();
            return;
        }
        // Selects the _CSR variant of the start and result popups; the conditions for opening them
        // are the same in both modes.
        bool csr = Statics.Instance.starcafe_config.IsCSRMode;
        // The world is tested here rather than in Runs, so in another world the start and event
        // popups are skipped but a joined player can still reach the result below.
        if (e.CheckEventPeriod() && e.CheckTargetWorld())
        {
            switch (e.CurPlayType)
            {
                // The guarded case must stand before the plain one: the first Mission run sets the
                // key and opens the start popup, and later runs, finding the key, open the event
                // popup each time.
                case EPlayType.Mission when !e.HasFlag(StarCafeEventManager.MISSION_KEY, true):
                    e.SetFlag(StarCafeEventManager.MISSION_KEY, true);
                    OpenOrGo(csr ? "PopupStarCafeStart_CSR" : "PopupStarCafeStart", new object?[] { next }, next);
                    return;
                case EPlayType.Mission:
                    e.ShowEventPopup(next);
                    return;
                // A Mission player gets the event popup repeatedly, but an Event player only while
                // MAIN_KEY is not set.
                case EPlayType.Event when !e.HasFlag(StarCafeEventManager.MAIN_KEY, true):
                    e.ShowEventPopup(next);
                    return;
                default:
                    next();
                    return;
            }
        }
        // As in the waffle contest, the group data is updated first and the result opens from the
        // callback, so next must not run here as well.
        if (Joined(e) && e.state == EState.REWARD && !e.IsDoneRewardProccess())
            e.UpdateGroupInfo(_ => OpenOrGo(csr ? "PopupStarCafeResult_CSR" : "PopupStarCafeResult", new object?[] { next }, next), false);
        else next();
    }
}
