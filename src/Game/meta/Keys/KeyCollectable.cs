/*
 * Builds a chest-room key, animates it and turns the player's touch into a counted pickup.
 * CreateTemplate assembles shapes, trigger and sparkles; OnCreated gives a key its own clips; Init
 * arms it, and OnOverlapEnter spends it and reports to ChestRoomKeysManager, which holds the
 * count. Init must run before each reuse, because a pickup leaves the collider off and isCollected
 * set, and a deactivation leaves the clip player off.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using TweenEase = Corvane.Engine.Tweening.Ease;

namespace MavrinPackages;

/// A chest-room key lying in a level: a golden key turning over the ground on a trigger that only the player's
/// fighter sets off. Picked up once: sparkles, the pickup sound, one more key counted.
public class KeyCollectable : Component
{
    public const string CollectTrigger = "Collect", IdleState = "KeyIdle";
    /// The physics layer of the player's fighter.
    public const int PlayerLayer = 10;

    /// <summary>
    /// Set by the first accepted overlap and cleared only by Init, so one arming counts at most one
    /// key.
    /// </summary>
    public bool isCollected;
    public Collider? keyCollider;
    public ParticleSystem? Particle;
    /// The turning key (its idle and pickup clips).
    public ClipPlayer? Anim;
    /// The key's visible parts.
    public Transform? visual;

    public Collider? Collider => keyCollider;

    protected override void OnCreated()
    {
        // Built per key, not on the template: the clips tween this key's own parts.
        if (Anim is null && visual is not null)
        {
            Anim = visual.SceneObject.AddComponent<ClipPlayer>();
            BuildClips(Anim, visual);
        }
    }

    static void BuildClips(ClipPlayer p, Transform v)
    {
        // Read when the clips are built, so both clips move relative to this height; with the
        // template's -0.4 the idle bob runs between -0.4 and -0.28.
        var rest = v.LocalPosition;
        p.AddClip(IdleState, 2f, loop: true, s =>
        {
            s.Append(v.TweenLocalRotate(new Vector3(0, 360, 0), 2f, RotateMode.Incremental).SetEase(TweenEase.Linear));
            // The rise fills the first second and the fall the next, so the two-second loop ends
            // at the height it began and repeats without a jump.
            s.Insert(0f, v.TweenLocalMoveY(rest.Y + 0.12f, 1f).SetEase(TweenEase.InOutSine));
            s.Insert(1f, v.TweenLocalMoveY(rest.Y, 1f).SetEase(TweenEase.InOutSine));
        }).OnExit(() => v.LocalPosition = rest);
        p.AddClip("KeyCollect", 0.45f, build: s =>
        {
            s.Append(v.TweenScale(new Vector3(1.5f), 0.15f).SetEase(TweenEase.OutBack));
            s.Join(v.TweenLocalMoveY(rest.Y + 0.5f, 0.45f).SetEase(TweenEase.OutQuad));
            // The clip shrinks the key to nothing; restoring the scale on exit keeps a reused key
            // visible.
            s.Append(v.TweenScale(Vector3.Zero, 0.3f).SetEase(TweenEase.InBack));
        }).OnExit(() => v.LocalScale = Vector3.One);
        p.PlayOnTrigger(CollectTrigger, "KeyCollect");
    }

    /// Re-arms the key (not collected, collider on, turning), parents it and places it at a world position.
    public KeyCollectable Init(Transform? parent, Vector3 position)
    {
        isCollected = false;
        if (keyCollider is not null) keyCollider.Enabled = true;
        if (Anim is not null)
        {
            // OnDeactivated switches the player off, so it is enabled again before the idle clip
            // is asked for.
            Anim.Enabled = true;
            Anim.Play(IdleState);
        }
        Transform.SetParent(parent, true);
        // Set after parenting, so the given position holds in world space whatever the parent's
        // own placement.
        Transform.Position = position;
        return this;
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (isCollected || other is null || other.SceneObject.Layer != PlayerLayer) return;
        // Marked before the effects and the count, so a further overlap is turned away at the
        // check above.
        isCollected = true;
        HapticHelper.Success();
        if (Particle is not null)
        {
            // The template leaves the sparkles inactive with PlayOnEnable off, so they are
            // activated first and then started explicitly.
            Particle.SceneObject.SetActive(true);
            Particle.Stop(true, true);
            Particle.Simulate(0f);
            Particle.Play(true);
        }
        if (keyCollider is not null) keyCollider.Enabled = false;
        int level = CurrentLevel.instance?.currentLevel ?? 1;
        // The manager works with passed levels: a key taken in level 5 is stored as 4, and with a
        // wait of 2 the next is due at passed level 6, which is level 7. Without a manager the
        // effects still play but nothing is counted.
        ChestRoomKeysManager.Instance?.ComputeKeyCollected(level - 1);
        Anim?.SetTrigger(CollectTrigger);
        SoundManager.PlayFX(Corvane.Engine.Audio.SoundTable.GetKeyInGame);
    }

    protected override void OnDeactivated()
    {
        Particle?.Stop(true, false);
        if (Anim is not null) Anim.Enabled = false;
    }

    static readonly Color KeyGold = Color.FromBytes(255, 200, 40), KeyGoldDark = Color.FromBytes(214, 150, 20);

    /// The pool manager's key: a bow, a shaft and two teeth in gold, a sparkle burst and a trigger round it.
    public static KeyCollectable CreateTemplate()
    {
        var o = SceneObject.CreateTemplate("KEY COLLECTABLE");
        o.Layer = Corvane.Kerfuzz.LayersInt.KEY3D;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = 0.6f;
        // With radius 0.6 the sphere spans heights -1.05 to 0.15, enclosing the resting key, which
        // reaches from about -0.83 to 0.
        trigger.Center = new Vector3(0, -0.45f, 0);
        trigger.IsTrigger = true;
        var look = o.CreateChild("Visual");
        look.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        var gold = new Material(KeyGold);
        var dark = new Material(KeyGoldDark);
        void Part(string name, Mesh mesh, Vector3 at, Quaternion rot, Material m)
        {
            var p = look.CreateChild(name);
            p.Transform.LocalPosition = at;
            p.Transform.LocalRotation = rot;
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = m;
            r.CastShadows = true;
        }
        // A quarter turn about X lays the cylinders' axis along Z, so the bow shows its round face
        // to the front.
        var faceZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Part("Bow", Primitives.Cylinder(0.2f, 0.08f), new Vector3(0, 0.2f, 0), faceZ, gold);
        // No real hole: a dark disc 0.02 thicker than the bow, so it stands out slightly on both
        // faces.
        Part("Bow Hole", Primitives.Cylinder(0.09f, 0.1f), new Vector3(0, 0.2f, 0), faceZ, dark);
        Part("Shaft", Primitives.Box(new Vector3(0.08f, 0.45f, 0.08f)), new Vector3(0, -0.2f, 0), Quaternion.Identity, gold);
        Part("Tooth 1", Primitives.Box(new Vector3(0.14f, 0.06f, 0.08f)), new Vector3(0.1f, -0.34f, 0), Quaternion.Identity, gold);
        Part("Tooth 2", Primitives.Box(new Vector3(0.1f, 0.06f, 0.08f)), new Vector3(0.08f, -0.2f, 0), Quaternion.Identity, gold);

        var sparkles = o.CreateChild("Particles");
        sparkles.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.6f;
        // No steady emission; the single burst of 18 to 24 particles added below is the whole
        // effect.
        ps.RateOverTime = 0f;
        ps.StartLifetime = new FloatRange(0.4f, 0.8f);
        ps.StartSpeed = new FloatRange(2f, 4f);
        ps.StartSize = new FloatRange(0.08f, 0.16f);
        ps.StartColorMin = KeyGold;
        ps.StartColorMax = Color.White;
        ps.GravityModifier = 0.3f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.PlayOnEnable = false;
        ps.Sprite = ParticleSprite.Glow;
        ps.Additive = true;
        ps.Bursts.Add(new ParticleBurst(0f, 18, 24));
        sparkles.SetActive(false);

        var key = o.AddComponent<KeyCollectable>();
        key.keyCollider = trigger;
        key.Particle = ps;
        // Assigned after AddComponent; OnCreated builds clips only when this is set and Anim is
        // still null.
        key.visual = look.Transform;
        return key;
    }
}
