using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A behaviour an item switches on while it is held (weapons, tools, effects): activated by a grab,
/// deactivated by a release; a spent behaviour sets <see cref="disabled"/> for the rest of the level.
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
    public virtual void DoUpdate(bool hasGameStarted) { }
    public virtual void OnRespawn() { }
    public virtual void OnCollision(RagdollController player, float damage) { }
}
