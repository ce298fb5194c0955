/*
 * Checks how DynamicTexture packs pictures by splitting its area into a tree of rectangles, with
 * later pictures going into leaves that are still free. Every test builds a new atlas, feeds it
 * solid-colour pictures and reads back sprites by name, tree nodes or single pixels. Sprite rects
 * count y from the bottom while GetPixel32 counts rows from the top, so the pixel checks convert
 * with row = height - 1 - y.
 */
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class AtlasTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    private static Texture2D Picture(string name, int w, int h, Color32 fill)
    {
        var t = new Texture2D(w, h) { name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, fill);
        return t;
    }

    [Fact]
    public void A_full_size_picture_fills_the_atlas_and_refuses_any_other()
    {
        var atlas = new DynamicTexture(256, 256, 0);
        atlas.SetTexture(Picture("big", 256, 256, new Color32(1, 2, 3, 255)));
        Assert.Equal(new Rect(0, 0, 256, 256), atlas.GetSprite("big")!.rect);
        // Even one pixel is refused, because the first picture took the whole area and left no
        // free leaf.
        atlas.SetTexture(Picture("one", 1, 1, new Color32(9, 9, 9, 255)));
        Assert.Null(atlas.GetSprite("one"));
    }

    [Fact]
    public void Cuts_follow_the_larger_leftover_and_the_next_picture_takes_the_rest_of_the_row()
    {
        var atlas = new DynamicTexture(256, 256, 0);
        atlas.SetTexture(Picture("a", 100, 50, new Color32(255, 0, 0, 255)));
        var root = atlas.root;
        // Picture a leaves 156 across and 206 up. The larger leftover is cut first, giving a
        // full-width row 50 high, and that row is then cut at x = 100.
        Assert.Equal(new Rect(0, 0, 256, 50), root.leftNode!.rect);
        Assert.Equal(new Rect(0, 50, 256, 206), root.rightNode!.rect);
        Assert.Equal(new Rect(0, 0, 100, 50), root.leftNode.leftNode!.rect);
        Assert.Equal(new Rect(100, 0, 156, 50), root.leftNode.rightNode!.rect);
        atlas.SetTexture(Picture("b", 156, 50, new Color32(0, 255, 0, 255)));
        Assert.Equal(new Rect(100, 0, 156, 50), atlas.GetSprite("b")!.rect);
    }

    [Fact]
    public void Borders_pad_the_node_and_pixels_land_inside_it_bottom_up()
    {
        var atlas = new DynamicTexture(64, 64, 2);
        var pic = Picture("p", 10, 10, new Color32(10, 20, 30, 255));
        pic.SetPixel32(0, 9, new Color32(200, 0, 0, 255));   // the picture's lower-left pixel (rows are stored from the top)
        atlas.SetTexture(pic);
        var sprite = atlas.GetSprite("p")!;
        // The border counts on both sides: 10 + 2 * 2 = 14.
        Assert.Equal(new Rect(0, 0, 14, 14), sprite.rect);
        Assert.Equal("p", sprite.name);
        Assert.Equal(1f, sprite.pixelsPerUnit);
        var tex = atlas.texture;
        // Atlas (2, 2) from the bottom is texture row 63 - 2 from the top.
        Assert.Equal(new Color32(200, 0, 0, 255), tex.GetPixel32(2, 61));
        // The picture's upper-right pixel: it fills 2 to 11 on both axes from the bottom, and 63 -
        // 11 = 52.
        Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixel32(11, 52));
        // Columns 1 and 12 lie just outside the picture, in the border, which stays unpainted.
        Assert.Equal(default, tex.GetPixel32(1, 61));
        Assert.Equal(default, tex.GetPixel32(12, 52));
    }

    [Fact]
    public void A_picture_that_fits_no_free_leaf_is_refused_and_the_same_name_keeps_the_first_sprite()
    {
        var atlas = new DynamicTexture(100, 100, 0);
        atlas.SetTexture(Picture("a", 60, 60, new Color32(1, 1, 1, 255)));
        // Free leaves now: 40 x 60 and 100 x 40. A 70 x 50 picture is narrower than the split root but fits neither.
        atlas.SetTexture(Picture("b", 70, 50, new Color32(2, 2, 2, 255)));
        Assert.Null(atlas.GetSprite("b"));
        var first = atlas.GetSprite("a");
        atlas.SetTexture(Picture("a", 10, 10, new Color32(3, 3, 3, 255)));
        Assert.Same(first, atlas.GetSprite("a"));
        // Row 99 is the bottom row, so this is the first picture's corner; the second "a" painted
        // nothing over it.
        Assert.Equal(new Color32(1, 1, 1, 255), atlas.texture.GetPixel32(0, 99));
    }
}
