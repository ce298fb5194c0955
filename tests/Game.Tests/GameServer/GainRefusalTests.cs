using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// Requests of the right shape that ask for a gain on the client's word alone, against a server on the desktop
/// schedule with the player joined in the contests: each is refused with its code, the wallet, the stages, the
/// contest rows and the account's login proof stay as they were, and the refusal is logged once.
/// </summary>
public sealed class GainRefusalTests : IDisposable
{
    private readonly LocalServer _server = new(configure: o => o.DesktopContestSchedule = true, clock: GameClock.AtLocalNoon());
    private readonly RawClient _me;

    public GainRefusalTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        Join();
    }

    public void Dispose() => _server.Dispose();

    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    private static string Clear(string? bonusReward = null)
    {
        var attr = new JsonObject { ["score"] = "100", ["play_time"] = "1", ["star_cnt"] = "1", ["stage_num"] = "1", ["star_rewarded"] = "0", ["got_material"] = "0", ["remain_time"] = "5" };
        if (bonusReward != null) attr["bonus_reward"] = bonusReward;
        return attr.ToJsonString();
    }

    private static (string, (string, object)[]) ClearItem(string? bonusReward = null) =>
        ("stageext/attr/set", [("season", 2), ("stage", 1), ("attr_set", Clear(bonusReward))]);

    private static string Info(params (string key, string value)[] kv) => RawClient.Object(kv).ToJsonString();

    /// <summary>The player joins the banana league, the star cafe, the waffle shop and the cooking battle of season 1.</summary>
    private void Join()
    {
        // The clear the star cafe's order and the battle's pan came from.
        _server.RecordPlays(Id, 2, 1);
        Assert.Null(RawClient.ErrorCode(_me.BatchOf(("banana/join", [("event_number", 1)]), ("banana/set/user", [("event_number", 1), ("event_info", Info(("banana", "0")))]))));
        var cafe = Info(("coin", "60"), ("token", "0"), ("stamp", "1"), ("cafe_mission", "4:1"));
        Assert.Null(RawClient.ErrorCode(_me.Call("starcafe/join", ("event_number", 1), ("event_data", cafe))));
        Assert.Null(RawClient.ErrorCode(_me.Call("waffle/join", ("event_number", 1))));
        Assert.Null(RawClient.ErrorCode(_me.BatchOf(("cookingbattle/join", [("event_number", 1)]),
            ("cookingbattle/set/user", [("event_number", 1), ("event_info", Info(("gold_pan", "1"), ("iron_pan", "0"), ("junk_pan", "0"), ("hat", "0"), ("dish", "5"))), ("cash", 0)]))));
        // The battle's join reward is a quarter of an hour of unlimited strawberries: over before the attempts.
        _server.Store(s =>
        {
            s.SaveItem(Id, new ItemRow(PlayLedger.TreeUnlimitedItem, 1, 0));
            return 0;
        });
    }

    /// <summary>The wallet, the items, the tree world's stages, the five contest rows and the login's device and secret as one text.</summary>
    private string Snapshot() => _server.Store(s => JsonSerializer.Serialize(new object?[]
    {
        s.GetAttrs(Id) with { UpdatedMs = 0 }, s.GetItems(Id), s.GetStageInfo(Id, 2), s.GetStages(Id, 2, 1, 30),
        s.GetBanana(Id, 1), s.GetCafe(Id, 1), s.GetWaffle(Id, 1), s.GetCookingBattle(Id, 1), s.GetCookie(Id, 1),
        s.GetUser(Id)!.DeviceId, s.GetLoginSecretDigest(s.GetUser(Id)!.PlatformId),
    }));

    private string PlatformId => _server.Store(s => s.GetUser(Id)!.PlatformId);

    /// <summary>A log-in as the player's own game would send it: its device id and platform id, with the proof given.</summary>
    private JsonObject LoginAsMe(string token) => new RawClient(_server.Url, _me.DeviceId).Login(platformId: PlatformId, accessToken: token);

    /// <summary>A peri pack's ticket, then its acceptance with a receipt signed by the key the content once shipped.</summary>
    private JsonObject ReceiptOfTheShippedKey()
    {
        var ticket = RawClient.Data(_me.Call("payment/cash/ticket", ("payment_id", 1), ("gift_target_id", "")))["payment_ticket"]!.GetValue<string>();
        var receipt = new JsonObject { ["orderId"] = "FORGED.1", ["productId"] = "org.twintiles.peri.dev.p60", ["purchaseTime"] = 1, ["developerPayload"] = ticket + ";normal;inapp" }.ToJsonString();
        var signature = new TwinTiles.GameServer.Protocol.StoreReceipts(PaymentCallTests.FormerlyShippedKey).Sign(receipt);
        var data = new JsonObject { ["tid"] = "FORGED.1", ["signature"] = signature, ["signedData"] = receipt };
        return _me.Call("payment/cash/accept", ("payment_ticket", ticket), ("campaign", "normal"), ("payment_enc", "e"), ("purchase_data", data.ToJsonString()));
    }

    private void Strawberries(long n) => _server.Store(s =>
    {
        s.SaveAttrs(Id, s.GetAttrs(Id) with { Strawberry = n });
        return 0;
    });

    private long Coins() => _server.Store(s => s.GetAttrs(Id)).Coin;

    private JsonObject Boast(long coins) =>
        _me.BatchOf(("userattr/sync", [("coin", coins), ("heart", 5), ("heart_tm", "1")]), ("userflag/update", [("key", "MAX_BOAST"), ("value", "1")]));

    public enum Attempt
    {
        CoinsSyncedToTheTop, HeartsSyncedToTheTop, AMillionPeriTenTimesInAClear, AMillionItemsInAClear, PeriListedTwiceInAClear,
        HeartsFromATreeClear, AClearWithNoStaminaLeft, ASecondClearOfOnePaidStart, AFailureWithNoStart, AClearWithNoStartBesideBananas,
        BananasWithNoClear, AClearWithNoStartBesideStarCafeTokens, TheDoubleTokenCallWithNoAdvert, WaffleStageGainsWithNoClear,
        WaffleAdvertGainsWithNoAdvert, AGoldPanWithNoClear, AnAdvertisedCookWithNoAdvert, ABoastPastTheDaysCap, ABoastPayingMoreThanABoast,
        ABonusStageOfAStageThatCarriesNone, ABonusStageBeforeItsStageIsOpen, ABonusStageTwice, ABonusStagesCoinsBeyondItsBoard,
        ALuckyBoxWithNoClear, ALuckyBoxBeyondItsTable, ASecondLuckyBoxOfOneClear, StrawberriesSyncedBeforeTheyGrow,
        AnUnlimitedItemFromTheKitchenAdvert, ABetterScoreWithNoClear, AFullStaminaPaidAsNotFullThenGrownBack,
        FullHeartsSyncedOneBelowThenPaidThenGrownBack, FullStrawberriesSyncedOneBelowThenPaidThenGrownBack,
        AClearWithMoreTimeLeftThanItsStageHolds, AnUnlimitedClearSoonerThanItsBoardCanBePlayed,
        WaffleStockCarriedBeyondTheRecords, WaffleScoreCarriedBeyondTheRecords, BananasCarriedBeyondTheRecords,
        StarCafeTokensCarriedBeyondTheRecords, CookingBattlePansCarriedBeyondTheRecords, CookingBattleHatsCarriedBeyondTheRecords,
        ACookieCarriedIntoTheCookieHouseJoin,
        AReceiptSignedWithTheKeyTheContentOnceShipped, AFirstSecretForAnAccountOnItsDeviceIdAlone, AnotherSecretOnTheDeviceIdAfterTheOwnersSignedOne,
        AStrangersFirstClaimedSecretAfterTheOwnersSignedLogin, AStrangersDeviceAfterTheOwnersSignedLogin,
        DailyPlaysBeyondTheStartsPaidToday, DailyClearsBeyondTheClearsTakenToday, DailyHintsWithNoHintCharged, DailyCombosWithNoPlayToday,
        DailyCoinsTheServerNeverPaid, DailyThreeStarsOfAOneStarClear, DailyGiftsWithNoGiftSent, TheAllDailyMissionsRewardWithTheOthersUndone,
        AChallengeLevelOfClearsWithTheClearsOnlyReported, AChallengeLevelOfThreeStarClearsOnlyReported, AChallengeLevelOfCoinsTheServerNeverPaid,
        AChallengeLevelOfGiftsWithNoGiftSent, AChallengeLevelOfAnimalsTheServerKeepsNoRecordOf,
        DailyThreeStarsOfAClearWhoseTimeLeftHoldsOne, AThreeStarRewardOfAClearWhoseTimeLeftHoldsOne,
    }

    /// <summary>The code each attempt is refused with: a wrong receipt is the store's refusal, an unproven login the log-in's.</summary>
    private static string CodeOf(Attempt a) => a switch
    {
        Attempt.AReceiptSignedWithTheKeyTheContentOnceShipped => "1010",
        Attempt.AFirstSecretForAnAccountOnItsDeviceIdAlone or Attempt.AnotherSecretOnTheDeviceIdAfterTheOwnersSignedOne
            or Attempt.AStrangersFirstClaimedSecretAfterTheOwnersSignedLogin => "1001",
        Attempt.AStrangersDeviceAfterTheOwnersSignedLogin => "1005",
        _ => "1002",
    };

    public static TheoryData<Attempt> Attempts => new(Enum.GetValues<Attempt>());

    /// <summary>What comes before an attempt (it may apply), and the attempt itself, which must be refused.</summary>
    private (Action before, Func<JsonObject> attempt) Of(Attempt a) => a switch
    {
        Attempt.CoinsSyncedToTheTop => (() => { }, () => _me.Call("userattr/sync", ("coin", int.MaxValue), ("heart", 5), ("heart_tm", "1"))),
        Attempt.HeartsSyncedToTheTop => (() => { }, () => _me.Call("userattr/sync", ("coin", Coins()), ("heart", int.MaxValue), ("heart_tm", "1"))),
        Attempt.AMillionPeriTenTimesInAClear => (() => { }, () => _me.BatchOf(RawClient.StartItem, ClearItem(string.Join(",", Enumerable.Repeat("1:0:1000000", 10))))),
        Attempt.AMillionItemsInAClear => (() => { }, () => _me.BatchOf(RawClient.StartItem, ClearItem("3:1:1000000"))),
        Attempt.PeriListedTwiceInAClear => (() => { }, () => _me.BatchOf(RawClient.StartItem, ClearItem("1:0:1,1:0:1"))),
        Attempt.HeartsFromATreeClear => (() => { }, () => _me.BatchOf(RawClient.StartItem, ClearItem("5:0:1"))),
        Attempt.AClearWithNoStaminaLeft => (() => Strawberries(0), () => _me.BatchOf(ClearItem())),
        Attempt.ASecondClearOfOnePaidStart => (() => Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearItem()))), () => _me.BatchOf(ClearItem())),
        Attempt.AFailureWithNoStart => (() => { }, () => _me.BatchOf(("stageext/fail", [("season", 2), ("stage_id", 1)]))),
        Attempt.AClearWithNoStartBesideBananas => (() => { }, () => _me.BatchOf(ClearItem(), ("banana/set/user", [("event_number", 1), ("event_info", Info(("banana", "55")))]))),
        Attempt.BananasWithNoClear => (() => { }, () => _me.Call("banana/set/user", ("event_number", 1), ("event_info", Info(("banana", "55"))))),
        Attempt.AClearWithNoStartBesideStarCafeTokens => (() => { }, () => _me.BatchOf(ClearItem(), ("starcafe/token", [("event_number", 1), ("count", 10)]))),
        Attempt.TheDoubleTokenCallWithNoAdvert => (() => Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearItem(), ("starcafe/token", [("event_number", 1), ("count", 5)])))),
            () => _me.Call("starcafe/token", ("event_number", 1), ("count", 5))),
        Attempt.WaffleStageGainsWithNoClear => (() => { }, () => _me.Call("waffle/set/user", ("event_number", 1), ("event_info", Info(("i_waffle", "3"), ("i_cream", "2"))))),
        Attempt.WaffleAdvertGainsWithNoAdvert => (() => { }, () => _me.Call("waffle/set/user", ("event_number", 1), ("event_info", Info(("i_cream", "2"))))),
        Attempt.AGoldPanWithNoClear => (() => { }, () => _me.Call("cookingbattle/set/user", ("event_number", 1), ("event_info", Info(("gold_pan", "2"))), ("cash", 0))),
        Attempt.AnAdvertisedCookWithNoAdvert => (() => _server.Store(s =>
        {
            s.SaveCookingBattle(s.GetCookingBattle(Id, 1)! with { Dish = 0, WashStartedMs = _server.GameNowMs });
            return 0;
        }), () => _me.Call("cookingbattle/set/user", ("event_number", 1), ("event_info", Info(("gold_pan", "0"), ("hat", "1"))), ("cash", 0))),
        Attempt.ABoastPastTheDaysCap => (() => _server.Store(s =>
        {
            s.SaveGainCount(Id, PlayLedger.BoastKind, _server.Today, 50);
            return 0;
        }), () => Boast(Coins() + 5)),
        Attempt.ABoastPayingMoreThanABoast => (() => { }, () => Boast(Coins() + 11)),
        Attempt.ABonusStageOfAStageThatCarriesNone => (() => { }, () => _me.Call("screward/bonus/stage", ("season", 2), ("stage", 1), ("reward", "2:0:30"))),
        Attempt.ABonusStageBeforeItsStageIsOpen => (() => Opened(19), () => _me.Call("screward/bonus/stage", ("season", 2), ("stage", 20), ("reward", "2:0:30"))),
        Attempt.ABonusStageTwice => (() =>
        {
            Opened(21);
            Assert.Null(RawClient.ErrorCode(_me.Call("screward/bonus/stage", ("season", 2), ("stage", 20), ("reward", "2:0:30"))));
        }, () => _me.Call("screward/bonus/stage", ("season", 2), ("stage", 20), ("reward", "2:0:30"))),
        Attempt.ABonusStagesCoinsBeyondItsBoard => (() => Opened(21), () => _me.Call("screward/bonus/stage", ("season", 2), ("stage", 20), ("reward", "2:0:31"))),
        Attempt.ALuckyBoxWithNoClear => (() => { }, () => LuckyBox("101:0:10")),
        Attempt.ALuckyBoxBeyondItsTable => (() => Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearItem()))), () => LuckyBox("101:0:11")),
        Attempt.ASecondLuckyBoxOfOneClear => (() =>
        {
            Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearItem())));
            Assert.Null(RawClient.ErrorCode(LuckyBox("101:0:2")));
        }, () => LuckyBox("101:0:2")),
        Attempt.StrawberriesSyncedBeforeTheyGrow => (() => _server.Store(s =>
        {
            s.SaveAttrs(Id, s.GetAttrs(Id) with { Strawberry = 0, StrawberryChangedMs = _server.GameNowMs });
            return 0;
        }), () => _me.Call("userattrext/strawberry/sync", ("strawberry_new", 5), ("strawberry_last_changed", _server.GameNowMs))),
        Attempt.AnUnlimitedItemFromTheKitchenAdvert => (() => { }, () => _me.Call("ad/reward", ("ad_id", 122), ("item_ids", "3:101:1"))),
        Attempt.ABetterScoreWithNoClear => (() => Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearItem()))),
            () => _me.Call("stageext/attr/set", ("season", 2), ("stage", 1), ("attr_set", Info(("score", "999999"), ("star_cnt", "1"))))),
        Attempt.AFullStaminaPaidAsNotFullThenGrownBack => (() =>
        {
            _server.Store(s =>
            {
                s.SaveAttrs(Id, s.GetAttrs(Id) with { Strawberry = 5, StrawberryChangedMs = _server.GameNowMs - 10 * 3_600_000 });
                return 0;
            });
            Assert.Null(RawClient.ErrorCode(_me.Call("userattrext/strawberry/decr", ("count", 3), ("change_strawberry_last", "False"))));
        }, () => _me.Call("userattrext/strawberry/sync", ("strawberry_new", 5), ("strawberry_last_changed", _server.GameNowMs))),
        Attempt.FullHeartsSyncedOneBelowThenPaidThenGrownBack => BankedWhileFull(heart: true),
        Attempt.FullStrawberriesSyncedOneBelowThenPaidThenGrownBack => BankedWhileFull(heart: false),
        Attempt.AClearWithMoreTimeLeftThanItsStageHolds => (() => { }, () => _me.BatchOf(RawClient.StartItem,
            ("stageext/attr/set", [("season", 2), ("stage", 1), ("attr_set", Info(("score", "100"), ("star_cnt", "1"), ("remain_time", "100000")))]))),
        // Stage 137's board deals 40 pairs: no human clears it in the 5 s its window has run, though its start's banners would have fit.
        Attempt.AnUnlimitedClearSoonerThanItsBoardCanBePlayed => (() =>
        {
            Opened(137);
            long now = _server.GameNowMs;
            _server.Store(s =>
            {
                s.SaveItem(Id, new ItemRow(PlayLedger.TreeUnlimitedItem, 1, now + 3_600_000));
                s.SaveUnlimitedPeriod(Id, 2, now - 5_000, now + 3_600_000);
                return 0;
            });
        }, () => _me.Call("stageext/attr/set", ("season", 2), ("stage", 137), ("attr_set", Info(("score", "100"), ("star_cnt", "1"), ("remain_time", "170"))))),
        // The carry-overs at joining, against the fixture's one recorded top clear.
        Attempt.WaffleStockCarriedBeyondTheRecords => (() => { }, () => _me.Call("waffle/set/user", ("event_number", 1),
            ("event_info", Info(new[] { "i_waffle", "i_ice_cream", "i_chocolate", "i_cream", "i_blueberry", "w_ice_cream", "w_chocolate", "w_cream", "w_blueberry" }
                .Select(k => (k, "10000")).Append(("score", "0")).ToArray())))),
        // The clear's two toppings top two waffles at most, a bonus customer's 100 each.
        Attempt.WaffleScoreCarriedBeyondTheRecords => (() => { }, () => _me.Call("waffle/set/user", ("event_number", 1), ("event_info", Info(("score", "201"))))),
        Attempt.BananasCarriedBeyondTheRecords => (() => _server.Sql("DELETE FROM banana_users WHERE user_id = @u", ("@u", Id)),
            () => _me.BatchOf(("banana/join", [("event_number", 1)]), ("banana/set/user", [("event_number", 1), ("event_info", Info(("banana", (JoinCarry.BananasPerPlay(3) + 1).ToString(CultureInfo.InvariantCulture))))]))),
        Attempt.StarCafeTokensCarriedBeyondTheRecords => (() => _server.Sql("DELETE FROM starcafe_users WHERE user_id = @u", ("@u", Id)),
            () => _me.Call("starcafe/join", ("event_number", 1), ("event_data", Info(("coin", "60"), ("token", "9"), ("stamp", "1"), ("cafe_mission", "4:1"))))),
        Attempt.CookingBattlePansCarriedBeyondTheRecords => (() => _server.Sql("UPDATE cooking_battle_users SET joined_ms = 0 WHERE user_id = @u", ("@u", Id)),
            () => CookingJoin(Info(("gold_pan", "2"), ("iron_pan", "0"), ("junk_pan", "0"), ("hat", "0"), ("dish", "10")))),
        Attempt.CookingBattleHatsCarriedBeyondTheRecords => (() => _server.Sql("UPDATE cooking_battle_users SET joined_ms = 0 WHERE user_id = @u", ("@u", Id)),
            () => CookingJoin(Info(("gold_pan", "0"), ("iron_pan", "0"), ("junk_pan", "0"), ("hat", "9"), ("dish", "9")))),
        Attempt.ACookieCarriedIntoTheCookieHouseJoin => (() => { }, () => _me.BatchOf(("cookiehouse/join", [("event_number", 1)]),
            ("cookiehouse/set/user", [("event_number", 1), ("event_info", Info(("cookie", "1")))]))),
        Attempt.AReceiptSignedWithTheKeyTheContentOnceShipped => (() => { }, ReceiptOfTheShippedKey),
        Attempt.AFirstSecretForAnAccountOnItsDeviceIdAlone => (() => { }, () => LoginAsMe(TwinTiles.GameServer.Protocol.PlatformTokens.SecretToken(TwinTiles.GameServer.Protocol.PlatformTokens.NewSecret()))),
        Attempt.AnotherSecretOnTheDeviceIdAfterTheOwnersSignedOne => (() => Assert.Null(RawClient.ErrorCode(LoginAsMe(
                _server.Host.PlatformTokens.Issue(PlatformId, DateTimeOffset.UtcNow, TwinTiles.GameServer.Protocol.PlatformTokens.NewSecret())))),
            () => LoginAsMe(TwinTiles.GameServer.Protocol.PlatformTokens.SecretToken(TwinTiles.GameServer.Protocol.PlatformTokens.NewSecret()))),
        Attempt.AStrangersFirstClaimedSecretAfterTheOwnersSignedLogin => (StrangerClaimsFirstThenOwnerSignsIn,
            () => _stranger!.Login(platformId: ClaimedId, accessToken: TwinTiles.GameServer.Protocol.PlatformTokens.SecretToken(_strangerSecret))),
        Attempt.AStrangersDeviceAfterTheOwnersSignedLogin => (StrangerClaimsFirstThenOwnerSignsIn,
            () => _stranger!.Call("userattr/sync", ("coin", Coins() + 1000), ("heart", 5), ("heart_tm", "1"))),
        // The shipped daily missions, each claimed on a flag of today at its count; the fixture's day holds one clear.
        Attempt.DailyPlaysBeyondTheStartsPaidToday => (DailyFlagAtTargets, () => ClaimDaily(1)),
        Attempt.DailyClearsBeyondTheClearsTakenToday => (DailyFlagAtTargets, () => ClaimDaily(2)),
        Attempt.DailyHintsWithNoHintCharged => (DailyFlagAtTargets, () => ClaimDaily(3)),
        Attempt.DailyCombosWithNoPlayToday => (() =>
        {
            _server.Sql("DELETE FROM plays WHERE user_id = @u", ("@u", Id));
            DailyFlagAtTargets();
        }, () => ClaimDaily(4)),
        Attempt.DailyCoinsTheServerNeverPaid => (DailyFlagAtTargets, () => ClaimDaily(5)),
        Attempt.DailyThreeStarsOfAOneStarClear => (() =>
        {
            Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearItem())));
            DailyFlagAtTargets();
        }, () => ClaimDaily(6)),
        Attempt.DailyGiftsWithNoGiftSent => (DailyFlagAtTargets, () => ClaimDaily(7)),
        Attempt.TheAllDailyMissionsRewardWithTheOthersUndone => (DailyFlagAtTargets, () => ClaimDaily(8)),
        // Each group's first level reported at its count, as a new guest with no plays sent it; the fixture's one clear is all the server has.
        Attempt.AChallengeLevelOfClearsWithTheClearsOnlyReported => ReportedLevel(1, 1, 10),
        Attempt.AChallengeLevelOfThreeStarClearsOnlyReported => ReportedLevel(2, 5, 5),
        Attempt.AChallengeLevelOfCoinsTheServerNeverPaid => ReportedLevel(4, 13, 500),
        Attempt.AChallengeLevelOfGiftsWithNoGiftSent => ReportedLevel(5, 17, 10),
        Attempt.AChallengeLevelOfAnimalsTheServerKeepsNoRecordOf => ReportedLevel(3, 9, 20),
        // Three stars sent for a clear of tree stage 1 with no time left: the server keeps the one star it holds.
        Attempt.DailyThreeStarsOfAClearWhoseTimeLeftHoldsOne => (() =>
        {
            Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearOfThreeStarsWithNoTimeLeft(1))));
            DailyFlagAtTargets();
        }, () => ClaimDaily(6)),
        // Tree stage 10 carries a three-star reward of 60 coins.
        Attempt.AThreeStarRewardOfAClearWhoseTimeLeftHoldsOne => (() =>
        {
            Opened(10);
            Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ClearOfThreeStarsWithNoTimeLeft(10))));
        }, () => _me.Call("screward/stage/star", ("season", 2), ("stage", 10))),
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    private const string ClaimedId = "msgclaimed0001";
    private readonly string _strangerSecret = TwinTiles.GameServer.Protocol.PlatformTokens.NewSecret();
    private RawClient? _stranger;

    /// <summary>
    /// A stranger claims a messenger id first with a secret of their own, on their device; then its owner logs in on
    /// this device with a token signed with the server's key: the account is the owner's from then on.
    /// </summary>
    private void StrangerClaimsFirstThenOwnerSignsIn()
    {
        _stranger = new RawClient(_server.Url);
        Assert.Null(RawClient.ErrorCode(_stranger.Login(platformId: ClaimedId, accessToken: TwinTiles.GameServer.Protocol.PlatformTokens.SecretToken(_strangerSecret))));
        Assert.Null(RawClient.ErrorCode(_me.Login(platformId: ClaimedId, accessToken: _server.PlatformToken(ClaimedId))));
        Assert.Equal(_stranger.UserId, _me.UserId);
        Assert.Equal(_me.DeviceId, _server.Store(s => s.GetUser(Id)!.DeviceId));
    }

    /// <summary>The client's DAILY_MISSION flag of today with every shipped mission at its count.</summary>
    private void DailyFlagAtTargets()
    {
        var values = new JsonObject();
        foreach (var (id, count) in new[] { (1, 3), (2, 2), (3, 2), (4, 3), (5, 100), (6, 1), (7, 3), (8, 1) })
            values[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["value"] = count.ToString(CultureInfo.InvariantCulture) };
        var flag = new JsonObject { ["date"] = MissionCallTests.LocalMs(_server.GameNowMs), ["values"] = values };
        Assert.Null(RawClient.ErrorCode(_me.Call("userflag/update", ("key", MissionCalls.DailyFlagKey), ("value", flag.ToJsonString()))));
    }

    private JsonObject ClaimDaily(int id) => _me.Call("screward/daily/mission", ("daily_mission_id", id));

    /// <summary>A challenge group's level reported at its count; the attempt claims it.</summary>
    private (Action before, Func<JsonObject> attempt) ReportedLevel(int group, int id, int count) =>
        (() => Assert.Null(RawClient.ErrorCode(_me.Call("scachieve/update", ("achieve_info", $"[{{\"group\":\"{group}\",\"count\":\"{count}\",\"id\":\"{id}\"}}]")))),
            () => _me.Call("scachieve/reward", ("group", group), ("reward_id", id)));

    private static (string, (string, object)[]) ClearOfThreeStarsWithNoTimeLeft(int stage) =>
        ("stageext/attr/set", [("season", 2), ("stage", stage), ("attr_set", Info(("score", "100"), ("star_cnt", "3"), ("remain_time", "0")))]);

    /// <summary>Full for a day; a sync one below and a start paid from there; the attempt syncs back to full.</summary>
    private (Action before, Func<JsonObject> attempt) BankedWhileFull(bool heart)
    {
        string sync = heart ? "userattr/heart/sync" : "userattrext/strawberry/sync", count = heart ? "heart_new" : "strawberry_new";
        string time = heart ? "heart_tm" : "strawberry_last_changed";
        return (() =>
        {
            _server.Store(s =>
            {
                long dayAgo = _server.GameNowMs - 86_400_000;
                s.SaveAttrs(Id, s.GetAttrs(Id) with { Heart = 5, HeartChangedMs = dayAgo, Strawberry = 5, StrawberryChangedMs = dayAgo });
                return 0;
            });
            Assert.Null(RawClient.ErrorCode(_me.Call(sync, (count, 4), (time, "0"))));
            Assert.Null(RawClient.ErrorCode(heart
                ? _me.Call("userattr/heart/decr", ("count", 1), ("change_heart_last", "False"))
                : _me.Call("userattrext/strawberry/decr", ("count", 1), ("change_strawberry_last", "False"))));
        }, () => _me.Call(sync, (count, 5), (time, "0")));
    }

    private JsonObject CookingJoin(string info) =>
        _me.BatchOf(("cookingbattle/join", [("event_number", 1)]), ("cookingbattle/set/user", [("event_number", 1), ("event_info", info), ("cash", 0)]));

    private JsonObject LuckyBox(string prize) => _me.Call("stageext/attr/set", ("season", 2), ("stage", 1), ("attr_set", Info(("bonus_reward", prize))));

    /// <summary>The world's stages below the one given cleared, that one open.</summary>
    private void Opened(int stage) => _server.Store(s =>
    {
        for (int n = 1; n < stage; n++) s.SaveStage(Id, StageRow.Placeholder(2, n) with { StarCnt = 1, Score = 100 });
        s.SaveStageInfo(Id, new StageInfoRow(2, stage, 1));
        return 0;
    });

    [Theory]
    [MemberData(nameof(Attempts))]
    public void An_attempt_on_the_client_s_word_alone_is_refused_and_nothing_is_applied(Attempt name)
    {
        var (before, attempt) = Of(name);
        before();
        var held = Snapshot();
        var code = CodeOf(name);
        int answered = Count($": {code} (");
        var reply = attempt();
        Assert.Equal(code, RawClient.ErrorCode(reply));
        Assert.Equal(held, Snapshot());
        // The request's own line names the refusal's reason, once.
        Assert.True(_server.Logged(_ => Count($": {code} (") > answered), "the request is not logged");
        Assert.Equal(answered + 1, Count($": {code} ("));
    }

    private int Count(string text)
    {
        lock (_server.Log) return _server.Log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Clears that kept all their time or gained more are taken: the developer panel's clear at once, the time magic
    /// with a time tile's pair (stage 1 lasts 70 s), and the kitchen's longer stages on top.
    /// </summary>
    [Theory]
    [InlineData(70, false)]
    [InlineData(85, false)]
    [InlineData(105, true)]
    public void A_clear_that_kept_or_gained_time_is_taken(int remain, bool longerStages)
    {
        if (longerStages) _server.Store(s =>
        {
            s.SaveFood(Id, new FoodRow(PlayGains.StageTimeFood, 38, 0, 0));   // five more seconds a stage
            return 0;
        });
        Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem,
            ("stageext/attr/set", [("season", 2), ("stage", 1), ("attr_set", Info(("score", "100"), ("star_cnt", "1"), ("remain_time", remain.ToString(CultureInfo.InvariantCulture))))]))));
        Assert.Equal(1, _server.Store(s => s.GetStage(Id, 2, 1))!.PlayTime);
    }

    /// <summary>
    /// Tree stage 28's board places two pairs of coin tiles of its own, and the bonus-tile tables may add one more: a
    /// clear that broke the board's own pays ten coins, with the extra pair fifteen; more than all three is refused.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(15, true)]
    [InlineData(20, false)]
    public void A_clear_pays_the_coin_pairs_its_board_places_besides_the_extra_ones(int coins, bool taken)
    {
        _server.Store(s =>
        {
            s.SaveStageInfo(Id, new StageInfoRow(2, 28, 1));
            return 0;
        });
        var attr = Info(("score", "100"), ("star_cnt", "1"), ("remain_time", "60"), ("bonus_reward", "2:0:" + coins.ToString(CultureInfo.InvariantCulture)));
        var error = RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, ("stageext/attr/set", [("season", 2), ("stage", 28), ("attr_set", attr)])));
        Assert.Equal(taken, error == null);
        Assert.Equal(taken ? 1 : 0, _server.Store(s => s.GetStage(Id, 2, 28))?.PlayTime ?? 0);
    }

    /// <summary>
    /// A clear's stars are those its time left holds, by its stage's star times (tree and ocean stage 1: 21 s for two,
    /// 38 s for three; ocean stage 9: 25 s and 46 s): more are stored as the server's count and pay only the stars
    /// it holds (10, 20, 30 coins for one, two, three). An ocean stage of fish pairs may end with its faces still on
    /// the board, whose sweep adds up to 44 s to stage 1's time; the all-clear stage 9 ends with none.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0, 3, 1)]
    [InlineData(2, 1, 21, 3, 2)]
    [InlineData(2, 1, 37, 3, 2)]
    [InlineData(2, 1, 38, 3, 3)]
    [InlineData(2, 1, 38, 2, 2)]
    [InlineData(3, 1, 0, 3, 3)]
    [InlineData(3, 9, 45, 3, 2)]
    [InlineData(3, 9, 46, 3, 3)]
    public void A_clear_s_stars_are_those_its_time_left_holds(int season, int stage, int remain, int sent, int stored)
    {
        if (season == 3) _server.Store(s =>
        {
            for (int n = 1; n < stage; n++) s.SaveStage(Id, StageRow.Placeholder(3, n) with { StarCnt = 1, Score = 100 });
            s.SaveStageInfo(Id, new StageInfoRow(3, stage, 1));
            return 0;
        });
        else if (stage > 1) Opened(stage);
        long coins = Coins();
        var attr = Info(("score", "100"), ("star_cnt", sent.ToString(CultureInfo.InvariantCulture)), ("remain_time", remain.ToString(CultureInfo.InvariantCulture)));
        Assert.Null(RawClient.ErrorCode(_me.BatchOf(season == 3 ? ("userattr/heart/decr", [("count", 1), ("change_heart_last", "False")]) : RawClient.StartItem,
            ("stageext/attr/set", [("season", season), ("stage", stage), ("attr_set", attr)]))));
        Assert.Equal(stored, _server.Store(s => s.GetStage(Id, season, stage))!.StarCnt);
        Assert.Equal(coins + 10 * stored, Coins());
    }

    [Fact]
    public void Twenty_clears_at_once_against_one_paid_start_take_exactly_one()
    {
        Assert.Null(RawClient.ErrorCode(_me.PayStart(2)));
        long coins = Coins();
        var body = Enumerable.Range(0, 20).Select(_ => _me.Form([("season", 2), ("stage", 1), ("attr_set", Clear("2:0:5"))]).body).ToList();
        var replies = new JsonObject[20];
        Parallel.For(0, 20, i => replies[i] = _me.Post("stageext/attr/set", body[i]));
        Assert.Equal(1, replies.Count(r => RawClient.ErrorCode(r) == null));
        Assert.Equal(19, replies.Count(r => RawClient.ErrorCode(r) == "1002"));
        var stage = _server.Store(s => s.GetStage(Id, 2, 1))!;
        Assert.Equal(1, stage.PlayTime);
        // The one clear's five gathered coins and its one star's reward of ten.
        Assert.Equal(coins + 15, Coins());
    }
}

/// <summary>Clears without stamina inside an unlimited-stamina window: no faster than their plays could be played.</summary>
public sealed class UnlimitedWindowTests : IDisposable
{
    // Stopped: the window's pace is judged on the game clock, which only the test moves.
    private readonly GameClock _clock = GameClock.AtLocalNoon().Stopped();
    private readonly LocalServer _server;
    private readonly RawClient _me;

    public UnlimitedWindowTests()
    {
        _server = new LocalServer(configure: o => o.DeveloperCalls = true, clock: _clock);
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    // Stage 1 of the tree world lasts 70 s: a clear with 5 s left was played for at least 65 s.
    private string? ClearStage(int stage = 1) => RawClient.ErrorCode(_me.Call("stageext/attr/set", ("season", 2), ("stage", stage),
        ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"5\"}")));

    private void MoveClock(TimeSpan by) => _server.Options.ClockOffset += by;

    private long Strawberries() => _server.Store(s => s.GetAttrs(Id)).Strawberry;

    [Fact]
    public void An_unlimited_item_s_clears_fit_the_time_since_the_window_began_and_the_last_result()
    {
        Assert.Null(RawClient.ErrorCode(_me.Call("item/add", ("item_id", "12"), ("count", "1"))));   // an hour of unlimited strawberries
        long berries = Strawberries();
        Assert.Equal("1002", ClearStage());                             // the window began a moment ago
        MoveClock(TimeSpan.FromSeconds(66));
        Assert.Null(ClearStage());
        Assert.Equal("1002", ClearStage());                             // no play between two results
        MoveClock(TimeSpan.FromSeconds(66));
        Assert.Null(ClearStage());
        Assert.Equal(berries + 2, Strawberries());                     // no stamina paid; the first clear's two strawberries
        Assert.Equal(2, _server.Store(s => s.GetStage(Id, 2, 1))!.PlayTime);
        MoveClock(TimeSpan.FromHours(1) + TimeSpan.FromMinutes(PlayLedger.WindowGraceMs / 60_000));
        Assert.Equal("1002", ClearStage());                             // the window and its grace are over
    }

    /// <summary>
    /// A paid start a retry left open before the window opened is a play given up, not the window's next one: the
    /// window's clear is a play of its own, so the day holds two plays (the paid start, the free play's clear), as
    /// the player's game counts them, and the paid start stays open.
    /// </summary>
    [Fact]
    public void A_start_left_open_before_the_window_does_not_take_the_window_s_clear()
    {
        Assert.Null(RawClient.ErrorCode(_me.PayStart(2)));
        MoveClock(TimeSpan.FromMinutes(1));
        Assert.Null(RawClient.ErrorCode(_me.Call("item/add", ("item_id", "12"), ("count", "1"))));   // an hour of unlimited strawberries
        MoveClock(TimeSpan.FromSeconds(66));
        Assert.Null(ClearStage());
        var plays = _server.Store(s => s.GetPlaysTouching(Id, 0, long.MaxValue));
        Assert.Equal(new[] { (PlayLedger.Stamina, ""), (PlayLedger.Unlimited, PlayLedger.Clear) }, plays.Select(p => (p.Kind, p.Result)));
    }

    /// <summary>
    /// Stage 137's board deals 40 pairs: at the fastest human pace its play lasts 10 s, whatever time it has left,
    /// where the start's banners alone took 3 s.
    /// </summary>
    [Fact]
    public void An_unlimited_clear_that_kept_all_its_time_comes_no_sooner_than_its_board_s_pairs_can_be_played()
    {
        _server.Store(s =>
        {
            for (int n = 1; n < 137; n++) s.SaveStage(Id, StageRow.Placeholder(2, n) with { StarCnt = 1, Score = 100 });
            s.SaveStageInfo(Id, new StageInfoRow(2, 137, 1));
            return 0;
        });
        var inside = new DateTimeOffset(2029, 9, 1, 10, 30, 0, TimeSpan.FromHours(9));
        _server.Options.ClockOffset = inside - _clock.GetUtcNow();
        string? Fast() => RawClient.ErrorCode(_me.Call("stageext/attr/set", ("season", 2), ("stage", 137),
            ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"170\"}")));
        Assert.Null(Fast());
        MoveClock(TimeSpan.FromSeconds(5));
        Assert.Equal("1002", Fast());
        MoveClock(TimeSpan.FromSeconds(5.5));
        Assert.Null(Fast());
    }

    [Fact]
    public void An_unlimited_stamina_event_lets_clears_come_at_the_pace_of_play()
    {
        // A row of the tree world's unlimited strawberries: 2029-09-01 from 10:00 to 22:00 local time.
        var inside = new DateTimeOffset(2029, 9, 1, 10, 30, 0, TimeSpan.FromHours(9));
        _server.Options.ClockOffset = inside - _clock.GetUtcNow();
        Assert.Null(ClearStage());
        Assert.Equal("1002", ClearStage());
        MoveClock(TimeSpan.FromSeconds(66));
        Assert.Null(ClearStage());
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("stageext/attr/set", ("season", 3), ("stage", 1),
            ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"5\"}"))));   // the ocean's hearts are not unlimited
    }
}
