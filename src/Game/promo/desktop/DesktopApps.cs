// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Static;

namespace TwinTiles.Promo.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's other apps: the apps of the cross-promotion's app sheet "installed" on
/// this machine (remembered), their store pages and the apps themselves as an in-window screen. Opening the screen
/// takes the focus from the game and closing it gives it back, as leaving for another app would.
/// </summary>
public static class DesktopApps
{
    public const string InstalledKey = "XPROMO_DESKTOP_INSTALLED";
    public const string ProgressKeyFormat = "XPROMO_DESKTOP_APP_{0}";

    private sealed class Slot { public DesktopAppLauncher launcher = new(); }

    public static IAppLauncher Launcher => WorldState.Get<Slot>().launcher;

    public static IReadOnlyList<string> Installed()
    {
        try
        {
            if (JsonNode.Parse(PlayerPrefs.GetString(InstalledKey, "[]")) is JsonArray a)
                return a.Select(n => Util.TextOf(n) ?? string.Empty).Where(s => s.Length > 0).ToList();
        }
        catch (System.Text.Json.JsonException)
        {
            Debug.LogWarning("[DesktopApps] the list of installed stand-in apps is unreadable; none are installed");
        }
        return Array.Empty<string>();
    }

    public static bool IsInstalled(string? packageId) => packageId != null && Installed().Contains(packageId);

    public static void MarkInstalled(string packageId)
    {
        if (IsInstalled(packageId)) return;
        var list = new JsonArray();
        foreach (var p in Installed().Append(packageId)) list.Add(p);
        PlayerPrefs.SetString(InstalledKey, list.ToJsonString());
        PlayerPrefs.Save();
    }

    /// <summary>The stand-in app's own progress on this machine: the highest stage it cleared.</summary>
    public static int StageOf(int appId) => PlayerPrefs.GetInt(string.Format(CultureInfo.InvariantCulture, ProgressKeyFormat, appId), 0);

    public static void SetStage(int appId, int stage)
    {
        PlayerPrefs.SetInt(string.Format(CultureInfo.InvariantCulture, ProgressKeyFormat, appId), stage);
        PlayerPrefs.Save();
    }

    /// <summary>The app of the sheet a package name belongs to; null for any other package.</summary>
    public static App? AppOfPackage(string? packageId) =>
        string.IsNullOrEmpty(packageId) ? null
        : Manager.Tables?._appSet.Values.FirstOrDefault(a => a.packageId == packageId || a.onestore_packageId == packageId);

    /// <summary>The app whose store page an address is ("...?id={package}..."); null for any other address.</summary>
    public static App? AppOfStoreUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        foreach (var part in uri.Query.TrimStart('?').Split('&'))
            if (part.StartsWith("id=", StringComparison.Ordinal)) return AppOfPackage(Uri.UnescapeDataString(part[3..]));
        return null;
    }
}

/// <summary>Launches only apps of the app sheet, and only installed ones; store pages of those apps open in the window.</summary>
public sealed class DesktopAppLauncher : IAppLauncher
{
    public bool LaunchPackage(string? packageId)
    {
        var app = DesktopApps.AppOfPackage(packageId);
        if (app == null)
        {
            Debug.LogWarning("[DesktopAppLauncher] not an app of the cross-promotion's app sheet; not launched");
            return false;
        }
        if (!DesktopApps.IsInstalled(packageId)) return false;
        OtherAppScreen.Open(app, storePage: false);
        return true;
    }

    public void OpenUrl(string? url)
    {
        if (DesktopApps.AppOfStoreUrl(url) is { } app)
        {
            OtherAppScreen.Open(app, storePage: !DesktopApps.IsInstalled(app.packageId));
            return;
        }
        // A page (the news) goes to the browser, or to the page panel where no browser opens.
        if (OpenUrlHelper.IsWebAddress(url)) TwinTiles.Lobby.UI.Web.WebPages.OpenInBrowser(url);
        else Debug.LogWarning("[DesktopAppLauncher] not an http(s) address; not opened");
    }
}

/// <summary>
/// One other app in the window: its store page ("Install") or the app itself, whose buttons report its progress
/// (installed, a stage cleared, a round played) to the cross-promotion server as that app would, and take part in
/// its promotions of this game. "Back" returns to the game.
/// </summary>
public sealed class OtherAppScreen : QELBehaviour
{
    public const string ObjectName = "OtherAppScreen";

    private Text? TXT_title, TXT_subtitle, TXT_status;
    private Image? IMG_cell;
    private Button? BTN_install, BTN_stage, BTN_play, BTN_enrol, BTN_back;
    private App? _app;
    private OtherAppClient? _client;
    private bool _storePage;

    private sealed class Slot { public OtherAppScreen? shown; }

    public static OtherAppScreen? Shown => WorldState.Get<Slot>().shown is { } s && s.IsAlive() ? s : null;

    public int AppId => _app?.id ?? 0;
    public bool IsStorePage => _storePage;
    public string Status => TXT_status?.text ?? string.Empty;
    public bool Busy => _client?.Busy ?? false;

    public static OtherAppScreen Open(App app, bool storePage)
    {
        var screen = Shown ?? Build();
        WorldState.Get<Slot>().shown = screen;
        screen.Show(app, storePage);
        // Leaving the game for another app.
        EngineContext.Current.Application.SetFocus(false);
        return screen;
    }

    private static OtherAppScreen Build()
    {
        var art = PlaceholderArt.Instance;
        var root = UiNode.Live(ObjectName);
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", 31000, raycast: true);
        root.AddChild("IMG_backdrop").Stretch().Image(null, Color.Hex("#2B2A3A"), raycast: true);
        var body = root.AddChild("Body").Anchor(0.5f, 0.5f, 660, 1100);
        body.AddChild("IMG_panel").Stretch().Image(art.Get("ui/panel"), type: ImageType.Sliced, raycast: true);
        body.AddChild("TXT_title").Anchor(0.5f, 1f, 600, 90, 0, -70).Text(string.Empty, 54, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_subtitle").Anchor(0.5f, 1f, 600, 60, 0, -140).Text(string.Empty, 30, PlaceholderArt.Brown);
        body.AddChild("IMG_cell").Anchor(0.5f, 1f, 480, 160, 0, -270).Image(null, Color.white.WithAlpha(0.2f));
        body.AddChild("TXT_status").Anchor(0.5f, 1f, 600, 300, 0, -540).Text(string.Empty, 28, PlaceholderArt.Brown, TextAnchor.UpperLeft);
        PopupTemplate.Button(body, "BTN_install", "Install", "ui/button_green", 0, 300, 360);
        PopupTemplate.Button(body, "BTN_stage", "Clear a stage", "ui/button_green", -150, 300, 280);
        PopupTemplate.Button(body, "BTN_play", "Play a round", "ui/button_green", 150, 300, 280);
        PopupTemplate.Button(body, "BTN_enrol", "Try Twin Tiles", "ui/button_orange", 0, 180, 400);
        PopupTemplate.Button(body, "BTN_back", "Back to Twin Tiles", "ui/button_orange", 0, 50, 400);
        return root.Go.AddComponent<OtherAppScreen>();
    }

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        BTN_install?.onClick.AddListener(Install);
        BTN_stage?.onClick.AddListener(() => Report(Xpromo.ERequiredKey.goal_stage, DesktopApps.StageOf(AppId) + 1));
        BTN_play?.onClick.AddListener(() => Report(Xpromo.ERequiredKey.play_count, 1));
        BTN_enrol?.onClick.AddListener(Enrol);
        BTN_back?.onClick.AddListener(Close);
    }

    private void Show(App app, bool storePage)
    {
        if (_client == null || _app?.id != app.id)
        {
            _client?.Dispose();
            _client = new OtherAppClient(app.id, TwinTiles.Social.Sns.Instance?.userInfo?.userId ?? string.Empty, SystemInfo.deviceUniqueIdentifier);
        }
        _app = app;
        _storePage = storePage;
        if (TXT_title != null) TXT_title.text = Manager.GetDestAppName(app.id);
        if (TXT_subtitle != null) TXT_subtitle.text = storePage ? "Store page" : Manager.GetUIText("APP_" + app.id.ToString(CultureInfo.InvariantCulture) + "_DEFAULT");
        var cell = Manager.Tables?._xpromoSet.Values.FirstOrDefault(x => x.dest_app_id == app.id || x.src_app_id == app.id)?.banner_url;
        XPromoPicture.Show(IMG_cell, cell);
        BTN_install.SetActive(storePage);
        foreach (var b in new[] { BTN_stage, BTN_play, BTN_enrol }) b.SetActive(!storePage);
        if (storePage) SetStatus("A game by the makers of Twin Tiles. Free to play.");
        else Report(Xpromo.ERequiredKey.install, 1);
    }

    private void Install()
    {
        if (_app == null) return;
        DesktopApps.MarkInstalled(_app.packageId);
        Show(_app, storePage: false);
    }

    private void Report(Xpromo.ERequiredKey key, int value)
    {
        if (_app == null || _client == null || _client.Busy) return;
        if (key == Xpromo.ERequiredKey.goal_stage) DesktopApps.SetStage(_app.id, value);
        SetStatus("Saving...");
        _client.Report(key, value, ok => { if (this.IsAlive()) ShowProgress(ok); });
    }

    /// <summary>Takes part in the first promotion of this game this app runs, as its banner would.</summary>
    private void Enrol()
    {
        if (_app == null || _client == null || _client.Busy) return;
        var now = TimeManager.GetUtcNow();
        var x = Manager.Tables?._xpromoSet.Values.FirstOrDefault(r => r.src_app_id == _app.id && r.dest_app_id == Manager.MyAppId && r.Enabled && r.IsAvailableDate(now)
            && _client.UserPromos.userPromoSet.Values.All(p => p.promo_id != r.id));
        if (x == null)
        {
            SetStatus("You take part in every promotion of Twin Tiles here.");
            return;
        }
        _client.Enrol(x.id, ok => { if (this.IsAlive()) ShowProgress(ok); });
    }

    private void ShowProgress(bool ok)
    {
        if (_app == null || _client == null) return;
        var lines = new List<string> { string.Format(CultureInfo.InvariantCulture, "Stage {0} cleared here.", DesktopApps.StageOf(_app.id)) };
        foreach (var p in _client.UserPromos.userPromoSet.Values)
        {
            var x = Manager.GetXpromo(p.promo_id);
            if (x == null || (x.dest_app_id != _app.id && x.src_app_id != _app.id) || p.Status == CrossPromotion.Status.canceld) continue;
            var goal = x.RequiredKey switch
            {
                Xpromo.ERequiredKey.install => "install",
                Xpromo.ERequiredKey.goal_stage => "reach stage " + x.rqre_value.ToString(CultureInfo.InvariantCulture),
                Xpromo.ERequiredKey.play_count => "play " + x.rqre_value.ToString(CultureInfo.InvariantCulture) + " rounds",
                _ => "visit",
            };
            var where = x.dest_app_id == _app.id ? "here" : "in " + Manager.GetDestAppName(x.dest_app_id);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2}", goal, where,
                p.Status == CrossPromotion.Status.complete ? "done!" : p.Value.ToString(CultureInfo.InvariantCulture) + " so far"));
        }
        if (!ok) lines.Add("The promotion server did not answer.");
        SetStatus(string.Join("\n", lines));
    }

    private void SetStatus(string text)
    {
        if (TXT_status != null) TXT_status.text = text;
    }

    public void Close()
    {
        _client?.Dispose();
        _client = null;
        WorldState.Get<Slot>().shown = null;
        Destroy(gameObject);
        // Back in the game.
        EngineContext.Current.Application.SetFocus(true);
    }
}
