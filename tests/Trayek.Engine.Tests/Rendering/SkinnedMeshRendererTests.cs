/*
 * Sets blend shape weights on a renderer and reads the deformed vertices through the MeshFilter
 * beside it, which must show a mesh of its own while the source mesh stays as built.
 */
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0f)]
    [InlineData(100f, -1f)]
    public void A_blend_shape_moves_the_shown_vertices_by_its_weight(float weight, float y)
    {
        using var e = new TestEngine();
        var go = new GameObject("Lid");
        var mesh = new Mesh { vertices = new[] { new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 2, 0) }, triangles = new[] { 0, 1, 2 } };
        mesh.AddBlendShapeFrame("Close", new[] { new Vector3(0, -2, 0), Vector3.Zero, Vector3.Zero });
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        // Set first so that the next call has to replace it: adding up would give 80 for a weight
        // of 50.
        smr.SetBlendShapeWeight(0, 30f);
        smr.SetBlendShapeWeight(0, weight);
        smr.SetBlendShapeWeight(3, 100f);   // no such shape: nothing happens
        Assert.Equal(weight, smr.GetBlendShapeWeight(0));
        // The frame moves vertex 0 by -2 at weight 100, so weight 50 gives 1 - 2 * 0.5 = 0.
        Assert.Equal(y, filter.sharedMesh!.vertices[0].Y, 4);
        Assert.Equal(1f, filter.sharedMesh.vertices[1].Y, 4);
        Assert.Equal(1f, mesh.vertices[0].Y, 4);        // the source mesh keeps its shape
    }
}
