using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Movement and growth tuning of one kind of fighter, copied into the fighter at set-up.
/// Every number has its valid range: a value outside it is logged (file, key, the value kept) and the default stays,
/// so no file can hand the physics a speed or a force that breaks it.
public class RagdollSettings : Asset
{
    [Range(0, 50)] public float moveSpeed = 10f;
    [Range(0, 10)] public float turnSpeed = 0.1f;
    [Range(0, 100)] public float jumpForce = 18f;
    public bool autoGetUpWhenPossible = true;
    public bool useStepPrediction = true;
    [Range(0.5, 10)] public float balanceHeight = 2.5f;
    [Range(0, 50000)] public float balanceStrength = 5000f;
    [Range(0, 20000)] public float coreStrength = 1500f;
    [Range(0, 20000)] public float limbStrength = 500f;
    [Range(0.05, 2)] public float StepDuration = 0.2f;
    [Range(0, 5)] public float StepHeight = 1.7f;
    [Range(0, 500)] public float FeetMountForce = 25f;
    [Range(1, 1000)] public float reachSensitivity = 25f;
    [Range(0, 20000)] public float armReachStiffness = 2000f;
    [Range(0, 50)] public float minDistPathTarget = 2f;
    public bool canPunch = true;
    [Range(0, 200)] public float punchForce = 15f;
    [Range(1, 5)] public float maxBodyScale = 2.5f;
    [Range(0, 10)] public int maxBodyScaleSteps = 3;
    public Ease scaleEasing = Ease.InSine;
    [Range(0, 10)] public float transformScaleDuration = 0.25f;
    public Ease transformScaleEasing = Ease.Linear;

    public const string PlayerFile = "RagdollSettingsPlayer", OpponentFile = "RagdollSettingsOpponent";

    /// The settings of the player's or the opponents' fighters, read once per run from assets/settings
    /// (a missing or faulty file leaves the defaults and is logged).
    public static RagdollSettings ForPlayer => FighterAssets.Current.Player;
    public static RagdollSettings ForOpponent => FighterAssets.Current.Opponent;

    public static RagdollSettings Load(string name)
    {
        var s = new RagdollSettings { Name = name };
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "settings", name + ".json");
        if (File.Exists(path)) JsonValues.Populate(s, path);
        else Log.Warning($"Settings file {path} is missing; {name} keeps its defaults");
        return s;
    }
}

/// Computer fighters' timing ranges; kept for the data, the opponents use fixed durations.
public class AISettings : Asset
{
    public MinMaxFloat pursuitDuration = new(4f, 20f);
    public MinMaxFloat emptyAttackDuration = new(4f, 10f);
    public MinMaxFloat itemAttackDuration = new(4f, 10f);
    public MinMaxFloat searchForItem = new(4f, 10f);
}

/// Per-run fighter assets and switches (a runtime reset forgets them).
public sealed class FighterAssets : EngineModule
{
    public static FighterAssets Current => EngineRuntime.Current.GetModule<FighterAssets>();

    /// Raised by a fighter with itself once its body is rebuilt for a new skin (the identity labels follow it).
    public readonly RagdollControllerKfzEvent onRagdollControllerSkinUpdate = new() { Name = "onRagdollControllerSkinUpdate" };
    /// Raised by a fighter with itself once it is set up (crushers tie their springs to it, the swim-ring level gives
    /// it a ring) and when it dies (its ring stops floating).
    public readonly RagdollControllerKfzEvent onRagdollControllerCreated = new() { Name = "onRagdollControllerCreated" };
    public readonly RagdollControllerKfzEvent onRagdollControllerDied = new() { Name = "onRagdollControllerDied" };

    RagdollSettings? _player, _opponent;
    public RagdollSettings Player => _player ??= Register(RagdollSettings.Load(RagdollSettings.PlayerFile));
    public RagdollSettings Opponent => _opponent ??= Register(RagdollSettings.Load(RagdollSettings.OpponentFile));

    static RagdollSettings Register(RagdollSettings s) { AssetRegistry.Register(s); return s; }
}

/// The tuning switches the fighters read. The level's tuning asset sets them; until it does they are off.
public sealed class FighterSwitches : EngineModule
{
    public static FighterSwitches Current => EngineRuntime.Current.GetModule<FighterSwitches>();
    /// Fighters throw each other instead of punching.
    public bool THROW_OPPONENT;
    /// Growth mode: fighters grow by kills.
    public bool SNOWBALL;
    /// Bonus levels are boss fights.
    public bool BOSS_FIGHT;
    /// The current level is a bonus level.
    public bool IS_LEVEL_BONUS;
}
