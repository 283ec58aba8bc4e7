using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

public enum FACES { NONE = 0, NORMAL = 1, HAPPY = 2, ANGRY = 3, OUCH = 4, SAD = 5 }

/// The face on a fighter's head: a picture in the head material's overlay slot. A neutral face most of the time;
/// a happy, angry, hurt or sad one for 1.5 to 3 s when the fighter's face event fires, then neutral again.
public class FaceExpression : Component
{
    public const string OverlaySlot = "_Overlay";
    public List<SceneObject> hatsList = new();
    public RagdollController? Ragdoll_Player;
    public MeshRenderer? renderer;
    public Texture2D[] normalFaces = Array.Empty<Texture2D>(), happyFaces = Array.Empty<Texture2D>(), angryFaces = Array.Empty<Texture2D>(),
        ouchFaces = Array.Empty<Texture2D>(), SadFaces = Array.Empty<Texture2D>();
    // Held by handle: a finished tween goes back to the pool and is handed out again, and a kill through an old
    // reference would stop whatever now uses it (another fighter's face, a pinata's next part).
    public TweenHandle _tween, _tweenTo, scaleTween;
    public bool hideFaces;
    public Vector2 scaleVector, offsetVector;
    public float tweenDuration = 0.25f;
    public bool isPlaying;

    /// Gives a fighter a face on its head renderer, with the drawn faces.
    public static FaceExpression Attach(RagdollController fighter)
    {
        var head = fighter._RagdollRootHelper?.headRenderer ?? fighter.headRenderer;
        var host = head?.SceneObject ?? fighter.SceneObject;
        // The sphere's texture seam faces forward; turned half a turn, the middle of the picture looks ahead.
        if (head is not null) head.Transform.LocalRotation = Math3D.Euler(0f, 180f, 0f);
        var f = host.AddComponent<FaceExpression>();
        f.Ragdoll_Player = fighter;
        f.renderer = head;
        var faces = FacePictures.Current;
        (f.normalFaces, f.happyFaces, f.angryFaces, f.ouchFaces, f.SadFaces) = (faces.Normal, faces.Happy, faces.Angry, faces.Ouch, faces.Sad);
        return f;
    }

    protected override void OnSceneStart()
    {
        Ragdoll_Player ??= SceneObject.GetComponentInParent<RagdollController>();
        HideFace();
        DOAnim(normalFaces, false);
        ActivateHatRandom();
    }

    /// A skin change destroys the face: its pending calls and tweens must not touch the old material afterwards.
    protected override void OnDestroyed()
    {
        _tween.Kill(); _tweenTo.Kill(); scaleTween.Kill();
        _tween = _tweenTo = scaleTween = default;
    }

    public void ONFaceEvent(FACES face)
    {
        switch (face)
        {
            case FACES.NORMAL: DOAnim(normalFaces, false); break;
            case FACES.HAPPY: DOAnim(happyFaces, true); break;
            case FACES.ANGRY: DOAnim(angryFaces, true); break;
            case FACES.OUCH: DOAnim(ouchFaces, true); break;
            case FACES.SAD: DOAnim(SadFaces, true); break;
        }
    }

    Material? FaceMaterial => renderer?.SharedMaterial;

    public void DOAnim(Texture2D[] textures, bool returnToNormal)
    {
        if (hideFaces || isPlaying) return;
        isPlaying = true;
        _tween.Kill();
        if (textures.Length > 0 && FaceMaterial is { } m) m.SetTexture(OverlaySlot, textures[CvRandom.RandomRange(0, textures.Length)]);
        if (returnToNormal)
            _tween = Tweens.DelayedCall(CvRandom.RandomRange(1.5f, 3f), () =>
            {
                isPlaying = false;
                if (Ragdoll_Player is not { isDead: true }) DOAnim(normalFaces, false);
            }, ignoreTimeScale: true);
        else _tween = Tweens.DelayedCall(0.25f, () => isPlaying = false, ignoreTimeScale: true);
    }

    public void HideFace()
    {
        var g = GlobalVariables.instance;
        bool hide = Ragdoll_Player is { isPlayer: true } ? g?.hidePlayerFace.value ?? false : g?.hideOpponentsFace.value ?? false;
        if (hide)
        {
            hideFaces = true;
            FaceMaterial?.SetTexture(OverlaySlot, null);
        }
        else
        {
            hideFaces = false;
            DOAnim(normalFaces, false);
        }
    }

    /// The pop: the picture grows from 0.75 to 1.25 of the head's slot, then slides back to centre.
    public void TweenFace()
    {
        scaleTween.Kill(); _tweenTo.Kill();
        scaleVector = new Vector2(0.75f); offsetVector = new Vector2(0.125f);
        Write();
        scaleTween = Tweens.To(() => scaleVector, v => { scaleVector = v; isPlaying = true; Write(); }, new Vector2(1.25f), tweenDuration)
            .SetEase(Ease.InQuad)
            .OnStart(() => _tweenTo = Tweens.To(() => offsetVector, v => { offsetVector = v; isPlaying = true; Write(); }, new Vector2(-0.125f), tweenDuration)
                .SetEase(Ease.InQuad).OnComplete(() => isPlaying = false));
    }

    void Write()
    {
        if (FaceMaterial is not { } m) return;
        m.SetTextureScale(OverlaySlot, scaleVector);
        m.SetTextureOffset(OverlaySlot, offsetVector);
    }

    public void ActivateHatRandom()
    {
        if (hatsList.Count == 0) return;
        foreach (var h in hatsList) h.SetActive(false);
        var hat = hatsList[CvRandom.RandomRange(0, hatsList.Count)];
        if (hat.GetComponent<MeshRenderer>() is { } r && FaceMaterial is { } m) r.SharedMaterial = m;
    }
}

/// The face pictures, drawn once per run: eyes and a mouth in the middle of a transparent picture.
public sealed class FacePictures : EngineModule
{
    public static FacePictures Current => EngineRuntime.Current.GetModule<FacePictures>();
    Texture2D[]? _n, _h, _a, _o, _s;
    public Texture2D[] Normal => _n ??= [Draw(FACES.NORMAL)];
    public Texture2D[] Happy => _h ??= [Draw(FACES.HAPPY)];
    public Texture2D[] Angry => _a ??= [Draw(FACES.ANGRY)];
    public Texture2D[] Ouch => _o ??= [Draw(FACES.OUCH)];
    public Texture2D[] Sad => _s ??= [Draw(FACES.SAD)];

    static readonly Color Ink = new(0.12f, 0.1f, 0.16f, 1f);
    static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// The picture wraps the whole head: u runs around it (the middle ahead), v from bottom to top.
    public static Texture2D Draw(FACES face) => Texture2D.Generate(256, 128, (u, v) =>
    {
        // Face space: x across the front (±1 ≈ a quarter turn), y up from the equator.
        float x = (u - 0.5f) * 3.2f, y = (v - 0.5f) * 3.2f;
        float eyeY = 0.45f, eyeX = 0.32f;
        for (float side = -1f; side <= 1f; side += 2f)
        {
            float ex = x - side * eyeX, ey = y - eyeY;
            bool eye = face switch
            {
                FACES.HAPPY => MathF.Abs(MathF.Sqrt(ex * ex + (ey + 0.06f) * (ey + 0.06f)) - 0.1f) < 0.035f && ey > -0.02f,   // ^ ^
                FACES.OUCH => MathF.Abs(MathF.Abs(ex) - MathF.Abs(ey)) < 0.035f && MathF.Abs(ex) < 0.1f,                        // x x
                _ => ex * ex / (0.075f * 0.075f) + ey * ey / (0.11f * 0.11f) < 1f,
            };
            if (eye) return Ink;
            if (face == FACES.ANGRY && MathF.Abs(ey - 0.17f - side * ex * -0.6f) < 0.03f && MathF.Abs(ex) < 0.14f) return Ink;   // brows
            if (face == FACES.SAD && MathF.Abs(ey - 0.17f - side * ex * 0.5f) < 0.025f && MathF.Abs(ex) < 0.12f) return Ink;
        }
        float my = y + 0.05f;
        bool mouth = face switch
        {
            FACES.HAPPY => x * x / 0.05f + my * my / 0.02f < 1f && my < 0f,                                   // open smile
            FACES.NORMAL => MathF.Abs(my + 0.12f - x * x * 1.6f) < 0.03f && MathF.Abs(x) < 0.18f,              // small smile
            FACES.ANGRY => MathF.Abs(my) < 0.03f && MathF.Abs(x) < 0.16f,                                    // flat
            FACES.OUCH => x * x / 0.012f + my * my / 0.012f < 1f,                                            // o
            FACES.SAD => MathF.Abs(my + 0.05f + x * x * 1.8f) < 0.03f && MathF.Abs(x) < 0.18f,               // frown
            _ => false,
        };
        if (mouth) return Ink;
        // Cheeks on the happy face.
        if (face == FACES.HAPPY && ((x - 0.5f) * (x - 0.5f) + (y - 0.1f) * (y - 0.1f) < 0.01f || (x + 0.5f) * (x + 0.5f) + (y - 0.1f) * (y - 0.1f) < 0.01f))
            return new Color(1f, 0.45f, 0.5f, 0.55f);
        return Clear;
    }, "Face " + face);
}
