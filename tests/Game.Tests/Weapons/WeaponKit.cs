using System.Numerics;
using Corvane.Engine;
using Corvane.Kerfuzz.Tests.Fight;

namespace Corvane.Kerfuzz.Tests.Weapons;

/// A shooting range: a shooter (the player unless told) and a target fighter 6 ahead of its right hand, down +z,
/// on a floor; the weapon lies beside the shooter until <see cref="Grab"/> puts it in the shooter's right hand.
internal sealed class WeaponRange
{
    public StandingFighter Shooter = null!, Target = null!;
    public Item Weapon = null!;
    public Scene Scene = null!;

    public static WeaponRange Build(EngineHost host, string weapon, float distance = 6f, float targetHealth = 1000f, bool grab = true,
        bool shooterIsPlayer = true)
    {
        var r = new WeaponRange();
        host.LoadScene(s =>
        {
            r.Scene = s;
            FightKit.Floor(s);
            r.Shooter = FightKit.Fighter(s, Vector3.Zero, isPlayer: shooterIsPlayer, health: 1000f);
            r.Target = FightKit.Fighter(s, new Vector3(0.68f, 0, distance), 180f, health: targetHealth);
            r.Weapon = ItemTemplates.Create(s, weapon, new Vector3(-4, 0, -3))!;
        });
        host.RunFrames(3);
        FightKit.Still(r.Shooter); FightKit.Still(r.Target);
        if (grab) r.Grab();
        return r;
    }

    public void Grab() => Shooter.GrabRight!.GrabItem(Weapon.SceneObject, false);
    public void Release() => Shooter.GrabRight!.ThrowItem(Vector3.Zero, false, false);

    public T Get<T>() where T : class => Weapon.GetComponent<T>()!;

    public static long Fired => ProjectileCount.Current.fired;
}

/// A level kind for the fight while a test runs: bonus or not, boss fight or not, play started or not.
internal static class LevelKind
{
    public static void Set(bool bonus, bool boss = false, bool started = true)
    {
        FighterSwitches.Current.IS_LEVEL_BONUS = bonus;
        FighterSwitches.Current.BOSS_FIGHT = boss;
        FightState.Current.gameHasStarted = () => started;
    }
}
