// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;

namespace TwinTiles.Events.Starcafe;

/// <summary>Tells the player that the advert doubled the stage's star-cafe tokens.</summary>
[Popup(TemplatePath)]
public sealed class PopupStarCafeAdRewardToken : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupStarCafeAdRewardToken";

    private Text? TXT_TokenCount;
    private Text? TXT_Desc1;
    private Text? TXT_Desc2;
    private Button? BTN_Confirm;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Confirm);
    }

    public void SetInfo(int tokenCount)
    {
        if (TXT_TokenCount != null) TXT_TokenCount.text = string.Format("x{0}", tokenCount);
        if (TXT_Desc1 != null) TXT_Desc1.text = StarCafeEventManager.Locale("POPUP_STARCAFE_AD_REWARD_TOKEN_1", Statics.Instance.starcafe_config.AdDoubleToken);
        if (TXT_Desc2 != null) TXT_Desc2.text = StarCafeEventManager.Locale("POPUP_STARCAFE_AD_REWARD_TOKEN_2", tokenCount);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupStarCafeAdRewardToken>("PopupStarCafeAdRewardToken", 520, 460);
        PopupTemplate.Title(body, "Star cafe");
        body.AddChild("IMG_token").Anchor(0.5f, 0.5f, 100, 100, -60, 80).Image(ItemArt.Instance.Get("item/token"));
        body.AddChild("TXT_TokenCount").Anchor(0.5f, 0.5f, 160, 60, 60, 80).Text(string.Empty, 44, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_Desc1").Anchor(0.5f, 0.5f, 460, 40, 0, -10).Text(string.Empty, 28, PlaceholderArt.Brown);
        body.AddChild("TXT_Desc2").Anchor(0.5f, 0.5f, 460, 40, 0, -55).Text(string.Empty, 24, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 0, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
