using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The harpoon gun: it loads one harpoon (<see cref="Spire"/>) at a time, looks every 0.5 s for fighters in its
/// item's aim range and cone, and fires as soon as someone is there; the loaded harpoon keeps turning toward the
/// line through the most of them. By default the next harpoon loads when the last one has landed or ended its
/// flight. After the last harpoon the gun is a club.
public class SpireThrower : ShootingActivation
{
    public const float TargetSearchSeconds = 0.5f;

    public Spire? bulletTemplate;
    /// Where a harpoon is loaded, and its launch orientation.
    public Transform? bulletPosition;
    public float bulletTempo = 0.5f;
    public int nbBullets = 20;
    /// Launch speed (an impulse per unit of mass).
    public float bulletSpeed = 10f;
    /// Growth time of a loaded harpoon.
    public float reloadTime = 0.2f;
    public TweenHandle targetTween;
    public bool waitExplosionBeforeReload = true;
    public Spire? currentSpire;
    /// Candidates: every fighter of the scene, each once.
    public List<RagdollController> players = new();
    public Vector3 currentSpireBaseScale = Vector3.One;
    public bool isReloading;
    /// The targets the latest search found, nearest first.
    public List<RagdollController> playerSelection = new();

    [NonSerialized] Action? _fire, _reload, _search;
    [NonSerialized] TweenHandle _grow;

    Action FireCall => _fire ??= Fire;
    Action ReloadCall => _reload ??= Reload;
    Action SearchCall => _search ??= GetTarget;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Alive(currentSpire) && bulletPosition is not null)
        {
            currentSpire!.Transform.SetPositionAndRotation(bulletPosition.Position, bulletPosition.Rotation);
            currentSpire.Transform.LocalScale = currentSpireBaseScale;
            currentSpire.thrower = this;
        }
    }

    public override void Activate()
    {
        foreach (var f in SceneObject.FindObjectsOfType<RagdollController>()) if (!players.Contains(f)) players.Add(f);
        if (!isActive && !disabled)
        {
            isActive = true;
            if (!Alive(currentSpire) || (waitExplosionBeforeReload && currentSpire!.isLaunch)) Reload();
            else Schedule(bulletTempo, FireCall);
        }
        ScheduleSearch();
    }

    void ScheduleSearch()
    {
        targetTween.Kill();
        // Tied to the gun: it searches no more once the gun is gone.
        targetTween = Tweens.DelayedCall(TargetSearchSeconds, SearchCall, true).SetTarget(this);
    }

    /// Every 0.5 s: the fighters in range and in the cone ahead of the first holder become the selection; the
    /// first ones found after an empty search fire the loaded harpoon at once.
    public void GetTarget()
    {
        if (!IsAlive) return;
        List<RagdollController>? found = null;
        if (FirstHand is { } hand && item is { IsAlive: true } it) found = it.GetNearbyPlayers(players, hand, it.minAimDistance, it.maxAimAngle);
        if (found is null || found.Count == 0) playerSelection.Clear();
        else
        {
            bool wasEmpty = playerSelection.Count == 0;
            playerSelection.Clear();
            playerSelection.AddRange(found);
            if (!isReloading && wasEmpty) Fire();
        }
        ScheduleSearch();
    }

    /// A new harpoon grows at the muzzle and is fired when it is full grown (while someone is in the selection).
    public void Reload()
    {
        if (isReloading || !IsAlive || disabled) return;
        if (Load(true) is null) return;
        isReloading = true;
        if (FirstHolder is { isPlayer: true } player)
        {
            HapticHelper.MediumImpact();
            player.PlayAnimation("win");
        }
    }

    /// A harpoon at the muzzle, a child of the gun, growing from nothing over <see cref="reloadTime"/>; a reload
    /// makes its tip and tail triggers and fires it when grown.
    Spire? Load(bool forFiring)
    {
        if (bulletTemplate is null || bulletPosition is not { IsAlive: true } muzzle) return null;
        var o = SceneObject.Instantiate(bulletTemplate.SceneObject, muzzle.Position, muzzle.Rotation, Transform);
        o.Name = bulletTemplate.SceneObject.Name;
        var s = o.GetComponent<Spire>()!;
        if (Alive(currentSpire))
            foreach (var a in currentSpire!.GetColliders()) foreach (var b in s.GetColliders()) Physics.IgnoreCollision(a, b, true);
        currentSpireBaseScale = s.Transform.LocalScale;
        if (forFiring) s.SetCollidersToTrigger(true);
        s.Transform.LocalScale = Vector3.Zero;
        s.thrower = this;
        currentSpire = s;
        _grow.Kill();
        var grow = s.Transform.TweenScale(currentSpireBaseScale, reloadTime).SetEase(Ease.Linear).SetUpdate(true);
        if (forFiring) grow.OnComplete(FireCall);
        _grow = grow;
        return s;
    }

    public void Fire()
    {
        isReloading = false;
        if (!isActive || disabled || !IsAlive || playerSelection.Count == 0) return;
        if (!Alive(currentSpire) || currentSpire!.isLaunch) return;
        var spire = currentSpire;
        if (FirstHolder is { } holder)
        {
            var tipAndTail = spire.TipAndTail();
            foreach (var f in players) foreach (var c in FighterColliders(f)) foreach (var t in tipAndTail) Physics.IgnoreCollision(c, t, true);
            if (spire.centerCollider is { } centre) foreach (var c in FighterColliders(holder)) Physics.IgnoreCollision(c, centre, true);
        }
        spire.Launch(bulletSpeed);
        tween.Kill();
        nbBullets--;
        if (nbBullets <= 0)
        {
            isActive = false;
            disabled = true;
            ChangeStyle(ATTACK_ANIMATION.KNOCK);
        }
        else if (!waitExplosionBeforeReload) Schedule(bulletTempo, ReloadCall);
    }

    public Vector3 GetBaseSpireScale() => currentSpireBaseScale;

    public override void Deactivate()
    {
        targetTween.Kill();
        if (!isActive || disabled) return;
        StopPistol();
        if (Alive(currentSpire) && !currentSpire!.isLaunch) currentSpire.SetCollidersToTrigger(false);
        // Put away with nothing loaded: a harpoon grows on it, to be fired at the next grab.
        else Load(false);
    }

    /// The harpoon of this gun landed or ended its flight: a gun that waits for it loads the next one. A gun that is
    /// gone or spent loads nothing.
    public void OnSpireDone()
    {
        if (!IsAlive || disabled || !waitExplosionBeforeReload) return;
        Reload();
    }

    static readonly List<Collider> s_colliders = new();

    static List<Collider> FighterColliders(RagdollController? f)
    {
        s_colliders.Clear();
        if (f is not null && f.IsAlive) f.SceneObject.GetComponentsInChildren(s_colliders, true);
        return s_colliders;
    }

    protected override void OnDestroyed()
    {
        targetTween.Kill();
        _grow.Kill();
        base.OnDestroyed();
    }
}
