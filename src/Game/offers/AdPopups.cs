// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Offers;
using Placement = AdvertiseController.AD_Placement;

/// <summary>Offers a placement's reward for watching a rewarded video: the stage result's and the lobby ad icon's offer.</summary>
[Popup("Prefabs/Popup/PopupAdRewardOffer", nameof(Build))]
public sealed class PopupAdRewardOffer : QelPopup
{
    /// <summary>
    /// The fields from here to ITEM_rewardIcon are filled by name from the nodes that Build
    /// creates, so renaming a field or its node means renaming both. They are nullable, and the
    /// code below skips the ones that are missing.
    /// </summary>
    private Button? BTN_btnWatchAd;
    private Button? BTN_btnClose;
    private Text? TXT_txtRewardCount;
    private Text? TXT_txtRewardDesc;
    [Bind] private UIItem? ITEM_rewardIcon;
    private AdvertiseReward? _rewardData;
    /// <summary>
    /// True from the start of Watch until its wait ends. It keeps a second tap from starting
    /// another video while the first is pending.
    /// </summary>
    private bool _watching;

    public AdvertiseReward? RewardData => _rewardData;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnWatchAd);
        Listen(BTN_btnClose);
    }

    /// <summary>
    /// Stores the row first, then fills the texts and icon from its item ids. With a null row the
    /// popup still opens, but the watch button does nothing because OnButtonEvent requires a row.
    /// </summary>
    public void SetInfo(AdvertiseReward? advertiseReward)
    {
        _rewardData = advertiseReward;
        var item = new ItemIdsData(advertiseReward?.item_ids);
        int value = item.GetValue();
        if (TXT_txtRewardDesc != null) TXT_txtRewardDesc.text = ProjectExtension.Locale("ADS_GET_REWARD", item.name, value);
        if (TXT_txtRewardCount != null) TXT_txtRewardCount.text = value.ToCommaString();
        ITEM_rewardIcon?.SetInfo(item, UIItem.COMMON_GOODS_POSTFIX);
    }

    public override void OnButtonEvent(Button? button)
    {
        // Taps during the open or close animation are dropped, so a popup already on its way out
        // cannot start a video.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Exit();
        else if (button == BTN_btnWatchAd && !_watching && _rewardData != null) StartCoroutine(Watch(_rewardData));
    }

    /// <summary>
    /// Plays the video for the row and turns its callbacks into one wait. The callbacks only record
    /// the outcome in the local close flag and signal; the decision to close is made after the
    /// wait.
    /// </summary>
    private IEnumerator Watch(AdvertiseReward row)
    {
        _watching = true;
        var signal = new WaitForSignal();
        bool close = false;
        SimpleLoading.Show(false);
        // The row's type number is the placement itself, for example 4 is STAGE_CLEAR and 6 is
        // FLOATING_ICON, so one popup serves several placements.
        AdvertiseController.PlayRewardVideo((Placement)row.type,
            (complete, reward) =>
            {
                SimpleLoading.Hide(false);
                if (complete)
                {
                    // Set before the reward box opens. The signal is handed over as the box's done
                    // action, so this offer stays underneath until the player has closed the box.
                    close = true;
                    AdRewardShow.Show(reward, signal.Signal);
                    return;
                }
                PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty));
                // An unfinished video closes the offer here, next to the notice, and leaves the
                // close flag false.
                Close(true, false, false);
            },
            () =>
            {
                SimpleLoading.Hide(false);
                SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
                // A load timeout leaves close false: the wait ends, _watching clears and the
                // player can try again from the same popup.
                signal.Signal();
            },
            () =>
            {
                var gate = AgeGateManager.Instance;
                if (gate.IsPassed)
                {
                    // Only an answered gate decides. With a basis age of 16, an age of 14 closes
                    // the offer, while 16 keeps it open so that the player can press the button
                    // again. An unanswered gate also keeps it open.
                    close = gate.Age < gate.BasisAge;
                    // The gate's answer is now known, so the lobby's ad icon is checked again and
                    // added or taken away to match its placement's availability.
                    AdvertiseController.CheckFloatingIconAds();
                }
                SimpleLoading.Hide(false);
                signal.Signal();
            });
        yield return signal.Wait();
        _watching = false;
        if (close) Close(true, false, false);
    }

    /// <summary>
    /// Named by the Popup attribute as the maker of the template. Texts start empty and the icon is
    /// a placeholder until SetInfo fills them.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdRewardOffer>("PopupAdRewardOffer", 560, 560);
        PopupTemplate.Title(body, "Free reward");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("IMG_glow").Anchor(0.5f, 0.5f, 260, 260, 0, 90).Image(OfferArt.Instance.Large("offer/glow", 260));
        body.AddChild("ITEM_rewardIcon").Anchor(0.5f, 0.5f, 130, 130, 0, 90).Image(ItemArt.Instance.Large("item/unknown", 130)).Add<UIItem>();
        body.AddChild("TXT_txtRewardCount").Anchor(0.5f, 0.5f, 300, 56, 0, 0).Text(string.Empty, 40, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_txtRewardDesc").Anchor(0.5f, 0.5f, 480, 90, 0, -80).Text(string.Empty, 28, PlaceholderArt.Brown);
        var watch = PopupTemplate.Button(body, "BTN_btnWatchAd", "Watch ad", "ui/button_blue", 0, 44, 340);
        // The label's left edge moves in to 60 to leave room for the play icon added at the
        // button's left side.
        watch.Rect.Find("TXT_label")!.GetComponent<RectTransform>()!.offsetMin = new Vector2(60, 14);
        watch.AddChild("IMG_play").Anchor(0f, 0.5f, 44, 44, 44, 4).Image(OfferArt.Instance.Get("offer/play"));
        return root;
    }
}

/// <summary>Tells the player that an ad ended without its reward.</summary>
[Popup("Prefabs/Popup/PopupAdNoReward", nameof(Build))]
public sealed class PopupAdNoReward : MiniPopup
{
    /// <summary>
    /// Shared by the static Build, which makes the template, and by the Look of each instance, so
    /// the node names in both stay the same.
    /// </summary>
    private static readonly MiniLook s_look = new("PopupAdNoReward", 520, 380, new MiniText[] { new("TXT_desc", 30) }, new MiniButton[] { new("BTN_btnConfirm", "OK") })
    {
        Title = "Notice",
        WaitsForOpen = true,
    };

    protected override MiniLook Look => s_look;

    protected override void Awake()
    {
        base.Awake();
        ShowMode(new MiniMode("POPUP_AD_NO_REWARD_DESC"));
    }

    /// <summary>Takes a text and keeps nothing of it; the popup says its own.</summary>
    public void SetInfo(string text) { }

    private static GameObject Build() => Build<PopupAdNoReward>(s_look);
}

/// <summary>The pre-stage shop's offer when strawberries or hearts ran out: one for an advert, or the cash shop.</summary>
[Popup("Prefabs/Popup/PopupAdFreeBerryOrHeart", nameof(Build))]
public sealed class PopupAdFreeBerryOrHeart : QelPopup
{
    private Image? IMG_Berry, IMG_Heart;
    private Button? BTN_btnBuy, BTN_btnWatchAd, BTN_close;
    private Text? TXT_Title, TXT_Desc;
    /// <summary>
    /// Kept from SetInfo because Watch needs the placement again when the button is pressed.
    /// </summary>
    private Placement _adsType;
    private readonly CoroutineStarter _watch = new();

    public Placement Placement => _adsType;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnBuy);
        Listen(BTN_btnWatchAd);
        Listen(BTN_close);
    }

    /// <summary>
    /// Fills the popup for one placement. The placement is stored before the row is looked up, so
    /// the Placement property answers even when there is no reward row and the popup is about to
    /// close.
    /// </summary>
    public void SetInfo(Placement inAdsType)
    {
        _adsType = inAdsType;
        var row = AdvertiseController.GetAdReward(inAdsType);
        if (row == null)
        {
            // Filled before it opens: closing then would lose the caller's close callback.
            Invoke(() => Close(true, false, false), 0f);
            return;
        }
        var item = new ItemIdsData(row.item_ids);
        if (TXT_Desc != null) TXT_Desc.text = ProjectExtension.Locale("ADS_GET_REWARD", item.name, item.item_count);
        // Only HEART_LACK selects the heart title and picture; any other placement gets the
        // strawberry ones.
        bool heart = inAdsType == Placement.HEART_LACK;
        if (TXT_Title != null) TXT_Title.text = ProjectExtension.Locale(heart ? "POPUP_AD_FREE_HEART_TITLE" : "POPUP_AD_FREE_STARWBERRY_TITLE");
        IMG_Heart?.gameObject.SetActive(heart);
        IMG_Berry?.gameObject.SetActive(!heart);
        // Reached only when a reward row exists, so an offer that closes itself at once logs no
        // SHOW.
        AdvertiseController.SendLogData(inAdsType, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnBuy)
        {
            // Reserved: the shop opens once this popup has gone.
            CashShop.Open(PopupCashShop.TabType.BERRY_HEART, null, true);
            Close(true, false, false);
        }
        else if (button == BTN_btnWatchAd) _watch.Start(this, Watch());
        else if (button == BTN_close) Exit();
    }

    /// <summary>
    /// The same wait as in PopupAdRewardOffer, but each callback path ends in a signal, and the
    /// popup closes only for a paid video or an age below the gate's basis.
    /// </summary>
    private IEnumerator Watch()
    {
        var signal = new WaitForSignal();
        bool close = false;
        AdvertiseController.PlayRewardVideo(_adsType,
            (complete, reward) =>
            {
                if (complete)
                {
                    close = true;
                    AdRewardShow.Show(reward, signal.Signal);
                    return;
                }
                PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty));
                // Close is still false here, so after the notice the player keeps this offer and
                // can watch again or go to the shop.
                signal.Signal();
            },
            () =>
            {
                SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
                signal.Signal();
            },
            () =>
            {
                var gate = AgeGateManager.Instance;
                if (gate.IsPassed && gate.Age < gate.BasisAge) close = true;
                signal.Signal();
            });
        yield return signal.Wait();
        if (close) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdFreeBerryOrHeart>("PopupAdFreeBerryOrHeart", 560, 560);
        // The template calls its title node TXT_title, while the field is TXT_Title. Binding goes
        // by name, so the node is renamed to match.
        PopupTemplate.Title(body, string.Empty).Rect.Find("TXT_title")!.gameObject.name = "TXT_Title";
        PopupTemplate.CloseButton(body);
        body.AddChild("IMG_glow").Anchor(0.5f, 1f, 240, 240, 0, -170).Image(OfferArt.Instance.Large("offer/glow", 240));
        // The berry and the heart share one position; SetInfo activates one and hides the other.
        body.AddChild("IMG_Berry").Anchor(0.5f, 1f, 130, 130, 0, -170).Image(ItemArt.Instance.Large("item/strawberry", 130));
        body.AddChild("IMG_Heart").Anchor(0.5f, 1f, 130, 130, 0, -170).Image(ItemArt.Instance.Large("item/heart", 130));
        body.AddChild("TXT_Desc").Anchor(0.5f, 0.5f, 470, 90, 0, -40).Text(string.Empty, 28, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnBuy", "Shop", "ui/button_orange", -126, 44, 220);
        PopupTemplate.Button(body, "BTN_btnWatchAd", "Watch ad", "ui/button_blue", 126, 44, 220);
        return root;
    }
}
