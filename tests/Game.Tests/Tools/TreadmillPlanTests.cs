/*
 * Checks how a conveyor plans its parts along a path: which template each part takes, how long a
 * template counts, and how far each part lies from the one before. Each test loads a belt through
 * ConveyorKit with path nodes, settings and templates, calls UpdateMeshTemplate, then reads the
 * lists it fills. The random-order test also dumps the state of the game's shared generator before
 * and after, to show that planning draws nothing from it.
 */
using System.Numerics;
using System.Reflection;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class TreadmillPlanTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 1, 0, 1, 2, 1 })]
    [InlineData(2, new[] { 0, 1, 0, 1, 0, 1, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Yoyo_goes_up_and_down_the_templates(int templates, int[] order)
    {
        var belt = ConveyorKit.Load(_host, [0, 100], b => b.templateMode = TEMPLATE_MODE.YOYO,
            Enumerable.Range(0, templates).Select(i => ConveyorKit.Bare($"T{i}")).ToArray());
        belt.UpdateMeshTemplate();
        // Take yields fewer entries when the plan is shorter than eight parts, so a plan that is
        // too short fails as well.
        Assert.Equal(order, belt.templateIndex.Take(order.Length));
    }

    [Fact]
    public void Start_end_lays_the_first_template_first_the_last_last_and_the_second_between()
    {
        // Parts of length 1 from 0.5 on: five fit in a path of 5.
        var belt = ConveyorKit.Load(_host, [0, 5], b => { b.templateMode = TEMPLATE_MODE.STARTEND; b.spawnDist = 0; },
            ConveyorKit.Bare("Start"), ConveyorKit.Bare("Middle"), ConveyorKit.Bare("End"));
        belt.UpdateMeshTemplate();
        Assert.Equal(new[] { 0, 1, 1, 1, 2 }, belt.templateIndex);
        // The first part has none before it, hence 0. The other four follow one length apart,
        // which puts the last centre at 4.5, inside the path of 5.
        Assert.Equal(new[] { 0f, 1, 1, 1, 1 }, belt.spawnLengths);
    }

    [Fact]
    public void A_template_is_as_long_as_its_renderer_or_one_unit_without_one_times_the_scales()
    {
        var belt = ConveyorKit.Load(_host, [0, 50], b =>
        {
            b.scale = new Vector3(2, 1, 1);
            b.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        }, ConveyorKit.Bare(), ConveyorKit.Box(0.9f));
        belt.UpdateMeshTemplate();
        // The gap of 1 is added after the belt's own scale and before the transform's: (2 + 1) ×
        // 1.5 = 4.5 here, and (1.8 + 1) × 1.5 = 4.2 for the box.
        Assert.Equal((2 * 1 + 1) * 1.5f, belt.lengths[0], 4);
        Assert.Equal((2 * 0.9f + 1) * 1.5f, belt.lengths[1], 4);
        // The scale kept for the parts is the belt's alone, without the transform's 1.5.
        Assert.Equal(new Vector3(2, 1, 1), belt.templateScaleList[0]);
    }

    [Fact]
    public void A_negative_gap_shortens_every_part_and_starts_the_plan_at_its_size()
    {
        var belt = ConveyorKit.Load(_host, [0, 2.8f], b => b.spawnDist = -0.5f, ConveyorKit.Box(1f));
        belt.UpdateMeshTemplate();
        // The box of 1 plus the gap of -0.5.
        Assert.Equal(0.5f, belt.lengths[0], 4);
        // From 0.5, each part adds 0.5 until 2.8 is passed: five parts, 0.5 apart.
        Assert.Equal(new[] { 0f, 0.5f, 0.5f, 0.5f, 0.5f }, belt.spawnLengths.Select(l => MathF.Round(l, 4)));
    }

    [Fact]
    public void Stretching_two_parts_puts_the_whole_unfilled_length_into_their_gap()
    {
        // Parts of 2: the first centred at 1, the second fits (3 < 4.6), a third would not; 1.6 is left over.
        var belt = ConveyorKit.Load(_host, [0, 4.6f], b => b.doStretch = true, ConveyorKit.Bare());
        belt.UpdateMeshTemplate();
        // The normal distance of 2 plus the 1.6 left over gives 3.6, so the second centre lands at
        // 1 + 3.6 = 4.6, the very end of the path.
        Assert.Equal(new[] { 0f, 3.6f }, belt.spawnLengths.Select(l => MathF.Round(l, 4)));
    }

    [Fact]
    public void Random_order_repeats_for_paths_of_equal_span_and_leaves_the_games_random_draws_alone()
    {
        var before = StateOf(CvRandom.Random);
        var a = ConveyorKit.Load(_host, [0, 30], b => b.templateMode = TEMPLATE_MODE.RANDOM,
            ConveyorKit.Bare("A"), ConveyorKit.Bare("B"), ConveyorKit.Bare("C"));
        a.UpdateMeshTemplate();
        var first = a.templateIndex.ToList();

        // Another path elsewhere whose end nodes are as far apart.
        var b = ConveyorKit.Load(_host, [7, 37], c => c.templateMode = TEMPLATE_MODE.RANDOM,
            ConveyorKit.Bare("A"), ConveyorKit.Bare("B"), ConveyorKit.Bare("C"));
        // Moving the whole path keeps its end nodes 30 apart, so the order may depend on that
        // distance but not on where the path lies.
        b.bezierCurve!.Transform.Position = new Vector3(0, -4, 9);
        b.UpdateMeshTemplate();

        Assert.Equal(first, b.templateIndex);
        // Guards the comparison above: an order made of a single template would match without
        // being random.
        Assert.True(first.Distinct().Count() > 1);
        Assert.Equal(before, StateOf(CvRandom.Random));
        // The check itself can see a draw.
        CvRandom.Random.Next();
        Assert.NotEqual(before, StateOf(CvRandom.Random));
    }

    /// The generator's internal state, to tell whether anything drew from it: its fields, into structs and arrays.
    static string StateOf(System.Random r)
    {
        // Reads a private field of the runtime's Random by name; if a runtime names it otherwise,
        // the lookup gives null and the test stops with an exception.
        var impl = typeof(System.Random).GetField("_impl", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(r)!;
        return Dump(impl, 0);
    }

    /// <summary>
    /// Writes a value out as text, going into arrays and fields by recursion. Arrays are opened at
    /// any depth, while other objects below depth 3 fall back to ToString, which keeps a chain of
    /// object references from being followed without end.
    /// </summary>
    static string Dump(object? o, int depth)
    {
        if (o is null) return "null";
        if (o is System.Array a) return "[" + string.Join(",", a.Cast<object?>().Select(x => Dump(x, depth + 1))) + "]";
        var t = o.GetType();
        if (t.IsPrimitive || depth > 3) return o.ToString() ?? "";
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // A type without fields would print the same text whatever happened, and so hide a draw.
        Assert.NotEmpty(fields);
        return "{" + string.Join(",", fields.Select(f => Dump(f.GetValue(o), depth + 1))) + "}";
    }
}
