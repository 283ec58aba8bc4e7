using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The floor under every level: a fighter thrown over the walls and past the fall zones' sides falls forever,
/// alive, and the level never ends. Below the deepest zone the level takes it back by the zones' own rule.
public partial class GameManager
{
    /// How far below the bottom of the deepest fall zone (or below the level's origin without zones) a fighter is
    /// taken back.
    public const float AbyssMargin = 20f, AbyssDepthWithoutZones = -60f;

    /// The height below which fighters are caught; set when the level is wired.
    public float abyssDepth = AbyssDepthWithoutZones;
    RespawnTrigger? _abyssRule;

    void WireAbyss()
    {
        _abyssRule = null;
        abyssDepth = AbyssDepthWithoutZones;
        if (level is null) return;
        float? bottom = null;
        foreach (var z in level.SceneObject.GetComponentsInChildren<LevelFallZone>(true))
        {
            if (z.box is not { } box) continue;
            float y = z.Transform.Position.Y + box.Center.Y - box.Size.Y * 0.5f * MathF.Abs(z.Transform.LossyScale.Y);
            bottom = bottom is { } b ? MathF.Min(b, y) : y;
            _abyssRule ??= z.GetComponent<RespawnTrigger>();
        }
        if (bottom is { } deepest) abyssDepth = deepest - AbyssMargin;
        // A level without zones still has a rule: the defaults.
        _abyssRule ??= level.SceneObject.AddComponent<RespawnTrigger>();
    }

    /// Every living fighter whose root is below the floor goes through the fall rule (back with a penalty, or dead).
    void CatchTheLost()
    {
        if (_abyssRule is not { } rule || !Alive(rule) || levelHasEnded) return;
        if (player is { } p) CatchIfLost(rule, p);
        for (int i = 0; i < opponents.Count; i++) CatchIfLost(rule, opponents[i]);
    }

    void CatchIfLost(RespawnTrigger rule, RagdollController f)
    {
        if (!Alive(f) || !f.SceneObject.ActiveInHierarchy || f.isDead) return;
        if (f.Root is not { } root || root.Transform.Position.Y >= abyssDepth) return;
        rule.CatchFighter(f);
    }
}
