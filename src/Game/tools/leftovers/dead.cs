using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Input;

#pragma warning disable CS8981 // the component keeps the name scenes know it by

/// Fires the death clip when E goes down, on the animator of the instance that started last (all share it).
public sealed class dead : Component
{
    public static Animator? anim;

    protected override void OnSceneStart() => anim = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.E) && Alive(anim)) anim!.SetTrigger("dead");
    }
}
