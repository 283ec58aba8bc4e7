/*
 * Runs the melee-lab developer scene and drives it by keyboard, as a person would. The number keys
 * go through the item list while the player's hand is checked after each, then R replaces the
 * dummies. GameTestEnv owns the host, and Dispose releases both after the test.
 */
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Kerfuzz.App;

namespace Corvane.Kerfuzz.Tests.Weapons;

public sealed class MeleeLabTests : IDisposable
{
    readonly GameTestEnv _env = new("melee-lab");
    EngineHost Host => _env.Host;
    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_melee_labs_keys_hand_the_player_each_item_in_turn_and_R_stands_fresh_dummies_up()
    {
        Host.LoadScene(DevScenes.All["melee-lab"], "melee-lab");
        Host.RunFrames(3);
        var lab = SceneObject.FindObjectOfType<MeleeLabDriver>()!;
        var hand = lab.player!.GrabRight!;
        Assert.Equal(MeleeLab.DummySpots.Length, lab.dummies.Count);
        Key[] keys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0 };
        for (int i = 0; i < keys.Length; i++)
        {
            // Frames run with the key down and again with it up, so each press is seen as a
            // separate one.
            Host.KeyDown(keys[i]); Host.RunFrames(2); Host.KeyUp(keys[i]); Host.RunFrames(2);
            // Alpha0 comes last in the array, so it stands for index 9, not 0.
            Assert.Equal(MeleeLab.Items[i], hand.item?.Name);
        }
        // The copies handed before went away with the next key; the stands keep their own.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Item>().Count(it => it.Name == WeaponTemplates.Crossbow));

        // A copy, since R changes the lab's own list and the old dummies must still be at hand to
        // check that they are gone.
        var first = lab.dummies.ToList();
        Host.KeyDown(Key.R); Host.RunFrames(2); Host.KeyUp(Key.R); Host.RunFrames(2);
        Assert.All(first, d => Assert.False(d.IsAlive));
        Assert.Equal(MeleeLab.DummySpots.Length, lab.dummies.Count(d => d.IsAlive));
    }
}
