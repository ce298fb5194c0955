using TwinTiles.Engine.Art;

namespace TwinTiles.Tests;

/// <summary>What the host may leave out of a frame: layers an opaque full-screen picture hides, and empty sprite margins.</summary>
public class DrawingTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly HeadlessHost _host = new(W, H);
    public void Dispose() => _host.Dispose();

    private static void Quad(RenderList list, Texture2D tex, float x0, float y0, float x1, float y1, byte alpha = 255)
    {
        var c = new Color32(200, 100, 50, alpha);
        list.AddQuad(tex, new Vertex(x0, y0, 0, 0, c), new Vertex(x0, y1, 0, 1, c), new Vertex(x1, y1, 1, 1, c), new Vertex(x1, y0, 1, 0, c));
    }

    [Theory]
    // cover's corners, its alpha, a transparent texel in its texture, a scissor narrower than the screen -> drawing starts at it
    [InlineData(0, 0, W, H, 255, false, false, true)]
    [InlineData(0.4f, 0.3f, W - 0.4f, H - 0.2f, 255, false, false, true)]   // pixel centres still covered
    [InlineData(0, 0, W, H, 254, false, false, false)]                   // translucent: what lies below shows through
    [InlineData(0, 0, W - 1, H, 255, false, false, false)]               // a column left uncovered
    [InlineData(0, 0, W, H, 255, true, false, false)]
    [InlineData(0, 0, W, H, 255, false, true, false)]
    public void Drawing_starts_at_the_last_opaque_quad_that_fills_the_screen(float x0, float y0, float x1, float y1, byte alpha, bool hole, bool narrowScissor, bool covers)
    {
        var list = new RenderList();
        var tex = new Texture2D(4, 4);
        Array.Fill(tex.RawPixels, (byte)255);
        if (hole) tex.RawPixels[(1 * 4 + 2) * 4 + 3] = 0;
        tex.Apply();
        Quad(list, Texture2D.whiteTexture, 0, 0, W, H, 200);
        Quad(list, Texture2D.whiteTexture, 10, 10, 50, 50);
        if (narrowScissor) list.SetScissor(new Rect(0, 0, W, H - 100));
        Quad(list, tex, x0, y0, x1, y1, alpha);
        Quad(list, Texture2D.whiteTexture, 20, 20, 60, 60, 128);   // drawn over the cover: kept

        var start = list.FindDrawStart(W, H);

        Assert.Equal(covers, start.Covered);
        Assert.Equal(covers ? 8 : 0, start.Vertex);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]   // a picture over it: the frame shows more than the cover
    public void A_cover_drawn_last_stands_alone(bool over, bool alone)
    {
        var list = new RenderList();
        Quad(list, Texture2D.whiteTexture, 10, 10, 50, 50);
        Quad(list, Texture2D.whiteTexture, 0, 0, W, H);
        list.SetScissor(new Rect(0, 0, W, H));
        if (over) Quad(list, Texture2D.whiteTexture, 20, 20, 60, 60, 128);

        var start = list.FindDrawStart(W, H);

        Assert.True(start.Covered);
        Assert.Equal(alone, start.Alone);
    }

    [Fact]
    public void The_scissor_in_force_at_the_cover_goes_with_it()
    {
        var list = new RenderList();
        Quad(list, Texture2D.whiteTexture, 0, 0, W, H);
        list.SetScissor(new Rect(0, 0, W, H));
        Quad(list, Texture2D.whiteTexture, 0, 0, W, H);

        var start = list.FindDrawStart(W, H);

        Assert.Equal((2, 4), (start.Command, start.Vertex));
        Assert.Equal(new Rect(0, 0, W, H), start.Scissor);
    }

    /// <summary>A 20 x 10 picture whose only visible texels are columns 2 to 5 of rows 3 to 6 (from the top).</summary>
    private static Sprite MarginSprite()
    {
        var canvas = new PixelCanvas(20, 10);
        for (int y = 3; y <= 6; y++)
            for (int x = 2; x <= 5; x++)
                canvas.Pixels[(y * 20 + x) * 4 + 3] = 255;
        return new SpriteAtlas("test", 64).Add("margins", canvas, pivot: Vector2.Zero, pixelsPerUnit: 1);
    }

    [Theory]
    [InlineData(false, true, 1, 7)]
    [InlineData(true, true, 13, 19)]     // mirrored within the picture's rectangle
    [InlineData(false, false, 0, 20)]
    public void A_sprite_is_drawn_over_its_visible_texels_and_one_round_them_with_the_same_texels_in_each_place(bool flipX, bool trim, float left, float right)
    {
        var sprite = MarginSprite();
        var sr = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.flipX = flipX;
        var list = new RenderList();
        var e = new RenderEmitter(list) { TrimSprites = trim };
        e.BeginFrame(100);
        e.SetView(Matrix4x4.Identity);

        sr.Emit(e);

        var v = list.Vertices;
        Assert.Equal((left, right), (v[0].X, v[3].X));
        // Trimmed: rows 2 to 7 from the top of the picture, which stands on the bottom of a 100-pixel screen.
        Assert.Equal(trim ? (92f, 98f) : (90f, 100f), (v[0].Y, v[1].Y));
        // Each edge samples the texture where the whole picture's quad would sample it at that place.
        float tw = sprite.texture.width, x0 = sprite.rect.x;
        float UAt(float screenX) => (x0 + (flipX ? 20 - screenX : screenX)) / tw;
        Assert.Equal(UAt(left), v[0].U, 5);
        Assert.Equal(UAt(right), v[3].U, 5);
    }

    /// <summary>An overlay canvas of <paramref name="order"/> holding <paramref name="pictures"/> small pictures, or one over the whole screen.</summary>
    private static Image[] Layer(int order, int pictures, Color color)
    {
        var go = GameObject.CreateUI("Layer" + order);
        go.AddComponent<Canvas>().sortingOrder = order;
        if (pictures == 0) return [UiNode.Live("cover", go.transform).Stretch().Image(null, color).Get<Image>()];
        return Enumerable.Range(0, pictures).Select(i => UiNode.Live("picture" + i, go.transform).Anchor(0.5f, 0.5f, 40, 40, i * 10 - 200, 0).Image(null, color).Get<Image>()).ToArray();
    }

    [Fact]
    public void What_an_opaque_full_screen_picture_hides_is_not_built_again_until_the_picture_lets_it_show()
    {
        var list = _host.Context.Render.List;
        Layer(0, 20, Color.white);
        var cover = Layer(1, 0, Color.white)[0];
        Layer(2, 3, Color.red);
        _host.Step();
        Assert.Equal(24, list.QuadCount);   // the first frame built whole finds the cover

        _host.Step();
        Assert.Equal(4, list.QuadCount);
        Assert.Equal(1, _host.Context.Render.HiddenUnits);
        Assert.Equal(0, list.FindDrawStart(W, H).Vertex);

        // Once the cover lets what lies under it show, that same frame builds it again.
        cover.color = new Color(1, 1, 1, 0.5f);
        _host.Step();
        Assert.Equal(24, list.QuadCount);
        Assert.False(list.FindDrawStart(W, H).Covered);
        Assert.Equal(0, _host.Context.Render.HiddenUnits);
    }
}

/// <summary>Atlas pages as tall as their pictures need, and uploads of only what changed.</summary>
public class AtlasPageTests
{
    internal static PixelCanvas Solid(int w, int h, Color c)
    {
        var canvas = new PixelCanvas(w, h);
        canvas.Clear(c);
        return canvas;
    }

    private static Color32 At(Sprite s, float fx, float fy)
    {
        var (u0, v0, u1, v1) = s.UV();
        var t = s.texture;
        return t.GetPixel32((int)((u0 + (u1 - u0) * fx) * t.width), (int)((v0 + (v1 - v0) * fy) * t.height));
    }

    [Fact]
    public void Atlases_sharing_pages_put_their_pictures_on_one_texture_and_keep_their_own_names()
    {
        var frames = new SpriteAtlas("frames", 256);
        var icons = new SpriteAtlas("icons", frames);
        var red = frames.Add("badge", Solid(40, 40, Color.red));
        var blue = icons.Add("badge", Solid(60, 30, Color.blue));
        // Enough pictures of the second family to grow the shared page.
        for (int i = 0; i < 12; i++) icons.Add("icon" + i, Solid(50, 50, Color.green));

        Assert.Same(red.texture, blue.texture);
        Assert.Equal(1, frames.PageCount);
        Assert.Same(red, frames.Get("badge"));
        Assert.Same(blue, icons.Get("badge"));
        Assert.Null(frames.Get("icon0"));
        Assert.Equal(new Color32(255, 0, 0, 255), At(red, 0.5f, 0.5f));
        Assert.Equal(new Color32(0, 0, 255, 255), At(blue, 0.5f, 0.5f));
    }

    [Theory]
    [InlineData(256, 100, 128, 256)]                          // a small page doubles
    [InlineData(2048, 500, 512, 512 + SpriteAtlas.GrowStep)]  // a tall one takes a step of rows, not another 512
    public void A_page_grows_taller_as_pictures_come_and_earlier_sprites_still_show_their_own_pixels(int pageSize, int firstRows, int firstHeight, int grownHeight)
    {
        var atlas = new SpriteAtlas("grow", pageSize);
        var red = atlas.Add("red", Solid(100, firstRows, Color.red));
        Assert.Equal(firstHeight, red.texture.height);
        var green = atlas.Add("green", Solid(100, 100, Color.green));
        var blue = atlas.Add("blue", Solid(pageSize - 100, 100, Color.blue));   // too wide for the first shelf: a second one

        Assert.Equal(1, atlas.PageCount);
        Assert.Equal(grownHeight, red.texture.height);
        Assert.Same(red.texture, blue.texture);
        Assert.Equal(new Color32(255, 0, 0, 255), At(red, 0.5f, 0.5f));
        Assert.Equal(new Color32(0, 255, 0, 255), At(green, 0.1f, 0.9f));
        Assert.Equal(new Color32(0, 0, 255, 255), At(blue, 0.9f, 0.1f));
    }

    [Fact]
    public void The_quads_of_one_frame_take_their_page_at_the_height_the_frame_first_read_whether_it_grew_meanwhile_or_not()
    {
        // A worker may grow a page between an emitter's read of its height and the quad's: within a frame both reads
        // give the height first read, so the v coordinates and the height their command records agree.
        var atlas = new SpriteAtlas("grown mid-frame", 256);
        var red = atlas.Add("red", Solid(100, 100, Color.red));
        var list = new RenderList();
        var e = new RenderEmitter(list);
        e.BeginFrame(100);
        e.SetView(Matrix4x4.Identity);
        var c = new Color(1, 1, 1, 1);
        var before = e.UV(red);
        e.Quad(Matrix4x4.Identity, 0, 0, 9, 9, red.texture, before.u0, before.v0, before.u1, before.v1, c);
        atlas.Add("blue", Solid(156, 100, Color.blue));
        Assert.Equal(256, red.texture.height);
        var during = e.UV(red);
        e.Quad(Matrix4x4.Identity, 0, 0, 9, 9, red.texture, during.u0, during.v0, during.u1, during.v1, c);
        e.SlicedLocal(new Rect(0, 0, 9, 9), red, 1f, c);

        Assert.Equal(before, during);
        Assert.Equal(new[] { (128, 4 * 3) }, list.Commands.Select(cmd => (cmd.TextureHeight, cmd.Count)));
        float bottomV = 1 - red.rect.y / 128f;
        Assert.All(list.Vertices.ToArray(), v => Assert.InRange(v.V, 1 - red.rect.yMax / 128f - 1e-5f, bottomV + 1e-5f));

        // The next frame reads the grown page.
        list.Clear();
        Assert.Equal((1 - red.rect.yMax / 256f, 1 - red.rect.y / 256f), (e.UV(red).v0, e.UV(red).v1));
        Assert.Equal(256, list.HeightOf(red.texture));
    }

    [Fact]
    public void Adding_a_picture_marks_only_its_band_of_rows_changed()
    {
        var atlas = new SpriteAtlas("band", 256);
        var first = atlas.Add("first", Solid(40, 40, Color.red));
        first.texture.TakeChangedRows();
        atlas.Add("second", Solid(40, 20, Color.green));

        var (top, rows) = first.texture.TakeChangedRows();

        // The second picture shares the bottom shelf: its 20 rows and the padding round them, at the page's foot.
        Assert.Equal((128 - 2 - 20 - 2, 24), (top, rows));
        Assert.Equal((0, 0), first.texture.TakeChangedRows());
    }
}

/// <summary>What a picture keeps in memory once the window holds its copy.</summary>
public class UploadedPixelsTests
{
    private static PixelCanvas Solid(int w, int h, Color c) => AtlasPageTests.Solid(w, h, c);

    [Fact]
    public void An_atlas_page_left_unchanged_keeps_its_texels_deflated_and_gives_them_back_the_same()
    {
        var atlas = new SpriteAtlas("pack", 256);
        var red = atlas.Add("red", Solid(60, 40, Color.red));
        var page = red.texture;
        var before = (byte[])page.RawPixels.Clone();
        page.TakeChangedRows();

        page.Pack(page.Version);

        Assert.False(page.HoldsPixels);
        Assert.Equal(before, page.RawPixels);
        Assert.True(page.HoldsPixels);
    }

    [Fact]
    public void A_page_changed_after_its_upload_is_not_packed_and_a_picture_added_to_a_packed_page_keeps_the_earlier_ones()
    {
        var atlas = new SpriteAtlas("pack2", 256);
        var red = atlas.Add("red", Solid(60, 40, Color.red));
        var page = red.texture;
        int uploaded = page.Version;
        page.TakeChangedRows();
        var green = atlas.Add("green", Solid(30, 30, Color.green));

        page.Pack(uploaded);
        Assert.True(page.HoldsPixels);

        page.TakeChangedRows();
        page.Pack(page.Version);
        var blue = atlas.Add("blue", Solid(30, 30, Color.blue));

        foreach (var (sprite, colour) in new[] { (red, Color.red), (green, Color.green), (blue, Color.blue) })
        {
            var r = sprite.rect;
            Assert.Equal((Color32)colour, page.GetPixel32((int)r.center.X, page.height - 1 - (int)r.center.Y));
        }
    }

    [SkippableFact]
    public void A_glyph_atlas_drops_its_texels_once_uploaded_and_makes_the_same_ones_when_read()
    {
        Skip.IfNot(Font.Default.HasGlyphData, "no DejaVu Sans on this machine");
        var tex = new Font(Font.Default.Path).GetAtlas(23).Texture!;
        var before = (byte[])tex.RawPixels.Clone();
        tex.TakeChangedRows();

        tex.Uploaded(tex.Version);

        Assert.False(tex.HoldsPixels);
        Assert.Equal(before, tex.RawPixels);
    }
}

/// <summary>Glyph atlases for text whose size changes on screen.</summary>
public class GlyphAtlasTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    [SkippableFact]
    public void A_word_growing_on_screen_is_drawn_from_a_few_atlases_at_its_true_size_at_every_step()
    {
        Skip.IfNot(Font.DefaultBold.HasGlyphData, "no DejaVu Sans on this machine");
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var word = UiNode.Live("combo", canvasGo.transform).Anchor(0.5f, 0.5f, 400, 100).Text("COMBO", 40, bold: true).Rect;
        var atlases = new HashSet<Texture2D>();
        float baseWidth = 0;
        for (int step = 0; step <= 40; step++)
        {
            float scale = 1f + step / 40f * 0.8f;   // 40 to 72 pixels
            word.localScale = new Vector3(scale, scale, 1);
            _host.Step();
            var list = _host.Context.Render.List;
            float x0 = float.MaxValue, x1 = float.MinValue;
            foreach (var cmd in list.Commands)
            {
                if (cmd.Kind != DrawKind.Quads || cmd.Texture!.name?.StartsWith("font-") != true) continue;
                atlases.Add(cmd.Texture);
                Assert.Equal(TextureFormat.GrayAlpha16, cmd.Texture.format);
                for (int v = cmd.First; v < cmd.First + cmd.Count; v++) { x0 = Math.Min(x0, list.Vertices[v].X); x1 = Math.Max(x1, list.Vertices[v].X); }
            }
            if (step == 0) baseWidth = x1 - x0;
            // Whatever atlas it comes from, the word is as wide as its size makes it.
            Assert.InRange((x1 - x0) / (baseWidth * scale), 0.97f, 1.03f);
        }
        Assert.InRange(atlases.Count, 2, 7);
    }

    [SkippableFact]
    public void A_popup_scaling_in_makes_few_small_atlases_and_its_texts_settle_on_their_own_size()
    {
        Skip.IfNot(Font.Default.HasGlyphData, "no DejaVu Sans on this machine");
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var face = new Font(Font.Default.Path);
        var popup = UiNode.Live("popup", canvasGo.transform).Anchor(0.5f, 0.5f, 400, 300).Rect;
        var label = UiNode.Live("label", popup).Anchor(0.5f, 0.5f, 400, 100).Text("Stage 12", 30).Get<Text>();
        label.font = face;
        for (int step = 1; step <= 30; step++)
        {
            popup.localScale = Vector3.One * (step / 30f);
            _host.Step();
        }
        // Thirty sizes passed from 1 to 30 pixels; the settled size is drawn from its own atlas.
        _host.Step();
        Assert.InRange(face.AtlasCount, 2, 10);
        var drawn = _host.Context.Render.List.Commands.Where(c => c.Kind == DrawKind.Quads && c.Texture!.name?.StartsWith("font-") == true).ToList();
        Assert.Equal("font-30", Assert.Single(drawn).Texture!.name);
    }
}

/// <summary>What the window shows of a built frame: quads a later opaque picture hides are left out, large ones it hides in part cut round it.</summary>
public class OcclusionTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly HeadlessHost _host = new(W, H);
    public void Dispose() => _host.Dispose();

    private static void Quad(RenderList list, Texture2D tex, float x0, float y0, float x1, float y1, byte alpha = 255)
    {
        var c = new Color32(200, 100, 50, alpha);
        list.AddQuad(tex, new Vertex(x0, y0, 0, 0, c), new Vertex(x0, y1, 0, 1, c), new Vertex(x1, y1, 1, 1, c), new Vertex(x1, y0, 1, 0, c));
    }

    private static List<(float x0, float y0, float x1, float y1)> Rects(RenderList list)
    {
        var v = list.Vertices.ToArray();
        return Enumerable.Range(0, list.QuadCount).Select(q => (v[q * 4].X, v[q * 4].Y, v[q * 4 + 2].X, v[q * 4 + 2].Y)).ToList();
    }

    [Theory]
    // the cover's corners, its alpha, a transparent texel in it, a scissor over its top half only, drawn before the picture -> the picture under it shows
    [InlineData(100, 100, 440, 860, 255, false, false, false, false)]
    [InlineData(100, 100, 440, 860, 254, false, false, false, true)]    // translucent
    [InlineData(100, 100, 440, 860, 255, true, false, false, true)]     // a hole in its picture
    [InlineData(100, 100, 440, 860, 255, false, true, false, true)]     // cut short by its scissor
    [InlineData(100, 100, 440, 860, 255, false, false, true, true)]     // drawn first: the picture lies on it
    [InlineData(150, 150, 250, 250, 255, false, false, false, true)]    // too small to be worth testing against
    [InlineData(300, 100, 540, 960, 255, false, false, false, true)]    // the picture reaches out of it
    public void A_picture_is_left_out_only_under_a_large_opaque_one_drawn_after_it(float x0, float y0, float x1, float y1, byte alpha, bool hole, bool halfScissor, bool coverFirst, bool shows)
    {
        var list = new RenderList();
        var tex = new Texture2D(4, 4);
        Array.Fill(tex.RawPixels, (byte)255);
        if (hole) tex.RawPixels[(1 * 4 + 2) * 4 + 3] = 0;
        tex.Apply();
        if (!coverFirst) Quad(list, Texture2D.whiteTexture, 200, 200, 240, 700);
        if (halfScissor) list.SetScissor(new Rect(0, 0, W, 300));
        Quad(list, tex, x0, y0, x1, y1, alpha);
        if (halfScissor) list.SetScissor(null);
        if (coverFirst) Quad(list, Texture2D.whiteTexture, 200, 200, 240, 700);
        var shown = new RenderList();

        new Occlusion().Fill(list, shown, W, H);

        Assert.Equal(shows, Rects(shown).Contains((200, 200, 240, 700)));
        Assert.Contains((x0, y0, x1, y1), Rects(shown));
    }

    [Theory]
    [InlineData(300, true)]     // under the opaque band, a texel of filtering in from its edge
    [InlineData(203, false)]    // where the edge's clear texels blend in
    [InlineData(120, false)]    // beside the edge, where it is clear
    public void Under_a_panel_edge_opaque_on_its_inner_side_only_that_side_hides(float left, bool hidden)
    {
        var list = new RenderList();
        // A 16-texel edge: the outer four columns clear, the rest opaque; drawn 10 pixels a texel.
        var edge = new Texture2D(16, 4);
        for (int i = 0; i < 16 * 4; i++) edge.RawPixels[i * 4 + 3] = (byte)(i % 16 < 4 ? 0 : 255);
        edge.Apply();
        Quad(list, Texture2D.whiteTexture, left, 300, left + 20, 400);
        Quad(list, edge, 160, 0, 320, 960);
        var shown = new RenderList();

        new Occlusion().Fill(list, shown, W, H);

        Assert.Equal(hidden, !Rects(shown).Contains((left, 300f, left + 20, 400f)));
    }

    [Theory]
    [InlineData(0, 2)]      // cells side by side: each texture's quads in one batch
    [InlineData(40, 4)]     // each label overlaps the next cell: drawn in the order built
    public void Quads_that_overlap_nothing_between_join_the_earlier_batch_of_their_texture(float overlap, int batches)
    {
        var list = new RenderList();
        var labels = new Texture2D(4, 4);
        for (int i = 0; i < 2; i++)
        {
            Quad(list, Texture2D.whiteTexture, i * 100, 0, i * 100 + 80, 80, 200);
            Quad(list, labels, i * 100 + 10, 10, i * 100 + 70 + overlap, 30, 200);
        }
        var shown = new RenderList();

        new Occlusion().Fill(list, shown, W, H);

        Assert.Equal(batches, shown.Commands.Count(c => c.Kind == DrawKind.Quads));
        Assert.Equal(4, shown.QuadCount);
        // Each texture's quads keep their order among themselves.
        Assert.Equal(Rects(list).Where((_, q) => q % 2 == 0), Rects(shown).Where(r => r.y1 == 80));
    }

    [Fact]
    public void A_dimmed_backdrop_under_an_opaque_body_is_drawn_round_the_body_only_with_its_own_texels_there()
    {
        var list = new RenderList();
        var map = new Texture2D(64, 64);
        Array.Fill(map.RawPixels, (byte)255);
        map.Apply();
        var dim = new Color32(20, 10, 30, 180);
        list.AddQuad(map, new Vertex(0, 0, 0, 0, dim), new Vertex(0, H, 0, 1, dim), new Vertex(W, H, 1, 1, dim), new Vertex(W, 0, 1, 0, dim));
        Quad(list, Texture2D.whiteTexture, 20, 60, 520, 900);
        var shown = new RenderList();

        new Occlusion().Fill(list, shown, W, H);

        var v = shown.Vertices;
        var around = Rects(shown)[..^1];
        Assert.Equal((20f, 60f, 520f, 900f), Rects(shown)[^1]);
        Assert.Equal((double)W * H - 500 * 840, around.Sum(r => (double)(r.x1 - r.x0) * (r.y1 - r.y0)), 3);
        Assert.DoesNotContain(around, r => r.x1 > 20 && r.x0 < 520 && r.y1 > 60 && r.y0 < 900);
        // Every corner samples the backdrop's texture where the whole quad would at that place.
        for (int i = 0; i < around.Count * 4; i++)
        {
            Assert.Equal(v[i].X / W, v[i].U, 5);
            Assert.Equal(v[i].Y / H, v[i].V, 5);
            Assert.Equal(dim, v[i].C);
        }
    }

    [Fact]
    public void Under_a_popup_s_opaque_body_the_layer_below_is_not_drawn_but_round_it_it_is()
    {
        var below = GameObject.CreateUI("Map");
        below.AddComponent<Canvas>().sortingOrder = 0;
        var under = UiNode.Live("under", below.transform).Anchor(0.5f, 0.5f, 60, 60).Image(null, Color.green);
        var edge = UiNode.Live("edge", below.transform).Anchor(0.5f, 1f, 60, 20, 0, -5).Image(null, Color.green);
        var popup = GameObject.CreateUI("Popup");
        popup.AddComponent<Canvas>().sortingOrder = 1;
        UiNode.Live("Dimmed", popup.transform).Stretch().Image(null, new Color(0, 0, 0, 0.7f));
        var body = UiNode.Live("Background", popup.transform).Anchor(0.5f, 0.5f, 500, 840).Image(null, Color.white);
        UiNode.Live("label", body.Go.transform).Anchor(0.5f, 0.5f, 100, 40).Image(null, Color.red);
        _host.Step();

        var built = Rects(_host.Context.Render.List);
        var shown = Rects(_host.Context.Render.Shown);

        Assert.Equal(5, built.Count);
        Assert.DoesNotContain((240f, 450f, 300f, 510f), shown);      // the map's picture under the body
        Assert.Contains((240f, 5f, 300f, 25f), shown);               // at the top edge, above the body
        Assert.Contains((20f, 60f, 520f, 900f), shown);
        Assert.Contains((220f, 460f, 320f, 500f), shown);            // on the body: drawn after it
        Assert.DoesNotContain(shown, r => r.x0 < 20 && r.x1 > 520 && r.y0 < 60 && r.y1 > 900);   // the backdrop cut round the body
    }
}
