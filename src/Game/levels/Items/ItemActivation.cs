using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// A behaviour an item switches on while it is held (weapons, tools, effects): activated by a grab,
/// deactivated by a release; a spent behaviour sets <see cref="disabled"/> for the rest of the level.
/// Its per-frame hook is its own (<see cref="DoUpdate"/> each frame): no scene binds it.
public class ItemActivation : Component
{
    public Item? item;
    public bool isActive;
    public bool disabled;

    protected override void OnCreated()
    {
        item ??= GetComponent<Item>();
        isActive = false;
    }

    public virtual void Activate() { if (!isActive && !disabled) isActive = true; }
    public virtual void Deactivate() { if (isActive && !disabled) isActive = false; }
    protected override void OnDestroyed() => item = null;
    protected override void OnFrame() => DoUpdate(FightState.Current.GameHasStarted);
    public virtual void DoUpdate(bool hasGameStarted) { }
    public virtual void OnRespawn() { }
    public virtual void OnCollision(RagdollController player, float damage) { }

    /// The hand that took the item first (none while nobody holds it).
    public HandContact? FirstHand => item is { IsAlive: true, handList.Count: > 0 } i ? i.handList[0] : null;
    /// The fighter of the first holding hand: the shooter of what this behaviour fires.
    public RagdollController? FirstHolder => FirstHand?.Ragdoll_Player;

    /// The current level is a bonus level (boss fight or pinata).
    protected static bool IsBonusLevel => FighterSwitches.Current.IS_LEVEL_BONUS;
    protected static bool GameHasStarted => FightState.Current.GameHasStarted;

    /// A spent weapon changes how fighters use its item; the holders take up the new style at once (an aiming
    /// hold ends when the item no longer aims).
    protected void ChangeStyle(ATTACK_ANIMATION style)
    {
        if (item is not { IsAlive: true } it) return;
        it.attackAnimation = style;
        if (style != ATTACK_ANIMATION.AIM) it.targetPlayer = null;
        foreach (var h in it.handList) h.Ragdoll_Player?.ItemGrabbed(h.Left, true);
    }

    static readonly List<Collider> s_fighterColliders = new();

    /// Keeps a projectile clear of the fighter that fired it: no collision between it and any of the fighter's
    /// colliders (the held item's among them).
    public static void IgnoreFighter(RagdollController? fighter, Collider? projectile)
    {
        if (fighter is null || !fighter.IsAlive || projectile is null) return;
        s_fighterColliders.Clear();
        fighter.SceneObject.GetComponentsInChildren(s_fighterColliders, true);
        foreach (var c in s_fighterColliders) if (c != projectile) Physics.IgnoreCollision(c, projectile, true);
        s_fighterColliders.Clear();
    }

    /// The white flash at a muzzle, from the game's pooled hit bursts (nothing without a pool manager).
    public static void MuzzleBurst(Vector3 at)
    {
        var fx = FightState.Current.effects ?? CvPoolManager.instance;
        fx?.SpawnHitParticle(at, Color.White);
    }
}
