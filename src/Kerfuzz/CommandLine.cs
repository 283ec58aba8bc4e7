/*
 * Turns the argument list into a single Result. Parse walks the arguments from left to right, and
 * its local function Value moves the index past an option's value, so the loop does not read that
 * value as an option. The first mistake ends the walk through Fail. Rules that involve two options
 * wait until the loop is over, so the order in which they were typed does not matter.
 */
using System.Globalization;

namespace Corvane.Kerfuzz.App;

/// A small hand parser: every option is known, every value checked, and a mistake says what was wrong.
public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage = """
        Usage: Kerfuzz [options]

          --data-dir DIR     keep saves in DIR (default: $KERFUZZ_DATA_DIR, else $XDG_DATA_HOME/kerfuzz, else ~/.local/share/kerfuzz)
          --frames N         exit after N frames (with a window, frames then advance a fixed 1/60 s each)
          --screenshot FILE  write a PNG of the last frame to FILE (needs a window and --frames)
          --headless         run without a window on the fixed clock, as fast as the machine allows
          --dev              developer mode: debug log lines, overlays and dev keys
          --cohort NAME      A/B cohort to report (turns on the running tests whose names contain NAME)
          --offline          behave as if no network were reachable
          --no-video         no rewarded video is ever available
          --language CODE    system language to report (e.g. en, fr, ja, zh, ko)
          --old-device       take the old-device path (lower render scale)
          --scene NAME       start a named developer scene instead of the boot road
          --autoplay         the player's fighter plays by itself (walks at the nearest opponent, takes the level-end choice)
          --world-map        after each won level show the world map of level groups (PLAY goes on)
          --no-boss-fight    bonus levels without the boss fight (the pinata levels)
          --help             show this text
        """;

    /// <summary>
    /// One of three outcomes: Options set on success, Error set on a mistake, or both null with
    /// Help true. Callers should look at Help and Error before using Options.
    /// </summary>
    public sealed record Result(LaunchOptions? Options, string? Error, bool Help);

    /// <summary>
    /// Without knownScenes any non-blank scene name is accepted. When an option is repeated, the
    /// last value wins.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args, IReadOnlyCollection<string>? knownScenes = null)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                // A following word that begins with two dashes counts as the next option, not as a
                // value: "--data-dir --dev" gives null here and ends in an error. The index moves
                // only when a value is taken.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                // Returns at once, so later arguments are not checked: "--help --bogus" shows the
                // help, while "--bogus --help" is an error.
                case "--help" or "-h": return new(null, null, true);
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--offline": o.Offline = true; break;
                case "--no-video": o.NoVideo = true; break;
                case "--old-device": o.OldDevice = true; break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--world-map": o.WorldMap = true; break;
                case "--no-boss-fight": o.NoBossFight = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) return Fail("--data-dir needs a folder");
                    break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None lets only digits through, so "+5", " 5" and "1,000" fail,
                    // as does a number too large for an int. Zero is refused as well, which leaves
                    // 0 free to mean "not given" in the check after the loop.
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                        return Fail($"--frames needs a positive whole number, not '{f ?? ""}'");
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) return Fail("--screenshot needs a file name");
                    // Upper or lower case does not matter, so "shot.PNG" passes.
                    if (!o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail("--screenshot writes PNG files: the name must end in .png");
                    break;
                case "--cohort":
                    o.Cohort = Value();
                    if (string.IsNullOrWhiteSpace(o.Cohort)) return Fail("--cohort needs a name");
                    break;
                case "--language":
                    o.Language = Value();
                    // The null test comes first so that Length is not read on a missing value.
                    // "en" and "zh-Hant" pass; "e" is too short and "en_US" fails on the
                    // underscore.
                    if (o.Language is null || o.Language.Length is < 2 or > 8 || !o.Language.All(c => char.IsAsciiLetter(c) || c == '-'))
                        return Fail($"--language needs a language code such as en or fr, not '{o.Language ?? ""}'");
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) return Fail("--scene needs a scene name");
                    if (knownScenes is not null && !knownScenes.Contains(o.Scene))
                        return Fail($"unknown scene '{o.Scene}' (known: {string.Join(", ", knownScenes.Order())})");
                    break;
                default:
                    // The leading dash only picks the wording. Names are matched by exact case, so
                    // "--Dev" is reported as an unknown option.
                    return Fail(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
        }
        if (o.Headless && o.ScreenshotPath is not null) return Fail("--screenshot needs a window; leave out --headless");
        if (o.ScreenshotPath is not null && o.Frames == 0) return Fail("--screenshot needs --frames N to know when to take it");
        return new(o, null, false);
    }

    /// <summary>
    /// Leaves Options null, so a half-filled set of options does not reach the caller.
    /// </summary>
    static Result Fail(string message) => new(null, message, false);
}
