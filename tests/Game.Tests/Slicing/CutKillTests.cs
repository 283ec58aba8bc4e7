/*
 * Follows a lethal blow from a cutting item through to the last piece, and compares it with items
 * that break after repeated hits. Build prepares a fighter with little health and a blade fixed
 * across its chest, and Strike deals the damage by a direct call, so no test depends on a swing
 * landing. The blade's deadAnimation decides whether a death cuts the body. After the cut the
 * fighter's parts are pieces with limited lives, while the fighter object outlives them and must
 * still answer questions about its position.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Slicing;

/// Kills by cutting weapons and items that break apart, in a small scene.
public sealed class CutKillTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    StandingFighter _victim = null!;
    Item _blade = null!;

    void Build(DEAD_ANIMATION look)
    {
        _host.LoadScene(s =>
        {
            FightKit.Floor(s);
            _victim = FighterTemplate.Spawn<StandingFighter>(s, Vector3.Zero, 0f, new PlayerColor("BLUE", new Color(0.3f, 0.5f, 1f)), "Victim",
                false, new RagdollSettings());
            // Thirty health puts the blows used here on either side of death: 100 kills, 5 does
            // not.
            _victim.SetHealth(30f);
            // A blade lying across the fighter's chest, its up axis slanting down to the right: the plane of the cut.
            _blade = ItemTemplates.CreateBat(s, new Vector3(0, 3.5f, -2f));
            _blade.deadAnimation = look;
        });
        _host.RunFrames(3);
        FightKit.Still(_victim);
        // Has to follow the settling frames and Still, because the blade is laid on the spot where
        // the body is now.
        _blade.Transform.SetPositionAndRotation(_victim.Body!.Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
        // Kinematic, so that neither gravity nor contact moves the blade, and with it the plane of
        // the cut, before the strike.
        _blade.rigidbody!.IsKinematic = true;
    }

    /// <summary>
    /// The blade goes along as the item that dealt the blow; that is how the victim learns the look
    /// of its death.
    /// </summary>
    void Strike(float damage) =>
        _victim.ReceiveDamage(_victim.Body!.Transform.Position, Vector3.UnitX, damage, 0f, null, false, _blade);

    [Fact]
    public void A_kill_by_a_cutting_item_cuts_the_body_into_loose_pieces_that_are_gone_within_six_seconds()
    {
        Build(DEAD_ANIMATION.CUT);
        // Collected before the strike because the cut takes the parts out of the fighter's
        // hierarchy; empty slots are left out.
        var parts = _victim.Ragdoll_RB.Where(rb => rb is not null).Select(rb => rb!).ToArray();
        Strike(100f);
        Assert.True(_victim.isDead);
        var cutter = _victim.GetComponent<MeshCutterComponent>();
        Assert.NotNull(cutter);
        Assert.Equal("plane", cutter!.planes.Single().Name);
        var pieces = SceneObject.FindObjectsOfType<MeshCutterPart>();
        // Every part is a piece of its own, and the plane through the chest made copies of the halves it cut.
        Assert.True(pieces.Count > parts.Length, $"{pieces.Count} pieces");
        Assert.All(parts, rb =>
        {
            Assert.NotNull(rb.GetComponent<MeshCutterPart>());
            Assert.Single(rb.SceneObject.GetComponents<Rigidbody>());    // its own body, not a second one
            Assert.Empty(rb.SceneObject.GetComponents<Joint>());
            Assert.Null(rb.Transform.Parent);
            Assert.Equal(LayersInt.Ground, rb.SceneObject.Layer);
        });
        // FirstOrDefault gives null when no part has the component, so this one check covers all
        // the parts.
        Assert.Null(parts.Select(p => p.GetComponent<HandContact>()).FirstOrDefault(h => h is not null));
        Assert.Null(parts.Select(p => p.GetComponent<FeetContact>()).FirstOrDefault(h => h is not null));
        Assert.Null(_victim.GetComponentInChildren<PlayerTrigger>(true));
        // Pieces whose body is not among the fighter's own parts are the copies made by the cut.
        foreach (var copy in pieces.Where(p => !parts.Contains(p.GetComponent<Rigidbody>())))
        {
            // A copy is a look and a collider.
            Assert.Equal(new[] { "Transform", "MeshRenderer", "CutPieceGroup", "MeshCollider", "Rigidbody", "MeshCutterPart" },
                copy.SceneObject.AllComponents.Select(c => c.GetType().Name).ToArray());
        }
        var torso = _victim.Body!.GetComponentInChildren<MeshRenderer>()!;
        // The second sub-mesh is the cap that closes the cut surface, so a count of 2 proves that
        // the plane went through the torso.
        Assert.Equal(2, torso.Mesh!.SubMeshCount);

        _host.RunSeconds(6.1);
        Assert.Empty(SceneObject.FindObjectsOfType<MeshCutterPart>());
        Assert.All(parts, rb => Assert.False(rb.IsAlive));
        // The cut gave the torso a mesh of its own, which has to be released together with the
        // piece or it would stay in memory.
        Assert.True(torso.Mesh.IsDestroyed);
        // The fighter itself stays, dead, and reading its gone parts does no harm: what sits over it or marks it falls
        // back on the fighter object.
        Assert.True(_victim.IsAlive);
        Assert.Same(_victim.SceneObject, _victim.HeadOrRoot);
        Assert.Equal(_victim.Transform.Position, _victim.BodyPosition);
        Assert.Equal(_victim.Transform.Position, _victim.RootPosition);
        // Lets the dead fighter's updates run on without its parts; an exception in one of them
        // would surface here.
        _host.RunSeconds(1);
    }

    /// <summary>
    /// Each row lacks one of the two conditions: the first kills without the cutting look, the
    /// second has the look but takes just 5 of 30 health.
    /// </summary>
    [Theory]
    [InlineData(DEAD_ANIMATION.NONE, 100f)]
    [InlineData(DEAD_ANIMATION.CUT, 5f)]
    public void A_blow_that_does_not_kill_by_cutting_leaves_the_body_whole(DEAD_ANIMATION look, float damage)
    {
        Build(look);
        Strike(damage);
        Assert.Null(_victim.GetComponent<MeshCutterComponent>());
        Assert.Empty(SceneObject.FindObjectsOfType<MeshCutterPart>());
    }

    [Fact]
    public void A_later_cutting_blow_on_the_dead_body_cuts_nothing_more()
    {
        Build(DEAD_ANIMATION.CUT);
        Strike(100f);
        // Counted before the second blow. Two frames are far too few for pieces to expire, so any
        // difference would come from a second cut.
        int pieces = SceneObject.FindObjectsOfType<MeshCutterPart>().Count;
        _host.RunFrames(2);
        Strike(100f);
        Assert.Single(_victim.SceneObject.GetComponents<MeshCutterComponent>());
        Assert.Equal(pieces, SceneObject.FindObjectsOfType<MeshCutterPart>().Count);
    }

    [Fact]
    public void A_crate_breaks_into_capped_pieces_on_its_fifth_hit_and_an_item_without_a_cutter_into_chunks()
    {
        Item crate = null!, box = null!;
        StandingFighter target = null!;
        _host.LoadScene(s =>
        {
            FightKit.Floor(s);
            // Enough health to outlast ten hits, so the target's death cannot disturb the count.
            target = FightKit.Fighter(s, new Vector3(3, 0, 0), health: 10000f);
            crate = ItemTemplates.CreateCrate(s, new Vector3(0, 0, 3));
            box = ItemTemplates.CreateBox(s, new Vector3(-3, 0, 3));
            box.destroyable = true;
        });
        _host.RunFrames(3);
        foreach (var item in new[] { crate, box })
        {
            item.canDoDamageByItself = true;
            // With no wait between damage, the hits can follow one another frame by frame.
            item.activeDamageTimerWait = 0f;
            for (int i = 1; i <= 5; i++)
            {
                _host.RunFrames(1);
                FightKit.Still(target);
                item.rigidbody!.Velocity = Vector3.Zero;
                item.CheckOnCollisionEnter(target.Body!, null, target.Body!.GetComponent<Collider>());
                // Must be false for hits 1 to 4 and true on the fifth, so breaking early fails as
                // well as breaking late.
                Assert.Equal(i == 5, item.isDestroy);
            }
        }
        var pieces = SceneObject.FindObjectsOfType<MeshCutterPart>();
        // All four come from the crate. The box has no cutter and falls into four plain bodies
        // named "Piece", counted further down.
        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, p =>
        {
            var r = p.GetComponent<MeshRenderer>()!;
            Assert.Equal(2, r.Mesh!.SubMeshCount);
            Assert.Equal(ItemCutters.WoodCap, r.SharedMaterials[1]!.Color);
            Assert.Equal(LayersInt.Ground, p.SceneObject.Layer);
            // The crate's mass of 2.5 is shared equally by the four pieces: 0.625 for each.
            Assert.Equal(2.5f / 4f, p.GetComponent<Rigidbody>()!.Mass, 3);
        });
        Assert.Equal(4, SceneObject.FindObjectsOfType<Rigidbody>().Count(rb => rb.SceneObject.Name == "Piece"));
        _host.RunFrames(1);
        Assert.False(crate.IsAlive);
        // The pieces must outlive the crate they came from, which is gone one frame after it
        // breaks.
        Assert.All(pieces, p => Assert.True(p.IsAlive));
    }
}
