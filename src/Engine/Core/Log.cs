using System.Collections.Concurrent;

namespace Corvane.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// The one logging facade. Plain console lines; debug lines only when <see cref="DebugEnabled"/> is on.
public static class Log
{
    static readonly object Gate = new();
    static readonly List<Action<LogLevel, string>> Sinks = new();

    /// Debug lines (and game info lines marked as debug) are printed only with this switch on (--dev).
    public static bool DebugEnabled { get; set; }

    /// When false, nothing goes to the console (tests turn it off and read a capture instead).
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Debug(string message) { if (DebugEnabled) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
                w.WriteLine(level switch
                {
                    LogLevel.Warning => "WARNING: " + message,
                    LogLevel.Error => "ERROR: " + message,
                    _ => message,
                });
            }
            sinks = Sinks.Count == 0 ? Array.Empty<Action<LogLevel, string>>() : Sinks.ToArray();
        }
        foreach (var s in sinks) s(level, message);
    }

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    /// Captures every line written while the returned object lives (tests read it).
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();
    readonly Action<LogLevel, string> _sink;

    internal LogCapture()
    {
        _sink = (l, m) => _lines.Enqueue((l, m));
        Log.AddSink(_sink);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();
    public IEnumerable<string> Messages => _lines.Select(l => l.Message);
    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => _lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.RemoveSink(_sink);
}
