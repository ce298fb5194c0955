/*
 * Tests what a game shows to promote other apps, and the text of the mail that brings a reward.
 * Start loads a set of tables together with the player's promotions, and the static Manager is
 * then asked for a banner, an offer, a text or a launch. Most tests call Start again for each
 * state of the player, where status 1 means a promotion under way and 2 one that is done. The mail
 * tests at the end use the seed sheets and the game's own texts instead.
 */
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;
using static TwinTiles.Tests.Promo.XPromoKit;

namespace TwinTiles.Tests.Promo;

/// <summary>What the source side shows: the app drawn, the promotion walked to, offers, texts and launching.</summary>
public sealed class XPromoBannerTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // RandomBelow is static and one test replaces it, so the engine's own random draw is put
        // back for the tests that follow.
        Manager.RandomBelow = n => EngineRandom.Range(0, n);
        _host.Dispose();
    }

    /// <summary>
    /// App 3 has the promotions 31 to 34, from install to a daily one, and app 5 has an install
    /// only. The frequency values of apps 3, 4 and 5 are 1, 0 and 3. One banner belongs to
    /// promotion 32 and the other to special offer 7.
    /// </summary>
    private static JsonObject Tables() => new()
    {
        ["system"] = XPromoKit.System(),
        ["app"] = Sheet(1, App(2, "twintiles", specialOffer: 1), App(3, "three"), App(4, "four"), App(5, "five")),
        ["app_frequency"] = Sheet(1, Frequency(1, 3, 1, "shop3", "quit3"), Frequency(2, 4, 0), Frequency(3, 5, 3, "shop5", "quit5")),
        ["xpromo"] = Sheet(1, Xpromo(31, 2, 3, "install", 1), Xpromo(32, 2, 3, "goal_stage", 10), Xpromo(33, 2, 3, "play_count", 5),
            Xpromo(34, 2, 3, "play_count", 3, reward: "150000", daily: 1), Xpromo(51, 2, 5, "install", 1)),
        ["banner"] = Sheet(1, Row(("id", 1), ("promo_id", 32), ("position", 1), ("url", "goal-shop"), ("sp_offer_id", 0)),
            Row(("id", 2), ("promo_id", 0), ("position", 1), ("url", "offer-shop"), ("sp_offer_id", 7))),
        ["ui_text"] = Sheet(1, Row(("id", "SRC_TEXT"), ("text", "Play [xp_app_name] [xp_rqre_value] times:\\n [xp_reward_value] [xp_reward_name]")),
            Row(("id", "XP_APPNAME_THREE"), ("text", "Three")), Row(("id", "XP_REWARD_NAME_TWINTILES_COIN"), ("text", "coins")), Row(("id", "XP_MILLION"), ("text", "0K"))),
    };

    /// <summary>
    /// Under condition type 2 the value is the last cleared stage up to which the offer holds.
    /// Under type 1 it is a promotion that must be done first. The related promotion is the one the
    /// offer belongs to.
    /// </summary>
    private static JsonObject Offer(int id, int related, int type, int value) => Row(("id", id), ("src_app_id", 2), ("dest_app_id", 3), ("related_xpromo_id", related),
        ("condition_type", type), ("condition_value", value), ("started", Always0), ("ended", Always1), ("google_c_ver", ""), ("google_chk", 1));

    /// <summary>
    /// The values 1, 0 and 3 add up to 4, so the draw is one of 0 to 3. Draw 0 falls to app 3, and
    /// 1, 2 and 3 fall to app 5. App 4 has no share and is passed over.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(3, 5)]
    public void The_app_is_drawn_by_its_frequency_and_one_of_value_zero_never(int draw, int app)
    {
        Start(Tables());
        int? bound = null;
        // Keeps the limit that the manager asks for, to check that it is the sum of the
        // frequencies, and returns the row's draw.
        Manager.RandomBelow = n => { bound = n; return draw; };
        // With -1 the manager draws the app itself. The call below names app 4 and still gets
        // null, so a value of zero keeps an app out even when it is asked for.
        Assert.Equal(app, Manager.GetXPromotionBannerInfo(BannerInfo.Position.SHOP, -1)!.app_id);
        Assert.Equal(4, bound);
        Assert.Null(Manager.GetXPromotionBannerInfo(BannerInfo.Position.SHOP, 4));
    }

    [Fact]
    public void The_banner_shows_the_promotion_under_way_after_the_completed_install_and_falls_back_when_all_are_done()
    {
        // The install is done and 32 is under way, so the banner goes to 32 and takes the picture
        // of that promotion's own row.
        Start(Tables(), Promos(UserPromo("1", 31, status: 2), UserPromo("2", 32, status: 1)));
        var info = Manager.GetXPromotionBannerInfo(BannerInfo.Position.SHOP, 3)!;
        Assert.Equal((32, "goal-shop"), (info.promo_id, info.banner_img_url));

        Start(Tables(), Promos(UserPromo("1", 31, status: 2), UserPromo("2", 32, status: 2), UserPromo("3", 33, status: 2), UserPromo("4", 34, status: 2)));
        info = Manager.GetXPromotionBannerInfo(BannerInfo.Position.POPUP_QUIT, 3)!;
        // No link promotion of app 3: none to show, and the frequency row's picture for the quit popup.
        Assert.Equal((-1, "quit3"), (info.promo_id, info.banner_img_url));

        // A player with no promotions yet starts at the install, 31.
        Start(Tables());
        Assert.Equal(31, Manager.GetXPromotionBannerInfo(BannerInfo.Position.SHOP, 3)!.promo_id);
    }

    [Fact]
    public void A_stage_clear_offer_holds_up_to_its_stage_from_the_last_stage_cleared_and_a_done_offer_comes_with_its_promotion()
    {
        var tables = Tables();
        tables["special_offer"] = Sheet(1, Offer(7, 31, 2, 50));
        Start(tables);
        Manager.SetCurrentStage(51);
        // Before any clear in this run, the player's last cleared stage decides.
        Assert.Null(Manager.GetValidSpecialOffer());
        // Starts afresh, so that the stages below are judged by clears made in this run.
        Start(tables);
        Manager.SendStageClearEvent(50);
        // The limit of 50 is included: clearing stage 50 keeps the offer, and clearing 51 ends it.
        Assert.Equal(7, Manager.GetValidSpecialOffer()?.id);
        // While offer 7 holds, its banner row is used rather than a picture from the frequency
        // table.
        Assert.Equal("offer-shop", Manager.GetXPromotionBannerInfo(BannerInfo.Position.SHOP, 3)!.banner_img_url);
        Manager.SendStageClearEvent(51);
        Assert.Null(Manager.GetValidSpecialOffer());

        // Offer 8 waits for promotion 31. It is absent while 31 is under way, appears once 31 is
        // done, and goes again when its own promotion 32 is done as well.
        tables["special_offer"] = Sheet(1, Offer(8, 32, 1, 31));
        Start(tables, Promos(UserPromo("1", 31, status: 1)));
        Assert.Null(Manager.GetValidSpecialOffer());
        Start(tables, Promos(UserPromo("1", 31, status: 2)));
        Assert.Equal(8, Manager.GetValidSpecialOffer()?.id);
        Start(tables, Promos(UserPromo("1", 31, status: 2), UserPromo("2", 32, status: 2, val: "999")));
        Assert.Null(Manager.GetValidSpecialOffer());
    }

    [Fact]
    public void A_daily_promotion_is_offered_only_by_the_second_form_once_the_others_are_done()
    {
        // 31, 32 and 33 are done, so only the daily 34 is left. The first form still refuses it
        // and the second offers it. With just 31 done, below, the second form refuses it too.
        Start(Tables(), Promos(UserPromo("1", 31, status: 2), UserPromo("2", 32, status: 2), UserPromo("3", 33, status: 2)));
        Assert.False(Manager.IsAvailableXPromotion(34));
        Assert.True(Manager.IsAvailableXPromotion_V2(34));
        Start(Tables(), Promos(UserPromo("1", 31, status: 2)));
        Assert.False(Manager.IsAvailableXPromotion_V2(34));
        Assert.True(Manager.IsAvailableXPromotion(32));
        // 51 belongs to app 5 and is its install, so the state of app 3's promotions does not hold
        // it back.
        Assert.True(Manager.IsAvailableXPromotion(51));
        Start(Tables());
        // With the install not done, the goal that follows it is not offered.
        Assert.False(Manager.IsAvailableXPromotion(32));
    }

    [Fact]
    public void The_reward_text_fills_its_placeholders_with_the_short_amount_and_drops_line_marks()
    {
        Start(Tables());
        // Traced: the app name becomes Three, the required value 3, the amount 150000 the short
        // 150K, and the reward name coins. The line mark is a backslash and an n in the text; it
        // is removed and the space after it stays.
        Assert.Equal("Play Three 3 times: 150K coins", Manager.GetXPromoContents("34"));
        Assert.Equal(string.Empty, Manager.GetXPromoContents("999"));
    }

    /// <summary>
    /// Writes launches and openings to one list, so that their order can be checked. A launch
    /// succeeds only for a package named in Installed.
    /// </summary>
    private sealed class Recorder : IAppLauncher
    {
        public readonly List<string> Log = new();
        public HashSet<string> Installed = new();
        public bool LaunchPackage(string? packageId)
        {
            Log.Add("launch " + packageId);
            return packageId != null && Installed.Contains(packageId);
        }
        public void OpenUrl(string? url) => Log.Add("open " + url);
    }

    [Fact]
    public void An_app_not_installed_opens_its_store_page_with_the_referrer_and_an_installed_one_starts()
    {
        Start(Tables());
        var recorder = new Recorder();
        Manager.Launcher = recorder;
        Manager.GoToApp(3);
        // The launch is tried first, and its failure is what leads to the store page. The referrer
        // ends in 2, the id of twintiles, the app that the player comes from.
        Assert.Equal(new[] { "launch com.test.three", "open http://127.0.0.1:1/store?id=com.test.three&referrer=xpromo_app_2" }, recorder.Log);
        recorder.Log.Clear();
        recorder.Installed.Add("com.test.three");
        Manager.GoToApp(3);
        Assert.Equal(new[] { "launch com.test.three" }, recorder.Log);
        recorder.Log.Clear();
        // No table has an app 99, so there is nothing to launch and no page to open.
        Manager.GoToApp(99);
        Assert.Empty(recorder.Log);
    }
}

/// <summary>
/// Checks the text of a reward message, which joins the promotion tables with the game's own texts
/// and item names.
/// </summary>
public sealed class XPromoMailTextTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_reward_message_names_its_promotion_s_condition_or_the_default_one_and_stays_as_it_is_for_an_unknown_promotion()
    {
        // The game's tables and texts are loaded first, since the item's name in the expected
        // message is not in the promotion sheets.
        TwinTiles.Data.Statics.Statics.Instance.LoadTablesAndTexts();
        Start(SeedSheets());
        // The last number is the amount, which the message shows as x10.
        var reward = new TwinTiles.Data.Items.ItemIdsData("1:0:10");
        Assert.Equal("You installed Bubble Garden. Here are Peri x10!",
            TwinTiles.Social.MessageBoxCell.XPromoRewardText(new TwinTiles.Data.Records.Message { xpromo_id = "101" }, reward));
        Assert.StartsWith("You reached a goal in another of our games.",
            TwinTiles.Social.MessageBoxCell.XPromoRewardText(new TwinTiles.Data.Records.Message { xpromo_id = "102" }, reward));
        // Null tells the caller that there is no text for this promotion, so the message keeps its
        // own.
        Assert.Null(TwinTiles.Social.MessageBoxCell.XPromoRewardText(new TwinTiles.Data.Records.Message { xpromo_id = "77" }, reward));
    }
}
