/*
 * Provides a small box mesh of known size and vertex count for the tool tests to use as a prefab.
 */
using Trayek.Engine.Rendering;

namespace Trayek.Game.Tests.Tools;

static class ToolTestMeshes
{
    /// <summary>A box mesh of 8 vertices centred on the origin.</summary>
    public static Mesh Box(float x, float y, float z)
    {
        var m = new Mesh();
        var v = new List<Vector3>();
        // The bits of i pick the sides: i = 5 sets bits 0 and 2, giving +x, -y, +z.
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -x / 2 : x / 2, (i & 2) == 0 ? -y / 2 : y / 2, (i & 4) == 0 ? -z / 2 : z / 2));
        m.vertices = v.ToArray();
        // Only the face at -z / 2 gets triangles.
        m.triangles = new[] { 0, 2, 1, 1, 2, 3 };
        return m;
    }
}
