namespace MavrinPackages;

/// Our progression-analytics stand-in: an initialised flag and level start, complete and fail events, written to
/// analytics.jsonl with the source "progression".
public static class ProgressionAnalytics
{
    public enum ProgressionStatus { Start, Complete, Fail }

    public static bool IsInitialized => SdkState.Current.ProgressionAnalyticsInitialized;

    public static void Initialize()
    {
        SdkState.Current.ProgressionAnalyticsInitialized = true;
        AnalyticsFile.Write("progression", "initialized", Array.Empty<KeyValuePair<string, object?>>());
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, int? score = null)
    {
        var fields = new List<KeyValuePair<string, object?>>
        {
            new("status", status.ToString()),
            new("progression01", progression01),
            new("progression02", progression02),
        };
        if (score is int s) fields.Add(new("score", s));
        AnalyticsFile.Write("progression", "progression", fields);
    }
}
