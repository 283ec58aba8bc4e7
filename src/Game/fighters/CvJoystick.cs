using System.Numerics;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The game's joystick: its four events drive the player's fighter. Binding a fighter replaces the previous
/// binding, and a fighter that is destroyed unbinds itself.
public class CvJoystick : CvJoystickInterface
{
    PlayerThrower? _player;
    Action? _start, _end, _tap;
    Action<Vector2>? _move;

    public PlayerThrower? BoundPlayer => _player;

    public void InitJoystick(PlayerThrower player)
    {
        Unbind();
        _player = player;
        _start = () => { if (Live(player)) player.OnJoystickStart(); };
        _move = v => { if (Live(player)) player.OnJoystickMove(v); };
        _end = () => { if (Live(player)) player.OnJoystickEnd(); };
        _tap = () => { if (Live(player)) player.OnShortTap(); };
        onMoveStart.AddListener(_start);
        onMove.AddListener(_move);
        onMoveEnd.AddListener(_end);
        onShortTap.AddListener(_tap);
        player.joystick = this;
    }

    bool Live(PlayerThrower p)
    {
        if (p.IsAlive) return true;
        Unbind(p);
        return false;
    }

    /// Removes the bound fighter's listeners (only when it is that fighter, if one is named).
    public void Unbind(PlayerThrower? only = null)
    {
        if (_player is null || (only is not null && only != _player)) return;
        if (_start is not null) onMoveStart.RemoveListener(_start);
        if (_move is not null) onMove.RemoveListener(_move);
        if (_end is not null) onMoveEnd.RemoveListener(_end);
        if (_tap is not null) onShortTap.RemoveListener(_tap);
        if (_player.joystick == this) _player.joystick = null;
        _player = null;
        _start = _end = _tap = null;
        _move = null;
    }
}
