/*
 * Follows the opponent search from hidden fighters to running play, and checks that nothing of it
 * is left when its switch is off. The tests boot the level with HudKit but call
 * InterfaceWiring.RequestStart themselves instead of HudKit.Start, since the time between request
 * and play is what they examine. During that time opponents get their renderers, bars and name
 * labels, and gameHasStarted turns true only at the end. The last test makes no request and works
 * on fighters that are still hidden.
 */
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Hud;

/// The fake search for online opponents (FLAG switch, on in the shipped set): the opponents wait hidden, the search
/// text grows in, each opponent appears with a flag and a nickname, and play starts when the text has gone.
public sealed class OpponentSearchTests : IDisposable
{
    readonly HudKit _kit = new("search");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Passing true includes renderers on inactive objects, so a piece that is merely switched off
    /// with its parent is still examined.
    /// </summary>
    static IEnumerable<MeshRenderer> Looks(RagdollController f) => f.SceneObject.GetComponentsInChildren<MeshRenderer>(true);

    [Fact]
    public void The_search_reveals_every_opponent_with_a_label_and_then_starts_play()
    {
        var gm = _kit.Boot();
        Assert.True(ABTestHandler.instance!.FLAG);
        Assert.NotEmpty(gm.opponents);
        // Hidden from the spawn on, skin pieces included; the player is not.
        foreach (var o in gm.opponents) foreach (var r in Looks(o)) Assert.False(r.Enabled, $"{o.Name}: {r.SceneObject.Name} under {r.Transform.Parent?.SceneObject.Name}");
        Assert.Contains(Looks(gm.player!), r => r.Enabled);
        // Their bars join the grid when they appear.
        var grid = gm.canvasEnergy!;
        Assert.All(gm.opponents, o => Assert.False(grid.BarOf(o)!.SceneObject.ActiveSelf));
        Assert.True(grid.BarOf(gm.player!)!.SceneObject.ActiveSelf);

        var search = gm.canvasTextStartFakeMulti!;
        Assert.False(search.SceneObject.ActiveSelf);
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        _kit.Host.RunFrame();
        Assert.False(gm.gameHasStarted);
        Assert.True(search.labelText!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Searching for opponents", search.labelText.Value);
        // A second request during the search (a touch, the joystick) is the same search.
        InterfaceWiring.RequestStart(InterfaceTree.Current!);

        // One frame has already run since the first request, so the measured time is that much
        // shorter than the real wait.
        float clicked = Time.UnscaledTime;
        Assert.True(_kit.Host.RunUntil(() => gm.gameHasStarted, 60 * 4));
        float startedAfter = Time.UnscaledTime - clicked;
        Assert.InRange(startedAfter, 1.8f, 2.45f);
        Assert.False(search.SceneObject.ActiveSelf);
        // The extra request must not start a second search; reveals counted twice would make this
        // number larger than the opponent count.
        Assert.Equal(gm.opponents.Count, gm.revealedOpponents);
        foreach (var o in gm.opponents)
            foreach (var r in o.activeRenderers) Assert.True(r.Enabled, $"{o.Name}: {r.SceneObject.Name}");
        Assert.All(gm.opponents, o => Assert.True(grid.BarOf(o)!.SceneObject.ActiveSelf));

        var labels = SceneObject.FindObjectsOfType<FlagAndNicknameInGame>().Where(l => l.isSpawned).ToList();
        Assert.Equal(gm.opponents.Count, labels.Count);
        // Each label hangs from its opponent's over-head object, above the head.
        Assert.Equal(gm.opponents.Select(o => o.GetComponentInChildren<ParentUI>()!.labelAnchor!).ToHashSet(), labels.Select(l => l.target!).ToHashSet());
        Assert.Equal(labels.Count, labels.Select(l => l.nickname).Distinct().Count());
        foreach (var l in labels)
        {
            Assert.Equal($"<sprite name=\"{l._flags!.GetFlagFromCountry(l.country)}\">{l.nickname}", l.nicknameLabel!.Value);
            Assert.Equal(l.target!.Position, l.Transform.Position);
            // Single throws if no opponent, or more than one, refers to this label.
            var owner = gm.opponents.Single(o => o.flagAndNickname == l);
            Assert.True(l.Transform.Position.Y > owner.Head!.Transform.Position.Y + ParentUI.AboveHead);
        }
    }

    [Fact]
    public void Without_the_switch_opponents_are_never_hidden_and_the_tap_starts_play_at_once()
    {
        _kit.Boot();
        ABTestHandler.instance!._ABT_110_FLAG!.value = false;
        // The switch is changed after the first boot, so the scene is loaded again to build a
        // level under the new value. The kit's Gm still refers to the earlier level, which is why
        // the manager is looked up afresh.
        SceneManager.Load(BootChain.MainIndex);
        _kit.Host.RunFrames(2);
        var gm = SceneObject.FindObjectOfType<Corvane.Kerfuzz.GameManager>()!;
        Assert.All(gm.opponents, o => Assert.All(o.activeRenderers, r => Assert.True(r.Enabled)));
        // A destroyed object is not a C# null, so the check accepts either an empty field or a
        // search text that is no longer alive.
        Assert.Null(gm.canvasTextStartFakeMulti is { } c && c.IsAlive ? c : null);
        InterfaceWiring.RequestStart(InterfaceTree.Current!);
        // No frame has run since the request: without the search, play starts inside the call
        // itself.
        Assert.True(gm.gameHasStarted);
        _kit.Host.RunSeconds(2);
        Assert.Equal(0, gm.revealedOpponents);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<FlagAndNicknameInGame>(), l => l.isSpawned);
    }

    [Fact]
    public void Hidden_fighters_dressed_meanwhile_stay_hidden_and_show_again_whole()
    {
        var gm = _kit.Boot();
        var o = gm.opponents[0];
        int pieces = Looks(o).Count();
        // Dressing a fighter may bring in new renderers, and those have to take over the hidden
        // state instead of popping into view.
        SkinHelper.ApplySkin(o, Corvane.Kerfuzz.Skins.All[1]);
        _kit.Host.RunFrame();
        Assert.All(Looks(o), r => Assert.False(r.Enabled));
        o.ShowRenderers();
        Assert.All(o.activeRenderers, r => Assert.True(r.Enabled));
        Assert.True(Looks(o).Count(r => r.Enabled) >= o.activeRenderers.Count);
        // Assert.All passes on an empty sequence, so this makes sure the fighter had renderers to
        // hide in the first place.
        Assert.True(pieces > 0);
    }
}
