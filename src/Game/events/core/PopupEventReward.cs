// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Events.Core;

/// <summary>
/// The event reward notice: a picture, a message and an item icon with its confirm button. It fills nothing of its
/// own and no flow opens it; its opening, closing, back key and buttons are the base popup's.
/// </summary>
[Popup("Prefabs/Popup/PopupEventReward", nameof(Build))]
public sealed class PopupEventReward : QelPopup
{
    private Button? BTN_btnConfirm;
    private Text? TXT_message;

    public string MessageText => TXT_message?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnConfirm);
    }

    public void SetLocale() { }

    public void SetInfo() { }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupEventReward>("PopupEventReward", 560, 560);
        PopupTemplate.Title(body, "Event reward");
        body.AddChild("IMG_bg").Anchor(0.5f, 0.5f, 300, 220, 0, 90).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), Color.Hex("#FFF4E6"), ImageType.Sliced);
        body.AddChild("ITEM_icon").Anchor(0.5f, 0.5f, 140, 140, 0, 90).Image(ItemArt.Instance.Get("item/box")).Add<UIItem>();
        body.AddChild("TXT_message").Anchor(0.5f, 0.5f, 480, 100, 0, -80).Text("Here is your reward for taking part in the event!", 28, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 0, 40, 260);
        return root;
    }
}
