/*
 * Checks the arithmetic that lays template parts along a curve, mostly through static methods of
 * MeshAlongSplineV2 that need no scene. LayOut turns a curve length and the part lengths into a
 * list of template indices, one for each slot; PartLength supplies such a length from a mesh's
 * size, rotation, scale and shift. Only the stretch test needs a host, because its ratio is worked
 * out by a component with a spline.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Splines;

/// How template parts are laid along a curve: which template fills each slot, how far the parts stretch, which
/// layer their colliders take.
public sealed class SplineLayoutTests
{
    /// <summary>
    /// The picker that answers 0 is a filler for the modes that do not draw; the random test calls
    /// LayOut itself with its own draws.
    /// </summary>
    static List<int> Lay(float curve, float[] lengths, TEMPLATE_MODE mode, float shift = 0f) =>
        MeshAlongSplineV2.LayOut(curve, lengths, mode, shift, _ => 0, out _);

    /// <summary>
    /// A slot is filled only if its part ends before the curve does: 7.5 parts give 7 slots, and a
    /// curve of exactly one part gives none. YOYO turns round without repeating the end template.
    /// STARTEND keeps template 0 for the first slot and, with three templates, template 2 for the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(TEMPLATE_MODE.ORDER, 3.5f, 3, new[] { 0, 1, 2 })]
    [InlineData(TEMPLATE_MODE.ORDER, 7.5f, 3, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(TEMPLATE_MODE.YOYO, 7.5f, 3, new[] { 0, 1, 2, 1, 0, 1, 2 })]
    [InlineData(TEMPLATE_MODE.YOYO, 4.5f, 1, new[] { 0, 0, 0, 0 })]
    [InlineData(TEMPLATE_MODE.STARTEND, 4.5f, 1, new[] { 0, 0, 0, 0 })]
    [InlineData(TEMPLATE_MODE.STARTEND, 4.5f, 2, new[] { 0, 1, 1, 1 })]
    [InlineData(TEMPLATE_MODE.STARTEND, 5.5f, 3, new[] { 0, 1, 1, 1, 2 })]
    [InlineData(TEMPLATE_MODE.ORDER, 0.9f, 3, new int[0])]
    [InlineData(TEMPLATE_MODE.ORDER, 1f, 3, new int[0])]
    public void Parts_of_one_length_fill_the_curve_in_the_mode_s_order(TEMPLATE_MODE mode, float curveInParts, int templates, int[] expected)
    {
        const float L = 2f;
        Assert.Equal(expected, Lay(curveInParts * L, Enumerable.Repeat(L, templates).ToArray(), mode));
    }

    [Fact]
    public void Random_order_draws_the_first_and_every_next_template()
    {
        // Parts of 2 end at 2, 4, 6 and 8 on a curve of 9, so four slots are filled. The fifth
        // value is there for a draw whose part no longer fits; a sixth draw would throw on the
        // empty queue.
        var draws = new Queue<int>(new[] { 2, 0, 1, 1, 0 });
        var slots = MeshAlongSplineV2.LayOut(9f, new[] { 2f, 2f, 2f }, TEMPLATE_MODE.RANDOM, 0f, n => { Assert.Equal(3, n); return draws.Dequeue(); }, out _);
        Assert.Equal(new[] { 2, 0, 1, 1 }, slots);
    }

    [Fact]
    public void Stretched_parts_end_exactly_at_the_curve_s_end()
    {
        SceneObject o = null!;
        using var host = new EngineHost();
        host.LoadScene(s => o = s.Create("Curve"));
        var m = o.AddComponent<MeshAlongSplineV2>();
        // Slots, lengths and spline are put in by hand, and must be there before
        // CheckSplineLengthChange works out the ratio.
        m.templateIndex.AddRange(Lay(7f, new[] { 2f, 2f, 2f }, TEMPLATE_MODE.ORDER));
        m.lengths.AddRange(new[] { 2f, 2f, 2f });
        m.spline = o.AddComponent<Corvane.Engine.Geometry.Spline>();
        m.spline.SetPoints(new[] { Vector3.Zero, new Vector3(7, 0, 0) }, smooth: false);
        m.stretchMeshes = true;
        m.CheckSplineLengthChange();
        // Three parts of 2 cover 6 of the curve's 7, so each is stretched by 7 / 6, about 1.167,
        // which is 3.5 / 3.
        Assert.Equal(3.5f / 3f, m.stretchRatio, 3);
        m.stretchMeshes = false;
        m.CheckSplineLengthChange();
        // Switching stretching off must bring the ratio back to 1, not keep the last one.
        Assert.Equal(1f, m.stretchRatio);
    }

    [Fact]
    public void A_negative_shift_leaves_its_gap_first_and_shortens_every_part_but_never_below_a_twentieth()
    {
        // A 5 long part with a shift of −2 takes 3; a 1.5 long one takes the least, 0.05.
        Assert.Equal(3f, MeshAlongSplineV2.PartLength(new Vector3(5, 1, 1), Quaternion.Identity, Vector3.Zero, 1f, -2f), 4);
        Assert.Equal(0.05f, MeshAlongSplineV2.PartLength(new Vector3(1.5f, 1, 1), Quaternion.Identity, Vector3.Zero, 1f, -2f), 4);
        // On a curve of 12: from 2, parts end at 5, 8 and 11; a fourth would reach 14.
        Assert.Equal(new[] { 0, 0, 0 }, Lay(12f, new[] { 3f }, TEMPLATE_MODE.ORDER, -2f));
        Assert.Equal(new[] { 0, 0, 0 }, Lay(11.5f, new[] { 3f }, TEMPLATE_MODE.ORDER, -2f));
        // The third part would end at 11, past 10.9, so two remain; at 11.5 above it still fitted.
        Assert.Equal(new[] { 0, 0 }, Lay(10.9f, new[] { 3f }, TEMPLATE_MODE.ORDER, -2f));
        // A gap as long as the curve leaves no room at all.
        Assert.Empty(Lay(2f, new[] { 0.05f }, TEMPLATE_MODE.ORDER, -2f));
    }

    /// <summary>
    /// The length is the turned box's extent along x: 4 unturned, the z side of 1 after a quarter
    /// turn about y, the y side of 2 after one about z.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 4f)]
    [InlineData(0, 90, 0, 1f)]
    [InlineData(0, 0, 90, 2f)]
    public void A_part_s_length_is_measured_along_its_turned_mesh(float x, float y, float z, float expected)
    {
        // A 4 × 2 × 1 mesh turned by the component's rotation; twice as long with a scale of 2.
        Assert.Equal(expected, MeshAlongSplineV2.PartLength(new Vector3(4, 2, 1), Quaternion.Identity, new Vector3(x, y, z), 1f, 0f), 3);
        Assert.Equal(2 * expected, MeshAlongSplineV2.PartLength(new Vector3(4, 2, 1), Quaternion.Identity, new Vector3(x, y, z), 2f, 0f), 3);
    }

    /// <summary>
    /// Bits 3 and 5 give 5. In −1 every bit is set, so the highest is 31; an empty mask gives 31 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData((1 << 3) | (1 << 5), 5)]
    [InlineData(1 << 14, 14)]
    [InlineData(0, 31)]
    [InlineData(-1, 31)]
    public void A_collider_takes_the_highest_layer_of_its_mask(int mask, int layer) =>
        Assert.Equal(layer, MeshAlongSplineV2.ToLayer(mask));
}
