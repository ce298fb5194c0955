// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.UI;

/// <summary>Tells the player that today's limit of stamina gifts or of boasts has been reached.</summary>
[Popup(TemplatePath)]
public sealed class PopupLimitMessage : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupLimitMessage";

    public enum EDISPLAY_MODE
    {
        BERRY = 0,
        HEART = 1,
        WORLD = 2,
    }

    /// <summary>Frames of the picture: 0 the ocean world's, 1 the tree world's.</summary>
    public const int OceanFrame = 0;
    public const int TreeFrame = 1;

    private Button? BTN_btnOk;
    private Text? TXT_txtMessage;
    private AbcSprites? ABC_pinkClip;

    public string Message => TXT_txtMessage?.text ?? string.Empty;
    public int Frame => ABC_pinkClip?.currentLabel ?? -1;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnOk);
    }

    public void SetInfo(EDISPLAY_MODE inMode)
    {
        var (key, frame) = inMode switch
        {
            EDISPLAY_MODE.BERRY => ("ALERT_LIMIT_BERRY", TreeFrame),
            EDISPLAY_MODE.HEART => ("ALERT_LIMIT_HEART", OceanFrame),
            EDISPLAY_MODE.WORLD => ("ALERT_LIMIT_BOAST", GameConfig.worldType == EWorldType.FOOD_TREE ? TreeFrame : OceanFrame),
            _ => ((string?)null, -1),
        };
        if (key == null)
        {
            Close(true, false, false);
            return;
        }
        if (TXT_txtMessage != null) TXT_txtMessage.text = ProjectExtension.Locale(key);
        ABC_pinkClip?.GotoAndStop(frame);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != null && button == BTN_btnOk) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var (root, body) = PopupTemplate.Create<PopupLimitMessage>("PopupLimitMessage", 600, 520);
        PopupTemplate.Title(body, "Limit");
        // The stamina pictures live with the item art; the general placeholders have none by these names.
        var items = ItemArt.Instance;
        body.AddChild("ABC_pinkClip").Anchor(0.5f, 1f, 140, 140, 0, -105).Image(items.Large("item/heart", 140)).Add<AbcSprites>(a =>
        {
            a.abcSprites = new[] { items.Large("item/heart", 140), items.Large("item/strawberry", 140) };
            a.maintainSize = true;
        });
        body.AddChild("TXT_txtMessage").Stretch(50, 150, 50, 260).Text(string.Empty, 30, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 36);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
