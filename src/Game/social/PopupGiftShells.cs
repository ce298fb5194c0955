// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;

namespace TwinTiles.Social;

/// <summary>
/// The notice of a friend's gift request: a portrait, a message, OK and close. It fills nothing of its own and no
/// flow opens it; its opening, closing, back key and buttons are the base popup's.
/// </summary>
[Popup("Prefabs/Popup/PopupGiftRequestNoti", nameof(Build))]
public sealed class PopupGiftRequestNoti : QelPopup
{
    private Button? BTN_btnOk, BTN_btnClose;
    private Text? TXT_txtMessage;

    public string MessageText => TXT_txtMessage?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnOk);
        Listen(BTN_btnClose);
    }

    public void SetLocale() { }

    public void SetInfo() { }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupGiftRequestNoti>("PopupGiftRequestNoti", 560, 560);
        PopupTemplate.Title(body, "A gift request");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var portrait = body.AddChild("OBJ_portrait").Anchor(0.5f, 0.5f, 150, 150, 0, 100);
        FriendListKit.Portrait(portrait, "IMG_portrait", 0, 0, 130, 0.5f);
        body.AddChild("TXT_txtMessage").Anchor(0.5f, 0.5f, 480, 110, 0, -50).Text("A friend would love a gift from you. Send one from your friends list!", 28, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 40, 260);
        return root;
    }
}

/// <summary>
/// The invitation to like the game's page on the messenger's story, for five peri: a title, a message and the way to
/// the page. It fills nothing of its own and no flow opens it; its opening, closing, back key and buttons are the
/// base popup's.
/// </summary>
[Popup("Prefabs/Popup/PopupKakaoStoryLike", nameof(Build))]
public sealed class PopupKakaoStoryLike : QelPopup
{
    private Button? BTN_btnClose, BTN_btnKakaoStory;
    private Text? TXT_txtTitle, TXT_txtMessage;

    public string TitleText => TXT_txtTitle?.text ?? string.Empty;
    public string MessageText => TXT_txtMessage?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_btnKakaoStory);
    }

    public void SetLocale() { }

    public void SetInfo() { }

    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupKakaoStoryLike>("PopupKakaoStoryLike", 560, 600);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("IMG_whiteBG").Anchor(0.5f, 0.5f, 480, 300, 0, 60).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), Color.white, ImageType.Sliced);
        body.AddChild("TXT_txtTitle").Anchor(0.5f, 1f, 460, 60, 0, -70).Text("Like our story page", 34, brown, bold: true);
        body.AddChild("TXT_txtMessage").Anchor(0.5f, 0.5f, 420, 140, 0, 90).Text("Like the game's page on the messenger's story and get peri as thanks!", 26, brown);
        var five = body.AddChild("IMG_peri").Anchor(0.5f, 0.5f, 150, 70, 0, -30);
        five.AddChild("IMG_icon").Anchor(0f, 0.5f, 60, 60, 30, 0).Image(ItemArt.Instance.Get("item/peri"));
        five.AddChild("TXT_txtFive").Anchor(1f, 0.5f, 80, 60, -40, 0).Text("x 5", 32, brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnKakaoStory", "Go to story", "ui/button_green", 0, 40, 300);
        return root;
    }
}
