using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// A clock label: the local time in the device's long time format, refreshed every second while active.
public class ActualTime : Component
{
    public Text? text;
    public Timer? timer;

    protected override void OnActivated()
    {
        if (timer is null)
        {
            timer = new Timer { duration = 1f, loop = true };
            timer.Looped += _ => Refresh();
        }
        Refresh();
        timer.Start(0f);
    }

    protected override void OnDeactivated() => timer?.Stop();

    protected override void OnDestroyed() => timer?.Dispose();

    void Refresh()
    {
        if (EngineObject.Alive(text)) text!.Value = MetaClock.Now.ToString("T", CultureInfo.CurrentCulture);
    }
}
