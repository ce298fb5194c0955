// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;

namespace TwinTiles.Events.Core;

/// <summary>The rainbow-time level a clear reached: the four free items, lit up to the level.</summary>
[Popup("Prefabs/Popup/PopupRainbowTimeResult", nameof(Build))]
public sealed class PopupRainbowTimeResult : QelPopup
{
    private Text? TXT_desc;
    private Button? BTN_ok;
    /// <summary>
    /// The four item pictures in list order, found by name in Awake; an entry is null when its
    /// child is missing.
    /// </summary>
    private readonly Image?[] _badges = new Image?[4];

    /// <summary>
    /// Number of badges lit by the last full SetInfo; it stays 0 if the popup closes before
    /// filling.
    /// </summary>
    public int LitCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
        for (int i = 0; i < 4; i++) _badges[i] = transform.Find("Background/IMG_item" + (i + 1))?.GetComponent<Image>();
    }

    /// <summary>
    /// Closes at once when the event has stopped or its list does not hold four items; in that case
    /// no text is set and no log is sent.
    /// </summary>
    public void SetInfo(int level)
    {
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        if (!rainbow.IsRunning || rainbow.ItemList is not { Count: 4 } items)
        {
            Close(true, false, false);
            return;
        }
        // Keeps the level within the four badges. Level 2 shows badges 0 and 1 in full colour and
        // the other two at 0.35 alpha; level 6 counts as 4.
        LitCount = Math.Clamp(level, 0, 4);
        for (int i = 0; i < 4; i++)
        {
            var badge = _badges[i];
            if (badge == null) continue;
            badge.sprite = ItemArt.Instance.Get(RainbowTimeManager.ItemIcon(items[i]));
            badge.color = i < LitCount ? Color.white : Color.white.WithAlpha(0.35f);
        }
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("POPUP_RAINBOW_TIME_RESULT_DESC", LitCount);
        AdvertiseController.SendLogData(AdvertiseController.AD_Placement.RAINBOW_TIME, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
    }

    /// <summary>
    /// Whichever button is pressed, the popup exits, but not while it is animating.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupRainbowTimeResult>("PopupRainbowTimeResult", 580, 440);
        PopupTemplate.Title(body, "Rainbow time");
        // The names count from 1, as Awake expects, and the centres lie 110 apart: -165, -55, 55,
        // 165.
        for (int i = 0; i < 4; i++)
            body.AddChild("IMG_item" + (i + 1)).Anchor(0.5f, 0.5f, 90, 90, -165 + i * 110, 60).Image(ItemArt.Instance.Get("item/unknown"));
        body.AddChild("TXT_desc").Anchor(0.5f, 0.5f, 500, 84, 0, -44).Text(string.Empty, 26, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 0, 44);
        return root;
    }
}
