using System.Numerics;
using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>Draws render lists with raylib: textures uploaded on change, quads batched per texture.</summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly Dictionary<Texture2D, (RL.Texture2D tex, int version, FilterMode filter)> _textures = new(ReferenceEqualityComparer.Instance);
    private int _frames;
    public int TextureCount => _textures.Count;

    /// <summary>The uploaded textures, the largest first (what the GL driver holds a copy of).</summary>
    public IEnumerable<(string name, int width, int height, int bytes, bool texelsHeld)> Uploads =>
        _textures.Select(t => (t.Key.name, t.Value.tex.Width, t.Value.tex.Height, t.Value.tex.Width * t.Value.tex.Height * t.Key.BytesPerTexel, t.Key.HoldsPixels))
            .OrderByDescending(t => t.Item4);

    public void Draw(RenderList list, int screenWidth, int screenHeight) => Draw(list, default, 0, 0, screenHeight);

    /// <summary>
    /// Draws the list from <paramref name="start"/> on, its view's top-left corner at (<paramref name="offsetX"/>,
    /// <paramref name="offsetY"/>) of a target <paramref name="targetHeight"/> pixels high (window or render texture).
    /// </summary>
    public unsafe void Draw(RenderList list, DrawStart start, int offsetX, int offsetY, int targetHeight)
    {
        RL.Rlgl.DisableBackfaceCulling();
        if (start.Command > 0) UploadHidden(list.Commands, start.Command);
        UploadHidden(list.HiddenTextures);
        var verts = list.Vertices;
        bool scissor = false;
        if (start.Scissor is { } first) { Scissor(first, offsetX, offsetY, targetHeight); scissor = true; }
        var cmds = list.Commands;
        for (int ci = start.Command; ci < cmds.Count; ci++)
        {
            var cmd = cmds[ci];
            switch (cmd.Kind)
            {
                case DrawKind.Scissor:
                    Scissor(cmd.Area, offsetX, offsetY, targetHeight);
                    scissor = true;
                    break;
                case DrawKind.NoScissor:
                    if (scissor) EndScissor();
                    scissor = false;
                    break;
                case DrawKind.Quads:
                    var tex = Resolve(cmd.Texture!, cmd.TextureHeight);
                    RL.Rlgl.SetTexture(tex.Id);
                    int from = cmd.First;
                    if (ci == start.Command && start.Covered)
                    {
                        // The opaque quad everything starts on needs no blending (and software GL then skips reading the target).
                        // A flush forgets the batch's texture: it is set again after each.
                        RL.Rlgl.DrawRenderBatchActive();
                        RL.Rlgl.DisableColorBlend();
                        RL.Rlgl.SetTexture(tex.Id);
                        Quad(verts, start.Vertex);
                        RL.Rlgl.DrawRenderBatchActive();
                        RL.Rlgl.EnableColorBlend();
                        RL.Rlgl.SetTexture(tex.Id);
                        from = start.Vertex + 4;
                    }
                    for (int q = from; q < cmd.First + cmd.Count; q += 4) Quad(verts, q);
                    RL.Rlgl.SetTexture(0);
                    break;
            }
        }
        if (scissor) EndScissor();
        if (++_frames % 120 == 0) Prune();
    }

    private static void Quad(ReadOnlySpan<Vertex> verts, int q)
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

    // raylib's scissor mode measures from the bottom of the whole target; the view may sit inside it.
    private static void Scissor(Rect a, int offsetX, int offsetY, int targetHeight)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableScissorTest();
        int x = (int)MathF.Floor(a.x), y = (int)MathF.Floor(a.y), w = (int)MathF.Ceiling(a.width), h = (int)MathF.Ceiling(a.height);
        RL.Rlgl.Scissor(offsetX + x, targetHeight - (offsetY + y + h), w, h);
    }

    private static void EndScissor()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableScissorTest();
    }

    /// <summary>Textures that a full-window cover hides in the list's first <paramref name="count"/> commands, one a frame.</summary>
    public const int HiddenUploadsAFrame = 1;

    /// <summary>
    /// What an opaque cover hides is not drawn, but its new or changed textures are sent meanwhile, a few a frame:
    /// the frame the cover goes (a loading curtain opening on a new scene) has none left to send.
    /// </summary>
    private void UploadHidden(List<DrawCmd> cmds, int count)
    {
        int sent = 0;
        for (int ci = 0; ci < count && sent < HiddenUploadsAFrame; ci++)
        {
            var cmd = cmds[ci];
            if (cmd.Kind != DrawKind.Quads || cmd.Texture is not { } t) continue;
            if (_textures.TryGetValue(t, out var e) && e.version == t.Version && e.tex.Width == t.width && e.tex.Height == t.height) continue;
            Resolve(t);
            sent++;
        }
    }

    /// <summary>The textures of quads left out as hidden, changed or new ones sent a few a frame as under a cover.</summary>
    private void UploadHidden(IReadOnlyList<Texture2D> hidden)
    {
        int sent = 0;
        for (int i = 0; i < hidden.Count && sent < HiddenUploadsAFrame; i++)
        {
            var t = hidden[i];
            if (_textures.TryGetValue(t, out var e) && e.version == t.Version && e.tex.Width == t.width && e.tex.Height == t.height) continue;
            Resolve(t);
            sent++;
        }
    }

    /// <summary>
    /// The GL copy of <paramref name="t"/> for quads made when it was <paramref name="madeFor"/> rows high: a page that a
    /// worker grew since keeps its copy of that height for this frame, the grown one going up with the next.
    /// </summary>
    private RL.Texture2D Resolve(Texture2D t, int madeFor) =>
        madeFor != t.height && _textures.TryGetValue(t, out var e) && e.tex.Height == madeFor ? e.tex : Resolve(t);

    private unsafe RL.Texture2D Resolve(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var e) && e.version == t.Version && e.tex.Width == t.width && e.tex.Height == t.height)
        {
            if (e.filter != t.filterMode) ApplyFilter(e.tex, t.filterMode);
            return e.tex;
        }
        long uploadFrom = StartupTrace.CallStart();
        try { return Upload(t); }
        finally { if (uploadFrom != 0) StartupTrace.Call(uploadFrom, $"{t.name} {t.width}x{t.height}", "upload"); }
    }

    private unsafe RL.Texture2D Upload(Texture2D t)
    {
        var (pixels, w, h, top, rows, version) = t.TakeChanges();
        var kind = t.format == TextureFormat.GrayAlpha16 ? RL.PixelFormat.UncompressedGrayAlpha : RL.PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = pixels)
        {
            if (_textures.TryGetValue(t, out var e) && e.tex.Width == w && e.tex.Height == h && e.tex.Format == kind)
            {
                // Only the rows that changed: an atlas page taking one more picture sends that picture's band.
                if (rows > 0) RL.Raylib.UpdateTextureRec(e.tex, new RL.Rectangle(0, top, w, rows), p + (long)top * w * t.BytesPerTexel);
                _textures[t] = (e.tex, version, e.filter);
                t.Uploaded(version);
                return e.tex;
            }
            if (_textures.TryGetValue(t, out e))
            {
                // Quads of this frame queued on the old copy are drawn before it goes.
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.UnloadTexture(e.tex);
            }
            var img = new RL.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = kind };
            var tex = RL.Raylib.LoadTextureFromImage(img);
            ApplyFilter(tex, t.filterMode);
            RL.Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
            _textures[t] = (tex, version, t.filterMode);
            t.Uploaded(version);
            return tex;
        }
    }

    private static void ApplyFilter(RL.Texture2D tex, FilterMode f) =>
        RL.Raylib.SetTextureFilter(tex, f == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);

    /// <summary>
    /// The GL driver makes its drawing code for each kind of draw on first use (software GL compiles it, which
    /// takes long): quads of both texture kinds, filtered and not, blended and not, scissored, are drawn once into
    /// the back buffer before the window's first picture, which clears it, so that the first frames do not wait.
    /// </summary>
    public static unsafe void WarmDriver(int height)
    {
        var kinds = new[] { (RL.PixelFormat.UncompressedR8G8B8A8, 4), (RL.PixelFormat.UncompressedGrayAlpha, 2) };
        var textures = new List<RL.Texture2D>();
        foreach (var (kind, bytes) in kinds)
        {
            var texels = new byte[4 * 4 * bytes];
            Array.Fill(texels, (byte)255);
            fixed (byte* p = texels)
                textures.Add(RL.Raylib.LoadTextureFromImage(new RL.Image { Data = p, Width = 4, Height = 4, Mipmaps = 1, Format = kind }));
        }
        var white = new Vertex(0, 0, 0, 0, new Color32(255, 255, 255, 255));
        Vertex[] quad = { white, white with { Y = 8, V = 1 }, white with { X = 8, Y = 8, U = 1, V = 1 }, white with { X = 8, U = 1 } };
        foreach (var tex in textures)
            foreach (var (filter, wrap) in new[] { (FilterMode.Bilinear, RL.TextureWrap.Clamp), (FilterMode.Point, RL.TextureWrap.Clamp),
                         (FilterMode.Bilinear, RL.TextureWrap.Repeat), (FilterMode.Point, RL.TextureWrap.Repeat) })
            {
                ApplyFilter(tex, filter);
                RL.Raylib.SetTextureWrap(tex, wrap);
                RL.Rlgl.SetTexture(tex.Id);
                Quad(quad, 0);
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableColorBlend();
                RL.Rlgl.SetTexture(tex.Id);
                Quad(quad, 0);
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.EnableColorBlend();
                Scissor(new Rect(0, 0, 4, 4), 0, 0, height);
                RL.Rlgl.SetTexture(tex.Id);
                Quad(quad, 0);
                EndScissor();
            }
        RL.Rlgl.SetTexture(0);
        // Reading a pixel back waits until the driver has drawn (and so compiled) all of it.
        var pixel = RL.Rlgl.ReadScreenPixels(1, 1);
        if (pixel != null) RL.Raylib.MemFree(pixel);
        foreach (var tex in textures) RL.Raylib.UnloadTexture(tex);
        RL.Rlgl.ClearScreenBuffers();
    }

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
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public EngineContext Context { get; }
    public bool AudioDeviceReady { get; }
    private readonly RaylibRenderer _renderer = new();
    /// <summary>What draws the frames: its uploads tell what the GL driver holds.</summary>
    public RaylibRenderer Renderer => _renderer;
    // Frames go straight to the window; a render texture is made only to read a frame back (screenshots).
    private RL.RenderTexture2D _capture;
    private RL.Rectangle _view;
    private bool _drawing;
    private int _fps = -1;
    private bool _coverAlone;
    private bool _shown;
    /// <summary>The frame rate while a lone cover is all that shows: high, yet no spin on a fast machine.</summary>
    public const int CoverAloneFrameRate = 300;
    private double _trimAt = TrimEverySeconds;
    /// <summary>How often the C heap's free pages (and the managed heap's, when it keeps many) go back to the system while the window runs.</summary>
    public const double TrimEverySeconds = 20;
    private bool _focused = true;
    private bool _closed;

    private static readonly (KeyCode ours, RL.KeyboardKey theirs)[] s_keys = BuildKeyMap();

    /// <param name="openAudio">False to open no sound device: the game runs silently (a machine without a sound card).</param>
    public RaylibHost(int width = DefaultWidth, int height = DefaultHeight, string title = "Twin Tiles", EnginePaths? paths = null, IEngineClock? clock = null,
        bool openAudio = true)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // No multisampling: the picture never had it (it was drawn through a render texture), and the art has soft edges.
        // Hidden until the GL driver is warmed (see RaylibRenderer.WarmDriver) and the first frame is drawn: the
        // window shows once its pictures come without a wait.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.HiddenWindow);
        // raylib goes on into its GL set-up when GLFW fails to start, and crashes: ask GLFW first.
        if (!GlfwStarts()) throw new WindowUnavailableException("GLFW could not connect to the display");
        RL.Raylib.InitWindow(width, height, title);
        if (!RL.Raylib.IsWindowReady()) throw new WindowUnavailableException("GLFW could not open a window");
        StartupTrace.Mark("window open");
        RaylibRenderer.WarmDriver(height);
        StartupTrace.Mark("GL driver warmed");
        RL.Raylib.SetWindowMinSize(240, 320);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        if (openAudio)
        {
            RL.Raylib.InitAudioDevice();
            AudioDeviceReady = RL.Raylib.IsAudioDeviceReady();
            StartupTrace.Mark("sound device open");
        }
        Context = new EngineContext(clock ?? new SystemClock(), paths ?? EnginePaths.ForUser("TwinTiles"));
        Context.Platform.ClipboardReader = () => RL.Raylib.GetClipboardText_() ?? string.Empty;
        Context.Platform.ClipboardWriter = text => RL.Raylib.SetClipboardText(text);
        Context.MakePrimary();
        if (AudioDeviceReady)
        {
            Context.Audio.Dispose();
            Context.Audio = new RaylibAudioBackend();
        }
        else if (openAudio) Debug.LogWarning("[RaylibHost] no audio device; the game runs silently.");
        else Debug.Log("[RaylibHost] no sound card: no sound device opened; the game runs silently.");
        if (!Font.Default.HasGlyphData) Debug.LogWarning("[RaylibHost] DejaVu Sans was not found; texts will not show.");
        if (!GlfwMouseButtons.TryInstall() && OperatingSystem.IsLinux())
            Debug.LogWarning("[RaylibHost] GLFW's button callback was not found; a click within one frame may be lost.");
        UpdateView(force: true);
        StartupTrace.Mark("window host ready");
    }

    /// <summary>
    /// Whether the session names a display to open a window on (X11's DISPLAY or WAYLAND_DISPLAY); true off Linux,
    /// where the desktop always has one.
    /// </summary>
    public static bool HasDisplay => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Starts GLFW ahead of raylib (which then finds it started); true when it cannot be asked.</summary>
    internal static unsafe bool GlfwStarts()
    {
        var init = RaylibLocals.Find("glfwInit");
        return init == 0 || ((delegate* unmanaged[Cdecl]<int>)init)() != 0;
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
        ReleaseCapture();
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
        // While the last frame showed a lone cover (a closed loading curtain), frames are not held to the display's
        // pace: work behind it that waits frame by frame goes faster, and what shows stays the same.
        int target = Context.Application.TargetFrameRate;
        int fps = _coverAlone && target > 0 ? Math.Max(target, CoverAloneFrameRate) : target;
        if (_fps != fps)
        {
            _fps = fps;
            RL.Raylib.SetTargetFPS(_fps);
        }
        UpdateView();
        PollInput();
        try
        {
            FrameLoop.RunFrame(Context, list =>
            {
                RL.Raylib.BeginDrawing();
                _drawing = true;
                DrawToWindow(list);
            });
        }
        finally
        {
            // The swap (and raylib's frame wait and input poll with it) stays after the end-of-frame work.
            if (_drawing) RL.Raylib.EndDrawing();
            _drawing = false;
            StartupTrace.Part("swap");
            StartupTrace.EndFrame();
        }
        if (!_shown)
        {
            _shown = true;
            RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
            StartupTrace.Mark("window shown");
        }
        if (Context.Clock.RealSeconds >= _trimAt)
        {
            _trimAt = Context.Clock.RealSeconds + TrimEverySeconds;
            ManagedHeap.GiveBack();
            NativeHeap.TrimSoon();
        }
    }

    private static readonly RL.Color s_letterbox = new(18, 18, 24, 255);

    /// <summary>The list into the view's part of the window's back buffer; the bars round a letterboxed view are cleared.</summary>
    private void DrawToWindow(RenderList list)
    {
        int ww = RL.Raylib.GetScreenWidth(), wh = RL.Raylib.GetScreenHeight();
        int vx = (int)_view.X, vy = (int)_view.Y, vw = (int)_view.Width, vh = (int)_view.Height;
        var start = list.FindDrawStart(vw, vh);
        _coverAlone = start.Covered && start.Alone;
        bool fills = vx == 0 && vy == 0 && vw == ww && vh == wh;
        if (!fills) RL.Raylib.ClearBackground(s_letterbox);
        if (!start.Covered)
        {
            if (fills) RL.Raylib.ClearBackground(RL.Color.Black);
            else
            {
                RL.Raylib.BeginScissorMode(vx, vy, vw, vh);
                RL.Raylib.ClearBackground(RL.Color.Black);
                RL.Raylib.EndScissorMode();
            }
        }
        Viewport(vx, wh - (vy + vh), vw, vh);
        _renderer.Draw(list, start, vx, vy, wh);
        Viewport(0, 0, ww, wh);
    }

    /// <summary>Draws into a part of the window (x, y from its bottom-left), in that part's pixels from its top-left.</summary>
    private static void Viewport(int x, int y, int width, int height)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(x, y, width, height);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.Ortho(0, width, height, 0, 0, 1);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
    }

    private readonly List<(Vector2 position, bool down)> _presses = new();
    private readonly HashSet<RL.KeyboardKey> _keysPressed = new();

    private Vector2 ToGame(Vector2 window) => new(window.X - _view.X, _view.Y + _view.Height - window.Y);

    private void PollInput()
    {
        var input = Context.Input;
        // Every press and release since the last frame, each where it happened, then the pointer as it is now:
        // the input state plays a press and release of one frame over two frames.
        _presses.Clear();
        GlfwMouseButtons.Drain(_presses);
        if (PollPointer)
        {
            foreach (var (position, down) in _presses) input.SetPointer(ToGame(position), down);
            input.SetPointer(ToGame(RL.Raylib.GetMousePosition()), RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
            float wheel = RL.Raylib.GetMouseWheelMove();
            if (wheel != 0) input.AddScroll(wheel);
        }
        // raylib queues the keys pressed since the last frame, a key already let go included.
        _keysPressed.Clear();
        for (int k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed()) _keysPressed.Add((RL.KeyboardKey)k);
        foreach (var (ours, theirs) in s_keys)
        {
            if (_keysPressed.Contains(theirs) || RL.Raylib.IsKeyPressed(theirs))
            {
                if (RL.Raylib.IsKeyDown(theirs)) input.SetKey(ours, true);
                else
                {
                    input.SetKey(ours, false);
                    input.TapKey(ours);
                }
            }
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

    /// <summary>
    /// The last frame as RGBA rows from the top, drawn again in full into a render texture cleared to black (the
    /// way every frame was drawn before frames went straight to the window).
    /// </summary>
    public (byte[] rgba, int width, int height) CapturePixels()
    {
        int vw = (int)_view.Width, vh = (int)_view.Height;
        if (_capture.Id == 0)
        {
            _capture = RL.Raylib.LoadRenderTexture(vw, vh);
            RL.Raylib.SetTextureFilter(_capture.Texture, RL.TextureFilter.Bilinear);
        }
        RL.Raylib.BeginTextureMode(_capture);
        RL.Raylib.ClearBackground(RL.Color.Black);
        _renderer.Draw(Context.Render.Shown, default, 0, 0, vh);
        RL.Raylib.EndTextureMode();
        var img = RL.Raylib.LoadImageFromTexture(_capture.Texture);
        RL.Raylib.ImageFlipVertical(ref img);
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
        int w = img.Width, h = img.Height;
        RL.Raylib.UnloadImage(img);
        return (bytes, w, h);
    }

    /// <summary>
    /// The last frame as the window shows it (RGBA rows from the top, the view only): drawn again the way a frame
    /// draws it and read back from the window before the buffers swap.
    /// </summary>
    public unsafe (byte[] rgba, int width, int height) CaptureWindowPixels()
    {
        RL.Raylib.BeginDrawing();
        DrawToWindow(Context.Render.Shown);
        RL.Rlgl.DrawRenderBatchActive();
        int ww = RL.Raylib.GetScreenWidth(), wh = RL.Raylib.GetScreenHeight();
        byte* p = RL.Rlgl.ReadScreenPixels(ww, wh);
        int vx = (int)_view.X, vy = (int)_view.Y, vw = (int)_view.Width, vh = (int)_view.Height;
        var bytes = new byte[vw * vh * 4];
        for (int row = 0; row < vh; row++)
            new ReadOnlySpan<byte>(p + ((vy + row) * ww + vx) * 4, vw * 4).CopyTo(bytes.AsSpan(row * vw * 4));
        RL.Raylib.MemFree(p);
        RL.Raylib.EndDrawing();
        return (bytes, vw, vh);
    }

    private void ReleaseCapture()
    {
        if (_capture.Id != 0) RL.Raylib.UnloadRenderTexture(_capture);
        _capture = default;
    }

    /// <summary>Lets go of every uploaded texture, so the next frame uploads each again from the texels in memory (tests).</summary>
    public void ForgetUploads() => _renderer.Dispose();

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
        ReleaseCapture();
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

/// <summary>The window could not be opened (no display, or one that refused the connection).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
