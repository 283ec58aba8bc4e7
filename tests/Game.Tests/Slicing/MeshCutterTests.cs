/*
 * Tests the mesh cutter itself, apart from weapons and fighters. Prop builds blocks that share one
 * mesh under a cutter, a test adds planes as children, and CutMesh applies them and returns the
 * renderers of the resulting pieces. The planes must be in place before CutMesh is called. Most
 * checks concern ownership: a piece gets its own mesh, body and limited life, while the mesh it
 * was cut from may be in use elsewhere and must be left alone.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Slicing;

public sealed class MeshCutterTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    /// A prop of one or more blocks under a cutter, standing on a floor.
    static MeshCutterComponentV2 Prop(Scene s, Mesh mesh, params Vector3[] blocks)
    {
        FightKit.Floor(s);
        var root = s.Create("Prop");
        root.Transform.Position = new Vector3(0, 1.5f, 0);
        var cutter = root.AddComponent<MeshCutterComponentV2>();
        // The container is the prop's own root, so the blocks added below it are what gets cut.
        cutter.ObjectContainer = root.Transform;
        cutter.separation = 0.1f;
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = root.CreateChild($"Block {i}");
            b.Transform.LocalPosition = blocks[i];
            // Layer and tag differ from the replacements used later, so a test can tell whether a
            // piece kept them or was given new ones.
            b.Layer = LayersInt.Item;
            b.Tag = "CanBeGrabbed";
            b.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.2f, 0.6f, 1f));
            // The blocks get the same mesh object, not copies, which lets a test notice a cut that
            // writes into the shared mesh.
            b.GetComponent<MeshRenderer>()!.Mesh = mesh;
        }
        return cutter;
    }

    static MeshRenderer[] Looks(MeshCutterBase cutter) =>
        SceneObject.FindObjectsOfType<MeshCutterPart>().SelectMany(p => p.SceneObject.GetComponentsInChildren<MeshRenderer>()).ToArray();

    [Fact]
    public void Two_planes_cut_every_object_including_the_first_planes_copies_and_separate_after_each_plane()
    {
        MeshCutterComponentV2 cutter = null!;
        var box = Primitives.Box(1f);
        _host.LoadScene(s =>
        {
            cutter = Prop(s, box, Vector3.Zero);
            MeshCutterPlane.Create(cutter.Transform, Vector3.Zero, Vector3.UnitX);
            MeshCutterPlane.Create(cutter.Transform, Vector3.Zero, Vector3.UnitZ);
        });
        // The first plane turns one block into two, and the second cuts both of these, which gives
        // four. Without cutting the first plane's copies there would be three at most.
        var pieces = cutter.CutMesh();
        Assert.NotNull(pieces);
        Assert.Equal(4, pieces!.Count);
        foreach (var r in pieces)
        {
            // A quarter of the box, capped twice, in its own mesh with the cap material on the last sub-mesh.
            Assert.NotSame(box, r.Mesh);
            Assert.Equal(2, r.Mesh!.SubMeshCount);
            Assert.Equal(2, r.SharedMaterials.Length);
            Assert.NotSame(r.SharedMaterials[0], r.SharedMaterials[1]);
            // Each quarter moved 0.1 out along both normals.
            var c = r.Transform.TransformPoint(r.Mesh.Bounds.Center);
            // A quarter of the unit box has its centre 0.25 from the middle, and the separation
            // adds 0.1, so 0.35 is expected. The prop stands at x = 0 and z = 0, so world
            // coordinates can be used as they are.
            Assert.Equal(0.25f + 0.1f, MathF.Abs(c.X), 2);
            Assert.Equal(0.25f + 0.1f, MathF.Abs(c.Z), 2);
            Assert.NotNull(r.GetComponentInParent<Rigidbody>());
            Assert.True(r.GetComponent<MeshCollider>() is { Convex: true });
        }
        // Six faces of four corners make 24 vertices; a cut made in place would change that
        // number.
        Assert.Equal(24, box.Vertices.Length);   // the shared box is untouched
        Assert.Equal(4, SceneObject.FindObjectsOfType<MeshCutterPart>().Count);
    }

    [Fact]
    public void A_plane_that_misses_moves_nothing_and_makes_no_copies_yet_the_pieces_get_bodies_and_lives()
    {
        MeshCutterComponentV2 cutter = null!;
        _host.LoadScene(s =>
        {
            cutter = Prop(s, Primitives.Box(0.6f), new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0));
            // Five units above the prop's centre, far over blocks that are 0.6 high.
            MeshCutterPlane.Create(cutter.Transform, new Vector3(0, 5, 0), Vector3.UnitY);
        });
        // Compared in order below, so the pieces must also come back in the order of the children.
        var before = cutter.GetComponentsInChildren<MeshRenderer>().Select(r => r.Transform.Position).ToArray();
        var pieces = cutter.CutMesh()!;
        Assert.Equal(2, pieces.Count);
        Assert.Equal(before, pieces.Select(r => r.Transform.Position).ToArray());
        Assert.All(pieces, r =>
        {
            Assert.Equal(0.5f, r.GetComponent<Rigidbody>()!.Mass, 4);   // the mass of 1 shared
            Assert.NotNull(r.GetComponent<MeshCutterPart>());
            Assert.Null(r.Transform.Parent);                            // set loose at the top of the scene
            Assert.Equal(LayersInt.Item, r.SceneObject.Layer);
        });
    }

    [Theory]
    [InlineData(null, LayersInt.Item, "CanBeGrabbed")]
    [InlineData("", LayersInt.Item, "CanBeGrabbed")]
    [InlineData("Ground", LayersInt.Ground, "Untagged")]
    public void The_pieces_take_the_new_layer_and_tag_only_when_a_layer_is_named(string? layer, int expectedLayer, string expectedTag)
    {
        MeshCutterComponentV2 cutter = null!;
        _host.LoadScene(s =>
        {
            cutter = Prop(s, Primitives.Box(1f), Vector3.Zero);
            MeshCutterPlane.Create(cutter.Transform, Vector3.Zero, Vector3.UnitX);
        });
        // The new tag is passed in every row but must be ignored unless the layer has a name: null
        // and an empty string both leave layer and tag as they were.
        var pieces = cutter.CutMesh(0f, true, 2f, Vector3.Zero, null, layer, "Untagged", 4, 8, 2)!;
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, r => { Assert.Equal(expectedLayer, r.SceneObject.Layer); Assert.Equal(expectedTag, r.SceneObject.Tag); });
    }

    [Fact]
    public void On_equal_areas_the_object_keeps_the_negative_half_and_its_copy_takes_the_positive()
    {
        MeshCutterComponentV2 cutter = null!;
        _host.LoadScene(s =>
        {
            cutter = Prop(s, Primitives.Box(1f), Vector3.Zero);
            MeshCutterPlane.Create(cutter.Transform, Vector3.Zero, Vector3.UnitX);
        });
        var block = cutter.GetComponentInChildren<MeshRenderer>()!;
        // Here the pieces stay below the prop, which is why the copy can be found among the
        // cutter's children afterwards.
        cutter.CutMesh(0f, false, 1f, Vector3.Zero, null, null, null, 4, 8, 2);
        // The vertices are in the block's own space, where the plane lies at x = 0; the small
        // tolerance allows for rounding on the cut itself.
        Assert.All(block.Mesh!.Vertices, v => Assert.True(v.X <= 1e-5f));
        var copy = cutter.GetComponentsInChildren<MeshRenderer>().Single(r => r != block);
        Assert.All(copy.Mesh!.Vertices, v => Assert.True(v.X >= -1e-5f));
    }

    [Fact]
    public void Pieces_shrink_away_and_go_with_their_meshes_while_a_shared_mesh_stays()
    {
        MeshCutterComponentV2 cutter = null!;
        var shared = Primitives.Box(0.8f);
        MeshRenderer other = null!;
        _host.LoadScene(s =>
        {
            cutter = Prop(s, shared, Vector3.Zero);
            MeshCutterPlane.Create(cutter.Transform, Vector3.Zero, new Vector3(1, 1, 0));
            var o = s.Create("Same mesh elsewhere");
            o.Transform.Position = new Vector3(5, 1, 0);
            other = o.AddComponent<MeshRenderer>();
            other.Mesh = shared;
        });
        var pieces = cutter.CutMesh()!;
        // The meshes are noted now because the pieces that lead to them will be destroyed before
        // the check.
        var made = pieces.Select(r => r.Mesh!).ToArray();
        // 1.9 s is just short of the earliest shrink at 2 s, so all pieces must still be alive.
        // The 4.2 s that follow make 6.1 s in total, just past the latest end of 4 + 2 = 6 s.
        _host.RunSeconds(1.9);
        Assert.All(pieces, r => Assert.True(r.IsAlive));
        // Lives of 4 to 8 s: the shrink starts after 2 to 4 s and lasts 2 s.
        _host.RunSeconds(4.2);
        Assert.All(pieces, r => Assert.False(r.IsAlive));
        Assert.All(made, m => Assert.True(m.IsDestroyed));
        // The prop's block used this mesh before the cut, and the other object still draws it, so
        // it must survive the clean-up.
        Assert.False(shared.IsDestroyed);
        Assert.Same(shared, other.Mesh);
    }

    [Fact]
    public void The_first_cutter_refuses_a_released_mesh_and_the_second_form_cuts_anyway()
    {
        MeshCutterComponentV2 v2 = null!;
        MeshCutterComponent v1 = null!;
        _host.LoadScene(s =>
        {
            v2 = Prop(s, Primitives.Box(1f), Vector3.Zero, new Vector3(2, 0, 0));
            var gone = Primitives.Box(1f);
            gone.Destroy();
            // The second block now points to a destroyed mesh while the first is still sound, so
            // the two cutters meet a mixed set.
            v2.GetComponentsInChildren<MeshRenderer>()[1].Mesh = gone;
            v1 = v2.SceneObject.AddComponent<MeshCutterComponent>();
            // Both cutters work on the same blocks and find the same plane, so their results
            // differ by their own rules alone.
            v1.ObjectContainer = v2.Transform;
            MeshCutterPlane.Create(v2.Transform, Vector3.Zero, Vector3.UnitX);
        });
        Assert.Null(v1.CutMesh());
        // Still two renderers: the refusal must come before anything is cut, even the sound block.
        Assert.Equal(2, v2.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.NotNull(v2.CutMesh());
        // The plane at x = 0 halves the first block, and the second, centred at x = 2, is set
        // loose uncut: 2 + 1 = 3.
        Assert.Equal(3, SceneObject.FindObjectsOfType<MeshCutterPart>().Count);
    }
}
