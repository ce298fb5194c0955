using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>
/// Every press and release of the left mouse button in the order the window system reports them. raylib keeps
/// only the button's state once a frame, so a click whose press and release both come between two frames would
/// be lost; this listens to GLFW's button callback (chaining raylib's own) instead, set through
/// <see cref="RaylibLocals"/> (Linux only; elsewhere, or when it cannot be found, the host reads the button's
/// state as before).
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static readonly List<(Vector2 position, bool down)> s_events = new();

    public static bool Installed { get; private set; }

    /// <summary>Hooks the button callback of raylib's window; false when it cannot be found.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var window = (nint)RL.Raylib.GetWindowHandle();
            var setter = RaylibLocals.Find("glfwSetMouseButtonCallback");
            if (window == 0 || setter == 0 || !RaylibLocals.HoldsWindow(window)) return false;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            s_previous = set(window, &OnMouseButton);
            Installed = true;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[RaylibHost] mouse presses are read once a frame: " + e.Message);
            return false;
        }
    }

    /// <summary>Hands over the presses and releases (window pixels) seen since the last call.</summary>
    public static void Drain(List<(Vector2 position, bool down)> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_previous != null) s_previous(window, button, action, mods);
        // GLFW: button 0 is the left one; action 1 press, 0 release (2, repeat, is not sent for buttons).
        if (button == 0 && action is 0 or 1) s_events.Add((RL.Raylib.GetMousePosition(), action == 1));
    }
}
