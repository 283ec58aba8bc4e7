using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// An energy gauntlet: while worn it raises its palm ("IsAiming"), glows in the holder's colour and fires laser
/// bolts of that colour. Every shot counts, also on bonus levels; spent, it keeps its style.
public class EnergyGauntlet : FirearmsBase
{
    public const string IsAiming = "IsAiming";
    public const string ColorProperty = "_Color", EmissionProperty = "_EmissionColor";

    public Animator? anims;
    /// The glow at the gauntlet, coloured like the holder.
    public MeshRenderer? sourceLight;
    /// The part of the gauntlet coloured like the holder.
    public MeshRenderer? gauntletMesh;
    public LaserBullet? bulletTemplate;
    [NonSerialized] public MaterialPropertyBlock? props;

    [NonSerialized] Color _color = Color.White;
    [NonSerialized] Action<LaserBullet, Vector3, RagdollController?>? _shoot;

    // The base creation first, then the property block, then the ammunition.
    protected override bool SetsUpAmmunition => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        props = new MaterialPropertyBlock();
        Setup();
    }

    public override void Activate()
    {
        if (isActive || disabled) return;
        isActive = true;
        ScheduleFire();
        anims?.SetBool(IsAiming, true);
        _color = FirstHolder?.color ?? Color.White;
        props ??= new MaterialPropertyBlock();
        props.SetColor(ColorProperty, _color);
        props.SetColor(EmissionProperty, _color);
        gauntletMesh?.SetPropertyBlock(props);
        sourceLight?.SetPropertyBlock(props);
    }

    public override void Deactivate()
    {
        if (!isActive || disabled) return;
        StopPistol();
        anims?.SetBool(IsAiming, false);
    }

    public override void Fire()
    {
        if (!CanFire) return;
        FireFromMuzzles(bulletTemplate, _shoot ??= (b, dir, shooter) =>
        {
            b.Paint(_color, props);
            b.FireBullet(dir, bulletSpeed, shooter);
        });
        tween.Kill();
        ScheduleFire();
        int before = nbBullets;
        nbBullets--;
        if (before <= 1)
        {
            isActive = false;
            disabled = true;
            tween.Kill();
        }
    }
}

/// The gauntlet's laser bolt: any touch ends it with a flash, except a fighter's part it reaches too slowly,
/// which it passes on from; a fighter reached fast enough is hurt.
public class LaserBullet : Projectile
{
    public float damage = 20f;
    public float force = 100f;
    public float bulletLife = 10f;
    public SceneObject? destroyParticle;
    public RagdollController? playerGrabbingThisItem;
    /// The bolt's glowing body and its trail, both in the holder's colour.
    public MeshRenderer? line;
    public TrailRenderer? trail;

    public void Paint(Color color, MaterialPropertyBlock? block)
    {
        if (trail is not null) trail.StartColor = color;
        if (line is not null && block is not null) line.SetPropertyBlock(block);
    }

    public void FireBullet(Vector3 direction, float speed, RagdollController? player)
    {
        playerGrabbingThisItem = player;
        Launch(direction, speed);
        ScheduleEnd(bulletLife);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!IsAlive || contact.SceneObject is not { } other) return;
        if (destroyParticle is not null) Effects.Play(destroyParticle, Transform.Position);
        if (IsFighterLayer(other.Layer))
        {
            var fighter = FighterOf(other);
            if (fighter is null || !(ImpactSpeed > MinHitSpeed)) return;
            var at = rigidbody is { IsAlive: true } rb ? rb.Position : Transform.Position;
            fighter.ReceiveDamage(at, savedFireDirection, damage, force, Attackers(playerGrabbingThisItem), false, null);
        }
        DestroyNow(null, Transform.Position);
    }
}

/// Stands in for the gauntlet's animated poses: the palm is raised while its animator is in the "Aiming" state
/// (entered while "IsAiming" is set), lowered otherwise.
public sealed class GauntletPose : Component
{
    public const string Aiming = "Aiming", Idle = "Idle";

    /// The two states and their changes on "IsAiming".
    public static void Configure(Animator a)
    {
        a.AddParameter(EnergyGauntlet.IsAiming, AnimatorParameterType.Bool);
        a.AddState(Idle, 1f);
        a.AddState(Aiming, 1f);
        a.AddTransition(Idle, Aiming, -1f, AnimatorCondition.IsSet(EnergyGauntlet.IsAiming));
        a.AddTransition(Aiming, Idle, -1f, AnimatorCondition.IsNotSet(EnergyGauntlet.IsAiming));
    }

    public Animator? anims;
    public Transform? palm;
    public Quaternion lowered = Quaternion.Identity, raised = Quaternion.Identity;
    /// Share of the way to the pose covered per 1/60 s.
    public float follow = 0.25f;

    protected override void OnLateFrame()
    {
        if (anims is null || palm is null) return;
        var target = anims.IsInState(Aiming) ? raised : lowered;
        palm.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(palm.LocalRotation, target, Math.Clamp(follow * 60f * Time.UnscaledDeltaTime, 0f, 1f)));
    }
}
