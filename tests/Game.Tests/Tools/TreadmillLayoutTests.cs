/*
 * Checks how a conveyor lays its parts along a path: how many there are, which one is held back as
 * a spare, which are visible, and how they get their rotation and layers. A test loads a belt
 * through the kit with its settings applied during the load, calls Restart to lay the parts, then
 * reads the part list and the spare. Motion is touched only where it shows the layout, by calling
 * DoUpdate directly.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Tarrow;

namespace Corvane.Kerfuzz.Tests.Tools;

public sealed class TreadmillLayoutTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Two_points_make_two_parts_of_which_the_second_is_the_spare_and_the_first_moves()
    {
        // Parts of 1 on a path of 2.2: points at 0 and 1.
        var belt = ConveyorKit.Load(_host, [0, 2.2f], b => { b.spawnDist = 0; b.doAnimation = true; }, ConveyorKit.Bare());
        belt.Restart();
        var moving = Assert.Single(belt.treadmillPartsList);
        Assert.NotNull(belt.treadmillPartTMP1);
        Assert.NotSame(moving, belt.treadmillPartTMP1);
        Assert.False(belt.treadmillPartTMP1!.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(Vector3.Zero, moving.startPos) < 1e-4f && Vector3.Distance(Vector3.UnitX, moving.endPos) < 1e-4f);

        // Thirty steps at the default speed and step length add up to half a segment, and the
        // segment is 1 long.
        for (int i = 0; i < 30; i++) belt.DoUpdate();
        Assert.Equal(0.5f, moving.Transform.Position.X, 3);
    }

    [Fact]
    public void A_path_of_three_hundred_points_gets_two_hundred_and_fifty_two_parts_the_last_unturned_and_spare()
    {
        // 251 samples in the first segment, then one in each of 49 more: 300 points.
        var xs = new[] { 0f, 40f }.Concat(Enumerable.Range(1, 49).Select(k => 40 + 0.5f * k)).ToArray();
        var template = ConveyorKit.Bare();
        // The template's own turn of 30 degrees gives the last part a rotation to be recognised
        // by: it keeps exactly that, while the part before it also gets the belt's rotation.
        template.Transform.LocalRotation = Math3D.Euler(0, 30, 0);
        var belt = ConveyorKit.Load(_host, xs, b =>
        {
            b.scale = new Vector3(0.05f, 1, 1);
            b.spawnDist = 0.05f;
            b.doRotate = true;
            b.rotation = new Vector3(0, 0, 20);
            b.doAnimation = true;
        }, template);
        belt.Restart();
        Assert.Equal(300, belt.bezierCurve!.pointList.Count);
        // The cap, not the 300 points, decides the number here: 252 parts are made, one becomes
        // the spare and 251 stay in the list.
        Assert.Equal(Treadmill.MaxParts - 1, belt.treadmillPartsList.Count);
        var last = belt.treadmillPartTMP1!;
        Assert.DoesNotContain(last, belt.treadmillPartsList);
        Assert.Equal(template.Transform.LocalRotation, last.Transform.Rotation);
        Assert.NotEqual(template.Transform.LocalRotation, belt.treadmillPartsList[^1].Transform.Rotation);
    }

    /// <summary>
    /// The list runs from the start of the belt to its end, so it is reversed before comparing. The
    /// entries repeat along the belt: "1.0.0" shows one part and hides two. In "1, 1" the second
    /// entry has a leading space and counts as hidden.
    /// </summary>
    [Theory]
    [InlineData("1,0", new[] { true, false, true, false, true, false })]
    [InlineData("1.0.0", new[] { true, false, false, true, false, false })]
    [InlineData("1, 1", new[] { true, false, true, false, true, false })]
    [InlineData("", new[] { false, false, false, false, false, false })]
    public void The_visibility_pattern_starts_with_the_part_that_leaves_first(string pattern, bool[] fromTheEnd)
    {
        var belt = ConveyorKit.Load(_host, [0, 7.2f], b => { b.spawnDist = 0; b.doAnimation = true; b.hideObjectList = pattern; }, ConveyorKit.Bare());
        belt.Restart();
        var shown = belt.treadmillPartsList.AsEnumerable().Reverse().Select(p => p.SceneObject.ActiveSelf).ToArray();
        Assert.Equal(fromTheEnd, shown);
    }

    /// <summary>
    /// The result is the index of the highest set bit: 40 is 32 + 8, bits 5 and 3, so layer 5. With
    /// -1 all 32 bits are set, which gives 31, and a mask without bits gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 31)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(40, 5)]
    [InlineData(1 << 14, 14)]
    public void A_layer_mask_names_its_highest_layer(int mask, int layer) => Assert.Equal(layer, Treadmill.ToLayer(mask));

    [Fact]
    public void Solid_colliders_go_to_the_masks_layer_and_triggers_keep_theirs()
    {
        var template = ConveyorKit.Bare();
        template.AddComponent<BoxCollider>();
        var sensor = template.CreateChild("Sensor");
        sensor.Layer = 2;
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        // Mask 40 resolves to layer 5. The template has a solid box on the part itself and a
        // trigger on a child, so one part shows both cases.
        var belt = ConveyorKit.Load(_host, [0, 5], b => b.layerForColliders = 40, template);
        belt.Restart();
        // The loop below would pass on an empty list, so the parts are required first.
        Assert.NotEmpty(belt.treadmillPartsList);
        foreach (var part in belt.treadmillPartsList)
        {
            Assert.Equal(5, part.SceneObject.Layer);
            Assert.Equal(2, part.SceneObject.Find("Sensor")!.Layer);
        }
    }

    [Fact]
    public void At_speed_zero_the_first_step_moves_every_part_to_the_end_of_its_segment()
    {
        var belt = ConveyorKit.Load(_host, [0, 6.2f], b => { b.spawnDist = 0; b.doAnimation = true; b.AnimationSpeed = 0; }, ConveyorKit.Bare());
        belt.Restart();
        // Restart leaves the position at 1, the end of a segment. At speed zero a step adds
        // nothing, and since 1 isn't past the end there is no wrap, so parts are placed at their
        // end points.
        Assert.Equal(1f, belt.catmullPos);
        belt.DoUpdate();
        Assert.All(belt.treadmillPartsList, p => Assert.True(Vector3.Distance(p.endPos, p.Transform.Position) < 1e-4f));
    }

    [Fact]
    public void A_conveyor_for_the_players_level_only_stays_empty_elsewhere()
    {
        var belt = ConveyorKit.Load(_host, [0, 6], b => b.doAnimation = true, ConveyorKit.Bare());
        // isPlayer isn't set yet, so the frames that cover scene start lay nothing. Setting it has
        // no effect by itself; the parts appear with the next Restart.
        _host.RunFrames(3);
        Assert.Empty(belt.treadmillPartsList);
        Assert.False(belt.isStarted);
        belt.isPlayer = true;
        belt.Restart();
        Assert.NotEmpty(belt.treadmillPartsList);
        Assert.True(belt.isStarted);
    }
}
