// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;

namespace TwinTiles.Events.Starcafe;

// What a play asks of the star cafe: the tokens a clear gives, and the token-doubling advert.
public partial class StarCafeEventManager
{
    public enum PlayType
    {
        Mission = 0,
        Event = 1,
        None = 2,
    }

    /// <summary>How the player takes part in the current run; set by the contest.</summary>
    public new PlayType CurPlayType { get; set; } = PlayType.None;

    /// <summary>The earlier plays of the stage being played in this run; set by the contest.</summary>
    public int StagePlayCount { get; set; }

    /// <summary>The clears in a row that raise the tokens of a first clear; set by the contest.</summary>
    public int ClearStreak { get; set; }

    private static StarcafeConfigDic Config => Statics.Instance.starcafe_config;

    /// <summary>The tokens of a play: 1 for a failure; a replayed stage gives fewer, a first clear more with the streak.</summary>
    public int GetAddedTokenCount(bool cleared)
    {
        var c = Config;
        if (!cleared) return 1;
        if (StagePlayCount > 0) return Math.Max(c.TokenGetDefault - StagePlayCount * c.TokenSub, c.TokenGetMin);
        return Math.Min(c.TokenGetDefault + ClearStreak * c.TokenAdded, c.TokenGetMax);
    }

    /// <summary>The tokens a clear would give after one more failure of the stage.</summary>
    public int GetFailedTokenCount()
    {
        var c = Config;
        return Math.Max(c.TokenGetDefault - StagePlayCount * c.TokenSub, c.TokenGetMin);
    }

    /// <summary>Plays a rewarded video for the placement; tells the player when it paid nothing; then the end callback with whether it was watched.</summary>
    public void PlayRewardAd(Action<bool>? endCallback, AdvertiseController.AD_Placement placement) =>
        AdvertiseController.PlayRewardVideo(placement,
            (complete, _) =>
            {
                if (!complete) PopupManager.Instance.Show<PopupAdNoReward>();
                endCallback?.Invoke(complete);
            },
            () =>
            {
                SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
                endCallback?.Invoke(false);
            },
            () => endCallback?.Invoke(false));
}

/// <summary>Tells the player that the advert doubled the stage's star-cafe tokens.</summary>
[Popup(TemplatePath)]
public sealed class PopupStarCafeAdRewardToken : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupStarCafeAdRewardToken";

    private Text? TXT_count;
    private Text? TXT_desc1;
    private Text? TXT_desc2;
    private Button? BTN_ok;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
    }

    public void SetInfo(int tokenCount)
    {
        if (TXT_count != null) TXT_count.text = string.Format("x{0}", tokenCount);
        if (TXT_desc1 != null) TXT_desc1.text = StarCafeEventManager.Locale("POPUP_STARCAFE_AD_REWARD_TOKEN_1");
        if (TXT_desc2 != null) TXT_desc2.text = StarCafeEventManager.Locale("POPUP_STARCAFE_AD_REWARD_TOKEN_2");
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
        body.AddChild("TXT_count").Anchor(0.5f, 0.5f, 160, 60, 60, 80).Text(string.Empty, 44, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_desc1").Anchor(0.5f, 0.5f, 460, 40, 0, -10).Text(string.Empty, 28, PlaceholderArt.Brown);
        body.AddChild("TXT_desc2").Anchor(0.5f, 0.5f, 460, 40, 0, -55).Text(string.Empty, 24, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 0, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
