using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Lobby;

namespace TwinTiles.Tests.Window;

/// <summary>The world map's pictures as a messenger player meets them: none lies over another, and the map beyond the player's episode is one even cloud.</summary>
[Collection("Window")]
public class MapPicturesWindowTests
{
    private readonly WindowFixture _w;
    public MapPicturesWindowTests(WindowFixture w) => _w = w;

    private static Rect Box(Component root, string name) => Pixels.WorldBox(Pixels.Part(root, name));
    private static Rect Box(Component c) => Pixels.WorldBox((RectTransform)c.transform);
    private static string Short(Rect r) => $"[{r.xMin:0},{r.yMin:0} {r.xMax:0},{r.yMax:0}]";

    [SkippableFact]
    public void On_the_tree_map_no_badge_icon_or_pin_lies_over_another_and_unreached_segments_lie_under_an_even_cloud()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        var notices = new List<string>();
        Assert.True(_w.Until(() => !WindowFixture.PassNotice(notices) && WindowFixture.MapIsUp(), 90), "the tree map did not come; notices: " + string.Join(" / ", notices));
        var ui = MainUIController.Instance!;
        // The promotion badge and the coupon balloon as a player with both meets them.
        ui.UI_XPromoBadge!.gameObject.SetActive(true);
        var coupon = EngineObject.FindObjectsOfType<UICouponBalloon>(true).First();
        coupon.gameObject.SetActive(true);
        _w.Frames(40);
        _w.Shot("map_pictures_first_view");

        // Every marker has the same layout, so the current stage's shows every pairing: its bonus box, kitchen pot and
        // current-stage marks against one another and against the player's pin, which stands at its side.
        var one = MapView.Marker(1)!;
        // The marks a stage shows only at times are laid out for the measure.
        var marks = new[] { "IMG_bonusIcon", "OBJ_Cur_RewardBox", "OBJ_Cur_Banana", "OBJ_Cur_PeriTour" }.Select(n => Pixels.Part(one, n).gameObject).ToList();
        var wasShown = marks.Select(m => m.activeSelf).ToList();
        foreach (var m in marks) m.SetActive(true);
        _w.Frames(1);
        var pin = Box(WorldmapController.Instance!.select!.MyObject!.transform);
        var nav = WorldmapController.Instance.select.GetComponentInChildren<UIWorldmapNav>(true)!;
        var pairs = new List<(string a, Rect ra, string b, Rect rb)>
        {
            ("bonus box", Box(one, "IMG_bonusIcon"), "player's pin", pin),
            ("kitchen pot", Box(one, "IMG_kitchenItem"), "player's pin", pin),
            ("bonus box", Box(one, "IMG_bonusIcon"), "kitchen pot", Box(one, "IMG_kitchenItem")),
            ("coupon balloon", Box(coupon), "stage 1's stars", Box(one, "OBJ_Stars")),
            ("navigation bar", Box(nav), "promotion badge", Box(ui.UI_XPromoBadge, "IMG_Bg")),
        };
        foreach (var mark in new[] { "OBJ_Cur_RewardBox", "OBJ_Cur_Banana", "OBJ_Cur_PeriTour" })
        {
            pairs.Add((mark, Box(one, mark), "kitchen pot", Box(one, "IMG_kitchenItem")));
            pairs.Add((mark, Box(one, mark), "player's pin", pin));
        }
        for (int i = 0; i < marks.Count; i++) marks[i].SetActive(wasShown[i]);
        Assert.Empty(pairs.Where(p => p.ra.Overlaps(p.rb)).Select(p => $"{p.a} {Short(p.ra)} on {p.b} {Short(p.rb)}"));
        // The other world's stamina icon stands whole inside the window.
        foreach (var icon in EngineObject.FindObjectsOfType<UIRemainHeartBerry>(true).SelectMany(r => r.GetComponentsInChildren<RectTransform>(true)).Where(r => r.name == "IMG_icon"))
            Assert.InRange(Pixels.WorldBox(icon).xMin, 0, Screen.width);
        coupon.gameObject.SetActive(false);

        // Beyond the player's episode the cloud banks cover each segment edge to edge: no stage is half seen. The
        // player's scroll stops at the first of them; the pictures of the strip beyond are looked at unbounded.
        WorldmapController.Instance.select.worldmapList!.boundToReach = false;
        WorldmapController.Instance.MoveMap(60, 0, 0, null);
        _w.Frames(40);
        _w.Shot("map_pictures_fog");
        var fogged = WorldmapController.Instance.select.worldmapList!.showItems.Select(r => r.generatedPrefab).OfType<UIWorldmapItemVeltis>().Where(v => v.fogStageObject.Count > 0).ToList();
        Assert.NotEmpty(fogged);
        foreach (var view in fogged)
        {
            var seg = Box(view);
            var banks = view.fogStageObject.Select(f => Box(f.transform)).OrderBy(b => b.yMin).ToList();
            Assert.True(banks[0].yMin <= seg.yMin && banks[^1].yMax >= seg.yMax, $"segment {seg} under banks {string.Join(", ", banks)}");
            Assert.All(banks, b => Assert.True(b.xMin <= seg.xMin && b.xMax >= seg.xMax, $"bank {b} narrower than segment {seg}"));
            for (int i = 1; i < banks.Count; i++) Assert.True(banks[i].yMin <= banks[i - 1].yMax, $"a gap between banks {banks[i - 1]} and {banks[i]}");
        }
        var (rgba, w, h) = _w.Host!.CapturePixels();
        int white = 0, all = 0;
        // The middle of the screen, between the board opener on the left and the badge and bar on the right.
        for (int y = h / 4; y < h * 3 / 4; y += 6)
            for (int x = w / 5; x < w * 3 / 4; x += 6)
            {
                int i = (y * w + x) * 4;
                all++;
                if (rgba[i] > 230 && rgba[i + 1] > 230 && rgba[i + 2] > 230) white++;
            }
        Assert.True(white > all * 0.99, $"{white} of {all} samples are cloud");

        // The strip's end: the road stops at the closing sign.
        WorldmapController.Instance.select.worldmapList.MoveMapFinish(0, 0);
        _w.Frames(40);
        _w.Shot("map_pictures_end");
        WorldmapController.Instance.select.worldmapList.boundToReach = true;
        GameConfig.worldType = EWorldType.FOOD_TREE;
    }
}
