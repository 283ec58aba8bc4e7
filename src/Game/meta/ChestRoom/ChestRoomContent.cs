using Corvane.Engine;
using MavrinPackages.Tech.Rewards;

namespace MavrinPackages.Tech.ChestRoom;

/// The room's module values beside its picker.
public sealed class ChestRoomModuleSettings
{
    [Range(1, 12)] public int keysNumber = 3;
    [Range(1, 30)] public int chestsNumber = 9;
    [Range(0, 60)] public float onHideDelay = 0.3f;
    /// Icons per unit of amount in an icon burst.
    [Range(0, 1000)] public float animationQuantityRatio = 0.1f;
}

/// The chests' look and rhythm.
public sealed class ChestLook
{
    /// Seconds between two giggles of a closed chest.
    [Range(0.1, 60)] public float timeBetweenLoop = 2f;
    public Color bodyColor = Color.White;
    /// The tint of an opened chest behind its reward.
    public Color openedColor = Color.FromBytes(140, 122, 158);
}

/// The keys' look in the room.
public sealed class KeyLook
{
    public Color enabledColor = Color.White;
    public Color disabledColor = new(0.23f, 0.21f, 0.31f, 0.8f);
}

/// The reward reveal's look.
public sealed class RevealLook
{
    public Color textColor = Color.FromBytes(255, 210, 63);
    /// The soft light behind a revealed reward.
    public Color glowColor = new(1f, 0.85f, 0.4f, 0.5f);
}

/// The chest room's content, read once per run from assets/Data/chestroom.json: the picker's candidates (the best
/// one is the room's skin offer), the picking exceptions, the module values and the looks. A file that is missing or
/// wrong in places keeps the defaults of what it could not give (each problem is logged with the file and the path).
public sealed class ChestRoomContent : EngineModule
{
    public const string FileName = "chestroom.json";

    public sealed class File
    {
        public RewardPickerData picker = new() { Name = "Chest Room Picker" };
        public RewardPickerOverrides overrides = new() { Name = "Chest Room Overrides" };
        public ItemAnimationData burst = new() { Name = "Chest Room Burst" };
        public ChestRoomModuleSettings module = new();
        public ChestLook chest = new();
        public KeyLook key = new();
        public RevealLook reveal = new();
    }

    public readonly File content = new();

    public ChestRoomContent() : this(DefaultPath) { }

    public ChestRoomContent(string path) => RVModules.ModuleContentFile.Read(content, path, "chest room", content.picker);

    public static string DefaultPath => RVModules.ModuleContentFile.PathOf(FileName);

    public static ChestRoomContent Current => EngineRuntime.Current.GetModule<ChestRoomContent>();
}
