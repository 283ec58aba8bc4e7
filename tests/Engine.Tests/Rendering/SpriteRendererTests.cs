/*
 * Checks the four corners SpriteRenderer.GetCorners returns, first for a quad lying in its
 * object's plane and then for one turned to the camera. Along the way it checks that an inactive
 * object leaves the render world's sprite list, and that the bounds and HasImage agree with the
 * sprite's state. Sprites are set up inside LoadScene and examined afterwards, while the host is
 * still alive.
 */
using System.Numerics;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    [Fact]
    public void A_sprite_lies_in_its_object_plane_around_its_pivot_at_its_scale()
    {
        using var host = new EngineHost();
        SpriteRenderer sprite = null!;
        host.LoadScene(s =>
        {
            var o = s.Create("Grid");
            o.Transform.Position = new Vector3(1, 2, 3);
            o.Transform.LocalScale = new Vector3(2, 3, 1);
            // The quarter turn moves the object's right axis off world X, so a quad built from the
            // camera axes passed below would miss the expected corners.
            o.Transform.Rotation = Math3D.Euler(0, 90, 0);
            sprite = o.AddComponent<SpriteRenderer>();
            sprite.Texture = new Texture2D(12, 12) { Filter = TextureFilter.Point };
            sprite.Size = new Vector2(1, 2);
            // A pivot of (0, 0) puts the object's position on corner 0, which is why that corner
            // is compared exactly.
            sprite.Pivot = new Vector2(0, 0);
        });
        Span<Vector3> c = stackalloc Vector3[4];
        sprite.GetCorners(Vector3.UnitX, Vector3.UnitY, c);
        // The quad spans the object's turned x axis and its y axis, from the pivot at the bottom-left corner.
        var right = sprite.Transform.Right;
        Assert.Equal(new Vector3(1, 2, 3), c[0]);
        // Size times scale gives the extent: 1 * 2 = 2 along the right axis and 2 * 3 = 6 up, so
        // the top-left corner is at y = 2 + 6 = 8.
        AssertNear(new Vector3(1, 2, 3) + right * 2, c[1]);
        AssertNear(new Vector3(1, 2, 3) + right * 2 + Vector3.UnitY * 6, c[2]);
        AssertNear(new Vector3(1, 8, 3), c[3]);
        Assert.Contains(sprite, RenderWorld.Current.Sprites);
        sprite.SceneObject.SetActive(false);
        Assert.DoesNotContain(sprite, RenderWorld.Current.Sprites);
    }

    [Fact]
    public void A_camera_facing_sprite_takes_the_camera_axes_and_its_bounds_hold_every_turn()
    {
        using var host = new EngineHost();
        SpriteRenderer sprite = null!;
        host.LoadScene(s =>
        {
            sprite = s.Create("Emoji").AddComponent<SpriteRenderer>();
            sprite.Sprite = SpriteAtlas.Get("Heart");
            sprite.FaceCamera = true;
        });
        Assert.True(sprite.HasImage);
        Span<Vector3> c = stackalloc Vector3[4];
        // A diagonal right axis takes the corners out of the XY plane, so bounds fitted only to
        // the unturned quad would not contain them.
        var camRight = Vector3.Normalize(new Vector3(1, 0, 1));
        sprite.GetCorners(camRight, Vector3.UnitY, c);
        // Half a unit each way from the origin: size and pivot are left unset, so this also fixes
        // the defaults as one unit square about its centre.
        AssertNear(-camRight * 0.5f - Vector3.UnitY * 0.5f, c[0]);
        AssertNear(camRight * 0.5f + Vector3.UnitY * 0.5f, c[2]);
        var b = sprite.Bounds;
        foreach (var v in c) Assert.True(b.Contains(v));
        sprite.Texture = new Texture2D(4, 4);
        sprite.Texture.Destroy();
        Assert.False(sprite.HasImage);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
}
