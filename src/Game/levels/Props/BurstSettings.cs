namespace Corvane.Kerfuzz;

/// A preset-piece prop's "settings" in a level file: the push its pieces get and the marker they fly toward, in the
/// prop's own coordinates (x right, y up, z forward of its yaw).
public sealed class BurstSettings : IPropSettings
{
    public float force = 8f;
    public float[] marker = [0f, 1f, 4f];

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("force", force, 0f, 500f).Concat(SettingChecks.Vector("marker", marker, 100f));
}
