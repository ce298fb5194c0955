/*
 * Covers the combo chain and the score built on it, both static classes whose state belongs to the
 * current host world. ComboTests moves the host clock between links to see when a chain survives,
 * then reads the achievement counts left after a reset. ScoreTests builds a chain first and only
 * then asks for the bonus, because the bonus depends on the chain length at that moment.
 */
using TwinTiles.Play;
using TwinTiles.Tests.Framework;

namespace TwinTiles.Tests.Play;

public sealed class ComboTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private readonly MonoBehaviour _owner;

    public ComboTests()
    {
        _owner = new GameObject("Owner").AddComponent<Dummy>();
        InGameCombo.ResetSettings();
        InGameCombo.ClearComboAchieves();
        // The timer is started on a live component; the tests below then let the chain lapse
        // purely by advancing the host.
        InGameCombo.StartComboTimer(_owner);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Dummy : MonoBehaviour { }

    [Theory]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 1)]
    public void Two_links_apart_by_a_gap_form_one_chain_only_within_the_window(float gap, int links)
    {
        InGameCombo.IncreaseCombo();
        _host.Advance(gap);
        InGameCombo.IncreaseCombo();
        // After a gap of 2.6 seconds the old chain is gone and the second link starts a new one,
        // so the count is 1, not 0.
        Assert.Equal(links, InGameCombo.GetCurCombo());
    }

    [Fact]
    public void A_pause_of_any_length_keeps_the_chain_and_the_resume_gives_the_full_window_again()
    {
        InGameCombo.IncreaseCombo();
        _host.Advance(1f);
        InGameCombo.PauseTimer();
        _host.Advance(30f);
        Assert.Equal(1, InGameCombo.GetCurCombo());
        InGameCombo.ResumeTimer();
        // One second had passed before the pause, so 2.3 more would total 3.3 and break the chain
        // if the window were not restarted by the resume.
        _host.Advance(2.3f);
        InGameCombo.IncreaseCombo();
        Assert.Equal(2, InGameCombo.GetCurCombo());
    }

    [Fact]
    public void An_ended_chain_counts_the_runs_of_every_length()
    {
        for (int i = 0; i < 12; i++) InGameCombo.IncreaseCombo();
        InGameCombo.ResetCombo();
        // Entry k is 12 / k rounded down: a chain of 12 holds two full runs of 5 and one of 7.
        int[] expected = { 12, 6, 4, 3, 2, 2, 1, 1, 1, 1, 1, 1 };
        for (int k = 1; k <= 12; k++) Assert.Equal(expected[k - 1], InGameCombo.GetComboAchieve(k));
        Assert.Equal(0, InGameCombo.GetComboAchieve(13));
        Assert.Equal(0, InGameCombo.GetCurCombo());
    }

    [Fact]
    public void The_chain_lives_in_the_world_so_two_worlds_do_not_share_it()
    {
        InGameCombo.IncreaseCombo();
        InGameCombo.SetValidComboTime(9f);
        // Creating a host makes its world current, so the reads inside the block see fresh
        // defaults instead of the 1 link and 9 seconds set above.
        using (var other = LoggedHost.Create())
        {
            Assert.Equal(0, InGameCombo.GetCurCombo());
            Assert.Equal(InGameCombo.INIT_COMBO_TIME, InGameCombo.ValidComboTime);
        }
        // The first world has to be made current again before its chain can be read.
        _host.Context.MakeCurrent();
        Assert.Equal(1, InGameCombo.GetCurCombo());
    }
}

public sealed class ScoreTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Five links with one bomb and no animal give 0, while five links with neither give 380 in the
    /// test of the total.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, 0, 60)]
    [InlineData(25, 0, 0, 6500)]
    [InlineData(3, 0, 2, 1380)]
    [InlineData(2, 4, 3, 1890)]
    [InlineData(5, 1, 0, 0)]
    public void The_bonus_of_a_batch_follows_the_combo_step(int links, int bomb, int animal, int expected)
    {
        InGameCombo.ClearComboAchieves();
        for (int i = 0; i < links; i++) InGameCombo.IncreaseCombo();
        InGameScore.ClearScore();
        InGameScore.UpdateBonusScore(bomb, animal);
        Assert.Equal(expected, InGameScore.GetBonusScore());
    }

    /// <summary>
    /// The star factor applies to tiles and seconds but not to the bonus: 2.0 * (300000 + 90000) +
    /// 380 = 780380. Values of this size are exact in a float, so no tolerance is needed.
    /// </summary>
    [Theory]
    [InlineData(60, 30, 3, 380, 2.0f * (60 * 5000 + 30 * 3000) + 380)]
    [InlineData(40, 15, 2, 0, 1.5f * (40 * 5000 + 15 * 3000))]
    [InlineData(40, 15, 1, 0, 40 * 5000 + 15 * 3000)]
    public void The_total_weighs_tiles_and_seconds_by_the_stars(int tiles, int remain, int stars, int bonus, float expected)
    {
        InGameScore.ClearScore();
        if (bonus > 0)
        {
            InGameCombo.ClearComboAchieves();
            for (int i = 0; i < 5; i++) InGameCombo.IncreaseCombo();
            InGameScore.UpdateBonusScore(0, 0);
            Assert.Equal(bonus, InGameScore.GetBonusScore());
        }
        var exit = new ExitGameData { remainTime = remain, starCount = stars };
        Assert.Equal(expected, InGameScore.GetTotalScore(exit, tiles));
    }
}
