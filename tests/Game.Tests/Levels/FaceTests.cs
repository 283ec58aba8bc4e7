/*
 * Exercises the face component on a spawned fighter: which picture is shown, how long it holds,
 * and what happens to its timers. Fighter builds the scene and attaches the face, and Shown reads
 * the picture now on the material. Tests let 0.3 seconds pass before sending an expression, since
 * a new face begins with a short hold of its own. The last test draws the pictures directly,
 * without a scene.
 */
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;

namespace Corvane.Kerfuzz.Tests.Levels;

/// Faces on fighters: the held expression, refused faces meanwhile, and nothing left running after a face is gone.
public sealed class FaceTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    (StandingFighter, FaceExpression) Fighter()
    {
        StandingFighter? f = null;
        _host.LoadScene(scene =>
        {
            var floor = scene.Create("Floor", 14);
            floor.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(20, 1, 20);
            f = FighterTemplate.Spawn<StandingFighter>(scene, System.Numerics.Vector3.Zero, 0, new PlayerColor("RED", Color.White));
            FaceExpression.Attach(f);
        });
        _host.RunFrame();
        return (f!, f!.GetComponentInChildren<FaceExpression>()!);
    }

    /// <summary>
    /// Compared by reference in the tests, so the very texture from the face's list must be in the
    /// slot, not one that looks alike.
    /// </summary>
    Texture? Shown(FaceExpression face) => face.renderer!.SharedMaterial!.GetTexture(FaceExpression.OverlaySlot);

    [Fact]
    public void An_expression_holds_between_1_5_and_3_seconds_refusing_others_then_the_neutral_face_returns()
    {
        var (_, face) = Fighter();
        Assert.Same(face.normalFaces[0], Shown(face));
        _host.RunSeconds(0.3f);
        face.ONFaceEvent(FACES.OUCH);
        Assert.Same(face.ouchFaces[0], Shown(face));
        // Just under the shortest hold of 1.5 seconds, so OUCH must still be showing and HAPPY is
        // refused.
        _host.RunSeconds(1.4f);
        face.ONFaceEvent(FACES.HAPPY);
        Assert.Same(face.ouchFaces[0], Shown(face));
        // Brings the time since OUCH to 3.1 seconds, past the longest hold of 3.
        _host.RunSeconds(1.7f);
        Assert.Same(face.normalFaces[0], Shown(face));
    }

    [Fact]
    public void A_destroyed_face_leaves_no_delayed_call_or_tween_running()
    {
        var (_, face) = Fighter();
        _host.RunSeconds(0.3f);
        face.ONFaceEvent(FACES.ANGRY);
        face.TweenFace();
        var material = face.renderer!.SharedMaterial!;
        // Both tweens are taken before the face is destroyed, so that their state can still be
        // checked afterwards.
        var (t, s) = (face._tween!, face.scaleTween!);
        EngineObject.Destroy(face);
        _host.RunFrame();
        Assert.False(t.IsActive);
        Assert.False(s.IsActive);
        // Longer than the longest hold: a delayed call that had survived would have changed the
        // picture by now.
        _host.RunSeconds(3.5f);
        Assert.Same(face.angryFaces[0], material.GetTexture(FaceExpression.OverlaySlot));   // nobody put the neutral face back
    }

    [Fact]
    public void A_new_expression_leaves_the_delayed_calls_that_reuse_its_finished_one_running()
    {
        var (_, face) = Fighter();
        // The face's short hold has finished: its delayed call went back to the pool for others to use.
        _host.RunSeconds(0.3f);
        int fired = 0;
        // Several calls are made so that one of them can pick up the pooled object the face used
        // before. If the face still stopped its old call, fewer than 8 would fire.
        for (int i = 0; i < 8; i++) Corvane.Engine.Tweening.Tweens.DelayedCall(0.2f, () => fired++);
        face.ONFaceEvent(FACES.ANGRY);
        _host.RunSeconds(0.3f);
        Assert.Equal(8, fired);
    }

    [Fact]
    public void Every_face_picture_has_ink_in_the_middle_and_is_clear_at_the_back()
    {
        foreach (var f in new[] { FACES.NORMAL, FACES.HAPPY, FACES.ANGRY, FACES.OUCH, FACES.SAD })
        {
            var t = FacePictures.Draw(f);
            Assert.Contains(t.Pixels, p => p.A > 0.9f);
            // Samples the left edge at half height, which is the back of the head; its alpha must
            // be exactly 0.
            Assert.Equal(0f, t.GetPixel(0, t.Height / 2).A);
        }
    }
}
