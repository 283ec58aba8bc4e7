using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Kerfuzz;

namespace Corvane.Internal;

/// Which rule turns an upgrade's level into its effect value.
public enum UpgradeKind
{
    /// The value curve at the level, clamped to 0..1 (`UpgradeButton`).
    Curve,
    /// The level itself (`ForceUpgradeButton`).
    Force,
    /// The level to the power 1.5: coins per hour while the game is closed (`OfflineEarningsUpgradeButton`).
    OfflineEarnings,
    /// As the curve (`ArmsButton`).
    Arms,
}

/// One upgrade as the build describes it (assets/settings/upgrades.json).
public sealed class UpgradeDefinition
{
    /// Saved as "GlobalPlayerPrefsInt_" + name; also the rewarded placement ("Incremental" + name) and the upgrade event's text.
    public string name = "";
    /// What the button says.
    public string title = "";
    public UpgradeKind kind = UpgradeKind.Curve;
    [Range(0, 1000000)] public int price0 = 20;
    [Range(0, 1000000)] public int priceBase = 20;
    [Range(0, 1000)] public float priceMult = 1.5f;
    /// The value curve's keys (level, value); none for the kinds that do not use one.
    public List<Vector2> curve = new();
    /// Announced but not buyable yet.
    public bool availableSoon;
    /// An upgrade that must be bought once before this one (its name), or none.
    public string prerequisite = "";
    /// Sprite of the button and the tab.
    public string icon = "";
    public Color color = new(0.2f, 0.42f, 0.95f);
}

/// The file's shape.
public sealed class UpgradeSettings
{
    public List<UpgradeDefinition> upgrades = new()
    {
        new() { name = "FORCE", title = "FORCE", kind = UpgradeKind.Force, icon = "Dumbbell", color = new Color(0.95f, 0.33f, 0.42f) },
        new() { name = "SPEED", title = "SPEED", kind = UpgradeKind.Curve, curve = new() { new(0, 0), new(100, 1) }, icon = "Run", color = new Color(0.2f, 0.55f, 1f) },
        new() { name = "OFFLINE", title = "OFFLINE", kind = UpgradeKind.OfflineEarnings, icon = "Clock", color = new Color(0.2f, 0.75f, 0.45f) },
    };
}

/// One upgrade's shared assets. Both forms of the offer (the buttons and the tabbed panel) hold these same assets,
/// so they share the saved level by name.
public sealed class Upgrade
{
    public readonly UpgradeDefinition definition;
    public readonly GlobalString NAME;
    public readonly GlobalSavedInt level;
    public readonly GlobalFloat VALUE_TO_USE;
    public readonly GlobalAnimationCurved? animCurved;
    public readonly IncrementalPanelConfig config;

    public Upgrade(UpgradeDefinition d)
    {
        definition = d;
        NAME = new GlobalString { Name = d.name, value = d.name };
        level = new GlobalSavedInt { Name = d.name };
        VALUE_TO_USE = new GlobalFloat { Name = d.name + " VALUE" };
        if (d.curve.Count > 0)
        {
            animCurved = new GlobalAnimationCurved { Name = d.name + " CURVE" };
            animCurved.SetKeys(d.curve);
        }
        config = new IncrementalPanelConfig
        {
            Name = d.name,
            NAME = NAME,
            level = level,
            VALUE_TO_USE = VALUE_TO_USE,
            animCurved = animCurved,
            kind = d.kind,
            price0 = d.price0,
            priceBase = d.priceBase,
            priceMult = d.priceMult,
            AVAILABLE_SOON = d.availableSoon,
        };
    }

    /// The saved level, 0..100 (a stored value above the cap reads as the cap).
    public int Level => Math.Clamp(KeyValueStore.HasDefault ? level.value : 0, 0, UpgradeButton.MaxLevel);

    /// The effect value at the current level, by the upgrade's own rule.
    public float Value => UpgradeRules.Value(definition.kind, Level, animCurved);
}

/// The price and value rules shared by the buttons and the tabbed panel.
public static class UpgradeRules
{
    /// price0 + whole part of (priceMult × priceBase + 20 L), in single precision: 50 + 20 L with the defaults.
    public static int Price(int price0, int priceBase, float priceMult, int level) =>
        price0 + (int)MathF.Floor(priceMult * priceBase + 20f * level);

    public static float Value(UpgradeKind kind, int level, GlobalAnimationCurved? curve) => kind switch
    {
        UpgradeKind.Force => level,
        UpgradeKind.OfflineEarnings => MathF.Pow(level, 1.5f),
        _ => curve is null ? MathF.Pow(level, 1.5f) : Math.Clamp(curve.Evaluate(level), 0f, 1f),
    };

    /// The player's blow damage grows 2 % per FORCE level.
    public static float BlowDamageFactor(int forceLevel) => 1f + 0.02f * Math.Max(0, forceLevel);

    /// The player walks up to 30 % faster with the SPEED value (0..1).
    public static float WalkSpeedFactor(float speedValue) => 1f + 0.3f * Math.Clamp(speedValue, 0f, 1f);
}

/// The upgrades of the run, read once from assets/settings/upgrades.json, and the events and switches their
/// buttons, panel, camera rig, player and pool manager share.
public sealed class UpgradeAssets : EngineModule
{
    public const string FileName = "upgrades.json";
    public const string ForceName = CvPoolManager.ForceUpgradeName, SpeedName = "SPEED", OfflineName = "OFFLINE";

    public readonly List<Upgrade> upgrades = new();
    /// Raised with the bought upgrade's name 0.1 s after a purchase.
    public readonly CvGameEventString onUpgradeCompetence = new() { Name = "onUpgradeCompetence" };
    /// The camera rig's upgrade zoom has ended.
    public readonly CvGameEvent onAnimCamUpgradeUICompleted = new() { Name = "OnAnimCamUpgradeUICompleted" };
    public readonly CvGameEvent onShowHandTutoUpgrade = new() { Name = "onShowHandTutoUpgrade" };
    public readonly CvGameEvent onHideHandTutoUpgrade = new() { Name = "onHideHandTutoUpgrade" };
    public readonly CvGameEvent OnUpdateCoinEvent = new() { Name = "OnUpdateCoinEvent" };
    public readonly GlobalBool useUpgradeManager = new(true) { Name = "useUpgradeManager" };

    public UpgradeAssets() : this(Path.Combine(AppContext.BaseDirectory, "assets", "settings", FileName)) { }

    public UpgradeAssets(string path)
    {
        var settings = new UpgradeSettings();
        if (File.Exists(path)) JsonValues.Populate(settings, path);
        else Log.Warning($"Settings file {path} is missing; the upgrades keep their defaults");
        foreach (var d in Checked(settings.upgrades, path)) upgrades.Add(new Upgrade(d));
    }

    public static UpgradeAssets Current => EngineRuntime.Current.GetModule<UpgradeAssets>();

    public Upgrade? Find(string name) => upgrades.FirstOrDefault(u => u.definition.name == name);

    /// The player's blow damage factor and walk speed factor from the saved FORCE and SPEED levels.
    public float BlowDamageFactor => UpgradeRules.BlowDamageFactor(Find(ForceName)?.Level ?? 0);
    public float WalkSpeedFactor => UpgradeRules.WalkSpeedFactor(Find(SpeedName)?.Value ?? 0f);

    /// Upgrades without a name or with a name taken before are left out; an unknown prerequisite is dropped.
    static List<UpgradeDefinition> Checked(List<UpgradeDefinition> list, string source)
    {
        var kept = new List<UpgradeDefinition>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in list)
        {
            if (d is null || string.IsNullOrWhiteSpace(d.name)) { Log.Error($"{source}: an upgrade has no name; it is left out"); continue; }
            if (!names.Add(d.name)) { Log.Error($"{source}: the upgrade name \"{d.name}\" is used twice; the second is left out"); continue; }
            if (string.IsNullOrEmpty(d.title)) d.title = d.name;
            kept.Add(d);
        }
        foreach (var d in kept)
        {
            if (d.prerequisite.Length == 0 || names.Contains(d.prerequisite) && d.prerequisite != d.name) continue;
            Log.Error($"{source}: the upgrade \"{d.name}\" needs \"{d.prerequisite}\", which is not an upgrade; it needs nothing");
            d.prerequisite = "";
        }
        return kept;
    }
}
