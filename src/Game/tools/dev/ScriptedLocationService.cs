using Corvane.Engine;

/// A location service for test scenes: it initialises for a set number of seconds of game time (forever when
/// infinite), then fails or runs with a fixed fix.
public sealed class ScriptedLocationService : ILocationService
{
    readonly float _initializeSeconds;
    readonly bool _fails;
    readonly LocationInfo _fix;
    float _startedAt;
    bool _started;

    public ScriptedLocationService(float initializeSeconds, bool fails = false, LocationInfo fix = default)
    {
        _initializeSeconds = initializeSeconds;
        _fails = fails;
        _fix = fix;
    }

    /// Never leaves initialisation.
    public static ScriptedLocationService NeverReady() => new(float.PositiveInfinity);

    public int StopCount { get; private set; }

    public LocationServiceStatus Status =>
        !_started ? LocationServiceStatus.Stopped
        : Time.Now - _startedAt < _initializeSeconds ? LocationServiceStatus.Initializing
        : _fails ? LocationServiceStatus.Failed : LocationServiceStatus.Running;

    public LocationInfo LastData => Status == LocationServiceStatus.Running ? _fix : default;

    public void Start()
    {
        _started = true;
        _startedAt = Time.Now;
    }

    public void Stop()
    {
        _started = false;
        StopCount++;
    }
}
