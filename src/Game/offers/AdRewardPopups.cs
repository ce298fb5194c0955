// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;
using Placement = AdvertiseController.AD_Placement;

/// <summary>The reward a completed advert paid: its icon and name, with the title of its kind.</summary>
[Popup(TemplatePath)]
public sealed class PopupAdGetReward : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupAdGetReward";

    public enum TitleType
    {
        Normal = 0,
        PassiveItem = 1,
    }

    private Button? BTN_ok;
    private Text? TXT_title, TXT_desc;
    [Bind] private UIItem? ITEM_icon;

    public TitleType Title { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
    }

    public void SetInfo(ItemIdsData reward, TitleType titleType, string title)
    {
        Title = titleType;
        ITEM_icon?.SetInfo(reward);
        if (TXT_title != null)
            TXT_title.text = string.IsNullOrEmpty(title)
                ? ProjectExtension.Locale(titleType == TitleType.PassiveItem ? "POPUP_AD_GET_REWARD_PASSIVE" : "POPUP_AD_GET_REWARD")
                : title;
        if (TXT_desc != null) TXT_desc.text = reward.GetNameWithoutValue() + " x" + reward.item_count;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdGetReward>("PopupAdGetReward", 520, 460);
        PopupTemplate.Title(body, "Reward");
        body.AddChild("TXT_title").Anchor(0.5f, 1f, 460, 50, 0, -100).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        body.AddChild("ITEM_icon").Anchor(0.5f, 0.5f, 120, 120, 0, 20).Image(ItemArt.Instance.Get("item/passive")).Add<UIItem>();
        body.AddChild("TXT_desc").Anchor(0.5f, 0f, 460, 44, 0, 150).Text(string.Empty, 28, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 0, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}

/// <summary>A short receipt of a top-bar currency an advert paid: the icon rises and the top bar refreshes.</summary>
[Popup(TemplatePath)]
public sealed class PopupAdMonetizationRewardReceive : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupAdMonetizationRewardReceive";
    public const float Seconds = 1.2f;

    private Image? IMG_icon;
    private Text? TXT_count;

    public void Play(ItemIdsData reward)
    {
        if (IMG_icon != null)
        {
            IMG_icon.sprite = ItemArt.Instance.Get(RewardCell.IconOf(reward));
            IMG_icon.transform.TweenLocalMoveY(IMG_icon.transform.localPosition.Y + 80, Seconds).SetEase(Ease.OutQuad);
        }
        if (TXT_count != null) TXT_count.text = "+" + reward.item_count.ToCommaString();
        MainUIController.Instance?.RefreshTopUI();
        Invoke(() => Close(true, false, false), Seconds);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdMonetizationRewardReceive>("PopupAdMonetizationRewardReceive", 360, 300);
        body.AddChild("IMG_icon").Anchor(0.5f, 0.5f, 120, 120, 0, 10).Image(ItemArt.Instance.Get("item/coin"));
        body.AddChild("TXT_count").Anchor(0.5f, 0f, 300, 60, 0, 30).Text(string.Empty, 40, PlaceholderArt.Brown, bold: true);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}

/// <summary>The offer of one free strawberry or heart for an advert, when the stamina ran out.</summary>
[Popup(TemplatePath)]
public sealed class PopupAdFreeBerryOrHeart : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupAdFreeBerryOrHeart";

    private Button? BTN_watch, BTN_close;
    private Text? TXT_desc;
    private Image? IMG_icon;
    private Placement _placement;

    public Placement Placement => _placement;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_watch);
        Listen(BTN_close);
    }

    public void SetInfo(Placement placement)
    {
        _placement = placement;
        bool heart = placement == Placement.HEART_LACK;
        if (IMG_icon != null) IMG_icon.sprite = ItemArt.Instance.Get(heart ? "item/heart" : "item/strawberry");
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale(heart ? "POPUP_AD_FREE_HEART_DESC" : "POPUP_AD_FREE_BERRY_DESC");
        AdvertiseController.SendLogData(placement, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Close(true, false, false);
        if (button != BTN_watch) return;
        SimpleLoading.Show();
        AdvertiseController.PlayRewardVideo(_placement, (completed, reward) =>
        {
            SimpleLoading.Hide();
            if (completed) PopupManager.Instance.Show<PopupAdMonetizationRewardReceive>(p => p.Play(reward));
            else PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty));
        }, () =>
        {
            SimpleLoading.Hide();
            SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
        }, () => SimpleLoading.Hide());
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdFreeBerryOrHeart>("PopupAdFreeBerryOrHeart", 540, 480);
        PopupTemplate.Title(body, "Free stamina");
        PopupTemplate.CloseButton(body);
        body.AddChild("IMG_icon").Anchor(0.5f, 1f, 120, 120, 0, -110).Image(ItemArt.Instance.Get("item/strawberry"));
        body.AddChild("TXT_desc").Anchor(0.5f, 0.5f, 460, 90, 0, -30).Text(string.Empty, 26, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_watch", "Watch", "ui/button_green", 0, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
