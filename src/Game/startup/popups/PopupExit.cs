// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Social;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Startup.Popups;

/// <summary>
/// The question of the back key whether to leave the game, with a cross-promotion banner when the library offers
/// one. Its "yes" action runs when it closes after OK, its "no" action after cancel or the back key.
/// </summary>
[Popup(TemplatePath, nameof(Build), sync: true)]
public sealed class PopupExit : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupExit";

    /// <summary>
    /// These five view fields need children of the same names in Build. The code checks most of
    /// them for null before use, so a missing child loses its own feature only.
    /// </summary>
    private Button? BTN_ok;
    private Button? BTN_cancel;
    private Button? BTN_banner;
    private Text? TXT_content;
    private UrlImageUI? UMG_banner;

    private Action? _noCallback;
    private Action? _yesCallback;
    /// <summary>
    /// The answer that PrevClose reads to choose between the two callbacks. Every path that changes
    /// it does so before the closing starts.
    /// </summary>
    private bool _isExitApp;
    /// <summary>
    /// Null while the promotion library is not initialised or when it offers no banner; a press on
    /// the banner then does nothing.
    /// </summary>
    private CrossPromotion.BannerInfo? _xPromoBannerInfo;

    public string Content => TXT_content?.text ?? string.Empty;
    public CrossPromotion.BannerInfo? BannerInfo => _xPromoBannerInfo;
    public bool BannerInteractable => BTN_banner != null && BTN_banner.interactable;
    /// <summary>The banner address asked of the picture loader, or empty.</summary>
    public string BannerUrl => UMG_banner?.requestedUrl ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
        Listen(BTN_cancel);
        Listen(BTN_banner);
    }

    /// <summary>
    /// Stores the two actions and asks for a banner right away. Either action may be null, and
    /// closing then simply runs nothing for that answer.
    /// </summary>
    public void SetInfo(Action? inNoCallback, Action? inYesCallback)
    {
        _noCallback = inNoCallback;
        _yesCallback = inYesCallback;
        SetXPromoBannerInfo();
    }

    private void SetXPromoBannerInfo()
    {
        // The banner cannot be pressed until the loader reports its picture as loaded. This also
        // covers a refresh, where the earlier banner may still have been pressable.
        if (BTN_banner != null) BTN_banner.interactable = false;
        if (!CrossPromotion.Manager.IsInitialized)
        {
            _xPromoBannerInfo = null;
            ShowBannerPlace(false);
            return;
        }
        _xPromoBannerInfo = CrossPromotion.Manager.GetXPromotionBannerInfo(CrossPromotion.BannerInfo.Position.POPUP_QUIT, -1);
        // A missing social platform counts as a guest, and guests get no banner.
        bool guest = Sns.Instance?.isGuest ?? true;
        // The place is shown only if there is an offer, it has a picture address, the player is no
        // guest and the picture view was bound. If one of these fails, the question moves up into
        // the free space.
        bool loads = _xPromoBannerInfo != null && !string.IsNullOrEmpty(_xPromoBannerInfo.banner_img_url) && !guest && UMG_banner != null;
        ShowBannerPlace(loads);
        if (loads)
            UMG_banner!.SetImage(_xPromoBannerInfo!.banner_img_url, ok =>
            {
                // The picture may arrive after the popup is destroyed, so the button is checked
                // again here. A failed load passes false and leaves the banner unpressable.
                if (BTN_banner.IsAlive()) BTN_banner!.interactable = ok;
            });
    }

    /// <summary>Whether the banner's place shows; without a banner to load the question takes the middle instead of an empty box.</summary>
    public bool BannerPlaceShown => BTN_banner != null && BTN_banner.gameObject.activeSelf;

    private void ShowBannerPlace(bool show)
    {
        if (BTN_banner != null) BTN_banner.gameObject.SetActive(show);
        // offsetMax is measured from the parent's top right corner, so the distance from the top
        // is negative, and the X part is kept. With a bottom inset of 140 on a body 640 high, the
        // text is 130 high with a banner (640 - 140 - 370) and 350 high without (640 - 140 - 150).
        if (TXT_content?.transform is RectTransform text) text.offsetMax = new Vector2(text.offsetMax.X, show ? -ContentTopWithBanner : -ContentTop);
    }

    // The question's top edge under the title, below the banner when one shows.
    private const float ContentTop = 150f, ContentTopWithBanner = 370f;

    /// <summary>
    /// Coming back to the game asks for the offer again, so the banner is locked once more until
    /// its picture is loaded.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) SetXPromoBannerInfo();
    }

    /// <summary>
    /// Puts the answer back to "no", so an instance that is opened again does not keep an earlier
    /// OK.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        _isExitApp = false;
        if (TXT_content != null) TXT_content.text = ProjectExtension.Locale("POPUP_EXIT_CONTENT");
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_ok)
        {
            // Must be set before Close, because PrevClose reads it to pick the action.
            _isExitApp = true;
            Close(true, false, false);
        }
        else if (button == BTN_cancel)
        {
            _isExitApp = false;
            Close(true, false, false);
        }
        else if (button == BTN_banner && _xPromoBannerInfo != null && CrossPromotion.Manager.IsInitialized)
        {
            // The answer is not touched here, so it is still the "no" set by PrevOpen, and closing
            // after a banner press runs the "no" action.
            TwinTiles.Promo.XPromoController.Current?.ReqeustXPromoBanner(_xPromoBannerInfo, CrossPromotion.RequestType.Normal, CrossPromotion.Server.Path.Banner_Quit);
            Close(true, false, false);
        }
    }

    public override bool OnCloseBackButton()
    {
        _isExitApp = false;
        return base.OnCloseBackButton();
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        (_isExitApp ? _yesCallback : _noCallback)?.Invoke();
    }

    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var (root, body) = PopupTemplate.Create<PopupExit>("PopupExit", 600, 640);
        PopupTemplate.Title(body, "Exit");
        var banner = body.AddChild("BTN_banner").Anchor(0.5f, 1f, 500, 170, 0, -200).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced).Button();
        banner.AddChild("UMG_banner").Stretch(8, 8, 8, 8).Image(null, Color.white.WithAlpha(0f)).Add<UrlImageUI>();
        // Starts with the inset for a shown banner; ShowBannerPlace later moves the top edge to
        // suit the offer.
        body.AddChild("TXT_content").Stretch(50, 140, 50, ContentTopWithBanner).Text(string.Empty, 32, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_cancel", "No", "ui/button_orange", -130, 36);
        PopupTemplate.Button(body, "BTN_ok", "Yes", "ui/button_green", 130, 36);
        return root;
    }
}
