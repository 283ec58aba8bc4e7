using System.Collections;
using System.Globalization;
using Corvane.Engine;

/// Probes the device's location service at scene start and writes what happens into a console: it waits up to 20 s
/// for the service to come up, then reports a time-out, a failure or the location. The service is stopped however
/// the probe ends, also when its object goes away mid-wait.
public sealed class TestLocationService : Component
{
    public const int MaxWaitSeconds = 20;

    public ScrollingTextArea? console;
    /// The service probed; the platform's when none is set.
    public ILocationService? service;

    [NonSerialized] ILocationService? _running;

    protected override void OnSceneStart() => StartRoutine(Probe());

    /// Runs the probe (again); each run starts the service afresh.
    public IEnumerator Probe()
    {
        var s = service ?? Application.LocationService;
        Log.Info("location service start");
        Write("Starting location service");
        _running = s;
        s.Start();
        int maxWait = MaxWaitSeconds;
        while (s.Status == LocationServiceStatus.Initializing && maxWait > 0)
        {
            Write("still initializing location");
            yield return Wait.Seconds(1);
            maxWait--;
        }
        // The status decides, not the count: a service that came up during the last wait is reported.
        if (s.Status == LocationServiceStatus.Initializing) Write("Location Timed out");
        else if (s.Status == LocationServiceStatus.Failed) Write("Unable to determine device location");
        else
        {
            var d = s.LastData;
            Write(string.Create(CultureInfo.InvariantCulture,
                $"Location: {d.Latitude} {d.Longitude} {d.Altitude} {d.HorizontalAccuracy} {d.Timestamp}"));
        }
        StopService();
    }

    void Write(string line) => console?.Append(line, true);

    void StopService()
    {
        _running?.Stop();
        _running = null;
    }

    protected override void OnDeactivated() => StopService();
    protected override void OnDestroyed() => StopService();
}
