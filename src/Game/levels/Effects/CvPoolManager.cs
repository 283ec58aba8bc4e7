using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// The game's pool manager, kept for the whole run: it pools the fight's short-lived effects (damage numbers, hit
/// and blood bursts) and the opponents' identity labels, and makes the level's coins and keys. Numbers and blood
/// grow with the player's force upgrade level. The fighters reach it as their <see cref="IFightEffects"/>.
public sealed class CvPoolManager : ICvPoolManager, IFightEffects
{
    /// The saved upgrade level is stored under this name ("GlobalPlayerPrefsInt_FORCE").
    public const string ForceUpgradeName = "FORCE";

    public FlagAndNicknameInGame? _flagAndNicknameInGameTemplate;
    public PhysicalCoin? physicalCoinTemplate;
    public ImpactText? impactTextTemplate;
    public CvParticleSystem? hitParticle;
    public CvParticleSystem? bloodParticle;
    /// None until the chest room's keys exist; the key spawn then makes nothing.
    public KeyCollectable? keyCollectableTemplate;
    public GlobalSavedInt? forceUpgradeButtonLevelValue;
    public float forceRatio;

    /// The run's game pool manager (none before the first game scene made it).
    public static CvPoolManager? instance => Current as CvPoolManager;

    /// The persistent "POOL MANAGER": its force level follows every game start and every bought upgrade.
    public static CvPoolManager Create(Scene scene, CvGameEventBool? gameHasStarted, CvGameEventString? onUpgradeCompetence = null)
    {
        var o = scene.Create("POOL MANAGER");
        o.SetActive(false);
        var m = o.AddComponent<CvPoolManager>();
        // The FORCE upgrade's own saved level ("GlobalPlayerPrefsInt_FORCE").
        m.forceUpgradeButtonLevelValue = UpgradeAssets.Current.Find(ForceUpgradeName)?.level;
        if (gameHasStarted is not null) EventBindings.Bind(o, gameHasStarted, m.OnGameHasStarted);
        if (onUpgradeCompetence is not null) EventBindings.Bind(o, onUpgradeCompetence, m.OnUpgradeCompetence);
        o.SetActive(true);
        return m;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // The game's manager is the run's manager, whoever came first.
        FrameworkServices.Current.PoolManager = this;
        impactTextTemplate ??= ImpactText.CreateTemplate();
        hitParticle ??= CreateHitTemplate();
        bloodParticle ??= CreateBloodTemplate();
        physicalCoinTemplate ??= PhysicalCoin.CreateTemplate();
        // The labels share the one pool of the identities, wherever they are asked for.
        _flagAndNicknameInGameTemplate ??= IdentityLabels.Current.Template;
        forceUpgradeButtonLevelValue ??= new GlobalSavedInt { Name = ForceUpgradeName };
        if (bloodParticle.particleSystem is { } blood) blood.Trails = false;
        impactTextTemplate.InitPool(Transform);
        hitParticle.InitPool(Transform);
        bloodParticle.InitPool(Transform);
        _flagAndNicknameInGameTemplate.InitPool();
        RefreshForce();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (FightState.Current.effects == this) FightState.Current.effects = null;
    }

    public void RefreshForce() => forceRatio = Math.Max(0, forceUpgradeButtonLevelValue?.value ?? 0);

    public void OnUpgradeCompetence(string competenceUpgraded) => RefreshForce();
    public void OnGameHasStarted(bool started) => RefreshForce();

    /// The number a blow shows: it grows with the force level (⌊value^(0.075 r + 0.4)⌋ + 1).
    public static int ShownDamage(int value, float forceRatio) =>
        (int)MathF.Floor(MathF.Pow(value, forceRatio * 0.075f + 0.4f)) + 1;

    /// A blood burst: particles per cycle (min, max) and the number of cycles, 0.01 s apart.
    public static (int min, int max, int cycles) BloodBurst(int count, float forceRatio)
    {
        float e = forceRatio <= 10 ? 0.075f * forceRatio + 0.4f : 1.15f;
        return (1, (int)MathF.Floor(forceRatio / 10f) + 1, (int)MathF.Floor(MathF.Pow(Math.Max(count, 1), e)) + 1);
    }

    public ImpactText? SpawnTextImpact(int value, Vector3 position, Color color)
    {
        if (GlobalVariables.hide_text_damage || impactTextTemplate is null) return null;
        return impactTextTemplate.GetPooledInstance<ImpactText>()?.Init(ShownDamage(value, forceRatio), position, color);
    }

    public CvParticleSystem? SpawnHitParticle(Vector3 position, Color color)
    {
        var p = hitParticle?.GetPooledInstance<CvParticleSystem>(position);
        if (p?.particleSystem is not { } ps) return p;
        ps.StartColorMin = ps.StartColorMax = color;
        ps.Play();
        return p;
    }

    public CvParticleSystem? SpawnParticleBlood(Transform? parent, int count, Vector3 position, Vector3 direction, Color color)
    {
        if (GlobalVariables.hide_blood || bloodParticle is null) return null;
        var p = bloodParticle.GetPooledInstance<CvParticleSystem>(position);
        if (p is null) return null;
        p.Transform.SetParent(parent, true);
        p.Transform.Position = position;
        if (direction.LengthSquared() > 1e-6f) p.Transform.Rotation = Math3D.LookRotation(-Vector3.Normalize(direction), Vector3.UnitY);
        if (p.particleSystem is not { } ps) return p;
        ps.StartColorMin = ps.StartColorMax = color;
        ps.Trails = false;
        var (min, max, cycles) = BloodBurst(count, forceRatio);
        var burst = OwnBurst(ps, bloodParticle.particleSystem);
        (burst.Time, burst.MinCount, burst.MaxCount, burst.Cycles, burst.Interval) = (0f, min, max, cycles, 0.01f);
        ps.Play();
        return p;
    }

    /// Burst 0 of an instance, made its own the first time: clones share the template's burst records.
    static ParticleBurst OwnBurst(ParticleSystem ps, ParticleSystem? template)
    {
        if (ps.Bursts.Count == 0) ps.Bursts.Add(new ParticleBurst());
        else if (template is not null && template.Bursts.Count > 0 && ReferenceEquals(ps.Bursts[0], template.Bursts[0]))
            ps.Bursts[0] = new ParticleBurst();
        return ps.Bursts[0];
    }

    /// A pooled identity label set up above the target.
    public FlagAndNicknameInGame? GetFlagAndNickname(Transform target) =>
        _flagAndNicknameInGameTemplate?.GetPooledInstance<FlagAndNicknameInGame>()?.INIT(target);

    /// A coin lying in the level (not pooled: it goes with the scene).
    public PhysicalCoin? SpawnPhysicalCoin(Vector3 position)
    {
        if (physicalCoinTemplate is null) { Log.Warning("CvPoolManager: no coin template."); return null; }
        // Placed before its body is made, so the body starts where the coin is.
        var o = SceneObject.Instantiate(physicalCoinTemplate.SceneObject, position, Quaternion.Identity);
        o.Name = "Coin";
        return o.GetComponent<PhysicalCoin>();
    }

    /// A chest-room key in the level; none while there is no key template.
    public KeyCollectable? SpawnKeyCollectable(Transform? parent, Vector3 position)
    {
        if (keyCollectableTemplate is null) return null;
        return SceneObject.Instantiate(keyCollectableTemplate).Init(parent, position);
    }

    /// Every number, burst and label back in its pool (before the level scene reloads).
    public override void DespawnAll()
    {
        impactTextTemplate?.DespawnAll();
        hitParticle?.DespawnAll();
        bloodParticle?.DespawnAll();
        _flagAndNicknameInGameTemplate?.DespawnAll();
        base.DespawnAll();
        RefreshForce();
    }

    void IFightEffects.SpawnHitParticle(Vector3 position, Color color) => SpawnHitParticle(position, color);
    void IFightEffects.SpawnTextImpact(int damage, Vector3 position, Color color) => SpawnTextImpact(damage, position, color);
    void IFightEffects.SpawnParticleBlood(Transform parent, int count, Vector3 position, Vector3 direction, Color color) =>
        SpawnParticleBlood(parent, count, position, direction, color);
    Rigidbody? IFightEffects.SpawnCoin(Vector3 position) => SpawnPhysicalCoin(position)?.rigidbody;

    // ------------------------------------------------------------------ the bursts' templates

    static CvParticleSystem CreateHitTemplate() => BurstTemplate("HIT PARTICLE", 0.35f, 6f, 0.25f, new ParticleBurst(0f, 8, 12));

    static CvParticleSystem CreateBloodTemplate() => BurstTemplate("BLOOD PARTICLE", 0.6f, 4f, 0.18f, new ParticleBurst(0f, 1, 1, 2, 0.01f));

    static CvParticleSystem BurstTemplate(string name, float lifetime, float speed, float size, ParticleBurst burst)
    {
        var o = SceneObject.CreateTemplate(name);
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 0.5f;
        p.RateOverTime = 0f;
        p.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
        p.StartSpeed = new FloatRange(speed * 0.5f, speed);
        p.StartSize = new FloatRange(size * 0.6f, size);
        p.GravityModifier = 1f;
        p.SimulationSpace = ParticleSpace.World;
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 35f;
        p.PlayOnEnable = false;
        p.Bursts.Add(burst);
        var c = o.AddComponent<CvParticleSystem>();
        c.particleSystem = p;
        return c;
    }
}
