using TwinTiles.Lobby.Map;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Window;

/// <summary>Friends' markers and their words on the map, with friends by the path's right bend, as a messenger player sees them.</summary>
[Collection("Window")]
public class FriendPinWindowTests
{
    private readonly WindowFixture _w;
    public FriendPinWindowTests(WindowFixture w) => _w = w;

    // Stages 5 and 9 lie at the path's right bend, stage 4 just before it.
    private static readonly (string id, int stage, string word)[] Seeds =
    {
        ("msgf1001", 5, "Racing you to the top of the tree."),
        ("msgf1002", 5, "Pairs before breakfast!"),
        ("msgf1003", 1, ""),
        ("msgf1004", 4, "Send hearts, please!"),
        ("msgf1005", 9, "Back soon, I promise."),
    };

    private static string ContentWithSeeds() => SeededFriends.Content(seed =>
    {
        var (_, stage, word) = Seeds.First(s => s.id == seed["platform_id"]!.GetValue<string>());
        seed["comment"] = word;
        seed["tree"]!["stage"] = stage;
    });

    private static IEnumerable<UIWorldmapPlayerFriendVeltis> Markers() =>
        WorldmapController.Instance!.select!.worldmapList!.showItems.Select(r => r.generatedPrefab).Where(p => p != null)
            .SelectMany(p => p!.friendsObject).OfType<UIWorldmapPlayerFriendVeltis>().Where(m => m.gameObject.activeInHierarchy);

    /// <summary>Every picture of every stage marker on the map: the stage, its pot, box, stars and marks.</summary>
    private static List<(int stage, Rect box)> StagePictures() =>
        EngineObject.FindObjectsOfType<UIWorldmapStage>().Where(m => m.gameObject.activeInHierarchy)
            .SelectMany(m => m.GetComponentsInChildren<Image>().Where(i => i.enabled && i.sprite != null && i.color.a > 0.05f)
                .Select(i => (m.StageNumber, Pixels.WorldBox((RectTransform)i.transform))))
            .ToList();

    private static Rect Window(Component c) => Pixels.WorldBox((RectTransform)c.GetComponentInParent<Canvas>()!.rootCanvas.transform);

    private static Image Balloon(UIWorldampComment c) => c.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_commentBG");

    /// <summary>
    /// Watches the map for a while: every shown word and every friend's thumbnail lies inside the window and on no
    /// stage's picture, the word whole in its balloon. Returns the stages whose word was seen, with a picture of each.
    /// </summary>
    private HashSet<int> Watch(string shot, double seconds, params int[] awaited)
    {
        var seen = new HashSet<int>();
        var problems = new List<string>();
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !awaited.All(seen.Contains))
        {
            _w.Frames(1);
            var stages = StagePictures();
            foreach (var m in Markers())
            {
                var window = Window(m);
                foreach (var cell in m.cellList)
                {
                    var box = Pixels.WorldBox((RectTransform)cell.transform);
                    if (box.xMin < window.xMin - 0.5f || box.xMax > window.xMax + 0.5f) problems.Add($"a friend at {m.StageNumber} leaves the window: {box}");
                    problems.AddRange(stages.Where(s => s.box.Overlaps(box)).Select(s => $"a friend at {m.StageNumber} lies on stage {s.stage}: {box} on {s.box}"));
                }
                if (m.userComment is not { BalloonShown: true } comment) continue;
                var balloon = Pixels.WorldBox((RectTransform)Balloon(comment).transform);
                if (balloon.xMin < window.xMin - 0.5f || balloon.xMax > window.xMax + 0.5f || balloon.yMin < window.yMin - 0.5f || balloon.yMax > window.yMax + 0.5f)
                    problems.Add($"the word at {m.StageNumber} leaves the window: {balloon}");
                problems.AddRange(stages.Where(s => s.box.Overlaps(balloon)).Select(s => $"the word at {m.StageNumber} lies on stage {s.stage}: {balloon} on {s.box}"));
                var text = comment.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_comment");
                Assert.Equal(UIWorldampComment.CommentText(m.Friends[0].UserData?.my_word), text.text);
                if (text.preferredWidth > text.rectTransform.rect.width + 0.5f) problems.Add($"the word at {m.StageNumber} is cut: {text.text}");
                if (seen.Add(m.StageNumber))
                {
                    _w.Frames(2);
                    _w.Shot(shot + "_" + m.StageNumber);
                }
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(12)));
        }
        return seen;
    }

    [SkippableFact]
    public void Friends_by_the_right_edge_stand_and_speak_inside_the_window_and_off_every_stage()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(contentFolder: ContentWithSeeds());
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come");
        // The friends' positions come from the server: a busy machine answers slowly.
        Assert.True(_w.Until(() => Markers().Any(m => m.StageNumber == 5) && Markers().Any(m => m.StageNumber == 4), 30), "no friends at stages 4 and 5");
        var five = Markers().First(m => m.StageNumber == 5);
        Assert.Equal(2, five.cellList.Count);
        Assert.Equal("Racing you to t...", five.userComment!.Comment);

        // Balloons come up 3 to 4 seconds apart, at random; each shown one is checked at every frame.
        var seen = Watch("friend_words_first_view", 30, 4, 5);
        Assert.Contains(5, seen);
        Assert.Contains(4, seen);

        WorldmapController.Instance!.MoveMap(9, 0, 0, null);
        Assert.True(_w.Until(() => Markers().Any(m => m.StageNumber == 9), 10), "no friend at stage 9");
        _w.Frames(20);
        Assert.Contains(9, Watch("friend_words_stage_9", 30, 9));
    }

    [SkippableFact]
    public void On_a_new_messenger_player_s_map_no_friend_s_pin_lies_on_another_on_the_player_s_or_under_a_tag()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        // Friends crowding a new player's first stages: two on stage 2 beside the player's stage 1, one on stage 1.
        using var server = new LocalServer(contentFolder: SeededFriends.OnTheFirstTreeStages());
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come");
        Assert.True(_w.Until(() => Markers().Any(m => m.StageNumber == 2 && m.cellList.Count == 2) && Markers().Any(m => m.StageNumber == 1), 30), "no friends at stages 1 and 2");
        // The coupon's tag and the first purchase's ribbon, as a player holding both meets them.
        var ui = TwinTiles.Lobby.UI.MainUIController.Instance!;
        ui.Bottom!._couponBalloon!.gameObject.SetActive(true);
        foreach (var mark in ui.Top!.HangingMarks.Take(1)) mark!.gameObject.SetActive(true);
        WorldmapController.Instance!.RefreshWorldmap();
        _w.Frames(40);
        _w.Shot("friend_pins_new_messenger");

        var pins = Markers().SelectMany(m => m.cellList.Select((c, i) => ($"friend {i + 1} at {m.StageNumber}", Pixels.WorldBox((RectTransform)c.transform)))).ToList();
        var others = pins.Concat(new[] { ("the player's pin", Pixels.WorldBox((RectTransform)WorldmapController.Instance.select!.MyObject!.transform)) })
            .Concat(ui.PiecesOverMap().Select(p => (p.name, Pixels.WorldBox(p)))).ToList();
        var clashes = from a in pins from b in others where a.Item1 != b.Item1 && a.Item2.Overlaps(b.Item2) select $"{a.Item1} {a.Item2} on {b.Item1} {b.Item2}";
        Assert.Empty(clashes);
        ui.Bottom._couponBalloon.gameObject.SetActive(false);
    }
}
