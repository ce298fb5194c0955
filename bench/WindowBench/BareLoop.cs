using System.Numerics;
using Raylib_cs;

namespace TwinTiles.WindowBench;

/// <summary>
/// The yardstick: a plain raylib loop with no engine in between, drawing what a frame of the game draws in number:
/// an opaque background over the window, then the rest of the quads from as many textures, each texture's quads
/// together (one switch a texture), covering as much of the window (square pictures side by side, wrapping round).
/// </summary>
public static class BareLoop
{
    /// <summary>What the yardstick draws when no game frame was measured: a full board of 110 tiles from one atlas.</summary>
    public static readonly DrawnFrame Board = new(111, 2, 2, 2.0);

    public static FrameResult Run(int width, int height, double warmup, double seconds, DrawnFrame match)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Twin Tiles bare loop");
        Raylib.SetTargetFPS(0);

        int textureCount = Math.Max(1, match.Textures);
        var textures = new Texture2D[textureCount];
        var bgImage = Raylib.GenImageGradientLinear(8, 256, 0, new Color(191, 232, 196, 255), new Color(127, 196, 138, 255));
        textures[0] = Raylib.LoadTextureFromImage(bgImage);
        Raylib.UnloadImage(bgImage);
        for (int t = 1; t < textureCount; t++)
        {
            // A picture on a clear ground, as the game's pictures are, blended where it is clear.
            var img = Raylib.GenImageColor(256, 256, new Color(0, 0, 0, 0));
            Raylib.ImageDrawRectangle(ref img, 8, 8, 240, 240, new Color(255, 253, 246, 255));
            Raylib.ImageDrawCircle(ref img, 128, 120, 90, new Color(60 + t * 37 % 180, 200 - t * 23 % 150, 120 + t * 11 % 120, 255));
            textures[t] = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        foreach (var t in textures) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);

        int quads = Math.Max(1, match.Quads) - 1, runs = Math.Max(1, textureCount - 1);
        double each = quads > 0 ? Math.Max(0, match.Screens - 1) * width * height / quads : 0;
        float side = (float)Math.Sqrt(each);
        var places = new Rectangle[quads];
        float x = 0, y = 0;
        for (int q = 0; q < quads; q++)
        {
            places[q] = new Rectangle(x, y, side, side);
            x += side;
            if (x + side > width) { x = 0; y += side; }
            if (y + side > height) y = 0;
        }

        var meter = new FrameMeter(warmup, seconds);
        while (!Raylib.WindowShouldClose() && meter.Tick())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            var bg = textures[0];
            Raylib.DrawTexturePro(bg, new Rectangle(0, 0, bg.Width, bg.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            for (int q = 0; q < quads; q++)
            {
                // Run r of the quads from texture r: one switch a texture.
                int run = (int)((long)q * runs / quads);
                var tex = textureCount > 1 ? textures[1 + run % (textureCount - 1)] : bg;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), places[q], Vector2.Zero, 0, Color.White);
            }
            Raylib.EndDrawing();
        }
        var result = meter.Result("bare", match with { Calls = Math.Min(match.Quads, textureCount) }, match.Quads);
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return result;
    }
}
