using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using MavrinPackages;

namespace Corvane.Kerfuzz;

/// Puts a skin's visible pieces on a fighter. The pieces carry no bodies or colliders, so wearing or changing a
/// skin never disturbs the rag-doll; every fighter gets its own material copies, so recolouring one leaves others alone.
public static class SkinHelper
{
    public const string PieceRootName = "Skin";

    /// A fighter standing at <paramref name="feet"/> built in the skin: the primitive rag-doll, its look, its key poses.
    public static T CreateRagdoll<T>(Skin? skin, bool isPlayer, Scene scene, Vector3 feet, float yawDegrees, PlayerColor color, Transform? newParent = null)
        where T : RagdollController, new()
    {
        var f = FighterTemplate.Spawn<T>(scene, feet, yawDegrees, color, skin?.ModelName is { Length: > 0 } n ? n : "Fighter", isPlayer);
        if (newParent is not null) f.Transform.SetParent(newParent, true);
        ApplySkin(f, skin);
        KeyPoseLibrary.Build(f);
        return f;
    }

    /// One fighter per position, all in the same skin, each with its own material copies.
    public static T[] CreateRagdolls<T>(Skin? skin, bool isPlayer, Scene scene, IReadOnlyList<Vector3> feet, float yawDegrees, PlayerColor color, Transform? newParent = null)
        where T : RagdollController, new() =>
        feet.Select(p => CreateRagdoll<T>(skin, isPlayer, scene, p, yawDegrees, color, newParent)).ToArray();

    /// Wears the look of a catalogue skin (the classic one without a skin).
    public static void ApplySkin(RagdollController fighter, Skin? skin) => ApplySkin(fighter, Skins.For(skin), skin);

    /// Replaces whatever the fighter wore by this look; returns the new piece objects.
    public static List<SceneObject> ApplySkin(RagdollController fighter, SkinLook look, Skin? skin = null)
    {
        RemoveSkin(fighter);
        fighter.currentSkinLook = look;
        var made = new List<SceneObject>();
        int layer = fighter.isPlayer ? RagdollController.PlayerLayer : RagdollController.OpponentLayer;
        foreach (var group in look.pieces.GroupBy(p => p.Anchor))
        {
            var part = group.Key == SkinAnchor.Head ? fighter.Head : fighter.Body;
            if (part is null) continue;
            var root = part.CreateChild(PieceRootName);
            root.Layer = layer;
            if (group.Key == SkinAnchor.Head) fighter.PlaceHeadPieces(root.Transform);
            made.Add(root);
            foreach (var p in group) AddPiece(root, p).Layer = layer;
        }
        if (skin is not null) fighter.currentSkin = skin;
        // The fighter's colours go on again (a tint of the last look must not stay), then this look's tints.
        fighter.ChangePlayerColor(null, null, false);
        // A fighter dressed while hidden (the opponent search) stays hidden until it is revealed.
        if (fighter.renderersHidden) fighter.HideRenderers();
        return made;
    }

    /// One piece of a look under its part: placed, turned and scaled as the look says, with a material of its own.
    public static SceneObject AddPiece(SceneObject part, SkinPiece p)
    {
        var o = part.CreateChild(p.Name);
        o.Transform.LocalPosition = p.Position;
        o.Transform.LocalRotation = Math3D.Euler(p.Euler);
        o.Transform.LocalScale = p.Scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = p.Mesh();
        r.SharedMaterial = new Material(p.Color);
        return o;
    }

    /// Puts the look's own head and hand tints (when it has them) over the fighter's colours, places the face
    /// and hides what the skin hides.
    public static void UpdateSkinAndTexture(RagdollController fighter, SkinLook look, Skin? skin = null)
    {
        if (look.headColor is { } head_) Own(fighter, fighter.headRenderer)?.SetColor("_Color", head_);
        foreach (var h in new[] { fighter.rightHandRenderer, fighter.leftHandRenderer })
        {
            if (look.handColor is { } hand && Own(fighter, h) is { } m) m.Color = hand;
            if (h is not null) h.Enabled = skin?.hideHands != true && !fighter.renderersHidden;
        }
        if (skin is not null && fighter.headRenderer is { } head && skin.facePosition.LengthSquared() >= 1e-10f)
        {
            // The face picture is the head's overlay, turned half a turn so its middle looks ahead: keep that turn.
            head.Transform.LocalPosition = skin.facePosition;
            head.Transform.LocalRotation = Math3D.Euler(skin.faceRotation) * Math3D.Euler(0f, 180f, 0f);
        }
        if (skin?.hideFace == true && fighter.SceneObject.GetComponentInChildren<FaceExpression>(true) is { } face)
        {
            face.hideFaces = true;
            face.renderer?.SharedMaterial?.SetTexture(FaceExpression.OverlaySlot, null);
        }
    }

    /// The materials of the skin pieces the fighter wears.
    public static IEnumerable<Material> PieceMaterials(RagdollController fighter)
    {
        foreach (var part in new[] { fighter.Head, fighter.Body })
        {
            if (part is null) continue;
            foreach (var child in part.Transform.Children)
            {
                if (child.SceneObject.Name != PieceRootName || !EngineObject.Alive(child.SceneObject)) continue;
                foreach (var r in child.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
                    if (r.SharedMaterial is { } m) yield return m;
            }
        }
    }

    /// Takes off every skin piece the fighter wears.
    public static void RemoveSkin(RagdollController fighter)
    {
        foreach (var part in new[] { fighter.Head, fighter.Body })
        {
            if (part is null) continue;
            foreach (var child in part.Transform.Children.ToList())
                if (child.SceneObject.Name == PieceRootName) SceneObject.Destroy(child.SceneObject);
        }
    }

    /// The fighter's own copy of a renderer's material, made on first use.
    static Material? Own(RagdollController fighter, MeshRenderer? r)
    {
        if (r?.SharedMaterial is null) return null;
        if (!fighter.ownSkinMaterials.Contains(r.SharedMaterial))
        {
            r.SharedMaterial = r.SharedMaterial.Clone();
            fighter.ownSkinMaterials.Add(r.SharedMaterial);
        }
        return r.SharedMaterial;
    }
}
