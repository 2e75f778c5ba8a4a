/*
 * Checks how VehicleGenerator prepares a bus model: moving parts in the hierarchy, hiding
 * variants, fitting the body's box collider, and setting wheel layers, shadow modes and
 * transforms. A test opens a TestEngine, builds a small object tree by hand and calls one tool
 * method directly, so no frames are run. Results are read back from the tree and from the log.
 * Debug.Capture has to be open before the call under test, or its messages would be missed. The
 * messages are matched as Indonesian text, so rewording one in the tool breaks its test.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Tools;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Tools;

public class VehicleGeneratorTests
{
    /// <summary>
    /// Passing false to SetParent keeps the new object's local values, so the child starts at its
    /// parent's pose with no offset of its own.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Mods sits four levels below the model (Body, Extras, Inner, Mods), so a search of direct
    /// children would miss it. HandleMods is handed the model but hangs the folder on the tool's
    /// own object.
    /// </summary>
    [Fact]
    public void NestedModsMovesToTheToolWithEveryVariantHidden()
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        var tool = root.AddComponent<VehicleGenerator>();
        var model = Child(root, "Model");
        var deep = Child(Child(Child(model, "Body"), "Extras"), "Inner");
        var mods = Child(deep, "Mods");
        // The variants start active, so the activeSelf check below passes only if the tool
        // switches each one off.
        Child(mods, "RoofRack_0"); Child(mods, "RoofRack_1"); Child(mods, "LightBar_2");
        var later = Child(model, "Late");
        Child(later, "Mods"); // a second folder later in depth-first order stays where it is
        using var log = Debug.Capture();

        tool.HandleMods(model);

        Assert.Same(root.transform, mods.transform.parent);
        Assert.All(mods.transform.Children, v => Assert.False(v.gameObject.activeSelf));
        Assert.NotNull(later.transform.Find("Mods"));
        Assert.True(log.Contains(LogLevel.Log, "Mods berhasil di-unparent"));
    }

    /// <summary>
    /// The final child count of 1 is the model itself: with no Mods folder to find, nothing is
    /// added to the root or taken from it.
    /// </summary>
    [Fact]
    public void ModelWithoutModsWarnsAndChangesNothing()
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        var tool = root.AddComponent<VehicleGenerator>();
        var model = Child(root, "Model");
        using var log = Debug.Capture();
        tool.HandleMods(model);
        Assert.True(log.Contains(LogLevel.Warning, "Object 'Mods' tidak ditemukan"));
        Assert.Equal(1, root.transform.childCount);
    }

    /// <summary>
    /// Makes a part that can be measured: a box mesh with its bounds computed, plus a renderer. The
    /// world position is set after parenting, so worldPos holds whatever pose the parent has.
    /// </summary>
    static GameObject BodyPart(GameObject parent, string name, Vector3 size, Vector3 worldPos)
    {
        var go = Child(parent, name);
        var mesh = ToolTestMeshes.Box(size.X, size.Y, size.Z);
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        go.transform.position = worldPos;
        return go;
    }

    [Fact]
    public void ARotatedToolObjectGetsTheBoxOfTheRotatedCornersOfEveryBodyMesh()
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        root.transform.position = new Vector3(0, 1, 0);
        root.transform.rotation = Quaternion.Euler(0, 45, 0);
        var tool = root.AddComponent<VehicleGenerator>();
        // An outdated box already on the tool. Its size of 9 matches none of the expected values,
        // so the checks below fail if it is left as it was, and Assert.Single fails if a second
        // box is added beside it.
        root.AddComponent<BoxCollider>().size = new Vector3(9, 9, 9);
        // The model stands unrotated in the world: a 2 x 1 x 4 body at the origin and a unit cube further
        // forward (inactive, still counted). World box: x -1..1, y -0.5..0.5, z -2..5.5.
        var model = new GameObject("Model");
        var body = BodyPart(model, "Body", new Vector3(2, 1, 4), Vector3.Zero);
        // Boot is a child of Body and spans z 4.5..5.5, so it sets the far end of the measured
        // box; the body alone would end at z 2.
        BodyPart(body, "Boot", Vector3.One, new Vector3(0, 0, 5)).SetActive(false);
        using var log = Debug.Capture();

        tool.CreateBodyBoxCollider(model);

        // Local x = 0.7071·(x − z) spans -4.596..2.121, local z = 0.7071·(x + z) spans -2.121..4.596:
        // the box is wider and longer than the body's 2 m width, and is the only box on the tool.
        var box = Assert.Single(root.GetComponents<BoxCollider>());
        // Size is the span, 2.121 + 4.596 = 6.717, and the centre its midpoint, (2.121 − 4.596) /
        // 2 = −1.237 on x and the same with the opposite sign on z.
        Assert.Equal(6.718f, box.size.X, 2);
        Assert.Equal(1f, box.size.Y, 3);
        Assert.Equal(6.718f, box.size.Z, 2);
        Assert.Equal(-1.237f, box.center.X, 2);
        // The body's middle is at world y 0 and the tool stands at y 1, so the centre in the
        // tool's space is 0 − 1 = −1. Yaw does not touch y, so the height stays 1.
        Assert.Equal(-1f, box.center.Y, 3);
        Assert.Equal(1.237f, box.center.Z, 2);
        Assert.True(log.Contains(LogLevel.Log, "BoxCollider dibuat/diupdate di 'Bus' dari Body."));
    }

    /// <summary>
    /// Three ways to have nothing to measure: no Body under the model, a Body without a renderer,
    /// and a null model. Each must end in its own warning, with the collider that was there before
    /// still in place as the same instance.
    /// </summary>
    [Theory]
    [InlineData(false, false, "'Body' tidak ditemukan di bawah PlayerModel.")]
    [InlineData(true, false, "'Body' tidak punya Renderer untuk dihitung bounds-nya.")]
    [InlineData(false, true, "CreateBodyBoxCollider: instance null.")]
    public void BodyBoxWithoutABodyToMeasureWarnsAndKeepsTheOldBox(bool hasBody, bool noModel, string warning)
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        var tool = root.AddComponent<VehicleGenerator>();
        var old = root.AddComponent<BoxCollider>();
        var model = Child(root, "Model");
        if (hasBody) Child(model, "Body");
        using var log = Debug.Capture();
        tool.CreateBodyBoxCollider(noModel ? null : model);
        Assert.True(log.Contains(LogLevel.Warning, warning));
        Assert.Same(old, Assert.Single(root.GetComponents<BoxCollider>()));
    }

    [Fact]
    public void WheelCollidersGoOnTheNamedWheelLayerOrTheToolWarnsWhenTheProjectHasNone()
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        var tool = root.AddComponent<VehicleGenerator>();
        // The wheel is switched off below, so the count of 1 in the log also proves that inactive
        // wheels are reached.
        var wheel = Child(Child(root, "WheelColliders"), "WheelFL_Collider");
        wheel.AddComponent<WheelCollider>();
        wheel.SetActive(false);
        var plain = Child(root, "WheelFR_Collider"); // no wheel collider: keeps its layer
        // Layer names outlive a single call, so the old name is kept and put back in the finally
        // block even when an assertion throws. Otherwise later tests would see this test's name on
        // layer 11.
        string before = LayerMask.LayerToName(11);
        try
        {
            // With the name blanked, the tool's lookup by layer name finds nothing; it must warn
            // and leave the wheel on layer 0 instead of assigning a bad index.
            LayerMask.SetLayerName(11, "");
            using (var log = Debug.Capture())
            {
                tool.SetWheelColliderLayer(root);
                Assert.True(log.Contains(LogLevel.Warning, "Layer 'WheelCollider' belum ada."));
                Assert.Equal(0, wheel.layer);
            }
            LayerMask.SetLayerName(11, "WheelCollider");
            // A fresh capture, so the message of the second call is not looked for among those of
            // the first.
            using (var log = Debug.Capture())
            {
                tool.SetWheelColliderLayer(root);
                Assert.True(log.Contains(LogLevel.Log, "SetWheelColliderLayer: 1 WheelCollider di-set ke layer 'WheelCollider' di bawah 'Bus'."));
            }
            Assert.Equal(11, wheel.layer);
            Assert.Equal(0, plain.layer);
        }
        finally { LayerMask.SetLayerName(11, before); }
    }

    /// <summary>
    /// Only three callipers exist here. Exactly three log lines and no warning or error mean that a
    /// calliper that is not found adds no message at all.
    /// </summary>
    [Fact]
    public void CallipersBecomeDirectChildrenAndAMissingOneIsSkippedSilently()
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        var tool = root.AddComponent<VehicleGenerator>();
        var model = Child(root, "Model");
        var brakes = Child(Child(model, "Wheels"), "Brakes");
        var fl = Child(brakes, "CalliperFL"); var fr = Child(brakes, "CalliperFR"); var rl = Child(brakes, "CalliperRL");
        fl.transform.position = new Vector3(1, 0.5f, 3);
        using var log = Debug.Capture();

        tool.ReparentCallipers(model);

        foreach (var c in new[] { fl, fr, rl }) Assert.Same(model.transform, c.transform.parent);
        // The world position must survive the move to a new parent, or the calliper would leave
        // its wheel.
        Assert.Equal(new Vector3(1, 0.5f, 3), fl.transform.position);
        Assert.Equal(3, log.Count(LogLevel.Log));
        Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The search goes depth first: A is tested, then A's children, and only then the root's second
    /// child. A level-by-level search would return the direct child Target instead. The starting
    /// transform is not a candidate, so looking for its own name gives null.
    /// </summary>
    [Fact]
    public void FindChildByNameTestsAChildBeforeItsChildrenAndItsLaterSiblings()
    {
        using var e = new TestEngine();
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var deepTarget = Child(a, "Target");
        Child(root, "Target");
        Assert.Same(deepTarget.transform, VehicleGenerator.FindChildByName(root.transform, "Target"));
        Assert.Null(VehicleGenerator.FindChildByName(root.transform, "Root"));
    }

    /// <summary>
    /// The names are compared whole: Body casts and receives shadows, while Bodywork, which merely
    /// begins the same way, gets neither.
    /// </summary>
    [Theory]
    [InlineData("Body", ShadowCastingMode.On, true)]
    [InlineData("Dashboard", ShadowCastingMode.Off, true)]
    [InlineData("Glass", ShadowCastingMode.On, false)]
    [InlineData("Shadow", ShadowCastingMode.ShadowsOnly, false)]
    [InlineData("Bodywork", ShadowCastingMode.Off, false)]
    public void ShadowModesFollowTheMeshName(string name, ShadowCastingMode cast, bool receive)
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        var tool = root.AddComponent<VehicleGenerator>();
        var part = Child(Child(root, "Model"), name);
        var r = part.AddComponent<MeshRenderer>();
        // Both values start out different from the expected ones, so a tool that skipped the part,
        // for example because it is inactive, would fail.
        r.shadowCastingMode = ShadowCastingMode.TwoSided; r.receiveShadows = !receive;
        part.SetActive(false);
        tool.UpdateShadowSettings(root);
        Assert.Equal(cast, r.shadowCastingMode);
        Assert.Equal(receive, r.receiveShadows);
    }

    /// <summary>
    /// Depth decides: a direct child of the passed object keeps its 30 degree turn, while one level
    /// further down rotation and scale go back to identity and one. The local position is kept, so
    /// the part stays at its offset.
    /// </summary>
    [Fact]
    public void GrandchildrenLoseRotationAndScaleWhileChildrenKeepTheirs()
    {
        using var e = new TestEngine();
        var root = new GameObject("Bus");
        var tool = root.AddComponent<VehicleGenerator>();
        var child = Child(root, "Model");
        child.transform.localRotation = Quaternion.Euler(0, 30, 0);
        var grand = Child(child, "Part");
        grand.transform.localPosition = new Vector3(1, 2, 3);
        grand.transform.localRotation = Quaternion.Euler(10, 20, 30);
        grand.transform.localScale = new Vector3(2, 2, 2);
        tool.ResetTransformFromGrandchild(root);
        // Rotations are compared by the angle between them, which tolerates rounding and the two
        // signs a quaternion can have for one rotation.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), child.transform.localRotation) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.identity, grand.transform.localRotation) < 0.01f);
        Assert.Equal(Vector3.One, grand.transform.localScale);
        Assert.Equal(new Vector3(1, 2, 3), grand.transform.localPosition);
    }

    /// <summary>
    /// Outside the editor the method must not throw; an error in the log is its only checked
    /// effect.
    /// </summary>
    [Fact]
    public void UnPrefabOnlyReportsThatItBelongsToTheEditor()
    {
        using var e = new TestEngine();
        var tool = new GameObject("Bus").AddComponent<VehicleGenerator>();
        using var log = Debug.Capture();
        tool.UnPrefab();
        Assert.True(log.Contains(LogLevel.Error, "UnPrefab hanya bisa dijalankan di Editor."));
    }
}
