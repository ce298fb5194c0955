// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Lobby.UI.Web;

/// <summary>
/// One page of the lobby's public notices: its picture (or its text when it has none or the picture fails), the
/// page count, a link, an update button for an older client and a switch that hides the notice for the rest of
/// the day of the local server time.
/// </summary>
[Popup("Prefabs/Popup/PopupWebImageNotice", nameof(Build))]
public sealed class PopupWebImageNotice : QelPopup
{
    public const string NOTICE_CHECKER = "NOTICE_CHECKER";
    /// <summary>The stored day: the same text and reading on every machine, whatever its culture.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    private Button? BTN_OpenLink;
    private Button? BTN_update;
    private Button? BTN_close;
    private Text? TXT_descripiton;
    private Text? TXT_update;
    private Text? TXT_count;
    private UrlImageUI? UMG_viewArea;
    private Toggle? TOG_today;
    private Notice? _noticeInfo;

    public string CountText => TXT_count?.text ?? string.Empty;
    public bool DescriptionShown => TXT_descripiton != null && TXT_descripiton.gameObject.activeSelf;
    public bool PictureShown => UMG_viewArea != null && UMG_viewArea.GetComponent<Image>() is { enabled: true };
    public bool UpdateShown => BTN_update != null && BTN_update.gameObject.activeSelf;
    public Toggle? Today => TOG_today;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_OpenLink);
        Listen(BTN_update);
        Listen(BTN_close);
        // The view binder knows no switch prefix.
        TOG_today ??= GetComponentInChildren<Toggle>(true);
        if (TXT_update != null) TXT_update.text = ProjectExtension.Locale("NOTICE_UPDATE_BTN");
    }

    public void SetInfo(Notice noticeInfo, int inTotalCount, int inCurrentIndex)
    {
        _noticeInfo = noticeInfo;
        if (TXT_descripiton != null) TXT_descripiton.text = ProjectExtension.Locale(string.Format(CultureInfo.InvariantCulture, "NOTICE_DESCRIPTION_{0}", noticeInfo.id));
        if (TXT_count != null) TXT_count.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", inCurrentIndex, inTotalCount);
        SetImageContent();
        BTN_update.SetActive(noticeInfo.CheckWillUpdate(QelBuildSettings.CLIENT_VERSION));
    }

    // The picture is hidden by its image alone: the loader answers only pictures on active objects.
    private void ShowPicture(bool shown)
    {
        if (UMG_viewArea != null && UMG_viewArea.GetComponent<Image>() is { } image) image.enabled = shown;
    }

    private void SetImageContent()
    {
        ShowPicture(false);
        TXT_descripiton.SetActive(false);
        var url = _noticeInfo?.web_img_url;
        if (string.IsNullOrEmpty(url) || UMG_viewArea == null)
        {
            TXT_descripiton.SetActive(true);
            return;
        }
        UMG_viewArea.SetImage(TwinTiles.Server.GameServerAddress.Resolve(url), ok =>
        {
            if (!this.IsAlive()) return;
            ShowPicture(true);
            TXT_descripiton.SetActive(!ok);
        });
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null || _noticeInfo == null) return;
        if (button == BTN_close)
        {
            if (TOG_today != null && TOG_today.isOn) SetPassThisDay(_noticeInfo.id);
            Exit();
        }
        else if (button == BTN_OpenLink && !string.IsNullOrEmpty(_noticeInfo.link_url)) WebPages.OpenInBrowser(_noticeInfo.link_url);
        else if (button == BTN_update && QELCommon.marketUrl is { Length: > 0 } market) WebPages.OpenInBrowser(market);
    }

    public override void OnToggleEvent(Toggle? toggle) { }

    private static string TodayText => TimeManager.localServerTime.Date.ToString(DayFormat, CultureInfo.InvariantCulture);

    private static bool IsToday(string dayText) =>
        DateTime.TryParseExact(dayText, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && day == TimeManager.localServerTime.Date;

    /// <summary>Hides the notice for the rest of today; a hide on a new day starts the list again.</summary>
    public static void SetPassThisDay(int inNoticeId)
    {
        var id = inNoticeId.ToString(CultureInfo.InvariantCulture);
        var text = PlayerPrefs.GetString(NOTICE_CHECKER, string.Empty);
        if (text.Length == 0) text = TodayText;
        var parts = text.Split(',');
        if (IsToday(parts[0])) text = parts.Skip(1).Contains(id) ? text : text + "," + id;
        else text = TodayText + "," + id;
        PlayerPrefs.SetString(NOTICE_CHECKER, text);
        PlayerPrefs.Save();
    }

    public static bool ConfirmPassThisDay(int inNoticeId)
    {
        var text = PlayerPrefs.GetString(NOTICE_CHECKER, string.Empty);
        if (text.Length == 0) return false;
        var parts = text.Split(',');
        return IsToday(parts[0]) && parts.Skip(1).Contains(inNoticeId.ToString(CultureInfo.InvariantCulture));
    }

    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var (root, body) = PopupTemplate.Create<PopupWebImageNotice>("PopupWebImageNotice", 640, 980);
        PopupTemplate.Title(body, "Notice");
        PopupTemplate.CloseButton(body);
        body.AddChild("TXT_count").Anchor(0.5f, 1f, 200, 50, 0, -100).Text(string.Empty, 28, PlaceholderArt.Brown, bold: true);
        var link = body.AddChild("BTN_OpenLink").Stretch(40, 210, 40, 150).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced).Button();
        link.AddChild("UMG_viewArea").Stretch(8, 8, 8, 8).Image(null, Color.white).Add<UrlImageUI>();
        link.AddChild("TXT_descripiton").Stretch(30, 30, 30, 30).Text(string.Empty, 30, PlaceholderArt.Brown);
        // The box and its words take the click: a switch whose picture takes no hits never ticks.
        var today = body.AddChild("TOG_today").Anchor(0f, 0f, 60, 60, 80, 140).Image(TitleArt.Instance.Get("title/check_off"), raycast: true).Add<Toggle>();
        today.AddChild("IMG_check").Stretch().Image(TitleArt.Instance.Get("title/check_on"));
        today.Get<Toggle>().graphic = today.Go.transform.Find("IMG_check")!.GetComponent<Image>();
        today.Get<Toggle>().isOn = false;
        today.AddChild("IMG_todayHit").Anchor(0f, 0f, 360, 60, 76, 0).Image(null, Color.white.WithAlpha(0f), raycast: true);
        today.AddChild("TXT_today").Anchor(0f, 0f, 360, 60, 76, 0).Text("Hide for today", 28, PlaceholderArt.Brown, TextAnchor.MiddleLeft);
        var update = PopupTemplate.Button(body, "BTN_update", "Update", "ui/button_green", 0, 40, 300, 84);
        update.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_update";
        return root;
    }
}
