using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Input;

#pragma warning disable CS8981 // the component keeps the name scenes know it by

/// Fires the attack clip when Q goes down, on the animator of the instance that started last (all share it).
public sealed class atack : Component
{
    public static Animator? anim;

    protected override void OnSceneStart() => anim = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Q) && Alive(anim)) anim!.SetTrigger("atack");
    }
}
