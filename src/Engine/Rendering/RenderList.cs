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
    }

    /// <summary>Adds a quad; corners in order top-left, bottom-left, bottom-right, top-right on screen.</summary>
    public void AddQuad(Texture2D tex, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        int n = Commands.Count;
        if (n > 0 && Commands[n - 1].Kind == DrawKind.Quads && ReferenceEquals(Commands[n - 1].Texture, tex))
        {
            var cmd = Commands[n - 1];
            cmd.Count += 4;
            Commands[n - 1] = cmd;
        }
        else
        {
            Commands.Add(new DrawCmd { Kind = DrawKind.Quads, Texture = tex, First = VertexCount, Count = 4 });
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
