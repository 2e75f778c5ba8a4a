/*
 * Checks who owns a material's values when renderers, clones and copies share them. The tests that
 * need renderers start a TestEngine first and build cubes through MakeRenderer. Reading material
 * is expected to put a private instance into the renderer, while sharedMaterial reads back
 * whatever is there without making one. The proof is mostly a write on one side followed by a read
 * on the other.
 */
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

public class MaterialTests
{
    static MeshRenderer MakeRenderer(Material shared, string name = "R")
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube, name, shared);
        return go.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void MaterialMakesOneInstancePerRendererAndLeavesTheSharedOneAlone()
    {
        using var e = new TestEngine();
        var shared = new Material(Shader.Lit) { name = "Body", color = Color.red };
        var a = MakeRenderer(shared, "A");
        var b = MakeRenderer(shared, "B");

        var inst = a.material!;
        Assert.NotSame(shared, inst);
        Assert.Same(inst, a.material);
        Assert.Same(inst, a.sharedMaterial);
        inst.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        // Assigning sharedMaterial lets go of the instance, so the next read of material has to
        // make a new one.
        a.sharedMaterial = shared;
        Assert.NotSame(inst, a.material);
    }

    [Fact]
    public void ACloneReadingMaterialGetsItsOwnCopy()
    {
        using var e = new TestEngine();
        var a = MakeRenderer(new Material(Shader.Lit));
        var inst = a.material!;
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        var copyInst = copy.material!;
        Assert.NotSame(inst, copyInst);
        copyInst.SetFloat("_MudAmount", 0.7f);
        // The write went to the clone's copy, so the source's instance still reads 0.
        Assert.Equal(0f, inst.GetFloat("_MudAmount"));
        Assert.Same(inst, a.material);
    }

    [Fact]
    public void PropertyBlockIsCopiedAndMakesNoInstance()
    {
        using var e = new TestEngine();
        var shared = new Material(Shader.Lit);
        var r = MakeRenderer(shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.green);
        r.SetPropertyBlock(block);
        // Changed after it was handed over: the green read back below shows that the renderer kept
        // a copy, not the block itself.
        block.SetColor("_Color", Color.red);

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        // Set as _Color and read as _BaseColor: both names must reach one value.
        Assert.Equal(Color.green, read.GetColor("_BaseColor"));
        Assert.Same(shared, r.sharedMaterial);
        r.SetPropertyBlock(null);
        // The block still holds green from the read above, so it comes out empty only if this call
        // clears it.
        r.GetPropertyBlock(read);
        Assert.True(read.isEmpty);
    }

    [Fact]
    public void CopyKeepsValuesKeywordsAndQueueButNotIdentity()
    {
        var m = new Material(Shader.Lit);
        m.SetColor("_EmissionColor", new Color(2f, 1f, 0f));
        m.EnableKeyword("_EMISSION");
        m.SetTextureOffset("_BaseMap", new Vector2(0.25f, 0f));
        m.SetFloat("_MudAmount", 0.5f);
        m.SetTransparent(true);
        var c = new Material(m);
        Assert.True(c.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(2f, 1f, 0f), c.GetColor("_EmissionColor"));
        Assert.Equal(new Vector2(0.25f, 0f), c.mainTextureOffset);
        Assert.Equal(0.5f, c.GetFloat("_MudAmount"));
        Assert.True(c.isTransparent);
        // Changing the copy and reading the source shows that keywords and floats are not shared
        // storage.
        c.DisableKeyword("_EMISSION");
        c.SetFloat("_MudAmount", 1f);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0.5f, m.GetFloat("_MudAmount"));
    }
}
