using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Offers;

/// <summary>
/// The shipped systems rows: no advert comes over what a player just chose to do (the roulette's prize, a cooked
/// dish, a clear's popups); the rewarded adverts a player asks for still play.
/// </summary>
public sealed class ShippedAdPlacementTests : DataTestBase
{
    // Tuesday 12:00 local server time.
    private static readonly DateTime Utc = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);

    public ShippedAdPlacementTests()
    {
        S.LoadTablesAndTexts();
        FakeModelServer.Install();
        ModelKit.SetUserId("12");
        ModelKit.SetServerTime(Utc);
        EventKit.GameEvents(EventKit.Row(900, AdvertiseController.AD_MONETIZATION_EVENT_ID, Utc.AddDays(-30), Utc.AddDays(30)));
        Assert.True(ModelKit.Reply("{\"tier_info\":{\"tier\":\"0\",\"history\":\"0\"},\"ad_info\":{\"ads\":\"\"}}"));
        AdvertiseController.Layer = new AdLayer(new FakeAdNetwork { RewardedReady = true, InterstitialReady = true }, AdKit.Settings);
    }

    [Theory]
    [InlineData(Placement.ROULETTE, false)]
    [InlineData(Placement.KITCHEN_COOKING_COMPLETE, false)]
    [InlineData(Placement.STAGE_CLEAR, false)]
    [InlineData(Placement.FLOATING_ICON, true)]
    [InlineData(Placement.KITCHEN_EVENT, true)]
    [InlineData(Placement.HEART_LACK, true)]
    public void Only_the_adverts_a_player_asks_for_or_that_stand_between_screens_are_on(Placement placement, bool on) =>
        Assert.Equal(on, AdvertiseController.IsAvailable(placement, false));
}
