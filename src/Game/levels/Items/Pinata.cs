using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The pinata of a bonus level without the boss fight: parts broken one after another, the one farthest from
/// <see cref="lastPart"/> first. Whatever part is hit, the current part takes the damage; when none is left the
/// level succeeds 2 s later. In a boss fight it stands down (hidden, its colliders off).
public class Pinata : Component
{
    public const float SuccessDelaySeconds = 2f;

    /// The confetti burst of a broken part.
    public SceneObject? confettiTemplate;
    /// The parts still standing, in the order they break.
    public List<PinataPart> parts = new();
    /// The part broken last: the order is measured from it.
    public PinataPart? lastPart;
    public bool isSuccess;
    /// What stands down with the pinata in a boss fight (its pedestal and all); the pinata itself when none.
    public SceneObject? standDownRoot;

    [NonSerialized] Func<Transform?>? _aimPoint;
    [NonSerialized] TweenHandle _success;

    protected override void OnCreated()
    {
        foreach (var p in GetComponentsInChildren<PinataPart>(true)) p.pinataParent ??= this;
        UpdatePositionTarget();
        GetCurrentPartToDestroy();
        // The computer opponents of a pinata level go for the current part.
        OpponentThrower.pinataPartToDestroy = _aimPoint ??= () => Alive(this) ? GetCurrentPartToDestroy()?.Transform : null;
    }

    protected override void OnSceneStart()
    {
        // The level kind is known once the level has started; a boss must not be beaten by breaking a pinata.
        if (IsBossFight) StandDown();
    }

    static bool IsBossFight => FighterSwitches.Current.IS_LEVEL_BONUS && FighterSwitches.Current.BOSS_FIGHT;

    /// Hidden and out of the world: no part can be hit, no success can come of it.
    public void StandDown()
    {
        ReleaseAim();
        parts.Clear();
        (standDownRoot ?? SceneObject).SetActive(false);
    }

    /// The first standing part, marked as the current one (none once every part is broken).
    public PinataPart? GetCurrentPartToDestroy()
    {
        var current = parts.Count > 0 ? parts[0] : null;
        foreach (var p in parts) if (p is not null) p.isCurrent = p == current;
        return current;
    }

    /// Rebuilds the order from the parts still standing; with none left the level succeeds 2 s later.
    public void UpdatePositionTarget()
    {
        if (isSuccess) return;
        var standing = GetComponentsInChildren<PinataPart>().Where(p => p.energy > 0f).ToList();
        if (standing.Count == 0)
        {
            parts.Clear();
            isSuccess = true;
            _success = Tweens.DelayedCall(SuccessDelaySeconds, Succeed, true);
            return;
        }
        var from = (lastPart ?? standing[^1]).Transform.Position;
        parts = standing.OrderByDescending(p => Vector3.DistanceSquared(p.Transform.Position, from)).ToList();
    }

    void Succeed()
    {
        if (IGameManager.instance is { } gm) gm.OnSuccess();
        else Log.Info("Pinata: every part is broken (no game manager to win)");
    }

    void ReleaseAim()
    {
        if (_aimPoint is not null && OpponentThrower.pinataPartToDestroy == _aimPoint) OpponentThrower.pinataPartToDestroy = null;
    }

    protected override void OnDestroyed()
    {
        ReleaseAim();
        _success.Kill();
    }
}

/// A piece of the pinata: 100 energy; broken, it bursts into confetti and 15 coins and hides.
public class PinataPart : Component
{
    public const int Coins = 15;
    public const float FirstCoinSeconds = 0.1f, CoinGapSeconds = 0.0125f, NextPartSeconds = 0.2f;

    public Pinata? pinataParent;
    public float energy = 100f;
    public bool isDestroyed;
    /// The part that takes the damage.
    public bool isCurrent;

    protected override void OnCreated() => pinataParent ??= GetComponentInParent<Pinata>(true);

    /// A hit: passed on to the current part when this is not it; breaks the part at 0 or below (the rest of the
    /// damage is lost).
    public void DODamage(float damage)
    {
        if (isDestroyed) return;
        if (!isCurrent)
        {
            var current = pinataParent?.GetCurrentPartToDestroy();
            if (current is null || current == this || current.isDestroyed) return;
            current.DODamage(damage);
            return;
        }
        HapticHelper.LightImpact();
        energy -= damage;
        if (energy > 0f) return;
        HapticHelper.HeavyImpact();
        isDestroyed = true;
        isCurrent = false;
        var at = Transform.Position;
        if (pinataParent?.confettiTemplate is { } confetti) Effects.Play(confetti, at);
        for (int k = 0; k < Coins; k++) Tweens.DelayedCall(FirstCoinSeconds + CoinGapSeconds * k, () => SpawnCoin(at), true);
        if (GetComponentInChildren<Collider>() is { } first) first.Enabled = false;
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        var pinata = pinataParent;
        Tweens.DelayedCall(NextPartSeconds, () =>
        {
            if (!Alive(pinata)) return;
            pinata!.UpdatePositionTarget();
            pinata.GetCurrentPartToDestroy();
        }, true);
    }

    /// One coin of the burst, thrown out at random (the upward share from the "force" deck).
    void SpawnCoin(Vector3 at)
    {
        var scene = SceneObject.Scene;
        if (FightState.Current.SpawnCoin(scene, at) is not { } rb) return;
        float a = CvRandom.RandomRange(-10f, 10f), b = CvRandom.RandomRange(-10f, 10f);
        int c = CvRandom.GetRandom100("force");
        rb.Velocity += Vector3.UnitX * a + Vector3.UnitZ * b + Vector3.UnitY * (0.5f * c / 10f);
        rb.AngularVelocity = CvRandom.GetRandomVector3(CvRandom.RandomRange(-5, 5), CvRandom.RandomRange(-5, 5), CvRandom.RandomRange(-5, 5));
    }
}
