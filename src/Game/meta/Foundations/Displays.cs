using Corvane.Engine;

namespace MavrinPackages;

/// A text the meta components write into (the toolkit's text component, or a stand-in).
public interface ITextDisplay
{
    string Text { get; set; }
}

/// An image with a fill amount, as the delay bar drives it.
public interface IFillImage
{
    float FillAmount { get; set; }
    bool Enabled { get; set; }
}

/// An image whose colour alpha an animation drives.
public interface IColorTarget
{
    Color Color { get; set; }
}

/// The local calendar clock of the meta features (days, countdown end dates); tests replace it.
public static class MetaClock
{
    static Func<DateTime>? _override;

    /// Local date and time now.
    public static DateTime Now => _override?.Invoke() ?? DateTime.Now;

    /// Makes <see cref="Now"/> answer from the given source; none restores the system clock.
    public static void Override(Func<DateTime>? now) => _override = now;
}
