using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Input;

/// Sets an animator trigger when a key goes down. The animator is class-wide, one per concrete kind: the one on the
/// object of the instance of that kind that started last.
public abstract class KeyTrigger<TSelf> : Component where TSelf : KeyTrigger<TSelf>
{
    public static Animator? anim;

    protected abstract Key TriggerKey { get; }
    protected abstract string TriggerName { get; }

    protected override void OnSceneStart() => anim = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(TriggerKey) && Alive(anim)) anim!.SetTrigger(TriggerName);
    }
}
