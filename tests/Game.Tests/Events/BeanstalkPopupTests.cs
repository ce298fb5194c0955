/*
 * Checks the beanstalk event's daily record, popups and rewards through the manager taken from
 * GameEventManager. Tests seed a bean record with ModelKit.Reply, then let the manager open a
 * popup or open one directly, and read its stalk state, marks, time text or logged steps. The
 * record's day matters as much as its water, because a record from an earlier day is fetched again
 * before the popup opens.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Events;

/// <summary>The beanstalk's popups on the shipped thresholds (50, 70, 100, 140, 190, 260, 340), the clock at 12:00 local on 10 March.</summary>
public sealed class BeanstalkPopupTests : PopupTestBase
{
    private readonly BeanstalkEventManager _m;

    public BeanstalkPopupTests()
    {
        _m = GameEventManager.Get<BeanstalkEventManager>();
        _m.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 17);
        _m.state = GameEvent.EState.PLAYING;
    }

    /// <summary>
    /// Gives a fragment without outer braces: callers of ModelKit.Reply add them, while Data takes
    /// it as it is.
    /// </summary>
    private static string Bean(int water, int level, string day) =>
        $"\"bean_user_info\":{{\"event_number\":\"1\",\"water\":\"{water}\",\"reward_level\":\"{level}\",\"last_rewarded\":\"\",\"last_updated_day\":\"{day}\"}}";

    /// <summary>
    /// The stored record is a day old, so its 200 water must not be shown; the reply's 0 gives the
    /// first stalk state and no completed mark.
    /// </summary>
    [Fact]
    public void The_first_opening_of_a_new_day_fetches_the_record_once_and_opens_after_the_reply()
    {
        Assert.True(ModelKit.Reply("{" + Bean(200, 5, "20260309") + "}"));
        Game.Respond = r => r.Path.StartsWith("beanstalk") ? Data(Bean(0, 0, "20260310")) : Reply.Ok();
        _m.OnClickBanner();
        var popup = WaitTop<PopupBeanstalkEvent>();
        Assert.Equal(1, Game.Received.Count(r => r.Path.StartsWith("beanstalk")));
        Assert.Equal("1_idle", popup.StalkState);
        Assert.Equal(7, popup.Marks.Count);
        Assert.False(popup.Marks[0].transform.Find("IMG_Complete")!.gameObject.activeSelf);
        Assert.False(popup.ShowsHours);                                  // 12 hours to midnight
        Assert.Equal("12 h left", popup.TimeLeftText);

        popup.Close(true, false, false);
        _m.OnClickBanner();                                              // the same day: no request
        WaitTop<PopupBeanstalkEvent>();
        Assert.Equal(1, Game.Received.Count(r => r.Path.StartsWith("beanstalk")));
    }

    /// <summary>
    /// 50 minutes remain, and ShowsHours is then true, which stands for the clock form of the text.
    /// Water 80 passes 50 and 70, so two marks are complete and the stalk is in its third state.
    /// </summary>
    [Fact]
    public void Under_an_hour_to_midnight_the_time_left_shows_hours_minutes_and_seconds()
    {
        ModelKit.SetServerTime(new DateTime(2026, 3, 10, 14, 10, 0, DateTimeKind.Utc));   // 23:10 local
        Assert.True(ModelKit.Reply("{" + Bean(80, 2, "20260310") + "}"));
        var popup = Open<PopupBeanstalkEvent>(p => p.SetInfo(null));
        Assert.True(popup.ShowsHours);
        Assert.Equal("00:50:00", popup.TimeLeftText);
        Assert.Equal("3_idle", popup.StalkState);
        Assert.Equal(new[] { true, true, false }, popup.Marks.Take(3).Select(m => m.transform.Find("IMG_Complete")!.gameObject.activeSelf));
    }

    [Fact]
    public void The_start_sequence_opens_the_popup_once_a_day_and_the_end_notice_once_after_it_was_seen()
    {
        Assert.True(ModelKit.Reply("{" + Bean(0, 0, "20260310") + "}"));
        // Counts the continuations. The first comes after the popup is closed; a repeat on the
        // same day continues at once, so no Pump precedes the check for 2.
        int next = 0;
        _m.CheckStartingPopup(() => next++);
        var popup = WaitTop<PopupBeanstalkEvent>();
        Host.Click(ButtonOf(popup, "BTN_Close"));
        Assert.True(Pump(() => next == 1));
        _m.CheckStartingPopup(() => next++);
        Assert.Equal(2, next);                                           // not again today

        _m.state = GameEvent.EState.AFTER_FINISHING;
        _m.CheckStartingPopup(() => next++);
        var notice = WaitTop<SimplePopup>();
        Host.Click(notice.GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy));
        Assert.True(Pump(() => next == 3));
        _m.CheckStartingPopup(() => next++);
        Assert.Equal(4, next);                                           // once a season
    }

    [Fact]
    public void The_result_waters_from_the_water_before_grows_the_stalk_and_shows_each_reward()
    {
        Assert.True(ModelKit.Reply("{" + Bean(55, 1, "20260310") + "}"));
        var batch = new System.Text.Json.Nodes.JsonArray();
        _m.CheckBeanstalkReward(true, 50, batch);                        // 55 + 50 crosses 70 and 100
        Assert.Equal(new[] { 2, 3 }, _m.RewardedIds);
        // The newer record is stored before the popup opens, yet the popup starts from 2_idle, the
        // state for 55, so the earlier water has to be remembered. The gauge then ends at 105.
        Assert.True(ModelKit.Reply("{" + Bean(105, 3, "20260310") + "}"));
        var popup = Open<PopupBeanstalkResult>(p => p.SetInfo());
        Assert.False(popup.OnCloseBackButton());
        var first = WaitTop<SimplePopupReward>(40);
        Assert.Equal(new[] { "pose 2_idle", "sound plant_watering", "pose 3-4", "sound plant_growing2", "reward 101:0:2" }, popup.Steps);
        Assert.Equal(105f, popup.GaugeValue);
        // Rewards come one at a time: the second opens after the first is taken, and the popup
        // closes after the last.
        Host.Click(ButtonOf(first, "BTN_get"));
        var second = WaitTop<SimplePopupReward>();
        Assert.Equal("reward 3:1:2", popup.Steps[^1]);
        Host.Click(ButtonOf(second, "BTN_get"));
        Assert.True(Pump(() => popup.isClosed));
    }
}
