using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Mission;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Window;

/// <summary>The achievement popup's three tabs as a new player opens it from the bottom bar.</summary>
[Collection("Window")]
public class MissionWindowTests
{
    private readonly WindowFixture _w;
    public MissionWindowTests(WindowFixture w) => _w = w;

    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private static bool MapIsUp() => MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches();

    [SkippableFact]
    public void The_three_tabs_list_the_missions_and_the_three_star_stages()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        // The shipped stages carry no three-star reward yet: give three of them one for the picture.
        foreach (var stage in new[] { 1, 5, 12 }) Statics.Instance.stage_tree.data[stage - 1].star_achievement = "2:0:" + (stage * 10);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(MapIsUp, 30), "the map did not come");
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

        _w.Click(ButtonOf(popup, "BTN_tabChallenge"));
        _w.Frames(30);
        _w.Shot("achievement_challenge");
        Assert.Equal(PopupAchievement.TabType.Challenge, popup.ShownTab);
        Assert.EndsWith(" Lv.1", popup.Box(PopupAchievement.TabType.Challenge)!.Datas[0]._caption, StringComparison.Ordinal);

        _w.Click(ButtonOf(popup, "BTN_tab3Star"));
        Assert.True(_w.Until(() => !SimpleLoading.IsActive && popup.Box(PopupAchievement.TabType.Achievement)!.Datas.Count == 3, 10), "no three-star rows");
        _w.Frames(30);
        _w.Shot("achievement_3star");
        var states = popup.Box(PopupAchievement.TabType.Achievement)!.Datas.Select(d => d._state).ToArray();
        Assert.Equal(new[] { AchievementCell.State.Challenging, AchievementCell.State.Locked, AchievementCell.State.Locked }, states);
    }
}
