/*
 * Feeds HTML to PageText.Parse and checks the flat list of blocks that comes back, each with a
 * kind, a text and, where it applies, a level, marker, links or field id. One test reads a help
 * page from disk; the others use short inline pages, including broken ones that must still give a
 * result instead of throwing.
 */
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Web;
using Kind = TwinTiles.Lobby.UI.Web.PageBlockKind;

namespace TwinTiles.Tests.Lobby.UI;

/// <summary>A web page read as the page panel's text: headings, paragraphs, lists, links and form fields.</summary>
public class PageTextTests
{
    /// <summary>
    /// The pages are read from beside the test binaries, so content/pages has to be copied to the
    /// output folder.
    /// </summary>
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "pages", file));

    private static (Kind, string) Shape(PageBlock b) => (b.Kind, b.Text);

    [Fact]
    public void The_shipped_help_page_reads_as_its_heading_text_and_the_three_fields_of_its_form()
    {
        var page = PageText.Parse(Shipped("help.html"));
        Assert.Equal("Help centre", page.Title);
        Assert.Equal((Kind.Heading, "Help centre"), Shape(page.Blocks[0]));
        Assert.Equal(1, page.Blocks[0].Level);
        var fields = page.Blocks.Where(b => b.Kind == Kind.Field).ToList();
        // Ids and labels are both compared in page order, so the two lists pair up by position.
        Assert.Equal(new[] { "request_custom_fields_22144052", "request_custom_fields_22288771", "request_custom_fields_22467451", "" }, fields.Select(f => f.FieldId));
        Assert.Equal(new[] { "Player id", "Device", "Client version", "What happened?" }, fields.Select(f => f.Text));
        Assert.Equal(Kind.Paragraph, page.Blocks[^1].Kind);
    }

    [Fact]
    public void Head_scripts_styles_and_comments_are_left_out_and_text_is_decoded_and_collapsed()
    {
        var page = PageText.Parse("""
            <!doctype html><html><head><title>News &amp; notes</title><style>h1 { color: red }</style>
            <script>document.write("<p>not text</p>")</script></head>
            <body><!-- <p>hidden</p> --><h2>  New   stages&nbsp;out </h2>
            <p>Line one<br>line   two &lt;3</p><SCRIPT type="x">alert(1)</SCRIPT><div>Last</div></body></html>
            """);
        Assert.Equal("News & notes", page.Title);
        // Runs of plain spaces become one, but the decoded non-breaking space stays as it is, and
        // the br becomes a line break inside the same paragraph.
        Assert.Equal(new[] { (Kind.Heading, "New stages\u00A0out"), (Kind.Paragraph, "Line one\nline two <3"), (Kind.Paragraph, "Last") }, page.Blocks.Select(Shape));
        Assert.Equal(2, page.Blocks[0].Level);
    }

    [Fact]
    public void Lists_number_their_items_and_links_keep_their_text_and_address()
    {
        var page = PageText.Parse("""
            <p>Read the <a href="/pages/terms.html">terms</a> and the <a href='privacy.html'>privacy policy</a>.</p>
            <ol><li>First</li><li>Second <ul><li><a href=news.html>News</a></li></ul></li></ol>
            <ul><li>Dot</li></ul><a name="top">an anchor without an address</a>
            """);
        var p = page.Blocks[0];
        Assert.Equal("Read the terms and the privacy policy.", p.Text);
        // The addresses are kept as written, relative or rooted, whichever way the attribute is
        // quoted.
        Assert.Equal(new[] { new PageLink("terms", "/pages/terms.html"), new PageLink("privacy policy", "privacy.html") }, p.Links);
        Assert.False(p.IsLinkOnly);
        // The nested list cuts its parent item short: "Second" ends where the inner list begins,
        // and "News" takes the inner list's dot, not a number.
        Assert.Equal(new[] { ("1.", "First"), ("2.", "Second"), ("•", "News"), ("•", "Dot") },
            page.Blocks.Where(b => b.Kind == Kind.ListItem).Select(b => (b.Marker, b.Text)));
        Assert.True(page.Blocks.Single(b => b.Text == "News").IsLinkOnly);
        Assert.Empty(page.Blocks[^1].Links);
    }

    [Theory]
    [InlineData("<p>Open <b>bold", "Open bold")]
    [InlineData("1 < 2 and <p>three", "1 < 2 and")]
    [InlineData("<a href=\"x.html\">never closed", "never closed")]
    [InlineData("<p title=\"unterminated>text", "")]
    [InlineData("<script>no end", "")]
    [InlineData("", "")]
    public void A_broken_page_still_reads_as_far_as_it_goes(string html, string firstText)
    {
        var page = PageText.Parse(html);
        // A page with no blocks and one whose first block has no text both count as "" here.
        Assert.Equal(firstText, page.Blocks.FirstOrDefault()?.Text ?? "");
    }
}
