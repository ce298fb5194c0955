using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.UI;

/// <summary>Tells the player that today's limit of stamina gifts or of boasts has been reached.</summary>
[Popup("Prefabs/Popup/PopupLimitMessage", nameof(Build))]
public sealed class PopupLimitMessage : MiniPopup<PopupLimitMessage.EDISPLAY_MODE>
{
    public enum EDISPLAY_MODE
    {
        BERRY = 0,
        HEART = 1,
        WORLD = 2,
    }

    /// <summary>Frames of the picture: 0 the ocean world's, 1 the tree world's.</summary>
    public const int OceanFrame = 0;
    public const int TreeFrame = 1;

    private static readonly Dictionary<EDISPLAY_MODE, MiniMode> s_modes = new()
    {
        [EDISPLAY_MODE.BERRY] = new("ALERT_LIMIT_BERRY", TreeFrame),
        [EDISPLAY_MODE.HEART] = new("ALERT_LIMIT_HEART", OceanFrame),
        [EDISPLAY_MODE.WORLD] = new("ALERT_LIMIT_BOAST", () => GameConfig.worldType == EWorldType.FOOD_TREE ? TreeFrame : OceanFrame),
    };

    // The stamina pictures live with the item art; the general placeholders have none by these names.
    private static readonly MiniLook s_look = new("PopupLimitMessage", 600, 520, new MiniText[] { new("TXT_txtMessage", 30) }, new MiniButton[] { new("BTN_btnOk", "OK") })
    {
        Title = "Limit",
        PictureName = "ABC_pinkClip",
        Frames = new Func<int, Sprite?>[] { size => ItemArt.Instance.Large("item/heart", size), size => ItemArt.Instance.Large("item/strawberry", size) },
    };

    protected override MiniLook Look => s_look;
    protected override IReadOnlyDictionary<EDISPLAY_MODE, MiniMode> Modes => s_modes;

    public string Message => MessageShown;
    public int Frame => FrameShown;

    public void SetInfo(EDISPLAY_MODE inMode) => ShowMode(inMode);

    private static GameObject Build() => Build<PopupLimitMessage>(s_look);
}
