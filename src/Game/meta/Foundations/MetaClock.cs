namespace MavrinPackages;

/// The local calendar clock of the meta features (days, countdown end dates); tests replace it.
public static class MetaClock
{
    static Func<DateTime>? _override;

    /// Local date and time now.
    public static DateTime Now => _override?.Invoke() ?? DateTime.Now;

    /// Makes <see cref="Now"/> answer from the given source; none restores the system clock.
    public static void Override(Func<DateTime>? now) => _override = now;
}
