/*
 * Checks the model preview from its set-up to its destruction, and the way a raw image samples the
 * texture it shows. Make builds a preview on a raw image, and Box supplies models of known size
 * and position. The tests then compare the preview's camera, texture, stage and model with what
 * the image displays. Frames are run before checks on fitted or destroyed models, so that pending
 * work is done by then.
 */
using System.Numerics;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// The interface's model preview: its own camera and layer, a render texture in a raw image, models fitted on its stage.
public sealed class ModelPreviewTests : UiTestBase
{
    (UiModelPreview Preview, RawImage Image) Make()
    {
        MakeCanvas(new Vector2(1920, 1080));
        var image = Ui.Rect(Canvas, "Preview", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400)).SceneObject.AddComponent<RawImage>();
        // The object is inactive while the component is added, so the image field is already set
        // when the preview first becomes active.
        image.SceneObject.SetActive(false);
        var preview = image.SceneObject.AddComponent<UiModelPreview>();
        preview.image = image;
        image.SceneObject.SetActive(true);
        return (preview, image);
    }

    /// <summary>
    /// Makes a box at any place in the scene, so that a test can show that the preview moves and
    /// scales it.
    /// </summary>
    static SceneObject Box(Scene scene, Vector3 size, Vector3 at)
    {
        var o = scene.Create("Box");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size);
        return o;
    }

    [Fact]
    public void The_camera_draws_only_its_layer_into_the_texture_the_image_shows_and_only_while_shown()
    {
        var (preview, image) = Make();
        var cam = preview.PreviewCamera!;
        // The layer is a bit position, so the mask must hold that single bit: layer 5 would give
        // 32.
        Assert.Equal(1 << preview.layer, cam.CullingMask);
        Assert.Same(preview.Texture, cam.TargetTexture);
        Assert.Same(preview.Texture, image.Texture!.RenderTarget);
        Assert.Contains(cam, Camera.AllCameras);
        // A render target is not the main camera, even when it is the first one.
        Assert.NotSame(cam, Camera.Main);

        // Hiding the image must also take the camera out of the active list, so a hidden preview
        // costs no rendering.
        image.SceneObject.SetActive(false);
        Assert.DoesNotContain(cam, Camera.AllCameras);
        image.SceneObject.SetActive(true);
        Assert.Contains(cam, Camera.AllCameras);
    }

    [Fact]
    public void A_shown_model_moves_to_the_layer_and_is_centred_and_fitted_on_the_stage()
    {
        var (preview, _) = Make();
        var model = Box(Scene, new Vector3(0.5f, 4f, 1f), new Vector3(30, 2, 7));
        // The child has no mesh and adds nothing to the bounds; it is there to show that the layer
        // is set on the whole tree and not just on the root.
        model.CreateChild("Handle").Transform.LocalPosition = Vector3.UnitY;
        preview.Show(model);
        Host.RunFrame();
        Assert.All(model.GetComponentsInChildren<Transform>(true), t => Assert.Equal(preview.layer, t.SceneObject.Layer));
        Assert.True(UiModelPreview.TryGetBounds(model, out var b));
        // Fitting goes by the largest side. This box is 0.5 by 4 by 1, so its height decides the
        // scale, and the other sides stay smaller than modelSize.
        Assert.Equal(preview.modelSize, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)), 3);
        Assert.True(Vector3.Distance(preview.stagePosition, b.Center) < 1e-3f);
        // The stage lies in front of the camera.
        var cam = preview.PreviewCamera!.Transform;
        // A positive dot product with the forward direction means that the model's centre is in
        // front of the camera.
        Assert.True(Vector3.Dot(b.Center - cam.Position, cam.Forward) > 0f);
    }

    [Fact]
    public void Showing_another_model_destroys_the_first_and_destroying_the_preview_frees_its_stage()
    {
        var (preview, image) = Make();
        var first = Box(Scene, Vector3.One, Vector3.Zero);
        var second = Box(Scene, Vector3.One, Vector3.Zero);
        preview.Show(first);
        preview.Show(second);
        Host.RunFrame();
        Assert.False(first.IsAlive);
        Assert.Same(second, preview.Model);
        // Taken before the destroy so that the stage root can still be asked afterwards whether it
        // is alive.
        var stage = preview.Stage!.SceneObject.Root;
        EngineObject.Destroy(image.SceneObject);
        Host.RunFrame();
        Assert.False(stage.IsAlive);
        Assert.True(preview.Texture!.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_raw_image_samples_a_render_target_bottom_up_and_a_plain_texture_top_down(bool renderTarget)
    {
        MakeCanvas(new Vector2(1280, 720));
        var image = Ui.Rect(Canvas, "Image", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        // V must be 0 at the bottom-left corner for a render target, whose rows start at the
        // bottom, and 1 for a plain texture, whose rows start at the top. Mixing them up would
        // show the picture upside down.
        image.Texture = renderTarget ? new UiTexture(new RenderTexture(64, 64)) : new UiTexture("plain", 64, 64);
        var mesh = new UiMesh();
        image.PopulateMesh(mesh, default);
        // The first vertex is the bottom-left corner.
        Assert.Equal(renderTarget ? 0f : 1f, mesh.Vertices[0].Uv.Y);
    }
}
