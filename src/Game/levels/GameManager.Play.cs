using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// Play: the start request starts the game at once, and while it runs the opponents' lost health becomes the
/// level's progression, every 30th frame.
public partial class GameManager
{
    public const int ProgressionEveryFrames = 30;
    public bool useProgressionBar = true;

    public override void ONUpdate(bool gameHasStarted)
    {
        if (!gameHasStarted || showingPopupContinue) return;
        base.ONUpdate(gameHasStarted);
        if (useProgressionBar && Time.FrameCount % ProgressionEveryFrames == 0 && OpponentProgression() is { } p)
            ForceProgression(p);
    }

    /// The share of the opponents' starting health already removed (dead ones count as empty); none without
    /// opponents' health to remove.
    public float? OpponentProgression()
    {
        if (healthTotalOpponents <= 0f) return null;
        float remaining = 0f;
        foreach (var o in opponents) if (Alive(o) && !o.isDead) remaining += o.energy;
        return (healthTotalOpponents - remaining) / healthTotalOpponents;
    }
}
