/*
 * Builds small scenes of unit cubes under one root and checks the box that GameUtils.GetBounds
 * returns for that root. Each cube reaches 0.5 to either side of its position, so the expected
 * corners are the outermost counted positions plus or minus 0.5.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Effects;

/// The combined box of an object counts only the enabled renderers of itself and its active descendants.
public sealed class GameBoundsTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    static MeshRenderer Cube(SceneObject parent, string name, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(Vector3.One);
        return r;
    }

    [Fact]
    public void The_box_holds_the_enabled_renderers_of_active_children_only()
    {
        SceneObject root = null!;
        _host.LoadScene(s =>
        {
            root = s.Create("Root");
            Cube(root, "A", new Vector3(0, 0, 0));
            Cube(root, "B", new Vector3(4, 0, 0));
            // If this cube counted, Min.X would be -10.5; the disabled one on the next line would
            // push Max.Y to 10.5.
            Cube(root, "Off", new Vector3(-10, 0, 0)).SceneObject.SetActive(false);
            Cube(root, "Disabled", new Vector3(0, 10, 0)).Enabled = false;
        });
        var b = GameUtils.GetBounds(root);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), b.Min);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), b.Max);
    }

    [Fact]
    public void Without_an_enabled_renderer_the_box_is_empty_at_the_origin()
    {
        SceneObject root = null!;
        _host.LoadScene(s =>
        {
            root = s.Create("Root");
            // Root and cube stand away from the origin, so a fallback box centred on the root's
            // position would fail the check.
            root.Transform.Position = new Vector3(5, 5, 5);
            Cube(root, "Disabled", new Vector3(5, 5, 5)).Enabled = false;
        });
        var b = GameUtils.GetBounds(root);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (b.Center, b.Size));
    }
}
