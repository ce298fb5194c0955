using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Mission;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using GameEvent = TwinTiles.Data.Statics.GameEvent;

namespace TwinTiles.Tests.Window;

/// <summary>The achievement popup's three tabs as a new player opens it from the bottom bar.</summary>
[Collection("Window")]
public class MissionWindowTests
{
    private readonly WindowFixture _w;
    public MissionWindowTests(WindowFixture w) => _w = w;

    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    [SkippableFact]
    public void The_three_tabs_list_the_missions_and_the_three_star_stages()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        // The shipped rewards lie on every tenth stage; one on the first stage shows a row the new player can play.
        Statics.Instance.stage_tree.data[0].star_achievement = "2:0:10";
        int rewarded = Statics.Instance.stage_tree.data.Count(r => r.star_achievement is { Length: > 0 });
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come");
        // A day's progress: three plays done, one clear.
        for (int i = 0; i < 3; i++) TriggerManager.Instance.UpdateAction(TriggerActionType.PLAY_STAGE, 1);
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);

        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_Achievement"));
        var popup = _w.WaitForPopup<PopupAchievement>();
        Assert.True(_w.Until(() => !SimpleLoading.IsActive, 10));
        _w.Frames(40);
        _w.Shot("achievement_daily");
        var daily = popup.Box(PopupAchievement.TabType.DailyMission)!;
        Assert.Equal(AchievementCell.State.Complete, daily.Datas[0]._state);
        Assert.Matches(@"^\d\d:\d\d:\d\d$", ((PopupAchievementDailyMissionContentBox)daily).RemainTimeText);
        // "New missions in" and its countdown read as two words, not one.
        var remain = daily.transform.Find("OBJ_remain")!;
        Assert.True(Pixels.WorldBox((RectTransform)remain.Find("TXT_remainTime")!).xMin > Pixels.WorldBox((RectTransform)remain.Find("TXT_txtRemainText1")!).xMax,
            "the countdown touches its words");

        // A hint used while the tab is shown: its row says so at the next frames.
        var hints = MissionDailyManager.Instance.Missions.First(m => m.Statics?.trigger == (int)TriggerActionType.USE_HINT);
        TriggerManager.Instance.UpdateAction(TriggerActionType.USE_HINT, 1);
        _w.Frames(2);
        var hintRow = daily.TableView!.GetComponentsInChildren<AchievementCell>().First(c => c.CellData?._caption == hints.Desc);
        Assert.Equal(hints.Progress, hintRow.GetComponentsInChildren<Text>().First(t => t.name == "TXT_Count").text);
        Assert.StartsWith("1/", hints.Progress, StringComparison.Ordinal);

        _w.Click(ButtonOf(popup, "BTN_tabChallenge"));
        _w.Frames(30);
        _w.Shot("achievement_challenge");
        Assert.Equal(PopupAchievement.TabType.Challenge, popup.ShownTab);
        Assert.EndsWith(" Lv.1", popup.Box(PopupAchievement.TabType.Challenge)!.Datas[0]._caption, StringComparison.Ordinal);

        _w.Click(ButtonOf(popup, "BTN_tab3Star"));
        Assert.True(_w.Until(() => !SimpleLoading.IsActive && popup.Box(PopupAchievement.TabType.Achievement)!.Datas.Count == rewarded, 10), "no three-star rows");
        _w.Frames(30);
        _w.Shot("achievement_3star");
        var states = popup.Box(PopupAchievement.TabType.Achievement)!.Datas.Select(d => d._state).ToArray();
        Assert.Equal(AchievementCell.State.Challenging, states[0]);
        Assert.All(states.Skip(1), s => Assert.Equal(AchievementCell.State.Locked, s));

        // Play on stage 1's row: its stage-info popup, and after it this popup again on the three-star tab.
        var row = popup.Box(PopupAchievement.TabType.Achievement)!.TableView!.GetComponentsInChildren<AchievementCell>().First(c => c.CellData?._index == 0);
        _w.Click(ButtonOf(row, "BTN_Challenge"));
        var info = _w.WaitForPopup<TwinTiles.Lobby.Map.PopupTreeMapInfo>();
        Assert.Equal(1, info.StageNum);
        _w.Click(ButtonOf(info, "BTN_close"));
        var again = _w.WaitForPopup<PopupAchievement>();
        Assert.True(_w.Until(() => !SimpleLoading.IsActive, 10));
        Assert.Equal(PopupAchievement.TabType.Achievement, again.ShownTab);
        Assert.Equal(rewarded, again.Box(PopupAchievement.TabType.Achievement)!.Datas.Count);
        _w.Click(ButtonOf(again, "BTN_Close"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "a popup stayed open");
    }

    /// <summary>
    /// A claim the server refuses (three plays the client counted, of which the server has no record) tells the
    /// player why in a notice, and the row stays claimable.
    /// </summary>
    [SkippableFact]
    public void A_claim_the_server_refuses_tells_the_player_why()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come");
        for (int i = 0; i < 3; i++) TriggerManager.Instance.UpdateAction(TriggerActionType.PLAY_STAGE, 1);

        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_Achievement"));
        var popup = _w.WaitForPopup<PopupAchievement>();
        Assert.True(_w.Until(() => !SimpleLoading.IsActive, 10));
        var daily = popup.Box(PopupAchievement.TabType.DailyMission)!;
        AchievementCell? First() => daily.TableView!.GetComponentsInChildren<AchievementCell>().FirstOrDefault(c => c.CellData?._index == 0);
        Assert.True(_w.Until(() => First() != null, 10), "no rows");
        Assert.Equal(AchievementCell.State.Complete, First()!.CellData!._state);
        _w.Click(ButtonOf(First()!, "BTN_Reward"));

        var notice = _w.WaitForPopup<SimplePopup>();
        var text = TwinTiles.Framework.Util.ProjectExtension.Locale(PopupAchievementContentBox.ClaimRefusedKey);
        Assert.NotEqual(PopupAchievementContentBox.ClaimRefusedKey, text);      // the text table holds it
        Assert.Equal(text, notice.DescText);
        _w.Frames(30);
        _w.Shot("achievement_claim_refused");
        _w.Click(ButtonOf(notice, "BTN_center"));
        Assert.True(_w.Until(() => notice.isClosed && !SimpleLoading.IsActive, 10), "the notice stayed");
        Assert.False(MissionDailyManager.Instance.Get(1)!.Rewarded);
        Assert.Equal(AchievementCell.State.Complete, daily.Datas[0]._state);
        _w.Click(ButtonOf(popup, "BTN_Close"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "a popup stayed open");
    }
}

/// <summary>The beanstalk's popups over the map: the event popup from the banner's action, the result after a watering.</summary>
[Collection("Window")]
public class BeanstalkWindowTests
{
    private readonly WindowFixture _w;
    public BeanstalkWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void The_event_popup_and_the_result_popup()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        // Offers of the other features may end with a notice of their own as the map comes: it is read and closed.
        var notices = new List<string>();
        Assert.True(_w.Until(() => !WindowFixture.PassNotice(notices) && WindowFixture.MapIsUp(), 30),
            "the map did not come; top is " + PopupManager.Instance.topPopup?.GetType().Name + "; notices: " + string.Join(" / ", notices));
        var beanstalk = GameEventManager.Get<TwinTiles.Events.Beanstalk.BeanstalkEventManager>();
        beanstalk.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 17);
        beanstalk.state = GameEvent.EState.PLAYING;
        // A morning's watering on the server: 75 drops of a clear of the first stage, two rewards taken (at 50 and 70).
        var raw = new RawClient(server.Url, SystemInfo.deviceUniqueIdentifier) { UserId = TwinTiles.Data.Model.ServerModel.Instance.user_id };
        Assert.Null(RawClient.ErrorCode(raw.BatchOf(RawClient.StartItem, RawClient.ClearItem(1),
            ("beanstalk/update", [("event_number", beanstalk.gameEvent!.season), ("water", 75)]))));
        raw.Call("beanstalk/reward", ("event_number", beanstalk.gameEvent!.season), ("reward_id", 1));
        raw.Call("beanstalk/reward", ("event_number", beanstalk.gameEvent!.season), ("reward_id", 2));
        bool fetched = false;
        beanstalk.Init(() => fetched = true);
        Assert.True(_w.Until(() => fetched, 10));

        beanstalk.OnClickBanner();
        var popup = _w.WaitForPopup<TwinTiles.Events.Beanstalk.PopupBeanstalkEvent>();
        _w.Frames(40);
        _w.Shot("beanstalk_event");
        Assert.Equal("3_idle", popup.StalkState);
        // The low goals sit close on the gauge: no mark or goal number runs into another's.
        var boxes = popup.Marks.Select(m => (m.Point, mark: Pixels.WorldBox((RectTransform)m.transform),
            label: Pixels.WorldBox((RectTransform)m.transform.Find("TXT_TimeLeft")!))).ToList();
        var clashes = from a in boxes
                      from b in boxes
                      where a.Point < b.Point && (a.mark.Overlaps(b.mark) || a.label.Overlaps(b.label) || a.mark.Overlaps(b.label) || a.label.Overlaps(b.mark))
                      select a.Point + " / " + b.Point;
        Assert.Empty(clashes);
        // Every goal on the same side of the gauge.
        Assert.Single(boxes.Select(b => MathF.Round(b.mark.center.X)).Distinct());
        // The call to play stands below the picture's panel, its time left below it.
        RectTransform Part(string name) => popup.GetComponentsInChildren<RectTransform>(true).First(r => r.name == name);
        Assert.False(Pixels.WorldBox(Part("TXT_Desc")).Overlaps(Pixels.WorldBox(Part("IMG_sky"))), "the call to play crosses the picture's panel");
        Assert.False(Pixels.WorldBox(Part("TXT_Desc")).Overlaps(Pixels.WorldBox(Part("OBJ_TimeLeft"))), "the call to play runs into the time left");
        popup.Close(true, false, false);

        // The next play waters 30 more: 75 + 30 crosses 100. Its water rides its paid start and clear, as a play's end carries it.
        var batch = new System.Text.Json.Nodes.JsonArray();
        var calls = TwinTiles.Server.Server.Instance;
        batch.Add(calls.userattrext_strawberry_decr(null, 1, false, true)!.PublishToJsonClass());
        batch.Add(calls.stageExt_attr_set(null, 2, 1, System.Text.Json.Nodes.JsonNode.Parse(RawClient.ClearAttrs())!.AsObject(), true)!.PublishToJsonClass());
        beanstalk.CheckBeanstalkReward(true, 30, batch);
        bool sent = false;
        TwinTiles.Server.Server.Instance.batch(_ => sent = true, batch);
        Assert.True(_w.Until(() => sent, 10));
        PopupManager.Instance.Show<TwinTiles.Events.Beanstalk.PopupBeanstalkResult>(p => p.SetInfo());
        var result = _w.WaitForPopup<TwinTiles.Events.Beanstalk.PopupBeanstalkResult>();
        Assert.True(_w.Until(() => result.Steps.Contains("sound plant_growing2"), 10));
        _w.Frames(30);
        _w.Shot("beanstalk_result");
        Assert.Equal(105f, result.GaugeValue);
        var reward = _w.WaitForPopup<SimplePopupReward>(40);
        _w.Frames(20);
        _w.Shot("beanstalk_reward");
        _w.Click(reward.GetComponentsInChildren<Button>().First(b => b.name == "BTN_get"));
        Assert.True(_w.Until(() => result.isClosed && PopupManager.Instance.HasNoPopup, 10), "a popup stayed open");
    }
}
