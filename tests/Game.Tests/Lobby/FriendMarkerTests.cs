/*
 * Puts app friends with a word onto tree stages through a server reply, opens the map and examines
 * the markers built for them: thumbnails, gift frames and balloons. Progress and Friends have to
 * run before OpenMap, since the markers are made from the data present as the map is laid out. The
 * markers are then found through the rows List shows, so a stage must be in view to be tested.
 * Layout checks turn everything into world-space boxes and compare those; the text and gift-frame
 * rules are checked on static methods without a map.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Lobby.Map;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Lobby;

/// <summary>The friends' markers on the map: the stack of thumbnails, its opening and closing, and the balloons.</summary>
public sealed class FriendMarkerTests : MapTestBase
{
    private readonly FakeMessenger _sns = new();

    public FriendMarkerTests() => Sns.Instance = _sns;

    /// <summary>App friends p1.. on the tree stage, each with a word.</summary>
    private void FriendsOn(int stage, params string[] words) => Friends(words.Select(w => (stage, w)).ToArray());

    /// <summary>App friends p1.., each on its tree stage with its word.</summary>
    private void Friends(params (int stage, string word)[] entries)
    {
        // Numbering differs between the parts: the entry at index 1 becomes user "2" with platform
        // id "p2", but its nickname is "Friend1".
        var friends = string.Join(",", entries.Select((e, i) =>
            $"\"p{i + 1}\":{{\"user_id\":\"{i + 1}\",\"platform_id\":\"p{i + 1}\",\"veltis_user_data\":{{\"my_word\":\"{e.word}\"}}}}"));
        var stages = string.Join(",", entries.Select((e, i) => $"\"p{i + 1}\":{{\"2\":{{\"user_id\":\"{i + 1}\",\"season\":\"2\",\"current_stage\":\"{e.stage}\"}}}}"));
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{" + friends + "},\"friend_stage_set_set\":{" + stages + "}}"));
        ServerModel.Instance.RefreshFriendsData();
        // The messenger is keyed by platform id, which is how a friend from the server reply is
        // joined to a nickname.
        for (int i = 0; i < entries.Length; i++) _sns.Friends["p" + (i + 1)] = new SnsFriend { userid = "p" + (i + 1), nickname = "Friend" + i };
    }

    /// <summary>
    /// Rows whose segment is not built yet have no prefab and are skipped. First throws if the
    /// stage has no marker among the shown rows, so a wrong setup fails here and not in a later
    /// check.
    /// </summary>
    private UIWorldmapPlayerFriendVeltis FriendMarker(int stage) =>
        List.showItems.Select(r => r.generatedPrefab).Where(p => p != null).SelectMany(p => p!.friendsObject)
            .OfType<UIWorldmapPlayerFriendVeltis>().First(f => f.StageNumber == stage);

    private static Vector3[] Positions(UIWorldmapPlayerFriendVeltis marker) => marker.cellList.Select(c => c.transform.localPosition).ToArray();

    [Fact]
    public void Five_friends_give_three_thumbnails_that_fan_out_to_plus_h_0_and_minus_h_and_close_back_on_a_stage_info_opening()
    {
        Progress(4, 1, (1, 2), (2, 2), (3, 2));
        FriendsOn(2, "Pairs before breakfast!", "b", "c", "d", "e");
        OpenMap();
        var marker = FriendMarker(2);
        // Five friends stand on the stage, but the stack holds the first three, in the order of
        // the reply.
        Assert.Equal(3, marker.cellList.Count);
        Assert.Equal(new[] { "1", "2", "3" }, marker.cellList.Select(c => c.GetComponent<SubWorldmapPlayerFriendCell>()!.Friend!.user_id));
        // A closed stack is a staircase: cell i lies at firstPos + offset * i. The same array is
        // compared again at the end to prove a full return.
        var closed = Enumerable.Range(0, 3).Select(i => marker.firstPos + marker.offset * i).ToArray();
        Assert.Equal(closed, Positions(marker));
        // "Pairs before br" is exactly 15 characters, the most a balloon keeps before the dots.
        Assert.Equal("Pairs before br...", marker.userComment!.Comment);
        // The balloon is as wide as its text + 15, and the text stays on one line inside it.
        var text = marker.userComment.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_comment");
        Assert.True(text.preferredWidth <= ((RectTransform)text.transform).rect.width, $"{text.preferredWidth} in {((RectTransform)text.transform).rect.width}");

        Host.Click(marker.GetComponentsInChildren<Button>().First(b => b.name == "BTN_thumbnail"));
        Host.Advance(0.5f);
        // One thumbnail's height is the spacing of the open stack: the first cell goes to -h, the
        // second to 0 and the third to +h. A height of zero would let three overlapping cells
        // pass, hence the check on h.
        float h = marker.thumbSizeY;
        Assert.True(h > 0);
        Assert.Equal(new[] { new Vector3(0, -h, 0), Vector3.Zero, new Vector3(0, h, 0) }, Positions(marker));
        Assert.True(marker.IsListening);

        // Nothing touches the marker here: the stage-info popup's opening alone makes it close and
        // stop listening.
        Controller.ShowPopupMapInfo(EWorldType.FOOD_TREE, 3, null, true);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo), "no stage-info popup");
        Host.Advance(0.5f);
        Assert.False(marker.isThumbnailOpened);
        Assert.False(marker.IsListening);
        Assert.Equal(closed, Positions(marker));
    }

    [Fact]
    public void A_thumbnail_opens_that_friend_s_profile_and_the_player_s_marker_opens_the_player_s_own()
    {
        Progress(4, 1, (1, 2), (2, 2), (3, 2));
        FriendsOn(2, "a", "b", "c");
        // The player's own word is loaded before the map opens, and it differs from the friends'
        // words, so that the two profiles cannot be mistaken for each other.
        Assert.True(ModelKit.Reply("{\"veltis_user_data\":{\"my_word\":\"my own word\"}}"));
        OpenMap();
        var marker = FriendMarker(2);
        Host.Click(marker.GetComponentsInChildren<Button>().First(b => b.name == "BTN_thumbnail"));
        Host.Advance(0.5f);
        // Index 1 is the second friend, whose nickname is "Friend1" and whose word is "b"; a cell
        // that opened the first friend's card would show "Friend0" and "a".
        var second = marker.cellList[1].GetComponent<SubWorldmapPlayerFriendCell>()!;
        Host.Click(second.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnUser"));
        Assert.True(Pump(() => Popups.topPopup is PopupUserInfoSendBerry { isAnimatingNow: false }), "no friend's profile");
        var profile = Popups.topPopup!;
        Assert.Equal(("Friend1", "b"), (Text(profile, "TXT_txtName"), ((PopupUserInfoSendBerry)profile).InputFieldComment!.text));
        Assert.False(profile.GetComponentsInChildren<Button>().Any(b => b.name == "BTN_btnEdit"), "a friend's card offers the edit");
        Assert.True(Part(profile, "IMG_FrameFriend"));
        Assert.False(Part(profile, "IMG_FrameMe"));
        profile.Close(true, false, false);
        // Both profiles are of the same popup class. Without waiting for the friend's to go, the
        // next wait could be met by the old card.
        Assert.True(Pump(() => !profile.IsAlive()), "the friend's profile stayed");

        var me = Container.GetComponentsInChildren<UIWorldmapPlayerMeTree>().First();
        Host.Click(me.GetComponentsInChildren<Button>(true).First(b => b.name == "BTN_user"));
        Assert.True(Pump(() => Popups.topPopup is PopupUserInfoSendBerry { isAnimatingNow: false }), "no own profile");
        Assert.True(Part(Popups.topPopup!, "IMG_FrameMe"));
        Assert.False(Part(Popups.topPopup!, "IMG_FrameFriend"));
        Assert.Equal("my own word", ((PopupUserInfoSendBerry)Popups.topPopup!).InputFieldComment!.text);
        Assert.True(Popups.topPopup!.GetComponentsInChildren<Button>().Any(b => b.name == "BTN_btnEdit"), "the own card offers no edit");
    }

    private static string Text(Component root, string name) => root.GetComponentsInChildren<Text>(true).First(t => t.name == name).text;
    /// <summary>
    /// Inactive objects are searched too, so a hidden part gives false while a missing one throws.
    /// </summary>
    private static bool Part(Component root, string name) => root.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject.activeSelf;

    [Fact]
    public void A_single_friend_s_stack_cannot_be_opened_and_a_scroll_of_more_than_10_closes_an_open_one()
    {
        Progress(4, 1, (1, 2), (2, 2), (3, 2));
        // Stage 3 gets one friend and stage 2 gets two, the smallest stack that can open. The
        // button's image being enabled is what tells the two apart.
        Friends((3, "x"), (2, "a"), (2, "b"));
        OpenMap();
        var marker = FriendMarker(3);
        Assert.False(marker.GetComponentsInChildren<Button>().First(b => b.name == "BTN_thumbnail").GetComponent<Image>()!.enabled);
        var two = FriendMarker(2);
        Assert.True(two.GetComponentsInChildren<Button>().First(b => b.name == "BTN_thumbnail").GetComponent<Image>()!.enabled);
        two.OpenThumbnail();
        var segment = List.showItems.First(r => r.HasStage(2)).generatedPrefab!;
        // The limit itself is still allowed: a move of 10 leaves the stack open, and -10.5 closes
        // it.
        segment.ScrollUpdate(Container, 10);
        Assert.True(two.isThumbnailOpened);
        segment.ScrollUpdate(Container, -10.5f);
        Assert.False(two.isThumbnailOpened);
    }

    [Fact]
    public void A_balloon_that_would_run_past_the_right_edge_opens_to_the_left_of_its_marker()
    {
        Progress(8, 1, (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (6, 2), (7, 2));
        Friends(Enumerable.Range(1, 7).Select(s => (s, "Pairs before breakfast!")).ToArray());
        OpenMap();
        var corners = new Vector3[4];
        var balloons = List.showItems.Select(r => r.generatedPrefab).Where(p => p != null).SelectMany(p => p!.friendsObject)
            .OfType<UIWorldmapPlayerFriendVeltis>().Select(m => m.userComment!).ToList();
        Assert.True(balloons.Count >= 4, $"{balloons.Count} markers in view");
        // A balloon with no room in the window (its marker scrolled off) is not shown this time.
        balloons = balloons.Where(b => b.FitInCanvas()).ToList();
        Assert.True(balloons.Count >= 4, $"{balloons.Count} balloons fit");
        foreach (var balloon in balloons)
        {
            var rt = (RectTransform)balloon.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_commentBG").transform;
            rt.GetWorldCorners(corners);
            // Corner 2 is the top right one. It is copied out now because the same array is filled
            // again with the canvas corners on the next call.
            float right = corners[2].X;
            ((RectTransform)balloon.GetComponentInParent<Canvas>()!.rootCanvas.transform).GetWorldCorners(corners);
            Assert.True(right <= corners[2].X + 0.01f, $"a balloon ends at {right}, past {corners[2].X}");
        }
        // The path winds across the map: some markers stand near the right edge, others do not.
        Assert.Contains(balloons, b => b.OpensLeft);
        // Both directions must occur; otherwise balloons that all open to one side could pass the
        // edge check without the choice being tested.
        Assert.Contains(balloons, b => !b.OpensLeft);
    }

    /// <summary>
    /// The smallest rectangle along the axes around the world corners, so that cells, balloons,
    /// stage pictures and the window can be compared although their parents differ.
    /// </summary>
    private static Rect Box(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
    }

    // Stages 17 and 22 stand at the path's right bend, 18 and 20 by its middle and its left.
    [Theory]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(22)]
    public void Friends_and_the_balloons_that_come_up_keep_off_every_stage_s_pictures_and_inside_the_window(int view)
    {
        // Stages 1 to view are cleared and the player stands on the next one. Friends reach three
        // stages past view, so the area above it is crowded as well.
        Progress(view + 1, 1, Enumerable.Range(1, view).Select(s => (s, 3)).ToArray());
        // Three friends on every stage, the first with the longest word a balloon shows.
        Friends(Enumerable.Range(1, view + 3).SelectMany(s => new[] { (s, "Racing you to the top!"), (s, "b"), (s, "c") }).ToArray());
        OpenMap();
        WorldmapController.Instance!.MoveMap(view, 0, 0, null);
        Host.Advance(1f);
        // Only pictures that can be seen count as obstacles: a disabled image, one without a
        // sprite or one with an alpha of 0.05 or less may be overlapped.
        var stages = EngineObject.FindObjectsOfType<UIWorldmapStage>().Where(m => m.gameObject.activeInHierarchy)
            .SelectMany(m => m.GetComponentsInChildren<Image>().Where(i => i.enabled && i.sprite != null && i.color.a > 0.05f)
                .Select(i => (m.StageNumber, box: Box(i)))).ToList();
        var markers = List.showItems.Select(r => r.generatedPrefab).Where(p => p != null).SelectMany(p => p!.friendsObject)
            .OfType<UIWorldmapPlayerFriendVeltis>().ToList();
        var window = Box(markers[0].GetComponentInParent<Canvas>()!.rootCanvas);
        int fitted = 0;
        foreach (var marker in markers)
        {
            foreach (var cell in marker.cellList)
            {
                var box = Box(cell.transform);
                Assert.InRange(box.xMin, window.xMin, window.xMax);
                Assert.InRange(box.xMax, window.xMin, window.xMax);
                // Overlaps is false for boxes that merely share an edge, so a thumbnail may touch
                // a picture but not cover part of it.
                Assert.DoesNotContain(stages, s => s.box.Overlaps(box));
            }
            var balloon = marker.userComment!;
            // A balloon without room is not shown and has no position to check. The counter keeps
            // this skip from emptying the test: at least four have to fit in the end.
            if (!balloon.FitInCanvas()) continue;
            fitted++;
            var b = Box(balloon.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_commentBG"));
            Assert.True(b.xMin >= window.xMin && b.xMax <= window.xMax && b.yMin >= window.yMin && b.yMax <= window.yMax, $"the balloon at {marker.StageNumber} leaves the window: {b}");
            Assert.DoesNotContain(stages, s => s.box.Overlaps(b));
        }
        // The markers in view (not those laid ahead, off screen) all find room.
        Assert.Contains(markers, m => m.StageNumber == view && m.userComment!.FitInCanvas());
        Assert.True(fitted >= 4, $"{fitted} balloons fit");
    }

    /// <summary>
    /// The dots begin at 15 characters, not after them: a word of exactly 15 loses nothing and
    /// still gets dots, while 14 stay as they are. An empty word and the text "NULL" both give
    /// null, meaning no comment.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmno...")]
    [InlineData("abcdefghijklmno", "abcdefghijklmno...")]
    [InlineData("abcdefghijklmn", "abcdefghijklmn")]
    [InlineData("NULL", null)]
    [InlineData("", null)]
    public void A_balloon_keeps_fifteen_characters_and_adds_dots_from_fifteen_on(string word, string? shown) =>
        Assert.Equal(shown, UIWorldampComment.CommentText(word));

    /// <summary>
    /// The expected frame is computed from CheckAvailable, so the test holds whichever way that
    /// answers: 0 if the gift can go, 1 if not. The tree world asks about the berry and the ocean
    /// world about the heart.
    /// </summary>
    [Fact]
    public void A_playing_friend_s_frame_tells_whether_the_world_s_gift_can_go_now()
    {
        _sns.Friends["p1"] = new SnsFriend { userid = "p1", nickname = "Friend" };
        var friend = new VeltisFriend();
        friend.DecodeFromJson(new System.Text.Json.Nodes.JsonObject { ["user_id"] = "7" });
        friend.platform_id = "p1";
        Assert.Equal(friend.CheckAvailable(VeltisFriend.ActionType.SEND_BERRY) ? 0 : 1, SubWorldmapPlayerFriendCell.GiftFrameOf(friend, EWorldType.FOOD_TREE));
        Assert.Equal(friend.CheckAvailable(VeltisFriend.ActionType.SEND_HEART) ? 0 : 1, SubWorldmapPlayerFriendCell.GiftFrameOf(friend, EWorldType.FOOD_OCEAN));
    }

    /// <summary>
    /// A friend with a user id but no platform id gets frame 2. One known only by platform id gives
    /// null, which is no frame number at all, so the frame on show is left as it is.
    /// </summary>
    [Theory]
    [InlineData("", "7", 2)]
    [InlineData("p1", null, null)]
    public void The_gift_frame_follows_the_friend_s_status_and_an_invitation_keeps_the_frame_shown(string platformId, string? userId, int? frame)
    {
        _sns.Friends["p1"] = new SnsFriend { userid = "p1", nickname = "Friend" };
        var record = new System.Text.Json.Nodes.JsonObject();
        // For the invitation case the key is left out of the record, so decoding meets a missing
        // user id and not an empty one.
        if (userId != null) record["user_id"] = userId;
        var friend = new VeltisFriend();
        friend.DecodeFromJson(record);
        friend.platform_id = platformId;
        Assert.Equal(frame, SubWorldmapPlayerFriendCell.GiftFrameOf(friend, EWorldType.FOOD_TREE));
    }
}
