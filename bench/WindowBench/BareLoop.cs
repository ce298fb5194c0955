using System.Numerics;
using Raylib_cs;

namespace TwinTiles.WindowBench;

/// <summary>
/// The yardstick: a plain raylib loop drawing what a full board roughly is (a background, 110 tiles cut from
/// one atlas, a few lines of text), with no engine in between.
/// </summary>
public static class BareLoop
{
    public const int Columns = 10, Rows = 11;

    public static FrameResult Run(int width, int height, double warmup, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Twin Tiles bare loop");
        Raylib.SetTargetFPS(0);

        var bgImage = Raylib.GenImageGradientLinear(8, 256, 0, new Color(191, 232, 196, 255), new Color(127, 196, 138, 255));
        var background = Raylib.LoadTextureFromImage(bgImage);
        Raylib.UnloadImage(bgImage);
        Raylib.SetTextureFilter(background, TextureFilter.Bilinear);

        const int tileW = 88, tileH = 108, faces = 8;
        var atlasImage = Raylib.GenImageColor(1024, 256, new Color(0, 0, 0, 0));
        for (int f = 0; f < faces; f++)
        {
            int x = f * (tileW + 4);
            Raylib.ImageDrawRectangle(ref atlasImage, x, 8, tileW, tileH - 8, new Color(201, 165, 107, 255));
            Raylib.ImageDrawRectangle(ref atlasImage, x, 0, tileW, tileH - 12, new Color(255, 253, 246, 255));
            Raylib.ImageDrawCircle(ref atlasImage, x + tileW / 2, tileH / 2 - 4, 26, new Color(60 + f * 24, 200 - f * 18, 120 + f * 14, 255));
        }
        var atlas = Raylib.LoadTextureFromImage(atlasImage);
        Raylib.UnloadImage(atlasImage);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);

        var meter = new FrameMeter(warmup, seconds);
        float cellW = (width - 20) / (float)Columns, cellH = cellW * tileH / tileW;
        float top = (height - cellH * Rows) / 2f;
        int frame = 0;
        while (!Raylib.WindowShouldClose() && meter.Tick())
        {
            frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            for (int r = 0; r < Rows; r++)
                for (int c = 0; c < Columns; c++)
                {
                    int f = (r * Columns + c) % faces;
                    var src = new Rectangle(f * (tileW + 4), 0, tileW, tileH);
                    var dst = new Rectangle(10 + c * cellW, top + r * cellH, cellW, cellH);
                    Raylib.DrawTexturePro(atlas, src, dst, Vector2.Zero, 0, Color.White);
                }
            Raylib.DrawText("Stage 30", 20, 20, 32, Color.White);
            Raylib.DrawText($"Score {frame * 10}", 20, 60, 28, Color.White);
            Raylib.DrawText("Combo x3", width - 180, 60, 28, Color.Yellow);
            Raylib.DrawText("Hint  Fork  Bomb  Help", 20, height - 60, 28, Color.White);
            Raylib.EndDrawing();
        }
        var result = meter.Result("bare", 1 + Rows * Columns + 4);
        Raylib.UnloadTexture(atlas);
        Raylib.UnloadTexture(background);
        Raylib.CloseWindow();
        return result;
    }
}
