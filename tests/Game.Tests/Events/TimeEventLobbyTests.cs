/*
 * Checks when the lobby shows the alert that a time event has finished. Each test lists the
 * permanent events, calls TimeEventChecker.Init while they play, then lets End replace the rows
 * with ones already over and publish their ends by hand. The world type decides whether the popup
 * appears at once or stays owed, with IsOn still true until it has been shown.
 */
using TwinTiles.Events.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Lobby;
using PState = TwinTiles.Events.Core.PermanentEventScheduler.EState;

namespace TwinTiles.Tests.Events;

/// <summary>The time events' finish alert in the lobby: owed in the ocean world after the strawberry time alone, shown once where it belongs.</summary>
public sealed class TimeEventLobbyTests : MapTestBase
{
    public TimeEventLobbyTests()
    {
        // 03:00 server time is noon local, nine hours ahead, so a window from 00:00 to 00:01 is
        // long over.
        ModelKit.SetServerTime(new DateTime(2026, 7, 1, 3, 0, 0));
        EventKit.GameEvents();
        QelSceneManager.Instance!.CurrSceneType = ESceneType.MainScene;
    }

    /// <summary>The rows' windows are over (00:00 to 00:01, now is noon) and their ends are published.</summary>
    private void End(params (int id, int eventId)[] rows)
    {
        EventKit.PermanentEvents(rows.Select(r => EventKit.Permanent(r.id, r.eventId, "00:00", "00:01")).ToArray());
        // The scheduler awaits nothing for a window that is already over, so the end message has
        // to be published here.
        foreach (var (id, _) in rows) MessageBroker.Default.Publish(new PermanentEventScheduler.Message(id, PState.AT_END));
        Host.Steps(3);
    }

    [Fact]
    public void The_strawberry_time_s_end_is_owed_in_the_ocean_and_told_once_in_the_tree_world()
    {
        EventKit.PermanentEvents(EventKit.Permanent(1, EPermanentEventId.BERRY), EventKit.Permanent(2, EPermanentEventId.EASY, "00:00", "00:01"));
        TimeEventChecker.Init();
        Assert.True(TimeEventChecker.IsOn);
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        End((1, EPermanentEventId.BERRY));
        Assert.False(Popups.Has<SimplePopup>());
        Assert.True(TimeEventChecker.IsOn);

        // The owed alert outlives the change of world; UpdateFinishPopup looks at the world again
        // and lets it out.
        GameConfig.worldType = EWorldType.FOOD_TREE;
        TimeEventChecker.UpdateFinishPopup();
        Assert.True(Host.RunUntil(() => Popups.Has<SimplePopup>(), 5), "no finish alert");
        Assert.False(TimeEventChecker.IsOn);
        Assert.Empty(TimeEventChecker.EndedEventIds);
    }

    [Fact]
    public void The_strawberry_time_and_an_item_time_ending_are_told_in_either_world()
    {
        // Both rows play at Init, unlike the other test, so the item time's end is news too and
        // the ocean world no longer holds the alert back.
        EventKit.PermanentEvents(EventKit.Permanent(1, EPermanentEventId.BERRY), EventKit.Permanent(2, EPermanentEventId.EASY));
        TimeEventChecker.Init();
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        End((1, EPermanentEventId.BERRY), (2, EPermanentEventId.EASY));
        Assert.True(Host.RunUntil(() => Popups.Has<SimplePopup>(), 5), "no finish alert");
    }
}
