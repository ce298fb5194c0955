/*
 * Opens the real greeting popups through the test host and works them by their buttons. Open shows
 * a popup and waits for its animation to finish, and Press then clicks a visible button by name.
 * The tests read the popup's own state, such as page index or text, and afterwards the stored
 * preferences, which are set to a known value first where a mark matters. TreeEpisodes must fill
 * the episode sheet before the new-stage popup is opened, as its range is worked out from those
 * rows.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Lobby.Start;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Lobby.Start;

/// <summary>The greeting popups: the ocean intro's length, the tutorial's pages, the welcome mark and the new-stage news.</summary>
public sealed class GreetingPopupTests : MapTestBase
{
    /// <summary>
    /// Returns only when the top popup is a T that has stopped animating, so a press that follows
    /// does not meet a moving popup. If another popup stays on top until the limit, the assertion
    /// names the expected type.
    /// </summary>
    private T Open<T>(Action<T>? setInfo = null) where T : TwinTiles.Framework.Popup.QelPopup
    {
        Popups.Show(setInfo);
        Assert.True(Host.RunUntil(() => Popups.topPopup is T { isAnimatingNow: false }, 5), "no " + typeof(T).Name);
        return (T)Popups.topPopup!;
    }

    /// <summary>
    /// Inactive buttons are searched too and then filtered by activeInHierarchy. First throws when
    /// no visible button has the name, so each press also proves that the button was on show.
    /// </summary>
    private void Press(Component popup, string name) =>
        Host.Click(popup.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy));

    [Fact]
    public void The_ocean_intro_closes_itself_8_seconds_after_it_starts()
    {
        PopupOceanIntro? intro = null;
        // Open is not used here, because waiting for the animation would use up part of the 8
        // seconds being measured. The callback catches the popup just as SetInfo is called.
        Popups.Show<PopupOceanIntro>(p =>
        {
            intro = p;
            p.SetInfo();
        });
        Assert.True(Host.RunUntil(() => intro != null, 5));
        // 7.9 seconds must leave it open; 0.2 more makes 8.1, just past the limit.
        Host.Advance(7.9f);
        Assert.False(intro!.isClosed);
        Host.Advance(0.2f);
        Assert.True(intro.isClosed);
    }

    [Fact]
    public void Four_tutorial_pages_walk_by_the_next_button_and_the_fifth_press_shows_the_completion()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var tutorial = Open<PopupTreeTutorial>(p => p.SetInfo());
        Assert.True(tutorial.BalloonShown);
        Press(tutorial, "BTN_btnLearn");
        Assert.Equal(1, tutorial.tutorialIndex);
        // The learn button led to page 1, so three presses reach page 4 with the tutorial still
        // incomplete. The next press, the fifth counting the learn button, shows the completion
        // text.
        for (int page = 2; page <= 4; page++)
        {
            Press(tutorial, "BTN_btnNext");
            Assert.False(tutorial.IsComplete);
        }
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("TUTORIAL_POPUP_TEXT_TREE_4"), tutorial.Desc);
        Press(tutorial, "BTN_btnNext");
        Assert.True(tutorial.IsComplete);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("TUTORIAL_POPUP_TEXT_COMPLETE"), tutorial.Desc);
        Press(tutorial, "BTN_btnComplete");
        Assert.True(Host.RunUntil(() => Popups.HasNoPopup, 5));
    }

    [Fact]
    public void The_tutorials_pages_and_the_greetings_show_pictures_painted_at_their_size()
    {
        foreach (var world in new[] { EWorldType.FOOD_TREE, EWorldType.FOOD_OCEAN })
        {
            GameConfig.worldType = world;
            var tutorial = Open<PopupTreeTutorial>(p => p.SetInfo());
            Press(tutorial, "BTN_btnLearn");
            var page = tutorial.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_ScreenShot");
            // Ends by completion, not by count, and checks the picture of each page before leaving
            // it. The bound on n turns a tutorial that never completes into a failure instead of
            // an endless loop.
            for (int n = 1; !tutorial.IsComplete; n++)
            {
                Assert.Equal(PopupTreeTutorial.PagePicture, (int)page.sprite!.rect.width);
                Assert.Empty(Play.Popups.PlayPicturesTests.Stretched(tutorial.gameObject));
                Press(tutorial, "BTN_btnNext");
                Assert.True(n <= 4, "more than four pages");
            }
            Assert.Empty(Play.Popups.PlayPicturesTests.Stretched(tutorial.gameObject));
            Press(tutorial, "BTN_btnComplete");
            Assert.True(Host.RunUntil(() => Popups.HasNoPopup, 5));
        }
        // These two are checked on the loaded template, without being opened.
        foreach (var template in new[] { PopupTreeWelcome.TemplatePath, PopupOceanIntro.TemplatePath })
            Assert.Empty(Play.Popups.PlayPicturesTests.Stretched(Resources.Load<GameObject>(template)!));
    }

    [Theory]
    [InlineData("BTN_btnOk")]
    [InlineData("BTN_btnClose")]
    public void Closing_the_welcome_with_either_button_sets_its_mark(string button)
    {
        // Cleared first, so that a true value at the end can only come from this closing.
        UserPreference.SetBool(UserPrefKey.TreeFirstPopup, false);
        var welcome = Open<PopupTreeWelcome>();
        Press(welcome, button);
        Assert.True(Host.RunUntil(() => Popups.HasNoPopup, 5));
        Assert.True(UserPreference.GetBool(UserPrefKey.TreeFirstPopup));
    }

    /// <summary>
    /// Replaces the tree sheet with twelve episodes of 20 stages without gaps: id 1 covers 1 to 20,
    /// id 10 covers 181 to 200, id 11 covers 201 to 220 and id 12 covers 221 to 240. The market
    /// "all" and the wide version range keep the rows from being filtered out.
    /// </summary>
    private static void TreeEpisodes()
    {
        var sheet = Statics.Instance.episode_tree.data;
        sheet.Clear();
        for (int id = 1; id <= 12; id++)
        {
            int start = id <= 10 ? (id - 1) * 20 + 1 : 201 + (id - 11) * 20;
            sheet.Add(new EpisodeTree { id = id, stage_start = start, stage_end = start + 19, market = "all", min_ver = "1.0.0", max_ver = "999.999.999" });
        }
    }

    [Fact]
    public void New_stages_after_episode_10_read_201_to_240_and_OK_stores_12()
    {
        TreeEpisodes();
        // With 10 stored, episodes 11 and 12 are new: the text starts at the first stage of 11 and
        // ends at the last stage of 12. OK then stores 12, the last episode shown.
        UserPreference.SetInt(UserPrefKey.LastEpisodeTree, 10);
        var news = Open<PopupStageUpdate>(p => p.SetInfo());
        Assert.Equal("201", news.StartText);
        Assert.Equal("240", news.EndText);
        Press(news, "BTN_btnOk");
        Assert.True(Host.RunUntil(() => Popups.HasNoPopup, 5));
        Assert.Equal(12, UserPreference.GetInt(UserPrefKey.LastEpisodeTree));
    }

    [Fact]
    public void The_back_key_closes_the_news_without_storing()
    {
        TreeEpisodes();
        UserPreference.SetInt(UserPrefKey.LastEpisodeTree, 10);
        var news = Open<PopupStageUpdate>(p => p.SetInfo());
        // Takes the back-key path instead of a button. The popup closes just the same, but the
        // stored episode must stay at 10.
        Assert.True(news.OnCloseBackButton());
        Assert.True(Host.RunUntil(() => Popups.HasNoPopup, 5));
        Assert.Equal(10, UserPreference.GetInt(UserPrefKey.LastEpisodeTree));
    }
}
