using Corvane.Engine;

namespace Corvane.Internal;

/// The offline-earnings popup. Only the developer tools' entry exists so far: the popup and its saved last-open
/// time come with offline earnings.
public class UICollectOfflineEarningsContainer : Component
{
    public static void Add1Hour() => Log.Info("OFFLINE EARNINGS - adding one hour is not available yet");
}
