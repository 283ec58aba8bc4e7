using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Kerfuzz;

/// Coming back from a death (a heart of a boss level, a watched continue card): what the death changed is undone.
public partial class RagdollController
{
    readonly List<(SceneObject Part, int Layer)> _liveLayers = new();

    /// Keeps the layers of every part as they are while alive; the death moves them onto the ground layer.
    public void RememberLiveLayers()
    {
        _liveLayers.Clear();
        foreach (var t in SceneObject.GetComponentsInChildren<Transform>(true)) _liveLayers.Add((t.SceneObject, t.SceneObject.Layer));
    }

    /// Alive again at full health, in its own colours, on its drives, standing where it fell, or back at its start
    /// when nothing is under it. False when it is not dead.
    public virtual bool Revive()
    {
        if (!isDead || !_setUp) return false;
        isDead = false;
        _deadEventsRaised = false;
        endGame = isWinningGame = false;
        foreach (var (part, layer) in _liveLayers) if (Alive(part)) part.Layer = layer;
        if (_liveLayers.Count == 0) foreach (var p in Ragdoll_Parts) if (p is not null && Alive(p)) p.Layer = playerLayer;
        if (playerTrigger?.boxCollider is { } box) box.Enabled = true;

        foreach (var m in AllOwnMaterials()) Tweens.Kill(m);
        ChangePlayerColor(_playerColor, null, true);
        SetHealth(_energyDefault);

        SetDrive(0, BalanceOn);
        SetDrives(1, 1, PoseOn);
        SetDrives(2, PartCount - 1, PoseOn);
        balanced = true;
        var root = Root!.Transform.Position;
        if (Physics.Raycast(root + Vector3.UnitY, -Vector3.UnitY, 50f, 1 << groundLayer)) RestartPlayer();
        else
        {
            respawned = false;
            Respawn();
        }
        if (this is PlayerThrower { arrowPlayer: { } arrow } && Alive(arrow))
        {
            Tweens.Kill(arrow.Transform);
            arrow.Transform.LocalScale = Vector3.One;
        }
        return true;
    }
}
