namespace Corvane.Internal;

/// Behaviour the studio kept for its editor runs. Off unless a developer turns it on explicitly;
/// a debug build never implies it.
public static class CvEnvironment
{
    public static bool isEditor { get; set; }
}

/// The cap on haptic pulse length, set by the feature switches.
public static class HapticHelper
{
    public static float hapticCap = 0.02f;
}

/// What the feature switches need of the game's tuning asset.
public interface ITuningSwitches
{
    bool THROW_OPPONENT { get; set; }
    /// Registers the asset as its singleton when none is registered yet.
    void RegisterIfNone();
    /// Picks the default skin; onlyFatGuy restricts it to the heavy one.
    void ChooseDefaultSkin(bool onlyFatGuy);
}
