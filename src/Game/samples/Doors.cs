using System.Numerics;
using Corvane.Engine;

/// The door animation shared by the plates: each frame the animator's "state" walks 0.02 toward open (1) while
/// its "open" bool is set, and back toward closed (0) otherwise.
public static class DoorAnimation
{
    public const float Step = 0.02f;

    public static void Advance(SampleAnimator? door)
    {
        if (door is null) return;
        float state = door.GetFloat("state");
        bool open = door.GetBool("open");
        if (open && state < 1f) door.SetFloat("state", MathF.Min(1f, state + Step));
        else if (!open && state > 0f) door.SetFloat("state", MathF.Max(0f, state - Step));
    }
}

/// The bodies inside a trigger. Several may stand on a plate at once: it stays pressed until the last one leaves.
public sealed class TriggerOccupants
{
    readonly HashSet<Collider> _inside = new();

    public void Enter(Collider c) { if (c.AttachedRigidbody is not null) _inside.Add(c); }
    public void Leave(Collider c) => _inside.Remove(c);

    public bool Occupied
    {
        get
        {
            _inside.RemoveWhere(c => !EngineObject.Alive(c) || !c.IsActiveAndEnabled);
            return _inside.Count > 0;
        }
    }

    /// Whether a body of that name (or a collider of that name on it) is inside.
    public bool ContainsNamed(string name)
    {
        foreach (var c in _inside)
            if (EngineObject.Alive(c) && (c.SceneObject.Name == name || c.AttachedRigidbody?.SceneObject.Name == name)) return true;
        return false;
    }
}

/// A pressure plate that holds its doors open while anything with a body stands on it.
public sealed class SingleBoxDoorButton : Component
{
    public List<SampleAnimator> door = new();
    readonly TriggerOccupants _on = new();

    protected override void OnOverlapEnter(Collider other) => _on.Enter(other);
    protected override void OnOverlapStay(Collider other) => _on.Enter(other);
    protected override void OnOverlapExit(Collider other) => _on.Leave(other);

    protected override void OnFrame()
    {
        bool open = _on.Occupied;
        foreach (var d in door)
        {
            if (!EngineObject.Alive(d)) continue;
            d.SetBool("open", open);
            DoorAnimation.Advance(d);
        }
    }
}

/// A door that opens only while every one of its plates is pressed.
public sealed class MultiBoxDoor : Component
{
    public List<MultiBoxDoorButton> buttons = new();
    public List<SampleAnimator> door = new();
    public int pressedButtons;
    public bool open;

    protected override void OnFrame()
    {
        open = buttons.Count > 0 && pressedButtons >= buttons.Count;
        foreach (var d in door)
        {
            if (!EngineObject.Alive(d)) continue;
            d.SetBool("open", open);
            DoorAnimation.Advance(d);
        }
    }
}

/// One plate of a <see cref="MultiBoxDoor"/>: counts itself in while anything with a body is on it.
public sealed class MultiBoxDoorButton : Component
{
    public MultiBoxDoor? controller;
    public bool pressed;
    readonly TriggerOccupants _on = new();

    protected override void OnOverlapEnter(Collider other) { _on.Enter(other); Refresh(); }
    protected override void OnOverlapStay(Collider other) { _on.Enter(other); Refresh(); }
    protected override void OnOverlapExit(Collider other) { _on.Leave(other); Refresh(); }
    protected override void OnPhysicsStep() => Refresh();
    protected override void OnDeactivated() { if (pressed && controller is not null) controller.pressedButtons--; pressed = false; }

    void Refresh()
    {
        bool now = _on.Occupied;
        if (now == pressed || controller is null) return;
        pressed = now;
        controller.pressedButtons += now ? 1 : -1;
    }
}

/// The last plate: shows its billboard while the one right box (by name) sits on it.
public sealed class FinalBoxButton : Component
{
    public string CorrectBox = "";
    public SceneObject? billboard;
    public bool correct;
    readonly TriggerOccupants _on = new();

    protected override void OnSceneStart() => billboard?.SetActive(false);
    protected override void OnOverlapEnter(Collider other) => _on.Enter(other);
    protected override void OnOverlapStay(Collider other) => _on.Enter(other);
    protected override void OnOverlapExit(Collider other) => _on.Leave(other);

    protected override void OnFrame()
    {
        bool now = _on.Occupied && _on.ContainsNamed(CorrectBox);
        if (now == correct) return;
        correct = now;
        billboard?.SetActive(now);
    }
}

/// Moves a door panel by its animator's "state": shut at 0, raised by <see cref="Lift"/> at 1.
public sealed class SampleDoorMotion : Component
{
    public SampleAnimator? animator;
    public Vector3 Lift = new(0f, 3f, 0f);
    Vector3 _closed;
    Rigidbody? _body;

    protected override void OnSceneStart()
    {
        animator ??= GetComponent<SampleAnimator>();
        _closed = Transform.Position;
        _body = GetComponent<Rigidbody>();
    }

    protected override void OnPhysicsStep()
    {
        if (animator is null) return;
        float s = animator.GetFloat("state");
        float e = s * s * (3f - 2f * s);
        var at = _closed + Lift * e;
        if (_body is not null && _body.IsKinematic) _body.MovePosition(at);
        else Transform.Position = at;
    }
}
