/*
 * Collects small independent helpers: saved dates, a timed transition, rotating praise words,
 * linear mapping, hidden file names, debug text and the name constants of axes, layers and tags.
 * Dates pass through one pair of text converters, and the parameterless save, read and reset
 * methods share a single key. The praise list and the material block are shared mutable state,
 * while the transition is an iterator that does nothing until it is stepped.
 */
using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Storage;

namespace Corvane.Internal;

/// Dates in the key-value store: the decimal text of <see cref="DateTime.ToBinary"/> (a local time is
/// kept as its UTC instant with the local marker bit, so the text is negative).
public static class DateTimeExtension
{
    public const string LastOpenTimeKey = "LAST_OPEN_TIME";

    public static string ToSavedText(DateTime date) => date.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// The date of a saved text; the minimum date when the text is no date.
    public static DateTime FromSavedText(string? text)
    {
        // The leading sign must be allowed because local dates are saved as negative numbers. Null
        // text fails the parse as well.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long bin)) return DateTime.MinValue;
        try
        {
            return DateTime.FromBinary(bin);
        }
        catch (ArgumentException)
        {
            // The text was a number, but its ticks lie outside the range of DateTime.
            return DateTime.MinValue;
        }
    }

    public static void SaveDate(string key, DateTime date) => KeyValueStore.Default.SetString(key, ToSavedText(date));

    /// <summary>
    /// A missing key and an unreadable text both give the minimum date, so callers can treat that
    /// value as "never saved".
    /// </summary>
    public static DateTime GetSavedDate(string key) =>
        KeyValueStore.Default.HasKey(key) ? FromSavedText(KeyValueStore.Default.GetString(key, "")) : DateTime.MinValue;

    public static void SaveDate() => SaveDate(LastOpenTimeKey, DateTime.Now);
    public static DateTime GetSavedDate() => GetSavedDate(LastOpenTimeKey);
    public static void ResetSavedDate() => KeyValueStore.Default.DeleteKey(LastOpenTimeKey);

    public static TimeSpan AddTimeSpan(TimeSpan ts1, TimeSpan ts2)
    {
        // Saturates instead of overflowing: MaxValue plus one tick stays MaxValue. Each limit is
        // compared after subtracting b, which cannot itself overflow when both signs agree. Spans
        // of opposite sign need no test, as their sum always fits.
        long a = ts1.Ticks, b = ts2.Ticks;
        if (a < 0 && b < 0 && a < TimeSpan.MinValue.Ticks - b) return TimeSpan.MinValue;
        if (a >= 0 && b >= 0 && a > TimeSpan.MaxValue.Ticks - b) return TimeSpan.MaxValue;
        return new TimeSpan(a + b);
    }
}

public static class TransitionHelper
{
    /// Calls transition with the elapsed fraction of totalTime (game time) every frame, then 1 and the callback.
    public static IEnumerator Transition(float totalTime, Action<float> transition, Action? callback = null)
    {
        // Goes straight to the end state, which also keeps a zero time out of the division below.
        if (totalTime <= 0f)
        {
            transition(1f);
            callback?.Invoke();
            yield break;
        }
        float start = Time.Now;
        float end = start + totalTime;
        // The first pass hands over 0, since no time has elapsed yet.
        while (Time.Now <= end)
        {
            transition((Time.Now - start) / totalTime);
            yield return Wait.EndOfFrame;
        }
        // Frames rarely land exactly on the end time, so the final 1 is sent here, before the
        // callback, and the callback finds the transition complete.
        transition(1f);
        callback?.Invoke();
    }
}

/// Praise words handed out in rotation.
public static class PerfectMessages
{
    public static readonly List<string> perfectMessages = new()
    {
        "great", "wonderful", "awesome", "perfect", "gorgeous", "terrific",
        "marvelous", "fabulous", "fantastic", "spectacular", "splendid",
    };

    /// <summary>
    /// The last word handed out, before translation.
    /// </summary>
    public static string s = "";

    /// Where the translation service plugs in; words pass unchanged until it does.
    public static Func<string, string> Translate { get; set; } = w => w;

    public static string GetPerfectMessage()
    {
        // The list is its own rotation state: the first word moves to the back, so with 11 words
        // the twelfth call gives "great" again. It must never be emptied, or the index fails.
        s = perfectMessages[0];
        perfectMessages.RemoveAt(0);
        perfectMessages.Add(s);
        return Translate(s);
    }
}

public static class MaterialParamUtils
{
    /// One parameter block shared by every user (made once): each sets what it needs and applies it to a renderer.
    public static readonly Corvane.Engine.Rendering.MaterialPropertyBlock pixelPropBlock = new();

    /// <summary>
    /// Carries x from the range x1..x2 onto y1..y2 without clamping: Map(15, 10, 20, 0, 100) is 50,
    /// and x = 25 gives 150. x1 and x2 must differ, as their difference is the divisor.
    /// </summary>
    public static float Map(float x, float x1, float x2, float y1, float y2)
    {
        float slope = (y2 - y1) / (x2 - x1);
        return slope * x + (y1 - slope * x1);
    }
}

/// File names ending in "~" are hidden.
public static class VisibilityHelper
{
    public static bool IsHidden(string? fileNameWithExtension)
    {
        if (string.IsNullOrEmpty(fileNameWithExtension))
        {
            Log.Error("The file name is null or empty, therefore the path is considered hidden");
            return true;
        }
        return fileNameWithExtension.EndsWith('~');
    }

    /// <summary>
    /// A name already hidden is returned unchanged, so marks don't pile up. An empty name counts as
    /// hidden and stays empty.
    /// </summary>
    public static string Hide(string name) => IsHidden(name) ? name : name + "~";
    /// <summary>
    /// The length test is needed because an empty name counts as hidden yet has no character to
    /// cut. Only one mark is removed: "a~~" becomes "a~".
    /// </summary>
    public static string Show(string name) => IsHidden(name) && name.Length > 0 ? name[..^1] : name;
    public static string Toggle(string name, bool enable) => enable ? Show(name) : Hide(name);
}

public static class DebugUtils
{
    /// <summary>
    /// Null entries print as nothing between the commas, and an empty array prints as "{}".
    /// </summary>
    public static string ToString<T>(T[]? array) =>
        array == null ? "null" : "{" + string.Join(", ", array.Select(e => e?.ToString())) + "}";

    public static string ToString<TK, TV>(IDictionary<TK, TV>? dictionary) =>
        dictionary == null ? "null" : "{" + string.Join(", ", dictionary.Select(kv => kv.Key + ":" + kv.Value)) + "}";
}

[Serializable]
public struct MinMaxFloat
{
    public float min;
    public float max;
    /// <summary>
    /// Either end may be given alone: new MinMaxFloat(max: 5f) leaves min at 0.
    /// </summary>
    public MinMaxFloat(float min = 0f, float max = 0f) { this.min = min; this.max = max; }
}

public static class Axes
{
    /// <summary>
    /// These texts are not all spelled like their constants: MouseX is "Mouse X", with a space.
    /// </summary>
    public const string Horizontal = "Horizontal", Vertical = "Vertical", Fire1 = "Fire1", Fire2 = "Fire2", Fire3 = "Fire3",
        Jump = "Jump", MouseX = "Mouse X", MouseY = "Mouse Y", MouseScrollWheel = "Mouse ScrollWheel", Submit = "Submit", Cancel = "Cancel";
}

public static class Layers
{
    public const string Default = "Default", TransparentFX = "TransparentFX", IgnoreRaycast = "Ignore Raycast", Water = "Water", UI = "UI",
        Player_1 = "Player_1", Opponent = "Opponent", Coins = "Coins", Background = "Background", Ground = "Ground", Item = "Item",
        Walls = "Walls", PlayerTrigger = "PlayerTrigger", OpponentTrigger = "OpponentTrigger", Bullet = "Bullet", Cape = "Cape",
        Respawner = "Respawner", Pinata = "Pinata", KEY3D = "KEY3D";
}

public static class SortingLayers
{
    public const string Default = "Default";
}

public static class Tags
{
    public const string Untagged = "Untagged", Respawn = "Respawn", Finish = "Finish", EditorOnly = "EditorOnly", MainCamera = "MainCamera",
        Player = "Player", GameController = "GameController", CanBeGrabbed = "CanBeGrabbed", Ground = "Ground", Key = "Key",
        soldier = "soldier", Node = "Node", Slope = "Slope", FxTemporaire = "FxTemporaire", Explodable = "Explodable", COIN = "COIN",
        CIRCLE = "CIRCLE", Water = "Water", NO_SHADOW = "NO_SHADOW", FORCE_SHADOW = "FORCE_SHADOW", RECEIVE_SHADOW = "RECEIVE_SHADOW",
        CAN_BE_DESTROYED_BY_RESPAWNER = "CAN_BE_DESTROYED_BY_RESPAWNER";
}
