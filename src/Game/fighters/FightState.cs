using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Hit effects the pool manager provides; the fighters call them and skip them when none is installed.
public interface IFightEffects
{
    void SpawnHitParticle(Vector3 position, Color color);
    void SpawnTextImpact(int damage, Vector3 position, Color color);
    void SpawnParticleBlood(Transform parent, int count, Vector3 position, Vector3 direction, Color color);
    /// One coin of a death burst at a position; returns its body (none when the pool has no coin).
    Rigidbody? SpawnCoin(Vector3 position);
}

/// What the fight needs of the level around it, per run (a runtime reset forgets it). The game manager fills it
/// in; without one (labs, tests) play counts as started and no success routine runs.
public sealed class FightState : EngineModule
{
    public static FightState Current => EngineRuntime.Current.GetModule<FightState>();

    public Func<bool>? gameHasStarted;
    public Func<bool>? successRoutineStarted;
    public IFightEffects? effects;
    /// A blow or a thrown item of the player took health from an opponent (the opponent, the blow's damage).
    public Action<RagdollController, int>? playerHitOpponent;
    /// Tuning and feature switches of the fight (off until the level's tuning asset sets them).
    public bool NO_COIN_WHEN_KILL_OPPONENT, LESS_COINS, DEAD_EQUAL_ITEM, NO_RESPAWN_OPPONENT_WHEN_FALLING,
        THROW_OBJECTS, TAP_RELEASE_ITEM, USE_SOUNDS = true, MULTI_GRAB_ITEM, GRAB_ALL_1_HAND, hideTextPlayerIsDead;

    public bool GameHasStarted => gameHasStarted?.Invoke() ?? true;
    public bool SuccessStarted => successRoutineStarted?.Invoke() ?? false;

    /// Coins when no pool provides them: small gold spheres with a body on the coin layer.
    public Rigidbody? SpawnCoin(Scene? scene, Vector3 position)
    {
        if (effects?.SpawnCoin(position) is { } rb) return rb;
        if (scene is null) return null;
        var o = scene.Create("Coin", 12);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(0.25f);
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = _coinMesh ??= Primitives.Sphere(0.5f, 10, 8);
        r.SharedMaterial = _coinMaterial ??= new Material(new Color(1f, 0.82f, 0.15f));
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        o.AddComponent<PhysicalCoin>().rigidbody = body;
        return body;
    }

    Mesh? _coinMesh;
    Material? _coinMaterial;
}
