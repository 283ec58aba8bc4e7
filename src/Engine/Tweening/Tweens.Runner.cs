namespace Corvane.Engine.Tweening;

public static partial class Tweens
{
    static TweenRunner? _runner;

    /// The current runtime's runner.
    public static TweenRunner Runner => _runner ??= new TweenRunner();
}
