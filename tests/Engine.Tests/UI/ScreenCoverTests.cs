/*
 * Checks when an opaque interface screen lets the renderer treat the world as covered. Each test
 * puts a cover on a full-size rectangle, runs a frame, changes something, runs another frame and
 * reads the state from the render world. The frame after each change is needed because the tests
 * expect the covered state to be renewed by then, not at the moment of the change.
 */
using System.Numerics;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class ScreenCoverTests : UiTestBase
{
    /// <summary>
    /// Each value stands for one single change made to a covered screen. None is the control case:
    /// it shows that a further frame alone does not lift the cover.
    /// </summary>
    public enum Change { None, GroupFading, ParentGroupFading, ObjectHidden, CoverDisabled, CanvasDisabled, CanvasObjectHidden, CoverDestroyed }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.GroupFading, false)]
    [InlineData(Change.ParentGroupFading, false)]
    [InlineData(Change.ObjectHidden, false)]
    [InlineData(Change.CoverDisabled, false)]
    [InlineData(Change.CanvasDisabled, false)]
    [InlineData(Change.CanvasObjectHidden, false)]
    [InlineData(Change.CoverDestroyed, false)]
    public void A_cover_hides_the_world_only_while_fully_opaque_and_shown(Change change, bool covered)
    {
        var camera = new SceneObject("Camera", null, Scene).AddComponent<Camera>();
        var canvas = MakeCanvas(new Vector2(1920, 1080));
        var outer = Ui.Fill(canvas, "Outer");
        // A group above the cover's own group, used to show that fading an ancestor counts as
        // well.
        var outerGroup = outer.SceneObject.AddComponent<CanvasGroup>();
        var screen = Ui.Fill(outer, "Screen");
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        var cover = screen.SceneObject.AddComponent<OpaqueScreenCover>();
        Host.RunFrame();
        var world = RenderWorld.Current;
        // Confirms the starting state, so that a false result at the end can only come from the
        // change and not from a cover that never worked.
        Assert.True(world.ScreenCovered);

        switch (change)
        {
            // Even 0.95 must lift the cover: anything short of full opacity lets some of the world
            // show through.
            case Change.GroupFading: group.Alpha = 0.95f; break;
            case Change.ParentGroupFading: outerGroup.Alpha = 0.5f; break;
            case Change.ObjectHidden: screen.SceneObject.SetActive(false); break;
            case Change.CoverDisabled: cover.Enabled = false; break;
            case Change.CanvasDisabled: canvas.Enabled = false; break;
            case Change.CanvasObjectHidden: canvas.SceneObject.SetActive(false); break;
            case Change.CoverDestroyed: EngineObject.Destroy(cover); break;
        }
        Host.RunFrame();

        Assert.Equal(covered, world.ScreenCovered);
        // The world's camera is never touched: it stays the main camera, enabled.
        Assert.Same(camera, Camera.Main);
        Assert.True(camera.IsActiveAndEnabled);
    }

    [Fact]
    public void Showing_the_cover_again_covers_again_and_it_is_listed_once()
    {
        var canvas = MakeCanvas(new Vector2(1920, 1080));
        var screen = Ui.Fill(canvas, "Screen");
        screen.SceneObject.AddComponent<OpaqueScreenCover>();
        Host.RunFrame();
        screen.SceneObject.SetActive(false);
        Host.RunFrame();
        Assert.False(RenderWorld.Current.ScreenCovered);
        // The hidden cover must leave the list as well, not merely be ignored when the state is
        // worked out.
        Assert.Empty(RenderWorld.Current.ScreenCovers);
        screen.SceneObject.SetActive(true);
        Host.RunFrame();
        Assert.True(RenderWorld.Current.ScreenCovered);
        // The cover has now been activated twice; a single entry shows that showing it again does
        // not add a duplicate.
        Assert.Single(RenderWorld.Current.ScreenCovers);
    }
}
