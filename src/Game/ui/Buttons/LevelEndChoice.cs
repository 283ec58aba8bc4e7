using Corvane.Engine;

namespace Corvane.Internal;

/// The one way out of a finished level. The first choice (claim, next level, replay, back) takes it
/// and the others stop answering; the level reload is asked for once. A new home screen frees it.
public sealed class LevelEndChoice : EngineModule
{
    object? _owner;
    bool _reloadRequested;

    static LevelEndChoice S => EngineRuntime.Current.GetModule<LevelEndChoice>();

    public static object? owner => S._owner;
    public static bool reloadRequested => S._reloadRequested;

    /// Takes the choice for <paramref name="who"/>; true when it is (or already was) theirs.
    public static bool Choose(object who)
    {
        var s = S;
        if (s._reloadRequested) return false;
        if (s._owner is null) s._owner = who;
        return ReferenceEquals(s._owner, who);
    }

    public static bool TakenByOther(object who)
    {
        var s = S;
        return s._reloadRequested || (s._owner is not null && !ReferenceEquals(s._owner, who));
    }

    /// Raises the reload request once per level, for the owner of the choice.
    public static bool RequestNextLevel(object who, CvGameEvent? request)
    {
        if (!Choose(who)) return false;
        S._reloadRequested = true;
        request?.Raise();
        return true;
    }

    /// A new level's home screen: every choice is open again.
    public static void Reset()
    {
        var s = S;
        s._owner = null;
        s._reloadRequested = false;
    }
}
