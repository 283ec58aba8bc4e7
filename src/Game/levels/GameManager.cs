using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// The level controller: builds the level of the current level number, paints it from the palette, spawns the
/// player and the opponents on their spots with their health, and hands the fighters to the camera rig.
public partial class GameManager : IGameManager
{
    public const float PlayerBaseHealth = 500f;
    public const float ReloadPauseSeconds = 0.8f;

    public GlobalVariables? globalVariables;
    public LevelManager? levelManager;
    public Skin? skinForPlayer, skinForOpponent;
    public List<Skin?> skinsListForOpponent = new();
    public CanvasBackground? canvasBackground;
    public GlobalBool useButtonStart = new() { Name = "useButtonStart" };
    public MainCameraParent? cameraParent;
    public CvJoystick? joystick;
    /// The screen canvas the opponents' off-screen markers move on.
    public Canvas? radarCanvas;
    /// The frame relays the fighters step on.
    public CvGameEventBool? onUpdateRelay, onFixedUpdateRelay;
    public Level? level;
    public RagdollController? player;
    public List<RagdollController> opponents = new();
    public float healthTotalOpponents;
    public int maxOpponent;
    public bool _onSuccess, _continueOnSuccess;
    public PlayerColors playerColors = new();
    public PlayerColor? playerColor;
    public PlayerColor[]? opponentColors;
    /// Reload by itself after a win or a loss; off when the level-end panels are there to do it.
    public bool reloadAfterEnd = true;
    /// Raised with an upgrade's name when one is bought; the player's fighter cheers.
    public CvGameEventString? onUpgradeCompetence;

    /// Makes a fighter for a spot (feet position, name, player?) in place of the player's and the computer
    /// fighters' own controllers (labs and tests).
    public static Func<Scene, Vector3, string, bool, RagdollController>? createFighter;

    public new static GameManager? instance => IGameManager.instance as GameManager;

    static bool Switch(Func<ABTestHandler, bool> f) => ABTestHandler.instance is { } h && f(h);

    protected override void OnCreated()
    {
        if (IS_LEVEL_BONUS != null) IS_LEVEL_BONUS.value = false;
        maxOpponent = 0;
        useButtonStart.value = true;
        if (!DOAwake()) return;
        FightState.Current.gameHasStarted = () => Alive(this) && gameHasStarted;
        FightState.Current.successRoutineStarted = () => Alive(this) && _onSuccess;
        globalVariables ??= GlobalVariables.instance;
        skinForPlayer = skinForOpponent = globalVariables?.ragdollDefaultCURRENT;
        skinsListForOpponent = new List<Skin?> { skinForOpponent };
        if (progression != null) progression.value = 0f;
    }

    protected override void OnAppQuit() => useButtonStart.value = true;

    // ------------------------------------------------------------------ rules

    /// How many opponent spots a level keeps, first matching rule wins.
    public static int OpponentCount(bool noMaxOpponent, bool bonus, bool bossFight, bool oneOnly, bool threeOpponents, bool fourOpponents)
    {
        if (noMaxOpponent) return 1000;
        if (bonus) return bossFight ? 1 : 0;
        if (oneOnly) return 1;
        if (threeOpponents || fourOpponents) return 4;
        return 2;
    }

    /// 1, 0.8 or 0.64: harder levels start everyone with less health.
    public static float HealthFactor(bool moreDamages, bool moreDamages2) => 1f * (moreDamages ? 0.8f : 1f) * (moreDamages2 ? 0.8f : 1f);

    /// The adaptive-difficulty shift from the saved win/lose balance; 0 when neither switch is on.
    public static float DifficultyShift(bool adaptive2, bool adaptive3, int winLoseRatio)
    {
        if (!adaptive2 && !adaptive3) return 0f;
        float k = adaptive2 ? 0.05f : 0.1f;
        return Math.Clamp(k * winLoseRatio, -0.7f, 0.7f);
    }

    /// How many shop skins the opponents ask for: one draw for each of levels 5, 10 and 15 reached, each counting
    /// when above 30.
    public static int ShopSkinsForOpponents(int level)
    {
        int n = 0;
        foreach (int threshold in OpponentSkinLevels)
            if (level >= threshold && CvRandom.GetRandom100("SKIN_OPPONENT") > 30) n++;
        return n;
    }

    static readonly int[] OpponentSkinLevels = { 5, 10, 15 };

    public static float PlayerHealth(float g, float h) => PlayerBaseHealth * g * (1f - h);

    /// Three drawn energies (350–399, 300–399, 250–349, scaled), then 100 or 200 for every further spot.
    /// <paramref name="range"/> draws an integer a ≤ i &lt; b.
    public static List<float> OpponentEnergies(float g, float h, bool adaptive, int spots, bool killOneTouch, Func<int, int, int> range)
    {
        if (adaptive) g *= 1f + h / 4f;
        var e = new List<float> { g * range(350, 400), g * range(300, 400), g * range(250, 350) };
        CvRandom.Shuffle(e);
        while (e.Count < spots) e.Add(range(0, 2) * 100 + 100);
        if (killOneTouch) for (int i = 0; i < e.Count; i++) e[i] = 1f;
        CvRandom.Shuffle(e);
        return e;
    }

    // ------------------------------------------------------------------ start step

    /// The fight reads its switches from the run's feature switches and the tuning asset, once per level start.
    public void ApplySwitches()
    {
        var fs = FightState.Current;
        var gv = globalVariables ?? GlobalVariables.instance;
        fs.NO_COIN_WHEN_KILL_OPPONENT = GlobalVariables.NO_COIN_WHEN_KILL_OPPONENT;
        fs.DEAD_EQUAL_ITEM = GlobalVariables.DEAD_EQUAL_ITEM;
        fs.NO_RESPAWN_OPPONENT_WHEN_FALLING = GlobalVariables.NO_RESPAWN_OPPONENT_WHEN_FALLING;
        fs.hideTextPlayerIsDead = gv?.hideTextPlayerIsDead.value ?? false;
        fs.LESS_COINS = Switch(s => s.LESS_COINS);
        fs.THROW_OBJECTS = Switch(s => s.THROW_OBJECTS);
        fs.TAP_RELEASE_ITEM = Switch(s => s.TAP_RELEASE_ITEM);
        fs.MULTI_GRAB_ITEM = Switch(s => s.MULTI_GRAB_ITEM) || (gv?.multiplePlayerCanGrabItem.value ?? false);
        fs.GRAB_ALL_1_HAND = Switch(s => s.GRAB_ALL_1_HAND);
        fs.USE_SOUNDS = ABTestHandler.instance?.USE_SOUNDS ?? true;
        var fighters = FighterSwitches.Current;
        fighters.SNOWBALL = Switch(s => s.SNOWBALL);
        fighters.THROW_OPPONENT = GlobalVariables.THROW_OPPONENT;
    }

    protected override void OnSceneStart()
    {
        ApplySwitches();
        var targets = new List<RagdollController>();
        var manager = levelManager ?? LevelManager.instance;
        var template = manager?.GetLevel(currentLevel, LevelManager.ListName) as Level;
        if (template?.data is null)
        {
            Log.Error($"GameManager: no level for level {currentLevel} in \"{LevelManager.ListName}\"");
            return;
        }
        level = LevelFile.Build(SceneObject.Scene!, template.data);
        LevelPropWiring.Wire(level.SceneObject, aStarScanIsReady, onFixedUpdateRelay);

        bool bonus = level.isBonusLevel || level.SceneObject.GetComponent<BonusLevel>() != null;
        if (IS_LEVEL_BONUS != null) IS_LEVEL_BONUS.value = bonus;
        FighterSwitches.Current.IS_LEVEL_BONUS = bonus;
        bool boss = Switch(s => s.BOSS_FIGHT);
        FighterSwitches.Current.BOSS_FIGHT = boss;
        if (bonus) _DOUIBonusLevelAnim(true);

        level.Init(OpponentCount(GlobalVariables.noMaxOpponent, bonus, boss, Switch(s => s.ONE_OPPONENT_ONLY), Switch(s => s.THREE_OPPONENTS), Switch(s => s.FOUR_OPPONENTS)));

        ChangeGradientColors(Palette("background_color"), Palette("ground_fog"));
        ChangePlayerColors();

        if (GlobalVariables.USE_STICKMAN_SKINS && globalVariables is { ragdollSkins.Count: > 0 } gv) skinForPlayer = SUtil.Get(gv.ragdollSkins, currentLevel);
        else if (GlobalVariables.USE_STICKMAN_SKINS_ONLY_FAT && globalVariables is { ragdollSkinsFAT.Count: > 0 } gf) skinForPlayer = SUtil.Get(gf.ragdollSkinsFAT, currentLevel);

        float g = HealthFactor(Switch(s => s.MORE_DAMAGES), Switch(s => s.MORE_DAMAGES_2));
        bool ad2 = Switch(s => s.ADAPTIVE_DIFFICULTY_2), ad3 = Switch(s => s.ADAPTIVE_DIFFICULTY_3);
        float h = DifficultyShift(ad2, ad3, WinLoseRatioManager.GetRatio());

        if (level.playerPosition is { } spot)
        {
            player = Spawn(spot, "Player", true, playerColor, PlayerHealth(g, h), 1f);
            targets.Add(player);
            if (player is PlayerThrower thrower)
            {
                if (onUpdateRelay != null) EventBindings.Bind(player.SceneObject, onUpdateRelay, player.DoUpdate);
                if (onFixedUpdateRelay != null) EventBindings.Bind(player.SceneObject, onFixedUpdateRelay, player.DoFixedUpdate);
                else thrower.driveItself = true;
                if (onUpgradeCompetence != null) EventBindings.Bind(player.SceneObject, onUpgradeCompetence, thrower.OnUpgradeCompetence);
                joystick?.InitJoystick(thrower);
            }
        }
        else Log.Error($"GameManager: level \"{template.data.Name}\" has no player spot");

        var energies = OpponentEnergies(g, h, ad2 || ad3, level.opponentPositions.Count, GlobalVariables.KILL_OPPONENT_ONE_TOUCH, CvRandom.RandomRange);
        CvRandom.Shuffle(level.opponentPositions);
        SpawnOpponents(energies, targets);

        WireLevelEnd();
        WireWidgets();
        WireOpponents();
        OnFightersReady();
        cameraParent?.Init(targets);
        ChangeBackgroundColors(null, null, null, null, null, false);

        if (menuManagerSettings is { } mm)
        {
            int steps = mm.IS_NOTHING ? -1 : mm.IS_BAR ? 80 : mm.IS_BAR_ICON ? 40 : mm.IS_GRID ? 5 : int.MinValue;
            if (steps != int.MinValue) initMenuManager?.Raise(currentLevel, steps);
        }
        base.OnSceneStart();
        EnsurePathfinder();
        StartScan();
        EngineRuntime.Current.AutoSimulation = true;
    }

    Color Palette(string key) => colorManager?.GetColor(currentLevel, key) ?? Color.White;

    /// One opponent per kept spot, in the spots' shuffled order; the first wave's are camera targets.
    public void SpawnOpponents(List<float> energies, List<RagdollController>? targets)
    {
        if (level is null) return;
        if (GlobalVariables.NON_STOP_SPAWN_ON_OPPONENT_POS_TRANSFORM)
            Tweens.DelayedCall(5f, () => { if (Alive(this)) SpawnOpponents(energies, null); }, ignoreTimeScale: true);
        var spots = level.opponentPositions;
        maxOpponent = spots.Count - 1;
        bool bossLevel = FighterSwitches.Current.IS_LEVEL_BONUS && FighterSwitches.Current.BOSS_FIGHT;
        skinsListForOpponent = new List<Skin?>();
        if (bossLevel) skinsListForOpponent.Add(level.SceneObject.GetComponent<BonusLevel>()?.GetSkin());
        else if (Switch(s => s.OPPONENT_SKIN)) skinsListForOpponent.AddRange(Shop.Instance?.GetRandomSkins(ShopSkinsForOpponents(currentLevel)) ?? new());
        while (skinsListForOpponent.Count < spots.Count) skinsListForOpponent.Add(skinForOpponent);
        CvRandom.Shuffle(skinsListForOpponent);

        for (int i = 0; i < spots.Count; i++)
        {
            if (GlobalVariables.KILL_OPPONENT_ONE_TOUCH && energies.Count > 0) energies[i % energies.Count] = 1f;
            float d = SUtil.Get(energies, i);
            float health = bossLevel ? 3f * d : d;
            var color = opponentColors is { } oc && i < oc.Length ? oc[i] : playerColors.Get(currentLevel + i);
            var f = Spawn(spots[i], bossLevel ? "Boss" : $"Opponent {i + 1}", false, color, health, bossLevel ? 3f : 1f);
            healthTotalOpponents += health;
            opponents.Add(f);
            targets?.Add(f);
            if (targets is null) WireLaterWave(f);
        }
    }

    /// A fighter with its soles on the ground below the spot, facing the spot's yaw (each angle taken modulo 360).
    RagdollController Spawn(CharacterPositionAtStart spot, string name, bool isPlayer, PlayerColor? color, float health, float bodyScale)
    {
        var at = spot.Transform.Position;
        var feet = Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out var hit, 100f, (1 << LayersInt.Ground) | (1 << LayersInt.Walls)) ? hit.Point : at;
        var e = Math3D.ToEuler(spot.GetComponent<SpawnYaw>() is { } y ? Math3D.Euler(0f, y.yaw, 0f) : spot.Transform.Rotation);
        var facing = Math3D.Euler(e.X % 360f, e.Y % 360f, e.Z % 360f);
        color ??= new PlayerColor("GREY", new Color(0.7f, 0.7f, 0.75f));
        var scene = SceneObject.Scene!;
        // Built at the standing height of scale 1: the set-up's body scale raises the root to its own height.
        var rootAt = feet + Vector3.UnitY * FighterTemplate.RootHeight;
        var fighter = createFighter?.Invoke(scene, feet, name, isPlayer)
            ?? (isPlayer
                ? FighterTemplate.Build<PlayerThrower>(scene, rootAt, color._color, name, FighterAssets.Current.Player)
                : FighterTemplate.Build<OpponentThrower>(scene, rootAt, color._color, name, FighterAssets.Current.Opponent));
        fighter._playerColor = color;
        fighter.PlayerSetup(color, facing, isPlayer, health, bodyScale);
        if (fighter.GetComponentInChildren<FaceExpression>() == null) FaceExpression.Attach(fighter);
        if (createFighter is null) FighterIndicators.Attach(fighter, radarCanvas, onUpdateRelay, globalVariables?.hideUIIO);
        return fighter;
    }

    /// Puts a skin that became the used one on the player's fighter at once (it drops what it holds, is rebuilt in the
    /// skin and set up again), and keeps it for the rest of the level.
    public void UpdatePlayerSkin(Skin skin)
    {
        if (skin is null) return;
        skinForPlayer = skin;
        if (player is { } p && Alive(p)) p.UpdateSkin(skin);
    }

    public void OnSkinUpdated(object o, bool value) { }
    public void OnSkinProgressionReady(Skin skin) { }

    /// Dev keys: the real success and game-over paths, once per level.
    public void DevWin()
    {
        if (levelHasEnded) return;
        Log.Info($"DEV: win level {currentLevel}");
        ForceGameSuccess();
    }

    public void DevLose()
    {
        if (levelHasEnded) return;
        Log.Info($"DEV: lose level {currentLevel}");
        ForceGameSOver();
    }
}
