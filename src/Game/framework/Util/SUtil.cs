/*
 * Gathers static helpers and shared state for gameplay code. List picks go through one wrap-around
 * method, which also serves the rotating tips; their position is kept in the key-value store, as
 * are the two score counters. The transform setters change one axis by copying the vector, editing
 * it and writing it back. Playfield checks and random positions read the same mutable bounds, and
 * the layer mask is built from a mutable base layer, so changing those fields affects later calls.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// Shared static helpers: wrap-around list access, transform setters, saved counters, playfield checks.
public static class SUtil
{
    public static bool enableAspectRatioUtility;
    public static float ratioScreen = -1f;
    /// <summary>
    /// Scratch vector of the X to localZ setters below; each call overwrites it, so nothing can be
    /// kept here between calls.
    /// </summary>
    public static Vector3 _pos;
    public static int currentRanking = 1;
    public static bool freshLaunch = true;
    public static bool gameIsStarted;

    public static readonly List<string> tipsList = new()
    {
        "Tips\nTouch and move your finger on the screen to move the ball.",
        "Tips\nYou can eat everything... if it is smaller than you.",
        "Tips\nMore you eat... bigger you are.",
        "Tips\nYou can eat the other players... if you are bigger.",
        "Tips\nEat the other player give a lot of points.",
        "Tips\nIf you are ranked #1 at the end, you win.",
        "Tips\nIf you eat a big player, you earn more points.",
    };

    /// <summary>
    /// Playfield limits read by IsOut and GetRandomPositionInWorld. The random position scales them
    /// towards zero, so each minimum must stay below zero and each maximum above it.
    /// </summary>
    public static float xMin = -62.91f, xMax = 116.95f;
    public static float zMin = -118.9f, zMax = 61.07f;
    public static float groundPositionY;
    /// <summary>
    /// Layer of level 1 in GetLayerMask; level n maps to this plus n - 1.
    /// </summary>
    public static int layerLevel1 = 16;
    public static int layerStickyLevel1 = 23;
    public static int levelToDisableLevel1 = 6;
    public static int levelToDisableLevel2 = 8;

    const string Letters = "abcdefghijklmnopqrstuvwxyz1234567890?ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    const string Specials = "$%#@!*^&";

    /// The element at num wrapped around the list. Negative numbers wrap from the end (−1 is the
    /// last element) instead of failing; an empty or missing list logs an error and gives default.
    public static T Get<T>(IReadOnlyList<T>? list, int num)
    {
        if (list == null || list.Count == 0)
        {
            Log.Error($"SUtil.Get: no element to pick for {num}: the list is {(list == null ? "missing" : "empty")}");
            return default!;
        }
        int i = num % list.Count;
        // C# keeps the sign of the dividend: with 7 elements, −1 % 7 is −1, and adding 7 gives
        // index 6.
        if (i < 0) i += list.Count;
        return list[i];
    }

    /// <summary>
    /// The cast selects the interface overload; without it the call would bind to this same method
    /// and recurse without end.
    /// </summary>
    public static T Get<T>(List<T>? list, int num) => Get((IReadOnlyList<T>?)list, num);
    public static T Get<T>(T[]? array, int num) => Get((IReadOnlyList<T>?)array, num);

    public static void SetScale(Transform t, float scale) => t.LocalScale = new Vector3(scale);
    public static void SetScale(Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);
    public static void SetScaleX(Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void SetScaleY(Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void SetScaleZ(Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };

    public static void SetGlobalScale(Transform t, Vector3 globalScale)
    {
        // With the local scale at one, LossyScale holds only what the parents contribute, so
        // dividing by it leaves the wanted world scale. Under parents scaled by 2, a global 3
        // becomes a local 1.5. The parents' scale must not be zero on an axis.
        t.LocalScale = Vector3.One;
        var lossy = t.LossyScale;
        t.LocalScale = new Vector3(globalScale.X / lossy.X, globalScale.Y / lossy.Y, globalScale.Z / lossy.Z);
    }

    public static void X(Transform t, float x) { _pos = t.Position; _pos.X = x; t.Position = _pos; }
    public static void Y(Transform t, float y) { _pos = t.Position; _pos.Y = y; t.Position = _pos; }
    public static void Z(Transform t, float z) { _pos = t.Position; _pos.Z = z; t.Position = _pos; }
    public static void localX(Transform t, float x) { _pos = t.LocalPosition; _pos.X = x; t.LocalPosition = _pos; }
    public static void localY(Transform t, float y) { _pos = t.LocalPosition; _pos.Y = y; t.LocalPosition = _pos; }
    public static void localZ(Transform t, float z) { _pos = t.LocalPosition; _pos.Z = z; t.LocalPosition = _pos; }

    public static float Disance(Transform t, Transform p) => Vector3.Distance(t.Position, p.Position);

    public static Vector3 born(Vector3 v, float max) => new(born(v.X, max), born(v.Y, max), born(v.Z, max));
    /// <summary>
    /// Limits f to −max..max: born(7, 5) is 5. A negative max makes Math.Clamp throw.
    /// </summary>
    public static float born(float f, float max) => Math.Clamp(f, -max, max);

    /// <summary>
    /// The exact test comes first because two equal infinities differ by NaN, which would fail the
    /// epsilon test.
    /// </summary>
    public static bool isEqual(float a, float b, float epsilon = 0.01f) => a == b || MathF.Abs(a - b) < epsilon;

    public static string NoSpace(string s) => s.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>
    /// Size 1 shows as 0 and 1.5 as 50. Exact halves go to the even number: 1.125 gives 12.5, shown
    /// as 12.
    /// </summary>
    public static int GetScoreToDisplay(float realSize) =>
        (int)Math.Round(realSize * 100.0 - 100.0, MidpointRounding.ToEven);

    public static int cumulatedScore
    {
        get => KeyValueStore.Default.GetInt("cumulatedScore", 0);
        // The value is stored before the checkpoint runs, so the checkpoint comes after the new
        // score is in place.
        set { KeyValueStore.Default.SetInt("cumulatedScore", value); MavrinPackages.SaveCheckpoint.Run(); }
    }

    public static int cumulatedScore_previous
    {
        get => KeyValueStore.Default.GetInt("cumulatedScore_previous", 0);
        set { KeyValueStore.Default.SetInt("cumulatedScore_previous", value); MavrinPackages.SaveCheckpoint.Run(); }
    }

    public static int tipsCount
    {
        get => KeyValueStore.Default.GetInt("TIPS COUNT", 0);
        set => KeyValueStore.Default.SetInt("TIPS COUNT", value);
    }

    public static string tips
    {
        // Reading has a side effect: it moves the saved count on by one. The count isn't reset at
        // the end of the list, because Get wraps it: with 7 tips, count 7 gives the first tip
        // again.
        get
        {
            int n = tipsCount;
            string tip = Get(tipsList, n);
            tipsCount = n + 1;
            return tip;
        }
    }

    public static float GetRandom(float min, float max)
    {
        // Works in whole tenths, so results are multiples of 0.1. The casts drop the rest: a min
        // of 0.25 becomes 2, which is 0.2.
        int lo = (int)(min * 10f), hi = (int)(max * 10f);
        return CvRandom.RandomRange(lo, hi) * 0.1f;
    }

    public static char GetLetter(bool withSpecial)
    {
        // True draws from Specials alone, not from both sets; Letters also holds digits and a
        // question mark.
        string set = withSpecial ? Specials : Letters;
        return set[CvRandom.RandomRange(0, set.Length)];
    }

    public static bool IsOut(Transform t) => IsOut(t.Position);
    /// <summary>
    /// A point exactly on a limit is still inside, and height is ignored.
    /// </summary>
    public static bool IsOut(Vector3 p) => p.X < xMin || p.X > xMax || p.Z < zMin || p.Z > zMax;

    /// <summary>
    /// Keeps the transform's height and draws x and z within 90% of the limits, so x runs from
    /// about −56.6 to 105.3 and the result is not out by IsOut.
    /// </summary>
    public static Vector3 GetRandomPositionInWorld(Transform t) =>
        new(Lerp(0.9f * xMin, 0.9f * xMax, CvRandom.Value01()), t.Position.Y, Lerp(0.9f * zMin, 0.9f * zMax, CvRandom.Value01()));

    static float Lerp(float a, float b, float u) => a + (b - a) * u;

    public static float GetCamFactor(int level) => level switch
    {
        < 3 => 1f,
        3 => 1.5f,
        4 => 2f,
        _ => 2.5f,
    };

    /// <summary>
    /// One bit per level, both ends included: levels 1 to 3 with base layer 16 set bits 16, 17 and
    /// 18. A range whose start is past its end gives 0.
    /// </summary>
    public static int GetLayerMask(int fromLevel, int toLevel)
    {
        int mask = 0;
        for (int level = fromLevel; level <= toLevel; level++)
        {
            int bit = level + layerLevel1 - 1;
            // C# uses only the low five bits of a shift count, so without this test bit 32 would
            // set layer 0.
            if (bit is >= 0 and < 32) mask |= 1 << bit;
        }
        return mask;
    }

    /// <summary>
    /// Null entries are skipped, but the list itself must exist.
    /// </summary>
    public static void disableAll(IEnumerable<SceneObject?> list) { foreach (var o in list) o?.SetActive(false); }
    public static void enableAll(IEnumerable<SceneObject?> list) { foreach (var o in list) o?.SetActive(true); }

    public static void DestroyIfInPlayMode(EngineObject? o) { if (isPlaying) EngineObject.Destroy(o); }

    public static bool IsNotchedPhone() => false;

    /// There is no edit mode in this engine: the game is always playing.
    public static bool isPlaying => true;

}
