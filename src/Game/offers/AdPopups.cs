// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

/// <summary>Offers a placement's reward for watching a rewarded video; the watched reward is shown, an unwatched one told.</summary>
[Popup(TemplatePath)]
public sealed class PopupAdRewardOffer : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupAdRewardOffer";

    private Button? BTN_btnWatchAd;
    private Button? BTN_btnClose;
    private Text? TXT_txtRewardCount;
    private Text? TXT_txtRewardDesc;
    private Image? IMG_rewardIcon;
    private AdvertiseReward? _rewardData;
    private bool _watching;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnWatchAd);
        Listen(BTN_btnClose);
    }

    public void SetInfo(AdvertiseReward? advertiseReward)
    {
        _rewardData = advertiseReward;
        var item = new ItemIdsData(advertiseReward?.item_ids);
        int value = item.GetValue();
        if (TXT_txtRewardDesc != null) TXT_txtRewardDesc.text = ProjectExtension.Locale("ADS_GET_REWARD", item.name, value);
        if (TXT_txtRewardCount != null) TXT_txtRewardCount.text = value.ToCommaString();
        if (IMG_rewardIcon != null) IMG_rewardIcon.sprite = ItemArt.Instance.Get(RewardCell.IconOf(item));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Exit();
        else if (button == BTN_btnWatchAd && !_watching && _rewardData != null) StartCoroutine(Watch(_rewardData));
    }

    private IEnumerator Watch(AdvertiseReward row)
    {
        _watching = true;
        var signal = new WaitForSignal();
        bool close = false;
        SimpleLoading.Show(false);
        AdvertiseController.PlayRewardVideo((AdvertiseController.AD_Placement)row.type,
            (complete, reward) =>
            {
                SimpleLoading.Hide(false);
                if (complete)
                {
                    close = true;
                    PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(reward, null), _ => signal.Signal());
                    return;
                }
                PopupManager.Instance.Show<PopupAdNoReward>();
                close = true;
                signal.Signal();
            },
            () =>
            {
                SimpleLoading.Hide(false);
                SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
                signal.Signal();
            },
            () =>
            {
                SimpleLoading.Hide(false);
                signal.Signal();
            });
        yield return signal.Wait();
        _watching = false;
        if (close) Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdRewardOffer>("PopupAdRewardOffer", 560, 520);
        PopupTemplate.Title(body, "Free reward");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("IMG_rewardIcon").Anchor(0.5f, 0.5f, 110, 110, 0, 90).Image(ItemArt.Instance.Get("item/unknown"));
        body.AddChild("TXT_txtRewardCount").Anchor(0.5f, 0.5f, 300, 50, 0, 10).Text(string.Empty, 36, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_txtRewardDesc").Anchor(0.5f, 0.5f, 480, 90, 0, -70).Text(string.Empty, 28, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnWatchAd", "Watch ad", "ui/button_blue", 0, 44, 300);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}

/// <summary>Tells the player that an ad ended without its reward.</summary>
[Popup(TemplatePath)]
public sealed class PopupAdNoReward : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupAdNoReward";

    private Button? BTN_btnConfirm;
    private Text? TXT_desc;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnConfirm);
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("POPUP_AD_NO_REWARD_DESC");
    }

    public void SetInfo(string text) { }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdNoReward>("PopupAdNoReward", 520, 380);
        PopupTemplate.Title(body, "Notice");
        body.AddChild("TXT_desc").Stretch(50, 150, 50, 80).Text(string.Empty, 30, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 0, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
