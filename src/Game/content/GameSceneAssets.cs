/*
 * Keeps the shared instances of the events and values through which a level's components talk to
 * each other. GameManagerWiring copies the references onto the event handler and the game manager,
 * and GameScene binds listeners to the same instances, which is what connects the two sides. A
 * value set in one level is still there when the next is built, unless other code resets it. The
 * coin template is made on demand by CoinTemplate.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;


namespace Corvane.Kerfuzz;

/// The event and value assets of the game scene, made once per run: the level scene is rebuilt for every level,
/// these outlive it.
public sealed class GameSceneAssets : EngineModule
{
    public readonly IColorManager palettes = IColorManager.LoadShipped("LevelColors");
    public readonly GlobalBool isLevelBonus = new() { Name = "IS_LEVEL_BONUS" };
    public readonly GlobalSavedInt loseCount = new() { Name = "countTotalLoseCurrentLevel" };
    public readonly GlobalSavedInt winLoseRatio = new() { Name = "WinLoseRatio" };
    public readonly GlobalFloat progression = new() { Name = "progression" };
    public readonly GlobalInt score = new() { Name = "score" };
    public readonly GlobalInt bestScore = new() { Name = "bestScore" };
    public readonly GlobalVector3 textScorePosition = new() { Name = "textScorePosition" };
    /// A won level goes on to the world map: the shipped setting, or the run's --world-map.
    public readonly GlobalBool useWorldMap = new(WorldMap.WorldMapAssets.Current.UseWorldMap(LaunchOptions.Current)) { Name = "useWorldMap" };
    public readonly GlobalBool isShowingHandUpgradeTuto = new() { Name = "isShowingHandUpgradeTuto" };
    public readonly GlobalBool isOldDevice = new() { Name = "isOldDevice" };
    public readonly CvGameEventBool bonusBandeau = new() { Name = "DOShowUIBonusBandeauEvent" };
    public readonly CvGameEvent soUpdate = new() { Name = "soUpdateEvent" }, soFixedUpdate = new() { Name = "soFixedUpdateEvent" };
    public readonly CvGameEvent_OnGameManagerStarted gameManagerStarted = new() { Name = "onGameManagerStarted" };
    public readonly CvGameEvent_OnMainSceneWillBeReloaded willReload = new() { Name = "onMainSceneWillBeReload" };
    public readonly CvGameEventBool_OnGameHasStarted gameHasStarted = new() { Name = "gameHasStartedEvent" };
    /// <summary>
    /// Carries the level number, whether it was won, and the score, in that order, as the analytics
    /// binding in GameManagerWiring reads them.
    /// </summary>
    public readonly CvGameEventIntBoolInt_OnLevelCompleted levelCompleted = new() { Name = "levelCompletedEvent" };
    public readonly CvGameEventString_OnGameOver gameOverWhy = new() { Name = "gameOverWhyEvent" };
    public readonly CvGameEvent incrementProgression = new(), addFeverAmount = new(), onFeverDone = new();
    /// <summary>
    /// These carry floats; the Int events below are the whole-number counterparts of
    /// forceProgression and decrementProgression.
    /// </summary>
    public readonly CvGameEventFloat incrementProgressionFloat = new(), forceProgression = new(), decrementProgression = new();
    public readonly CvGameEventBool incrementProgressionBool = new();
    public readonly CvGameEventInt forceProgressionInt = new(), decrementProgressionInt = new(), addPoint = new();
    public readonly GlobalFloat fadeIn = new(0.35f) { Name = "FADE DURATION IN" }, fadeOut = new(0.45f) { Name = "FADE DURATION OUT" };
    public readonly GlobalFloat fadeDelayIn = new(0f) { Name = "FADE DELAY IN" }, fadeDelayOut = new(0.1f) { Name = "FADE DELAY OUT" };
    public readonly GlobalColor fadeColorIn = new(new Color(0f, 0f, 0f, 1f)) { Name = "FADE COLOR IN" }, fadeColorOut = new(new Color(0f, 0f, 0f, 1f)) { Name = "FADE COLOR OUT" };
    /// <summary>
    /// Null until CoinTemplate first runs; read it through that method, which also replaces a
    /// destroyed template.
    /// </summary>
    public Coin3D? coinTemplate;
    /// <summary>
    /// Held here because GameScene.Build creates a launch counter for every level scene, and a flag
    /// in the scene would be lost with it.
    /// </summary>
    public bool launchCounted;

    public static GameSceneAssets Current => EngineRuntime.Current.GetModule<GameSceneAssets>();

    public Coin3D CoinTemplate()
    {
        // The pattern fails for null as well as for a template that is no longer alive, so both
        // cases fall through to a rebuild.
        if (coinTemplate is { IsAlive: true }) return coinTemplate;
        var coin = SceneObject.CreateTemplate("COIN 3D");
        var shape = coin.CreateChild("shape");
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Sphere(0.5f);
        r.SharedMaterial = new Material(new Color(1f, 0.82f, 0.2f));
        // The sphere of radius 0.5 is 1 unit across, so this flattens it to a disc 0.15 wide and
        // high and 0.035 thick. Scaling the child leaves the coin's own transform unscaled.
        shape.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0.035f);
        coinTemplate = coin.AddComponent<Coin3D>();
        coinTemplate.prepoolTotal = 8;
        return coinTemplate;
    }
}
