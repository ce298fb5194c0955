/*
 * Tests how a kind of tile is introduced to a player the first time it turns up. Kinds are
 * gathered in a static pending list, from the starting board or from special tiles; the manager
 * then takes the best-ranked kind this user has not seen, marks it in PlayerPrefs and shows
 * PopupNewBlock, and the game goes on once the popup is closed, or directly if nothing is new.
 * Because the list and the marks outlive a single call, the tests clear the list before gathering
 * and the constructor wipes the marks. The remaining tests open the popup directly and check its
 * texts, layout and drop-in movement.
 */
using TwinTiles.Board;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Play;
using TwinTiles.Play.UI;
using TwinTiles.Board.Tiles;
using static TwinTiles.Play.UI.NewBlockPopupManager;

namespace TwinTiles.Tests.Play;

/// <summary>The first meeting with a kind of tile: which kind is introduced, once per user, and what its popup shows.</summary>
public sealed class NewBlockPopupTests : HudTestBase
{
    /// <summary>
    /// How often the game was told to go on. Introduce compares it with its value on entry, so one
    /// test can run several rounds.
    /// </summary>
    private int _continued;

    /// <summary>A player who has met no kind of tile yet.</summary>
    public NewBlockPopupTests() => PlayerPrefs.DeleteAll();

    private static PopupManager Popups => PopupManager.Instance;

    /// <summary>
    /// The key joins user id, KEY and the kind's number, so marks are separate for each user. A
    /// missing entry reads as 0, meaning not seen.
    /// </summary>
    private static bool Seen(string user, ENewBLockType kind) => PlayerPrefs.GetInt(user + KEY + (int)kind, 0) == 1;

    /// <summary>The pre-game step with the kinds a board gathered: the kind introduced (closed with OK), or none.</summary>
    private ENewBLockType? Introduce(params ENewBLockType[] kinds)
    {
        // Drops kinds left over from an earlier round, but not the seen marks; the tests that call
        // this repeatedly depend on those marks staying.
        Clear();
        foreach (var k in kinds) AddNewList(k);
        int before = _continued;
        ShowNewBlockPopup(() => _continued++);
        Host.Steps(3);
        // No popup after three steps means there was nothing to introduce, and then the game must
        // already have been told to go on, exactly once.
        if (Popups.topPopup is not PopupNewBlock popup)
        {
            Assert.Equal(before + 1, _continued);
            return null;
        }
        // While the popup is open the game has to wait.
        Assert.Equal(before, _continued);
        // OK is clicked only after the opening animation has ended; if it does not end within the
        // limit, the test fails here.
        Assert.True(Host.RunUntil(() => !popup.isAnimatingNow, 3));
        Host.Click(Ok(popup, "BTN_btnOk"));
        Host.Steps(2);
        Assert.Equal(before + 1, _continued);
        Assert.True(Popups.HasNoPopup);
        return popup.Kind;
    }

    /// <summary>
    /// Goes round the manager: no ranking, no pending list and no seen mark, so any kind can be
    /// opened at any time. The opening animation may still be running on return, so a caller that
    /// measures positions on screen has to wait for it.
    /// </summary>
    private PopupNewBlock Open(ENewBLockType kind)
    {
        Popups.Show<PopupNewBlock>(p => p.SetInfo(kind));
        Host.Steps(3);
        return Assert.IsType<PopupNewBlock>(Popups.topPopup);
    }

    [Fact]
    public void Hindrances_come_first_then_the_favourable_kinds_and_unknown_kinds_rank_first_and_blue()
    {
        // Kinds of equal rank are ordered by their number to make the list definite. OBSTACLE and
        // NONE, for example, share a rank, as the comparison of 0 below shows.
        var order = Enum.GetValues<ENewBLockType>().OrderBy(GetTypePriority).ThenBy(k => (int)k);
        Assert.Equal(new[]
        {
            ENewBLockType.OBSTACLE, ENewBLockType.NONE, ENewBLockType.OUTLINE, ENewBLockType.BLIND, ENewBLockType.KEY, ENewBLockType.NUMBER,
            ENewBLockType.INK, ENewBLockType.WEATHER, ENewBLockType.COIN, ENewBLockType.TIME_PLUS, ENewBLockType.STRAWBERRY,
            ENewBLockType.LUCKYBOX, ENewBLockType.ICE, ENewBLockType.POISON, ENewBLockType.PALLET, ENewBLockType.GLASS, ENewBLockType.VINE,
            ENewBLockType.NINJA, ENewBLockType.DUST, ENewBLockType.TIME_MAGIC, ENewBLockType.HINT_CRAYON,
        }, order);
        // Exactly the kinds numbered 1 to 13 are hindrances; NONE counts as favourable even though
        // it ranks among the first.
        Assert.Equal(Enumerable.Range(1, 13), Enum.GetValues<ENewBLockType>().Where(k => !IsPositive(k)).Select(k => (int)k));
        Assert.Equal((1, true), (GetTypePriority((ENewBLockType)50), IsPositive((ENewBLockType)50)));
        // The sign works as in a sort: -1 puts INK before COIN, and 1 puts DUST after LUCKYBOX.
        Assert.Equal((-1, 0, 1), (CmpByPriority(ENewBLockType.INK, ENewBLockType.COIN), CmpByPriority(ENewBLockType.OBSTACLE, ENewBLockType.NONE), CmpByPriority(ENewBLockType.DUST, ENewBLockType.LUCKYBOX)));
    }

    [Fact]
    public void A_starting_board_adds_its_outline_the_kinds_in_its_pattern_and_an_ice_cover_and_poison_adds_none()
    {
        var start = new StartGameData { isOutLine = true };
        // ROCK stands for OBSTACLE and NUM_1 for NUMBER. INK lies on cells 5 and 13 but is
        // gathered once, and POISON is left out.
        foreach (var (cell, type) in new[] { (3, Block.TYPE.WEATHERCLEAR), (5, Block.TYPE.INK), (8, Block.TYPE.POISON), (9, Block.TYPE.ROCK), (12, Block.TYPE.GLASS), (13, Block.TYPE.INK), (20, Block.TYPE.NUM_1) })
            start.patterns[cell] = (int)type;
        // The ice lies on a cell given no tile here, so it is found through the options and not
        // through the pattern.
        start.options[40] = (int)Block.OPTION.ICE;
        Clear();
        AddNewNormalBlockPopup(start);
        // The gathered order is neither cell order nor rank: ROCK on cell 9 precedes INK on cell
        // 5, and GLASS precedes WEATHER although WEATHER is ahead in the ranked list. Ranking
        // matters only when a kind is picked to be shown.
        Assert.Equal(new[] { ENewBLockType.OUTLINE, ENewBLockType.OBSTACLE, ENewBLockType.NUMBER, ENewBLockType.INK, ENewBLockType.GLASS, ENewBLockType.WEATHER, ENewBLockType.ICE }, Pending);

        Clear();
        AddNewNormalBlockPopup(new StartGameData());
        Assert.Empty(Pending);
    }

    /// <summary>
    /// INK adds nothing here although the starting pattern does gather it, while WEATHERCLEAR is
    /// recognised by both routes.
    /// </summary>
    [Theory]
    [InlineData(Block.TYPE.COIN, ENewBLockType.COIN)]
    [InlineData(Block.TYPE.STRAWBERRY, ENewBLockType.STRAWBERRY)]
    [InlineData(Block.TYPE.TIME, ENewBLockType.TIME_PLUS)]
    [InlineData(Block.TYPE.NINJA, ENewBLockType.NINJA)]
    [InlineData(Block.TYPE.DUST, ENewBLockType.DUST)]
    [InlineData(Block.TYPE.LUCKYBOX, ENewBLockType.LUCKYBOX)]
    [InlineData(Block.TYPE.WEATHERCLEAR, ENewBLockType.WEATHER)]
    [InlineData(Block.TYPE.INK, null)]
    [InlineData(Block.TYPE.ANIMAL_ARI, null)]
    public void A_special_kind_placed_on_the_board_adds_its_introduction(Block.TYPE type, ENewBLockType? kind)
    {
        Clear();
        AddNewSpecialBlockPopup(type);
        Assert.Equal(kind is { } k ? new[] { k } : Array.Empty<ENewBLockType>(), Pending);
    }

    [Fact]
    public void Ink_shows_before_coin_and_the_next_play_with_both_shows_the_coin_then_none()
    {
        // COIN was gathered first, yet INK is shown, so rank decides and not the order of adding.
        Assert.Equal(ENewBLockType.INK, Introduce(ENewBLockType.COIN, ENewBLockType.INK));
        // Marked seen as it was taken; the coin further down the list untouched.
        Assert.True(Seen(Model.UserId, ENewBLockType.INK));
        Assert.False(Seen(Model.UserId, ENewBLockType.COIN));
        // INK is gathered again but already marked, so the choice moves on to COIN; the round
        // after that finds both marked.
        Assert.Equal(ENewBLockType.COIN, Introduce(ENewBLockType.COIN, ENewBLockType.INK));
        Assert.Null(Introduce(ENewBLockType.COIN, ENewBLockType.INK));
        Assert.Null(Introduce());
    }

    [Fact]
    public void A_kind_gathered_twice_is_introduced_once()
    {
        Assert.Equal(ENewBLockType.WEATHER, Introduce(ENewBLockType.WEATHER, ENewBLockType.WEATHER));
        // One mark covers both copies, so the second copy does not come up in the next play.
        Assert.Null(Introduce(ENewBLockType.WEATHER, ENewBLockType.WEATHER));
    }

    [Fact]
    public void Two_players_on_one_device_each_meet_every_kind_once()
    {
        Assert.Equal(ENewBLockType.GLASS, Introduce(ENewBLockType.GLASS));
        Model.UserId = "34";
        Assert.Equal(ENewBLockType.GLASS, Introduce(ENewBLockType.GLASS));
        Assert.Null(Introduce(ENewBLockType.GLASS));
        // Back to the user the test began with, whose mark has survived the change of user.
        Model.UserId = "12";
        Assert.Null(Introduce(ENewBLockType.GLASS));
        Assert.True(Seen("12", ENewBLockType.GLASS) && Seen("34", ENewBLockType.GLASS));
    }

    [Fact]
    public void A_hindrance_with_a_warning_shows_the_red_ribbon_and_the_warning_row()
    {
        var popup = Open(ENewBLockType.OBSTACLE);
        // Both ribbons get the name; which one the player reads depends only on which is active.
        Assert.Equal(("New tile!", "Rock", "Rock"), (popup.TXT_Title!.text, popup.TXT_txtNameRed!.text, popup.TXT_txtNameBlue!.text));
        Assert.Equal(ProjectExtension.Locale("NEW_BLOCK_TEXT_MESSAGE_1"), popup.TXT_txtMessage!.text);
        Assert.Equal(ProjectExtension.Locale("NEW_BLOCK_TEXT_WARNING_1"), popup.TXT_txtWarning!.text);
        Assert.True(popup.HasWarning);
        Assert.True(popup.RT_horizontal!.gameObject.activeSelf);
        Assert.True(popup.IMG_RibbonRed!.gameObject.activeSelf && popup.TXT_txtNameRed.gameObject.activeSelf);
        Assert.False(popup.IMG_RibbonBlue!.gameObject.activeSelf || popup.TXT_txtNameBlue.gameObject.activeSelf);
        Assert.Equal("newBlock_1", popup.IMG_content!.sprite!.name);
    }

    [Fact]
    public void Without_a_warning_the_row_goes_and_the_popup_closes_up_by_twenty()
    {
        var warned = Open(ENewBLockType.OBSTACLE);
        // Measured while the popup with a warning is still open, as the reference for the one
        // without.
        var withRow = (warned.IMG_bgBack!.rectTransform.sizeDelta.Y, warned.IMG_bgWhite!.rectTransform.sizeDelta.Y, ((RectTransform)warned.BTN_btnOk!.transform).anchoredPosition.Y);
        Popups.Clear();
        var popup = Open(ENewBLockType.COIN);
        Assert.False(popup.HasWarning);
        Assert.False(popup.RT_horizontal!.gameObject.activeSelf);
        // Both backgrounds lose 20 in height, and the button's position rises by 20 to follow the
        // lower edge up.
        Assert.Equal(withRow.Item1 - 20, popup.IMG_bgBack!.rectTransform.sizeDelta.Y);
        Assert.Equal(withRow.Item2 - 20, popup.IMG_bgWhite!.rectTransform.sizeDelta.Y);
        Assert.Equal(withRow.Item3 + 20, ((RectTransform)popup.BTN_btnOk!.transform).anchoredPosition.Y);
        Assert.True(popup.IMG_RibbonBlue!.gameObject.activeSelf && !popup.IMG_RibbonRed!.gameObject.activeSelf);
        Assert.Equal("newBlock_15", popup.IMG_content!.sprite!.name);
    }

    [Fact]
    public void An_unknown_kind_shows_its_text_keys_on_the_blue_ribbon()
    {
        var popup = Open(ENewBLockType.NONE);
        // This kind has no texts of its own, so the lookup gives back the keys themselves.
        Assert.Equal(("NEW_BLOCK_TEXT_TITLE_999", "NEW_BLOCK_TEXT_NAME_999"), (popup.TXT_Title!.text, popup.TXT_txtNameBlue!.text));
        Assert.False(popup.HasWarning);
        Assert.True(popup.IMG_RibbonBlue!.gameObject.activeSelf);
    }

    [Fact]
    public void A_shipped_stage_introduces_one_new_kind_a_play_before_it_starts_the_most_important_first()
    {
        // Special tiles can add these kinds while the board is being set up. Marking them as seen
        // leaves only what the stage itself brings.
        PlaySeen(ENewBLockType.COIN, ENewBLockType.TIME_PLUS, ENewBLockType.STRAWBERRY, ENewBLockType.LUCKYBOX);
        // Tree stage 41: an outlined board with ink tiles and ice covers.
        foreach (var expected in new ENewBLockType?[] { ENewBLockType.OUTLINE, ENewBLockType.INK, ENewBLockType.ICE, null })
        {
            // Each round plays the same stage anew. The seen marks carry over, so the next kind in
            // rank comes up each time until none is left.
            var shown = new List<ENewBLockType>();
            C.ClearGameObject();
            StartPastPopups(41, intro: popup =>
            {
                // Collected in a list, so a second popup in the same play would show up as an
                // extra entry.
                shown.Add(popup.Kind);
                // The board must not be playable while the popup is up.
                Assert.False(C.TouchEnable && C.State == GameProcessState.RUN);
                Host.Click(Ok(popup, "BTN_btnOk"));
            });
            Assert.Equal(expected is { } k ? new[] { k } : Array.Empty<ENewBLockType>(), shown);
            // The kinds not shown are dropped, not kept for later; the next play gathers them
            // again from the board.
            Assert.Empty(Pending);
        }
    }

    [Fact]
    public void The_popup_drops_in_from_two_hundred_above_and_settles_with_an_overshoot_in_a_second()
    {
        Popups.Show<PopupNewBlock>(p => p.SetInfo(ENewBLockType.INK));
        var ys = new List<float>();
        Transform? bg = null;
        for (int i = 0; i < 80; i++)
        {
            Host.Step();
            // The popup may not exist on the first steps, so its background is looked up until
            // found and only then sampled.
            bg ??= Popups.topPopup?.transform.Find("Background");
            if (bg != null) ys.Add(bg.localPosition.Y);
        }
        // The last sample serves as the resting height.
        float home = ys[^1];
        // The first sample may come after the drop has begun, so anything from 180 to 200 above
        // rest is accepted.
        Assert.InRange(ys[0] - home, 180f, 200f);
        Assert.True(ys.Min() < home - 1f, "no overshoot");
        // The tenth sample from the end already equals the last one, so the movement is over by
        // then.
        Assert.Equal(home, ys[^10]);
    }

    /// <summary>A rect's corners on the popup's canvas (screen pixels).</summary>
    private static Rect OnScreen(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        // Taken from the smallest and largest coordinates, so the result does not depend on the
        // order of the corners. Y grows upwards, so yMin is the lower edge.
        return Rect.MinMaxRect(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
    }

    /// <summary>
    /// Half a pixel of slack keeps rounding from failing edges that touch.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// Read from the enum, so a newly added kind is tested without a change here, and NONE is
    /// included.
    /// </summary>
    public static TheoryData<ENewBLockType> Kinds => new(Enum.GetValues<ENewBLockType>());

    [Theory, MemberData(nameof(Kinds))]
    public void Each_kind_shows_its_tile_between_the_title_and_the_text_and_the_ok_button_inside_the_white_panel(ENewBLockType kind)
    {
        var popup = Open(kind);
        Assert.True(Host.RunUntil(() => !popup.isAnimatingNow, 3));
        Host.Steps(70);
        var picture = popup.IMG_content!;
        // Drawn by the tile family's art (or the play's, for the passive items), at the popup's picture size.
        Assert.Matches("^(board|play)-page", picture.sprite!.texture.name);
        // The height is fixed, compared to one decimal place, while the width may vary with the
        // shape of the art.
        Assert.Equal(PopupNewBlock.PICTURE_HEIGHT, picture.rectTransform.rect.height, 1);
        Assert.InRange(picture.rectTransform.rect.width, 100f, PopupNewBlock.PICTURE_HEIGHT + 1);

        var white = OnScreen(popup.IMG_bgWhite!);
        var shown = OnScreen(picture);
        Assert.True(Inside(shown, white), $"picture {shown} outside {white}");
        // With Y upwards, the picture's lower edge must not go below the top of the message, nor
        // its upper edge above the foot of the title.
        Assert.True(shown.yMin >= OnScreen(popup.TXT_txtMessage!).yMax - 0.5f && shown.yMax <= OnScreen(popup.TXT_Title!).yMin + 0.5f);
        var ok = OnScreen(popup.BTN_btnOk!);
        Assert.True(Inside(ok, white), $"OK {ok} not inside {white}");
        if (popup.HasWarning)
        {
            Assert.True(ok.yMax <= OnScreen(popup.RT_horizontal!).yMin);
            // The warning mark stands before the warning, not over its first letter.
            var mark = OnScreen(popup.RT_horizontal!.transform.Find("IMG_warning")!);
            Assert.True(mark.xMax <= OnScreen(popup.TXT_txtWarning!).xMin, $"mark {mark} over the warning {OnScreen(popup.TXT_txtWarning!)}");
        }
        // Every line of what the tile does and of its warning is drawn, none cut at the box's foot.
        foreach (var t in new[] { popup.TXT_txtMessage!, popup.TXT_txtWarning! }.Where(t => t.gameObject.activeInHierarchy))
            Assert.True(t.preferredHeight <= t.rectTransform.rect.height + 0.5f, $"{t.name} \"{t.text}\": {t.preferredHeight} tall in {t.rectTransform.rect.height}");
        Assert.Equal(Color.white, popup.BTN_btnOk!.GetComponent<Image>()!.tintColor);
    }

    [Fact]
    public void While_the_popup_opens_its_picture_never_reaches_outside_the_popup()
    {
        Popups.Show<PopupNewBlock>(p => p.SetInfo(ENewBLockType.COIN));
        int seen = 0;
        for (int i = 0; i < 80; i++)
        {
            Host.Step();
            // Steps before the popup exists, or with its picture still inactive, are skipped and
            // not counted.
            if (Popups.topPopup is not PopupNewBlock { IMG_content: { } picture } popup || !picture.gameObject.activeInHierarchy) continue;
            seen++;
            // The background moves during the drop, so it is measured again on each step together
            // with the picture.
            var body = OnScreen(popup.transform.Find("Background")!);
            Assert.True(Inside(OnScreen(picture), body), $"frame {i}: picture {OnScreen(picture)} outside the popup {body}");
        }
        // Guards against passing without having measured: more than 60 of the 80 steps must have
        // had a visible picture.
        Assert.True(seen > 60);
    }

    /// <summary>
    /// Writes the same key that Seen reads, for the user current at the time of the call.
    /// </summary>
    private void PlaySeen(params ENewBLockType[] kinds)
    {
        foreach (var k in kinds) PlayerPrefs.SetInt(Model.UserId + KEY + (int)k, 1);
    }
}
