using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;

namespace Corvane.Lunder;

/// The treasure-chest finish: at scene start the chest and its gold wait hidden and intangible.
public sealed class EndGameChest : Component
{
    public Transform? Chest;
    public Transform? GoldPile;
    public Animator? Anim;
    public Collider? ChestCollider;

    protected override void OnSceneStart()
    {
        if (Anim is not null) Anim.Enabled = false;
        if (Chest is not null) Chest.LocalScale = Vector3.Zero;
        if (GoldPile is not null) GoldPile.LocalScale = Vector3.Zero;
        if (ChestCollider is not null) ChestCollider.Enabled = false;
    }
}
