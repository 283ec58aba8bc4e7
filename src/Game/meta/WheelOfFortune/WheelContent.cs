using Corvane.Engine;
using MavrinPackages.Tech.Rewards;

namespace MavrinPackages.Tech.WheelOfFortune;

/// The wheel's module values beside its assets.
public sealed class WheelModuleSettings
{
    [Range(-1000, 1000)] public int rewardMultiplier = 3;
    [Range(0, 60)] public float onHideDelay = 0.3f;
    /// Icons per unit of amount in an icon burst.
    [Range(0, 1000)] public float animationQuantityRatio = 0.1f;
    /// Hours between two openings from the home screen.
    [Range(0, 100000)] public float hoursDelay = 4f;
    /// The first level whose home screen shows the wheel's button.
    [Range(1, 100000)] public int fromLevel = 2;
}

/// The wheel's content, read once per run from assets/Data/wheel.json: its picker's candidates and exceptions, the
/// spin, the look, the icon bursts and the module values. A file that is missing or wrong in places keeps the
/// defaults of what it could not give (each problem is logged with the file and the path).
public sealed class WheelContent : EngineModule
{
    public const string FileName = "wheel.json";

    /// The file's shape.
    public sealed class File
    {
        public RewardPickerData picker = new() { Name = "Wheel Of Fortune Picker" };
        public RewardPickerOverrides overrides = new() { Name = "Wheel Of Fortune Overrides" };
        public WheelOfFortuneSequenceData sequence = new() { Name = "Wheel Of Fortune Sequence" };
        public WheelOfFortuneVisualData visual = new() { Name = "Wheel Of Fortune Visual" };
        public ItemAnimationData burst = new() { Name = "Wheel Of Fortune Burst" };
        public WheelModuleSettings module = new();
    }

    public readonly File content;

    public RewardPickerData Picker => content.picker;
    public RewardPickerOverrides Overrides => content.overrides;
    public WheelOfFortuneSequenceData Sequence => content.sequence;
    public WheelOfFortuneVisualData Visual => content.visual;
    public ItemAnimationData Burst => content.burst;
    public WheelModuleSettings Module => content.module;

    public WheelContent() : this(DefaultPath) { }

    public WheelContent(string path)
    {
        content = new File();
        if (System.IO.File.Exists(path)) JsonValues.Populate(content, path);
        else Log.Error($"{path}: the wheel of fortune's content is missing; the wheel has no rewards.");
        Check(path);
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Data", FileName);

    public static WheelContent Current => EngineRuntime.Current.GetModule<WheelContent>();

    void Check(string path)
    {
        var v = content.visual;
        if (v.sliceColor is null || v.sliceColor.Length == 0)
        {
            Log.Error($"{path}: $.visual.sliceColor needs at least one colour; the slices are white.");
            v.sliceColor = new[] { Color.White };
        }
        content.picker.rewardCandidates.RemoveAll(c => c is null);
    }
}
