/*
 * Checks the toast queue of IndicatorManager: messages go in through PushMessage, and one at a
 * time slides into a view, stays and slides out. Init creates that view from a camera, and
 * messages pushed earlier wait for it. The tests drive time through the host in frames of 0.05 s
 * and look at the view's position, alpha, text and active state. The static helpers reach through
 * the manager's current view, so those that read it work only after Init and while the view
 * exists.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;

namespace TwinTiles.Tests.Framework;

public class IndicatorTests : IDisposable
{
    /// <summary>
    /// Short fixed frames set the precision of the timings here: Advance(0.35f) is about seven
    /// frames, and a change is seen up to one frame late.
    /// </summary>
    private readonly HeadlessHost _host = new(720, 1280) { FrameSeconds = 0.05f };
    private readonly Camera _camera;
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance per test. It leaves Init to the tests,
    /// because some need to push messages or change the safe area first.
    /// </summary>
    public IndicatorTests()
    {
        QelDebugInitializer.Init();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        _camera.orthographicSize = 6.4f;
    }

    private IReadOnlyList<(LogType type, string text)> Logs => _host.Context.Application.RecentLogs;
    private static IndicatorManager Toasts => IndicatorManager.Instance!;
    private static RectTransform Body => (RectTransform)Toasts.view!.indicator!.transform;
    private static CanvasGroup Group => Toasts.view!.indicator!.GetComponent<CanvasGroup>()!;
    /// <summary>
    /// Tells whether the view object is active, not whether anything can be seen: a toast faded to
    /// alpha 0 still counts as showing until it is switched off.
    /// </summary>
    private static bool Showing => Toasts.view!.gameObject.activeSelf;

    /// <summary>Runs the clock and notes when each message came on screen.</summary>
    private List<(string text, float at)> Watch(float seconds)
    {
        var seen = new List<(string, float)>();
        string last = "";
        float start = (float)_host.Clock.RealSeconds;
        for (float t = 0; t < seconds; t += _host.FrameSeconds)
        {
            _host.Step();
            var now = Showing ? Toasts.view!.text : "";
            // Notes a message only when the text changes to something non-empty, so the same text
            // twice without a hidden frame between would count once. Times are measured from the
            // start of the watch.
            if (now != last && now != "") seen.Add((now, MathF.Round((float)_host.Clock.RealSeconds - start, 2)));
            last = now;
        }
        return seen;
    }

    /// <summary>
    /// Five seconds cover three turns of 1.5 s, so by the end the queue must be empty, the view
    /// hidden and the tween flag down.
    /// </summary>
    [Fact]
    public void Three_messages_show_one_after_another_a_second_and_a_half_apart()
    {
        Toasts.Init(_camera);
        Toasts.PushMessage("one");
        Toasts.PushMessage("two");
        Toasts.PushMessage("three");
        var seen = Watch(5f);
        Assert.Equal(new[] { "one", "two", "three" }, seen.Select(s => s.text));
        Assert.Equal(1.5f, seen[1].at - seen[0].at, 1);
        Assert.Equal(1.5f, seen[2].at - seen[1].at, 1);
        Assert.False(Showing);
        Assert.False(Toasts.isTweening);
        Assert.Equal(3, Logs.Count(l => l.text.StartsWith("[IndicatorManager] Show message : ")));
    }

    /// <summary>
    /// Checks are at 0.35, 0.95, 1.35 and 1.6 s after the push. At 1.35 s the toast has faded but
    /// its object is still active; it is switched off before 1.6 s.
    /// </summary>
    [Fact]
    public void A_toast_slides_in_stays_and_slides_out()
    {
        Toasts.Init(_camera);
        _host.Step();
        Toasts.PushMessage("Gift sent!");
        _host.Advance(0.35f);
        Assert.Equal(IndicatorManager.GOAL_POS_Y, Body.anchoredPosition.Y, 1);
        Assert.Equal(1f, Group.alpha, 2);
        _host.Advance(0.6f);   // 0.95 s: still in place
        Assert.Equal(IndicatorManager.GOAL_POS_Y, Body.anchoredPosition.Y, 1);
        _host.Advance(0.4f);   // 1.35 s: gone up and faded
        Assert.Equal(IndicatorManager.INIT_POS_Y, Body.anchoredPosition.Y, 1);
        Assert.Equal(0f, Group.alpha, 2);
        Assert.True(Showing);
        _host.Advance(0.25f);
        Assert.False(Showing);
    }

    /// <summary>
    /// The empty message still takes a turn in the queue, only a shorter one. The upper limit of
    /// 0.31 allows for one extra frame after the quarter second.
    /// </summary>
    [Fact]
    public void An_empty_message_is_logged_shows_nothing_and_holds_the_next_for_a_quarter_second()
    {
        Toasts.Init(_camera);
        Toasts.PushMessage("");
        Toasts.PushMessage("after");
        Assert.False(Showing);
        var seen = Watch(1f);
        Assert.Equal("after", seen.Single().text);
        Assert.InRange(seen[0].at, 0.25f, 0.31f);
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text == "[IndicatorManager : Show] Message is null or empty.");
    }

    /// <summary>
    /// The safe area is set before Init, and the goal then lies 40 below GOAL_POS_Y. The body must
    /// really stop at that lowered height, 320.
    /// </summary>
    [Fact]
    public void With_a_notch_the_toast_stops_lower_by_its_height()
    {
        // A 40-pixel inset at the bottom edge of a 1280-high screen: 40 canvas units on the reference layout.
        _host.Context.Screen.SetSafeArea(new Rect(0, 40, 720, 1240));
        Toasts.Init(_camera);
        Assert.Equal(IndicatorManager.GOAL_POS_Y - 40f, Toasts.goalPositionY, 1);
        Toasts.PushMessage("notched");
        _host.Advance(0.4f);
        Assert.Equal(320f, Body.anchoredPosition.Y, 1);
    }

    /// <summary>
    /// No frame is stepped between Init and the asserts, so Init itself must show the waiting
    /// message.
    /// </summary>
    [Fact]
    public void Messages_pushed_before_the_view_exists_wait_for_it()
    {
        Toasts.PushMessage("early");
        Assert.Equal(1, Toasts.waitingCount);
        _host.Steps(3);
        Toasts.Init(_camera);
        Assert.True(Showing);
        Assert.Equal("early", Toasts.view!.text);
    }

    /// <summary>
    /// Destroying the view in mid-toast must not leave isTweening set, or the queue would stay
    /// blocked. The interrupted message is not repeated; the next one waits for the new view.
    /// </summary>
    [Fact]
    public void A_scene_change_that_takes_the_view_does_not_stall_the_queue()
    {
        Toasts.Init(_camera);
        Toasts.PushMessage("lost");
        Toasts.PushMessage("kept");
        _host.Step();
        EngineObject.Destroy(Toasts.view!.gameObject);
        _host.Advance(2f);
        Assert.False(Toasts.isTweening);
        Toasts.Init(_camera);
        Assert.Equal("kept", Toasts.view!.text);
    }
}
