// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup.Bundles;

namespace TwinTiles.Startup.Popups;

/// <summary>Tells how much the missing bundles weigh before they are downloaded; its one button closes it.</summary>
[Popup(TemplatePath, nameof(Build), sync: true)]
public sealed class PopupDownloadAlert : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupDownloadAlert";

    /// <summary>
    /// Bound to the child of the same name that Build adds, as are the three texts. Renaming only
    /// one side breaks the match, and the null checks on the texts would then skip them silently.
    /// </summary>
    private Button? BTN_OK;
    private Text? TXT_Message1;
    private Text? TXT_Message2;
    private Text? TXT_Message3;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_OK);
    }

    /// <summary>The rows' kilobytes as megabytes, "{0:f2}".</summary>
    public static string SizeText(IEnumerable<AssetbundleUrl>? rows)
    {
        // Summing as long keeps many int sizes from overflowing, and null rows count as 0. The
        // result is rounded up to hundredths: 1 KB is 0.098 hundredths of a megabyte and reads
        // "0.01", 1536 KB reads "1.50", and 0 reads "0.00".
        long kb = rows?.Sum(r => (long)r.size) ?? 0;
        // Rounded up, so that a download of a few kilobytes never reads as nothing at all.
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}", Math.Ceiling(kb / 1024.0 * 100) / 100);
    }

    /// <summary>
    /// Build leaves the three texts empty, so the popup shows no message until this is called. Only
    /// the second message takes the size, through SizeText.
    /// </summary>
    public void SetInfo(IReadOnlyList<AssetbundleUrl>? rows)
    {
        if (TXT_Message1 != null) TXT_Message1.text = ProjectExtension.Locale("POPUP_DOWNLOAD_ALERT_1");
        if (TXT_Message2 != null) TXT_Message2.text = ProjectExtension.Locale("POPUP_DOWNLOAD_ALERT_2", SizeText(rows));
        if (TXT_Message3 != null) TXT_Message3.text = ProjectExtension.Locale("POPUP_DOWNLOAD_ALERT_3");
    }

    public string Message2 => TXT_Message2?.text ?? string.Empty;

    public override void OnButtonEvent(Button? button)
    {
        // Clicks during the open or close animation are dropped, so a second tap cannot start
        // another Close.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_OK) Close(true, true, false);
    }

    public override bool OnCloseBackButton() => false;

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupDownloadAlert>("PopupDownloadAlert", 600, 520);
        PopupTemplate.Title(body, "Download");
        body.AddChild("IMG_inset").Stretch(40, 156, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_Message1").Anchor(0.5f, 1f, 500, 70, 0, -130).Text(string.Empty, 30, PlaceholderArt.Brown);
        body.AddChild("TXT_Message2").Anchor(0.5f, 1f, 500, 70, 0, -210).Text(string.Empty, 36, PlaceholderArt.Berry, bold: true);
        body.AddChild("TXT_Message3").Anchor(0.5f, 1f, 500, 70, 0, -290).Text(string.Empty, 26, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_OK", "OK", "ui/button_green", 0, 44);
        return root;
    }
}

/// <summary>Downloads the missing bundles one after the other under a gauge and a percentage, then closes itself.</summary>
[Popup(TemplatePath, nameof(Build), sync: true)]
public sealed class PopupDownloader : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupDownloader";

    private Text? TXT_loading;
    private GaugeBar? GB_loading;

    /// <summary>
    /// Bytes expected over all the rows, set once per DownLoad; it is the divisor of Ratio.
    /// </summary>
    public long totalLength;
    /// <summary>
    /// Bytes of the rows already finished, as the downloader reported them. The row under way is
    /// not in it.
    /// </summary>
    public long currentLength;
    private string? downloadingLocale;

    /// <summary>The percentage last shown.</summary>
    public int Percent { get; private set; }
    /// <summary>
    /// The fraction behind the gauge. Unlike Percent it is not clamped, so it can pass 1.
    /// </summary>
    public float Ratio { get; private set; }

    /// <summary>
    /// Sets the text, the total and the finished bytes before starting the coroutine, because the
    /// progress display reads all three. Null rows are treated as an empty list.
    /// </summary>
    public void DownLoad(IReadOnlyList<AssetbundleUrl>? rows)
    {
        downloadingLocale = ProjectExtension.Locale("POPUP_DOWNLOADER_DOWNLOADING");
        // The sizes are in kilobytes. The 1024L makes the product a long: a size of 3,000,000
        // gives 3,072,000,000 bytes, too many for an int.
        totalLength = rows?.Sum(r => 1024L * r.size) ?? 0;
        GB_loading?.SetGauge(0, false, null, null, null);
        currentLength = 0;
        StartCoroutine(Co_Download(rows ?? Array.Empty<AssetbundleUrl>()));
    }

    private IEnumerator Co_Download(IReadOnlyList<AssetbundleUrl> rows)
    {
        GB_loading?.SetGauge(0, false, null, null, null);
        ShowPercent(0);
        if (rows.Count == 0)
        {
            Close(true, false, false);
            yield break;
        }
        foreach (var row in rows)
        {
            // The last total reported for this row. It stays 0 if no usable total arrives, and the
            // row then adds nothing to currentLength.
            long tempTotal = 0;
            // Each row waits on its own signal, so one row's completion cannot release the wait of
            // another.
            var signal = new WaitForSignal();
            WorldAssetBundleManager.Instance!.Download(ok =>
            {
                if (ok)
                {
                    signal.Signal();
                    return;
                }
                // A failure does not signal: the coroutine stays at its wait, no later row starts,
                // and the alert's button quits the app.
                Debug.LogError(string.Format("[{0}]{1}", row.id, ProjectExtension.Locale("E_NETWORK_ERROR")));
                SimplePopup.Alert(ProjectExtension.Locale("E_NETWORK_ERROR"), inCenterButtonClick: AppManager.Quit);
            }, (downloaded, total) =>
            {
                // Reports without a known total are ignored, as are those that arrive after the
                // popup is gone.
                if (total < 1 || !this.IsAlive()) return;
                tempTotal = total;
                OnProgress(downloaded);
            }, row.url ?? string.Empty, row.GetUrlPath() ?? string.Empty);
            yield return signal.Wait();
            // Added only once the row is done. Any earlier, OnProgress would count the row's bytes
            // twice.
            currentLength += tempTotal;
        }
        Close(true, false, false);
    }

    /// <summary>The gauge and the percentage for <paramref name="downloaded"/> bytes of the row under way.</summary>
    public void OnProgress(long downloaded)
    {
        // With rows of 1 KB and 3 KB, the first finished and 1024 bytes of the second loaded, this
        // is (1024 + 1024) / 4096 = 0.5, shown as 50.
        Ratio = totalLength == 0 ? 0 : (float)((downloaded + currentLength) / (double)totalLength);
        GB_loading?.SetGauge(Ratio, false, null, null, null);
        // The cast cuts off the fraction, so 0.999 shows 99. The clamp is needed because the
        // reported bytes can exceed the sum of the listed sizes.
        ShowPercent(totalLength == 0 ? 0 : Math.Clamp((int)(Ratio * 100), 0, 100));
    }

    private void ShowPercent(int percent)
    {
        Percent = percent;
        // The text is looked up here if progress is shown before DownLoad has set it.
        if (TXT_loading != null) TXT_loading.text = Format(downloadingLocale ??= ProjectExtension.Locale("POPUP_DOWNLOADER_DOWNLOADING"), percent);
    }

    private static string Format(string format, int percent)
    {
        // A localised text with a broken placeholder is shown as it stands, so that it does not
        // end the download coroutine with an exception.
        try { return string.Format(CultureInfo.InvariantCulture, format, percent); }
        catch (FormatException) { return format; }
    }

    public override bool OnCloseBackButton() => false;

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupDownloader>("PopupDownloader", 600, 360);
        PopupTemplate.Title(body, "Download");
        var bar = body.AddChild("GB_loading").Anchor(0.5f, 0.5f, 500, 40, 0, -10).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The fill starts 8 from the left and is 484 wide, leaving 8 free at each end of the 500
        // wide bar. The margin of 16 given to Setup is the sum of both ends, so change these
        // numbers together.
        var fill = bar.AddChild("IMG_fill").Anchor(0f, 0.5f, 484, 26, 8, 0).Pivot(0f, 0.5f).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced);
        bar.Add<GaugeBar>(g => g.Setup(bar.Get<Image>(), fill.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(16, 0), minSize: 26));
        body.AddChild("TXT_loading").Anchor(0.5f, 0f, 500, 60, 0, 60).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        return root;
    }
}
