using System.Numerics;
using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>Draws render lists with raylib: textures uploaded on change, quads batched per texture.</summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly Dictionary<Texture2D, (RL.Texture2D tex, int version, FilterMode filter)> _textures = new(ReferenceEqualityComparer.Instance);
    private int _frames;
    public int TextureCount => _textures.Count;

    public unsafe void Draw(RenderList list, int screenWidth, int screenHeight)
    {
        RL.Rlgl.DisableBackfaceCulling();
        var verts = list.Vertices;
        bool scissor = false;
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawKind.Scissor:
                    if (scissor) RL.Raylib.EndScissorMode();
                    var a = cmd.Area;
                    RL.Raylib.BeginScissorMode((int)MathF.Floor(a.x), (int)MathF.Floor(a.y), (int)MathF.Ceiling(a.width), (int)MathF.Ceiling(a.height));
                    scissor = true;
                    break;
                case DrawKind.NoScissor:
                    if (scissor) RL.Raylib.EndScissorMode();
                    scissor = false;
                    break;
                case DrawKind.Quads:
                    var tex = Resolve(cmd.Texture!);
                    RL.Rlgl.SetTexture(tex.Id);
                    for (int q = cmd.First; q < cmd.First + cmd.Count; q += 4)
                    {
                        RL.Rlgl.CheckRenderBatchLimit(4);
                        RL.Rlgl.Begin(RL.DrawMode.Quads);
                        for (int k = 0; k < 4; k++)
                        {
                            ref readonly var v = ref verts[q + k];
                            RL.Rlgl.Color4ub(v.C.r, v.C.g, v.C.b, v.C.a);
                            RL.Rlgl.TexCoord2f(v.U, v.V);
                            RL.Rlgl.Vertex2f(v.X, v.Y);
                        }
                        RL.Rlgl.End();
                    }
                    RL.Rlgl.SetTexture(0);
                    break;
            }
        }
        if (scissor) RL.Raylib.EndScissorMode();
        if (++_frames % 120 == 0) Prune();
    }

    private unsafe RL.Texture2D Resolve(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var e) && e.version == t.Version && e.tex.Width == t.width && e.tex.Height == t.height)
        {
            if (e.filter != t.filterMode) ApplyFilter(e.tex, t.filterMode);
            return e.tex;
        }
        fixed (byte* p = t.RawPixels)
        {
            if (_textures.TryGetValue(t, out e) && e.tex.Width == t.width && e.tex.Height == t.height)
            {
                RL.Raylib.UpdateTexture(e.tex, p);
                _textures[t] = (e.tex, t.Version, e.filter);
                return e.tex;
            }
            if (_textures.TryGetValue(t, out e)) RL.Raylib.UnloadTexture(e.tex);
            var img = new RL.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.Raylib.LoadTextureFromImage(img);
            ApplyFilter(tex, t.filterMode);
            RL.Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
            _textures[t] = (tex, t.Version, t.filterMode);
            return tex;
        }
    }

    private static void ApplyFilter(RL.Texture2D tex, FilterMode f) =>
        RL.Raylib.SetTextureFilter(tex, f == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);

    private void Prune()
    {
        foreach (var k in _textures.Keys.Where(k => k.Released).ToList())
        {
            RL.Raylib.UnloadTexture(_textures[k].tex);
            _textures.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) RL.Raylib.UnloadTexture(e.tex);
        _textures.Clear();
    }
}

/// <summary>
/// The desktop window: portrait, resizable, letterboxed to a phone-like aspect range. The mouse is the
/// touch, Escape is the back key, and window focus is the application's focus.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const float MinAspect = 0.42f;   // tall phones
    public const float MaxAspect = 0.75f;   // tablets

    public EngineContext Context { get; }
    public bool AudioDeviceReady { get; }
    private readonly RaylibRenderer _renderer = new();
    private RL.RenderTexture2D _target;
    private RL.Rectangle _view;
    private int _fps = -1;
    private bool _focused = true;
    private bool _closed;

    private static readonly (KeyCode ours, RL.KeyboardKey theirs)[] s_keys = BuildKeyMap();

    public RaylibHost(int width = 540, int height = 960, string title = "Twin Tiles", EnginePaths? paths = null, IEngineClock? clock = null)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.Msaa4xHint);
        RL.Raylib.InitWindow(width, height, title);
        RL.Raylib.SetWindowMinSize(240, 320);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.InitAudioDevice();
        AudioDeviceReady = RL.Raylib.IsAudioDeviceReady();
        Context = new EngineContext(clock ?? new SystemClock(), paths ?? EnginePaths.ForUser("TwinTiles"));
        Context.Platform.ClipboardReader = () => RL.Raylib.GetClipboardText_() ?? string.Empty;
        Context.Platform.ClipboardWriter = text => RL.Raylib.SetClipboardText(text);
        Context.MakePrimary();
        if (AudioDeviceReady)
        {
            Context.Audio.Dispose();
            Context.Audio = new RaylibAudioBackend();
        }
        else Debug.LogWarning("[RaylibHost] no audio device; the game runs silently.");
        if (!Font.Default.HasGlyphData) Debug.LogWarning("[RaylibHost] DejaVu Sans was not found; texts will not show.");
        UpdateView(force: true);
    }

    /// <summary>The letterboxed game view inside the window, in window pixels.</summary>
    public RL.Rectangle View => _view;

    private void UpdateView(bool force = false)
    {
        int ww = Math.Max(1, RL.Raylib.GetScreenWidth()), wh = Math.Max(1, RL.Raylib.GetScreenHeight());
        float aspect = ww / (float)wh;
        float vw = ww, vh = wh;
        if (aspect > MaxAspect) vw = wh * MaxAspect;
        else if (aspect < MinAspect) vh = ww / MinAspect;
        var view = new RL.Rectangle(MathF.Floor((ww - vw) / 2), MathF.Floor((wh - vh) / 2), MathF.Floor(vw), MathF.Floor(vh));
        if (!force && view.Width == _view.Width && view.Height == _view.Height && view.X == _view.X && view.Y == _view.Y) return;
        _view = view;
        if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
        _target = RL.Raylib.LoadRenderTexture((int)view.Width, (int)view.Height);
        RL.Raylib.SetTextureFilter(_target.Texture, RL.TextureFilter.Bilinear);
        Context.Screen.SetSize((int)view.Width, (int)view.Height);
    }

    public bool ShouldClose => _closed || Context.Application.QuitRequested;

    /// <summary>When cleared, the mouse is not read and the pointer is whatever was injected (window tests).</summary>
    public bool PollPointer { get; set; } = true;

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run()
    {
        while (!ShouldClose) Frame();
    }

    /// <summary>One frame: input, the world's frame, and the picture.</summary>
    public void Frame()
    {
        if (RL.Raylib.WindowShouldClose())
        {
            Context.Application.Quit();
            _closed = true;
            if (Context.Application.QuitRequested) return;
        }
        if (_fps != Context.Application.TargetFrameRate)
        {
            _fps = Context.Application.TargetFrameRate;
            RL.Raylib.SetTargetFPS(_fps);
        }
        UpdateView();
        PollInput();
        FrameLoop.RunFrame(Context, list =>
        {
            RL.Raylib.BeginTextureMode(_target);
            RL.Raylib.ClearBackground(RL.Color.Black);
            _renderer.Draw(list, (int)_view.Width, (int)_view.Height);
            RL.Raylib.EndTextureMode();
        });
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(new RL.Color(18, 18, 24, 255));
        var src = new RL.Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        RL.Raylib.DrawTexturePro(_target.Texture, src, _view, Vector2.Zero, 0, RL.Color.White);
        RL.Raylib.EndDrawing();
    }

    private void PollInput()
    {
        var input = Context.Input;
        if (PollPointer)
        {
            var m = RL.Raylib.GetMousePosition();
            var game = new Vector2(m.X - _view.X, _view.Y + _view.Height - m.Y);
            input.SetPointer(game, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
            float wheel = RL.Raylib.GetMouseWheelMove();
            if (wheel != 0) input.AddScroll(wheel);
        }
        foreach (var (ours, theirs) in s_keys)
        {
            if (RL.Raylib.IsKeyPressed(theirs)) input.SetKey(ours, true);
            else if (RL.Raylib.IsKeyReleased(theirs)) input.SetKey(ours, false);
        }
        for (int c = RL.Raylib.GetCharPressed(); c > 0; c = RL.Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c));
        bool focused = RL.Raylib.IsWindowFocused() && !RL.Raylib.IsWindowMinimized();
        if (focused != _focused)
        {
            _focused = focused;
            Context.Application.SetFocus(focused);
            Context.Application.SetPaused(!focused);
        }
    }

    /// <summary>The last drawn frame as RGBA rows from the top.</summary>
    public (byte[] rgba, int width, int height) CapturePixels()
    {
        var img = RL.Raylib.LoadImageFromTexture(_target.Texture);
        RL.Raylib.ImageFlipVertical(ref img);
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
        int w = img.Width, h = img.Height;
        RL.Raylib.UnloadImage(img);
        return (bytes, w, h);
    }

    /// <summary>Writes the last drawn frame as a PNG.</summary>
    public void Screenshot(string path)
    {
        var (rgba, w, h) = CapturePixels();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ImageCodec.EncodePng(rgba, w, h));
    }

    public void SetWindowSize(int width, int height)
    {
        RL.Raylib.SetWindowSize(width, height);
        UpdateView();
    }

    public void Dispose()
    {
        Context.MakeCurrent();
        if (!Context.Application.QuitRequested) Context.Application.Quit();
        _renderer.Dispose();
        if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
        Context.Audio.Dispose();
        if (AudioDeviceReady) RL.Raylib.CloseAudioDevice();
        RL.Raylib.CloseWindow();
        Context.Dispose();
    }

    private static (KeyCode, RL.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>
        {
            (KeyCode.Escape, RL.KeyboardKey.Escape), (KeyCode.Return, RL.KeyboardKey.Enter), (KeyCode.Space, RL.KeyboardKey.Space),
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Tab, RL.KeyboardKey.Tab), (KeyCode.Delete, RL.KeyboardKey.Delete),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down), (KeyCode.LeftArrow, RL.KeyboardKey.Left),
            (KeyCode.RightArrow, RL.KeyboardKey.Right), (KeyCode.LeftShift, RL.KeyboardKey.LeftShift), (KeyCode.LeftControl, RL.KeyboardKey.LeftControl),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
