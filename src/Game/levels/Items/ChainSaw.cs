using System.Numerics;
using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// The chain saw: while held its blade buzzes, jumping within ±amplitude/2 of its rest position every frame. A
/// fighter it kills dies cut (its item's <see cref="DEAD_ANIMATION.CUT"/>).
public class ChainSaw : ItemActivation
{
    public Transform? blade;
    public Vector3 amplitude = new(0, 1, 0);
    /// Modulus of the blade timer.
    public float speed = 0.25f;
    public Vector3 savedPostion;
    public float timer;

    [NonSerialized] bool _remembered;

    protected override void OnCreated()
    {
        base.OnCreated();
        Remember();
    }

    /// The blade's rest position, taken at creation (or once the blade is set when it was not yet).
    public void Remember()
    {
        if (blade is null) return;
        savedPostion = blade.LocalPosition;
        _remembered = true;
    }

    public override void Activate()
    {
        if (isActive || disabled) return;
        if (!_remembered) Remember();
        isActive = true;
        timer = Time.TimeSinceLevelLoad;
    }

    /// The rest position is taken again at every release.
    public override void Deactivate()
    {
        if (!isActive || disabled) return;
        isActive = false;
        if (blade is not null) savedPostion = blade.LocalPosition;
    }

    public override void DoUpdate(bool hasGameStarted)
    {
        if (!isActive || !hasGameStarted || blade is null || speed <= 0f) return;
        // Adding the level time makes the phase jump about each frame: a vibration, not a smooth sweep.
        timer = (timer + Time.TimeSinceLevelLoad) % speed;
        blade.LocalPosition = savedPostion + amplitude * (timer / speed - 0.5f);
    }
}
