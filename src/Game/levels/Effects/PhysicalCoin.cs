using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// A coin lying in the level after a death burst: the first fighter inside its box takes it (only the player's
/// pick counts as collected money), or it flies to the player on a win.
public sealed class PhysicalCoin : Component
{
    public bool collected;
    public Rigidbody? rigidbody;
    public BoxCollider? boxCollider;
    /// The collider's size; a fighter within 0.75 of it picks the coin.
    public Vector3 bounds = Vector3.One;
    public CvGameEvent? onCollectCoinEvent;
    public bool canOverlapp;
    readonly Collider[] _results = new Collider[1];

    protected override void OnCreated() => rigidbody ??= GetComponent<Rigidbody>();

    protected override void OnActivated()
    {
        Still();
        collected = false;
        canOverlapp = true;
    }

    protected override void OnDeactivated() => Still();

    void Still()
    {
        if (rigidbody is null || rigidbody.IsKinematic) return;
        rigidbody.Velocity = Vector3.Zero;
        rigidbody.AngularVelocity = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        if (!canOverlapp || collected || !FightState.Current.GameHasStarted) return;
        int n = Physics.OverlapBoxNonAlloc(Transform.Position, bounds * 0.75f, _results, Transform.Rotation,
            (1 << LayersInt.Player_1) | (1 << LayersInt.Opponent), QueryTriggerInteraction.Ignore);
        if (n == 0 || _results[0] is not { } hit) return;
        canOverlapp = false;
        DOCollisionEnterLogic(hit.SceneObject);
    }

    public void DOCollisionEnterLogic(SceneObject other)
    {
        if (other.Layer == LayersInt.Player_1)
        {
            SoundManager.PlayFX("SOUND COIN");
            HapticHelper.HeavyImpact();
        }
        if (other.GetComponentInParent<RagdollController>(true) is { } f)
        {
            if (f.GetComponentInChildren<FaceExpression>(true) is { } face) face.ONFaceEvent(FACES.HAPPY);
            if (f.isPlayer)
            {
                (onCollectCoinEvent ?? GameManager.instance?.onCollectCoinEvent)?.Raise();
                IMenuManager.DOCongrats("+1$");
            }
        }
        OnPicked();
    }

    public void OnPicked()
    {
        if (collected) return;
        collected = true;
        Still();
        HapticHelper.MediumImpact();
        Destroy(SceneObject);
    }

    /// The end of the win flight: the coin is gone.
    public void ForceOnPicked()
    {
        collected = true;
        HapticHelper.MediumImpact();
        Tweens.Kill(Transform);
        Destroy(SceneObject);
    }

    /// The level coin's template: a flat gold box with a light body on the coin layer.
    public static PhysicalCoin CreateTemplate()
    {
        var o = SceneObject.CreateTemplate("PHYSICAL COIN");
        o.Layer = LayersInt.Coins;
        o.Transform.LocalScale = new Vector3(0.25f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.3f, 1f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(box.Size);
        r.SharedMaterial = new Material(new Color(1f, 0.82f, 0.15f));
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        var coin = o.AddComponent<PhysicalCoin>();
        coin.rigidbody = body;
        coin.boxCollider = box;
        coin.bounds = box.Size;
        return coin;
    }
}
