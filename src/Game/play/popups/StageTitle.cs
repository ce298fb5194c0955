using TwinTiles.Framework.Popup;

namespace TwinTiles.Play.Popups;

/// <summary>
/// The title ribbon of a play popup that names its stage ("Stage 12 clear!"): the words and the stage number, which
/// the popup fills, stay side by side and centred whatever the number's width.
/// </summary>
public sealed class StageTitle : MonoBehaviour
{
    public const float SPACING = 12f;
    public static readonly Color NumberColor = Color.Hex("#FFE27A");

    private string? _laidOut;

    protected override void LateUpdate() => Layout();

    /// <summary>Fits each shown word to its text and centres the row of them; only when a word changed.</summary>
    public void Layout()
    {
        var words = new List<Text>();
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).GetComponent<Text>() is { } t && t.gameObject.activeSelf && t.text.Length > 0) words.Add(t);
        var key = string.Join("\n", words.Select(t => t.text));
        if (key == _laidOut) return;
        _laidOut = key;
        var widths = words.Select(t => MathF.Ceiling(t.preferredWidth) + 4).ToList();
        float x = -(widths.Sum() + SPACING * Math.Max(0, words.Count - 1)) / 2;
        for (int i = 0; i < words.Count; i++)
        {
            var rt = (RectTransform)words[i].transform;
            rt.sizeDelta = new Vector2(widths[i], rt.sizeDelta.Y);
            rt.anchoredPosition = new Vector2(x + widths[i] / 2, 0);
            x += widths[i] + SPACING;
        }
    }

    /// <summary>
    /// A ribbon across the top of <paramref name="parent"/> reading <paramref name="before"/>, the stage number (the
    /// text named <paramref name="numberName"/>, filled by the popup) and <paramref name="after"/>.
    /// </summary>
    public static UiNode Build(UiNode parent, string numberName, string before, string after = "", bool numberShown = true)
    {
        var ribbon = PopupTemplate.Title(parent, string.Empty);
        var row = ribbon.AddChild("RT_stageTitle").Stretch(40, 18, 40, 12);
        Word(row, "TXT_before", before, Color.white);
        Word(row, numberName, string.Empty, NumberColor).Active(numberShown);
        Word(row, "TXT_after", after, Color.white);
        row.Add<StageTitle>();
        return ribbon;
    }

    private static UiNode Word(UiNode row, string name, string text, Color color)
    {
        var node = row.AddChild(name).Anchor(0.5f, 0.5f, 0, 64).Text(text, 38, color, bold: true)
            .Outline(Color.Hex("#8E2233"), 3).Shadow(Color.black.WithAlpha(0.2f), 0, -4);
        node.Get<Text>().horizontalOverflow = HorizontalWrapMode.Overflow;
        return node;
    }
}
