using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using MavrinPackages;

namespace Corvane.Kerfuzz;

// The fighter's look: its own materials, colours, outline and occlusion colours, the death fade and skin changes.
public partial class RagdollController
{
    public const string ColorProperty = "_Color", OutlineColorProperty = "_OutlineColor", OutlineWidthProperty = "_OutlineWidth",
        OccludedColorProperty = "_OccludedColor", OverlayProperty = "_Overlay";

    /// Skin in use: its colour rules, material indexes, hidden hands or face (none: the fighter takes its colours).
    public Skin? currentSkin;
    /// The body model's own materials (distinct, in order of first appearance); none until first coloured.
    public List<Material>? bodyMaterials;
    public Material? headMaterial, handMaterial;
    public float outlineDarkening = 0.1f, outlineAlpha = 1f, outlineScaleFactor = 1f, outlineBodyScaleFactor = 1f;

    /// The look the fighter wears (<see cref="SkinHelper"/>) and the material copies made for it.
    public SkinLook? currentSkinLook;
    public readonly List<Material> ownSkinMaterials = new();

    /// Whether the skin takes the fighter's colour (no skin does).
    public bool SkinTakesColours => currentSkin is null || currentSkin.changeSkinColor;

    static readonly MaterialPropertyBlock s_block = new();

    /// The body materials a skin colours: those its indexes name (out-of-range ones ignored); a skin naming none
    /// colours them all, as the primitive model has a single body material.
    IEnumerable<Material> ColouredBodyMaterials()
    {
        if (bodyMaterials is null) yield break;
        var idx = currentSkin?.skinMaterialIndexes;
        if (idx is not { Count: > 0 }) { foreach (var m in bodyMaterials) yield return m; yield break; }
        foreach (var k in idx) if (k >= 0 && k < bodyMaterials.Count) yield return bodyMaterials[k];
    }

    IEnumerable<Material> AllOwnMaterials()
    {
        if (bodyMaterials is not null) foreach (var m in bodyMaterials) yield return m;
        if (headMaterial is not null) yield return headMaterial;
        if (handMaterial is not null) yield return handMaterial;
    }

    /// Gives the fighter its named colour and paints its own materials: body colour, outline, occlusion colour.
    public virtual void ChangePlayerColor(PlayerColor? newPlayerColor, Color? newColor = null, bool force = false)
    {
        bool first = bodyMaterials is null;
        if (first) BuildMaterials();

        if (GlobalVariables.instance is { } gv && !gv.useUVMapping.value)
            foreach (var m in bodyMaterials!) m.SetTexture(OverlayProperty, null);

        if (headRenderer is not null && headMaterial is not null) headRenderer.SharedMaterial = headMaterial;
        foreach (var h in new[] { rightHandRenderer, leftHandRenderer })
            if (h is not null && handMaterial is not null) h.SharedMaterial = handMaterial;

        if (_playerColor is not null)
        {
            if (newPlayerColor is not null) _playerColor = newPlayerColor;
            else if (newColor is { } c) _playerColor._color = c;
        }
        else _playerColor = new PlayerColor("GREY", new Color(0.5f, 0.5f, 0.5f, 1f));

        var skin = currentSkin;
        bool takes = SkinTakesColours;
        if (takes) _playerColorSaved = _playerColor;
        else if (skin!.PlayerColor is { } own) _playerColor = own;
        color = _playerColor._color;

        bool applied = force || takes;
        bool handsFollow = skin is { hideHands: false, usePlayerColorForHands: true };
        bool headFollows = skin is { hideFace: false, usePlayerColorForHead: true };
        if (applied)
        {
            foreach (var m in ColouredBodyMaterials()) m.SetColor(ColorProperty, color);
            headMaterial?.SetColor(ColorProperty, color);
            handMaterial?.SetColor(ColorProperty, MittenShade(color));
        }
        else
        {
            color = skin!._color;
            if (handsFollow) handMaterial?.SetColor(ColorProperty, MittenShade(color));
            if (headFollows) headMaterial?.SetColor(ColorProperty, color);
        }

        foreach (var h in new[] { rightHandRenderer, leftHandRenderer })
        {
            if (h is null) continue;
            if (handMaterial is not null) h.SharedMaterial = handMaterial;
            // A fighter hidden as a whole (the opponent search) keeps its hands hidden through a recolour.
            h.Enabled = skin?.hideHands != true && !renderersHidden;
        }

        var outline = Darker(color, outlineDarkening, outlineAlpha);
        var occludedBase = outline;
        bool headUses = applied || skin?.usePlayerColorForHead == true, handsUse = applied || skin?.usePlayerColorForHands == true;
        if (applied || skin?.usePlayerColorForHands == true || skin?.usePlayerColorForHead == true)
        {
            // The player's outline is darker and, with a see-through outline alpha, half as transparent.
            if (isPlayer) outline = new Color(outline.R * 0.5f, outline.G * 0.5f, outline.B * 0.5f, (outlineAlpha - 1f) * 0.5f + 1f);
            if (applied) foreach (var m in ColouredBodyMaterials()) if (m.HasProperty(OutlineColorProperty)) m.SetColor(OutlineColorProperty, outline);
            if (headUses && headMaterial is { } hm && hm.HasProperty(OutlineColorProperty)) hm.SetColor(OutlineColorProperty, outline);
            if (handsUse && handMaterial is { } am && am.HasProperty(OutlineColorProperty)) am.SetColor(OutlineColorProperty, outline);
        }

        if (first)
        {
            foreach (var m in bodyMaterials!)
                if (m.HasProperty(OutlineWidthProperty)) m.SetFloat(OutlineWidthProperty, m.GetFloat(OutlineWidthProperty) * outlineScaleFactor * outlineBodyScaleFactor);
            foreach (var m in new[] { headMaterial, handMaterial })
                if (m is not null && m.HasProperty(OutlineWidthProperty)) m.SetFloat(OutlineWidthProperty, m.GetFloat(OutlineWidthProperty) * outlineScaleFactor);
        }

        if (isPlayer)
        {
            var b = force || !takes ? skin?._color ?? color : occludedBase;
            var occluded = new Color(Math.Clamp(b.R - 0.25f, 0f, 1f), Math.Clamp(b.G - 0.25f, 0f, 1f), Math.Clamp(b.B - 0.25f, 0f, 1f), 0.4f);
            foreach (var m in AllOwnMaterials()) if (m.HasProperty(OccludedColorProperty)) m.SetColor(OccludedColorProperty, occluded);
            // The skin's pieces are part of the body here: as scenery they would show the silhouette through the hat.
            foreach (var m in SkinHelper.PieceMaterials(this)) if (m.HasProperty(OccludedColorProperty)) m.SetColor(OccludedColorProperty, occluded);
        }

        // The look's own head and hand tints go over the colours.
        if (currentSkinLook is { } look) SkinHelper.UpdateSkinAndTexture(this, look, skin);
    }

    /// Copies the body model's materials for this fighter once: body materials with the render queue of the
    /// player's (or opponents') material, render queues raised in the skin's colour order, head and hand copies.
    void BuildMaterials()
    {
        var h = _RagdollRootHelper;
        var bodySource = isPlayer ? h?.playerBodyMaterial : h?.opponentBodyMaterial;
        var copies = new Dictionary<Material, Material>();
        bodyMaterials = new List<Material>();
        foreach (var r in h?.bodyRenderer ?? bodyRenderer)
        {
            if (r is null) continue;
            var list = (Material?[])r.SharedMaterials.Clone();
            for (int k = 0; k < list.Length; k++)
            {
                if (list[k] is not { } m) continue;
                if (!copies.TryGetValue(m, out var copy))
                {
                    copy = m.Clone();
                    if (bodySource is not null) copy.RenderQueue = bodySource.RenderQueue;
                    copies[m] = copy;
                    bodyMaterials.Add(copy);
                }
                list[k] = copy;
            }
            r.SharedMaterials = list;
        }

        var idx = currentSkin?.skinMaterialIndexes;
        int n = idx?.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            int k = idx![i];
            if (k >= 0 && k < bodyMaterials.Count) bodyMaterials[k].RenderQueue += i + (n > 1 ? 1 : 0);
        }

        headMaterial = headRenderer?.SharedMaterial?.Clone();
        if (headMaterial is not null && (isPlayer ? h?.playerHeadMaterial : h?.opponentHeadMaterial) is { } hs) headMaterial.RenderQueue = hs.RenderQueue;
        handMaterial = (leftHandRenderer ?? rightHandRenderer)?.SharedMaterial?.Clone();
        if (handMaterial is not null && (isPlayer ? h?.playerHandMaterial : h?.opponentHandMaterial) is { } ns) handMaterial.RenderQueue = ns.RenderQueue;

        // The skin pieces' helper must not copy these again.
        ownSkinMaterials.AddRange(AllOwnMaterials());
    }

    /// The same hue and saturation with the value lowered (clamped), and the given alpha.
    public static Color Darker(Color c, float by, float alpha)
    {
        ColorHsv.ToHsv(c, out float h, out float s, out float v);
        return ColorHsv.FromHsv(h, s, Math.Clamp(v - by, 0f, 1f), alpha);
    }

    /// The primitive model's mittens wear a lighter shade of the colour they are given.
    public static Color MittenShade(Color c) => new(c.R + (1 - c.R) * 0.35f, c.G + (1 - c.G) * 0.35f, c.B + (1 - c.B) * 0.35f, c.A);

    /// Fades the body, head and hand colours over the duration (linear) to the given colour, or to the current
    /// one shifted in hue, saturation and value; the outline follows, darkened, unless its colour is given.
    public virtual void FadeColor(float duration, float hue, float saturation, float vibrance, Color? bodyColour = null, Color? outlineColour = null)
    {
        if (bodyMaterials is null) ChangePlayerColor(null, null, false);
        var source = SkinTakesColours ? color : currentSkin!._color;
        ColorHsv.ToHsv(source, out float h, out float s, out float v);
        var target = bodyColour ?? ColorHsv.FromHsv(Math.Clamp(h + hue, 0f, 1f), Math.Clamp(s + saturation, 0f, 1f), Math.Clamp(v + vibrance, 0f, 1f), 1f);
        var outline = outlineColour ?? Darker(target, outlineDarkening, target.A);
        foreach (var m in AllOwnMaterials())
        {
            Tweens.Kill(m);
            TweenColor(m, ColorProperty, target, duration);
            if (m.HasProperty(OutlineColorProperty)) TweenColor(m, OutlineColorProperty, outline, duration);
        }
        color = target;
    }

    static void TweenColor(Material m, string property, Color to, float duration)
    {
        var from = m.GetColor(property);
        float k = 0f;
        Tweens.To(() => k, x => { k = x; m.SetColor(property, Color.Lerp(from, to, x)); }, 1f, duration).SetEase(Corvane.Engine.Tweening.Ease.Linear).SetTarget(m);
    }

    /// Sets one colour of a renderer's own overrides, keeping the others.
    public void SetPropertyBlock(MeshRenderer renderer, string name, Color colour)
    {
        renderer.GetPropertyBlock(s_block);
        s_block.SetColor(name, colour);
        renderer.SetPropertyBlock(s_block);
    }

    /// Wears another skin and is set up again in it, health full. The rag-doll model stays (a skin's pieces
    /// are what change), so its materials are kept: built again they would widen the outline a second time.
    public virtual void UpdateSkin(Skin skin)
    {
        if (!_setUp || skin is null) return;
        foreach (var h in new[] { GrabLeft, GrabRight })
            if (h is not null && h.HoldsSomething) h.ThrowItem(Vector3.UnitY, false, false);
        currentSkin = skin;
        if (!skin.changeSkinColor && skin.PlayerColor is { } own) _playerColor = own;
        SkinHelper.ApplySkin(this, Skins.For(skin), skin);
        PlayerSetup(_playerColor, startRotation, isPlayer, _energyDefault, currentBodyScale);
        onRagdollControllerSkinUpdate?.Raise(this);
    }

    /// How much larger the head's look is drawn under the big-head option (the face is painted on the head).
    public const float BigHeadScale = 2.5f;
    /// The head look's scale and the lift that keeps its bottom on the neck; the skin's head pieces follow both.
    public float headLookScale = 1f;
    public Vector3 headLookOffset;

    protected override void OnSceneStart()
    {
        if (isPlayer ? GlobalVariables.BIG_HEAD_PLAYER : GlobalVariables.BIG_HEAD_OPPONENT) EnableBigHead();
    }

    /// The big head of a primitive model: the head's look (and the face painted on it, and the skin's head pieces)
    /// drawn larger around the head, raised so it still sits on the neck. The body and its colliders keep their size.
    public virtual void EnableBigHead()
    {
        if (headLookScale == BigHeadScale || headRenderer is null) return;
        var look = headRenderer.Transform;
        float radius = HeadLookRadius * look.LocalScale.Y;
        headLookScale = BigHeadScale;
        headLookOffset = Vector3.UnitY * radius * (BigHeadScale - 1f);
        look.LocalScale *= BigHeadScale;
        look.LocalPosition += headLookOffset;
        if (Head is not null)
            foreach (var child in Head.Transform.Children)
                if (child.SceneObject.Name == SkinHelper.PieceRootName) PlaceHeadPieces(child);
    }

    /// The radius of the primitive head's sphere at scale 1.
    public const float HeadLookRadius = 0.46f;

    /// Puts a skin's head pieces around the head look as it is drawn now.
    public void PlaceHeadPieces(Transform pieces)
    {
        pieces.LocalScale = new Vector3(headLookScale);
        pieces.LocalPosition = headLookOffset;
    }

    /// Every renderer of the body model casts shadows and receives none.
    void SetShadowFlags()
    {
        if (ragdollParent is null) return;
        foreach (var r in ragdollParent.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.CastShadows = true;
            r.ReceiveShadows = false;
        }
    }
}
