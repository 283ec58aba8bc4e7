namespace Corvane.Engine;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// One fix of the location service: degrees, metres, and the time of the fix in seconds since 1970 (UTC).
public readonly record struct LocationInfo(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, double Timestamp);

/// A device's location service: started, it initialises, then runs with a last fix or fails.
public interface ILocationService
{
    LocationServiceStatus Status { get; }
    /// The last fix; meaningful while running.
    LocationInfo LastData { get; }
    void Start();
    void Stop();
}

/// The desktop has no location hardware: starting fails at once.
public sealed class DesktopLocationService : ILocationService
{
    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;
    public LocationInfo LastData => default;
    public void Start() => Status = LocationServiceStatus.Failed;
    public void Stop() => Status = LocationServiceStatus.Stopped;
}
