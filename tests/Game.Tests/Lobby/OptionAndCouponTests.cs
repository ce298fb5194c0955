/*
 * Drives the coupon and option popups through their real buttons, with requests answered by a
 * local server, and checks the alerts, rewards and stored settings that follow. The constructor
 * loads the tables, places the coupon popup's bundle on disk and logs in, so each test starts with
 * a logged-in player. A test opens a popup, presses a button by name and then waits with Top for
 * the popup that should follow. Pure rules, such as the alert for a status or the version
 * comparison, are called directly without a popup.
 */
using TwinTiles.Data.Items;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Native.QelFcm;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Play;
using TwinTiles.Tools;
using TwinTiles.Startup.Bundles;

namespace TwinTiles.Tests.Lobby;

/// <summary>The options and coupon popups against a real local server.</summary>
public sealed class OptionAndCouponTests : GameServerTestBase
{
    /// <summary>
    /// Counts the calls of PopupCoupon.RefreshTopUI, which the constructor points here, so a test
    /// can tell whether and when the top bar was refreshed.
    /// </summary>
    private int _refreshes;

    public OptionAndCouponTests()
    {
        Statics.Instance.LoadTablesAndTexts();
        UserConfig.Instance.Init();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // The file's source name and its target path both come from the bundle's row in the
        // tables, so the tables must be loaded before this. The copy overwrites a file left by an
        // earlier test.
        var row = Statics.Instance.assetbundle_url.Get(PopupCoupon.BundlePath)!;
        var file = WorldAssetBundleManager.GetFilePath(row.GetUrlPath()!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Application.contentPath, "bundles", BundlePacker.FileName(row.asset_id!, row.cdn_version)), file, true);
        PopupCoupon.RefreshTopUI = () => _refreshes++;
        Login();
    }

    private static PopupManager Popups => PopupManager.Instance;

    /// <summary>
    /// Waits until the top popup is a T that has finished animating, so a press that follows does
    /// not land during the opening. The failure text is built after the wait and so names the popup
    /// that was on top at the end.
    /// </summary>
    private T Top<T>() where T : QelPopup
    {
        Assert.True(RealPace.Pump(Host, () => Popups.topPopup is T { isAnimatingNow: false }, 20), "top is " + Popups.topPopup?.GetType().Name);
        return (T)Popups.topPopup!;
    }

    private void Press(Component popup, string name) => Host.Click(popup.GetComponentsInChildren<Button>(true).First(b => b.name == name));

    /// <summary>
    /// Takes either of two text names, which lets one helper read the message of SimplePopup,
    /// PopupAlert and PopupConfirm alike.
    /// </summary>
    private static string Message(Component popup) => popup.GetComponentsInChildren<Text>(true).First(t => t.name is "TXT_txtMessage" or "TXT_desc").text;

    private PopupCoupon OpenCoupon()
    {
        Popups.Show<PopupCoupon>();
        return Top<PopupCoupon>();
    }

    [Fact]
    public void The_coupon_s_ticket_line_field_and_button_stand_one_under_another_inside_its_panel()
    {
        var coupon = OpenCoupon();
        var parts = new[] { "IMG_ticket", "TXT_desc", "IF_input", "BTN_btnOK" }.Select(n => TwinTiles.Tests.Startup.TitleLayoutTests.Box(coupon.gameObject, n)).ToArray();
        // The parts are listed from top to bottom and y points up, so each part's upper edge may
        // not rise above the lower edge of the one before it. Half a unit of overlap is allowed.
        for (int i = 1; i < parts.Length; i++) Assert.True(parts[i].yMax <= parts[i - 1].yMin + 0.5f, $"{parts[i - 1]} over {parts[i]}");
        var panel = TwinTiles.Tests.Startup.TitleLayoutTests.Box(coupon.gameObject, "Background");
        Assert.All(parts, p => Assert.True(TwinTiles.Tests.Startup.TitleLayoutTests.Inside(p, panel), p + " outside " + panel));
        Assert.Empty(TwinTiles.Tests.Startup.TitleLayoutTests.UnfitButtonLabels(coupon.gameObject));
    }

    /// <summary>
    /// A null key means no alert, which is the case for 200. The statuses 404 and 0 share the
    /// invalid-number alert.
    /// </summary>
    [Theory]
    [InlineData(200, null)]
    [InlineData(502, "E_COUPON_ERROR_USED")]
    [InlineData(503, "E_COUPON_ERROR_EXPIRED")]
    [InlineData(404, "E_COUPON_INVALID_NUMBER")]
    [InlineData(0, "E_COUPON_INVALID_NUMBER")]
    public void A_coupon_status_names_its_alert(int status, string? key) => Assert.Equal(key, PopupCoupon.AlertKeyOf(status));

    /// <summary>
    /// The cases have 11, 13 and 0 characters, so both sides of the limit of 12 and the empty field
    /// are covered.
    /// </summary>
    [Theory]
    [InlineData("TWINTILES10")]
    [InlineData("TWINTILES100X")]
    [InlineData("")]
    public void A_number_not_of_12_characters_sends_nothing(string number)
    {
        var coupon = OpenCoupon();
        coupon.Input!.text = number;
        coupon.UseCoupon();
        // Checked straight after UseCoupon, before any frame runs, so a request that had been sent
        // could not yet have been answered and gone unnoticed.
        Assert.False(Transport.IsWaitingForServerResponse());
        Assert.Equal(ProjectExtension.Locale("E_COUPON_INVALID_NUMBER"), Message(Top<SimplePopup>()));
    }

    /// <summary>
    /// All three numbers have exactly 12 characters; otherwise the popup would refuse them itself
    /// and the server's answer would not be tested.
    /// </summary>
    [Theory]
    [InlineData("USEDUPCOUPON", "E_COUPON_ERROR_USED")]
    [InlineData("EXPIREDCOUPN", "E_COUPON_ERROR_EXPIRED")]
    [InlineData("NOSUCHCOUPON", "E_COUPON_INVALID_NUMBER")]
    public void A_coupon_the_server_refuses_gives_its_alert_and_the_popup_stays(string number, string key)
    {
        var coupon = OpenCoupon();
        coupon.Input!.text = number;
        Press(coupon, "BTN_btnOK");
        Assert.Equal(ProjectExtension.Locale(key), Message(Top<SimplePopup>()));
        // The alert lies on top of the coupon popup, which must remain open beneath it for another
        // try, and the top bar is left alone.
        Assert.False(coupon.isClosed);
        Assert.Equal(0, _refreshes);
    }

    [Theory]
    [InlineData("TWINTILES100", ItemIdsData.EItemType.COIN, "100")]
    [InlineData("PERIANDCOINS", ItemIdsData.EItemType.PERI, "5")]
    public void A_redeemed_coupon_shows_its_first_currency_summed_and_refreshes_the_top_bar(string number, ItemIdsData.EItemType type, string count)
    {
        var coupon = OpenCoupon();
        // The number is typed through the input field here instead of being assigned, so focus and
        // key input are part of the path under test.
        Host.Click(coupon.Input!);
        Host.TypeText(number);
        Press(coupon, "BTN_btnOK");
        var reward = Top<SimplePopupReward>();
        // Exactly one cell is allowed, whatever else the coupon grants: the popup shows one
        // currency with its total.
        var cell = Assert.Single(reward.Row1);
        Assert.Equal((type, count), (cell.Item.item_type, cell.CountText));
        // The popup stays as the player left it, the redeemed number still in its field.
        Assert.Equal(number, coupon.Number);
        // The refresh is tied to the closing of the reward popup: none while it is open, one after
        // Exit.
        Assert.Equal(0, _refreshes);
        reward.Exit();
        Assert.True(RealPace.Pump(Host, () => _refreshes == 1, 5));
        Assert.Same(coupon, Popups.topPopup);
    }

    [Fact]
    public void A_coupon_of_items_only_shows_no_reward_but_refreshes_the_top_bar()
    {
        var coupon = OpenCoupon();
        coupon.Input!.text = "ITEMSONLY001";
        coupon.UseCoupon();
        // With no reward popup to close, the refresh itself is the sign that the answer was
        // handled. The coupon popup still being on top then shows that nothing was opened over it.
        Assert.True(RealPace.Pump(Host, () => _refreshes == 1, 10));
        Assert.Same(coupon, Popups.topPopup);
    }

    [Fact]
    public void Rewards_of_other_reasons_are_left_out()
    {
        Reward R(string ids, string reason)
        {
            var r = new Reward();
            r.DecodeFromJson(new System.Text.Json.Nodes.JsonObject { ["item_ids"] = ids, ["reason"] = reason });
            return r;
        }
        // The reason has the form "coupon:" plus the number. The two matching rows of 50 coins add
        // up to 100, and the mail row is dropped although it lies between them.
        var rows = new[] { R("2:0:50", "coupon:ABCDEFGHIJKL"), R("1:0:9", "mail"), R("2:0:50", "coupon:ABCDEFGHIJKL") };
        var shown = PopupCoupon.ShownReward(rows, "ABCDEFGHIJKL");
        Assert.Equal((ItemIdsData.EItemType.COIN, 100), (shown!.Value.item_type, shown.Value.item_count));
    }

    /// <summary>
    /// Only a store version above the client's shows the button. Equal or older ones do not, and an
    /// empty store version counts as no update.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.2", "1.2.3", true)]
    [InlineData("1.2.4", "1.2.3", false)]
    [InlineData("1.2.2", "", false)]
    public void The_update_button_shows_only_for_a_newer_store_version(string client, string market, bool shown) =>
        Assert.Equal(shown, PopupOption.NeedsUpdate(client, market));

    private PopupOption OpenOptions()
    {
        Popups.Show<PopupOption>();
        return Top<PopupOption>();
    }

    [Fact]
    public void The_music_switch_stores_off_mutes_and_shows_the_off_pictures()
    {
        var options = OpenOptions();
        // The pair holds two picture indexes of the switch: (0, 4) while it is on and (1, 5) while
        // it is off.
        Assert.Equal((0, 4), options.SpriteIndexOf(PopupOption.ECheckbox.BGM));
        Press(options, "BTN_bgm");
        Assert.False(UserConfig.Instance.GetKey<bool>(UserConfig.KEY_BGM));
        Assert.True(SoundManager.Instance.IsGroupMuted(ESoundGroup.BGM));
        Assert.Equal((1, 5), options.SpriteIndexOf(PopupOption.ECheckbox.BGM));
        // A second press must undo the first, so the mute follows the switch in both directions.
        Press(options, "BTN_bgm");
        Assert.False(SoundManager.Instance.IsGroupMuted(ESoundGroup.BGM));
    }

    [Fact]
    public void The_push_switch_from_disabled_enables_subscribes_and_says_so()
    {
        Answers.Clear();
        // The button toggles, so push is first disabled on the server and the answer awaited. The
        // press then has to go from off to on, which push_disabled shows as "1" turning into "0".
        Calls.register_pushtoken_disable(Note("off"), true, true);
        Settle(1);
        Assert.Equal("1", Model.veltis_user_data.push_disabled);
        var options = OpenOptions();
        Assert.Equal(1, options.SpriteIndexOf(PopupOption.ECheckbox.PUSH).background);
        Press(options, "BTN_push");
        var alert = Top<PopupAlert>();
        Assert.Equal(EAlertMode.PUSH, alert.mode);
        // The text takes an argument, so it is formatted with an empty one and cut at the first
        // bracket. Only the fixed beginning is compared.
        Assert.StartsWith(ProjectExtension.Locale("POPUP_ALERT_PUSH_AGREE", "").Split('(')[0], Message(alert));
        Assert.Equal("0", Model.veltis_user_data.push_disabled);
        Assert.Equal(QelFcmInit.ESubscribed.SUBSCRIBED, QelFcmInit.SubscribedStatus);
        Assert.Equal(0, options.SpriteIndexOf(PopupOption.ECheckbox.PUSH).background);
    }

    [Fact]
    public void In_submit_mode_the_coupon_row_is_gone_and_the_login_button_sits_60_higher()
    {
        var normal = OpenOptions();
        // The position is read in normal mode first and serves as the base, so the test fixes the
        // shift of 60 and not an absolute place.
        float y = normal.transform.Find("Background/BTN_socialLogin")!.GetComponent<RectTransform>()!.anchoredPosition.Y;
        Assert.True(normal.transform.Find("Background/OBJ_coupon")!.gameObject.activeSelf);
        normal.Exit();
        // The existing row is removed before the new one is added, so the key does not appear
        // twice. The popup is opened again afterwards because the first one was laid out under the
        // old value.
        Statics.Instance.systems.data.RemoveAll(r => r.key == "coupon_version_google");
        Statics.Instance.systems.data.Add(new Systems { key = "coupon_version_google", value = "0.0.1" });
        Assert.True(Statics.Instance.IsSubmitMode);
        var submit = OpenOptions();
        Assert.False(submit.transform.Find("Background/OBJ_coupon")!.gameObject.activeSelf);
        Assert.Equal(y + 60, submit.transform.Find("Background/BTN_socialLogin")!.GetComponent<RectTransform>()!.anchoredPosition.Y);
    }

    [Fact]
    public void Deletion_needs_both_confirmations_and_then_only_quits()
    {
        var options = OpenOptions();
        Press(options, "BTN_unregister");
        Press(Top<PopupConfirm>(), "BTN_btnCancel");
        // Some frames pass so that a second confirmation, if cancelling wrongly led to one, would
        // have time to appear.
        Host.Steps(10);
        Assert.Same(options, Popups.topPopup);

        Press(options, "BTN_unregister");
        Press(Top<PopupConfirm>(), "BTN_btnOk");
        var second = Top<PopupConfirm>();
        Assert.Equal(ProjectExtension.Locale("POPUP_OPTION_UNREGISTER_CONFIRM"), Message(second));
        Press(second, "BTN_btnOk");
        var done = Top<SimplePopup>();
        Assert.Equal(ProjectExtension.Locale("POPUP_OPTION_UNREGISTER_SUCCESS"), Message(done));
        // The user's status is read from the server's own store, so this proves that the deletion
        // arrived there and not merely that the popup reported success.
        Assert.Equal(6, Local.Store(s => s.GetUser(long.Parse(Model.user_info.id!))!.Status));
        // Success alone does not quit; the request to quit comes only with the button of the
        // closing message.
        Assert.False(Host.Context.Application.QuitRequested);
        Press(done, "BTN_center");
        Assert.True(Host.Context.Application.QuitRequested);
    }

    [Fact]
    public void A_failed_deletion_leaves_the_player_logged_in()
    {
        var options = OpenOptions();
        Press(options, "BTN_unregister");
        Press(Top<PopupConfirm>(), "BTN_btnOk");
        var second = Top<PopupConfirm>();
        // The server goes away only after both confirmations are open, so the deletion request
        // itself is what fails.
        Local.Dispose();
        Press(second, "BTN_btnOk");
        Assert.Equal(ProjectExtension.Locale("POPUP_OPTION_UNREGISTER_FAIL"), Message(Top<SimplePopup>()));
        Assert.False(Host.Context.Application.QuitRequested);
        // The user id must survive the failure, since the player goes on playing with the same
        // account.
        Assert.False(string.IsNullOrEmpty(Model.user_info.id));
    }
}
