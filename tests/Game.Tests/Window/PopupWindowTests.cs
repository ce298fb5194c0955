using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class PopupWindowTests
{
    private readonly WindowFixture _w;
    public PopupWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void An_alert_scales_in_over_the_title_with_a_dimmed_backdrop()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        GameApp.Start(host.Context);
        _w.Frames(3);
        var (before, w, h) = host.CapturePixels();

        PopupAlert? alert = null;
        PopupManager.Instance.Show<PopupAlert>(p =>
        {
            alert = p;
            p.SetInfo(EAlertMode.CONFIRM, "Your hearts are full!\nPlay a stage now?");
        });
        for (int i = 0; i < 60 && alert == null; i++) _w.Frames(1);
        Assert.NotNull(alert);
        // Drawn on the frame it was made, from the template's shrunk body.
        _w.Shot("popup-opening");
        float midScale = alert!.transform.Find("Background")!.localScale.X;
        for (int i = 0; i < 120 && alert.isAnimatingNow; i++) _w.Frames(1);
        _w.Frames(2);
        _w.Shot("popup-open");

        Assert.Equal(PopupTemplate.StartScale, midScale, 3);
        Assert.False(alert.isAnimatingNow);
        var (after, _, _) = host.CapturePixels();
        // The backdrop darkens the corners; the body brings the panel's cream to the middle.
        Assert.True(Brightness(after, w, 10, 10) < Brightness(before, w, 10, 10) * 0.5f);
        Assert.True(Brightness(after, w, w / 2, h / 2 - 60) > 0.75f);
        Assert.True(Pixels.DistinctColours(after, w, h, new Rect(w / 2 - 200, h / 2 - 150, 400, 300)) > 20);

        PopupManager.Instance.Clear();
        _w.Frames(2);
    }

    [SkippableFact]
    public void A_toast_comes_down_near_the_top_of_the_title()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        GameApp.Start(host.Context);
        _w.Frames(2);
        var toasts = IndicatorManager.Instance!;
        toasts.Init(Camera.main);
        toasts.PushMessage("Gift sent to your friend!");
        // A loaded machine's frames come slowly: the pixels are read once the toast's own slide and fade have come down.
        var body = (RectTransform)toasts.view!.indicator!.transform;
        var group = toasts.view.indicator.GetComponent<CanvasGroup>()!;
        Assert.True(_w.Until(() => Math.Abs(body.anchoredPosition.Y - toasts.goalPositionY) < 0.5f && group.alpha >= 0.99f, 30),
            $"the toast did not come down: at {body.anchoredPosition.Y} of {toasts.goalPositionY}, alpha {group.alpha}");
        _w.Shot("toast");
        var (rgba, w, h) = host.CapturePixels();
        // The dark pill sits in the upper band of the screen.
        Assert.True(Brightness(rgba, w, w / 2, (int)(h * 0.22f)) < 0.45f);
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(w / 2 - 200, h * 0.17f, 400, 90)) > 10);
    }

    /// <summary>Opens a popup, lets it finish opening, saves a picture and checks the body drew more than a flat panel.</summary>
    private void ShotOf<T>(string name, Action<T> fill, int minColours = 20) where T : QelPopup
    {
        T? made = null;
        PopupManager.Instance.Show<T>(p => { made = p; fill(p); });
        for (int i = 0; i < 60 && made == null; i++) _w.Frames(1);
        Assert.NotNull(made);
        for (int i = 0; i < 120 && made!.isAnimatingNow; i++) _w.Frames(1);
        _w.Frames(3);
        _w.Shot(name);
        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(w / 2 - 200, h / 2 - 150, 400, 300)) > minColours, name);
        PopupManager.Instance.Clear();
        _w.Frames(2);
    }

    [SkippableFact]
    public void The_common_popups_of_the_session_show_in_the_window()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        GameApp.Start(_w.Host!.Context);
        _w.Frames(3);
        static TwinTiles.Data.Items.ItemIdsData Item(int i) => new(100 * i, i % 2 == 0 ? TwinTiles.Data.Items.ItemIdsData.EItemType.COIN : TwinTiles.Data.Items.ItemIdsData.EItemType.PERI, 0);
        ShotOf<TwinTiles.Startup.Popups.PopupExit>("popup-exit", p => p.SetInfo(null, null));
        ShotOf<SimplePopupReward>("popup-reward-1", p => p.SetInfo(Item(1), null));
        ShotOf<SimplePopupReward>("popup-reward-5", p => p.SetInfo(Enumerable.Range(1, 5).Select(Item).ToList(), null));
        ShotOf<SimplePopupReward>("popup-reward-9", p => p.SetInfo(Enumerable.Range(1, 9).Select(Item).ToList(), null));
        ShotOf<SimplePopupReward>("popup-reward-purchase", p => p.SetInfo("", new TwinTiles.Data.Statics.Payment { count = 100, count_bonus = 10, item_package_id = 1 }));
        ShotOf<SimplePopupHelpDesk>("popup-help-desk", p => p.SetInfo("This stage could not be loaded. Please try again from the title."));
        ShotOf<SimplePopup>("popup-simple-confirm", p => p.SetConfirmInfo("Leave the stage?", "Yes", "No", null, null));
        // A write the server's full disk refused: the retry the transport offers goes through once there is room.
        ShotOf<SimplePopup>("popup-disk-full", p => p.SetConfirmInfo(TwinTiles.Framework.Util.ProjectExtension.Locale("E_DISK_FULL"),
            TwinTiles.Framework.Util.ProjectExtension.Locale(TwinTiles.Server.ServerRequestManager.RetryKey),
            TwinTiles.Framework.Util.ProjectExtension.Locale(TwinTiles.Server.ServerRequestManager.ExitKey), null, null));
        // The notices of damaged saves name long paths; each fits the alert whole.
        ShotOf<SimplePopup>("popup-progress-unbound", p => p.SetAlertInfo(
            TwinTiles.Framework.Util.ProjectExtension.Locale(TwinTiles.Startup.StartupNotices.ProgressUnbound, "/home/player/.local/share/TwinTiles/messenger"), "OK", null));
        ShotOf<SimplePopup>("popup-progress-rebound", p => p.SetAlertInfo(
            TwinTiles.Framework.Util.ProjectExtension.Locale(TwinTiles.Startup.StartupNotices.ProgressRebound, "/home/player/.local/share/TwinTiles/messenger"), "OK", null));
        var db = "/home/player/.local/share/TwinTiles/server/game.db.damaged-20260131-120000";
        ShotOf<SimplePopup>("popup-progress-salvaged", p => p.SetAlertInfo(
            TwinTiles.Framework.Util.ProjectExtension.Locale(TwinTiles.Startup.StartupNotices.ProgressSalvaged, db), "OK", null));

        ShotOf<PopupConfirm>("popup-confirm-customer", p => p.SetInfo(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, "The purchase failed.", "Ask the help centre.", null));
        ShotOf<PopupLimitMessage>("popup-limit", p => p.SetInfo(PopupLimitMessage.EDISPLAY_MODE.BERRY));
    }

    [SkippableFact]
    public void A_web_page_shows_in_its_panel_and_a_picture_notice_shows_the_server_s_picture()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new TwinTiles.Tests.GameServer.LocalServer();
        // A new device's title waits at the agreements: its start-up does not log in (and on a busy machine time out
        // into error popups) while these popups are shown.
        PlayerPrefs.DeleteAll();
        if (TwinTiles.Startup.UserConfig.Instance.IsInitialized) TwinTiles.Startup.UserConfig.Instance.ClearUserAgreement();
        GameApp.Start(_w.Host!.Context);
        Assert.True(TwinTiles.Server.GameServerAddress.Current.Set(server.Url));
        _w.WaitForPopup<TwinTiles.Startup.Popups.PopupDeviceAgreementsScreen>();
        PopupManager.Instance.Clear();
        _w.Frames(3);
        TwinTiles.Startup.GameConfig.DEVICE_NAME = "Desk \"One\"";
        TwinTiles.Startup.GameConfig.OS_VERSION = "Linux 6";
        // The page panel is mostly a white page.
        ShotOf<PopupNotice>("popup-web-customer-centre", p => p.SetInfo("/pages/help.html", true), minColours: 0);

        // The picture loader is set up by the start-up's system step.
        TwinTiles.Framework.UI.Urlimage.UrlImageLoader.Instance.Init(Application.persistentDataPath, 20, 604800000, 6000000, 300, 10);
        PopupWebImageNotice? notice = null;
        var row = new TwinTiles.Data.Statics.Notice { id = 1, web_img_url = "/images/notice/notice_1.png", link_url = "/pages/news.html", target_ver = "1.0.0" };
        PopupManager.Instance.Show<PopupWebImageNotice>(p => { notice = p; p.SetInfo(row, 2, 1); });
        // The popup's template and the picture both load off the frame loop: a busy machine takes its time.
        _w.Until(() => notice is { PictureShown: true, isAnimatingNow: false }, 30);
        Assert.True(notice is { PictureShown: true }, (notice == null ? "the notice did not open: " : "the notice picture did not come: ")
            + string.Join(" | ", _w.Host!.Context.Application.RecentLogs.TakeLast(12).Select(l => l.text)));
        for (int i = 0; i < 40; i++) _w.Frames(1);
        _w.Shot("popup-notice-picture");
        Assert.False(notice!.DescriptionShown);
        Assert.Equal("1/2", notice.CountText);
        PopupManager.Instance.Clear();
        _w.Frames(2);
    }

    private static float Brightness(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i] + rgba[i + 1] + rgba[i + 2]) / (3f * 255f);
    }
}
