using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Kerfuzz;

namespace MavrinPackages;

/// Every SDK report, one JSON object a line in analytics.jsonl in the user data folder.
/// Nothing leaves the machine.
public static class AnalyticsFile
{
    public const string FileName = "analytics.jsonl";

    /// Where reports go; by default the user data folder of this run.
    public static string? PathOverride { get; set; }

    public static string FilePath => PathOverride ?? Path.Combine(UserDataFolder.Resolve(LaunchOptions.Current.DataDir), FileName);

    static readonly object Gate = new();
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// Appends one report. Values may be texts, numbers, flags, lists of texts or null. Never throws.
    public static void Write(string source, string kind, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        byte[] line;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, Options))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteString("source", source);
                w.WriteString("event", kind);
                foreach (var (key, value) in fields) WriteValue(w, key, value);
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            line = ms.ToArray();
        }
        try
        {
            lock (Gate)
            {
                string path = FilePath;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // One write with append semantics: a second game on the same folder, or a crash mid-line, never
                // leaves half a line or one line written over another.
                SafeFile.AppendWhole(path, line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: report '{kind}' not written: {e.Message}");
        }
    }

    static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case IEnumerable<KeyValuePair<string, object?>> dict:
                w.WriteStartObject(key);
                foreach (var (k, v) in dict) WriteValue(w, k, v);
                w.WriteEndObject();
                break;
            case IEnumerable<string> list:
                w.WriteStartArray(key);
                foreach (var s in list) w.WriteStringValue(s);
                w.WriteEndArray();
                break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

/// Per-run state of the SDK stand-ins.
public sealed class SdkState : EngineModule
{
    internal bool ProgressionAnalyticsInitialized;
    internal readonly Dictionary<string, object?> Misc = new();

    public static SdkState Current => EngineRuntime.Current.GetModule<SdkState>();
}
