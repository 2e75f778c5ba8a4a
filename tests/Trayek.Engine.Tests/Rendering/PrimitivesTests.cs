/*
 * Builds each primitive and checks that its normals and uvs match its vertices in number and that
 * its triangles face the way their normals point.
 */
using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

public class PrimitivesTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void FrontFacesWindClockwiseAroundTheirNormals(PrimitiveType type)
    {
        var m = Primitives.Create(type);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces. Only the sign of
            // the dot product counts, so the summed normals need no scaling; a triangle without
            // area gives 0 and fails.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
    }
}
