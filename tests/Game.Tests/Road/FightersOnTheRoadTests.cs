using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Road;

/// The fighters' indicators and deaths in the real game scene on the boot road.
public sealed class FightersOnTheRoadTests : IDisposable
{
    readonly GameTestEnv _env = new("fighters", dev: true);
    EngineHost Host => _env.Host;

    public void Dispose() => _env.Dispose();

    static void Kill(RagdollController f)
    {
        var v = f.Ragdoll_RB[0]!.Velocity;
        var along = v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
        f.ReceiveDamage(f.Root!.Transform.Position, along, 100000f, 0f, null, false, null);
        Assert.True(f.isDead);
    }

    [Fact]
    public void The_player_keeps_the_arrow_the_opponents_keep_markers_and_a_death_takes_marker_label_and_camera_target()
    {
        var gm = GameRoad.BootAndStart(Host);
        Host.RunSeconds(3);   // the fake search reveals the opponents with their labels
        var player = (PlayerThrower)gm.player!;
        var mine = player.GetComponentInChildren<ParentUI>()!;
        Assert.NotNull(player.arrowPlayer);
        Assert.Null(player.GetComponentInChildren<UIiORadar>(true));
        Assert.All(gm.opponents, o =>
        {
            Assert.NotNull(o.GetComponentInChildren<UIiORadar>());
            Assert.Null(o.GetComponentInChildren<UIArrowPlayer>(true));
        });

        // The arrow turns to where the player walks and sits under it.
        player.OnJoystickStart();
        for (int i = 0; i < 30; i++) { player.OnJoystickMove(new Vector2(1, 0)); Host.RunFrame(); }
        Assert.Equal(UIArrowPlayerBase.YawFor(player.savedDirection), ToYaw(player.arrowPlayer!.arrowContainer!.Rotation), 1);
        // Placed each frame under the root (which the physics moves on a little after).
        Assert.InRange(player.arrowPlayer.Transform.Position.X - player.Root!.Transform.Position.X, -0.5f, 0.5f);
        Assert.True(player.arrowPlayer.Transform.Position.Y < player.Root.Transform.Position.Y - 1f);

        var victim = gm.opponents[0];
        var label = victim.flagAndNickname;
        Assert.NotNull(label);
        Assert.Contains(victim, gm.cameraParent!.targets);
        Kill(victim);
        Host.RunFrames(3);
        Assert.False(victim.GetComponentInChildren<UIiORadar>(true)!.SceneObject.ActiveSelf);
        Assert.False(label!.isSpawned);
        Assert.Null(victim.flagAndNickname);
        Assert.DoesNotContain(victim, gm.cameraParent.targets);
        Assert.Contains(player, gm.cameraParent.targets);
        // The long congratulation shows the death.
        var text = InterfaceTree.Current!.menu.textComboCount!;
        Assert.True(text.SceneObject.ActiveSelf);
        Assert.Equal(RagdollController.DeathText(victim._playerColor!._name), text.Value);
    }

    [Fact]
    public void A_player_that_dies_just_after_a_respawn_and_falls_out_before_its_coins_still_loses_the_level()
    {
        var gm = GameRoad.BootAndStart(Host);
        var player = gm.player!;
        player.Respawn(null, null, null, 0f, 0f);
        Assert.True(player.respawned);
        // Dead while still counted as just respawned: the coins wait for the body to settle…
        Kill(player);
        // …and before it settles, it falls into a fall zone, which switches a dead fighter off.
        player.Respawn(null, null, null, 0f, 0f);
        Assert.False(player.SceneObject.ActiveSelf);
        Assert.True(Host.RunUntil(() => gm.levelHasEnded, 60 * 5), "the level never heard of the death");
        Assert.False(gm.gameHasStarted && !gm.showingPopupContinue);
    }

    [Fact]
    public void Opponents_dying_while_the_continue_popup_asks_leave_the_refusal_to_lose_the_level()
    {
        GameScenes.RegisterAll();
        var gm = _env.WinAndGoOn(_env.BootIntoGame());
        Assert.Equal(2, gm.currentLevel);
        var tree = InterfaceTree.Current!;
        // Level 2 presents its new item kind first; the player closes it.
        if (tree.newItemController is { IsAlive: true, IsVisible: true }) { tree.newItemView.Close(); Host.RunSeconds(1); }
        InterfaceWiring.RequestStart(tree);
        Assert.True(Host.RunUntil(() => gm.gameHasStarted, 600));
        // The sponsor card between the levels used the loaded video; the next one loads a moment later.
        Assert.True(Host.RunUntil(() => MavrinPackages.MavrinSdk.IsRewardedVideoAvailable, 60 * 15));
        Kill(gm.player!);
        Host.RunFrames(3);
        Assert.True(gm.showingPopupContinue);
        // The opponents go down while the popup asks…
        foreach (var o in gm.opponents) if (!o.isDead) Kill(o);
        Host.RunFrames(3);
        // …and the popup's own timer refuses: the level is lost, not left hanging.
        int losses = 0;
        EventBindings.Bind(gm.SceneObject, gm.levelCompletedEvent!, (l, ok, sc) => { if (!ok) losses++; });
        Assert.True(Host.RunUntil(() => losses == 1, 60 * 15), "the refusal never ended the level");
        Assert.False(gm.gameHasStarted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_thrown_past_the_sides_of_every_fall_zone_is_still_caught_by_the_fall_rule(bool deadWhenFall)
    {
        var gm = GameRoad.BootAndStart(Host);
        var player = gm.player!;
        var zones = gm.level!.SceneObject.GetComponentsInChildren<LevelFallZone>(true);
        Assert.NotEmpty(zones);
        Assert.All(zones, z => Assert.True(gm.abyssDepth < z.Transform.Position.Y - z.box!.Size.Y / 2f));
        foreach (var t in gm.level.SceneObject.GetComponentsInChildren<RespawnTrigger>(true)) t.deadWhenFall = () => deadWhenFall;
        float before = player.energy;
        var start = player.Root!.Transform.Position;
        // Far beyond the walls and the zones' sides, where nothing stops the fall.
        var away = new Vector3(400f, 5f, 400f) - start;
        foreach (var rb in player.Ragdoll_RB)
            if (rb is not null) { rb.Position += away; rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        Host.RunFrames(2);
        Assert.True(player.Root.Transform.Position.X > 300f);
        // Back on its start (respawned is cleared again once the fighter lands).
        Assert.True(Host.RunUntil(() => player.Root.Transform.Position.X < 50f, 60 * 20), "the fighter fell forever");
        var back = player.Root.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(back.X, back.Z), new Vector2(start.X, start.Z)), 0f, 5f);
        if (deadWhenFall)
        {
            Assert.True(player.isDead);
            Assert.True(Host.RunUntil(() => gm.levelHasEnded || gm.showingPopupContinue, 60 * 10), "the fall never ended the level");
        }
        else
        {
            Assert.False(player.isDead);
            Assert.True(player.energy < before);
        }
    }

    [Fact]
    public void Labels_over_fighters_standing_together_do_not_cover_each_other_on_screen()
    {
        var gm = GameRoad.BootAndStart(Host);
        Host.RunSeconds(3);   // the search reveals the labels
        var a = gm.opponents[0];
        // Every other opponent side by side with the first, a little nearer the camera each.
        for (int i = 1; i < gm.opponents.Count; i++)
        {
            var o = gm.opponents[i];
            var shift = a.Root!.Transform.Position + new Vector3(0.3f * i, 0f, -0.4f * i) - o.Root!.Transform.Position;
            foreach (var rb in o.Ragdoll_RB) if (rb is not null) { rb.Position += shift; rb.Velocity = Vector3.Zero; }
        }
        Host.RunFrames(2);
        var cam = Camera.Main!;
        var shown = gm.opponents.Select(o => o.flagAndNickname).Where(l => l is { isSpawned: true } && l.GetComponent<Canvas>()!.Enabled)
            .Select(l => DrawnRect(cam, l!)).ToList();
        Assert.True(shown.Count >= 2, "the labels were not shown");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].Overlaps(shown[j]), $"labels {i} and {j} cover each other: {shown[i]} {shown[j]}");
    }

    /// Where a label is drawn (pixels, y down), narrowed to its text as the layout narrows it.
    static OverheadLayout.Box DrawnRect(Camera cam, FlagAndNicknameInGame label)
    {
        var corners = new Vector3[4];
        ((RectTransform)label.Transform).GetWorldCorners(corners);
        var pts = corners.Select(c => cam.WorldToScreenPoint(c)).ToArray();
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        // A little inside the drawn box: touching edges are not covering.
        return new OverheadLayout.Box((minX + maxX) / 2, minY + 1f, (maxX - minX) * 0.5f, maxY - minY - 2f);
    }

    static float ToYaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return yaw;
    }

    [Fact]
    public void With_dead_bodies_as_items_a_killed_opponent_can_be_grabbed_and_thrown_by_the_player()
    {
        GlobalVariablesOn(g => g._DEAD_EQUAL_ITEM.value = true);
        var gm = GameRoad.BootAndStart(Host);
        var body = gm.opponents[0];
        double massBefore = body.Ragdoll_RB[1]!.Mass;
        Kill(body);
        Host.RunFrames(2);
        var item = body.Root!.GetComponent<Item>();
        Assert.NotNull(item);
        Assert.True(item!.onlyForThePlayer);
        Assert.Equal(RagdollController.DeadItemCollisionForce, item.collisionForce);
        Assert.All(body.Ragdoll_RB, rb =>
        {
            Assert.Equal(RagdollController.ItemLayer, rb!.SceneObject.Layer);
            Assert.Equal(RagdollController.CanBeGrabbedTag, rb.SceneObject.Tag);
        });
        Assert.Equal(massBefore * RagdollController.DeadItemMassFactor, body.Ragdoll_RB[1]!.Mass, 4);

        // The player's hand takes the body like any item, and lets it fly on release.
        var player = (PlayerThrower)gm.player!;
        var hand = player.GrabRight!;
        player.reachRight = true;
        hand.GrabItem(body.Body!, false);
        Assert.Same(item, hand.item);
        Host.RunFrames(10);
        player.ThrowItem();
        Host.RunSeconds(1.5);
        Assert.Null(hand.item);
        Assert.False(item.IsPlayerGrabbingThisItem());
    }

    static void GlobalVariablesOn(Action<GlobalVariables> set)
    {
        // The tuning asset of the run is made with the level assets; switch it before the level starts.
        var tuning = LevelAssets.Current.tuning;
        tuning.RegisterIfNone();
        set(tuning);
    }
}
