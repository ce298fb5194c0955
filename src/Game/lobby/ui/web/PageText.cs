using System.Net;
using System.Text;

namespace TwinTiles.Lobby.UI.Web;

/// <summary>What one part of a page is: a heading, a paragraph, an item of a list or a field of a form.</summary>
public enum PageBlockKind { Heading, Paragraph, ListItem, Field }

/// <summary>A link in a block: its text and its address as the page writes it.</summary>
public sealed record PageLink(string Text, string Href);

/// <summary>
/// One block of a page's text with the links inside it. A heading has its level (1 to 6), a list item its marker
/// ("•" or its number), a field the id of its form element and its label as the text.
/// </summary>
public sealed record PageBlock(PageBlockKind Kind, string Text, IReadOnlyList<PageLink> Links, int Level = 0, string Marker = "", string FieldId = "")
{
    /// <summary>The block is one link and nothing more: it is shown as the link itself.</summary>
    public bool IsLinkOnly => Links.Count == 1 && Links[0].Text == Text;
}

/// <summary>
/// A web page read as text for the page panel: its title and its headings, paragraphs, list items and form fields
/// in order, with their links. Scripts, styles and the head are left out; nothing in the page runs.
/// </summary>
public sealed record PageText(string Title, IReadOnlyList<PageBlock> Blocks)
{
    /// <summary>Pages longer than this are read up to here.</summary>
    public const int MaxChars = 256 * 1024;

    private static readonly HashSet<string> BlockTags = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "div", "section", "article", "header", "footer", "main", "nav", "aside", "blockquote", "form", "table", "tr",
        "ul", "ol", "li", "h1", "h2", "h3", "h4", "h5", "h6", "hr", "body", "html", "pre", "dl", "dt", "dd", "fieldset",
    };

    private static readonly HashSet<string> SkippedTags = new(StringComparer.OrdinalIgnoreCase) { "script", "style", "template", "noscript", "svg" };

    public static PageText Parse(string? html) => new Reader(html ?? string.Empty).Read();

    /// <summary>One pass over the page, tag by tag, gathering the running block's text and links.</summary>
    private sealed class Reader
    {
        private readonly string _s;
        private int _i;
        private readonly List<PageBlock> _blocks = new();
        private readonly StringBuilder _text = new();
        private readonly List<PageLink> _links = new();
        private readonly Stack<(bool ordered, int count)> _lists = new();
        private string _title = string.Empty;
        private int _heading;
        private string? _itemMarker;
        private (int start, string href)? _openLink;
        private bool _inHead, _inTitle;

        public Reader(string html) => _s = html.Length > MaxChars ? html[..MaxChars] : html;

        public PageText Read()
        {
            while (_i < _s.Length)
            {
                int lt = _s.IndexOf('<', _i);
                if (lt < 0) { AddText(_s[_i..]); break; }
                if (lt > _i) AddText(_s[_i..lt]);
                _i = lt;
                if (Starts("<!--")) { Skip("-->"); continue; }
                if (Starts("<!") || Starts("<?")) { Skip(">"); continue; }
                var tag = ReadTag();
                if (tag == null) { AddText("<"); _i = lt + 1; continue; }
                OnTag(tag.Value);
            }
            Flush();
            return new PageText(_title.Trim(), _blocks);
        }

        private bool Starts(string s) => string.CompareOrdinal(_s, _i, s, 0, s.Length) == 0;

        private void Skip(string end)
        {
            int at = _s.IndexOf(end, _i, StringComparison.Ordinal);
            _i = at < 0 ? _s.Length : at + end.Length;
        }

        private readonly record struct Tag(string Name, bool Closing, bool SelfClosing, Dictionary<string, string> Attributes)
        {
            public string Attr(string name) => Attributes.TryGetValue(name, out var v) ? v : string.Empty;
        }

        /// <summary>The tag at the reader, its attributes decoded; null when the "&lt;" starts no tag.</summary>
        private Tag? ReadTag()
        {
            int j = _i + 1;
            bool closing = j < _s.Length && _s[j] == '/';
            if (closing) j++;
            int nameStart = j;
            while (j < _s.Length && (char.IsAsciiLetterOrDigit(_s[j]) || _s[j] == '-')) j++;
            if (j == nameStart) return null;
            var name = _s[nameStart..j].ToLowerInvariant();
            var attributes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            bool selfClosing = false;
            while (j < _s.Length && _s[j] != '>')
            {
                char c = _s[j];
                if (char.IsWhiteSpace(c)) { j++; continue; }
                if (c == '/') { selfClosing = true; j++; continue; }
                int a = j;
                while (j < _s.Length && !char.IsWhiteSpace(_s[j]) && _s[j] is not ('=' or '>' or '/')) j++;
                var attr = _s[a..j];
                if (attr.Length == 0) { j++; continue; }
                string value = string.Empty;
                if (j < _s.Length && _s[j] == '=')
                {
                    j++;
                    if (j < _s.Length && _s[j] is '"' or '\'')
                    {
                        char q = _s[j++];
                        int end = _s.IndexOf(q, j);
                        if (end < 0) end = _s.Length;
                        value = _s[j..end];
                        j = Math.Min(_s.Length, end + 1);
                    }
                    else
                    {
                        int v = j;
                        while (j < _s.Length && !char.IsWhiteSpace(_s[j]) && _s[j] != '>') j++;
                        value = _s[v..j];
                    }
                }
                attributes[attr] = WebUtility.HtmlDecode(value);
            }
            _i = Math.Min(_s.Length, j + 1);
            return new Tag(name, closing, selfClosing, attributes);
        }

        private void OnTag(Tag tag)
        {
            var name = tag.Name;
            if (!tag.Closing && SkippedTags.Contains(name))
            {
                SkipTo("</" + name);
                return;
            }
            switch (name)
            {
                case "head": _inHead = !tag.Closing; return;
                case "title": _inTitle = !tag.Closing; return;
                case "br":
                    LineBreak();
                    return;
                case "a":
                    if (tag.Closing) CloseLink();
                    else
                    {
                        CloseLink();
                        _openLink = (_text.Length, tag.Attr("href"));
                    }
                    return;
                case "label":
                    if (!tag.Closing) Flush();
                    return;
                case "input":
                    if (tag.Attr("type").ToLowerInvariant() is "hidden" or "submit" or "button" or "reset" or "image") return;
                    Field(tag);
                    return;
                case "textarea" or "select":
                    if (tag.Closing) return;
                    Field(tag);
                    SkipTo("</" + name);
                    return;
            }
            if (!BlockTags.Contains(name)) return;
            Flush();
            if (name is "ul" or "ol")
            {
                if (tag.Closing) { if (_lists.Count > 0) _lists.Pop(); }
                else _lists.Push((name == "ol", 0));
                return;
            }
            if (name.Length == 2 && name[0] == 'h' && name[1] is >= '1' and <= '6')
            {
                _heading = tag.Closing ? 0 : name[1] - '0';
                return;
            }
            if (name == "li")
            {
                if (tag.Closing) { _itemMarker = null; return; }
                var (ordered, count) = _lists.Count > 0 ? _lists.Pop() : (false, 0);
                _lists.Push((ordered, count + 1));
                _itemMarker = ordered ? (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." : "•";
            }
        }

        /// <summary>Past the closing tag that begins with <paramref name="closing"/> ("&lt;/script"), or to the end.</summary>
        private void SkipTo(string closing)
        {
            int at = _s.IndexOf(closing, _i, StringComparison.OrdinalIgnoreCase);
            if (at < 0) { _i = _s.Length; return; }
            _i = at;
            Skip(">");
        }

        private void AddText(string raw)
        {
            var text = WebUtility.HtmlDecode(raw);
            if (_inTitle) { _title += text; return; }
            if (_inHead) return;
            foreach (char c in text)
            {
                if (c is ' ' or '\t' or '\n' or '\r' or '\f')
                {
                    if (_text.Length > 0 && _text[^1] is not (' ' or '\n')) _text.Append(' ');
                }
                else _text.Append(c);
            }
        }

        private void LineBreak()
        {
            if (_text.Length > 0 && _text[^1] == ' ') _text.Length--;
            if (_text.Length > 0 && _text[^1] != '\n') _text.Append('\n');
        }

        private void CloseLink()
        {
            if (_openLink is not { } open) return;
            _openLink = null;
            var text = _text.ToString(open.start, _text.Length - open.start).Trim();
            if (open.href.Length > 0 && text.Length > 0) _links.Add(new PageLink(text, open.href));
        }

        private void Field(Tag tag)
        {
            CloseLink();
            var label = Clean(_text.ToString());
            _text.Clear();
            _links.Clear();
            var id = tag.Attr("id");
            if (id.Length == 0) id = tag.Attr("name");
            _blocks.Add(new PageBlock(PageBlockKind.Field, label, Array.Empty<PageLink>(), FieldId: id));
        }

        private static string Clean(string text) =>
            string.Join("\n", text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0));

        /// <summary>Ends the running block: its text (if any) becomes a heading, a list item or a paragraph.</summary>
        private void Flush()
        {
            CloseLink();
            var text = Clean(_text.ToString());
            var links = _links.ToList();
            _text.Clear();
            _links.Clear();
            if (text.Length == 0) return;
            if (_heading > 0) _blocks.Add(new PageBlock(PageBlockKind.Heading, text, links, Level: _heading));
            else if (_itemMarker != null) _blocks.Add(new PageBlock(PageBlockKind.ListItem, text, links, Marker: _itemMarker));
            else _blocks.Add(new PageBlock(PageBlockKind.Paragraph, text, links));
        }
    }
}
