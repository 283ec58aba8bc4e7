using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// A named colour every fighter carries.
public sealed class PlayerColor
{
    public string _name = "";
    public Color _color = Color.White;

    public PlayerColor() { }
    public PlayerColor(string name, Color color) { _name = name; _color = color; }
    public override string ToString() => _name;
}

/// Event asset carrying one fighter; listeners are called from the last registered to the first.
public sealed class RagdollControllerKfzEvent : CvGameEventOf<RagdollControllerKfzEventListener, RagdollController>
{
    public void Invoke(RagdollController a) => Raise(a);
}

/// A scene-bound response taking the fighter of the raise.
public sealed class ResponseEventRagdollController : CvAction<RagdollController> { }

/// Registers with its event while active and hands each raised fighter to its response.
public sealed class RagdollControllerKfzEventListener : ICvGameEventListener, ICvReceiver<RagdollController>
{
    public RagdollControllerKfzEvent? soGameEvent;
    public ResponseEventRagdollController response = new();

    public void OnEventRaised(RagdollController a) => response.Invoke(a);

    protected override void OnActivated() => soGameEvent?.RegisterListener(this);
    protected override void OnDeactivated() => soGameEvent?.UnregisterListener(this);
}

/// Reference holder on a skin's root model: the fifteen parts, hands, trigger and renderers the fighter copies at set-up.
public sealed class RagdollRootHelper : Component
{
    public SceneObject? Root, Body, Head, UpperRightArm, LowerRightArm, UpperLeftArm, LowerLeftArm,
        UpperRightLeg, LowerRightLeg, UpperLeftLeg, LowerLeftLeg, RightFoot, LeftFoot, RightHand, LeftHand;
    public PlayerTrigger? playerTrigger;
    public HandContact? GrabRight, GrabLeft;
    public MeshRenderer[] bodyRenderer = Array.Empty<MeshRenderer>();
    public MeshRenderer? headRenderer, rightHandRenderer, leftHandRenderer;
    /// The skin model's key poses.
    public BodyPartAnimations? bodyPartAnimations;
    public Material? playerBodyMaterial, playerHeadMaterial, playerHandMaterial, opponentBodyMaterial, opponentHeadMaterial, opponentHandMaterial;
    public Transform? animationParent;
    /// Replaces the fighter's settings for this skin when set.
    public RagdollSettings? newRagdollSettings;
    public readonly List<SceneObject> bonePositionList = new();

    /// Stores the part objects (the hands from their rigid bodies), the trigger and the renderers.
    public void Init(SceneObject root, SceneObject body, SceneObject head, SceneObject upperRightArm, SceneObject lowerRightArm,
        SceneObject upperLeftArm, SceneObject lowerLeftArm, SceneObject upperRightLeg, SceneObject lowerRightLeg,
        SceneObject upperLeftLeg, SceneObject lowerLeftLeg, SceneObject rightFoot, SceneObject leftFoot,
        Rigidbody? rightHand, Rigidbody? leftHand, PlayerTrigger? trigger,
        MeshRenderer[] bodyRenderers, MeshRenderer? head_, MeshRenderer? rightHand_, MeshRenderer? leftHand_)
    {
        Root = root; Body = body; Head = head;
        UpperRightArm = upperRightArm; LowerRightArm = lowerRightArm; UpperLeftArm = upperLeftArm; LowerLeftArm = lowerLeftArm;
        UpperRightLeg = upperRightLeg; LowerRightLeg = lowerRightLeg; UpperLeftLeg = upperLeftLeg; LowerLeftLeg = lowerLeftLeg;
        RightFoot = rightFoot; LeftFoot = leftFoot;
        RightHand = rightHand?.SceneObject; LeftHand = leftHand?.SceneObject;
        GrabRight = RightHand?.GetComponent<HandContact>(); GrabLeft = LeftHand?.GetComponent<HandContact>();
        playerTrigger = trigger;
        bodyRenderer = bodyRenderers;
        headRenderer = head_; rightHandRenderer = rightHand_; leftHandRenderer = leftHand_;
    }
}

/// On a foot: a touch of the ground ends a jump's flight.
public sealed class FeetContact : Component
{
    public RagdollController? Ragdoll_Player;
    public bool isRagdoll_Player;

    protected override void OnCreated()
    {
        Ragdoll_Player = GetComponentInParent<RagdollController>(true);
        isRagdoll_Player = Ragdoll_Player is not null;
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!isRagdoll_Player || Ragdoll_Player is not { } f) return;
        if (!f.inAir || f.isJumping) return;
        var other = contact.SceneObject;
        if (other is not null && other.Layer == f.groundLayer) f.PlayerLanded();
    }
}

/// A level's spawn spot: faces −z and settles above the ground found below it.
public sealed class CharacterPositionAtStart : Component
{
    public const int GroundLayer = 14, WallsLayer = 16;
    public bool raycastGround;
    public RaycastHit hitInfo;
    public bool isPlayer;
    public int id;
    /// Opponent spots drop their fighters from higher (the fake search's reveal); set from the feature switch.
    public bool flagSwitch;

    protected override void OnCreated()
    {
        Transform.Rotation = Math3D.Euler(0f, 180f, 0f);
        var p = Transform.Position;
        raycastGround = Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out hitInfo, 100f, (1 << GroundLayer) | (1 << WallsLayer));
        if (!raycastGround) return;
        float up = !isPlayer && flagSwitch ? 4f : 1.5f;
        Transform.Position = new Vector3(p.X, hitInfo.Point.Y + up, p.Z);
    }
}

/// The fighter's front trigger box; it never touches its own fighter's parts.
public sealed class PlayerTrigger : Component
{
    public const int PlayerTriggerLayer = 17, OpponentTriggerLayer = 18;
    public RagdollController? Ragdoll_Player;
    public BoxCollider? boxCollider;

    protected override void OnSceneStart()
    {
        Ragdoll_Player ??= GetComponentInParent<RagdollController>(true);
        boxCollider ??= GetComponent<BoxCollider>();
        if (Ragdoll_Player is null) return;
        if (!Ragdoll_Player.isPlayer) SceneObject.Layer = OpponentTriggerLayer;
        else if (Ragdoll_Player.SceneObject.Layer == RagdollController.PlayerLayer) SceneObject.Layer = PlayerTriggerLayer;
        if (boxCollider is null) return;
        foreach (var c in Ragdoll_Player.GetComponentsInChildren<Collider>(true))
            if (c != boxCollider) Physics.IgnoreCollision(boxCollider, c);
    }
}
