/*
 * Builds the creative test panel from its template in an empty scene and exercises two of its
 * widgets. Panel registers the flags if asked, instantiates the template and runs a frame; List
 * then finds the flag list inside the result. The tests call the click and show or hide methods
 * directly and advance the host, because flag writes and animated hides happen as frames run. The
 * two flags belong to the test instance, so a test can change them from outside the list and watch
 * what the rows do.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.TestApp;

namespace Corvane.Kerfuzz.Tests.CreativeTest;

/// The editor-flag list and the booster button, from the panel's own template.
public sealed class WidgetTests : IDisposable
{
    readonly GameTestEnv _env = new("widgets");
    EngineHost _host => _env.Host;
    /// <summary>
    /// The flags start with different values, off and on, so a row that ignored its flag's starting
    /// value would show up.
    /// </summary>
    readonly GlobalBool _first = new() { Name = "FIRST" }, _second = new(true) { Name = "SECOND" };

    public void Dispose() => _env.Dispose();

    CreativeTestCanvas Panel(bool withFlags)
    {
        if (withFlags)
            foreach (var f in new[] { _first, _second }) Resources.Register(ButtonSOCreativeTestAppManager.Folder + "/" + f.Name, f);
        var template = CreativeTestTemplate.Build(new GlobalVariables(), new CurrentLevel(), new CvGameEvent());
        _host.LoadScene(_ => { });
        SceneObject.Instantiate(template);
        // Runs a frame before Instance is read, so the new panel has been through its first
        // update.
        _host.RunFrame();
        return CreativeTestCanvas.Instance!;
    }

    static ButtonSOCreativeTestAppManager List(CreativeTestCanvas p) => p.GetComponentInChildren<ButtonSOCreativeTestAppManager>()!;

    [Fact]
    public void An_open_row_writes_its_switch_into_its_flag_every_frame_and_a_closed_list_writes_nothing()
    {
        var list = List(Panel(withFlags: true));
        var rows = list.container!.GetComponentsInChildren<ButtonSOCreativeTestApp>(includeInactive: true);
        Assert.Equal(["FIRST", "SECOND"], rows.Select(r => r.nameLabel!.Value));
        Assert.False(list.container.SceneObject.ActiveSelf);

        list.OnClicked();
        rows[0].OnClicked();
        _host.RunFrame();
        Assert.True(_first.value);
        Assert.Equal(new Color(0, 1, 0, 1), rows[0].nameLabel!.Color);
        rows[0].OnClicked();
        _host.RunFrame();
        Assert.False(_first.value);
        Assert.Equal(new Color(0, 0, 1, 1), rows[0].nameLabel!.Color);

        list.OnClicked();
        // Set behind the closed list while the first row's switch is off. The value survives three
        // frames closed, then the first frame after reopening writes the switch's off state over
        // it.
        _first.value = true;
        _host.RunFrames(3);
        Assert.True(_first.value);
        list.OnClicked();
        _host.RunFrame();
        Assert.False(_first.value);
        // The second row was never clicked but wrote its switch while the list was open, so this
        // holds only if the switch started on, like its flag.
        Assert.True(_second.value);
    }

    [Fact]
    public void An_empty_folder_gives_no_rows_and_the_list_still_opens_and_closes()
    {
        var list = List(Panel(withFlags: false));
        Assert.Empty(list.container!.GetComponentsInChildren<ButtonSOCreativeTestApp>(includeInactive: true));
        list.OnClicked();
        Assert.True(list.container.SceneObject.ActiveSelf);
        list.OnClicked();
        Assert.False(list.container.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_booster_hides_animated_or_at_once_and_only_a_deactivating_hide_removes_its_canvas()
    {
        var p = Panel(withFlags: false);
        var booster = p.booster!;
        var pill = booster.objectToHide!.SceneObject;
        p.ShowBooster();
        // Single also requires that the effect consists of exactly one object.
        var glow = booster.boosterAtStartFX!.GetAllObjects().Single();
        Assert.True(glow.SceneObject.ActiveInHierarchy);
        booster.HideFX();
        Assert.False(glow.SceneObject.ActiveInHierarchy);

        // A fast hide takes effect within the call, with no frame run; without desactivate the
        // canvas stays alive.
        booster.HideButton(fast: true, desactivate: false);
        Assert.False(pill.ActiveSelf);
        Assert.True(booster.canvas!.IsAlive);

        booster.ShowButton();
        booster.HideButton(fast: false, desactivate: true);
        _host.RunSeconds(0.1);
        booster.ShowButton();   // a show during the hide ends it: nothing follows
        // Together with the 0.1 s before the show this passes the 0.4 s by which the uninterrupted
        // hide below has removed its canvas, so a removal left pending would be caught.
        _host.RunSeconds(0.5);
        Assert.True(pill.ActiveSelf);
        Assert.True(booster.canvas.IsAlive);

        booster.HideButton(fast: false, desactivate: true);
        _host.RunSeconds(0.1);
        // At 0.1 s the animated hide is still under way, so the pill is active; by 0.4 s the
        // canvas is gone.
        Assert.True(pill.ActiveSelf);
        _host.RunSeconds(0.3);
        Assert.False(booster.canvas.IsAlive);
    }
}
