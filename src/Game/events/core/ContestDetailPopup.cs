// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Core;

/// <summary>
/// How a contest's rules popup is drawn: its template's name, size and title, the colours of its rules panel and
/// of the privacy switch, and its lines (the template's own texts for the lines the popup leaves as they are).
/// </summary>
public sealed record ContestDetailLook(string Name, float Width, float Height, string Title, int Lines)
{
    public Color Panel { get; init; } = Color.Hex("#FFF9DB");
    public Color Switch { get; init; } = Color.white;
    public int FontSize { get; init; } = 20;
    public IReadOnlyCollection<int> BoldLines { get; init; } = Array.Empty<int>();
    public IReadOnlyList<string> Texts { get; init; } = Array.Empty<string>();
    /// <summary>A dot before each line.</summary>
    public bool Bullets { get; init; }
    /// <summary>A heading (TXT_Title) between the ribbon and the rules, for the popup to fill.</summary>
    public bool Heading { get; init; }
    public string Label { get; init; } = "Show my profile to the group";
    public string LabelName { get; init; } = "TXT_label";
    /// <summary>The tick's picture; the contests' tick when none is given.</summary>
    public Sprite? Check { get; init; }
}

/// <summary>
/// A contest's rules and the switch that shows the player's name and picture to the group: each contest's popup
/// names its contest, fills its lines and gives its look; the template and the switch are these.
/// </summary>
public abstract class ContestDetailPopup : QelPopup
{
    private const float Top = -90, HeadingHeight = 56, SwitchY = 60, SwitchHeight = 70;

    private Image? IMG_check;
    private Button? BTN_btnClose, BTN_btnUpdate;
    private Text?[] _lines = Array.Empty<Text?>();

    protected abstract ContestEventBase Contest { get; }

    /// <summary>The privacy choice the opener read before opening.</summary>
    public bool PrevState { get; set; } = true;

    public bool Checked => IMG_check != null && IMG_check.gameObject.activeSelf;

    /// <summary>The text of line <paramref name="n"/>, counted from 1; empty past the last.</summary>
    public string Line(int n) => n >= 1 && n <= _lines.Length ? _lines[n - 1]?.text ?? string.Empty : string.Empty;

    public void SetInfo(bool inPrevState) => PrevState = inPrevState;

    protected override void Awake()
    {
        base.Awake();
        var lines = new List<Text?>();
        for (int n = 1; FindText("TXT_msg" + n.ToString(CultureInfo.InvariantCulture)) is { } t; n++) lines.Add(t);
        _lines = lines.ToArray();
        Listen(BTN_btnClose);
        Listen(BTN_btnUpdate);
    }

    private Text? FindText(string name) =>
        GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.gameObject.name == name);

    /// <summary>Sets line <paramref name="n"/> (from 1) where the template has it.</summary>
    protected void SetLine(int n, string text)
    {
        if (n >= 1 && n <= _lines.Length && _lines[n - 1] is { } t) t.text = text;
    }

    /// <summary>The contest's own texts, before the popup shows.</summary>
    protected abstract void FillLines();

    protected override void PrevOpen()
    {
        base.PrevOpen();
        FillLines();
        IMG_check.SetActive(Contest.GetPrivacy());
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_btnUpdate)
        {
            var contest = Contest;
            contest.SwitchPrivacy(() =>
            {
                if (this.IsAlive()) IMG_check.SetActive(contest.GetPrivacy());
            });
        }
    }

    /// <summary>The template: the ribbon and close button, the rules on an inset panel, the switch below it.</summary>
    public static GameObject Build<T>(ContestDetailLook look) where T : ContestDetailPopup
    {
        var art = PlaceholderArt.Instance;
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<T>(look.Name, look.Width, look.Height);
        PopupTemplate.Title(body, look.Title);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        float top = Top;
        if (look.Heading)
        {
            body.AddChild("TXT_Title").Anchor(0.5f, 1f, look.Width - 60, 46, 0, top - 12).Text("", 30, brown, bold: true);
            top -= HeadingHeight;
        }
        float panelWidth = look.Width - 60, panelHeight = look.Height + top - (SwitchY + SwitchHeight + 60);
        var panel = body.AddChild("OBJ_rules").Anchor(0.5f, 1f, panelWidth, panelHeight, 0, top).Image(art.Get("ui/panel_inset"), look.Panel, ImageType.Sliced);
        float step = (panelHeight - 12) / look.Lines, indent = look.Bullets ? 20 : 0;
        for (int i = 1; i <= look.Lines; i++)
        {
            float y = -12 - (i - 1) * step;
            if (look.Bullets)
                panel.AddChild("IMG_dot" + i.ToString(CultureInfo.InvariantCulture)).Anchor(0f, 1f, 12, 12, 24, y - 14).Image(EventArt.Instance.Get("event/mark"));
            var text = i <= look.Texts.Count ? look.Texts[i - 1] : "";
            panel.AddChild("TXT_msg" + i.ToString(CultureInfo.InvariantCulture)).Anchor(0.5f, 1f, panelWidth - 40 - indent, step - 4, indent / 2, y)
                .Text(text, look.FontSize, brown, TextAnchor.MiddleLeft, look.BoldLines.Contains(i));
        }
        var update = body.AddChild("BTN_btnUpdate").Anchor(0.5f, 0f, look.Width - 180, SwitchHeight, 0, SwitchY).Image(art.Get("ui/panel_inset"), look.Switch, ImageType.Sliced).Button();
        var box = update.AddChild("IMG_box").Anchor(0f, 0.5f, 48, 48, 34, 0).Image(art.Get("ui/panel_inset"), Color.Hex("#DEE2E6"), ImageType.Sliced);
        box.AddChild("IMG_check").Stretch(4, 4, 4, 4).Image(look.Check ?? EventArt.Instance.Get("event/done"));
        update.AddChild(look.LabelName).Stretch(70, 6, 10, 6).Text(look.Label, 22, brown, TextAnchor.MiddleLeft, true);
        return root;
    }
}
