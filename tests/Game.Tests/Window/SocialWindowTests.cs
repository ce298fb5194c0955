/*
 * Walks a new messenger player through the friends' popups in the real window: sending a heart, a
 * friend's card, typing a comment on the own card, inviting a friend, and the strawberry list's
 * advert row. The steps build on one another, since each popup is opened from the one before or
 * from the lobby's bottom bar and must be closed again first. Beside the state of the popups, the
 * tests compare the screen boxes of pictures, words and buttons to catch parts that overlap.
 * Friends are cached locally under the player's number, so both tests remove that cache at the
 * end.
 */
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>The friends' popups as a new messenger player opens them from the lobby's bars, in the window.</summary>
[Collection("Window")]
public class SocialWindowTests
{
    private readonly WindowFixture _w;
    public SocialWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void The_gift_list_the_profile_card_while_typing_and_the_invitations()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var ctx = _w.Host!.Context;
        _w.PassTheTitleAsMessenger(server.Url);
        var ocean = GameObject.Find("BTN_foodOcean")!.GetComponent<Button>()!;
        var hits = new List<RaycastResult>();
        // Notes what lies under the ocean button before it is clicked, since the title is left
        // afterwards. If another object is listed first, the failure message shows what took the
        // click.
        ctx.Events.RaycastAll(RectTransformUtility.ScreenCenter((RectTransform)ocean.transform), hits);
        string under = string.Join("/", hits.Take(3).Select(h => h.gameObject?.name)) + $" interactable {ocean.interactable} top {PopupManager.Instance.topPopup?.GetType().Name}";
        _w.Click(ocean);
        // Other features' notices may come on their own timers before the map is free.
        var notices = new List<string>();
        // A poll that passes a notice counts as not ready, so the map is checked on a later one.
        // The message is put together after the wait has ended and so describes the state at that
        // moment.
        Assert.True(_w.Until(() => !WindowFixture.PassNotice(notices) && WindowFixture.MapIsUp() && PopupManager.Instance.HasNoPopup, 90),
            "the map did not come; top is " + PopupManager.Instance.topPopup?.GetType().Name + ", notices read: " + string.Join(" | ", notices)
            + $", world {TwinTiles.Startup.GameConfig.worldType}, entries {TwinTiles.Lobby.MainSceneMain.Instance?.EntriesDone}, map takes touches {TwinTiles.Tests.Lobby.MapView.TakesTouches()}"
            + $", loading {TwinTiles.Lobby.UI.SimpleLoading.IsActive}, under the ocean button {under}; last logs: "
            + string.Join(" | ", ctx.Application.RecentLogs.TakeLast(12).Select(l => l.text)));
        _w.Frames(20);

        var ui = MainUIController.Instance!;
        _w.Click(ButtonOf(ui.Bottom!, "BTN_giftHeart"));
        var gifts = _w.WaitForPopup<PopupGiftHeart>();
        _w.Frames(40);
        _w.Shot("social_gift_list");
        // Rows without a friend are left out of the count.
        Assert.True(gifts.Table!.ShownCells<GiftCellBase>().Count(c => c.Friend != null) >= 4);
        // Each send button's picture stands above its word.
        foreach (var row in gifts.Table!.ShownCells<GiftCellBase>().Where(c => c.SendButton is { gameObject.activeInHierarchy: true }))
        {
            var area = row.SendButton!.transform;
            var icon = Pixels.WorldBox((RectTransform)area.Find("IMG_icon")!);
            // Takes a text that is a direct child of the button and active, so that texts nested
            // deeper are not measured by mistake. A button showing no word has nothing to compare.
            var word = area.GetComponentsInChildren<Text>().FirstOrDefault(t => t.transform.parent == area && t.gameObject.activeInHierarchy);
            if (word != null) Assert.False(icon.Overlaps(Pixels.WorldBox(word.rectTransform)), row.UserName + ": the picture lies on " + word.text);
        }

        // A heart to Bartholomew: the toast names him and his row counts down to the next heart.
        var bart = gifts.Table!.ShownCells<GiftCellBase>().Single(c => c.UserName == "Barth...");
        _w.Click(bart.SendButton!);
        // Both are needed: the loading count at zero says the request is over, the mark says the
        // row was updated by it.
        Assert.True(_w.Until(() => SimpleLoading.ShowCount == 0 && bart.Mark == GiftCellBase.EMark.Sended, 20), "the heart was not sent");
        _w.Frames(10);
        _w.Shot("social_heart_sent");
        // Hours of any length, then minutes and seconds of two digits: 3:59:58 passes, 59:58 does
        // not.
        Assert.Matches(@"^\d+:\d\d:\d\d$", bart.RemainText);

        // A friend's card: his word, and the gift button below it inside the card.
        _w.Click(gifts.Table!.ShownCells<GiftCellBase>().Single(c => c.UserName == "Horatio").InfoButton!);
        var his = _w.WaitForPopup<PopupUserInfoSendBerry>();
        _w.Frames(30);
        _w.Shot("social_friend_card");
        // The card heads itself with its ribbon, not an empty band.
        Assert.False(string.IsNullOrWhiteSpace(Pixels.Part(his, "IMG_ribbon").GetComponentInChildren<Text>()!.text));
        var send = Pixels.WorldBox((RectTransform)ButtonOf(his, "BTN_btnSendHeart").transform);
        Assert.False(send.Overlaps(Pixels.WorldBox(Pixels.Part(his, "IMG_comment"))), "the gift button lies over the friend's word");
        var cardBox = Pixels.WorldBox(Pixels.Part(his, "IMG_bg"));
        // Tests the height: the button's lower edge and a point one unit inside its upper edge,
        // both on its centre line, must lie within the card.
        Assert.True(cardBox.Contains(new Vector2(send.center.X, send.yMin)) && cardBox.Contains(new Vector2(send.center.X, send.yMax - 1)), "the gift button hangs out of the card");
        _w.Click(ButtonOf(his, "BTN_btnClose"));
        // The gift list must be back on top before one of its buttons is clicked again.
        _w.WaitForPopup<PopupGiftHeart>();

        // The player's own row opens the own card; the comment is typed into it.
        _w.Click(ButtonOf(gifts, "BTN_comment"));
        var card = _w.WaitForPopup<PopupUserInfoSendBerry>();
        _w.Click(ButtonOf(card, "BTN_btnEdit"));
        _w.Frames(2);
        // The text goes to the window's input and not to a field, so the edit button has to be
        // pressed first for the comment to receive it.
        ctx.Input.TypeText("Hearts for everyone!");
        _w.Frames(30);
        // Checked before the text, so that a card that closed while typing fails with the name of
        // the popup that took its place.
        Assert.True(card.IsAlive(), "the card closed; top is " + PopupManager.Instance.topPopup?.GetType().Name);
        Assert.Equal("Hearts for everyone!", card.InputFieldComment!.text);
        _w.Shot("social_profile_typing");
        _w.Click(ButtonOf(card, "BTN_btnDone"));
        var saved = _w.WaitForPopup<PopupAlert>();
        _w.Click(ButtonOf(saved, "BTN_btnConfirm"));
        // The alert lay over the card; the card must be on top and at rest again before its close
        // button is used.
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup is PopupUserInfoSendBerry { isAnimatingNow: false }, 10));
        _w.Click(ButtonOf(card, "BTN_btnClose"));
        _w.WaitForPopup<PopupGiftHeart>();
        _w.Click(ButtonOf(gifts, "BTN_Close"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));
        _w.Frames(20);

        _w.Click(ButtonOf(ui.Bottom!, "BTN_addFriend"));
        var invite = _w.WaitForPopup<PopupInviteFriend2>();
        _w.Frames(40);
        _w.Shot("social_invitations");
        Assert.Equal(3, invite.Table!.ShownCells<InviteFriendCell>().Count());
        // Fergus invited: his row's mark keeps beside its word.
        var fergus = invite.Table!.ShownCells<InviteFriendCell>().First();
        _w.Click(fergus.InviteButton!);
        Assert.True(_w.Until(() => SimpleLoading.ShowCount == 0 && fergus.Completed, 20), "the invitation was not sent");
        _w.Frames(20);
        _w.Shot("social_invited");
        // The mark and its word are looked up inside the completed part, so they belong to this
        // row's finished state.
        var done = Pixels.Part(fergus, "IMG_complete");
        Assert.False(Pixels.WorldBox(Pixels.Part(done, "ABC_CompleteIcon")).Overlaps(Pixels.WorldBox(Pixels.Part(done, "TXT_label"))), "the invited mark lies over its word");
        _w.Click(ButtonOf(invite, "BTN_btnClose"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));
        // The next window test's server numbers its player as this one: the friends kept for that number go.
        TwinTiles.Data.Model.ServerModelCacheManager.Instance.RemoveFromLocal(TwinTiles.Data.Model.ServerModelCacheManager.VELTIS_FRIEND_SET);
    }

    [SkippableFact]
    public void The_strawberry_list_s_advert_row_keeps_its_watch_button_beside_its_words()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        try
        {
            using var server = new LocalServer();
            // Inside the server's life: the adverts settle on this server before it goes.
            using var ads = ShippedAdverts(_w);
            _w.PassTheTitleAsMessenger(server.Url);
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            var notices = new List<string>();
            // Besides a free map, an advert for the strawberry placement must be ready, because
            // the row under test depends on it.
            Assert.True(_w.Until(() => !WindowFixture.PassNotice(notices) && WindowFixture.MapIsUp() && PopupManager.Instance.HasNoPopup
                && TwinTiles.Offers.AdvertiseController.IsAvailable(TwinTiles.Offers.AdvertiseController.AD_Placement.STRAWBERRY_GIFT, true), 90),
                "the map with an advert ready did not come; top is " + PopupManager.Instance.topPopup?.GetType().Name + ", notices: " + string.Join(" | ", notices));

            _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_giftBerry"));
            var gifts = _w.WaitForPopup<PopupGiftStrawberry>();
            Assert.True(_w.Until(() => gifts.Table!.ShownCells<GiftCellBase>().Any(c => c.IsAdRow), 10), "no advert row");
            _w.Frames(40);
            _w.Shot("social_strawberry_advert_row");
            var row = gifts.Table!.ShownCells<GiftCellBase>().First(c => c.IsAdRow);
            var watch = Pixels.WorldBox((RectTransform)ButtonOf(row, "BTN_AdsBanner").transform);
            var words = Pixels.Part(row, "TXT_AdsDescription").GetComponent<Text>()!;
            Assert.False(watch.Overlaps(Pixels.WorldBox(words.rectTransform)), "the watch button lies on " + words.text);
            // The words must not need more height than their box has, with half a unit allowed for
            // rounding. In a box 40 high, 40.5 passes and 41 fails; the lower bound of 1 catches
            // an empty text.
            Assert.InRange(words.preferredHeight, 1f, words.rectTransform.rect.height + 0.5f);
            _w.Click(ButtonOf(gifts, "BTN_Close"));
            Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));
        }
        finally
        {
            // Runs after the adverts and then the server are disposed, as both are declared inside
            // the try block, and also when a check has failed.
            TwinTiles.Data.Model.ServerModelCacheManager.Instance.RemoveFromLocal(TwinTiles.Data.Model.ServerModelCacheManager.VELTIS_FRIEND_SET);
        }
    }
}
