using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>
/// Every press and release of the left mouse button in the order the window system reports them. raylib keeps
/// only the button's state once a frame, so a click whose press and release both come between two frames would
/// be lost; this listens to GLFW's button callback (chaining raylib's own) instead. raylib links GLFW in without
/// exporting it, so the function that sets the callback is found in the library's own symbol table (Linux only;
/// elsewhere, or when it cannot be found, the host reads the button's state as before).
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
            var lib = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null);
            // The library found must be the one holding the window, not another copy of it.
            var handleOf = (delegate* unmanaged[Cdecl]<nint>)NativeLibrary.GetExport(lib, "GetWindowHandle");
            if (window == 0 || handleOf() != window) return false;
            var setter = FindLocalFunction(lib, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (setter == 0) return false;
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

    /// <summary>
    /// The address of a function the loaded raylib holds but does not export, from the file's symbol table and the
    /// distance between an exported function's address and its place in that table.
    /// </summary>
    private static nint FindLocalFunction(nint lib, string exported, string local)
    {
        var anchor = NativeLibrary.GetExport(lib, exported);
        var path = MappedFileOf(anchor);
        if (path == null) return 0;
        var symbols = ReadSymbols(path, exported, local);
        if (!symbols.TryGetValue(exported, out var anchorValue) || !symbols.TryGetValue(local, out var localValue)) return 0;
        long loadBase = anchor - (long)anchorValue;
        return loadBase % 4096 == 0 ? (nint)(loadBase + (long)localValue) : 0;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFileOf(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
        for (int i = 0; i < shnum; i++)
        {
            var sh = span[(int)(shoff + (ulong)(i * shentsize))..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]), size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            var strSh = span[(int)(shoff + (ulong)(link * shentsize))..];
            int strOff = (int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[24..]);
            for (ulong s = 0; entsize > 0 && s + entsize <= size; s += entsize)
            {
                var sym = span[(int)(offset + s)..];
                if ((sym[4] & 0xF) != 2) continue;   // STT_FUNC
                int nameAt = strOff + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var name = span[nameAt..];
                name = name[..name.IndexOf((byte)0)];
                for (int w = 0; w < wanted.Length; w++)
                    if (name.SequenceEqual(wanted[w])) found[names[w]] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
