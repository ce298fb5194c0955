using System.Runtime.InteropServices;

namespace TwinTiles.WindowBench;

/// <summary>The few Xlib and XDamage calls the start-up probe needs to watch another program's window.</summary>
internal static unsafe partial class X11
{
    private const string Xlib = "libX11.so.6";
    private const string Xdamage = "libXdamage.so.1";

    public const long SubstructureNotifyMask = 1L << 19;
    public const int CreateNotify = 16, MapNotify = 19;
    public const int ZPixmap = 2;
    public const int DamageReportRawRectangles = 0;

    [LibraryImport(Xlib)] public static partial nint XOpenDisplay(nint name);
    [LibraryImport(Xlib)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(Xlib)] public static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Xlib)] public static partial int XSelectInput(nint display, nint window, long mask);
    [LibraryImport(Xlib)] public static partial int XPending(nint display);
    [LibraryImport(Xlib)] public static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(Xlib)] public static partial int XFetchName(nint display, nint window, out nint name);
    [LibraryImport(Xlib)] public static partial int XFree(nint data);
    [LibraryImport(Xlib)] public static partial int XSync(nint display, int discard);
    [LibraryImport(Xlib)] public static partial int XFlush(nint display);
    [LibraryImport(Xlib)] public static partial nint XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, ulong planes, int format);
    [LibraryImport(Xlib)] public static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Xlib)] public static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(Xlib)] public static partial int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);
    [LibraryImport("libXtst.so.6")] public static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] public static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport(Xdamage)] public static partial int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);
    [LibraryImport(Xdamage)] public static partial nint XDamageCreate(nint display, nint drawable, int level);

    /// <summary>A window that goes away while it is read must not end the probe (Xlib's default handler exits).</summary>
    [UnmanagedCallersOnly]
    private static int IgnoreErrors(nint display, nint error) => 0;

    public static void QuietErrors() => XSetErrorHandler(&IgnoreErrors);

    /// <summary>A press and release of the first button at a point of a window, as a player's click reaches it.</summary>
    public static void Click(nint display, nint window, int x, int y)
    {
        MoveTo(display, window, x, y);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XFlush(display);
    }

    /// <summary>The pointer to a point of a window, as a player's hand goes there before the press.</summary>
    public static void MoveTo(nint display, nint window, int x, int y)
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), x, y, out int rx, out int ry, out _);
        XTestFakeMotionEvent(display, -1, rx, ry, 0);
        XFlush(display);
    }

    public static (int width, int height) Size(nint display, nint window) =>
        XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0 ? (0, 0) : ((int)w, (int)h);

    public static string? WindowName(nint display, nint window)
    {
        if (XFetchName(display, window, out var p) == 0 || p == 0) return null;
        var s = Marshal.PtrToStringUTF8(p);
        XFree(p);
        return s;
    }

    /// <summary>A region of a window as packed 32-bit pixels (B, G, R, x); null when it cannot be read.</summary>
    public static uint[]? ReadPixels(nint display, nint window, int x, int y, int w, int h)
    {
        var img = XGetImage(display, window, x, y, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
        if (img == 0) return null;
        // XImage: width, height, xoffset, format (ints), data (pointer), then byte order, units and pads, depth,
        // bytes_per_line, bits_per_pixel.
        var data = *(byte**)(img + 16);
        int bytesPerLine = *(int*)(img + 44), bitsPerPixel = *(int*)(img + 48);
        uint[]? result = null;
        if (bitsPerPixel == 32)
        {
            result = new uint[w * h];
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<uint>(data + row * bytesPerLine, w).CopyTo(result.AsSpan(row * w, w));
        }
        XFree((nint)data);
        XFree(img);
        return result;
    }
}
