using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Popup;
using TwinTiles.Offers;
using TwinTiles.Events.Core;
using TwinTiles.Events.Waffle;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using static TwinTiles.Tests.Window.WindowKit;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Window;

/// <summary>
/// The waffle shop as a messenger player meets it on the desktop schedule: the mission popup at the lobby, the
/// tutorial before the first visit, the shop with guests walking in, seated and a bonus guest's timer, serves that
/// join the contest, and the result in the reward phase.
/// </summary>
[Collection("Window")]
public class WaffleWindowTests
{
    private readonly WindowFixture _w;
    public WaffleWindowTests(WindowFixture w) => _w = w;

    /// <summary>Serves the seated guest at the seat through its balloon, cooking what is missing with the recipe's button.</summary>
    private void Serve(PopupVivozWaffleEvent shop, int seat)
    {
        var seats = shop.Customers!;
        Assert.True(_w.Until(() => seats.StateOf(seat) == UIWaffleCustomerController.CustomerAnimState.Wait, 30), "the guest did not sit");
        var manager = GameEventManager.Get<WaffleEventManager>();
        var guest = manager.GetCustomer(seat)!;
        for (int i = 0; i < 12 && guest.orderList.Any(o => manager.GetWaffleCount(o.waffleType) < o.targetCount); i++)
        {
            _w.Click(seats.Seats[seat].Balloon!);
            Assert.True(_w.Until(() => shop.Recipe!.MakeShown && Idle(), 30), "no make button");
            _w.Click(shop.Recipe!.Make!);
            Assert.True(_w.Until(Idle, 30));
            _w.Frames(40);
        }
        _w.Click(seats.Seats[seat].Balloon!);
        Assert.True(_w.Until(() => manager.GetCustomer(seat) != guest && Idle(), 30), "the guest was not served");
    }

    [SkippableFact]
    public void A_player_meets_the_mission_plays_the_tutorial_serves_into_the_contest_and_sees_the_result()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        // Every state the shop's pictures play is there: no animator says it lacks one.
        var missingStates = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (text.StartsWith("[Animator]", StringComparison.Ordinal)) lock (missingStates) missingStates.Add(text);
        }
        Debug.logMessageReceived += OnLog;
        try { Road(); }
        finally { Debug.logMessageReceived -= OnLog; }
        lock (missingStates) Assert.Empty(missingStates);
    }

    /// <summary>
    /// The shop with no guest and the guest advert offered: the waiting sign whole and clear of the advert; then a
    /// topping advert watched to its end, whose toast names what the mission's record gained.
    /// </summary>
    private void WaitingShopAndToppingAdvert(PopupVivozWaffleEvent shop, WaffleEventManager manager)
    {
        // The shipped adverts' layer starts as the game's start-up starts it, then asks for its fills.
        AdvertiseController.Init(null);
        AdvertiseController.CheckAds();
        Assert.True(_w.Until(() => AdvertiseController.IsAvailable(Placement.WAFFLE_EVENT_CUSTOMER, false)
            && AdvertiseController.IsAvailable(Placement.WAFFLE_EVENT_INGREDIENT, false), 30), "no advert filled");
        var info = manager.EventInfo!;
        info.waffleCustomerList.Clear();
        info.customerAddDatetime = TimeManager.localServerTime.AddHours(1);
        var seats = shop.Customers!;
        Assert.True(_w.Until(() => seats.WaitSignShown && seats.AdShown, 60), "no waiting sign with the guest advert");
        _w.Frames(40);
        _w.Shot("waffle_shop_waiting");
        var label = Pixels.Part(seats, "TXT_wait").GetComponent<Text>()!;
        Assert.InRange(label.preferredWidth, 1f, label.rectTransform.rect.width + 0.5f);
        Assert.InRange(label.preferredHeight, 1f, label.rectTransform.rect.height + 0.5f);
        var sign = Pixels.WorldBox(Pixels.Part(seats, "OBJ_WaitForCustomer"));
        foreach (var part in new[] { "AdBalloon", "TXT_ad", "BTN_Ad" })
            Assert.False(sign.Overlaps(Pixels.WorldBox(Pixels.Part(seats, part))), "the waiting sign lies under " + part);
        // The bubble stands whole above the counter, which is drawn over the guests' row.
        Assert.False(Pixels.WorldBox(Pixels.Part(seats, "AdBalloon")).Overlaps(Pixels.WorldBox(Pixels.Part(shop, "IMG_counter"))), "the counter hides the guest advert");
        // The bubble's words lie whole above its play button.
        var words = Pixels.Part(seats, "TXT_ad").GetComponent<Text>()!;
        Assert.InRange(words.preferredWidth, 1f, words.rectTransform.rect.width + 0.5f);
        var (wordsBox, play) = (Pixels.WorldBox(words.rectTransform), Pixels.WorldBox(Pixels.Part(seats, "BTN_Ad")));
        Assert.False(wordsBox.Overlaps(play), $"the play button {play} covers the bubble's words {wordsBox}");

        shop.TableRefresh();
        var cream = shop.Ingredients[2];
        Assert.True(_w.Until(() => cream.AdShown, 10), "no topping advert");
        int before = manager.GetIngridientCount(2);
        _w.Click(ButtonOf(cream, "BTN_Ad"));
        _w.Click(ButtonOf(_w.WaitForPopup<PopupVivozWaffleAdReward>(), "BTN_WatchAd"));
        var toasts = IndicatorManager.Instance!;
        Assert.True(_w.Until(() => toasts.view is { gameObject.activeInHierarchy: true } v && v.text.Length > 0, 60), "no toast after the advert");
        _w.Frames(10);
        _w.Shot("waffle_ad_toast");
        int gained = manager.GetIngridientCount(2) - before;
        Assert.True(gained > 0, "the advert brought nothing");
        Assert.Equal(WaffleEventManager.AdGainText(2, gained), toasts.view!.text);
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup == shop && Idle(), 30), "the shop did not come back");
        // The road goes on with guests again.
        info.customerAddDatetime = TimeManager.localServerTime;
    }

    private void Road()
    {
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        _w.PassTheTitleAsMessenger(server.Url);
        WindowKit.ListedAtStart("vivoz_waffle");
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        var mission = _w.PassUntil<PopupVivozWaffleEventMission>();
        _w.Frames(30);
        _w.Shot("waffle_mission");
        Assert.Contains("3", mission.DescText);
        _w.Click(ButtonOf(mission, "BTN_StartEvent"));

        var tutorial = _w.WaitForPopup<PopupVivozWaffleEventTutorial>();
        _w.Frames(30);
        _w.Shot("waffle_tutorial_message");
        // The guide stands beside the message: no line of it is covered.
        Assert.False(Pixels.WorldBox(Pixels.Part(tutorial, "IMG_lucy")).Overlaps(Pixels.WorldBox(Pixels.Part(tutorial, "TXT_Message"))),
            "the guide covers the message");
        _w.Click(ButtonOf(tutorial, "BTN_Confirm"));
        _w.Click(ButtonOf(tutorial, "BTN_Balloon"));
        Assert.True(_w.Until(() => tutorial.Step == PopupVivozWaffleEventTutorial.TutorialStep.Make, 10));
        _w.Frames(30);
        _w.Shot("waffle_tutorial_make");
        _w.Click(ButtonOf(tutorial, "BTN_Skip"));

        var shop = _w.WaitForPopup<PopupVivozWaffleEvent>();
        var manager = GameEventManager.Get<WaffleEventManager>();
        Assert.Equal(EPlayType.Mission, manager.CurPlayType);
        _w.Frames(30);
        _w.Shot("waffle_shop_empty");
        // Empty stock slots keep a faded picture of their topping and the count 0, clear of the advert's bubble.
        var empty = shop.GetComponentsInChildren<UIWaffleIngredient>().Where(s => s.CountText == "0").ToList();
        Assert.NotEmpty(empty);
        Assert.True(shop.Frame!.CountText != "0" || (shop.Frame.EmptyShown && shop.Frame.ShownPictures == 0), "the plain-waffle slot shows no placeholder");
        foreach (var slot in empty)
        {
            Assert.True(slot.EmptyShown && !slot.PictureShown, slot.name + " shows no placeholder");
            Assert.False(Pixels.WorldBox(Pixels.Part(slot, "AdButtonAnim")).Overlaps(Pixels.WorldBox(Pixels.Part(slot, "IMG_IngredientEmpty"))),
                slot.name + ": the advert covers the placeholder");
        }
        using (WindowKit.ShippedAdverts(_w)) WaitingShopAndToppingAdvert(shop, manager);
        // Stock as many cleared stages would bring (the server recorded those plays), and a full shop: two regulars,
        // the bonus guest, one more walking in.
        server.RecordPlays(long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture), 2, 24);
        manager.MissionInfo!.AddMaterial(4, 30);
        for (int t = 0; t < 4; t++) manager.MissionInfo.AddMaterial(t, 12);
        var info = manager.EventInfo!;
        Assert.True(_w.Until(() => info.waffleCustomerList.Count >= 1, 10), "no first guest");
        info.AddCustomer();
        info.normalAddedCount = 4;
        info.AddCustomer();
        shop.TableRefresh();
        Assert.True(_w.Until(() => Enumerable.Range(0, 4).Count(s => shop.Customers!.StateOf(s) == UIWaffleCustomerController.CustomerAnimState.Wait) >= 2, 30),
            "the guests did not sit");
        info.AddCustomer();
        // The bonus guest walks in after the others, at least a second after the last arrival.
        Assert.True(_w.Until(() => shop.Customers!.Seats.Any(s => s.BonusShown && s.TimeLeftText.Contains(':')), 30), "no seated bonus guest with a timer");
        _w.Frames(40);
        _w.Shot("waffle_shop");

        foreach (var seat in info.waffleCustomerList.Where(c => c.CustomerType == WaffleCustomerType.Normal).Select(c => c.seatNumber).Take(3).ToList())
            Serve(shop, seat);
        var joinReward = _w.WaitForPopup<SimplePopupReward>(60);
        _w.Click(ButtonOf(joinReward, "BTN_get"));
        Assert.True(_w.Until(() => manager.CurPlayType == EPlayType.Event && PopupManager.Instance.topPopup == shop, 60), "not joined");
        Assert.True(shop.ToggleShown);
        _w.Click(ButtonOf(shop, "BTN_Rank"));
        Assert.True(_w.Until(() => shop.RankShown && shop.Table!.ShownRows().Count() >= 5, 30), "no ranking");
        _w.Frames(30);
        _w.Shot("waffle_ranking");

        long uid = long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture);
        server.Store(s =>
        {
            s.SaveWaffle(s.GetWaffle(uid, manager.GetEventSeason())! with { Score = 50_000, ScoreModifiedMs = 1 });
            return 0;
        });
        server.Options.ClockOffset = TimeSpan.FromDays(5.5);
        bool? ok = null;
        TwinTiles.Server.Server.Instance.waffle_group(r => ok = r, manager.GetEventSeason());
        Assert.True(_w.Until(() => ok != null, 30));
        Assert.True(_w.Until(() => shop.isClosed, 30), "the shop stayed open after the playing window");
        var end = _w.WaitPassingNotices<PopupAlert>();
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("EVENT_END"), end.Message);
        _w.Click(ButtonOf(end, "BTN_btnClose"));
        // A notice that came over the alert as it was pressed took the tap: it is read, and the alert pressed again.
        var passed = new List<string>();
        Assert.True(_w.Until(() =>
        {
            if (end.isClosed || WindowFixture.PassNotice(passed)) return end.isClosed;
            if (PopupManager.Instance.topPopup == end && !end.isAnimatingNow) _w.Click(ButtonOf(end, "BTN_btnClose"));
            return end.isClosed;
        }, 30), "the end alert stayed; top is " + TopPopupText() + "; notices: " + string.Join(" / ", passed));
        Assert.True(_w.Until(() => manager.state == TwinTiles.Data.Statics.GameEvent.EState.REWARD, 30));
        manager.TouchBanner();
        // Five days on, offers of the other features may end with a notice of their own: it is read and closed.
        Assert.True(_w.Until(() =>
        {
            if (PopupManager.Instance.topPopup is SimplePopup { isAnimatingNow: false } notice) notice.Exit();
            return PopupManager.Instance.topPopup is PopupVivozWaffleEventResult { isAnimatingNow: false };
        }, 30), "no waffle result; top is " + PopupManager.Instance.topPopup?.GetType().Name);
        var result = _w.WaitForPopup<PopupVivozWaffleEventResult>();
        _w.Frames(40);
        _w.Shot("waffle_result");
        Assert.True(result.CanGetReward);
        var claim = ButtonOf(result, "BTN_Claim");
        // The other features' end notices come on their own timers after the jump: each is read and closed.
        var notices = new List<string>();
        bool PassNotice() => WindowFixture.PassNotice(notices);
        // A notice that comes over the result as the claim is pressed takes the tap: once it is read, the claim is pressed again.
        var nextTap = DateTime.MinValue;
        Assert.True(_w.Until(() =>
        {
            if (PassNotice()) return false;
            if (PopupManager.Instance.topPopup is SimplePopupReward { isAnimatingNow: false }) return true;
            if (PopupManager.Instance.topPopup == result && !result.isAnimatingNow && !result.Steps.Contains("rewardBox")
                && Idle() && SimpleLoading.ShowCount == 0 && DateTime.UtcNow > nextTap)
            {
                nextTap = DateTime.UtcNow.AddSeconds(3);
                _w.Click(claim);
            }
            return false;
        }, 60),
            "no reward; top is " + PopupManager.Instance.topPopup?.GetType().Name + "; notices: " + string.Join(" / ", notices));
        var prize = _w.WaitForPopup<SimplePopupReward>(60);
        Assert.Contains("rewardBox", result.Steps);
        Assert.True(manager.IsRewardedIndiv());
        _w.Click(ButtonOf(prize, "BTN_get"));
        // The lobby's start chain goes on after the shop: the other contests' popups of the reward days come next.
        Assert.True(_w.Until(() => !PassNotice() && WindowFixture.MapIsUp() && PopupManager.Instance.topPopup == null, 90),
            "the lobby did not come back; top is " + TopPopupText() + "; notices: " + string.Join(" / ", notices) + " | "
            + string.Join(" | ", _w.Host!.Context.Application.RecentLogs.Where(l => l.type != LogType.Log || l.text.Contains("[GameServer]")).TakeLast(15).Select(l => l.text)));
    }
}
