/*
 * Checks the promotion popup at three levels: ChooseSlots called directly with rows and counts,
 * the popup opened through PopupManager with its cells tapped by OnButtonEvent, and
 * ScrollableButton fed with pointer events. The library is started first, either on tables through
 * Start or against a test server through StartOnServer, because the popup takes its rows from
 * Manager when it is shown. Where a tap opens an app, a RecordingLauncher set on Manager
 * beforehand notes what would have been launched.
 */
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Static;
using TwinTiles.Promo.CrossPromotion.UI;
using static TwinTiles.Tests.Promo.XPromoKit;

namespace TwinTiles.Tests.Promo;

/// <summary>The promotion popup's list, its cells and countdown, and the tap-tolerant button.</summary>
public sealed class XPromoPopupTests : IDisposable
{
    private static readonly DateTimeOffset Start0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly HeadlessHost _host = new(start: Start0);

    public XPromoPopupTests() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null weight or order leaves its row out of the system sheet, so the library meets a
    /// missing setting and not a zero.
    /// </summary>
    private static JsonObject Tables(string? weight, string? order, params JsonObject[] xpromos)
    {
        var system = new List<JsonObject> { Row(("key", "enable_get_all_user_promo_v2"), ("value", "1")) };
        if (weight != null) system.Add(Row(("key", "promo_count_by_weight"), ("value", weight)));
        if (order != null) system.Add(Row(("key", "promo_count_by_order"), ("value", order)));
        return new JsonObject
        {
            ["system"] = Sheet(1, system.ToArray()),
            ["app"] = Sheet(1, App(2, "twintiles", 1), App(3, "three"), App(4, "four"), App(5, "five"), App(6, "six")),
            ["xpromo"] = Sheet(1, xpromos),
        };
    }

    /// <summary>
    /// Needs a started library, since the rows are looked up in its tables; the order of the ids is
    /// kept.
    /// </summary>
    private static List<Xpromo> Rows(params int[] ids) => ids.Select(id => Manager.GetXpromo(id)!).ToList();

    /// <summary>
    /// With counts 2 and 3, apps 3 and 4 come by recommendation and rows 5, 6, 7 fill up to 2 + 3 =
    /// 5. With 2 and 0, recommending 5 and 6 still brings in row 3, which leads the ordered rows
    /// and is not placed yet; recommending 3 and 4 does not, as row 3 is already there. App 9 has
    /// no row and is passed over without using up a slot.
    /// </summary>
    [Theory]
    [InlineData("2", "3", new[] { 3, 4 }, new[] { 3, 4, 5, 6, 7 })]
    [InlineData("2", "0", new[] { 5, 6 }, new[] { 5, 6, 3 })]
    [InlineData("2", "0", new[] { 3, 4 }, new[] { 3, 4 })]
    [InlineData(null, null, new[] { 4, 3 }, new[] { 4, 3 })]
    [InlineData(null, null, new[] { 3, 4 }, new[] { 3 })]
    [InlineData("2", "3", new int[0], new[] { 3, 4, 5, 6, 7 })]
    [InlineData("x", "3", new[] { 3, 4 }, new[] { 3, 4, 5 })]
    [InlineData("2", "3", new[] { 9, 4 }, new[] { 4, 3, 5, 6, 7 })]
    public void Slots_take_recommended_apps_up_to_the_weight_count_and_ordered_rows_up_to_both_counts(string? weight, string? order, int[] recommended, int[] apps)
    {
        var rows = new[] { 3, 4, 5, 6, 7, 8 }.Select(a => Xpromo(a * 10, 2, a, "install", 1)).ToArray();
        Start(Tables(weight, order, rows));
        // Keeps a missing count apart from an unreadable one: null is passed on, while "x" goes
        // through IntValue.
        int? W(string? v) => v == null ? null : Util.IntValue(v);
        var placed = new List<int>();
        // placed is filled by the call: it receives the recommended apps that got a slot, in their
        // order.
        var slots = PopupCrossPromotion.ChooseSlots(Rows(30, 40, 50, 60, 70, 80), recommended.ToList(), W(weight), W(order), placed);
        Assert.Equal(apps, slots.Select(s => s.dest_app_id));
        Assert.Equal(recommended.Take(slots.Count).Where(a => apps.Contains(a)).Take(placed.Count), placed);
    }

    [Fact]
    public void Link_promotions_lead_the_last_of_them_first_and_the_others_keep_their_order()
    {
        Start(Tables("0", "9", Xpromo(1, 2, 3, "install", 1), Xpromo(2, 2, 4, "app_link", 1), Xpromo(3, 2, 5, "install", 1), Xpromo(4, 2, 6, "app_link", 1)));
        // An order count of 9 exceeds the four rows, so nothing is cut off. The result is what
        // putting each link row at the front in turn gives: 1, then 2 1, then 2 1 3, then 4 2 1 3.
        var slots = PopupCrossPromotion.ChooseSlots(Rows(1, 2, 3, 4), new List<int>(), 0, 9, new List<int>());
        Assert.Equal(new[] { 4, 2, 1, 3 }, slots.Select(s => s.id));
    }

    /// <summary>
    /// Opens it through PopupManager and not directly, so that IsShowingXPromoPopup and the closing
    /// after a tap can be observed. The library must be started before.
    /// </summary>
    private static PopupCrossPromotion ShowPopup()
    {
        TwinTiles.Lobby.PopupManager.Instance.ShowXPromoPopup();
        return TwinTiles.Lobby.PopupManager.Instance.CrossPromotionPopup!;
    }

    [Fact]
    public void On_the_seed_the_offer_leads_and_a_promotion_cell_refers_to_the_row_one_before_it()
    {
        Start(SeedSheets());
        var popup = ShowPopup();
        Assert.NotNull(popup.Offer);
        Assert.IsType<CellCrossPromotionInfoEvent>(popup.Cells[0]);
        // The offer's cell has no row in InfoList, hence one cell more than rows, and cell i
        // belongs to row i - 1.
        Assert.Equal(popup.InfoList.Count + 1, popup.Cells.Count);
        Assert.InRange(popup.InfoList.Count, 1, 5);
        for (int i = 1; i < popup.Cells.Count; i++)
        {
            Assert.Equal(i, popup.Cells[i]!.index);
            var name = popup.Cells[i]!.TextOf(CellCrossPromotionInfo.TXT.target_name)!.text;
            Assert.Equal(Manager.GetDestAppName(popup.InfoList[i - 1].dest_app_id), name);
        }
        Assert.True(popup.IsVerticalMode);
        // The list is as tall as its cells and the margin; the bottom shade shows while more lies below.
        var container = popup.GetComponentsInChildren<RectTransform>(true).First(r => r.name == "RT_container");
        Assert.Equal(popup.Cells.Count * CellCrossPromotionInfo.DefaultHeight + PopupCrossPromotion.END_MARGIN, container.sizeDelta.Y, 3);
        // The shades show only where more of the list lies beyond the view; a list that fits shows none.
        var view = popup.GetComponentInChildren<ScrollRect>()!.viewRect;
        Assert.Equal(container.rect.height > view.rect.height, popup.Cover(PopupCrossPromotion.IMG.Cover_B)!.gameObject.activeSelf);
        // The popup opens at the top of a vertical list, so nothing lies above the view or to its
        // left.
        Assert.False(popup.Cover(PopupCrossPromotion.IMG.Cover_T)!.gameObject.activeSelf);
        Assert.False(popup.Cover(PopupCrossPromotion.IMG.Cover_L)!.gameObject.activeSelf);
    }

    [Fact]
    public void A_placeholder_shows_done_with_the_app_s_default_text_and_its_tap_closes_and_opens_the_app_without_enrolling()
    {
        // Promotion 30 is running. Promotion 41, added below with a past date window, is the sole
        // one for app 4, so that app can appear just as a placeholder.
        var tables = Tables("1", "2", Xpromo(30, 2, 3, "install", 1));
        tables["app_frequency"] = Sheet(1, Frequency(1, 3, 1), Frequency(2, 4, 1));
        // App 4 comes first in the order, so its placeholder is within the counts of 1 and 2.
        tables["xpromo_order"] = Sheet(1, Row(("id", 1), ("src_app_id", 2), ("dest_app_id", 4), ("xpromo_id_order", "41"), ("order", 1)),
            Row(("id", 2), ("src_app_id", 2), ("dest_app_id", 3), ("xpromo_id_order", "30"), ("order", 2)));
        ((JsonArray)tables["xpromo"]!["data"]!).Add(Xpromo(41, 2, 4, "install", 1) is var x ? Mark(x) : null);
        // The key carries the app's id, and its text is what the placeholder's info line must
        // show.
        tables["ui_text"] = Sheet(1, Row(("id", "APP_4_DEFAULT"), ("text", "Bake under the stars.")));
        Start(tables);
        var launched = new List<string?>();
        // The launcher is static, so the earlier one is kept and put back even if an assertion
        // fails.
        var previous = Manager.Launcher;
        Manager.Launcher = new RecordingLauncher(launched);
        try
        {
            var popup = ShowPopup();
            // A placeholder is a row with id 0, as no running promotion stands behind it.
            int at = popup.InfoList.ToList().FindIndex(r => r.id == 0);
            Assert.True(at >= 0, "no placeholder");
            var cell = popup.Cells[at]!;
            Assert.Equal(CellCrossPromotionInfo.Status.Done, cell.CurrentStatus);
            Assert.Equal("Bake under the stars.", cell.TextOf(CellCrossPromotionInfo.TXT.info)!.text);
            cell.OnButtonEvent((int)CellCrossPromotionInfo.BTN.collider);
            Assert.False(TwinTiles.Lobby.PopupManager.Instance.IsShowingXPromoPopup());
            Assert.Single(launched);
            // A tap that enrolled would have left a user record for promotion 41.
            Assert.Null(Manager.GetUserPromo(41));
        }
        finally { Manager.Launcher = previous; }
    }

    /// <summary>An install promotion of app 3 and a link promotion of app 4, each the shop banner of its app.</summary>
    private static JsonObject RouteTables()
    {
        var tables = Tables("1", "2", Xpromo(30, 2, 3, "install", 1), Xpromo(41, 2, 4, "app_link", 1));
        tables["app_frequency"] = Sheet(1, Frequency(1, 3, 1), Frequency(2, 4, 1));
        tables["xpromo_order"] = Sheet(1, Row(("id", 1), ("src_app_id", 2), ("dest_app_id", 3), ("xpromo_id_order", "30"), ("order", 1)),
            Row(("id", 2), ("src_app_id", 2), ("dest_app_id", 4), ("xpromo_id_order", "41"), ("order", 2)));
        return tables;
    }

    /// <summary>The library started on a stand-in server that answers the enrolment as told, with the popup shown.</summary>
    private PopupCrossPromotion StartOnServer(TwinTiles.Tests.Server.TestGameServer server, Func<TwinTiles.Tests.Server.ReceivedRequest, TwinTiles.Tests.Server.Reply> enrolment)
    {
        // Replies carry the real current time, and the library sets its clock by it, whatever the
        // host's start time.
        long stm = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        TwinTiles.Tests.Server.Reply Data(JsonObject data) => TwinTiles.Tests.Server.Reply.Json(new JsonObject { ["_stm"] = stm, ["data"] = data }.ToJsonString());
        // Routed by path: getStatics gets the tables, requestUserPromos the test's own answer, and
        // any other call an empty set of user promotions.
        server.Respond = r => r.Path.Contains("getStatics") ? Data(RouteTables())
            : r.Path.Contains("requestUserPromos") ? enrolment(r)
            : Data(new JsonObject { ["xpromo_set"] = Promos() });
        // Has to be set before Init, which already sends requests to it.
        Manager.ServerHost = server.Url;
        // Three states: null until the callback comes, then true or false. Pump ends on either, so
        // a failed start is reported by the assertion and not by a timeout.
        bool? started = null;
        Manager.Init(ok => started = ok, DEPLOY.DEV, "p1", 2, "1.0.0", "device-1", ANDROID_MARKET.GOOGLE);
        Assert.True(Pump(_host, () => started != null));
        Assert.True(started);
        // The apps in the tables are open to "kr" alone, so the country must be set before the
        // popup picks its rows.
        Manager.SetCountryCode("kr");
        return ShowPopup();
    }

    [Fact]
    public void A_link_promotion_opens_its_app_at_once_without_enrolling_and_the_popup_stays()
    {
        TwinTiles.Framework.Core.QelDebugInitializer.Init();
        using var server = new TwinTiles.Tests.Server.TestGameServer(TwinTiles.Server.ApiSpec.Instance.scramble_keys);
        var launched = new List<string?>();
        Manager.Launcher = new RecordingLauncher(launched);
        // The enrolment handler throws, as this route must not be used at all.
        var popup = StartOnServer(server, _ => throw new InvalidOperationException("no enrolment expected"));
        // The link leads although xpromo_order puts 30 first. These tables bring no offer cell, so
        // cells and rows share their index: 0 is the link, 1 the install promotion.
        Assert.Equal(new[] { 41, 30 }, popup.InfoList.Select(r => r.id));
        // Taken after the start-up requests, so any difference later comes from the tap.
        int sent = server.Count;

        popup.Cells[0]!.OnButtonEvent((int)CellCrossPromotionInfo.BTN.collider);
        Assert.Equal(new[] { "com.test.four" }, launched);
        Assert.True(TwinTiles.Lobby.PopupManager.Instance.IsShowingXPromoPopup());
        // A few frames give a request the chance to go out before the count is compared.
        _host.Steps(5);
        Assert.Equal(sent, server.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_promotion_enrols_from_the_popup_then_closes_it_and_opens_the_app_whatever_the_answer(bool answered)
    {
        TwinTiles.Framework.Core.QelDebugInitializer.Init();
        using var server = new TwinTiles.Tests.Server.TestGameServer(TwinTiles.Server.ApiSpec.Instance.scramble_keys);
        var launched = new List<string?>();
        Manager.Launcher = new RecordingLauncher(launched);
        long stm = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // One case returns a user record for promotion 30, the other an error body without data;
        // closing and launching must follow both.
        var popup = StartOnServer(server, _ => TwinTiles.Tests.Server.Reply.Json(answered
            ? new JsonObject { ["_stm"] = stm, ["data"] = new JsonObject { ["xpromo_set"] = Promos(UserPromo("900", 30)) } }.ToJsonString()
            : "{\"_stm\":" + stm + ",\"error\":{\"code\":\"1002\",\"msg\":\"bad value\"}}"));

        popup.Cells[1]!.OnButtonEvent((int)CellCrossPromotionInfo.BTN.collider);
        // Until the answer the popup waits, open.
        Assert.True(TwinTiles.Lobby.PopupManager.Instance.IsShowingXPromoPopup());
        Assert.Empty(launched);
        // The reply is real network traffic, so frames are run until the popup has closed; the
        // launch is checked after that.
        Assert.True(Pump(_host, () => !TwinTiles.Lobby.PopupManager.Instance.IsShowingXPromoPopup()), "the popup stayed");
        Assert.Equal(new[] { "com.test.three" }, launched);
        var request = server.Received.Single(r => r.Path.Contains("requestUserPromos"));
        // The three values travel as text, the path as the number of its enum member.
        Assert.Equal(("30", "1", ((int)TwinTiles.Promo.CrossPromotion.Server.Path.TreasurePopup_Normal).ToString()), (request["xpromo_ids"], request["types"], request["paths"]));
        // The pattern is false for null too, which covers the refused case: no record of promotion
        // 30 may exist then.
        Assert.Equal(answered, Manager.GetUserPromo(30) is { Status: Status.progressing });
    }

    // A row out of its date window stands for the app as a placeholder would.
    private static JsonObject Mark(JsonObject x)
    {
        x["started"] = "2020-01-01 00:00:00";
        x["ended"] = "2020-12-31 23:59:59";
        return x;
    }

    /// <summary>
    /// Packages and addresses go into the same list, so a single entry shows that the app was
    /// opened once and by one route. LaunchPackage reports success, and the tests then expect no
    /// address after it.
    /// </summary>
    private sealed class RecordingLauncher(List<string?> launched) : IAppLauncher
    {
        public bool LaunchPackage(string? packageId)
        {
            launched.Add(packageId);
            return true;
        }

        public void OpenUrl(string? url) => launched.Add(url);
    }

    /// <summary>
    /// 30 hours hold one whole day, and the remaining six hours are not shown. One second below a
    /// day switches to the clock, and 18243 seconds read 05:04:03.
    /// </summary>
    [Theory]
    [InlineData(30 * 3600, "1 days left")]
    [InlineData(86400 - 1, "23:59:59")]
    [InlineData(5 * 3600 + 4 * 60 + 3, "05:04:03")]
    public void The_offer_countdown_shows_days_from_a_day_on_and_the_clock_below(int seconds, string shown)
    {
        Start(SeedSheets());
        var popup = ShowPopup();
        var cell = (CellCrossPromotionInfoEvent)popup.Cells[0]!;
        var now = Start0.UtcDateTime;
        // The time source always returns the same moment, so the remaining time cannot shrink
        // while frames run.
        cell.SetEventData(() => { }, () => now, now.AddSeconds(seconds));
        _host.Steps(2);
        var days = cell.EventText(CellCrossPromotionInfoEvent.TXT.event_label)!;
        var clock = cell.EventText(CellCrossPromotionInfoEvent.TXT.event_label_vorlane)!;
        var text = days.gameObject.activeSelf ? days.text : clock.text;
        // The expected words come from the library's own text for DAYS_LEFT, so the check holds in
        // any language.
        Assert.Equal(shown.Replace(" days left", " " + Manager.GetUIText("DAYS_LEFT")), text);
        // Exactly one of the two labels may be visible.
        Assert.NotEqual(days.gameObject.activeSelf, clock.gameObject.activeSelf);
    }

    [Fact]
    public void The_end_of_the_offer_rebuilds_the_popup()
    {
        Start(SeedSheets());
        var popup = ShowPopup();
        int builds = popup.Fills;
        var cell = (CellCrossPromotionInfoEvent)popup.Cells[0]!;
        // The lambda below captures this variable, not its value, so assigning it later moves the
        // cell's clock.
        var now = Start0.UtcDateTime;
        cell.SetEventData(popup.SetInfo, () => now, now.AddSeconds(2));
        // Host time passes but the cell's clock stands still, two seconds before the end, so no
        // rebuild may come.
        _host.Advance(1.5f);
        Assert.Equal(builds, popup.Fills);
        // Three seconds forward passes the end, which lay two seconds ahead. The next advance must
        // call SetInfo once, not on every tick.
        now = now.AddSeconds(3);
        _host.Advance(1.5f);
        Assert.Equal(builds + 1, popup.Fills);
    }

    /// <summary>
    /// The limit is strict and ignores direction: 49 clicks either way, 50 does not.
    /// </summary>
    [Theory]
    [InlineData(49f, true)]
    [InlineData(50f, false)]
    [InlineData(-49f, true)]
    public void A_press_that_ends_in_a_drag_clicks_only_below_fifty_units(float moved, bool clicks)
    {
        var canvas = UiNode.Live("Canvas");
        TwinTiles.Framework.Util.GameCanvas.Add(canvas.Go, RenderMode.ScreenSpaceOverlay);
        var view = canvas.AddChild("View").Anchor(0.5f, 0.5f, 400, 400).Add<ScrollRect>();
        var content = view.AddChild("Content").Anchor(0.5f, 1f, 400, 1000).Pivot(0.5f, 1f);
        var node = content.AddChild("Cell").Anchor(0.5f, 1f, 300, 100).Image(null, Color.white, raycast: true);
        var button = node.Go.AddComponent<ScrollableButton>();
        button.vertical = true;
        int clicksSeen = 0;
        button.onClick.AddListener(() => clicksSeen++);
        var data = new PointerEventData { dragging = true };
        button.OnPointerDown(data);
        // Moves the content, and the button with it as its child, between press and drop. This
        // must come after OnPointerDown, so that the button has its starting place to compare
        // with.
        content.Rect.anchoredPosition += new Vector2(0, moved);
        button.OnDrop(data);
        // The click event follows the drop, as after a real press, so the count of 1 also shows
        // that the two together do not click twice.
        button.OnPointerClick(data);
        Assert.Equal(clicks ? 1 : 0, clicksSeen);
    }
}
