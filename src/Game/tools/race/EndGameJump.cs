using Corvane.Engine;

namespace Corvane.Lunder;

/// The jump finish: a take-off onto a row of arrival blocks, each worth its coins. When created, the clouds and the
/// boost effect are hidden and every block is given its value and colours.
public sealed class EndGameJump : Component
{
    /// One arrival block: what it is worth and its colours before and after it is reached.
    [Serializable]
    public sealed class ArrivalDatas
    {
        public EndGameJumpArrival? Arrival;
        public int Coins;
        public Color InactiveColor = Color.White;
        public Color ActiveColor = Color.White;
    }

    public SceneObject? Clouds;
    public List<ArrivalDatas> Arrivals = new();
    public SceneObject? BoostFX;

    protected override void OnCreated()
    {
        Clouds?.SetActive(false);
        foreach (var entry in Arrivals)
            entry?.Arrival?.Init(this, entry.Coins, entry.InactiveColor, entry.ActiveColor);
        BoostFX?.SetActive(false);
    }
}
