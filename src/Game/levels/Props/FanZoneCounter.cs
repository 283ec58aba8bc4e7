using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The responses of a fan zone's trigger: the first of the player's parts to come in sets the fan turning and drops a
/// ball; the next ball drops only once every part has left and one comes back.
public sealed class FanZoneCounter : Component
{
    public ConstantRotation? fan;
    public Instantiater? dropper;
    public int inside;

    public void OnPlayerEnter()
    {
        if (inside++ > 0) return;
        fan?.Go();
        dropper?.InstantiateObject(false);
    }

    public void OnPlayerExit() => inside = Math.Max(0, inside - 1);
}
