using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>
/// Functions of the GLFW that raylib links in without exporting them, found in the loaded library's own symbol
/// table (the library ships with its symbols): the place of an exported function there and in memory gives the
/// load address. Linux only; zero where a function cannot be found.
/// </summary>
internal static unsafe class RaylibLocals
{
    private static readonly Dictionary<string, nint> s_found = new(StringComparer.Ordinal);
    private static Dictionary<string, ulong>? s_symbols;
    private static long s_base;
    private const string Anchor = "GetWindowHandle";

    /// <summary>The address of a function of the loaded raylib, exported or not; zero when it is not found.</summary>
    public static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        lock (s_found)
        {
            if (s_found.TryGetValue(name, out var known)) return known;
            nint address = 0;
            try
            {
                if (s_symbols == null) Load();
                if (s_symbols!.TryGetValue(name, out var value) && s_base != 0) address = (nint)(s_base + (long)value);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"[RaylibLocals] {name} was not found: {e.Message}");
                s_symbols ??= new Dictionary<string, ulong>();
            }
            s_found[name] = address;
            return address;
        }
    }

    /// <summary>Whether the library found is the one that opened <paramref name="window"/>, not another copy of it.</summary>
    public static bool HoldsWindow(nint window)
    {
        var handleOf = Find(Anchor);
        return handleOf != 0 && ((delegate* unmanaged[Cdecl]<nint>)handleOf)() == window;
    }

    private static void Load()
    {
        var lib = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(lib, Anchor);
        var path = MappedFileOf(anchor) ?? throw new InvalidDataException("the loaded raylib has no file");
        s_symbols = ReadFunctionSymbols(path);
        if (!s_symbols.TryGetValue(Anchor, out var anchorValue)) throw new InvalidDataException(path + " has no symbol table");
        long loadBase = anchor - (long)anchorValue;
        s_base = loadBase % 4096 == 0 ? loadBase : 0;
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

    /// <summary>The values of the GLFW functions and the anchor in a 64-bit little-endian ELF file's full symbol table.</summary>
    private static Dictionary<string, ulong> ReadFunctionSymbols(string path)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var glfw = "glfw"u8;
        var anchor = Encoding.ASCII.GetBytes(Anchor);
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
                var name = span[(strOff + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym))..];
                name = name[..name.IndexOf((byte)0)];
                if (name.StartsWith(glfw) || name.SequenceEqual(anchor))
                    found[Encoding.ASCII.GetString(name)] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
