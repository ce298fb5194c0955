/*
 * Checks the lobby as drawn and as clicked, in the shared window, with a local server for each
 * test. One test covers the bars, the world switch and the exit question, one the scrolling of the
 * event board, and one the friends on the map with their related popups. Layout is judged by pixel
 * colours and by boxes measured after the frames have settled, while behaviour is judged by the
 * state of the popups and the map. Window, popup manager and world type outlive a single test, so
 * the tests close what they open and put back what they change.
 */
using TwinTiles.Data.Model;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Lobby.UI.Banners;
using TwinTiles.Startup.Popups;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>The lobby's bars over both maps, and the world switch from the bottom bar, as a new player sees them.</summary>
[Collection("Window")]
public class LobbyWindowTests
{
    private readonly WindowFixture _w;
    public LobbyWindowTests(WindowFixture w) => _w = w;

    /// <summary>
    /// The search includes inactive children, so finding a button does not prove that it is
    /// visible. First throws when no button has the name, which fails the test at once.
    /// </summary>
    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    // A new player's start popups are passed with their own buttons on the way.
    [SkippableFact]
    public void Both_bars_stand_over_the_map_and_the_bottom_bar_switches_worlds()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come");
        _w.Frames(40);
        _w.Shot("lobby_tree");
        var ui = MainUIController.Instance!;
        var (rgba, w, h) = _w.Host!.CapturePixels();
        // Each bar is sampled as a strip one twelfth of the capture's height, with y counted from
        // the top. Needing more than 20 colours rules out a plain, empty strip.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(0, 0, w, h / 12f)) > 20, "no top bar");
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(0, h - h / 12f, w, h / 12f)) > 20, "no bottom bar");

        _w.Click(ButtonOf(ui.Bottom!, "BTN_GoOcean"));
        var confirm = _w.WaitForPopup<TwinTiles.Lobby.UI.PopupConfirm>();
        _w.Frames(20);
        _w.Shot("lobby_switch_confirm");
        _w.Click(ButtonOf(confirm, "BTN_btnOk"));
        // The selected map changes, the loading screen goes and the map becomes usable as separate
        // conditions; waiting for one alone could let the checks below run in mid-switch.
        Assert.True(_w.Until(() => WorldmapController.Instance!.select == WorldmapController.Instance.ocean && !SimpleLoading.IsActive && WindowFixture.MapIsUp(), 30), "no ocean map");
        _w.Frames(40);
        _w.Shot("lobby_ocean");
        Assert.Equal(EWorldType.FOOD_OCEAN, GameConfig.worldType);
        // activeInHierarchy carries the check here, as the helper would also return a hidden
        // button.
        Assert.True(ButtonOf(ui.Bottom!, "BTN_GoTree").gameObject.activeInHierarchy);
        Assert.True(PopupManager.Instance.HasNoPopup);

        // The back key with nothing open asks whether to leave; a guest gets no promotion banner, and no empty box in its place.
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        var exit = _w.WaitForPopup<PopupExit>();
        _w.Frames(20);
        _w.Shot("lobby_exit_question");
        Assert.False(exit.BannerPlaceShown);
        var question = Pixels.Part(exit, "TXT_content").GetComponent<Text>()!;
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_EXIT_CONTENT"), question.text);
        // The text's preferred height must fit its own box, with half a unit for rounding; the
        // lower bound of 1 rules out a text with no height.
        Assert.InRange(question.preferredHeight, 1f, question.rectTransform.rect.height + 0.5f);
        _w.Click(ButtonOf(exit, "BTN_cancel"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "the question stayed");
    }

    [SkippableFact]
    public void A_messenger_player_s_board_scrolls_to_its_last_card_and_opens_the_cookie_house()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        // The contests run in seasons from the server's clock, as the embedded server runs them.
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the map did not come");
        var ui = MainUIController.Instance!;
        var board = (SlideBannerUI)ui._bannerUI!;
        Assert.True(_w.Until(() => ui.HasBanner(2) && board.BTN_EventIcon!.gameObject.activeInHierarchy, 60), "no cookie house on the board: " + string.Join(",", board.Banners.Keys));
        // Popups still open would lie over the board and take the clicks meant for it.
        PopupManager.Instance.Clear();

        _w.Click(board.BTN_EventIcon!);
        // The board can open on another tab, so the event tab is clicked only when it is not
        // already current.
        if (board.CurrentType != SlideBannerUI.BannerType.Event) _w.Click(board.BTN_Event!);
        _w.Frames(40);
        _w.Shot("board_first_cards");
        var page = board.RT_EventBanners!;
        var container = board.RT_EventBannerContainer!;
        var last = (RectTransform)container.GetChild(container.childCount - 1);
        var pageBox = Pixels.WorldBox(page);
        // Guards the scroll test itself: unless the last card starts below the page's lower edge,
        // the drags would prove nothing.
        Assert.True(container.childCount > 5 && Pixels.WorldBox(last).yMin < pageBox.yMin, "the cards fit the page: " + container.childCount);

        // A drag up the page brings the last card in, inside the page and clear of the bottom bar.
        var centre = RectTransformUtility.ScreenCenter(page);
        // Each drag runs from 250 below the centre to 250 above it, so four give up to 2000 of
        // pointer travel, and the list stops at its end.
        for (int i = 0; i < 4; i++) _w.Drag(centre + new Vector2(0, -250), centre + new Vector2(0, 250));
        _w.Frames(60);
        _w.Shot("board_last_card");
        // Measured again because a box is a reading of one moment; the page's box is kept, since
        // only its content scrolls.
        var lastBox = Pixels.WorldBox(last);
        Assert.InRange(lastBox.yMin, pageBox.yMin - 1, pageBox.yMax);
        Assert.True(pageBox.yMin >= Pixels.WorldBox(Pixels.Part(ui.Bottom!, "RT_bottom")).yMax - 1, "the page reaches into the bottom bar");

        // And the wheel takes the list back up to its first card.
        _w.Host!.PollPointer = false;
        // Polling is switched back on in the finally even if a step throws, because the host is
        // shared with the tests that follow.
        try
        {
            // The wheel acts on what lies under the pointer, so it is placed over the page, not
            // pressed, before scrolling.
            _w.Host.Context.Input.SetPointer(centre, false);
            for (int i = 0; i < 40; i++)
            {
                // One notch a frame lets the list handle each on its own, 40 in all.
                _w.Host.Context.Input.AddScroll(1);
                _w.Frames(1);
            }
        }
        finally { _w.Host.PollPointer = true; }
        _w.Frames(60);
        var first = (RectTransform)container.GetChild(0);
        Assert.InRange(Pixels.WorldBox(first).yMax, pageBox.yMax - 1, pageBox.yMax + 1);

        // The cookie house's card, brought into view, opens its contest.
        var cookie = (RectTransform)ui.GetBanner(2)!.transform;
        var scroll = page.GetComponent<ScrollRect>()!;
        // Cards lie at negative y below the content's top, so the negated position is the scroll
        // offset, less 40 to leave a margin above. A card at -500 gives 460; one at -30 gives -10,
        // which is raised to 0 so the list is not pulled past its start.
        scroll.content!.anchoredPosition = new Vector2(0, Math.Max(0, -cookie.anchoredPosition.Y - 40));
        _w.Frames(30);
        _w.Shot("board_cookie_house_card");
        _w.Click(ButtonOf(cookie.GetComponent<SlideBannerBase>()!, "BTN_Banner"));
        var house = _w.WaitForPopup<TwinTiles.Events.Cookiehouse.PopupCookieHouseEvent>(30);
        _w.Frames(30);
        _w.Shot("board_cookie_house");
        house.Exit();
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));
        board.HideBanner(true);
    }

    /// <summary>
    /// Builds a fresh query on each call, so a wait that polls it sees markers that arrive later.
    /// List entries without a prefab yet are skipped, and OfType drops friend objects of other
    /// kinds.
    /// </summary>
    private static IEnumerable<UIWorldmapPlayerFriendVeltis> FriendMarkers() =>
        WorldmapController.Instance!.select!.worldmapList!.showItems.Select(r => r.generatedPrefab).Where(p => p != null)
            .SelectMany(p => p!.friendsObject).OfType<UIWorldmapPlayerFriendVeltis>();

    /// <summary>
    /// Opens a popup directly through the manager, lets it settle for 40 frames and takes its
    /// picture. The popup is returned still open, so the caller has to close it before the next
    /// one.
    /// </summary>
    private T Show<T>(Action<T> setInfo, string shot) where T : TwinTiles.Framework.Popup.QelPopup
    {
        PopupManager.Instance.Show<T>(setInfo);
        var popup = _w.WaitForPopup<T>();
        _w.Frames(40);
        _w.Shot(shot);
        return popup;
    }

    [SkippableFact]
    public void A_messenger_player_s_map_shows_friends_fog_the_strip_and_the_friends_popups()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(contentFolder: SeededFriends.OnTheFirstTreeStages());
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come");
        // The friends' positions come from the server: a busy machine answers slowly.
        Assert.True(_w.Until(() => FriendMarkers().Any(m => m.StageNumber == 2), 30), "no friends on the map");
        _w.Frames(40);
        _w.Shot("lobby_friends_closed");
        // This same marker is kept for the check after the stage tap, which expects its opened
        // thumbnail to have folded again.
        var two = FriendMarkers().First(m => m.StageNumber == 2);
        _w.Click(ButtonOf(two, "BTN_thumbnail"));
        _w.Frames(40);
        Assert.True(two.isThumbnailOpened);
        _w.Shot("lobby_friends_open");

        _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        var info = _w.WaitForPopup<PopupTreeMapInfo>();
        Assert.False(two.isThumbnailOpened);
        // The strip fills after the popup has opened, so its three entries are awaited; the
        // pattern also copes with the strip still being null.
        Assert.True(_w.Until(() => info.BestScoreFriends is { Items.Count: 3 }, 30), "no strip");
        _w.Frames(40);
        _w.Shot("lobby_stage_info_strip");
        _w.Click(ButtonOf(info, "BTN_close"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));

        WorldmapController.Instance!.MoveMap(24, 0, 0, null);
        _w.Frames(40);
        _w.Shot("lobby_fog");

        var friends = ServerModel.Instance.GetFriendListByStage(2, 2);
        var passed = Show<PopupPassFriendsStageTree>(p => p.SetInfo(friends), "lobby_passed_friends");
        // Ready is awaited before Exit, so the popup is not told to leave while it is still
        // getting ready.
        Assert.True(_w.Until(() => passed.Ready, 5));
        passed.Exit();
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));

        // Take accepts fewer than three records without failing, so the popup gets whatever the
        // player has, up to three.
        var records = ServerModel.Instance.tree_stage_set.Values.Take(3).ToArray();
        var perfect = Show<PopupPerfectTree>(p => p.SetInfo(records), "lobby_perfect");
        perfect.Exit();
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));

        // Only the static world type changes, not the map on screen. It and the start data are set
        // before the tutorial is asked for, as that call is given nothing but a callback.
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        MissionPopupManager.SetStartGameData(new TwinTiles.Board.StartGameData { stageNum = 1, gameMode = TwinTiles.Board.GAME_MODE.PAIR });
        MissionPopupManager.ShowPopupMissionTutorial(() => { });
        var tutorial = _w.WaitForPopup<PopupOceanMissionTutorial>();
        // The confirm button is not enabled at once, and a click before that would leave the popup
        // open.
        Assert.True(_w.Until(() => tutorial.ConfirmEnabled, 5));
        _w.Frames(20);
        _w.Shot("lobby_mission_tutorial");
        MissionPopupManager.Clear();
        // The world type is static and would carry over into later tests, so it goes back to the
        // tree before the confirming click, and whatever that click sets off already sees the
        // tree.
        GameConfig.worldType = EWorldType.FOOD_TREE;
        _w.Click(ButtonOf(tutorial, "BTN_btnConfirm"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));
    }
}
