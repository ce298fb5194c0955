/*
 * Drives the url image components, on a UI Image and on a SpriteRenderer, through SetImage and
 * looks at what is shown and which references the loader counts. An empty url or the word null
 * gives the default sprite, a path without http is read from the content folder, and a web address
 * goes to the shared loader. Web tests call Loader first, mostly seed its disk cache so that no
 * network is needed, then pump frames until isDownloaded. The masking tests check pixels, as alpha
 * comes from the mask and colour from the picture.
 */
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Tests.Framework;

public class UrlImageComponentTests : UrlImageWorld
{
    private readonly Transform _canvas;
    private readonly Sprite _default;

    /// <summary>
    /// The base constructor has run by now, so the host exists before the canvas and sprite are
    /// made.
    /// </summary>
    public UrlImageComponentTests()
    {
        _canvas = TableViewFixture.Canvas();
        _default = Sprite.Create(new Texture2D(4, 4) { name = "default" }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The mask is assigned after AddComponent, so the component can't have seen it while being
    /// created; it has to pick it up later.
    /// </summary>
    private UrlImageUI Ui(Sprite? mask = null)
    {
        var node = UiNode.Live("UMG_face", _canvas).Anchor(0.5f, 0.5f, 100, 100).Image(_default);
        var c = node.Go.AddComponent<UrlImageUI>();
        c.maskingSprite = mask;
        return c;
    }

    private Sprite? Shown(UrlImageUI c) => c.GetComponent<Image>()!.sprite;

    [Theory]
    [InlineData("null")]
    [InlineData("NULL")]
    [InlineData("")]
    [InlineData(null)]
    public void No_picture_shows_the_default_and_never_calls_back(string? url)
    {
        // A loader that was not initialised answers nobody, so it is made ready here to let the
        // missing callback mean something.
        Loader();
        var c = Ui();
        bool called = false;
        c.SetImage(url, _ => called = true);
        Assert.Same(_default, Shown(c));
        // Three frames give a deferred callback the chance to show itself.
        Host.Steps(3);
        Assert.False(called);
    }

    [Fact]
    public void A_path_without_http_loads_from_resources_and_an_unknown_one_shows_the_default()
    {
        Loader();
        // Content is the folder the host's paths were built on, so pics/face resolves to this file
        // without its extension. The picture is 8 wide to tell it from the default, which is 4.
        Directory.CreateDirectory(Path.Combine(Content, "pics"));
        File.WriteAllBytes(Path.Combine(Content, "pics", "face.png"), Png(50, 8));
        var c = Ui();
        c.SetImage("pics/face");
        Assert.Equal(8, Shown(c)!.texture.width);
        Assert.False(c.isDownloaded);
        // An unknown path has to replace the face shown before, not leave it standing.
        c.SetImage("pics/none");
        Assert.Same(_default, Shown(c));
    }

    [Theory]
    [InlineData("http://host/a.png")]
    [InlineData("https://host/a.png")]
    public void Web_addresses_go_to_the_loader(string url)
    {
        var loader = Loader();
        Seed(loader, url);
        var c = Ui();
        bool? got = null;
        c.SetImage(url, ok => got = ok);
        // Either answer ends the wait, since got is null until the callback runs; the next line
        // then tells success from failure.
        Assert.True(Pump(() => got != null));
        Assert.True(got);
        Assert.True(c.isDownloaded);
        Assert.Equal(1, loader.RefCount(url));
        Assert.Equal(1f, Shown(c)!.pixelsPerUnit);
    }

    [Fact]
    public void A_picture_fades_in_over_half_a_second()
    {
        var loader = Loader();
        Seed(loader, "http://host/a.png");
        var c = Ui();
        var image = c.GetComponent<Image>()!;
        c.SetImage("http://host/a.png");
        Assert.True(Pump(() => c.isDownloaded));
        Assert.Equal(0f, image.color.a);
        Host.Step();
        // A quarter second is half of the fade; the wide range leaves room for frame steps. With
        // the next 0.35 the total is 0.6 seconds, past the end of the fade.
        Host.Advance(0.25f);
        Assert.InRange(image.color.a, 0.2f, 0.95f);
        Host.Advance(0.35f);
        Assert.Equal(1f, image.color.a);
    }

    [Fact]
    public void Replacing_a_picture_gives_one_reference_back_and_destroying_gives_back_what_is_shown()
    {
        var loader = Loader();
        Seed(loader, "http://host/a.png");
        Seed(loader, "http://host/b.png");
        var c = Ui();
        c.SetImage("http://host/a.png");
        Assert.True(Pump(() => c.isDownloaded));
        c.SetImage("http://host/b.png");
        // Pump returns at once on a condition already met, so this wait relies on SetImage having
        // cleared the flag of the first picture.
        Assert.True(Pump(() => c.isDownloaded));
        Assert.Equal(0, loader.RefCount("http://host/a.png"));
        Assert.Equal(1, loader.RefCount("http://host/b.png"));
        EngineObject.Destroy(c.gameObject);
        Host.Step();
        Assert.Equal(0, loader.RefCount("http://host/b.png"));
    }

    [Fact]
    public void An_answer_without_a_texture_takes_no_reference_to_give_back()
    {
        var loader = Loader();
        Seed(loader, "http://host/a.png");
        var holder = Ui();
        holder.SetImage("http://host/a.png");
        Assert.True(Pump(() => holder.isDownloaded));
        loader.IsOnline = () => false;
        var c = Ui();
        bool? got = null;
        c.SetImage("http://host/gone.png", ok => got = ok);
        // Offline and not cached, the answer comes inside SetImage, so no frame is pumped.
        Assert.False(got);
        Assert.False(c.isDownloaded);
        // The picture is pooled by now and answered at once, so the count goes from 1 to 2, and
        // the null request takes it back to 1.
        c.SetImage("http://host/a.png");
        c.SetImage(null);
        Assert.Equal(1, loader.RefCount("http://host/a.png"));   // the other holder's reference is untouched
    }

    [Fact]
    public void A_late_answer_to_an_earlier_request_does_not_replace_the_latest_picture()
    {
        var loader = Loader();
        // The server holds the first reply for 150 ms while the second picture comes from the disk
        // cache, so the answers arrive in the reverse order of the requests.
        DelayMs = 150;
        var slow = Server.Url + "slow/first.png";
        Seed(loader, "http://host/second.png");
        var c = Ui();
        c.SetImage(slow);
        c.SetImage("http://host/second.png");
        Assert.True(Pump(() => c.isDownloaded));
        var second = Shown(c);
        // Once the slow url is pooled its download has ended, so the checks below run after the
        // late answer and not before it.
        Assert.True(Pump(() => loader.IsPooled(slow)));
        Host.Step();
        Assert.Same(second, Shown(c));
        Assert.Equal(0, loader.RefCount(slow));
    }

    [Fact]
    public void A_sprite_renderer_shows_the_picture_without_a_fade()
    {
        var loader = Loader();
        Seed(loader, "http://host/a.png");
        var go = new GameObject("UMG_banner");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = _default;
        var c = go.AddComponent<UrlImageSprite>();
        c.SetImage("http://host/a.png");
        Assert.True(Pump(() => c.isDownloaded));
        Assert.Equal(4, r.sprite!.texture.width);
        // Read on arrival, with no time advanced: full alpha at this point means no fade was
        // started.
        Assert.Equal(1f, r.color.a);
        c.ClearTexture();
        Assert.Same(c.defaultSprite, r.sprite);   // the default, as its first frame made it
    }

    private static Sprite MaskSprite(int size)
    {
        var tex = new Texture2D(size, size) { name = "mask" };
        var px = new Color32[size * size];
        // Alpha is the pixel's index modulo 256, counted from the bottom row, so a shifted or
        // flipped mask gives other values. The colour is black, so red in a masked picture has to
        // come from the picture.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(0, 0, 0, (byte)(i % 256));
        PixelRows.SetBottomUp(tex, px);
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void A_mask_of_the_pictures_size_gives_its_alpha_pixel_for_pixel()
    {
        var loader = Loader();
        Seed(loader, "http://host/a.png", shade: 77, size: 128);
        var c = Ui(MaskSprite(128));
        c.SetImage("http://host/a.png");
        Assert.True(Pump(() => c.isDownloaded));
        var tex = Shown(c)!.texture;
        Assert.Equal(128, tex.width);
        // In a picture 128 wide, index 300 is row 2, column 44 from the bottom left, and its mask
        // alpha is 300 - 256 = 44.
        var px = PixelRows.BottomUp(tex, new Rect(0, 0, 128, 128));
        Assert.Equal(5, px[5].a);
        Assert.Equal(300 % 256, px[300].a);
        Assert.Equal(77, px[300].r);
    }

    [Fact]
    public void Resizing_averages_the_box_of_source_pixels_under_each_target_pixel()
    {
        // 256 x 256 source whose red is its column and green its row (from the bottom).
        var src = new Color32[256 * 256];
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++) src[y * 256 + x] = new Color32((byte)x, (byte)y, 0, 255);
        // Halving the size makes target column i the mean of source columns 2i - 1 and 2i, and
        // rows likewise; at i = 0 just the first exists.
        var small = BaseUrlImage.ResizePixels(src, 256, 256, 128, 128);
        Assert.Equal(128 * 128, small.Length);
        Assert.Equal(0, small[0].r);                      // leftmost column: source column 0 only
        Assert.Equal(0, small[0].g);                      // bottom row: source row 0 only
        Assert.Equal(10, small[5 * 128 + 5].r);           // columns 9 and 10: 9.5 rounds to even
        Assert.Equal(20, small[10 * 128 + 10].g);         // rows 19 and 20: 19.5
        Assert.Equal(255, small[127 * 128 + 127].a);
    }

    [Fact]
    public void Masking_a_bigger_picture_fits_it_to_the_mask_first()
    {
        var loader = Loader();
        Seed(loader, "http://host/big.png", shade: 200, size: 256);
        var c = Ui(MaskSprite(128));
        c.SetImage("http://host/big.png");
        Assert.True(Pump(() => c.isDownloaded));
        var tex = Shown(c)!.texture;
        Assert.Equal(128, tex.width);
        Assert.Equal(128, tex.height);
        // The source has one shade throughout, so averaging four pixels leaves it at 200.
        Assert.Equal(200, tex.GetPixel32(64, 64).r);
    }

    [Fact]
    public void The_default_sprite_is_masked_before_the_first_frame()
    {
        Loader();
        var c = Ui(MaskSprite(4));
        Host.Step();
        // Masking yields another sprite object, so the sprite handed to the Image is not the one
        // the component falls back to.
        Assert.NotSame(_default, c.defaultSprite);
        Assert.Equal(4, c.defaultSprite!.texture.width);
    }
}
