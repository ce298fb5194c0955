using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>What one mode of a mini popup shows: the text key of its message and the frame of its picture.</summary>
public sealed record MiniMode(string Key, Func<int> Frame)
{
    public MiniMode(string key, int frame = 0) : this(key, () => frame) { }
}

/// <summary>A text of a mini popup, top to bottom; no height fills the room left above the buttons.</summary>
public sealed record MiniText(string Name, int Size, float Height = 0, bool Bold = false, string Fixed = "")
{
    public Color Color { get; init; } = PlaceholderArt.Brown;
}

/// <summary>A button along the mini popup's foot; the first is the one that confirms.</summary>
public sealed record MiniButton(string Name, string Label, string Art = "ui/button_green");

/// <summary>
/// How a mini popup is drawn and answers: its size and title, a picture (its frames, made at the size they
/// show), its texts (the first is the message the modes fill) and its buttons.
/// </summary>
public sealed record MiniLook(string Name, float Width, float Height, MiniText[] Texts, MiniButton[] Buttons)
{
    public string? Title { get; init; }
    /// <summary>The ribbon's text gets this name when the popup fills it itself.</summary>
    public string? TitleName { get; init; }
    /// <summary>The round close button at the corner; it closes like the other buttons, without confirming.</summary>
    public string? CloseName { get; init; }
    public string? PictureName { get; init; }
    public float PictureSize { get; init; } = 140;
    /// <summary>The picture at a size; more than one is a frame sequence that the modes pick from.</summary>
    public Func<int, Sprite?>[] Frames { get; init; } = Array.Empty<Func<int, Sprite?>>();
    public float PictureAlpha { get; init; } = 1f;
    /// <summary>The picture is an item's icon the popup fills.</summary>
    public bool ItemIcon { get; init; }
    /// <summary>A burst of light of this size behind the picture, centred on it.</summary>
    public (float Width, float Height)? Burst { get; init; }
    /// <summary>The picture's own decorations, drawn over it.</summary>
    public Action<UiNode>? Extra { get; init; }
    /// <summary>Buttons count only once the popup is open.</summary>
    public bool WaitsForOpen { get; init; }
}

/// <summary>
/// A small popup of a picture, a message and one or two buttons: every button closes it, the first confirms
/// (the action given runs after the close). Each popup of this kind gives its look; one with modes, its table.
/// </summary>
public abstract class MiniPopup : QelPopup
{
    private const float ButtonWidth = 240, ButtonHeight = 90, ButtonY = 36, Margin = 40;

    private readonly List<Button> _buttons = new();
    private Button? _confirm;
    private Text? _message;
    private AbcSprites? _frames;
    private Action? _onConfirm;

    protected abstract MiniLook Look { get; }

    /// <summary>The message's text as shown.</summary>
    protected string MessageShown => _message?.text ?? string.Empty;

    /// <summary>The picture's frame as shown; -1 without frames.</summary>
    protected int FrameShown => _frames?.currentLabel ?? -1;

    protected override void Awake()
    {
        base.Awake();
        var look = Look;
        var names = look.Buttons.Select(b => b.Name).Append(look.CloseName).OfType<string>().ToHashSet();
        foreach (var b in GetComponentsInChildren<Button>(true).Where(b => names.Contains(b.gameObject.name)))
        {
            _buttons.Add(b);
            Listen(b);
        }
        _confirm = _buttons.FirstOrDefault(b => b.gameObject.name == look.Buttons[0].Name);
        _message = GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.gameObject.name == look.Texts[0].Name);
        _frames = look.PictureName == null ? null : GetComponentsInChildren<AbcSprites>(true).FirstOrDefault(a => a.gameObject.name == look.PictureName);
    }

    /// <summary>The action of the confirming button, run after the popup closed.</summary>
    protected void OnConfirm(Action? action) => _onConfirm = action;

    /// <summary>Shows a mode: its message (with <paramref name="args"/>) and its picture's frame.</summary>
    protected void ShowMode(MiniMode mode, params object[] args)
    {
        if (_message != null) _message.text = ProjectExtension.Locale(mode.Key, args);
        _frames?.GotoAndStop(mode.Frame());
    }

    public override void OnButtonEvent(Button? button)
    {
        if (Look.WaitsForOpen && _isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == null || !_buttons.Contains(button)) return;
        Close(true, false, false);
        if (button == _confirm) _onConfirm?.Invoke();
    }

    /// <summary>The template: the ribbon, the picture, the texts top to bottom and the buttons along the foot.</summary>
    public static GameObject Build<T>(MiniLook look) where T : MiniPopup
    {
        var (root, body) = PopupTemplate.Create<T>(look.Name, look.Width, look.Height);
        if (look.Title != null)
        {
            var ribbon = PopupTemplate.Title(body, look.Title);
            if (look.TitleName != null) ribbon.Rect.Find("TXT_title")!.name = look.TitleName;
        }
        if (look.CloseName != null) PopupTemplate.CloseButton(body, look.CloseName);
        float y = look.Title != null ? -90 : -50;
        if (look.PictureName != null)
        {
            float size = look.PictureSize;
            if (look.Burst is var (w, h))
                body.AddChild("IMG_burst").Anchor(0.5f, 1f, w, h, 0, y - (size - h) / 2)
                    .Image(EventArt.Instance.Large("event/burst", (int)w, (int)h), Color.white.WithAlpha(0.7f));
            var first = look.Frames.Length > 0 ? look.Frames[0]((int)size) : null;
            var picture = body.AddChild(look.PictureName).Anchor(0.5f, 1f, size, size, 0, y).Image(first, Color.white.WithAlpha(look.PictureAlpha));
            if (look.ItemIcon) picture.Add<UIItem>();
            else if (look.Frames.Length > 1)
                picture.Add<AbcSprites>(a =>
                {
                    a.abcSprites = look.Frames.Select(f => f((int)size)).ToArray();
                    a.maintainSize = true;
                });
            look.Extra?.Invoke(body);
            y -= size + 16;
        }
        float foot = ButtonY + ButtonHeight + 14;
        foreach (var t in look.Texts)
        {
            var node = body.AddChild(t.Name);
            if (t.Height > 0)
            {
                node.Anchor(0.5f, 1f, look.Width - 2 * Margin, t.Height, 0, y);
                y -= t.Height + 8;
            }
            else node.Stretch(Margin + 10, foot, Margin + 10, -y);
            node.Text(t.Fixed, t.Size, t.Color, bold: t.Bold);
        }
        for (int i = 0; i < look.Buttons.Length; i++)
        {
            var b = look.Buttons[i];
            float x = look.Buttons.Length == 1 ? 0 : (i == 0 ? 1 : -1) * 135;
            PopupTemplate.Button(body, b.Name, b.Label, b.Art, x, ButtonY, ButtonWidth, ButtonHeight);
        }
        return root;
    }
}

/// <summary>A mini popup whose modes pick its message and picture from a table.</summary>
public abstract class MiniPopup<TMode> : MiniPopup where TMode : struct, Enum
{
    protected abstract IReadOnlyDictionary<TMode, MiniMode> Modes { get; }

    /// <summary>The mode shown for one outside the table; none closes the popup.</summary>
    protected virtual TMode? Fallback => null;

    /// <summary>Shows the mode, or the fallback; false (and the popup closed) when neither is in the table.</summary>
    protected bool ShowMode(TMode mode, params object[] args)
    {
        if (Modes.TryGetValue(mode, out var shown) || (Fallback is { } f && Modes.TryGetValue(f, out shown)))
        {
            ShowMode(shown, args);
            return true;
        }
        Close(true, false, false);
        return false;
    }
}
