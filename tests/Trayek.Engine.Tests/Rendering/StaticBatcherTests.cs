/*
 * Drives the static batcher through gather passes and checks which renderers it takes into merged
 * meshes and which are left to be drawn alone. A test fills a Rig, runs enough passes for the
 * props to count as still, changes something, then gathers again and compares batches, members and
 * triangle counts. The batcher's state is static, so Rig resets it at both ends and only one rig
 * may live at a time. Time is the rig's own clock, stepped once a pass.
 */
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

/// <summary>The static batcher: still renderers merge per cell and material, and leave when they move, switch off or change.</summary>
public class StaticBatcherTests
{
    /// <summary>
    /// Holds the engine, the props and the clock of one test. The field initialisers run before the
    /// constructor body, so the engine exists by the time the scene is loaded.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly Material Stone = new(Shader.Lit) { name = "Stone" };
        public readonly List<MeshRenderer> Renderers = new();

        public Rig() { StaticBatcher.Reset(); SceneManager.Register("Batch", _ => { }); SceneManager.LoadSceneNow("Batch"); }

        /// <summary>
        /// Renderers are kept in the order they were added, and the passes offer them in that
        /// order. Those left without a material share Stone and can merge with each other.
        /// </summary>
        public MeshRenderer Add(Vector3 at, Mesh? mesh = null, Material? material = null, Vector3? scale = null)
        {
            var go = new GameObject("Prop");
            go.transform.position = at;
            if (scale.HasValue) go.transform.localScale = scale.Value;
            go.AddComponent<MeshFilter>().sharedMesh = mesh ?? Primitives.Cube();
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = material ?? Stone;
            Renderers.Add(r);
            return r;
        }

        /// <summary>Real time of the gather passes, and the time between two (60 frames a second unless set).</summary>
        public float Now, Step = 1f / 60f;

        /// <summary>One gather pass as the renderer makes it; returns the renderers drawn on their own.</summary>
        public List<MeshRenderer> Gather()
        {
            var alone = new List<MeshRenderer>();
            StaticBatcher.BeginGather(Now += Step);
            // A renderer that is switched off is not offered at all; the batcher has to notice its
            // absence from the pass.
            foreach (var r in Renderers)
                if (r.isActiveAndEnabled && !StaticBatcher.Absorbs(r)) alone.Add(r);
            StaticBatcher.EndGather();
            return alone;
        }

        /// <summary>Gather passes that allocate nothing of their own.</summary>
        public void Gathers(int n)
        {
            for (int i = 0; i < n; i++)
            {
                StaticBatcher.BeginGather(Now += Step);
                // Going through the List itself uses its struct enumerator, so the loop adds
                // nothing to the bytes the allocation test counts.
                foreach (var r in Renderers)
                    if (r.isActiveAndEnabled) StaticBatcher.Absorbs(r);
                StaticBatcher.EndGather();
            }
        }

        public void Dispose() { StaticBatcher.Reset(); Engine.Dispose(); }
    }

    // Triangles the batches draw (a batch that lost members keeps its arrays, the rest empty triangles).
    static int Triangles() => StaticBatcher.Batches.Sum(b => b.Indices / 3);

    [Fact]
    public void Still_renderers_of_one_cell_and_material_merge_into_one_batch_once_they_have_stayed_put()
    {
        using var rig = new Rig();
        var a = rig.Add(new Vector3(1, 0, 1));
        var b = rig.Add(new Vector3(5, 0, 1));
        var other = rig.Add(new Vector3(9, 0, 1), material: new Material(Shader.Lit) { name = "Glass" });

        // One pass short of the limit, so nothing may be built yet; the two passes after it go
        // beyond the limit.
        rig.Gathers(StaticBatcher.StableFrames - 1);
        Assert.Empty(StaticBatcher.Batches);
        rig.Gathers(2);
        Assert.Empty(rig.Gather());

        Assert.Equal(2, StaticBatcher.Batches.Count); // one per material
        var stone = StaticBatcher.Batches.Single(x => x.Material == rig.Stone);
        Assert.Equal(new[] { a, b }, stone.Members);
        // Two cubes of twelve triangles each.
        Assert.Equal(24, stone.Mesh.triangles.Length / 3);
        // The merged mesh sits in world space.
        Assert.Equal(0.5f, stone.Bounds.min.X, 3);
        // Unit cubes centred at x = 1 and x = 5 reach half a unit further, so the batch spans 0.5
        // to 5.5.
        Assert.Equal(5.5f, stone.Bounds.max.X, 3);
        Assert.Single(StaticBatcher.Batches.Single(x => x.Material != rig.Stone).Members, other);
    }

    [Fact]
    public void A_cells_plain_far_parts_make_one_silhouette_of_welded_corners_and_the_others_keep_their_own()
    {
        using var rig = new Rig();
        var brick = new Material(Shader.Lit) { name = "Brick" };
        var leaves = new Material(Shader.Lit) { name = "Leaves", renderQueue = 2450 };
        var sign = new Material(Shader.Lit) { name = "Sign" };
        sign.SetFloat("_Cull", 0f);
        // Cubes four units wide with their centres at height 2, so they stand on y = 0.
        var big = new Vector3(4f, 4f, 4f);
        rig.Add(new Vector3(10, 2, 10), scale: big);
        rig.Add(new Vector3(20, 2, 10), scale: big);
        rig.Add(new Vector3(30, 2, 10), material: brick, scale: big);
        rig.Add(new Vector3(40, 2, 10), material: leaves, scale: big);
        rig.Add(new Vector3(50, 2, 10), material: sign, scale: big);
        rig.Gathers(StaticBatcher.StableFrames + 2);

        var sil = Assert.Single(StaticBatcher.Silhouettes);
        var plain = StaticBatcher.Batches.Where(b => b.Material == rig.Stone || b.Material == brick).ToList();
        // Stone and brick lie in separate batches but share the one silhouette; sorting by
        // material name leaves the order of the batches open.
        Assert.Equal(plain.OrderBy(b => b.Material.name), sil.Batches.OrderBy(b => b.Material.name));
        // Cut-out and two-sided materials show their own far parts: holes and back faces count there.
        Assert.Equal(2, StaticBatcher.Batches.Except(plain).Count());

        // Three boxes: eight welded corners and twelve triangles each, where their far meshes hold 24 corners each.
        Assert.Equal(3 * 8, sil.Vertices);
        // A far mesh keeps 24 corners a box, four for each of six faces; three boxes make 72,
        // against 24 once welded.
        Assert.Equal(72, plain.Sum(b => b.Far!.vertexCount));
        Assert.Equal(3 * 12 * 3, sil.Indices);
        // The same triangles, wound the same way, as the batches' far meshes.
        static IEnumerable<string> Triangles(Vector3[] v, int[] t, int count)
        {
            // Reads only the first count indices, since the silhouette's array may be longer than
            // the part in use.
            for (int i = 0; i + 2 < count; i += 3)
            {
                // Three equal indices make an empty triangle, which draws nothing and so is left
                // out of the comparison.
                if (t[i] == t[i + 1] && t[i] == t[i + 2]) continue;
                var c = new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] };
                // Started at the least corner, so a turned copy reads the same but a flipped one does not.
                int k = Enumerable.Range(0, 3).OrderBy(j => c[j].X).ThenBy(j => c[j].Y).ThenBy(j => c[j].Z).First();
                // Corners A B C and the turned B C A both read as A B C; the flipped A C B stays
                // different and would fail.
                yield return string.Join(" ", Enumerable.Range(0, 3).Select(j => c[(k + j) % 3].ToString()));
            }
        }
        // Both sides are sorted because the silhouette may hold the triangles in another order
        // than the batches.
        var expected = plain.SelectMany(b => Triangles(b.Far!.vertices, b.Far!.triangles, b.Far!.triangles.Length)).OrderBy(x => x);
        Assert.Equal(expected, Triangles(sil.Mesh.vertices, sil.Mesh.triangles, sil.Indices).OrderBy(x => x));
        // The boxes at x = 10 to 30 reach two units further, giving 8 to 32. The leaves at 40 or
        // the sign at 50 would stretch this to 42 or 52.
        Assert.Equal(8f, sil.Bounds.min.X, 3);
        Assert.Equal(32f, sil.Bounds.max.X, 3);
    }

    [Fact]
    public void A_member_that_moves_is_drawn_alone_for_good_and_the_batch_is_rebuilt_without_it()
    {
        using var rig = new Rig();
        var a = rig.Add(new Vector3(1, 0, 1));
        var b = rig.Add(new Vector3(5, 0, 1));
        rig.Gathers(StaticBatcher.StableFrames + 1);
        Assert.Equal(24, Triangles());

        b.transform.position = new Vector3(6, 0, 1);
        // The same pass must both hand the moved renderer back and take it out of the batch, or it
        // would be missing or drawn twice for a frame.
        Assert.Equal(new[] { b }, rig.Gather());
        Assert.Equal(12, Triangles());
        Assert.Equal(new[] { a }, StaticBatcher.Batches.Single().Members);

        // Standing still again does not bring it back.
        rig.Gathers(StaticBatcher.StableFrames * 2);
        Assert.Equal(new[] { b }, rig.Gather());
    }

    [Fact]
    public void A_member_switched_off_leaves_and_once_back_on_is_drawn_alone_for_good()
    {
        using var rig = new Rig();
        rig.Add(new Vector3(1, 0, 1));
        var b = rig.Add(new Vector3(5, 0, 1));
        rig.Gathers(StaticBatcher.StableFrames + 1);

        b.gameObject.SetActive(false);
        rig.Gather();
        // Twelve of the 24 triangles are left: the switched-off box went out of the batch within
        // that one pass.
        Assert.Equal(12, Triangles());

        // Back on, it is taken for one that switches (a signal lens): joining again would rebuild the cell
        // at every switch.
        b.gameObject.SetActive(true);
        Assert.Equal(new[] { b }, rig.Gather());
        rig.Gathers(StaticBatcher.StableFrames * 2);
        Assert.Equal(new[] { b }, rig.Gather());
        Assert.Equal(12, Triangles());
    }

    [Fact]
    public void One_switched_on_and_off_before_it_ever_joined_stays_out_and_builds_nothing()
    {
        using var rig = new Rig();
        rig.Add(new Vector3(1, 0, 1));
        var lens = rig.Add(new Vector3(5, 0, 1));
        lens.gameObject.SetActive(false);
        rig.Gathers(StaticBatcher.StableFrames + 1);
        var built = StaticBatcher.Batches.Single().Mesh;
        // Compared at the end: an unchanged version shows that the lens's switching never caused
        // the batch to be written again.
        int version = built.Version;

        lens.gameObject.SetActive(true);
        // Half the usual wait, so the lens goes off again before it could have joined.
        rig.Gathers(StaticBatcher.StableFrames / 2);
        lens.gameObject.SetActive(false);
        rig.Gathers(3);
        lens.gameObject.SetActive(true);
        // Twice the usual wait, and the lens must still be drawn alone after it.
        rig.Gathers(StaticBatcher.StableFrames * 2);

        Assert.Equal(new[] { lens }, rig.Gather());
        Assert.Equal(version, StaticBatcher.Batches.Single().Mesh.Version);
        Assert.Equal(12, Triangles());
    }

    [Fact]
    public void One_made_switched_off_and_first_switched_on_later_joins_only_after_a_signal_cycle()
    {
        using var rig = new Rig();
        rig.Add(new Vector3(1, 0, 1));
        var lamp = rig.Add(new Vector3(5, 0, 1));
        lamp.gameObject.SetActive(false);
        rig.Gathers(StaticBatcher.StableFrames + 1);
        var built = StaticBatcher.Batches.Single().Mesh;
        int version = built.Version;

        // A prop made while the scene is drawn, on from the start, joins as usual.
        var late = rig.Add(new Vector3(9, 0, 1));
        lamp.gameObject.SetActive(true);
        // Long enough for the late prop to join, but not for the lamp, which was off when first
        // seen and has to wait LateStableSeconds.
        rig.Gathers(StaticBatcher.StableFrames + 1);
        Assert.Equal(new[] { lamp }, rig.Gather());
        Assert.Contains(late, StaticBatcher.Batches.Single().Members);

        // The lamp stays lit: it joins once a lens would have switched off again, after the same time however
        // fast the frames come.
        rig.Step = 1f / 144f;
        // At 144 passes a second this stops about a second short of the lamp's wait. The passes
        // far outnumber StableFrames, so a wait counted in frames would let it in too early.
        rig.Gathers((int)((StaticBatcher.LateStableSeconds - 1f) * 144f));
        Assert.Equal(new[] { lamp }, rig.Gather());
        // Two more seconds take the lamp past its wait.
        rig.Gathers(2 * 144);
        Assert.Empty(rig.Gather());
        // Three boxes of twelve triangles: the first prop, the late one and the lamp.
        Assert.Equal(36, Triangles());
        Assert.NotEqual(version, built.Version);
    }

    // A box and a thin pole in one cell, with another box (the lens) between them when asked.
    static Rig BoxesAndPole(out MeshRenderer? lens, bool withLens)
    {
        // The caller disposes the rig. The lens is added between the other two, so taking it out
        // leaves a gap in the merged arrays that the pole's part has to close.
        var rig = new Rig();
        rig.Add(new Vector3(2, 0, 2), scale: new Vector3(3, 3, 3));
        lens = withLens ? rig.Add(new Vector3(10, 0, 2), scale: new Vector3(3, 3, 3)) : null;
        rig.Add(new Vector3(20, 0, 2), scale: new Vector3(0.2f, 6f, 0.2f));
        rig.Gathers(StaticBatcher.StableFrames + 1);
        return rig;
    }

    [Fact]
    public void A_rebuild_without_a_member_allocates_nothing_and_draws_what_a_fresh_build_draws()
    {
        // The first round brings every code path in; the second is counted.
        for (int round = 0; round < 2; round++)
        {
            Mesh fresh, freshFar;
            // This rig is gone before the next one is made, because both would use the same static
            // batcher; the two meshes are kept for the comparison.
            using (BoxesAndPole(out _, withLens: false))
            {
                fresh = StaticBatcher.Batches.Single().Mesh;
                freshFar = StaticBatcher.Batches.Single().Far!;
            }
            using (var rig = BoxesAndPole(out var lens, withLens: true))
            {
                var batch = StaticBatcher.Batches.Single();
                // Kept to show later that the rebuild wrote into the same array and did not
                // replace it.
                var arrays = batch.Mesh.vertices;
                var far = batch.Far!;
                Assert.NotSame(batch.Mesh, far);

                // Switched off before the count starts, so that only the gather pass with its
                // rebuild is measured.
                lens!.gameObject.SetActive(false);
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Gathers(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

                if (round == 1) Assert.Equal(0, bytes);
                Assert.Same(batch, StaticBatcher.Batches.Single());
                Assert.Same(arrays, batch.Mesh.vertices);
                Assert.Same(far, batch.Far);
                // Vertices and Indices tell how much of the arrays is in use, which must equal the
                // full size of a mesh built without the lens.
                Assert.Equal(fresh.vertexCount, batch.Vertices);
                Assert.Equal(fresh.triangles.Length, batch.Indices);
                AssertDrawsAs(fresh, batch.Mesh);
                AssertDrawsAs(freshFar, far);
                Assert.Equal(fresh.bounds.min, batch.Bounds.min);
                Assert.Equal(fresh.bounds.max, batch.Bounds.max);
            }
        }
    }

    // The same vertices and triangles first, then only empty triangles.
    static void AssertDrawsAs(Mesh expected, Mesh actual)
    {
        // The expected mesh sets how long the used part is. Vertices beyond it are not compared,
        // since the empty triangles checked below draw nothing whichever vertex they name.
        int vc = expected.vertexCount, tc = expected.triangles.Length;
        Assert.Equal(expected.vertices, actual.vertices.Take(vc));
        Assert.Equal(expected.normals, actual.normals.Take(vc));
        Assert.Equal(expected.uv, actual.uv.Take(vc));
        Assert.Equal(expected.triangles, actual.triangles.Take(tc));
        var rest = actual.triangles.Skip(tc).ToArray();
        for (int i = 0; i + 2 < rest.Length; i += 3)
            Assert.True(rest[i] == rest[i + 1] && rest[i] == rest[i + 2], $"triangle {(tc + i) / 3} is not empty");
    }

    [Fact]
    public void A_material_swap_or_a_property_block_takes_a_member_out()
    {
        using var rig = new Rig();
        rig.Add(new Vector3(1, 0, 1));
        var b = rig.Add(new Vector3(5, 0, 1));
        var c = rig.Add(new Vector3(9, 0, 1));
        rig.Gathers(StaticBatcher.StableFrames + 1);

        // Both changes come before one pass, which must hand both renderers back and leave only
        // the first box, twelve triangles, in the batch.
        b.sharedMaterial = new Material(Shader.Lit);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        c.SetPropertyBlock(block);
        Assert.Equal(new[] { b, c }, rig.Gather());
        Assert.Equal(12, Triangles());
    }

    [Fact]
    public void A_large_mesh_is_cut_along_the_cells_by_triangle_centre_and_keeps_every_triangle()
    {
        using var rig = new Rig();
        // Three cells wide and centred on a corner, the plane runs from -1.5 to 1.5 cells and so
        // touches cells -2 to 1 on each axis.
        float size = StaticBatcher.CellSize * 3f;
        var ground = Primitives.Plane(30, size);
        // Centred on a cell corner: it covers parts of four cells each way.
        rig.Add(Vector3.Zero, ground);
        rig.Gathers(StaticBatcher.StableFrames + 1);

        Assert.True(StaticBatcher.Batches.Count >= 4, $"{StaticBatcher.Batches.Count} batches");
        // The sum over all batches equals the source count, so no triangle on a cell border was
        // dropped or taken twice.
        Assert.Equal(ground.triangles.Length / 3, Triangles());
        foreach (var batch in StaticBatcher.Batches)
        {
            var v = batch.Mesh.vertices; var t = batch.Mesh.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                // Floor is needed before the cast, which cuts towards zero: a centre at -0.5 cells
                // belongs to cell -1, not 0.
                Assert.Equal(batch.X, (int)MathF.Floor(centre.X / StaticBatcher.CellSize));
                Assert.Equal(batch.Z, (int)MathF.Floor(centre.Z / StaticBatcher.CellSize));
            }
        }
    }

    [Fact]
    public void A_mirrored_member_keeps_its_faces_outwards()
    {
        using var rig = new Rig();
        // A scale of -1 on one axis turns the winding round. Merging that moved only the vertices
        // would leave the faces pointing against their normals.
        rig.Add(new Vector3(2, 0, 2), scale: new Vector3(-1, 1, 1));
        rig.Gathers(StaticBatcher.StableFrames + 1);
        var m = StaticBatcher.Batches.Single().Mesh;
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The winding's side must agree with the summed corner normals, so a merge that
            // mirrors one without the other fails here.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3} faces inwards");
        }
    }
}
