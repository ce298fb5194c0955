using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>Mesh data: vertices, texture coordinates, triangles and normals. Nothing draws meshes yet.</summary>
public sealed class Mesh : EngineObject
{
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    public int[] triangles { get; set; } = Array.Empty<int>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();

    /// <summary>Each vertex's normal: the normalised sum of the face normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i] == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(n[i]);
        normals = n;
    }

    internal override void DestroyNow() => _destroyed = true;
}
