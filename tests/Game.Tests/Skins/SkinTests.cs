/*
 * Checks how looks are found, worn and swapped on fighters, and how boss skins are picked by
 * level. Lookup tests query the Skins table directly, while wearing tests spawn fighters in a
 * headless scene, apply a look through SkinHelper and read the result back from the head renderer
 * and from the piece renderers that Pieces collects. Two concerns run through them: a swap must
 * leave nothing of the former look behind, and fighters in the same look must not share materials,
 * or recolouring one would recolour the other.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;
using Corvane.Kerfuzz.Tests.Fighters;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Skins;

public class SkinTests
{
    static StandingFighter Visible(Scene s, Vector3 feet, string name, Color c) =>
        FighterTemplate.Spawn<StandingFighter>(s, feet, 0, new PlayerColor(name, c), name, settings: new RagdollSettings());

    /// <summary>
    /// Searches the direct children of the head and body for piece roots, then takes the renderers
    /// below them. Roots that are no longer alive are passed over, so pieces of a replaced look do
    /// not count. The query is lazy and reads the fighter afresh whenever it is enumerated.
    /// </summary>
    static IEnumerable<MeshRenderer> Pieces(RagdollController f) =>
        new[] { f.Head!, f.Body! }.SelectMany(p => p.Children).Where(c => c.Name == SkinHelper.PieceRootName && Alive(c))
            .SelectMany(c => c.GetComponentsInChildren<MeshRenderer>());

    static bool Alive(EngineObject o) => EngineObject.Alive(o);

    [Fact]
    public void The_shipped_looks_are_eight_or_more_with_distinct_names_and_shapes()
    {
        Assert.True(Corvane.Kerfuzz.Skins.All.Count >= 8);
        // Lookup ignores case, so names that differ by case alone would collide; lowering them
        // first makes such a pair fail here.
        Assert.Equal(Corvane.Kerfuzz.Skins.All.Count, Corvane.Kerfuzz.Skins.All.Select(l => l.name.ToLowerInvariant()).Distinct().Count());
        // Every look but the classic one wears something.
        Assert.All(Corvane.Kerfuzz.Skins.All.Skip(1), l => Assert.NotEmpty(l.pieces));
        // An unknown name falls back to the first look instead of returning null.
        Assert.Same(Corvane.Kerfuzz.Skins.All[0], Corvane.Kerfuzz.Skins.Find("no such look"));
        Assert.Equal("Viking", Corvane.Kerfuzz.Skins.For(new Skin { itemName = "VIKING" }).name);
        // The model decides when it names a look: "robot" wins over the item name "Classic".
        Assert.Equal("Robot", Corvane.Kerfuzz.Skins.For(new Skin { itemName = "Classic", model = "robot" }).name);
    }

    [Fact]
    public void Changing_skins_keeps_the_fighter_standing_and_wears_only_the_last_look()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = Visible(s, Vector3.Zero, "Red", new Color(0.9f, 0.3f, 0.3f)); });
        host.RunSeconds(1f);
        // Taken after a second of settling, so the later comparison measures what the swaps did
        // and not the landing after the spawn.
        float before = FighterKit.HeadHeight(f!);
        foreach (var name in new[] { "Viking", "Robot", "Chef", "Astronaut" })
        {
            SkinHelper.ApplySkin(f!, Corvane.Kerfuzz.Skins.Find(name));
            host.RunSeconds(0.5f);
        }
        host.RunSeconds(2f);
        Assert.False(f!.isRagdoll);
        Assert.InRange(FighterKit.HeadHeight(f), before - 0.25f, before + 0.25f);
        // Equal counts show that the pieces of the three earlier looks are gone, and that each
        // piece of the last one has a single renderer.
        Assert.Equal(Corvane.Kerfuzz.Skins.Find("Astronaut").pieces.Count, Pieces(f).Count());
        Assert.Same(Corvane.Kerfuzz.Skins.Find("Astronaut"), f.currentSkinLook);
    }

    [Fact]
    public void Two_fighters_in_one_skin_keep_separate_material_copies()
    {
        using var host = new EngineHost();
        StandingFighter? a = null, b = null;
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            a = Visible(s, new Vector3(-2, 0, 0), "A", new Color(0.9f, 0.3f, 0.3f));
            b = Visible(s, new Vector3(2, 0, 0), "B", new Color(0.3f, 0.3f, 0.9f));
        });
        var look = Corvane.Kerfuzz.Skins.Find("Pirate");
        SkinHelper.ApplySkin(a!, look);
        SkinHelper.ApplySkin(b!, look);
        host.RunFrames(2);
        // The head's material joins the list because a look may tint the head as well as add
        // pieces; a shared head material would fail the test just like a shared hat.
        var ma = Pieces(a!).Select(r => r.SharedMaterial).Append(a!.headRenderer!.SharedMaterial).ToList();
        var mb = Pieces(b!).Select(r => r.SharedMaterial).Append(b!.headRenderer!.SharedMaterial).ToList();
        Assert.Empty(ma.Intersect(mb));

        // Both colours of b are read before a is touched, since they are the reference for the
        // checks at the end.
        var bHead = b!.headRenderer!.SharedMaterial!.Color;
        var bHat = Pieces(b).First().SharedMaterial!.Color;
        a.ChangePlayerColor(new PlayerColor("GREEN", new Color(0.2f, 0.9f, 0.2f)));
        // Writes straight into the material, past any recolouring logic, so a material shared with
        // b would show the white at once.
        Pieces(a).First().SharedMaterial!.Color = Color.White;
        Assert.Equal(new Color(0.2f, 0.9f, 0.2f), a.headRenderer!.SharedMaterial!.Color);
        Assert.Equal(bHead, b.headRenderer.SharedMaterial!.Color);
        Assert.Equal(bHat, Pieces(b).First().SharedMaterial!.Color);
    }

    [Fact]
    public void A_tinted_look_keeps_its_head_colour_through_a_recolour_and_the_classic_one_follows_the_fighter()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = Visible(s, Vector3.Zero, "A", new Color(0.9f, 0.3f, 0.3f)); });
        var zombie = Corvane.Kerfuzz.Skins.Find("Zombie");
        SkinHelper.ApplySkin(f!, zombie);
        // The recolour arrives while the tinted look is worn. The head must not show it yet, but
        // the fighter has to remember it, because the switch to Classic below brings out this blue
        // and not the red of the spawn.
        f!.ChangePlayerColor(new PlayerColor("BLUE", new Color(0.2f, 0.4f, 1f)));
        Assert.Equal(zombie.headColor, f.headRenderer!.SharedMaterial!.Color);
        SkinHelper.ApplySkin(f, Corvane.Kerfuzz.Skins.Find("Classic"));
        Assert.Equal(new Color(0.2f, 0.4f, 1f), f.headRenderer.SharedMaterial!.Color);
    }

    [Fact]
    public void A_skin_that_hides_the_face_clears_the_picture_and_a_zero_face_position_keeps_the_head_in_place()
    {
        using var host = new EngineHost();
        StandingFighter? f = null;
        FaceExpression? face = null;
        host.LoadScene(s => { FighterKit.Floor(s); f = Visible(s, Vector3.Zero, "A", Color.White); face = FaceExpression.Attach(f); });
        host.RunFrames(2);
        var head = f!.headRenderer!.Transform;
        var (pos, rot) = (head.LocalPosition, head.LocalRotation);
        // No face position is given, so it stays zero, and the 90 degree turn must then be ignored
        // too: both position and rotation of the head are compared with the values saved before.
        SkinHelper.ApplySkin(f, new Skin { itemName = "Ninja", faceRotation = new Vector3(0, 90, 0) });
        Assert.Equal(pos, head.LocalPosition);
        Assert.Equal(rot, head.LocalRotation);
        Assert.False(face!.hideFaces);

        SkinHelper.ApplySkin(f, new Skin { itemName = "Ninja", hideFace = true });
        Assert.True(face.hideFaces);
        // Setting the flag is not enough; the overlay picture itself must be gone from the
        // material.
        Assert.Null(face.renderer!.SharedMaterial!.GetTexture(FaceExpression.OverlaySlot));
    }

    [Fact]
    public void Fighters_created_in_one_skin_wear_it_with_their_own_copies_and_stand()
    {
        using var host = new EngineHost();
        StandingFighter[] fs = [];
        host.LoadScene(s =>
        {
            FighterKit.Floor(s);
            fs = SkinHelper.CreateRagdolls<StandingFighter>(new Skin { itemName = "Viking" }, false, s,
                [new Vector3(-2, 0, 0), new Vector3(2, 0, 0)], 180, new PlayerColor("BLUE", new Color(0.2f, 0.4f, 1f)));
        });
        host.RunSeconds(2f);
        Assert.Equal(2, fs.Length);
        Assert.All(fs, f =>
        {
            Assert.Equal("Viking", f.currentSkinLook!.name);
            Assert.NotNull(f.SceneObject.GetComponentInChildren<BodyPartAnimations>(true)!.GetAnimation("ArmsUp"));
            Assert.False(f.isRagdoll);
            Assert.True(FighterKit.HeadHeight(f) > 2.6f);
        });
        // Compares materials by pairs across the two fighters: one common entry would mean that
        // the look was handed out without copying.
        Assert.Empty(Pieces(fs[0]).Select(r => r.SharedMaterial).Intersect(Pieces(fs[1]).Select(r => r.SharedMaterial)));
    }

    [Fact]
    public void The_boss_skins_are_one_resource_of_real_looks()
    {
        using var host = new EngineHost();
        var bosses = Corvane.Kerfuzz.Skins.LoadBossSkins();
        // The direct load and both calls of LoadBossSkins must yield one and the same object, so a
        // change to the list is seen by whoever loads it.
        Assert.Same(bosses, Resources.Load<BossSkins>(Corvane.Kerfuzz.Skins.BossSkinsPath));
        Assert.Same(bosses, Corvane.Kerfuzz.Skins.LoadBossSkins());
        Assert.NotEmpty(bosses.skins);
        // A boss skin with a misspelt name would fall back to the first look, the classic one, so
        // this check also catches names that match nothing.
        Assert.All(bosses.skins, b => Assert.NotEqual("Classic", Corvane.Kerfuzz.Skins.For(b).name));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(7, 1)]
    [InlineData(14, 2)]
    [InlineData(15, 0)]
    public void Boss_skins_change_every_five_levels_and_wrap(int level, int expected)
    {
        var skins = new[] { new Skin { itemName = "A" }, new Skin { itemName = "B" }, new Skin { itemName = "C" } };
        var bosses = new BossSkins();
        bosses.skins.AddRange(skins);
        // The index is the level divided by five, wrapped at the number of skins: 7 / 5 gives 1,
        // 14 / 5 gives 2, and 15 / 5 gives 3, which wraps to 0 with three skins.
        Assert.Same(skins[expected], bosses.GetSkin(level));
    }
}
