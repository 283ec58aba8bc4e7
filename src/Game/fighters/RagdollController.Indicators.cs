using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// What the indicators read of a fighter, and what a death does to them and to the body.
public partial class RagdollController : IIndicatorFighter
{
    public const string CanBeGrabbedTag = "CanBeGrabbed";
    public const float DeadItemCollisionForce = 50f, DeadItemMassFactor = 0.2f;

    /// The identity label over a computer fighter, when it has one.
    public FlagAndNicknameInGame? flagAndNickname;

    public Vector3 RootPosition => LivePart(Root).Transform.Position;
    public Vector3 BodyPosition => LivePart(Body, Root).Transform.Position;
    /// The head, else the root, else the fighter object: what labels and the crown sit over.
    public SceneObject HeadOrRoot => LivePart(Head, Root);

    /// The first of the parts still there, else the fighter object: a cut body's parts go a few seconds after the cut
    /// while the fighter object stays.
    SceneObject LivePart(SceneObject? first, SceneObject? second = null) =>
        Alive(first) ? first! : Alive(second) ? second! : SceneObject;
    public Color IndicatorColor => color;

    /// "RED IS DEAD": the colour's name and " is dead", upper-cased, translated, upper-cased again.
    public static string DeathText(string colourName) =>
        CvLocalizationManager.Translate((colourName + " is dead").ToUpperInvariant()).ToUpperInvariant();

    /// A dead fighter's off-screen marker and identity label go.
    void HideIndicatorsOnDeath()
    {
        var radar = GetComponentInChildren<UIiORadar>(true);
        if (radar is not null && Alive(radar))
        {
            radar.SceneObject.SetActive(false);
            if (radar._container is { } c && Alive(c)) c.SceneObject.SetActive(false);
        }
        if (flagAndNickname is { } label && Alive(label) && label.isSpawned)
        {
            label.ReturnToPool();
            flagAndNickname = null;
        }
    }

    /// A computer fighter's body becomes an item that the player can grab and throw: light, on the item layer,
    /// tagged for grabbing, its joints at reach stiffness.
    void BecomeGrabbableItem()
    {
        foreach (var t in SceneObject.GetComponentsInChildren<Transform>(true))
        {
            t.SceneObject.Layer = ItemLayer;
            t.SceneObject.Tag = CanBeGrabbedTag;
        }
        if (Root is { } root)
        {
            var item = root.GetComponent<Item>() ?? root.AddComponent<Item>();
            item.onlyForThePlayer = true;
            item.destroyable = false;
            item.collisionForce = DeadItemCollisionForce;
            item.activeDamageTimerWait = 0f;
            item.Init(root.Transform.Parent, startPosition, startRotation, startScale, true);
        }
        SetDrives(0, PartCount - 1, ReachStiffness);
        foreach (var rb in Ragdoll_RB) if (rb is not null && Alive(rb)) rb.Mass *= DeadItemMassFactor;
    }
}
