namespace Corvane.Kerfuzz;

/// A preset-piece prop's "settings" in a level file: the push its pieces get and the marker they fly toward, in the
/// prop's own coordinates (x right, y up, z forward of its yaw).
public sealed class BurstSettings : IPropSettings
{
    public float force = 8f;
    public float[] marker = [0f, 1f, 4f];

    public IEnumerable<string> Problems()
    {
        foreach (var p in PropSettingChecks.Range("force", force, 0f, 500f)) yield return p;
        if (marker is null || marker.Length != 3) { yield return "marker must have 3 numbers"; yield break; }
        for (int i = 0; i < 3; i++)
            foreach (var p in PropSettingChecks.Range($"marker[{i}]", marker[i], -100f, 100f)) yield return p;
    }
}
