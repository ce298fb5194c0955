using System.Globalization;
using R3;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Offers;

/// <summary>What every offer popup shares: the purchase behind the spinner, the purchase reward popup and the policy button.</summary>
public static class OfferPurchase
{
    public const string PolicyUrlKey = "service_policy_url";

    /// <summary>Buys the row with the campaign normal behind the busy spinner; the spinner is hidden before the callback.</summary>
    public static void Buy(Payment inPayment, Action<bool> inCallback)
    {
        SimpleLoading.Show(true);
        PaymentManager.Purchase(ok =>
        {
            SimpleLoading.Hide(false);
            inCallback(ok);
        }, PaymentManager.Campaign.normal, inPayment.id, inPayment.market_item_id, false, 0);
    }

    /// <summary>The common reward popup in its purchase form; <paramref name="inClosed"/> runs when it closes.</summary>
    public static void ShowReward(string inTitle, Payment inPayment, Action? inClosed = null) =>
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(inTitle, inPayment), _ => inClosed?.Invoke());

    /// <summary>The one-button alert of a text key; <paramref name="inButton"/> runs on its button.</summary>
    public static void Alert(string inKey, Action? inButton = null) => SimplePopup.Alert(ProjectExtension.Locale(inKey), null, inButton);

    /// <summary>The policy page's address when it is an http(s) one (a path is taken on the game server); else null.</summary>
    public static string? PolicyUrl()
    {
        var raw = Statics.Instance.systems.Get(PolicyUrlKey, string.Empty) ?? string.Empty;
        var url = raw.Length == 0 ? raw : GameServerAddress.Resolve(raw);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri.AbsoluteUri : null;
    }

    /// <summary>The policy confirm, whose OK opens the policy page; without an http(s) address it only logs.</summary>
    public static void OpenPolicy()
    {
        if (PolicyUrl() is not { } url)
        {
            QelDebug.LogWarning("[OfferPurchase::OpenPolicy] service_policy_url is not an http(s) address; the policy cannot be shown");
            return;
        }
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_OPTION_POLICIES"), null, ok =>
        {
            if (ok) PopupManager.Instance.Show<PopupWebView>(w => w.SetInfo(url));
        }));
    }

    /// <summary>A number's decimal digits, most significant first, on digit pictures; those past its length hide.</summary>
    public static void ShowDigits(IReadOnlyList<AbcSprites?> digits, int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        for (int k = 0; k < digits.Count; k++)
        {
            if (digits[k] is not { } sprite) continue;
            bool shown = k < text.Length && char.IsDigit(text[k]);
            sprite.gameObject.SetActive(shown);
            if (shown) sprite.GotoAndStop(text[k] - '0');
        }
    }

    /// <summary>The frames digit pictures show, -1 for a hidden one.</summary>
    public static int[] DigitFrames(params AbcSprites?[] digits) => digits.Select(a => a != null && a.gameObject.activeSelf ? a.currentLabel : -1).ToArray();

    /// <summary>The lobby's top bar and slide board, when the lobby interface exists.</summary>
    public static void RefreshLobby()
    {
        if (MainUIController.Instance is not { } ui) return;
        ui.RefreshTopUI();
        ui.RefreshLeftUI();
    }
}

/// <summary>An offer popup's close and policy buttons and its one-second refresh, which ends with the popup.</summary>
public abstract class OfferPopup : QelPopup
{
    // Bound by name from the template.
#pragma warning disable CS0649
    private Button? BTN_Close, BTN_Policy;
#pragma warning restore CS0649
    private IDisposable? _ticker;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Policy);
    }

    /// <summary>Runs <paramref name="tick"/> every second from now until the popup closes.</summary>
    protected void StartTicking(Action tick)
    {
        _ticker?.Dispose();
        _ticker = R3.Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(tick, static (_, t) => t());
    }

    protected void StopTicking()
    {
        _ticker?.Dispose();
        _ticker = null;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) Close(true, false, false);
        else if (button == BTN_Policy) OfferPurchase.OpenPolicy();
    }

    protected override void PostClose()
    {
        _ticker?.Dispose();
        _ticker = null;
        base.PostClose();
    }

    protected override void OnDestroy()
    {
        _ticker?.Dispose();
        base.OnDestroy();
    }
}

/// <summary>The template parts the offer popups share: the policy link, the time bar and the big percent badge.</summary>
public static class OfferTemplate
{
    public static void PolicyButton(UiNode body, float y, float height = 50)
    {
        var policy = body.AddChild("BTN_Policy").Anchor(0.5f, 0f, 500, height, 0, y).Image(null, Color.white.WithAlpha(0f), raycast: true).Button();
        policy.AddChild("TXT_Policy").Stretch().Text(string.Empty, 20, Color.Hex("#1C7ED6"));
    }

    /// <summary>The dark bar of TXT_RemainTime, anchored at the body's bottom.</summary>
    public static void TimeBar(UiNode body, float y)
    {
        var time = body.AddChild("IMG_time").Anchor(0.5f, 0f, 300, 44, 0, y).Image(PlaceholderArt.Instance.Get("ui/panel_dark"), type: ImageType.Sliced);
        time.AddChild("TXT_RemainTime").Stretch(8, 4, 8, 4).Text(string.Empty, 24, Color.white, bold: true);
    }

    /// <summary>The ribbon under the title with three digit pictures ABC_Percent1 to 3 and the sign after them.</summary>
    public static void PercentBadge(UiNode body, string sign, float width)
    {
        var badge = body.AddChild("IMG_percent").Anchor(0.5f, 1f, width, 96, 0, -96).Image(PlaceholderArt.Instance.Get("ui/ribbon"), Color.Hex("#FF6B6B"), ImageType.Sliced);
        var digits = DigitArt.Instance.Frames();
        float left = -width / 2 + 80;
        for (int k = 0; k < 3; k++)
            badge.AddChild("ABC_Percent" + (k + 1)).Anchor(0.5f, 0.5f, 40, 54, left + k * 42, 4).Image(digits[0]).Add<AbcSprites>(a => a.abcSprites = digits);
        badge.AddChild("TXT_percentSign").Anchor(0.5f, 0.5f, 110, 60, 80, 4).Text(sign, 24, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 2);
    }
}
