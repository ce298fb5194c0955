/*
 * Plays the popup on a virtual clock and reads its motion log at chosen moments. A test first
 * stores a season and a start level in the user preferences, then Show opens the popup and notes
 * the clock during its set-up, and At moves on to an offset from that moment. Offsets within one
 * popup must therefore grow. Shut has to finish before the next Show, which starts from the level
 * the previous one left in the preferences.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Startup;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Events;

/// <summary>The rainbow time's popup: its gauge rises through the levels reached since it last showed, at 0.5 s and 0.75 s a step.</summary>
public sealed class RainbowPopupTests : PopupTestBase
{
    private static readonly DateTime Local = new(2026, 3, 10, 12, 0, 0);

    public RainbowPopupTests()
    {
        // The row runs from 11:00 to 13:00 local time. No clock is set here, so the base's clock
        // must fall inside it, which the next assertion checks.
        EventKit.GameEvents(EventKit.Row(60, EEventId.RAINBOW_TIME, Local.AddHours(-1), Local.AddHours(1), season: 4));
        Assert.True(GameEventManager.Get<RainbowTimeManager>().IsRunning);
    }

    private float _shownAt;

    private PopupRainbowTimeMain Show(int level) => Open<PopupRainbowTimeMain>(p =>
    {
        _shownAt = Time.time;
        p.SetInfo(level);
    });

    /// <summary>Runs the clock on to that many seconds after the popup's set-up.</summary>
    private void At(float seconds)
    {
        // Opening already uses up some of the time, so only the rest is advanced: a popup that
        // took 0.3 s and At(0.7) give 0.4 s.
        float wait = _shownAt + seconds - Time.time;
        Assert.True(wait > 0, $"the popup took {Time.time - _shownAt:0.00} s to open");
        Host.Advance(wait);
    }

    private void Shut(PopupRainbowTimeMain popup)
    {
        popup.Close(true, false, false);
        Assert.True(Host.RunUntil(() => Popups.HasNoPopup, 5));
    }

    [Fact]
    public void The_gauge_rises_only_through_new_levels_rests_at_the_same_level_and_starts_from_zero_after_a_fall()
    {
        // The stored season equals the running row's, so the stored level 1 counts and level 3 is
        // reached in two steps.
        UserPreference.SetInt(UserPrefKey.RainbowSeason, 4);
        UserPreference.SetInt(UserPrefKey.RainbowMotionStartLevel, 1);

        var popup = Show(3);
        Assert.Equal(3, UserPreference.GetInt(UserPrefKey.RainbowMotionStartLevel));
        At(0.7f);
        Assert.Equal(new[] { "on_2" }, popup.MotionLog);
        At(0.8f);
        Assert.Equal(new[] { "on_2", "on_3" }, popup.MotionLog);
        At(1.6f);
        Assert.Equal(3, popup.ActiveIcons);
        Shut(popup);

        popup = Show(3);
        Assert.Equal(new[] { "idle_3" }, popup.MotionLog);
        Assert.Equal(3, popup.ActiveIcons);
        Shut(popup);

        // After a failure: no rise and the gauge left alone, then the resting gauge at 0.
        popup = Show(0);
        Host.Advance(1f);
        Assert.Empty(popup.MotionLog);
        Assert.Equal(0, UserPreference.GetInt(UserPrefKey.RainbowMotionStartLevel));
        Shut(popup);
        Assert.Equal(new[] { "gage" }, Show(0).MotionLog);
    }

    [Fact]
    public void A_new_season_rises_from_zero_with_the_first_step_at_half_a_second()
    {
        // Season 3 is not the running season 4, so the stored level 2 is dropped; had it counted,
        // the gauge would rest at 2 instead of rising.
        UserPreference.SetInt(UserPrefKey.RainbowSeason, 3);
        UserPreference.SetInt(UserPrefKey.RainbowMotionStartLevel, 2);
        var popup = Show(2);
        At(0.45f);
        Assert.Equal(new[] { "on_1" }, popup.MotionLog);
        At(0.55f);
        Assert.Equal(new[] { "on_1", "on_2" }, popup.MotionLog);
        Assert.Equal(4, UserPreference.GetInt(UserPrefKey.RainbowSeason));
    }
}
