using System.Runtime.InteropServices;

namespace TwinTiles.Engine;

/// <summary>One vertex of the frame, in window pixels from the top-left, texture v from the top.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public float X, Y, U, V;
    public Color32 C;
    public Vertex(float x, float y, float u, float v, Color32 c) { X = x; Y = y; U = u; V = v; C = c; }
}

public enum DrawKind { Quads, Scissor, NoScissor }

public struct DrawCmd
{
    public DrawKind Kind;
    public Texture2D? Texture;
    /// <summary>The texture's height when the quads were made: their v coordinates are fractions of it (an atlas page grows on workers).</summary>
    public int TextureHeight;
    public int First;
    public int Count;     // vertices
    public Rect Area;     // scissor area, pixels from the top-left
}

/// <summary>What one frame draws: quads batched by texture, and scissor changes.</summary>
public sealed class RenderList
{
    private Vertex[] _vertices = new Vertex[4096];
    public int VertexCount { get; private set; }
    public readonly List<DrawCmd> Commands = new(256);
    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public int TextureSwitches { get; private set; }
    public int QuadCount => VertexCount / 4;

    public void Clear()
    {
        VertexCount = 0;
        Commands.Clear();
        TextureSwitches = 0;
        _start = null;
        _heights.Clear();
        _lastTexture = null;
        _hidden.Clear();
    }

    // Textures of quads left out as hidden (Occlusion), kept so a host can still send their changes meanwhile.
    private readonly List<Texture2D> _hidden = new();

    /// <summary>Textures whose quads were all left out of this list as hidden.</summary>
    public IReadOnlyList<Texture2D> HiddenTextures => _hidden;

    internal void NoteHidden(Texture2D tex)
    {
        if (!_hidden.Contains(tex)) _hidden.Add(tex);
    }

    // Each texture's height as the frame first read it: an atlas page a worker grows meanwhile keeps it for the
    // frame, so the v coordinates of its quads and the height their command records always agree.
    private readonly Dictionary<Texture2D, int> _heights = new(ReferenceEqualityComparer.Instance);
    private Texture2D? _lastTexture;
    private int _lastHeight;

    /// <summary>The height of <paramref name="tex"/> for this frame: read once, at its first use since <see cref="Clear"/>.</summary>
    public int HeightOf(Texture2D tex)
    {
        if (ReferenceEquals(tex, _lastTexture)) return _lastHeight;
        if (!_heights.TryGetValue(tex, out int height)) _heights[tex] = height = tex.height;
        _lastTexture = tex;
        _lastHeight = height;
        return height;
    }

    // The last draw start found, for the size it was found for: the world and the host both ask for it.
    private (int width, int height, int vertices, int commands, DrawStart start)? _start;

    /// <summary>Adds a quad; corners in order top-left, bottom-left, bottom-right, top-right on screen.</summary>
    public void AddQuad(Texture2D tex, in Vertex a, in Vertex b, in Vertex c, in Vertex d) => AddQuad(tex, HeightOf(tex), a, b, c, d);

    /// <summary>Adds a quad whose v coordinates were made against <paramref name="height"/> (copied from another list).</summary>
    internal void AddQuad(Texture2D tex, int height, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        int n = Commands.Count;
        if (n > 0 && Commands[n - 1].Kind == DrawKind.Quads && ReferenceEquals(Commands[n - 1].Texture, tex) && Commands[n - 1].TextureHeight == height)
        {
            var cmd = Commands[n - 1];
            cmd.Count += 4;
            Commands[n - 1] = cmd;
        }
        else
        {
            Commands.Add(new DrawCmd { Kind = DrawKind.Quads, Texture = tex, TextureHeight = height, First = VertexCount, Count = 4 });
            TextureSwitches++;
        }
        _vertices[VertexCount++] = a;
        _vertices[VertexCount++] = b;
        _vertices[VertexCount++] = c;
        _vertices[VertexCount++] = d;
    }

    public void SetScissor(Rect? area)
    {
        Commands.Add(area is { } r ? new DrawCmd { Kind = DrawKind.Scissor, Area = r } : new DrawCmd { Kind = DrawKind.NoScissor });
    }

    /// <summary>
    /// Where drawing may begin on a <paramref name="width"/> x <paramref name="height"/> target: at the last opaque quad
    /// that fills all of it, since everything drawn before lies hidden under it (a blended full-screen layer costs as
    /// much as a real one under software GL). The start of the list when no quad covers the target.
    /// </summary>
    public DrawStart FindDrawStart(int width, int height)
    {
        if (_start is { } known && known.width == width && known.height == height && known.vertices == VertexCount && known.commands == Commands.Count)
            return known.start;
        var start = default(DrawStart);
        Rect? scissor = null;
        var cmds = Commands;
        for (int ci = 0; ci < cmds.Count; ci++)
        {
            var cmd = cmds[ci];
            switch (cmd.Kind)
            {
                case DrawKind.Scissor: scissor = cmd.Area; continue;
                case DrawKind.NoScissor: scissor = null; continue;
            }
            if (scissor is { } s && !Fills(s.xMin, s.yMin, s.xMax, s.yMax, width, height)) continue;
            for (int v = cmd.First; v < cmd.First + cmd.Count; v += 4)
                if (CoversOpaque(v, cmd.Texture!, width, height))
                    start = new DrawStart { Command = ci, Vertex = v, Scissor = scissor, Covered = true };
        }
        if (start.Covered)
        {
            var cover = cmds[start.Command];
            start.Alone = start.Vertex + 4 == cover.First + cover.Count;
            for (int ci = start.Command + 1; ci < cmds.Count && start.Alone; ci++)
                if (cmds[ci].Kind == DrawKind.Quads && cmds[ci].Count > 0) start.Alone = false;
        }
        _start = (width, height, VertexCount, Commands.Count, start);
        return start;
    }

    // Pixel centres lie half a pixel in: an edge within half a pixel of the target's still covers it.
    private static bool Fills(float x0, float y0, float x1, float y1, int width, int height) =>
        x0 <= 0.5f && y0 <= 0.5f && x1 >= width - 0.5f && y1 >= height - 0.5f;

    private bool CoversOpaque(int v, Texture2D tex, int width, int height)
    {
        ref readonly var tl = ref _vertices[v];
        ref readonly var bl = ref _vertices[v + 1];
        ref readonly var br = ref _vertices[v + 2];
        ref readonly var tr = ref _vertices[v + 3];
        // Axis-aligned only: a turned quad's corners reach out while its edges cut in.
        if (tl.X != bl.X || tr.X != br.X || tl.Y != tr.Y || bl.Y != br.Y) return false;
        if (!Fills(Math.Min(tl.X, tr.X), Math.Min(tl.Y, bl.Y), Math.Max(tl.X, tr.X), Math.Max(tl.Y, bl.Y), width, height)) return false;
        if (tl.C.a != 255 || bl.C.a != 255 || br.C.a != 255 || tr.C.a != 255) return false;
        return tex.IsOpaque(Math.Min(tl.U, br.U), Math.Min(tl.V, br.V), Math.Max(tl.U, br.U), Math.Max(tl.V, br.V));
    }
}

/// <summary>The first quad of a list worth drawing, and the scissor in force there.</summary>
public struct DrawStart
{
    public int Command;
    public int Vertex;
    public Rect? Scissor;
    /// <summary>True when the quad at the start fills the whole target with opaque pixels.</summary>
    public bool Covered;
    /// <summary>True when that quad is the last drawn: the frame shows one flat cover (a closed curtain) and nothing else.</summary>
    public bool Alone;
}

/// <summary>Draws a frame's render list; the headless host has none.</summary>
public interface IRenderBackend
{
    void Draw(RenderList list, int screenWidth, int screenHeight);
}

/// <summary>Named sorting layers, drawn in the order they are defined.</summary>
public static class SortingLayer
{
    private static readonly List<string> s_layers = new() { "Default" };
    private static readonly object s_lock = new();

    /// <summary>Defines the layer order. "Default" is kept where it is given, or first.</summary>
    public static void Define(params string[] names)
    {
        lock (s_lock)
        {
            s_layers.Clear();
            s_layers.AddRange(names.Distinct());
            if (!s_layers.Contains("Default")) s_layers.Insert(0, "Default");
        }
    }

    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return GetLayerValueFromName("Default");
        lock (s_lock)
        {
            int i = s_layers.IndexOf(name);
            return i >= 0 ? i - s_layers.IndexOf("Default") : 0;
        }
    }

    public static int NameToID(string name) => GetLayerValueFromName(name);
    public static string[] layers { get { lock (s_lock) return s_layers.ToArray(); } }
}

public static class LayerMask
{
    private static readonly string[] s_names = new string[32];
    static LayerMask()
    {
        s_names[0] = "Default"; s_names[1] = "TransparentFX"; s_names[2] = "Ignore Raycast"; s_names[4] = "Water"; s_names[5] = "UI";
    }
    public static void Define(int layer, string name) { lock (s_names) s_names[layer] = name; }
    public static int NameToLayer(string name) { lock (s_names) return Array.IndexOf(s_names, name); }
    public static string LayerToName(int layer) { lock (s_names) return s_names[layer] ?? string.Empty; }
    public static int GetMask(params string[] names) => names.Select(NameToLayer).Where(i => i >= 0).Aggregate(0, (m, i) => m | (1 << i));
}
