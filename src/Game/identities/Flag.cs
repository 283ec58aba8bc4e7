using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// A 3-D flag that starts folded away and unfolds once when shown: its cloth turns from the roll
/// <see cref="rotationHidded"/> to <see cref="rotationShowned"/> over half a second. It never folds again.
public class Flag : CvComponent
{
    public const float ShowSeconds = 0.5f;
    public const float PoleHeight = 2.2f;
    static readonly Vector3 ClothSize = new(1.2f, 0.8f, 0.04f);

    /// Roll of the folded cloth, degrees.
    public float rotationHidded = 90f;
    /// Roll of the shown cloth, degrees.
    public float rotationShowned;
    /// The part that turns and scales: the cloth's hinge at the top of the pole.
    public Transform? transformToAnimate;
    public bool isShowned;

    protected override void OnCreated()
    {
        Transform.LocalRotation = Quaternion.Identity;
        if (transformToAnimate is null) return;
        transformToAnimate.LocalEulerAngles = new Vector3(0, 0, rotationHidded);
        transformToAnimate.LocalScale = Vector3.Zero;
    }

    /// Unfolds the flag; later calls do nothing.
    public void SHOW()
    {
        if (isShowned) return;
        isShowned = true;
        if (transformToAnimate is null) return;
        transformToAnimate.LocalScale = Vector3.One;
        transformToAnimate.TweenLocalRotation(new Vector3(0, 0, rotationShowned), ShowSeconds);
    }

    /// A flag on a pole standing at <paramref name="feet"/>, its cloth printed with the flag sprite
    /// <paramref name="spriteName"/> (plain white when the sprite sheet has no such sprite).
    public static Flag Create(Scene scene, string spriteName, Vector3 feet)
    {
        var o = scene.Create("Flag " + spriteName);
        o.SetActive(false);
        o.Transform.Position = feet;

        var pole = o.CreateChild("Pole");
        pole.Transform.LocalPosition = new Vector3(0, PoleHeight / 2, 0);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Mesh = Primitives.Cylinder(0.05f, PoleHeight, 12);
        pr.SharedMaterial = PoleMaterial ??= Outlined(new Material(new Color(0.55f, 0.56f, 0.62f)));
        var knob = o.CreateChild("Knob");
        knob.Transform.LocalPosition = new Vector3(0, PoleHeight + 0.06f, 0);
        var kr = knob.AddComponent<MeshRenderer>();
        kr.Mesh = Primitives.Sphere(0.1f, 12, 8);
        kr.SharedMaterial = KnobMaterial ??= Outlined(new Material(new Color(1f, 0.8f, 0.2f)));

        // The hinge sits on the pole's top; the cloth hangs from it to the side.
        var hinge = o.CreateChild("Hinge");
        hinge.Transform.LocalPosition = new Vector3(0, PoleHeight - 0.02f, 0);
        var cloth = hinge.CreateChild("Cloth");
        cloth.Transform.LocalPosition = new Vector3(ClothSize.X / 2 + 0.04f, -ClothSize.Y / 2, 0);
        var cr = cloth.AddComponent<MeshRenderer>();
        cr.Mesh = Primitives.Box(ClothSize);
        cr.SharedMaterial = ClothMaterial(spriteName);

        var flag = o.AddComponent<Flag>();
        flag.transformToAnimate = hinge.Transform;
        o.SetActive(true);
        return flag;
    }

    const int Inset = 9;
    static Material? PoleMaterial, KnobMaterial;
    static readonly Dictionary<string, Material> Cloths = new(StringComparer.Ordinal);

    static Flag() => EngineRuntime.Resetting += () => { PoleMaterial = KnobMaterial = null; Cloths.Clear(); };

    static Material Outlined(Material m)
    {
        m.SetFloat("_OutlineWidth", 0.02f);
        return m;
    }

    /// One material per flag, its texture copied out of the sprite sheet (straight alpha, flags are opaque).
    static Material ClothMaterial(string spriteName)
    {
        if (Cloths.TryGetValue(spriteName, out var m)) return m;
        m = Outlined(new Material(Color.White) { Name = "Cloth " + spriteName });
        if (SpriteAtlas.Get(spriteName) is { } s && s.Texture.Pixels is { } px)
        {
            var tex = new Texture2D(s.Width, s.Height) { Name = spriteName, Wrap = TextureWrap.Clamp };
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++)
                {
                    var c = s.Texture.GetPixel(s.X + x, s.Y + y);
                    // The sheet's flags have rounded corners; the cloth is square, so a corner takes the colour just inside it.
                    if (c.A < 0.99f) c = s.Texture.GetPixel(s.X + Math.Clamp(x, Inset, s.Width - 1 - Inset), s.Y + Math.Clamp(y, Inset, s.Height - 1 - Inset));
                    tex.SetPixel(x, y, c.A > 0.01f ? new Color(c.R / c.A, c.G / c.A, c.B / c.A, 1f) : Color.White);
                }
            tex.Apply();
            m.MainTexture = tex;
        }
        Cloths[spriteName] = m;
        return m;
    }
}
