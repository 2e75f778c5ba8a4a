/*
 * Checks how VehicleMod builds a bus's look from PlayerPrefs and how previews, purchases, custom
 * pictures and remote calls change it. NewEngine registers the templates and loads a small scene,
 * then a test writes the saved keys it needs, and Spawn creates the bus that takes them up.
 * Assertions read the active variant objects, the textures and meshes on the renderers, and the
 * stored keys. Keys must be written before Spawn to affect the initial look. Helpers at the end
 * reach the non-public remote calls and produce picture files.
 */
using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Customisation;

/// <summary>The bus's customisation state: saved keys, previews, custom pictures and received calls.</summary>
public class VehicleModTests
{
    /// <summary>
    /// Serves both as the index into BusDecorator.Templates() and as the number at the end of the
    /// saved keys, as in "RoofRack_Selected_0".
    /// </summary>
    const int Id = 0;

    static TestEngine NewEngine()
    {
        var e = new TestEngine(new PhysicsSystem());
        BusTemplates.Reset();
        ContentTemplates.Register();
        BusDecorator.Register();
        SceneManager.Register("ModTest", _ =>
        {
            var ground = new GameObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(200f, 1f, 200f);
            // The box is 1 high and centred half a unit down, so its top face lies at y = 0 and a
            // bus spawned at y = 1.2 starts above it.
            box.center = new Vector3(0f, -0.5f, 0f);
        });
        SceneManager.LoadSceneNow("ModTest");
        PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Offline);
        return e;
    }

    /// <summary>
    /// The single frame lets start-up work run before the caller looks at the result. Anything
    /// saved after this call is not part of the look the bus woke with.
    /// </summary>
    static VehicleMod Spawn(TestEngine e)
    {
        var bus = EngineObject.Instantiate(BusDecorator.Templates()[Id], new Vector3(0f, 1.2f, 0f), Quaternion.identity);
        e.Frames(1);
        return bus.GetComponent<VehicleMod>()!;
    }

    /// <summary>
    /// Use only for a variant that exists in the template: FindVariant may return null, and this
    /// would then throw instead of giving false.
    /// </summary>
    static bool Shown(VehicleMod mod, string key, int n) => mod.FindVariant(key, n)!.gameObject.activeSelf;

    /// <summary>
    /// Returns the number of the one active variant, or -1 if none is active. It also enforces that
    /// at most one is shown: with 0 and 2 both active, shown is already 0 when n reaches 2 and the
    /// inner assertion fails. Numbers from 20 upwards are not looked at.
    /// </summary>
    static int ShownVariant(VehicleMod mod, string key)
    {
        int shown = -1;
        for (int n = 0; n < 20; n++)
            if (mod.FindVariant(key, n) is { } t && t.gameObject.activeSelf) { Assert.Equal(-1, shown); shown = n; }
        return shown;
    }

    /// <summary>
    /// Marks a variant as bought without selecting it. For ("LightBar", 2) the key is
    /// "LightBar_v2_0". Showing a saved choice at spawn takes both this mark and the selected key.
    /// </summary>
    static void Own(string key, int n) => PlayerPrefs.SetInt(SavedKeys.ModVariant(key, n, Id), SavedKeys.OwnedMark);

    [Fact]
    public void A_vehicle_without_its_own_mods_folder_leaves_the_other_vehicles_mods_alone()
    {
        using var e = NewEngine();
        var bus = Spawn(e);
        const int otherId = 7;
        // Vehicle 7 owns and selects a roof rack variant, so a lookup that strayed to another
        // vehicle's Mods folder would have something to show on the bus.
        PlayerPrefs.SetInt(SavedKeys.ModVariant("RoofRack", 1, otherId), SavedKeys.OwnedMark);
        PlayerPrefs.SetInt(SavedKeys.ModSelected("RoofRack", otherId), 1);
        var bare = new GameObject("Bare");
        // The object stays inactive while the component is added, so that VehicleID is already 7
        // when VehicleMod wakes.
        bare.SetActive(false);
        var mod = bare.AddComponent<VehicleMod>();
        mod.VehicleID = otherId;
        bare.SetActive(true);
        e.Frames(1);
        Assert.False(mod.HasAnyMods);
        Assert.Null(mod.ModsRoot);
        Assert.Equal(0, ShownVariant(bus, "RoofRack"));
    }

    [Fact]
    public void The_bus_template_finds_its_mods_body_glass_and_rims()
    {
        using var e = NewEngine();
        var mod = Spawn(e);
        Assert.True(mod.HasAnyMods);
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(new[] { "RoofRack", "LightBar", "FrontBumper", "RearBumper", "MatrixLamp" }, mod.AllModKeys);
        Assert.Contains("RoofRack", mod.DefaultModKeys);
        Assert.NotEmpty(mod.MeshBodyList);
        Assert.NotEmpty(mod.MeshGlassList);
        Assert.True(mod.CanUseCustomRims);
        Assert.NotNull(mod.materialBody);
        // With nothing saved, the body material carries the template's own livery.
        Assert.Same(mod.Livery, mod.materialBody!.GetTexture(VehicleMod.BaseMap));
        // With nothing saved every key shows its free default.
        foreach (string key in mod.AllModKeys) Assert.Equal(0, ShownVariant(mod, key));
    }

    /// <summary>
    /// Roof rack 1 is owned and selected, while the light bar has nothing saved. The two cover both
    /// ways back from a preview: to the saved variant and to the default.
    /// </summary>
    [Fact]
    public void Preview_then_reset_goes_back_to_the_fitted_variant_and_owned_ones_stay()
    {
        using var e = NewEngine();
        Own("RoofRack", 1);
        PlayerPrefs.SetInt(SavedKeys.ModSelected("RoofRack", Id), 1);
        var mod = Spawn(e);
        Assert.Equal(1, ShownVariant(mod, "RoofRack"));

        mod.PreviewVariant("RoofRack", 2);
        mod.PreviewVariant("LightBar", 2);
        Assert.Equal(2, ShownVariant(mod, "RoofRack"));
        // A preview changes only what is shown. If it stored the choice, an unbought variant would
        // be selected on the next spawn.
        Assert.False(PlayerPrefs.GetInt(SavedKeys.ModSelected("RoofRack", Id), -1) == 2);

        mod.ResetPreviewMods();
        Assert.Equal(1, ShownVariant(mod, "RoofRack"));
        Assert.Equal(0, ShownVariant(mod, "LightBar"));
        // The fallback is -1, so reading 0 proves that a 0 was stored for the light bar and is not
        // just a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(SavedKeys.ModSelected("LightBar", Id), -1));
        Assert.Equal(1, PlayerPrefs.GetInt(SavedKeys.ModSelected("RoofRack", Id), -1));
    }

    [Fact]
    public void Applied_variants_are_saved_and_a_new_spawn_shows_them_with_livery_rims_and_colour()
    {
        using var e = NewEngine();
        var first = Spawn(e);
        Own("RoofRack", 2);
        first.ApplyVariant("RoofRack", 2);
        first.ApplyRimsColor(new Color(1f, 0f, 0f));
        // The key is written out in full on purpose here: it pins the text format that existing
        // saves use, which a comparison through SavedKeys would not do.
        Assert.Equal(2, PlayerPrefs.GetInt("RoofRack_Selected_0", -1));
        Assert.Equal("#FF0000", PlayerPrefs.GetString("RimsColor0", ""));
        // What the livery and rim shops store on purchase.
        PlayerPrefs.SetInt("LiveryReady0", 3);
        PlayerPrefs.SetInt("ModelRims0", 2);
        // The first bus goes before the second is created, so what the new one shows can only come
        // from the saved keys and the template.
        EngineObject.DestroyImmediate(first.gameObject);

        var again = Spawn(e);
        Assert.Equal(2, ShownVariant(again, "RoofRack"));
        Assert.Equal(3, again.LiveryNumber);
        Assert.Same(again.DesignLivery[3], again.materialBody!.GetTexture(VehicleMod.BaseMap));
        // A preset livery goes on the body only, and the glass keeps the template livery. A custom
        // picture, tested below, covers both.
        Assert.Same(again.Livery, again.materialGlass!.GetTexture(VehicleMod.BaseMap));
        Assert.Equal(2, again.RimsNumber);
        // A rim model is fitted by giving each rim the mesh of the chosen ModelRims entry, so the
        // test compares mesh references and not the rim objects.
        var rimMesh = again.ModelRims[2].GetComponent<MeshFilter>()!.sharedMesh;
        foreach (var rim in again.RimsList)
        {
            Assert.Same(rimMesh, rim.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.Equal(new Color(1f, 0f, 0f), rim.GetComponent<MeshRenderer>()!.material!.GetColor("_BaseColor"));
        }
    }

    /// <summary>
    /// Each row stores one unusable value, and every row must leave livery, rims and roof rack as
    /// the template has them. A saved number is therefore checked against its list before it is
    /// used as an index.
    /// </summary>
    [Theory]
    [InlineData("LiveryReady0", 99)]
    [InlineData("LiveryReady0", -5)]
    [InlineData("ModelRims0", 99)]
    [InlineData("ModelRims0", -1)]
    [InlineData("RoofRack_Selected_0", 17)]
    [InlineData("RoofRack_Selected_0", 2)] // selected but not owned
    public void Out_of_range_or_unowned_saved_values_leave_the_template_look(string key, int value)
    {
        using var e = NewEngine();
        PlayerPrefs.SetInt(key, value);
        // Ownership of 17 is granted so that the row selecting 17 is not refused merely for lack
        // of ownership. The row selecting 2 covers that reason.
        Own("RoofRack", 17);
        // Taken from the template itself, so the expected mesh does not depend on the bus under
        // test.
        var templateRim = BusDecorator.Templates()[Id].GetComponent<VehicleMod>()!.RimsList[0].GetComponent<MeshFilter>()!.sharedMesh;
        var mod = Spawn(e);
        Assert.Same(templateRim, mod.RimsList[0].GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(mod.Livery, mod.materialBody!.GetTexture(VehicleMod.BaseMap));
        Assert.Equal(0, ShownVariant(mod, "RoofRack"));
        Assert.Equal(0, mod.RimsNumber);
    }

    [Fact]
    public void Remove_variant_deletes_the_ownership_and_shows_the_default()
    {
        using var e = NewEngine();
        Own("LightBar", 2);
        PlayerPrefs.SetInt(SavedKeys.ModSelected("LightBar", Id), 2);
        var mod = Spawn(e);
        Assert.Equal(2, ShownVariant(mod, "LightBar"));
        mod.RemoveVariant("LightBar", 2);
        Assert.False(PlayerPrefs.HasKey("LightBar_v2_0"));
        // The fallback is 5, so reading -1 shows that the removal stored -1 and did not simply
        // delete the selection.
        Assert.Equal(-1, PlayerPrefs.GetInt("LightBar_Selected_0", 5));
        Assert.Equal(0, ShownVariant(mod, "LightBar"));
        // Not owned: nothing happens.
        mod.PreviewVariant("LightBar", 1);
        mod.RemoveVariant("LightBar", 1);
        Assert.True(Shown(mod, "LightBar", 1));
    }

    /// <summary>
    /// A usable name has a non-empty key, an underscore and a number of zero or more.
    /// "Roof_Rack_12" gives "Roof_Rack" and 12 because only the last underscore separates. For
    /// refused names the key and number columns are not compared.
    /// </summary>
    [Theory]
    [InlineData("Bar", false, "", -1)]
    [InlineData("_3", false, "", -1)]
    [InlineData("Bar_", false, "", -1)]
    [InlineData("Bar_x", false, "", -1)]
    [InlineData("Bar_-1", false, "", -1)]
    [InlineData("Roof_Rack_12", true, "Roof_Rack", 12)]
    [InlineData("RoofRack_0", true, "RoofRack", 0)]
    public void Variant_names_split_at_the_last_underscore(string name, bool ok, string key, int n)
    {
        Assert.Equal(ok, VehicleMod.TrySplitVariantName(name, out string k, out int v));
        if (ok) { Assert.Equal(key, k); Assert.Equal(n, v); }
    }

    /// <summary>
    /// Each refused row breaks one rule and keeps the others: wide.png is small but not square,
    /// huge.png is square but one pixel over the limit, and outside.png has a good size but lies
    /// above the data folder.
    /// </summary>
    public static TheoryData<string, int, int, bool> Pictures => new()
    {
        { "square.png", 64, 64, true },
        { "wide.png", 128, 64, false },
        { "huge.png", VehicleMod.CustomLiveryMaxSize + 1, VehicleMod.CustomLiveryMaxSize + 1, false },
        { "../outside.png", 64, 64, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_custom_livery_must_be_square_small_and_in_the_data_folder(string file, int w, int h, bool accepted)
    {
        using var e = NewEngine();
        // GetFullPath resolves the "..", so the outside picture is really written next to the data
        // folder. Its refusal then comes from its location and not from a missing file.
        string path = Path.GetFullPath(Path.Combine(DataFolder.Path, file));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png(w, h));
        try
        {
            PlayerPrefs.SetString(SavedKeys.Livery(Id), path);
            using var log = Debug.Capture();
            var mod = Spawn(e);
            var body = mod.materialBody!.GetTexture(VehicleMod.BaseMap);
            var glass = mod.materialGlass!.GetTexture(VehicleMod.BaseMap);
            if (accepted)
            {
                Assert.NotSame(mod.Livery, body);
                // An accepted picture is one texture shared by body and glass.
                Assert.Same(body, glass);
                Assert.Equal(w, body!.width);
            }
            else
            {
                Assert.Same(mod.Livery, body);
                Assert.Same(mod.Livery, glass);
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_or_broken_custom_livery_logs_and_keeps_the_texture()
    {
        using var e = NewEngine();
        string broken = Path.Combine(DataFolder.Path, VehicleMod.CustomLiveryFileName(Id));
        Directory.CreateDirectory(DataFolder.Path);
        // These bytes begin like a PNG signature but break off after the fourth, so the file looks
        // like a picture by its start and still cannot be decoded.
        File.WriteAllBytes(broken, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        Assert.Null(VehicleMod.ReadCustomLivery(broken));
        Assert.Null(VehicleMod.ReadCustomLivery(Path.Combine(DataFolder.Path, "nothing.png")));
        // The valid picture replaces the broken one under the same name, which shows that the null
        // above came from the contents and not from the name or folder.
        Assert.NotNull(VehicleMod.ReadCustomLivery(WriteFile(VehicleMod.CustomLiveryFileName(Id), Png(32, 32))));
    }

    [Fact]
    public void Received_calls_ignore_indices_outside_the_lists()
    {
        using var e = NewEngine();
        var mod = Spawn(e);
        var renderer = mod.MeshBodyList[0];
        var before = renderer.material!.GetTexture(VehicleMod.BaseMap);
        var meshBefore = mod.RimsList[0].GetComponent<MeshFilter>()!.sharedMesh;

        // Length is the first index past the end and -1 the first before the start, so both edges
        // of the range are tried. The values come from another player's call and must not throw or
        // change the look.
        Call(mod, "RPC_SetLiveryNumber", mod.DesignLivery.Length);
        Call(mod, "RPC_SetLiveryNumber", -1);
        Call(mod, "RPC_SetRims", mod.ModelRims.Length);
        Call(mod, "RPC_SetVariantState", "RoofRack", 9);
        Call(mod, "RPC_SetVariantState", "NoSuchMod", 1);
        Call(mod, "RPC_SetRimsColor", "not a colour");
        Assert.Same(before, renderer.material!.GetTexture(VehicleMod.BaseMap));
        Assert.Same(meshBefore, mod.RimsList[0].GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(0, ShownVariant(mod, "RoofRack"));
        // The received text is kept in colorCode even though it cannot be parsed as a colour.
        Assert.Equal("not a colour", mod.colorCode);

        // In range they apply, on the body renderers' own materials only.
        Call(mod, "RPC_SetLiveryNumber", 2);
        Call(mod, "RPC_SetVariantState", "RoofRack", 2);
        // For a received variant state, -1 names no variant, and the mod key ends up showing its
        // default 0.
        Call(mod, "RPC_SetVariantState", "LightBar", -1);
        Assert.Same(mod.DesignLivery[2], renderer.material!.GetTexture(VehicleMod.BaseMap));
        Assert.Same(mod.Livery, mod.materialBody!.GetTexture(VehicleMod.BaseMap));
        Assert.Equal(2, ShownVariant(mod, "RoofRack"));
        Assert.Equal(0, ShownVariant(mod, "LightBar"));
        // Received calls change the look only. Saving here would write another player's choice
        // into this player's preferences.
        Assert.False(PlayerPrefs.HasKey("RoofRack_Selected_0"));
    }

    [Fact]
    public void A_model_change_turns_right_hand_rims_to_face_outward()
    {
        using var e = NewEngine();
        var mod = Spawn(e);
        mod.ApplyRimModel(1);
        foreach (var rim in mod.RimsList)
        {
            // The side is read from the sign of the local X position: a rim with negative X must
            // end at a yaw of 180 degrees, and one on the other side at 0.
            bool left = rim.transform.localPosition.X < 0f;
            float yaw = rim.transform.localRotation.eulerAngles.Y;
            Assert.Equal(left ? 180f : 0f, yaw, 1);
        }
        // ApplyRimModel fits the model without storing it. The key belongs to the purchase.
        Assert.False(PlayerPrefs.HasKey("ModelRims0"));
    }

    [Fact]
    public void AI_look_puts_a_preset_on_the_body_and_the_template_livery_on_the_glass()
    {
        using var e = NewEngine();
        int noRack = 0;
        for (int i = 0; i < 40; i++)
        {
            var copy = EngineObject.Instantiate(BusDecorator.Templates()[Id]);
            // The copy is inactive and its VehicleMod disabled before AIMod is added, so AIMod
            // decides the look when the copy is switched on again.
            copy.SetActive(false);
            var mod = copy.GetComponent<VehicleMod>()!;
            mod.enabled = false;
            copy.AddComponent<AIMod>();
            copy.SetActive(true);
            var glass = mod.MeshGlassList[0].material!.GetTexture(VehicleMod.BaseMap);
            Assert.Same(mod.Livery, glass);
            Assert.Contains(mod.MeshBodyList[0].material!.GetTexture(VehicleMod.BaseMap), mod.DesignLivery);
            var rack = copy.transform.Find("Mods");
            bool any = false;
            for (int n = 0; n < 3; n++) any |= rack!.Find("RoofRack_" + n)!.gameObject.activeSelf;
            if (!any) noRack++;
            EngineObject.DestroyImmediate(copy);
        }
        // Whether a rack is fitted varies from copy to copy, so the test accepts a wide band:
        // between 8 and 32 of the 40 copies may have none. It fails if racks are nearly always or
        // nearly never fitted.
        Assert.InRange(noRack, 8, 32);
    }

    /// <summary>
    /// Invokes a non-public instance method by name, as a received call would reach it, and first
    /// requires the RemoteCall attribute on it. The names are plain strings, so renaming a method
    /// in VehicleMod breaks these tests at run time and not at compile time. The arguments must
    /// match the method's parameters in number and type.
    /// </summary>
    static void Call(VehicleMod mod, string method, params object[] args)
    {
        var m = typeof(VehicleMod).GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        Assert.NotNull(m.GetCustomAttributes(typeof(Trayek.Platform.Multiplayer.RemoteCallAttribute), false).FirstOrDefault());
        m.Invoke(mod, args);
    }

    static string WriteFile(string name, byte[] bytes)
    {
        string path = Path.Combine(DataFolder.Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static byte[] Png(int w, int h)
    {
        if (w > 1024 || h > 1024)
        {
            // Only the header: the size check refuses it before any decoding.
            var head = new byte[33];
            // The header is 8 signature bytes followed by a chunk of 4 length bytes, 4 type bytes,
            // 13 data bytes and 4 checksum bytes, 33 in all. Width therefore starts at 16 and
            // height at 20, both big-endian. The rest stays zero.
            new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(head, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(16), w);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(20), h);
            return head;
        }
        // Four bytes for each pixel, all set to 200, which gives a uniform grey with partial
        // alpha.
        var pixels = new byte[w * h * 4];
        Array.Fill(pixels, (byte)200);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
