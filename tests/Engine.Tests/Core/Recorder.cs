/*
 * Logs component hooks to a static journal that tests read and clear. The extension method adds a
 * recorder to an object and hands it its label through a static field.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

/// Writes every hook it receives into a shared journal, tagged with its label.
internal sealed class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public static string NextLabel = "?";
    /// <summary>
    /// Read during construction, so the label is in place before any hook can run; setting it after
    /// AddComponent could be too late for the creation entry.
    /// </summary>
    public string Label = NextLabel;

    protected internal override void OnCreated() => Journal.Add($"{Label}.created");
    protected internal override void OnActivated() => Journal.Add($"{Label}.activated");
    protected internal override void OnDeactivated() => Journal.Add($"{Label}.deactivated");
    protected internal override void OnSceneStart() => Journal.Add($"{Label}.start");
    protected internal override void OnFrame() => Journal.Add($"{Label}.frame");
    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}

internal static class RecorderExtensions
{
    public static Recorder Record(this SceneObject o, string label)
    {
        Recorder.NextLabel = label;
        try { return o.AddComponent<Recorder>(); }
        finally { Recorder.NextLabel = "?"; }
    }
}
