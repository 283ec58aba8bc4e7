namespace Corvane.Kerfuzz;

/// What the command line asked for; read by the game's services (cohort, offline, video…).
public sealed class LaunchOptions
{
    public string? DataDir;
    public int Frames;
    public string? ScreenshotPath;
    public bool Headless;
    public bool Dev;
    public string? Cohort;
    public bool Offline;
    public bool NoVideo;
    public string? Language;
    public bool OldDevice;
    public string? Scene;
    /// QA: the player plays by itself (see AutoPilot).
    public bool AutoPlay;
    /// A won level goes on to the world map, whatever the shipped setting says.
    public bool WorldMap;
    /// Bonus levels without the boss fight: the boss-fight switch is filed as cancelled for this run.
    public bool NoBossFight;

    /// The options of this run (defaults in tests).
    public static LaunchOptions Current { get; set; } = new();
}
