/*
 * Checks how held weapons fire, count their shots and behave once spent. Most tests build a
 * WeaponRange, which puts a shooter, a target and one weapon in a host, then either let game time
 * pass or call Fire directly. The running total WeaponRange.Fired tells how many shots have left.
 * Level kind and the unlimited-bullets switch are set after the host is made and before the weapon
 * is built.
 */
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Weapons;

public class AmmunitionTests
{
    [Fact]
    public void A_held_pistol_fires_every_half_second_and_hurts_the_fighter_ahead()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.Pistol);
        // The counter is static and can carry shots from earlier tests, so only differences from
        // this value mean anything.
        long before = WeaponRange.Fired;
        // Shots fall due every 0.5 s from the grab: none by 0.45 s, one by 0.55 s, and five by
        // 2.55 s (0.5, 1.0, 1.5, 2.0, 2.5).
        host.RunSeconds(0.45);
        Assert.Equal(before, WeaponRange.Fired);
        host.RunSeconds(0.1);
        Assert.Equal(before + 1, WeaponRange.Fired);
        host.RunSeconds(2.0);
        Assert.Equal(before + 5, WeaponRange.Fired);
        // At 3.55 s seven shots have left, which gives the upper bound below: 7 × 25 = 175.
        host.RunSeconds(1.0);
        // Most bullets find the target once the pistol has turned to it; each takes up to 25.
        Assert.InRange(1000f - r.Target.energy, 40f, 175f);
        Assert.Same(r.Target, r.Weapon.targetPlayer);
    }

    [Theory]
    [InlineData(WeaponTemplates.Pistol, ATTACK_ANIMATION.KNOCK)]
    [InlineData(WeaponTemplates.WaterPistol, ATTACK_ANIMATION.KNOCK)]
    [InlineData(WeaponTemplates.TriggerPistol, ATTACK_ANIMATION.NONE)]
    [InlineData(WeaponTemplates.Crossbow, ATTACK_ANIMATION.AIM)]
    [InlineData(WeaponTemplates.EnergyGauntlet, ATTACK_ANIMATION.AIM)]
    public void A_firearm_is_spent_after_its_20th_shot_and_takes_its_spent_style(string weapon, ATTACK_ANIMATION spent)
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, weapon);
        var gun = r.Get<FirearmsBase>();
        Assert.Equal(20, gun.nbBullets);
        // Fire is called without running time, so the tempo plays no part. The check before each
        // call proves the weapon still works for the 20th shot and is disabled only by it.
        for (int shot = 1; shot <= 20; shot++)
        {
            Assert.False(gun.disabled);
            gun.Fire();
        }
        Assert.True(gun.disabled);
        Assert.False(gun.isActive);
        // The tween must have ended too; the 1.5 s below then show that no timed shot still
        // leaves.
        Assert.False(gun.tween.IsActive);
        Assert.Equal(spent, r.Weapon.attackAnimation);
        long fired = WeaponRange.Fired;
        host.RunSeconds(1.5);
        Assert.Equal(fired, WeaponRange.Fired);
        // Spent is for good: a new grab does not wake it.
        r.Release();
        host.RunSeconds(1.1);
        r.Grab();
        host.RunSeconds(1.0);
        Assert.Equal(fired, WeaponRange.Fired);
    }

    [Fact]
    public void A_spent_pistol_is_held_as_a_club_and_no_longer_turns_its_holder()
    {
        using var host = new EngineHost();
        var r = WeaponRange.Build(host, WeaponTemplates.Pistol);
        var gun = r.Get<Pistol>();
        // The pistol needs this time to find its target and lock the holder's rotation; otherwise
        // the release checked below would prove nothing.
        host.RunSeconds(1.2);
        Assert.True(r.Shooter.lockRotation);
        // One bullet left makes the next shot the last, which reaches the spent state without 19
        // shots first.
        gun.nbBullets = 1;
        gun.Fire();
        Assert.Equal(ATTACK_ANIMATION.KNOCK, r.Weapon.attackAnimation);
        Assert.False(r.Shooter.lockRotation);
        Assert.Null(r.Weapon.targetPlayer);
    }

    [Theory]
    [InlineData(WeaponTemplates.Pistol)]
    [InlineData(WeaponTemplates.TriggerPistol)]
    [InlineData(WeaponTemplates.Crossbow)]
    [InlineData(WeaponTemplates.FoodLauncher)]
    [InlineData(WeaponTemplates.EnergyGauntlet)]
    public void Unlimited_bullets_fire_100000_shots_four_times_as_fast_and_as_hard(string weapon)
    {
        using var host = new EngineHost();
        WeaponAssets.Current.INFINITE_BULLETS.value = true;
        var r = WeaponRange.Build(host, weapon, grab: false);
        var gun = r.Get<FirearmsBase>();
        Assert.Equal(100000, gun.nbBullets);
        // Four times as fast is a quarter of the default pause, 0.5 / 4 = 0.125, and four times
        // the default speed is 10 × 4 = 40.
        Assert.Equal(0.125f, gun.bulletTempo, 5);
        Assert.Equal(40f, gun.bulletSpeed, 4);
    }

    [Fact]
    public void Without_unlimited_bullets_the_template_keeps_the_defaults()
    {
        using var host = new EngineHost();
        var gun = WeaponRange.Build(host, WeaponTemplates.Pistol, grab: false).Get<FirearmsBase>();
        Assert.Equal((20, 0.5f, 10f), (gun.nbBullets, gun.bulletTempo, gun.bulletSpeed));
    }

    /// <summary>
    /// An ordinary level takes one off (20 to 19, 1 to 0). On a bonus level the count stays at 20
    /// once started, but drops straight to 0 before the start.
    /// </summary>
    [Theory]
    [InlineData(20, false, true, 19)]
    [InlineData(1, false, false, 0)]
    [InlineData(20, true, true, 20)]
    [InlineData(20, true, false, 0)]
    public void A_bonus_aware_shot_counts_nothing_after_the_start_of_a_bonus_level_and_empties_the_weapon_before_it(
        int left, bool bonus, bool started, int after) =>
        Assert.Equal(after, Ammunition.AfterBonusAwareShot(left, bonus, started));

    [Theory]
    [InlineData(WeaponTemplates.Pistol, false)]
    [InlineData(WeaponTemplates.Crossbow, false)]
    [InlineData(WeaponTemplates.FoodLauncher, false)]
    [InlineData(WeaponTemplates.EnergyGauntlet, true)]
    [InlineData(WeaponTemplates.RocketLauncher, true)]
    [InlineData(WeaponTemplates.Fan, true)]
    public void On_a_bonus_level_after_the_start_only_the_gauntlet_rocket_launcher_and_fan_run_out(string weapon, bool runsOut)
    {
        using var host = new EngineHost();
        LevelKind.Set(bonus: true, started: true);
        var r = WeaponRange.Build(host, weapon, grab: false);
        var activation = r.Weapon.GetComponent<ItemActivation>()!;
        // The count is set before the grab, so firing begins with two shots left and 6 s are
        // enough to use them up.
        SetShots(activation, 2);
        r.Grab();
        // A rocket loads again only after an explosion: the target's heap stops each one near the range.
        host.RunSeconds(6.0);
        Assert.Equal(runsOut, activation.disabled);
    }

    /// <summary>
    /// Sets the remaining shots on whichever class holds the count, as the three share no common
    /// field here. A type without a case is left unchanged with no error, so a new weapon in the
    /// theory may need its own case.
    /// </summary>
    static void SetShots(ItemActivation a, int n)
    {
        switch (a)
        {
            case FirearmsBase f: f.nbBullets = n; break;
            case RocketLauncher l: l.nbBullets = n; l.waitExplosionBeforeReload = false; break;
            case Fan fan: fan.nbBullets = n; break;
        }
    }
}
