using TwinTiles.Framework.Util;
using TwinTiles.Framework.Art;

namespace TwinTiles.Offers;

/// <summary>
/// The desktop's stand-in for an ad network: always loaded, it shows a full-window "advertisement" for a few
/// seconds (real time) and then closes; a rewarded one pays unless the player skips it first.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork
{
    /// <summary>How long the stand-in advert stays up.</summary>
    public float Seconds { get; set; } = 3f;

    public bool IsReady(AdvertiseController.Ad_Type type) => type != AdvertiseController.Ad_Type.None;

    public void Request(AdvertiseController.Ad_Type type) { }

    public void Show(AdvertiseController.Ad_Type type, AdvertiseController.AD_Placement placement, Action<bool> closed) =>
        DesktopAdvert.Open(Seconds, type == AdvertiseController.Ad_Type.Reward, closed);
}

/// <summary>The stand-in advert on screen: above everything, counting down, with a skip button for videos.</summary>
public sealed class DesktopAdvert : MonoBehaviour
{
    public const string ObjectName = "[DesktopAdvert]";

    private float _left;
    private bool _rewarded;
    private Action<bool>? _closed;
    private Text? _count;

    public static DesktopAdvert Open(float seconds, bool rewarded, Action<bool> closed)
    {
        var root = UiNode.Live(ObjectName);
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", 31000, raycast: true);
        root.AddChild("IMG_back").Stretch(-40, -40, -40, -40).Image(null, Color.Hex("#1B1B2F"), raycast: true);
        var card = root.AddChild("IMG_card").Anchor(0.5f, 0.5f, 560, 420).Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        card.AddChild("TXT_title").Anchor(0.5f, 1f, 500, 90, 0, -80).Text("Advertisement", 52, PlaceholderArt.Brown, bold: true);
        card.AddChild("TXT_body").Anchor(0.5f, 0.5f, 500, 80, 0, 10).Text("Your ad could be here.", 32, PlaceholderArt.Brown);
        var ad = root.Go.AddComponent<DesktopAdvert>();
        ad._count = card.AddChild("TXT_count").Anchor(0.5f, 0f, 500, 60, 0, 70).Text(string.Empty, 30, PlaceholderArt.Berry, bold: true).Get<Text>();
        if (rewarded)
        {
            var skip = root.AddChild("BTN_skip").Anchor(1f, 1f, 150, 70, -100, -70).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced).Button();
            skip.AddChild("TXT_label").Stretch(8, 10, 8, 6).Text("Skip", 30, Color.white, bold: true);
            skip.Get<Button>().onClick.AddListener(() => ad.Finish(false));
        }
        ad._left = seconds;
        ad._rewarded = rewarded;
        ad._closed = closed;
        ad.ShowCount();
        return ad;
    }

    private void ShowCount()
    {
        if (_count != null) _count.text = (_rewarded ? "Reward in " : "Closes in ") + Math.Max(1, (int)Math.Ceiling(_left));
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Finish(_rewarded);
        else ShowCount();
    }

    private void Finish(bool paid)
    {
        var closed = _closed;
        _closed = null;
        if (closed == null) return;
        Destroy(gameObject);
        closed(paid);
    }
}
