/*
 * Builds the map from request path to call definition by passing one mutable dictionary through a
 * series of Register methods. Their order matters, because some later ones build on entries that
 * earlier ones have already put in.
 */
namespace TwinTiles.GameServer.Calls;

/// <summary>The served calls by path ("stageext/attr/set"); every other path answers "not served yet".</summary>
public static class CallTable
{
    public static IReadOnlyDictionary<string, CallDef> Build()
    {
        // Ordinal keys match by exact case, so "banana/Join" would not find the entry
        // "banana/join".
        var t = new Dictionary<string, CallDef>(StringComparer.Ordinal);
        AccountCalls.Register(t);
        FlagCalls.Register(t);
        StageCalls.Register(t);
        CurrencyCalls.Register(t);
        QuietCalls.Register(t);
        FriendCalls.Register(t);
        PaymentCalls.Register(t);
        TimeEventCalls.Register(t);
        SessionCalls.Register(t);
        FriendStageCalls.Register(t);
        UserDataCalls.Register(t);
        CouponCalls.Register(t);
        MissionCalls.Register(t);
        BeanstalkCalls.Register(t);
        RelayPackCalls.Register(t);
        PeriTourCalls.Register(t);
        MessageCalls.Register(t);
        InviteCalls.Register(t);
        MailboxCalls.Register(t);
        DailyRewardCalls.Register(t);
        AdCalls.Register(t);
        StarCafeCalls.Register(t);
        KitchenCalls.Register(t);
        KitchenContestCalls.Register(t);
        // Writes its paths through the indexer, which overwrites: a later registrar setting
        // "banana/join" again would replace this handler without an error.
        BananaCalls.Register(t);
        CookieHouseCalls.Register(t);
        WaffleCalls.Register(t);
        CookingBattleCalls.Register(t);
        EpisodeCalls.Register(t);
        DeveloperCalls.Register(t);
        RewardCalls.Register(t);
        // These reuse handlers registered above.
        PlatformCalls.Register(t);
        UserSettingCalls.Register(t);
        ServiceCalls.Register(t);
        // Last: the older forms are served by the entries above.
        OlderFormCalls.Register(t);
        OlderCalls.Register(t);
        // Hands out the dictionary itself under a read-only type, not a copy.
        return t;
    }
}
