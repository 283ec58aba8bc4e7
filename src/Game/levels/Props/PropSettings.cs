using System.Globalization;

namespace Corvane.Kerfuzz;

/// The checks the props' settings share: each names the key and the allowed range.
static class SettingChecks
{
    static string S(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static IEnumerable<string> Range(string key, float value, float min, float max)
    {
        if (!float.IsFinite(value) || value < min || value > max) yield return $"{key} {S(value)} is outside [{S(min)}, {S(max)}]";
    }

    public static IEnumerable<string> Range(string key, int value, int min, int max)
    {
        if (value < min || value > max) yield return $"{key} {value} is outside [{min}, {max}]";
    }

    public static IEnumerable<string> Vector(string key, float[]? v, float bound)
    {
        if (v is null || v.Length != 3) { yield return $"{key} must have 3 numbers"; yield break; }
        foreach (var x in v)
            if (!float.IsFinite(x) || MathF.Abs(x) > bound) { yield return $"{key} holds {S(x)}, outside ±{S(bound)}"; yield break; }
    }
}

/// A plank bridge hinged between two banks: it runs from the prop's position along its forward axis.
public sealed class PlankBridgeSettings : IPropSettings
{
    public int planks = 8;
    /// The gap between the banks and how far the middle hangs below them (metres).
    public float length = 8f, width = 2.4f, sag = 0.3f;
    public float plankMass = 3f;
    /// Invisible rails along both sides, riding on the planks: a fighter knocked sideways stays on the bridge.
    public bool rails = true;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("planks", planks, 2, 40)
        .Concat(SettingChecks.Range("length", length, 1f, 60f))
        .Concat(SettingChecks.Range("width", width, 0.5f, 10f))
        .Concat(SettingChecks.Range("sag", sag, 0.01f, length / 3f))
        .Concat(SettingChecks.Range("plankMass", plankMass, 0.1f, 100f));
}

/// A pressure plate and the bridge it turns: the plate's heights are relative to the prop's position, the bridge's
/// pivot is <see cref="bridgeOffset"/> from it.
public sealed class PlateBridgeSettings : IPropSettings
{
    public float upHeight = 0.05f, downHeight = -0.2f;
    public float[] bridgeOffset = [0f, 0f, 6f];
    public float bridgeLength = 8f, bridgeWidth = 2.4f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("upHeight", upHeight, -5f, 5f)
        .Concat(SettingChecks.Range("downHeight", downHeight, -5f, upHeight))
        .Concat(SettingChecks.Vector("bridgeOffset", bridgeOffset, 100f))
        .Concat(SettingChecks.Range("bridgeLength", bridgeLength, 1f, 40f))
        .Concat(SettingChecks.Range("bridgeWidth", bridgeWidth, 0.5f, 10f));
}

/// A ramp that tips up once the player touches its pad.
public sealed class TippingRampSettings : IPropSettings
{
    public float length = 4f, width = 2.4f;
    /// The ramp's rotation once tipped (Euler degrees), and how far its pad sinks.
    public float[] tilt = [-20f, 180f, 0f];
    public float padDownHeight = -0.05f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("length", length, 1f, 20f)
        .Concat(SettingChecks.Range("width", width, 0.5f, 10f))
        .Concat(SettingChecks.Vector("tilt", tilt, 360f))
        .Concat(SettingChecks.Range("padDownHeight", padDownHeight, -1f, 0f));
}

/// A container ship that glides from the prop's position to its berth, <see cref="arrival"/> away in its own axes.
public sealed class ContainerShipSettings : IPropSettings
{
    public float[] arrival = [-10f, 0f, 0f];
    public float moveDuration = 2f;
    public float[] rampLowered = [-20f, 90f, 0f];

    public IEnumerable<string> Problems() =>
        SettingChecks.Vector("arrival", arrival, 200f)
        .Concat(SettingChecks.Range("moveDuration", moveDuration, 0f, 60f))
        .Concat(SettingChecks.Vector("rampLowered", rampLowered, 360f));
}

/// A scaffolding tower standing on the prop's position; its deck is <see cref="height"/> above it.
public sealed class ScaffoldingSettings : IPropSettings
{
    public float height = 3.2f, width = 1.3f, mass = 6f;
    /// Below this height (of the deck, in the level) it is shoved backward with this force.
    public float pushHeight = 10f, force = 500f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("height", height, 0.5f, 20f)
        .Concat(SettingChecks.Range("width", width, 0.3f, 10f))
        .Concat(SettingChecks.Range("mass", mass, 0.1f, 500f))
        .Concat(SettingChecks.Range("pushHeight", pushHeight, -1000f, 1000f))
        .Concat(SettingChecks.Range("force", force, 0f, 100000f));
}

/// A rope bridge of planks on joints that tear: it runs from the prop's position along its forward axis.
public sealed class RopeBridgeSettings : IPropSettings
{
    public int planks = 9;
    public float length = 9f, width = 2f, sag = 0.6f, plankMass = 2f;
    /// Break forces of the joints holding the ends (these weaken under fighters) and of the links between planks.
    public float startBreakForce = 2000f, endBreakForce = 4000f, linkBreakForce = 3000f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("planks", planks, 2, 40)
        .Concat(SettingChecks.Range("length", length, 1f, 60f))
        .Concat(SettingChecks.Range("width", width, 0.5f, 10f))
        .Concat(SettingChecks.Range("sag", sag, 0.01f, length / 3f))
        .Concat(SettingChecks.Range("plankMass", plankMass, 0.1f, 100f))
        .Concat(SettingChecks.Range("startBreakForce", startBreakForce, 1f, 1e6f))
        .Concat(SettingChecks.Range("endBreakForce", endBreakForce, 1f, 1e6f))
        .Concat(SettingChecks.Range("linkBreakForce", linkBreakForce, 1f, 1e6f));
}

/// An escalator climbing along the prop's forward axis: <see cref="stairs"/> steps, each <see cref="stairRise"/>
/// higher and <see cref="stairSpacing"/> further than the last.
public sealed class EscalatorSettings : IPropSettings
{
    public int stairs = 12;
    public float stairSpacing = 0.5f, stairRise = 0.3f, width = 2.4f;
    /// Seconds for one step move.
    public float speed = 0.15f;
    public bool reversed;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("stairs", stairs, 0, 60)
        .Concat(SettingChecks.Range("stairSpacing", stairSpacing, 0.1f, 3f))
        .Concat(SettingChecks.Range("stairRise", stairRise, 0f, 1f))
        .Concat(SettingChecks.Range("width", width, 0.5f, 10f))
        .Concat(SettingChecks.Range("speed", speed, 0.02f, 10f));
}

/// A ball pit: balls of <see cref="ballRadius"/> in a ring wall of <see cref="poolRadius"/>.
public sealed class BallPitSettings : IPropSettings
{
    /// The balls are drawn in a cylinder of <see cref="poolHeight"/> (0: one layer on the floor).
    public float poolRadius = 4f, poolHeight = 0f, wallHeight = 0.6f;
    public int balls = 150;
    public float ballRadius = 0.2f;
    /// Width of the way in through the ring wall (0: closed all round).
    public float gap = 1.8f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("poolRadius", poolRadius, 0.5f, 30f)
        .Concat(SettingChecks.Range("poolHeight", poolHeight, 0f, 10f))
        .Concat(SettingChecks.Range("wallHeight", wallHeight, 0.1f, 5f))
        .Concat(SettingChecks.Range("balls", balls, 0, 2000))
        .Concat(SettingChecks.Range("ballRadius", ballRadius, 0.05f, 2f))
        .Concat(SettingChecks.Range("gap", gap, 0f, poolRadius * 3f));
}

/// A windmill whose sails turn at <see cref="speed"/> degrees a second.
public sealed class WindmillSettings : IPropSettings
{
    public float speed = 45f;
    public bool randomizeDirection = true;

    public IEnumerable<string> Problems() => SettingChecks.Range("speed", speed, -3600f, 3600f);
}

/// Billboard letters on posts, turned to the camera.
public sealed class BillboardSettings : IPropSettings
{
    public string letters = "MALL";
    public float spacing = 1.5f, height = 2.6f;

    public IEnumerable<string> Problems()
    {
        if (letters.Length is 0 or > 16) yield return $"letters \"{letters}\" must hold 1 to 16 letters";
        else if (letters.Any(c => c is < 'A' or > 'Z' && c != ' ')) yield return $"letters \"{letters}\" may hold only A-Z and spaces";
        foreach (var p in SettingChecks.Range("spacing", spacing, 0.5f, 10f)) yield return p;
        foreach (var p in SettingChecks.Range("height", height, 0f, 20f)) yield return p;
    }
}

/// A zone on the ground that sets a fan turning and drops a ball when the player walks in.
public sealed class FanZoneSettings : IPropSettings
{
    public float[] size = [3f, 2f, 3f];
    public float fanSpeed = 360f, dropHeight = 5f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Vector("size", size, 30f)
        .Concat(size is { Length: 3 } && size.Any(x => x <= 0) ? ["size must be positive"] : [])
        .Concat(SettingChecks.Range("fanSpeed", fanSpeed, -3600f, 3600f))
        .Concat(SettingChecks.Range("dropHeight", dropHeight, 0.5f, 50f));
}

/// A chain of <see cref="links"/> links hanging from a crane's jib, a heavy hook at its end.
public sealed class CraneSettings : IPropSettings
{
    public int links = 6;
    public float height = 7f;

    public IEnumerable<string> Problems() =>
        SettingChecks.Range("links", links, 1, 30).Concat(SettingChecks.Range("height", height, 3f, 30f));
}

/// A sheet of water, <see cref="size"/> (x, z) across, with a few ripples drawn on it.
public sealed class WaterSettings : IPropSettings
{
    public float[] size = [60f, 60f];
    public int ripples = 12;

    public IEnumerable<string> Problems()
    {
        if (size is not { Length: 2 } || size.Any(x => !float.IsFinite(x) || x <= 0f || x > 1000f)) yield return "size must be 2 numbers in (0, 1000]";
        foreach (var p in SettingChecks.Range("ripples", ripples, 0, 200)) yield return p;
    }
}

