/*
 * Builds tagged, timestamped lines and hands them to the engine log; Log writes only when a
 * developer switch is on, while LogW and LogE write regardless.
 */
using System.Globalization;
using Corvane.Kerfuzz;

namespace Corvane.Internal;

public enum CvLogLevel { ERROR = 0, WARNING = 1, DEBUG = 2 }

/// The framework's tagged log: "time - CVZORBEL/tag: message".
public static class CvLog
{
    public const string TAG = "CVZORBEL";
    public static bool DEBUG;
    public static CvLogLevel _logLevel = CvLogLevel.ERROR;

    /// <summary>
    /// The time follows the machine's current culture, so its layout differs between systems.
    /// </summary>
    public static string Format(string tag, string message) =>
        string.Format(CultureInfo.CurrentCulture, "{0} - {1}/{2}: {3}", DateTime.Now, TAG, tag, message);

    /// Developer lines: written with --dev (or DEBUG on), never otherwise.
    public static void Log(string tag, string message)
    {
        // Any one of the three switches is enough, and the line is formatted only once one is on.
        if (DEBUG || CvEnvironment.isEditor || LaunchOptions.Current.Dev) Corvane.Engine.Log.Info(Format(tag, message));
    }

    public static void LogW(string tag, string message) => Corvane.Engine.Log.Warning(Format(tag, message));
    public static void LogE(string tag, string message) => Corvane.Engine.Log.Error(Format(tag, message));

    public static void SetLogLevel(CvLogLevel level) => _logLevel = level;
}
