using Corvane.Engine;

namespace Corvane.Lunder;

/// Shows the finish of this level when created: the default wall, the ordinary arrival line (every finish but the
/// jump's) and the one set piece of the chosen type. The stadium belongs to the jump finish: any other hides it.
public sealed class EndGameSelector : Component
{
    public SceneObject? DefaultWall;
    public SceneObject? DefaultArrivalLine;
    public SceneObject? ChestEndGame;
    public SceneObject? JumpEndGame;
    public SceneObject? PodiumEndGame;
    public EndGameType _endGameType;

    public EndGameType EndGameType => _endGameType;

    /// The finish every level uses, whatever a selector holds.
    public static EndGameType GetCurrentEnding() => EndGameType.Default;

    protected override void OnCreated()
    {
        var type = _endGameType;
        if (DefaultWall is null || DefaultArrivalLine is null)
            Log.Warning($"EndGameSelector on '{SceneObject.Name}' lacks its {(DefaultWall is null ? "default wall" : "arrival line")}; the rest of the finish is shown.");
        DefaultWall?.SetActive(type == EndGameType.Default);
        DefaultArrivalLine?.SetActive(type != EndGameType.Jump);
        ChestEndGame?.SetActive(type == EndGameType.Chest);
        JumpEndGame?.SetActive(type == EndGameType.Jump);
        PodiumEndGame?.SetActive(type == EndGameType.Podium);
        if (type != EndGameType.Jump && EndGameStadiumManager.Instance is { } stadium) stadium.SceneObject.SetActive(false);
    }
}
