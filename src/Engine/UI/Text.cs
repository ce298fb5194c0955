/*
 * Lays out a string as wrapped lines of positioned glyphs and draws them as textured quads.
 * TextLayout.Build parses tags into styled characters, places them in local units and breaks
 * lines. Text caches the result in GetLayout by rect size and a version number its setters raise,
 * and with best fit searches for the largest fitting size. EmitGeometry reads that layout and
 * picks a glyph atlas for the pixel size on screen, so scaling does not change line breaks.
 * Without best fit a rebuild overwrites the cached layout object, so do not hold a TextLayout
 * across changes.
 */
using System.Globalization;
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>
/// EmitGeometry derives column and row from the numeric value, so the order must stay three per
/// row, from top left to bottom right: MiddleRight is 5, with column 5 % 3 = 2 and row 5 / 3 = 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A text label: wrapping, alignment, colour tags and best fit.</summary>
public class Text : Graphic
{
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _hOverflow;
    private VerticalWrapMode _vOverflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _bestMin = 10, _bestMax = 40;
    /// <summary>
    /// Part of the cache key in GetLayout. A setting that affects layout has to raise it, or the
    /// old lines stay on screen.
    /// </summary>
    private int _layoutVersion;

    /// <summary>
    /// Assigning an equal string keeps the cached layout, so repeating the same text costs no new
    /// layout. Null is stored as empty.
    /// </summary>
    public virtual string text { get => _text; set { value ??= string.Empty; if (_text == value) return; _text = value; _layoutVersion++; } }
    public Font font { get => _font ?? Font.Default; set { _font = value; _layoutVersion++; } }
    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(1, value); _layoutVersion++; } }
    public FontStyle fontStyle { get => _fontStyle; set { _fontStyle = value; _layoutVersion++; } }
    public TextAnchor alignment { get => _alignment; set { _alignment = value; _layoutVersion++; } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { _hOverflow = value; _layoutVersion++; } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { _vOverflow = value; _layoutVersion++; } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; _layoutVersion++; } }
    public bool supportRichText { get => _richText; set { _richText = value; _layoutVersion++; } }
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; _layoutVersion++; } }
    public int resizeTextMinSize { get => _bestMin; set { _bestMin = value; _layoutVersion++; } }
    public int resizeTextMaxSize { get => _bestMax; set { _bestMax = value; _layoutVersion++; } }

    public const float LineHeightFactor = 1.17f;

    private TextLayout? _layout;
    private (int version, float width, float height) _layoutKey = (-1, 0, 0);

    /// <summary>Width of the text laid out on one line per paragraph.</summary>
    public float preferredWidth => TextLayout.Build(this, float.PositiveInfinity, _fontSize).Width;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            // Builds a separate layout at the set font size, so best fit plays no part and the
            // cached layout is not overwritten. With overflow the width is infinite and only line
            // breaks in the text start new lines.
            float w = _hOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            return TextLayout.Build(this, w, _fontSize).Height;
        }
    }

    /// <summary>The size used after best fit.</summary>
    public int resolvedFontSize => GetLayout().Size;

    /// <summary>The text's width and height as drawn: at the size after best fit, wrapped at the rect's width when it wraps.</summary>
    public Vector2 drawnSize
    {
        get
        {
            var l = GetLayout();
            return new Vector2(l.Width, l.Height);
        }
    }

    internal TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        if (_layout != null && _layoutKey == (_layoutVersion, r.width, r.height)) return _layout;
        float wrapW = _hOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity;
        // A label rewritten every second (a countdown) lays itself out again into its own layout, not a new one.
        var layout = TextLayout.Build(this, wrapW, _fontSize, _bestFit ? null : _layout);
        if (_bestFit)
        {
            // Forces a usable range: no size below 1, and a maximum no lower than the minimum.
            int lo = Math.Max(1, _bestMin), hi = Math.Max(lo, _bestMax);
            TextLayout? best = null;
            while (lo <= hi)
            {
                // Binary search that takes for granted that sizes below a fitting one fit too. For
                // 10 to 40 it tries 25 first, then goes on with 26 to 40 or 10 to 24. A later fit
                // is larger than the one before, so the last one kept is the best.
                int mid = (lo + hi) / 2;
                var l = TextLayout.Build(this, wrapW, mid);
                // When wrapping, line breaks hold the width and the height decides. A size that
                // cuts a word in two is refused even if its lines fit.
                bool fits = l.Height <= r.height + 0.01f && (_hOverflow == HorizontalWrapMode.Wrap || l.Width <= r.width + 0.01f) && !l.BrokeWords;
                if (fits) { best = l; lo = mid + 1; } else hi = mid - 1;
            }
            // No size fitted, so the minimum is used and the text may run past the rectangle.
            layout = best ?? TextLayout.Build(this, wrapW, Math.Max(1, _bestMin));
        }
        _layout = layout;
        _layoutKey = (_layoutVersion, r.width, r.height);
        return layout;
    }

    private float _drawnScale;
    private int _drawnFrame = -1;
    private bool _resizing;

    /// <summary>
    /// Whether the text's scale on screen changed since the frame before (a popup scaling in): such frames draw from
    /// a few shared atlas sizes, so a scale animation does not make an atlas at every pixel size it passes.
    /// </summary>
    private bool Resizing(float pixelScale)
    {
        int frame = EngineContext.Current.Time.frameCount;
        // A label can be drawn in several passes per frame. Only the first compares scales; a
        // later pass would find no change and switch to another atlas size.
        if (frame == _drawnFrame) return _resizing;
        // Zero means not drawn yet, so the first frame counts as steady. Once the scale repeats in
        // a later frame, the exact atlas size is used again.
        _resizing = _drawnScale != 0 && pixelScale != _drawnScale;
        _drawnScale = pixelScale;
        _drawnFrame = frame;
        return _resizing;
    }

    protected internal override void EmitGeometry(RenderEmitter e, Vector2 offset, Color color)
    {
        if (_text.Length == 0 || e.CollectOnly) return;
        var layout = GetLayout();
        var r = rectTransform.rect;
        var m = e.LocalToScreen;
        // The length of one local Y unit on screen, which stays right when the label is rotated.
        float pixelScale = new Vector2(m.M21, m.M22).Length();
        if (pixelScale <= 0) return;
        int size = layout.Size;
        // Size 14 at scale 2 asks for a 28 pixel atlas. The clamp limits the atlas only, since the
        // factor k below brings glyphs back to their laid-out size.
        int px = Math.Clamp((int)MathF.Round(size * pixelScale), 6, 200);
        bool resizing = Resizing(pixelScale);
        // Same formula as in TextLayout.Build. If the two differ, preferredHeight and best fit no
        // longer match what is drawn.
        float lineH = size * LineHeightFactor * _lineSpacing;
        float blockH = layout.Lines.Count * lineH;
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + blockH / 2, _ => r.yMin + blockH };
        // A shifted pass draws all glyphs in the colour it was given and ignores colour tags, so a
        // shadow stays one colour.
        bool effectPass = offset != Vector2.Zero;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float lineTop = top - li * lineH + offset.Y;
            // The first line is drawn even when the rectangle is too low for it. The half unit
            // keeps rounding from dropping a line that just fits.
            if (_vOverflow == VerticalWrapMode.Truncate && li > 0 && lineTop - lineH < r.yMin - 0.5f) break;
            float x = col switch { 0 => r.xMin, 1 => r.center.X - line.Width / 2, _ => r.xMax - line.Width } + offset.X;
            for (int gi = line.Start; gi < line.End; gi++)
            {
                var pg = layout.Glyphs[gi];
                var style = layout.Styles[pg.Style];
                if (pg.Codepoint == ' ' || pg.Codepoint == '\n') continue;
                // Has to choose the font as Advance in TextLayout.Build does, or glyphs would not
                // match the spacing reserved for them.
                var f = style.Bold ? Font.DefaultBold : font;
                int gsize = style.Size ?? size;
                int gpx = style.Size is { } s ? Math.Clamp((int)MathF.Round(s * pixelScale), 6, 200) : px;
                var atlas = resizing ? f.GetAtlasWhileResizing(gpx) : f.GetAtlas(gpx);
                if (atlas.Texture == null) continue;
                atlas.TryGet(pg.Codepoint, out var g);
                // Atlas measures are in pixels at the atlas's own size. A 28 pixel atlas drawn at
                // size 14 gives 0.5, and a shared atlas during a scale animation still yields the
                // laid-out size.
                float k = gsize / (float)atlas.Size;
                float gx0 = x + pg.X + g.OffsetX * k;
                float gy1 = lineTop - g.OffsetY * k;
                float gx1 = gx0 + g.Width * k, gy0 = gy1 - g.Height * k;
                // A colour tag replaces the label's red, green and blue, but its alpha is
                // multiplied by the label's, so fading the label fades tagged text too.
                var c = effectPass || style.Color is not { } sc ? color : new Color(sc.r, sc.g, sc.b, sc.a * color.a);
                e.QuadLocal(gx0, gy0, gx1, gy1, atlas.Texture, g.U0, g.V0, g.U1, g.V1, c);
            }
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Text)source;
        _text = s._text; _font = s._font; _fontSize = s._fontSize; _fontStyle = s._fontStyle; _alignment = s._alignment;
        _hOverflow = s._hOverflow; _vOverflow = s._vOverflow; _lineSpacing = s._lineSpacing; _richText = s._richText;
        _bestFit = s._bestFit; _bestMin = s._bestMin; _bestMax = s._bestMax;
        // The cached layout is not copied, because Build overwrites layouts in place and two
        // labels must not share one. Raising the version makes this label lay itself out again.
        _layoutVersion++;
    }
}

/// <summary>Lines and glyph positions of a text at one size, in local units.</summary>
internal sealed class TextLayout
{
    /// <summary>
    /// A null colour or size means the label's own. A size from a tag is absolute, so best fit does
    /// not scale it.
    /// </summary>
    internal struct Style { public Color? Color; public bool Bold; public int? Size; }
    /// <summary>
    /// X is measured from the start of the glyph's line, and Style is an index into Styles.
    /// </summary>
    internal struct Placed { public int Codepoint; public float X; public float Advance; public int Style; }
    /// <summary>
    /// Start is inclusive and End exclusive, both indices into Glyphs. A space at which a line was
    /// wrapped lies between two lines and belongs to neither.
    /// </summary>
    internal struct Line { public int Start, End; public float Width; }

    public readonly List<Style> Styles = new();
    public readonly List<Placed> Glyphs = new();
    public readonly List<Line> Lines = new();
    public float Width, Height;
    public int Size;
    public bool BrokeWords;

    /// <summary>
    /// Scratch storage, one per thread and reused by later builds. It is created on first use
    /// because an initializer on a ThreadStatic field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<(int cp, int style)>? s_chars;
    [ThreadStatic] private static Stack<Style>? s_stack;

    /// <summary>Lays the text out, into <paramref name="into"/> when given (its lists are reused) or a new layout.</summary>
    public static TextLayout Build(Text t, float wrapWidth, int size, TextLayout? into = null)
    {
        var layout = into ?? new TextLayout();
        layout.Styles.Clear();
        layout.Glyphs.Clear();
        layout.Lines.Clear();
        layout.Width = layout.Height = 0;
        layout.BrokeWords = false;
        layout.Size = size;
        var chars = s_chars ??= new List<(int cp, int style)>();
        chars.Clear();
        Parse(t.text, t.supportRichText, t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, layout.Styles, chars);

        var metricsRegular = t.font.Metrics;
        var metricsBold = Font.DefaultBold.Metrics;
        float Advance(int cp, int style)
        {
            var st = layout.Styles[style];
            var atlas = st.Bold ? metricsBold : metricsRegular;
            atlas.TryGet(cp, out var g);
            // Scales from one fixed metric size, so spacing depends on the font size and not on
            // the scale on screen.
            return g.Advance * (st.Size ?? size) / Font.MetricSize;
        }

        float lineH = size * Text.LineHeightFactor * t.lineSpacing;
        int lineStart = 0;
        float x = 0;
        int lastSpace = -1;
        for (int i = 0; i < chars.Count; i++)
        {
            var (cp, st) = chars[i];
            if (cp == '\n')
            {
                layout.Glyphs.Add(new Placed { Codepoint = '\n', X = x, Advance = 0, Style = st });
                EndLine(layout, lineStart, layout.Glyphs.Count);
                lineStart = layout.Glyphs.Count;
                x = 0;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(cp, st);
            // Spaces may hang over the edge. A line must hold a glyph before it can be broken, so
            // a width of zero gives one glyph per line and no empty lines.
            if (x + adv > wrapWidth + 0.01f && cp != ' ' && layout.Glyphs.Count > lineStart)
            {
                // With advances of 10 and a width of 50, "ab cdef" overflows at "e", where x is
                // 50. The line ends before the space with width 20, "c" and "d" shift by 30 to 0
                // and 10, and "e" continues at 20.
                if (lastSpace >= lineStart)
                {
                    // Move the word after the last space to a new line.
                    EndLine(layout, lineStart, lastSpace);
                    int wordStart = lastSpace + 1;
                    // The word may not have begun yet (the space was the last glyph): it then starts where the line ended.
                    float shift = wordStart < layout.Glyphs.Count ? layout.Glyphs[wordStart].X : x;
                    for (int k = wordStart; k < layout.Glyphs.Count; k++)
                    {
                        var pg = layout.Glyphs[k];
                        pg.X -= shift;
                        layout.Glyphs[k] = pg;
                    }
                    lineStart = wordStart;
                    x -= shift;
                }
                else
                {
                    EndLine(layout, lineStart, layout.Glyphs.Count);
                    lineStart = layout.Glyphs.Count;
                    x = 0;
                    // There was no space to break at, so the word itself is cut. Best fit reads
                    // this flag to refuse the size.
                    layout.BrokeWords = true;
                }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = layout.Glyphs.Count;
            layout.Glyphs.Add(new Placed { Codepoint = cp, X = x, Advance = adv, Style = st });
            x += adv;
        }
        // Closes the last line even when it is empty, so empty text is one line high and text
        // ending in a line break has an extra line.
        EndLine(layout, lineStart, layout.Glyphs.Count);
        layout.Height = layout.Lines.Count * lineH;
        float widest = 0;
        for (int i = 0; i < layout.Lines.Count; i++) widest = Math.Max(widest, layout.Lines[i].Width);
        layout.Width = widest;
        return layout;
    }

    private static void EndLine(TextLayout layout, int start, int end)
    {
        // Trailing spaces do not count toward the line's width.
        float w = 0;
        for (int k = end - 1; k >= start; k--)
        {
            var g = layout.Glyphs[k];
            if (g.Codepoint == ' ' || g.Codepoint == '\n') continue;
            w = g.X + g.Advance;
            break;
        }
        layout.Lines.Add(new Line { Start = start, End = end, Width = w });
    }

    /// <summary>Splits rich text into characters with style indices; unknown tags stay as text.</summary>
    internal static void Parse(string text, bool rich, bool bold, List<Style> styles, List<(int cp, int style)> output)
    {
        var stack = s_stack ??= new Stack<Style>();
        stack.Clear();
        var cur = new Style { Bold = bold };
        // Index 0 is the label's base style, used by characters before the first tag.
        styles.Add(cur);
        int curIndex = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref cur, stack, bold))
                {
                    // Closing tags add an entry as well, so text with one bold word in the middle
                    // has three styles: base, bold, base. Earlier characters keep their index
                    // because entries are only appended.
                    styles.Add(cur);
                    curIndex = styles.Count - 1;
                    i = close;
                    continue;
                }
            }
            // Dropped so that a carriage return and line feed count as one break.
            if (ch == '\r') continue;
            int cp = ch;
            // A surrogate pair becomes one code point, so wrapping cannot split it.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            output.Add((cp, curIndex));
        }
    }

    /// <summary>
    /// An unknown tag or an unreadable value returns false before cur or the stack is touched, and
    /// Parse then keeps the tag as text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, ref Style cur, Stack<Style> stack, bool baseBold)
    {
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            if (name is "color" or "b" or "i" or "size")
            {
                // The name is not matched against the opening tag: any of the four restores the
                // style from before the latest opening one. With nothing open, the base style
                // returns.
                cur = stack.Count > 0 ? stack.Pop() : new Style { Bold = baseBold };
                return true;
            }
            return false;
        }
        if (tag.SequenceEqual("b")) { stack.Push(cur); cur.Bold = true; return true; }
        // Changes nothing in the style, but the push gives the closing tag its own entry to pop;
        // otherwise it would end an enclosing tag.
        if (tag.SequenceEqual("i")) { stack.Push(cur); return true; }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"').ToString();
            Color c;
            if (!Color.TryParseHtml(v, out c))
            {
                var named = NamedColor(v);
                if (named == null) return false;
                c = named.Value;
            }
            stack.Push(cur);
            cur.Color = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(tag[5..].Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return false;
            stack.Push(cur);
            // A size of zero or less becomes 1.
            cur.Size = Math.Max(1, s);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Case does not matter for the names. As in HTML, "green" is the half-bright one and "lime" is
    /// full green.
    /// </summary>
    private static Color? NamedColor(string n) => n.ToLowerInvariant() switch
    {
        "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => new Color(0, 0.5f, 0),
        "blue" => Color.blue, "yellow" => Color.yellow, "orange" => new Color(1, 0.65f, 0), "grey" or "gray" => Color.gray,
        "cyan" => Color.cyan, "magenta" => Color.magenta, "lime" => Color.green, "purple" => new Color(0.5f, 0, 0.5f),
        _ => null,
    };
}
