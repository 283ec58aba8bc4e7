/*
 * Creates labels over bare transforms or whole fighters in an empty scene, runs frames and checks
 * text, position, target and pooling. The constructor loads the scene and installs a queue of
 * Player1 to Player200, so the names a test should see are known in advance. Tests that need
 * another catalogue or queue replace it before asking for a label, since the label picks its
 * country and name when it is requested. The last test covers the separate 3-D flag and its
 * unfolding.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The flag-and-nickname label: what it draws at set-up, how it follows its fighter and lets go of a vanished one,
/// and the 3-D flag that unfolds once.
public sealed class IdentityLabelTests : IDisposable
{
    readonly EngineHost _host = new();
    Scene _scene = null!;

    public IdentityLabelTests()
    {
        // The load callback hands over the scene that Target and the fighter tests create their
        // objects in.
        _host.LoadScene(s => _scene = s);
        Nickname.nicknames = new GlobalListString { value = Enumerable.Range(1, 200).Select(i => $"Player{i}").ToList() };
    }

    public void Dispose() => _host.Dispose();

    Transform Target(string name = "Target", Vector3? at = null)
    {
        var o = _scene.Create(name);
        o.Transform.Position = at ?? Vector3.Zero;
        return o.Transform;
    }

    /// <summary>
    /// Goes through the shared label source, so a label may be a reused one; the null-forgiving
    /// mark means a test fails at its first use if none is given.
    /// </summary>
    static FlagAndNicknameInGame Label(Transform target) => IdentityLabels.Current.GetFlagAndNickname(target)!;

    [Fact]
    public void Exactly_90_of_101_labels_take_their_country_from_the_weighted_table()
    {
        // A catalogue of codes outside the table shows which branch each label took.
        IdentityLabels.Current.Template._flags = new FlagsSO { countries = { "zz", "yy", "xx" }, stringList = { "flag-fr" } };
        // One target serves all 101 labels, because only the country choice is under test.
        var target = Target();
        var labels = Enumerable.Range(0, 101).Select(_ => Label(target)).ToList();
        // The two counts add up to 101, so no label took a code from anywhere else.
        Assert.Equal(90, labels.Count(l => FlagAndNicknameInGame.CountryTable.Contains(l.country)));
        Assert.Equal(11, labels.Count(l => l.country is "zz" or "yy" or "xx"));
    }

    [Fact]
    public void The_text_is_the_flag_tag_followed_by_the_next_nickname()
    {
        var target = Target(at: new Vector3(2, 1, -3));
        var labels = Enumerable.Range(0, 10).Select(_ => Label(target)).ToList();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Player{i}"), labels.Select(l => l.nickname));
        foreach (var l in labels)
        {
            var sprite = l._flags!.GetFlagFromCountry(l.country);
            Assert.Equal("flag-" + l.country, sprite);
            var text = l.nicknameLabel!.Value;
            // The 16 is the fixed markup: 14 characters before the sprite name and 2 after it.
            // With flag-us and Player1 the text is 7 + 7 + 16 = 30 long, which leaves no room for
            // a separator between tag and name.
            Assert.Equal(sprite.Length + l.nickname.Length + 16, text.Length);
            Assert.StartsWith("<sprite name=\"" + sprite + "\">", text);
            Assert.EndsWith(l.nickname, text);
            Assert.Equal(new Vector3(2, 1 + FlagAndNicknameInGame.HeightAboveTarget, -3), l.Transform.Position);
        }
        target.Position = new Vector3(5, 0, 5);
        // Moving the target does not move the labels by itself; they catch up when a frame runs.
        _host.RunFrame();
        Assert.All(labels, l => Assert.Equal(new Vector3(5, FlagAndNicknameInGame.HeightAboveTarget, 5), l.Transform.Position));
    }

    [Fact]
    public void An_empty_queue_or_catalogue_never_stops_a_label()
    {
        Nickname.nicknames = new GlobalListString();
        IdentityLabels.Current.Template._flags = new FlagsSO();
        var bare = Label(Target());
        Assert.True(bare.isSpawned && bare.SceneObject.ActiveSelf);
        Assert.Equal(Nickname.ShippedQueue[0], bare.nickname);
        // With no sprite to show, the text is the bare nickname without an empty sprite tag in
        // front.
        Assert.Equal(bare.nickname, bare.nicknameLabel!.Value);
        Assert.Contains(bare.country, FlagAndNicknameInGame.CountryTable);

        // Sprites but no listed codes: every label takes the table, and still gets its flag.
        IdentityLabels.Current.Template._flags = new FlagsSO { stringList = { "flag-jp" } };
        // A run of 101 labels includes the 11 that would take a listed code if there were one, so
        // the fallback to the table is exercised too. The only sprite is flag-jp, so a random pick
        // for an unlisted code can give nothing else.
        for (int i = 0; i < 101; i++)
        {
            var l = Label(Target());
            Assert.Contains(l.country, FlagAndNicknameInGame.CountryTable);
            Assert.StartsWith("<sprite name=\"flag-jp\">", l.nicknameLabel!.Value);
        }
    }

    [Fact]
    public void A_label_whose_target_is_gone_hides_and_goes_back_to_its_pool()
    {
        var target = Target();
        var label = Label(target);
        SceneObject.Destroy(target.SceneObject);
        _host.RunFrames(2);
        Assert.False(label.isSpawned);
        Assert.False(label.SceneObject.ActiveSelf);
        // The reference is dropped as well, so a pooled label does not hold on to a destroyed
        // target.
        Assert.Null(label.target);
        // Back in the pool: the next request reuses it.
        Assert.Same(label, Label(Target()));
        Assert.True(label.isSpawned);
    }

    [Fact]
    public void A_label_follows_only_its_own_fighter_through_skin_updates()
    {
        Fighters.FighterKit.Floor(_scene);
        var mine = Fighters.FighterKit.Fighter(_scene, new Vector3(-3, 0, 0));
        var other = Fighters.FighterKit.Fighter(_scene, new Vector3(3, 0, 0));
        var label = Label(mine.Root!.Transform);
        // The label finds its fighter from the target transform alone; this owner decides whose
        // skin updates it listens to.
        Assert.Same(mine, label.owner);

        other.UpdateSkin(new MavrinPackages.Skin { itemName = "Viking" });
        Assert.Same(mine.Root.Transform, label.target);

        // Lost its target: another fighter's update (the player's, a labelled opponent's) does not take it.
        label.target = null;
        other.UpdateSkin(new MavrinPackages.Skin { itemName = "Robot" });
        Assert.Null(label.target);
        mine.UpdateSkin(new MavrinPackages.Skin { itemName = "Chef" });
        // Only the owner's update gives the target back, which is what keeps a label from jumping
        // to another fighter.
        Assert.Same(mine.Root!.Transform, label.target);
        _host.RunFrame();
        Assert.True(label.isSpawned);
        Assert.Equal(mine.Root.Transform.Position.Y + FlagAndNicknameInGame.HeightAboveTarget, label.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_label_hung_from_the_over_head_point_hangs_there_again_after_a_skin_update()
    {
        Fighters.FighterKit.Floor(_scene);
        var f = Fighters.FighterKit.Fighter(_scene, Vector3.Zero);
        // The other indicator arguments are null because only the anchor over the head is needed
        // here.
        var anchor = FighterIndicators.Attach(f, null, null, null).labelAnchor!;
        var label = Label(anchor);
        // The anchor is already at label height, so the usual offset is set to zero and the label
        // must sit exactly on it.
        label.heightAboveTarget = 0f;
        Assert.Same(f, label.owner);

        label.target = null;
        f.UpdateSkin(new MavrinPackages.Skin { itemName = "Viking" });
        // It returns to the anchor it was given, not to the fighter's root, and the zero offset
        // survives too.
        Assert.Same(anchor, label.target);
        Assert.Equal(0f, label.heightAboveTarget);
        _host.RunFrame();
        Assert.Equal(anchor.Position, label.Transform.Position);
    }

    [Fact]
    public void A_flag_starts_folded_and_unfolds_once()
    {
        var flag = Flag.Create(_scene, "flag-kr", Vector3.Zero);
        var cloth = flag.transformToAnimate!;
        // Zero scale keeps the cloth out of sight until SHOW, and the roll of 90 degrees is where
        // the unfolding starts.
        Assert.Equal(Vector3.Zero, cloth.LocalScale);
        Assert.Equal(90f, cloth.LocalEulerAngles.Z, 2);
        Assert.NotNull(flag.GetComponentInChildren<Corvane.Engine.Rendering.MeshRenderer>()!.SharedMaterial);

        flag.SHOW();
        // Scale jumps to full at once; only the roll is spread over time.
        Assert.Equal(Vector3.One, cloth.LocalScale);
        _host.RunSeconds(0.25);
        float halfway = cloth.LocalEulerAngles.Z;
        Assert.InRange(halfway, 5f, 85f);
        // A second call neither restarts nor adds a turn.
        flag.SHOW();
        // This makes 0.55 seconds since the first call. A restarted turn would have had only 0.3
        // seconds to finish.
        _host.RunSeconds(0.3);
        Assert.True(flag.isShowned);
        float z = cloth.LocalEulerAngles.Z;
        // Euler angles may read just below 360 instead of just above 0, so both sides of zero
        // count as flat.
        Assert.True(z < 0.5f || z > 359.5f, $"roll {z}");
        _host.RunSeconds(0.5);
        // More time changes nothing, so the roll stops at its end and does not drift on.
        Assert.Equal(z, cloth.LocalEulerAngles.Z, 3);
    }
}
