/*
 * Drives a player's fighter through the joystick's events, raised by hand in place of touch input.
 * Build loads both objects into one scene and returns them unbound; each test then calls
 * InitJoystick and reads listener counts or the fighter's direction fields.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.Tests.Fight;

public class JoystickTests
{
    static (PlayerThrower P, CvJoystick J) Build(EngineHost host)
    {
        PlayerThrower? p = null; CvJoystick? j = null;
        host.LoadScene(s =>
        {
            FightKit.Floor(s);
            p = FighterTemplate.Spawn<PlayerThrower>(s, Vector3.Zero, 0, new PlayerColor("RED", Color.Red), "Player", true, new RagdollSettings(), visuals: false);
            j = s.Create("Joystick").AddComponent<CvJoystick>();
        });
        host.RunFrames(1);
        return (p!, j!);
    }

    [Fact]
    public void Binding_twice_replaces_the_binding_and_a_destroyed_fighter_unbinds()
    {
        using var host = new EngineHost();
        var (p, j) = Build(host);
        j.InitJoystick(p);
        j.InitJoystick(p);
        // A second listener on an event would run the fighter's handler twice for one touch.
        Assert.Equal(1, j.onMoveStart.Count);
        Assert.Equal(1, j.onMove.Count);
        Assert.Equal(1, j.onMoveEnd.Count);
        Assert.Equal(1, j.onShortTap.Count);
        SceneObject.Destroy(p.SceneObject);
        host.RunFrames(1);
        Assert.Equal(0, j.onMoveStart.Count);
        Assert.Null(j.BoundPlayer);
        j.onMove.Invoke(Vector2.One); // reaches nobody
    }

    [Fact]
    public void A_push_past_the_rim_walks_like_a_full_push_and_lifting_stops_the_fighter_keeping_its_facing()
    {
        using var host = new EngineHost();
        var (p, j) = Build(host);
        j.InitJoystick(p);
        j.onMoveStart.Invoke();
        // The push is ten units long, yet the resulting direction must have length one, so the
        // excess may not speed the fighter up.
        for (int i = 0; i < 30; i++) { j.onMove.Invoke(new Vector2(0f, 10f)); host.RunFrames(1); }
        Assert.InRange(p.moveDirection.Length(), 0.99f, 1.0001f);
        Assert.True(p.moveDirection.Z > 0.99f); // screen up walks toward world +z
        j.onMoveEnd.Invoke();
        Assert.Equal(Vector3.Zero, p.moveDirection);
        // Lifting zeroes moveDirection exactly, while savedDirection keeps the last heading.
        Assert.True(p.savedDirection.Z > 0.99f);
        Assert.False(p.isTouchDown);
    }
}
