using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Fight;

public class FrontCheckTests
{
    /// Two fighters facing each other at the given distance between their feet, and a third standing behind the
    /// first one, facing the same way.
    [Theory]
    [InlineData(0.6f)]  // chest to chest: each one's front box reaches past the other
    [InlineData(1.6f)]
    [InlineData(2.4f)]
    public void Fighters_facing_each_other_see_each_other_in_front_from_touching_to_arm_length(float gap)
    {
        using var host = new EngineHost();
        StandingFighter? a = null, b = null, behind = null;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            a = FightKit.Fighter(s, Vector3.Zero, 0f, isPlayer: true);
            b = FightKit.Fighter(s, new Vector3(0f, 0f, gap), 180f);
            behind = FightKit.Fighter(s, new Vector3(0f, 0f, -1.2f), 0f);
        });
        host.RunFrames(2);
        a!.CheckObjectsInFrontOfPlayer();
        b!.CheckObjectsInFrontOfPlayer();
        behind!.CheckObjectsInFrontOfPlayer();

        Assert.True(a.opponentInFrontOfMe);
        Assert.True(b.playerInFrontOfMe);
        // The one behind faces the player's back: the player is in front of it, but it is not in front of the player.
        Assert.True(behind.playerInFrontOfMe);
        b.SceneObject.SetActive(false);
        a.CheckObjectsInFrontOfPlayer();
        Assert.False(a.opponentInFrontOfMe);
    }
}
