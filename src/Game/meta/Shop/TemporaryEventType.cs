namespace MavrinPackages;

/// The kinds of timed event; the free-skin event lends the player a locked skin while it runs.
public enum TemporaryEventType
{
    GOLD_BONUS = 0,
    SPEED_BONUS = 1,
    FREE_SKIN = 2,
    NONE = 3,
}
