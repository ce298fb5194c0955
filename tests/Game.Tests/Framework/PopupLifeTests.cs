using TwinTiles.Framework.Popup;
using TwinTiles.Startup;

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
        a!.Open(_ => Assert.Fail("second callback"), new Dictionary<string, object?> { ["n"] = 2 }, false);
        a.Exit();
        Assert.Same(first, got);
        Assert.Equal(new[] { "PrevOpen", "PostOpen", "PrevClose", "PostClose" }, a.Hooks);
    }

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
        Host.Click(a.Go!);
        Assert.Equal(0, a.Clicks);
        a.OnButtonEvent(a.Go);
        Assert.Empty(Played);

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
        Assert.DoesNotContain("PostOpen", a.Hooks);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_popup_only_and_not_while_it_opens()
    {
        var keys = new GameObject("keys").AddComponent<AndroidBackKeyManager>();
        Host.Step();
        var a = Show<PopA>();
        var b = Show<PopB>(animate: true);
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

    [Fact]
    public void With_no_popup_the_back_key_shows_the_scene_popup_or_names_it_once_when_missing()
    {
        var keys = new GameObject("keys").AddComponent<AndroidBackKeyManager>();
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.MainScene);
        keys.OnBackKey();
        keys.OnBackKey();
        Assert.Single(EngineLog, l => l.text.Contains("PopupExit is not in the game yet"));
        Assert.Empty(Shown);

        // In play the key asks the play to pause, which fills its own popup; with no play running nothing opens.
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        keys.OnBackKey();
        Assert.Empty(Shown);
    }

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
        Assert.Empty(Played);
    }

    [Fact]
    public void The_backdrop_without_an_image_logs_and_changes_nothing()
    {
        var a = Show<PopA>();
        a.RemoveDimmedImage();
        a.ShowDimmed(0.5f);
        a.HideDimmed();
        Assert.Equal(2, EngineLog.Count(l => l.type == LogType.Error && l.text == "[QelPopup] dimmed image is null"));
    }
}
