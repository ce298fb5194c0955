using System.Numerics;
using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>
/// A small window of its own with one message and an OK button, for a program that has no game window to tell it
/// in (a copy refused at start, started from a desktop icon, has no terminal either). It closes on OK, Enter,
/// Escape or its close box, or by itself after a while.
/// </summary>
public static class MessageWindow
{
    public const int Width = 560, Height = 200;

    /// <summary>Shows the message until the player closes it or <paramref name="closeAfter"/> has passed; false when no window can open here.</summary>
    public static bool Show(string title, string message, TimeSpan closeAfter)
    {
        if (!RaylibHost.HasDisplay || !RaylibHost.GlfwStarts()) return false;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(Width, Height, title);
        if (!RL.Raylib.IsWindowReady()) return false;
        try
        {
            RL.Raylib.SetTargetFPS(30);
            RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
            var face = Font.Default.Path is { } path ? RL.Raylib.LoadFontEx(path, 20, null, 0) : RL.Raylib.GetFontDefault();
            var lines = Wrap(message, face, 20, Width - 48);
            var ok = new RL.Rectangle(Width / 2f - 60, Height - 56, 120, 40);
            var until = DateTime.UtcNow + closeAfter;
            while (!RL.Raylib.WindowShouldClose() && DateTime.UtcNow < until)
            {
                var mouse = RL.Raylib.GetMousePosition();
                bool over = RL.Raylib.CheckCollisionPointRec(mouse, ok);
                if (over && RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left)) break;
                if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyPressed(RL.KeyboardKey.Escape)) break;
                RL.Raylib.BeginDrawing();
                RL.Raylib.ClearBackground(new RL.Color(255, 248, 235, 255));
                for (int i = 0; i < lines.Count; i++)
                    RL.Raylib.DrawTextEx(face, lines[i], new Vector2(24, 24 + i * 26), 20, 1, new RL.Color(94, 60, 32, 255));
                RL.Raylib.DrawRectangleRounded(ok, 0.4f, 8, over ? new RL.Color(72, 180, 90, 255) : new RL.Color(81, 207, 102, 255));
                var size = RL.Raylib.MeasureTextEx(face, "OK", 20, 1);
                RL.Raylib.DrawTextEx(face, "OK", new Vector2(ok.X + (ok.Width - size.X) / 2, ok.Y + (ok.Height - size.Y) / 2), 20, 1, RL.Color.White);
                RL.Raylib.EndDrawing();
            }
            if (Font.Default.Path != null) RL.Raylib.UnloadFont(face);
            return true;
        }
        finally { RL.Raylib.CloseWindow(); }
    }

    /// <summary>The message in lines no wider than <paramref name="width"/> pixels, broken between words.</summary>
    private static List<string> Wrap(string message, RL.Font face, int size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Split('\n'))
        {
            var line = string.Empty;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && RL.Raylib.MeasureTextEx(face, longer, size, 1).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            lines.Add(line);
        }
        return lines;
    }
}
