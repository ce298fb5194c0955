/*
 * Follows single popups through opening, input, closing and sound, and follows the back key to
 * whichever part takes it. The tests act through PopupWorld and move the host's clock by hand: a
 * popup shown without animation is open when Show returns, while an animated one is given 0.4
 * seconds before it is expected to take input. Results are read from the Hooks, Clicks and Sounds
 * of the test popups and from the world's Log and Played lists.
 */
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Tests.Framework;

public class PopupLifeTests : PopupWorld
{
    [Fact]
    public void A_second_Open_keeps_the_first_callback_and_table()
    {
        var first = new Dictionary<string, object?> { ["n"] = 1 };
        Dictionary<string, object?>? got = null;
        PopA? a = null;
        Manager.Show<PopA>(p => a = p, t => got = t, first, false);
        // The popup is already open, so this call must neither replace the callback or the table
        // nor run the opening hooks again; Hooks holds PrevOpen and PostOpen once each.
        a!.Open(_ => Assert.Fail("second callback"), new Dictionary<string, object?> { ["n"] = 2 }, false);
        a.Exit();
        Assert.Same(first, got);
        Assert.Equal(new[] { "PrevOpen", "PostOpen", "PrevClose", "PostClose" }, a.Hooks);
    }

    /// <summary>
    /// A null table is replaced before the callback runs, so a close callback can read its argument
    /// without a null check.
    /// </summary>
    [Fact]
    public void Without_a_table_the_close_callback_gets_an_empty_one()
    {
        Dictionary<string, object?>? got = null;
        Manager.Show<PopA>(null, t => got = t, null, false);
        Manager.topPopup!.Exit();
        Assert.NotNull(got);
        Assert.Empty(got!);
    }

    [Fact]
    public void Close_runs_once_and_without_callbacks_when_asked()
    {
        var a = Show<PopA>();
        var b = Show<PopB>();
        // The arguments are callback, animation and cancel-next. B closes silently here, and the
        // second call, though it asks for the callback, finds B already closed, so only PopA is
        // recorded.
        b.Close(false, false, false);
        b.Close(true, false, false);
        a.Exit();
        a.Exit();
        Assert.Equal(new[] { "PopA" }, Closes);
        Assert.Equal(1, Log.Count(l => l == "destroy:PopA"));
        Assert.Empty(Shown);
    }

    [Fact]
    public void Input_and_the_click_sound_wait_for_the_opening_to_finish()
    {
        Host.Step();
        var a = Show<PopA>(animate: true);
        var group = a.transform.Find("Background")!.GetComponent<CanvasGroup>()!;
        Assert.False(group.interactable);
        Assert.True(a.isAnimatingNow);
        Host.Advance(0.1f);
        // At 0.1 seconds the group is not interactable, so the click never reaches the button;
        // calling OnButtonEvent directly shows that the sound is held back separately.
        Host.Click(a.Go!);
        Assert.Equal(0, a.Clicks);
        a.OnButtonEvent(a.Go);
        Assert.Empty(Played);

        // 0.1 + 0.3 makes 0.4 seconds, by which time the opening has ended. One click then counts
        // once and plays one sound, because the button's listener calls OnButtonEvent.
        Host.Advance(0.3f);
        Assert.False(a.isAnimatingNow);
        Assert.True(group.interactable);
        Assert.Equal(Vector3.One, a.transform.Find("Background")!.localScale);
        Host.Click(a.Go!);
        Assert.Equal(1, a.Clicks);
        Assert.Equal(new[] { ("button", "sfx_common") }, Played);
    }

    [Fact]
    public void A_close_during_the_opening_keeps_input_off()
    {
        Host.Step();
        var a = Show<PopA>(animate: true);
        Show<PopB>();
        Host.Advance(0.1f);
        Manager.RemoveTopPopup(false);   // B scales out; A is still opening
        a.Close(true, true, false);
        Host.Advance(0.5f);
        Assert.Empty(Shown);
        // PostOpen belongs to the end of the opening, so its absence shows that the close cut the
        // opening short and that it did not finish later.
        Assert.DoesNotContain("PostOpen", a.Hooks);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_popup_only_and_not_while_it_opens()
    {
        var keys = new GameObject("keys").AddComponent<AndroidBackKeyManager>();
        Host.Step();
        var a = Show<PopA>();
        var b = Show<PopB>(animate: true);
        // While B opens it refuses the key, and the tap after this must not fall through to A
        // below it either.
        Assert.False(b.OnCloseBackButton());
        Host.TapKey(KeyCode.Escape);
        Assert.Equal(new[] { "PopA", "PopB" }, Shown);

        Host.Advance(0.4f);
        Host.TapKey(KeyCode.Escape);
        Assert.Equal(new[] { "PopA" }, Shown);
        Assert.False(a.isClosed);
        Host.TapKey(KeyCode.Escape);
        Assert.Empty(Shown);
        Assert.Equal(new[] { "PopB", "PopA" }, Closes);
        Assert.True(keys.IsAlive());
    }

    /// <summary>
    /// Counts the hides and lowers the flag with each, as a real slide banner would stop being
    /// open; the other calls have no effect.
    /// </summary>
    private sealed class FakeLobby : TwinTiles.Lobby.ILobbyInterface
    {
        public bool IsBannerSlideOpen { get; set; }
        public int Hides;
        public void RefreshTopUI() { }
        public void RefreshBottomUI() { }
        public void SetVisible(bool visible) { }
        public void HideSlideBanner(bool forceHide) { IsBannerSlideOpen = false; Hides++; }
    }

    /// <summary>
    /// Each row puts at most one receiver in place, presses the key once and names the visible
    /// effect. With nothing in place the exit popup comes up in the main and title scenes, while
    /// the game scene and None leave the stack empty.
    /// </summary>
    [Theory]
    [InlineData("overlay", ESceneType.MainScene, "")]
    [InlineData("popup", ESceneType.MainScene, "")]
    [InlineData("xpromo", ESceneType.MainScene, "xpromo closed")]
    [InlineData("banner", ESceneType.MainScene, "banner in")]
    [InlineData("", ESceneType.MainScene, "PopupExit")]
    [InlineData("", ESceneType.TitleScene, "PopupExit")]
    [InlineData("", ESceneType.GameScene, "")]
    [InlineData("", ESceneType.None, "")]
    public void The_back_key_goes_to_the_first_that_takes_it(string present, ESceneType scene, string outcome)
    {
        var keys = new GameObject("keys").AddComponent<AndroidBackKeyManager>();
        QelSceneManager.Instance!.ChangeSceneType(scene);
        var lobby = new FakeLobby { IsBannerSlideOpen = present == "banner" };
        TwinTiles.Lobby.LobbyInterface.Current = lobby;
        if (present == "xpromo") Manager.ShowXPromoPopup();
        if (present == "overlay") TwinTiles.Lobby.UI.SimpleLoading.Show(true);
        var open = present == "popup" ? Show<PopA>() : null;
        // Lets an opening animation end first, since a popup that is still opening does not take
        // the key.
        Host.Advance(0.4f);
        keys.OnBackKey();
        Host.Steps(3);
        // An empty outcome means a closed popup in the popup row and an empty stack in the overlay
        // and bare-scene rows. The banner row also requires that no exit popup came up behind the
        // banner.
        var happened = present switch
        {
            "popup" => open!.isClosed ? "" : "not closed",
            "xpromo" => Manager.IsShowingXPromoPopup() ? "xpromo open" : "xpromo closed",
            "banner" => lobby.Hides == 1 && !Manager.Has<PopupExit>() ? "banner in" : "board left out",
            _ => string.Join(",", Shown),
        };
        Assert.Equal(outcome, happened);
        // Current is static, so the fake is taken out by hand.
        TwinTiles.Lobby.LobbyInterface.Current = null;
    }

    [Fact]
    public void A_second_back_key_closes_the_exit_popup_as_a_no_and_a_new_one_waits_for_the_old_to_go()
    {
        var keys = new GameObject("keys").AddComponent<AndroidBackKeyManager>();
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.TitleScene);
        keys.OnBackKey();
        Host.Steps(2);
        var exit = Manager.GetPopup<PopupExit>()!;
        Assert.Equal(ProjectExtension.Locale("POPUP_EXIT_CONTENT"), exit.Content);
        Host.Advance(0.4f);
        keys.OnBackKey();
        Assert.True(exit.isClosed);
        Assert.False(Host.Context.Application.QuitRequested);
        keys.ShowGameExitPopup();
        Host.Steps(2);
        var again = Manager.GetPopup<PopupExit>()!;
        // GetPopup gives the lowest match, so getting another instance also shows that the closed
        // popup has already left the stack.
        Assert.NotSame(exit, again);
        // The button takes no click until the new popup has finished opening.
        Host.Advance(0.4f);
        Host.Click(again.GetComponentsInChildren<Button>().First(b => b.name == "BTN_ok"));
        Assert.True(Host.Context.Application.QuitRequested);
    }

    /// <summary>
    /// Only the last row, with the library up and a player who is no guest, yields banner info and
    /// an address; either condition missing leaves both empty.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "")]
    [InlineData(true, true, true, "")]
    [InlineData(true, false, true, "http://127.0.0.1:1/banner.png")]
    public void The_exit_popup_loads_a_banner_only_from_a_library_that_is_up_and_for_a_player_who_is_no_guest(bool up, bool guest, bool info, string loaded)
    {
        // One other app on the quit banner, with its picture.
        TwinTiles.Tests.Promo.XPromoKit.Start(TwinTiles.Tests.Promo.XPromoKit.OneBannerApp(9, "http://127.0.0.1:1/banner.png"), up: up);
        TwinTiles.Social.Sns.Instance = guest ? new TwinTiles.Social.SnsDataStandAlone() : new TwinTiles.Social.SnsDataKakao();
        PopupExit? exit = null;
        // SetInfo runs inside the creation callback, before Show returns, so the asserts can read
        // the popup at once.
        Manager.Show<PopupExit>(p => { exit = p; p.SetInfo(null, null); }, null, null, false);
        Assert.Equal(info, exit!.BannerInfo != null);
        Assert.Equal(loaded, exit.BannerUrl);
        Assert.False(exit.BannerInteractable);
    }

    /// <summary>
    /// A text counts only as two non-empty parts around a single @. "button@sfx_common" gives
    /// button and sfx_common, while "a@b@c" has three parts and is dropped; a null clip in a row
    /// means the hook must hear nothing.
    /// </summary>
    [Theory]
    [InlineData("popup_open@sfx_ui", "popup_open", "sfx_ui")]
    [InlineData("button@sfx_common", "button", "sfx_common")]
    [InlineData("button", null, null)]
    [InlineData("@sfx_ui", null, null)]
    [InlineData("button@", null, null)]
    [InlineData("a@b@c", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void A_sound_text_reaches_the_hook_only_as_clip_at_group(string? text, string? clip, string? group)
    {
        var a = Show<PopA>();
        // Opening has already recorded popup_open, which would otherwise be counted with the text
        // under test.
        a.Sounds.Clear();
        a.PlaySound(text);
        if (clip == null) Assert.Empty(a.Sounds);
        else Assert.Equal(new[] { (clip, group!) }, a.Sounds);
    }

    [Fact]
    public void Opening_and_closing_pass_their_sound_texts_to_the_hook()
    {
        var a = Show<PopA>();
        a.Exit();
        Assert.Equal(new[] { ("popup_open", "sfx_ui"), ("popup_close", "sfx_ui") }, a.Sounds);
        // Played is filled by UiSound.Player, which TestPopup's PlaySound override does not call.
        Assert.Empty(Played);
    }

    [Fact]
    public void The_backdrop_without_an_image_logs_and_changes_nothing()
    {
        var a = Show<PopA>();
        a.RemoveDimmedImage();
        a.ShowDimmed(0.5f);
        a.HideDimmed();
        // One error comes from ShowDimmed and one from HideDimmed, and neither call throws.
        Assert.Equal(2, EngineLog.Count(l => l.type == LogType.Error && l.text == "[QelPopup] dimmed image is null"));
    }
}
