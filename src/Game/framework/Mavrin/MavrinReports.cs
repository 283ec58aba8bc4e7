/*
 * Turns game events into ordered name and value fields and hands them to AnalyticsFile.Write,
 * which adds the time, source and event name and appends one JSON line.
 */
namespace MavrinPackages;

/// The publisher SDK's reports: game started and finished, custom events, cross promotion.
public static class MavrinReports
{
    /// <summary>
    /// Properties go in as one nested object under "properties"; with null the field is left out,
    /// not written as null.
    /// </summary>
    public static void GameStarted(string level, IDictionary<string, object?>? properties = null)
    {
        var f = new List<KeyValuePair<string, object?>> { new("level", level) };
        if (properties != null) f.Add(new("properties", properties));
        AnalyticsFile.Write("mavrin", "gameStarted", f);
    }

    /// <summary>
    /// A finite score is written as a JSON number; NaN or an infinity falls to the default case of
    /// WriteValue and becomes text.
    /// </summary>
    public static void GameFinished(bool completed, float score, string level, IDictionary<string, object?>? properties = null)
    {
        var f = new List<KeyValuePair<string, object?>> { new("completed", completed), new("score", score), new("level", level) };
        if (properties != null) f.Add(new("properties", properties));
        AnalyticsFile.Write("mavrin", "gameFinished", f);
    }

    /// <summary>
    /// Providers match the text list case of WriteValue and become a JSON array.
    /// </summary>
    public static void CustomEvent(string name, IDictionary<string, object?>? properties, string type, IReadOnlyList<string> providers)
    {
        var f = new List<KeyValuePair<string, object?>>
        {
            new("name", name), new("type", type), new("providers", providers),
        };
        if (properties != null) f.Add(new("properties", properties));
        AnalyticsFile.Write("mavrin", "customEvent", f);
    }

    /// The engine's own analytics events (cross promotion).
    public static void EngineEvent(string name, IDictionary<string, object?> properties) =>
        AnalyticsFile.Write("engine", name, new KeyValuePair<string, object?>[] { new("properties", properties) });
}
