/*
 * Builds flat quad meshes centred on x = 0, with the pivot choosing where y = 0 falls. Both
 * CreateMesh overloads end in CreateMeshN: one takes the size from the caller, the other from the
 * texture, which therefore must not be null.
 */
namespace TwinTiles.Framework.Util;

public static partial class QELExtension
{
    /// <summary>Where a quad's origin lies vertically.</summary>
    public enum MESH_PIVOT
    {
        Top = 0,
        BOTTOM = 1,
        CENTER = 2,
    }

    /// <summary>A textured quad of width by height (tex is not read); vertices top-left, top-right, bottom-left, bottom-right.</summary>
    public static Mesh CreateMeshN(Texture2D? tex, float width, float height, MESH_PIVOT pivot, float scale)
    {
        var mesh = new Mesh();
        float hw = width / 2f;
        (float top, float bottom)? extent = pivot switch
        {
            MESH_PIVOT.Top => (0f, -height),
            MESH_PIVOT.BOTTOM => (height, 0f),
            MESH_PIVOT.CENTER => (height / 2f, -height / 2f),
            _ => null,
        };
        // A pivot outside the three named values gives a mesh with no vertices, not null.
        if (extent is not { } e) return mesh;
        // With height 4, CENTER and scale 0.5, the top edge lies at 1 and the bottom edge at -1.
        mesh.vertices = new[]
        {
            new Vector3(-hw, e.top, 0) * scale,
            new Vector3(hw, e.top, 0) * scale,
            new Vector3(-hw, e.bottom, 0) * scale,
            new Vector3(hw, e.bottom, 0) * scale,
        };
        mesh.uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(1, 0) };
        // Both triangles run clockwise with x right and y up, so their normals agree.
        mesh.triangles = new[] { 0, 1, 2, 2, 1, 3 };
        mesh.RecalculateNormals();
        return mesh;
    }

    public static Mesh CreateMesh(Texture2D? tex, MESH_PIVOT pivot, float width, float height, float scale) =>
        CreateMeshN(tex, width, height, pivot, scale);

    public static Mesh CreateMesh(Texture2D tex, MESH_PIVOT pivot, float scale) =>
        CreateMeshN(tex, tex.width, tex.height, pivot, scale);
}
