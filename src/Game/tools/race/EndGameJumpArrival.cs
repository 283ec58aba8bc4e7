using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.UI;

namespace Corvane.Lunder;

/// One arrival block of the jump finish: its coin label and its colour before it is reached.
public sealed class EndGameJumpArrival : Component
{
    /// A label of the interface placed in the world (it shows the coin sprite inline).
    public Text? CoinText;
    public MeshRenderer? BlocRenderer;

    EndGameJump? _endGameJump;
    Color _colorInactive, _colorActive;
    int _coinValue;

    public EndGameJump? EndGameJump => _endGameJump;
    public int CoinValue => _coinValue;
    public Color ColorActive => _colorActive;

    /// The value first, two blanks, then the coin sprite.
    public static string CoinLabel(int coinValue) => coinValue.ToString(CultureInfo.InvariantCulture) + "  <sprite name=\"CoinUI\">";

    public void Init(EndGameJump endGameJump, int coinValue, Color colorInactive, Color colorActive)
    {
        _endGameJump = endGameJump;
        _coinValue = coinValue;
        _colorInactive = colorInactive;
        _colorActive = colorActive;
        if (CoinText is not null) CoinText.Value = CoinLabel(coinValue);
        // The block's own copy of its material: the other blocks keep theirs.
        if (BlocRenderer?.Material is { } m) m.Color = colorInactive;
    }
}
