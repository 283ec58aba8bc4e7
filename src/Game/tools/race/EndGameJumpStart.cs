using Corvane.Engine;

namespace Corvane.Lunder;

/// The take-off trigger of the jump finish.
public sealed class EndGameJumpStart : Component
{
    public EndGameJump? EndGameJump;
}
