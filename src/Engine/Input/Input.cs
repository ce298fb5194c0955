using System.Numerics;

namespace TwinTiles.Engine;

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}

/// <summary>Pointer and key state of one world, fed by its host once per frame.</summary>
public sealed class InputState
{
    // Host-side (pending) values, applied at the start of each frame.
    private Vector2 _pendingPos;
    private bool _pendingDown;
    private readonly List<(Vector2 pos, bool down)> _pendingEvents = new();
    private readonly HashSet<KeyCode> _pendingKeys = new();
    private readonly List<KeyCode> _pendingKeyPresses = new();
    private float _pendingScroll;
    private readonly System.Text.StringBuilder _pendingText = new();

    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _released = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>The characters typed since the last frame.</summary>
    public string InputString { get; private set; } = string.Empty;
    public bool MultiTouchEnabled { get; set; }
    /// <summary>Whether a pointer device is present at all (the pointer counts as one touch while held).</summary>
    public bool HasPointer { get; set; } = true;

    /// <summary>Position in screen pixels, origin at the lower-left corner.</summary>
    public void SetPointer(Vector2 screenPos, bool down)
    {
        lock (_pendingEvents)
        {
            if (down != _pendingDown) _pendingEvents.Add((screenPos, down));
            _pendingPos = screenPos;
            _pendingDown = down;
        }
    }

    public void SetKey(KeyCode key, bool down)
    {
        lock (_pendingEvents)
        {
            if (down) { if (_pendingKeys.Add(key)) _pendingKeyPresses.Add(key); }
            else _pendingKeys.Remove(key);
        }
    }

    /// <summary>A press and release delivered within one frame.</summary>
    public void TapKey(KeyCode key)
    {
        lock (_pendingEvents) _pendingKeyPresses.Add(key);
    }

    /// <summary>Characters typed on the keyboard, delivered with the next frame.</summary>
    public void TypeText(string text)
    {
        lock (_pendingEvents) _pendingText.Append(text);
    }

    public void AddScroll(float delta)
    {
        lock (_pendingEvents) _pendingScroll += delta;
    }

    /// <summary>Applies what the host reported. A press and release within one frame is kept as a press now and a release next frame.</summary>
    internal void BeginFrame()
    {
        lock (_pendingEvents)
        {
            PointerPressedThisFrame = false;
            PointerReleasedThisFrame = false;
            if (_pendingEvents.Count > 0)
            {
                var (pos, down) = _pendingEvents[0];
                _pendingEvents.RemoveAt(0);
                PointerPosition = pos;
                if (down && !PointerHeld) { PointerHeld = true; PointerPressedThisFrame = true; }
                else if (!down && PointerHeld) { PointerHeld = false; PointerReleasedThisFrame = true; }
            }
            else
            {
                PointerPosition = _pendingPos;
            }

            _pressed.Clear();
            _released.Clear();
            foreach (var k in _pendingKeyPresses) { _pressed.Add(k); }
            _pendingKeyPresses.Clear();
            foreach (var k in _held) if (!_pendingKeys.Contains(k)) _released.Add(k);
            _held.Clear();
            foreach (var k in _pendingKeys) _held.Add(k);
            foreach (var k in _pressed) if (!_pendingKeys.Contains(k)) _released.Add(k);
            ScrollDelta = _pendingScroll;
            _pendingScroll = 0;
            InputString = _pendingText.ToString();
            _pendingText.Clear();
        }
    }

    public bool GetKey(KeyCode k) => _held.Contains(k) || _pressed.Contains(k);
    public bool GetKeyDown(KeyCode k) => _pressed.Contains(k);
    public bool GetKeyUp(KeyCode k) => _released.Contains(k);
    public bool HasPendingPointerEvents { get { lock (_pendingEvents) return _pendingEvents.Count > 0; } }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Input of the current world, in the engine's usual names. The mouse is the single touch.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static Vector3 mousePosition => new(S.PointerPosition.X, S.PointerPosition.Y, 0);
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleasedThisFrame;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static Vector2 mouseScrollDelta => new(0, S.ScrollDelta);
    public static string inputString => S.InputString;
    public static bool multiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static bool touchSupported => false;
    public static int touchCount => S.PointerHeld || S.PointerReleasedThisFrame ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return new Touch
        {
            fingerId = 0,
            position = S.PointerPosition,
            phase = S.PointerPressedThisFrame ? TouchPhase.Began : S.PointerReleasedThisFrame ? TouchPhase.Ended : TouchPhase.Moved,
        };
    }
}

/// <summary>Size, density and safe area of the game view.</summary>
public sealed class ScreenInfo
{
    private readonly EngineContext _ctx;
    internal ScreenInfo(EngineContext ctx) => _ctx = ctx;

    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    private Rect? _safeArea;

    /// <summary>The part of the screen free of notches and rounded corners (all of it on the desktop unless set).</summary>
    public Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Sets the safe area in screen pixels (y up); null makes it the whole screen again.</summary>
    public void SetSafeArea(Rect? area)
    {
        _safeArea = area;
        Transform.Bump();
    }

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Transform.Bump();
        _ctx.Render.OnScreenResized();
    }
}

public static class Screen
{
    private static EngineContext C => EngineContext.Current;
    public static int width => C.Screen.Width;
    public static int height => C.Screen.Height;
    public static float dpi => C.Platform.Dpi;
    public static Rect safeArea => C.Screen.SafeArea;
    public static bool fullScreen => false;
}
