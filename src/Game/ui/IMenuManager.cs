using Corvane.Engine;

namespace Corvane.Internal;

/// The one interface manager of the run. Other subsystems reach it only through its static
/// operations, which act on the live instance and do nothing without one.
public abstract class IMenuManager : Component
{
    public static IMenuManager? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(IMenuManager), out var o)
        && o is IMenuManager m && Alive(m) ? m : null;

    public static void AnimOutTextComboCount(float duration, float delay) => instance?._AnimOutTextComboCount(duration, delay);

    public static void DOCongrats(string text) => instance?._DOCongrats(text);
    public static void DOCongratsLONG(string text) => instance?._DOCongratsLONG(text);

    public virtual void _AnimOutTextComboCount(float duration, float delay) { }
    public virtual void _DOCongrats(string text) { }
    public virtual void _DOCongratsLONG(string text) { }
}
