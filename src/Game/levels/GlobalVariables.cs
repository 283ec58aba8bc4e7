/*
 * Holds the game's tuning data: rule and visual switches, default skins, template materials,
 * palettes read from JSON and the list of fighter colours. Gameplay can read a rule through a
 * static property, which goes through Flag to the matching field of the registered
 * GlobalVariables, so callers need no reference to the asset. That asset has to be registered
 * first, since until then those properties read false. The default skin is switched by overwriting
 * one Skin object in place from one of two sources. ColorManager and PlayerColors are separate
 * assets that share no state with the switches.
 */
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// The game's tuning asset: default skins, the theming's template materials and the visual and rule switches.
/// Each switch is a shared flag so tools can flip it while the game runs; gameplay reads it when it acts.
public class GlobalVariables : SOSingleton<GlobalVariables>, ITuningSwitches
{
    public List<Skin> ragdollSkins = new();
    public List<Skin> ragdollSkinsFAT = new();
    /// <summary>
    /// ragdollDefaultCURRENT is the object that gets overwritten; the other two are the sources it
    /// is filled from. Keep them three distinct objects: if CURRENT and _save were the same one,
    /// choosing the fat skin would overwrite the normal look and there would be nothing to switch
    /// back to.
    /// </summary>
    public Skin? ragdollDefaultCURRENT, ragdollDefault_save, ragdollFat;

    public GlobalBool changeColorBackground = new(true) { Name = "changeColorBackground" };
    public GlobalBool removeBackground = new() { Name = "removeBackground" };
    public GlobalBool changeColorItem = new(true) { Name = "changeColorItem" };
    public GlobalBool changeColorPlayer = new() { Name = "changeColorPlayer" };
    public GlobalBool hidePlayerFace = new() { Name = "hidePlayerFace" };
    public GlobalBool hideOpponentsFace = new() { Name = "hideOpponentsFace" };
    public GlobalBool hideBlood = new() { Name = "hideBlood" };
    public GlobalBool hideTextDamage = new() { Name = "hideTextDamage" };
    public GlobalBool hideTextPlayerIsDead = new() { Name = "hideTextPlayerIsDead" };
    public GlobalBool hideUIIO = new() { Name = "hideUIIO" };
    public GlobalBool keepTexture = new() { Name = "keepTexture" };
    public GlobalBool onlyOneColorForAllOpponents = new() { Name = "onlyOneColorForAllOpponents" };
    public GlobalBool alwaysAttackPlayer = new() { Name = "alwaysAttackPlayer" };
    public GlobalBool infiniteBullets = new() { Name = "infiniteBullets" };
    public GlobalBool killOpponentOneTouch = new() { Name = "killOpponentOneTouch" };
    public GlobalBool multiplePlayerCanGrabItem = new() { Name = "multiplePlayerCanGrabItem" };
    public GlobalBool useUVMapping = new() { Name = "useUVMapping" };
    /// <summary>
    /// The underscore keeps the field apart from the static property of the plain name, since one
    /// class cannot declare both. Name carries the plain spelling.
    /// </summary>
    public GlobalBool _NO_RESPAWN_OPPONENT_WHEN_FALLING = new() { Name = "NO_RESPAWN_OPPONENT_WHEN_FALLING" };
    public GlobalBool _NON_STOP_SPAWN_ON_OPPONENT_POS_TRANSFORM = new() { Name = "NON_STOP_SPAWN_ON_OPPONENT_POS_TRANSFORM" };
    /// The rules' names for four of the switches above: the same flags, so a tool that flips one reaches the game.
    public GlobalBool _hide_blood, _hide_text_damage, _KILL_OPPONENT_ONE_TOUCH, _ALWAYS_ATTACK_PLAYER;
    public GlobalBool _noMaxOpponent = new() { Name = "noMaxOpponent" };
    public GlobalBool _DEAD_EQUAL_ITEM = new() { Name = "DEAD_EQUAL_ITEM" };
    public GlobalBool _NO_COIN_WHEN_KILL_OPPONENT = new() { Name = "NO_COIN_WHEN_KILL_OPPONENT" };
    public GlobalBool _BIG_HEAD_OPPONENT = new() { Name = "BIG_HEAD_OPPONENT" };
    public GlobalBool _BIG_HEAD_PLAYER = new() { Name = "BIG_HEAD_PLAYER" };
    public GlobalBool _THROW_OPPONENT = new() { Name = "THROW_OPPONENT" };
    public GlobalBool _USE_STICKMAN_SKINS = new() { Name = "USE_STICKMAN_SKINS" };
    public GlobalBool _USE_STICKMAN_SKINS_ONLY_FAT = new() { Name = "USE_STICKMAN_SKINS_ONLY_FAT" };
    public GlobalBool _OPPONENT_ANIMALS = new() { Name = "OPPONENT_ANIMALS" };

    public Material groundMaterial = new(Color.White) { Name = "GROUND" };
    public Material wallMaterial = new(Color.White) { Name = "WALL" };
    public Material backgroundMaterial = new(Color.White) { Name = "BACKGROUND" };
    public Material itemMaterial = new(Color.White) { Name = "ITEM" };
    public Material waterMaterial = new(Color.White) { Name = "WATER" };

    /// <summary>
    /// Field initialisers cannot refer to other instance fields, so the shared flags are tied
    /// together here, after the initialisers have made them. Change a flag through its value:
    /// assigning a new GlobalBool to hideBlood later would leave _hide_blood, and the rule that
    /// reads it, on the old object.
    /// </summary>
    public GlobalVariables()
    {
        (_hide_blood, _hide_text_damage, _KILL_OPPONENT_ONE_TOUCH, _ALWAYS_ATTACK_PLAYER) = (hideBlood, hideTextDamage, killOpponentOneTouch, alwaysAttackPlayer);
    }

    /// <summary>
    /// Looks the instance up afresh on each call and gives false when there is none. For example,
    /// setting killOpponentOneTouch.value to true makes the next read of KILL_OPPONENT_ONE_TOUCH
    /// true, because _KILL_OPPONENT_ONE_TOUCH is the same object.
    /// </summary>
    static bool Flag(Func<GlobalVariables, GlobalBool> f) => instance is { } g && f(g).value;

    public static bool NO_RESPAWN_OPPONENT_WHEN_FALLING => Flag(g => g._NO_RESPAWN_OPPONENT_WHEN_FALLING);
    public static bool NON_STOP_SPAWN_ON_OPPONENT_POS_TRANSFORM => Flag(g => g._NON_STOP_SPAWN_ON_OPPONENT_POS_TRANSFORM);
    public static bool hide_blood => Flag(g => g._hide_blood);
    public static bool hide_text_damage => Flag(g => g._hide_text_damage);
    public static bool KILL_OPPONENT_ONE_TOUCH => Flag(g => g._KILL_OPPONENT_ONE_TOUCH);
    public static bool ALWAYS_ATTACK_PLAYER => Flag(g => g._ALWAYS_ATTACK_PLAYER);
    public static bool noMaxOpponent => Flag(g => g._noMaxOpponent);
    public static bool DEAD_EQUAL_ITEM => Flag(g => g._DEAD_EQUAL_ITEM);
    public static bool NO_COIN_WHEN_KILL_OPPONENT => Flag(g => g._NO_COIN_WHEN_KILL_OPPONENT);
    public static bool BIG_HEAD_OPPONENT => Flag(g => g._BIG_HEAD_OPPONENT);
    public static bool BIG_HEAD_PLAYER => Flag(g => g._BIG_HEAD_PLAYER);
    public static bool THROW_OPPONENT => Flag(g => g._THROW_OPPONENT);
    public static bool USE_STICKMAN_SKINS => Flag(g => g._USE_STICKMAN_SKINS);
    public static bool USE_STICKMAN_SKINS_ONLY_FAT => Flag(g => g._USE_STICKMAN_SKINS_ONLY_FAT);
    public static bool OPPONENT_ANIMALS => Flag(g => g._OPPONENT_ANIMALS);

    /// <summary>
    /// Reached only through an ITuningSwitches reference, so it can share its name with the static
    /// property. It reads and writes this object's own flag, whichever asset is registered.
    /// </summary>
    bool ITuningSwitches.THROW_OPPONENT { get => _THROW_OPPONENT.value; set => _THROW_OPPONENT.value = value; }

    /// <summary>
    /// Does nothing while an instance exists, so a second asset does not displace the first.
    /// </summary>
    public void RegisterIfNone() { if (instance == null) INIT(); }

    public void ChooseDefaultSkin(bool onlyFatGuy) => UpdateDefaultSkin(onlyFatGuy);

    /// <summary>
    /// There is no fallback between the sources: with onlyFat true and ragdollFat null, CopySkin
    /// returns early and the current skin keeps its previous look.
    /// </summary>
    public void UpdateDefaultSkin(bool onlyFat) => CopySkin(ragdollDefaultCURRENT, onlyFat ? ragdollFat : ragdollDefault_save);

    /// Copies the look and shop state; the flags are written directly, not through the saving setters.
    public static void CopySkin(Skin? target, Skin? source)
    {
        if (target is null || source is null) return;
        // Members are copied one by one into the existing object, so whoever already holds the
        // target sees the new look. A member added to Skin must be added here too, or it keeps the
        // previous skin's value after a switch.
        target.icon = source.icon;
        target.id = source.id;
        target.isCollected = source.isCollected;
        target.isUsed = source.isUsed;
        target.itemName = source.itemName;
        target.color = source.color;
        target.PlayerColor = source.PlayerColor;
        // The look the fighters are built from (the skin root, both fighter models and the skinned body in one).
        target.model = source.model;
        target.facePosition = source.facePosition;
        target.faceRotation = source.faceRotation;
        target.price = source.price;
        target.skinForShop = source.skinForShop;
    }
}

/// The game's palette asset: the theming pass reads its colours; it paints nothing by itself.
public class ColorManager : IColorManager
{
    /// <summary>
    /// Both overloads are empty overrides, so a call through an IColorManager reference has no
    /// effect either.
    /// </summary>
    public override void SetColors(int currentLevel) { }
    public override void SetColors(int currentLevel, float duration) { }

    /// <summary>
    /// Hides the base's static method of the same name, so the type written at the call decides
    /// which one runs. The result is never null: when the file cannot be read, the caller gets a
    /// manager with its name set but no palettes read, and only the log tells the difference.
    /// </summary>
    public static new ColorManager LoadShipped(string name)
    {
        var cm = new ColorManager { Name = name };
        // The extension is added here, so pass the name without it.
        var path = Path.Combine(AppContext.BaseDirectory, "assets", PaletteFolder, name + ".json");
        if (SafeFile.TryReadAllText(path, JsonValues.MaxFileBytes, out var text, out var problem)) cm.ReadJson(text, path);
        else Log.Error($"{path}: cannot read the palettes ({problem})");
        return cm;
    }
}

/// The colours handed to fighters by level.
public class PlayerColors : Asset
{
    /// <summary>
    /// The order matters because colours are fetched by index: 0 is BLUE and 7 is TEAL. Inserting
    /// an entry shifts the colour of each index after it.
    /// </summary>
    public List<PlayerColor> colors = new()
    {
        new("BLUE", new Color(0.16f, 0.6f, 1f)), new("RED", new Color(1f, 0.33f, 0.36f)), new("GREEN", new Color(0.3f, 0.85f, 0.42f)),
        new("YELLOW", new Color(1f, 0.8f, 0.15f)), new("PURPLE", new Color(0.66f, 0.42f, 1f)), new("ORANGE", new Color(1f, 0.55f, 0.15f)),
        new("PINK", new Color(1f, 0.45f, 0.75f)), new("TEAL", new Color(0.15f, 0.82f, 0.8f)),
    };

    /// <summary>
    /// The index is passed on unchecked; SUtil.Get decides what an index outside the list gives.
    /// </summary>
    public PlayerColor Get(int i) => SUtil.Get(colors, i);
}
