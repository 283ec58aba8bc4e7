using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// The grenade: its pin comes off when it is grabbed; once released it blinks between its item colour and the timer
/// colour every 0.2 s (from 0.2 s on) and explodes after <see cref="explosionDelay"/>: bodies around are pushed and
/// fighters hurt once per collider of theirs in the sphere (credited to whoever pulled the pin). Then the pin is
/// back and the grenade falls back from 10 above its start. A grab while it counts down changes nothing.
public class Grenade : ItemActivation
{
    public const string ColorProperty = "_Color";
    public const float BlinkSeconds = 0.2f;

    public Vector3 baseTriggerPos;
    public Quaternion baseTriggerRotation = Quaternion.Identity;
    /// The pin (with its ring).
    public Transform? grenadeTrigger;
    public float explosionDelay;
    public Color baseColor = Color.White;
    public Color timerColor = new(1f, 0.15f, 0.15f);
    public float explosionForce, explosionDamage, explosionRadius;
    public SceneObject? explosionTemplate;
    public Vector3 particleScale = Vector3.One;
    public bool isTriggered;
    public RagdollController? playerGrabbingThisItem;

    [NonSerialized] public MaterialPropertyBlock? props;
    [NonSerialized] public List<MeshRenderer> _meshRenderers = new();
    [NonSerialized] TweenHandle _blink, _explode;
    [NonSerialized] Action? _blinkOn, _blinkOff, _explodeCall;
    [NonSerialized] readonly List<MeshRenderer> _pinRenderers = new();

    /// The colour shown now: the last blink's, or none before the first.
    public Color? ShownColor => props is not null && props.TryGetColor(ColorProperty, out var c) ? c : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        props = new MaterialPropertyBlock();
        Remember();
    }

    [NonSerialized] bool _remembered;

    /// The pin's place on the grenade and the renderers that blink (all but the pin's, which lies wherever it
    /// fell). Taken at creation, or once the pin is set when it was not yet.
    public void Remember()
    {
        if (grenadeTrigger is null || grenadeTrigger.Parent is null) return;
        _remembered = true;
        baseTriggerPos = grenadeTrigger.LocalPosition;
        baseTriggerRotation = grenadeTrigger.LocalRotation;
        _pinRenderers.Clear();
        grenadeTrigger.SceneObject.GetComponentsInChildren(_pinRenderers, true);
        _meshRenderers = SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        _meshRenderers.RemoveAll(_pinRenderers.Contains);
    }

    protected override void OnSceneStart()
    {
        if (GameManager.instance is { } gm && (gm.colorManager ?? IColorManager.instance) is { } colors) baseColor = colors.GetColor(gm.currentLevel, "item");
    }

    public override void Activate()
    {
        if (isTriggered) return;
        playerGrabbingThisItem = FirstHolder;
        base.Activate();
        if (!_remembered) Remember();
        PullPin();
    }

    public override void Deactivate()
    {
        if (isTriggered) return;
        isTriggered = true;
        base.Deactivate();
        // Tied to the grenade: a grenade a fall zone destroys neither blinks nor explodes afterwards.
        _blink.Kill();
        _explode.Kill();
        _blink = Tweens.DelayedCall(BlinkSeconds, _blinkOn ??= () => ColorTimer(true), true).SetTarget(this);
        _explode = Tweens.DelayedCall(explosionDelay, _explodeCall ??= Explode, true).SetTarget(this);
    }

    /// Shows the item colour (true) or the timer colour, and the other one 0.2 s later, while the countdown runs.
    public void ColorTimer(bool stat)
    {
        if (!isTriggered || !IsAlive) return;
        props ??= new MaterialPropertyBlock();
        props.SetColor(ColorProperty, stat ? baseColor : timerColor);
        foreach (var r in _meshRenderers) if (r is not null && r.IsAlive) r.SetPropertyBlock(props);
        _blink = Tweens.DelayedCall(BlinkSeconds, stat ? _blinkOff ??= () => ColorTimer(false) : _blinkOn ??= () => ColorTimer(true), true).SetTarget(this);
    }

    public void Explode()
    {
        if (!IsAlive) return;
        _blink.Kill();
        _explode.Kill();
        PutPinBack();
        var at = Transform.Position;
        Blast.Explode(at, explosionRadius, explosionForce, explosionDamage, playerGrabbingThisItem);
        if (explosionTemplate is not null) Effects.Play(explosionTemplate, at, particleScale);
        // Still counting down while the respawn lets go of a hand that grabbed it meanwhile: that release must
        // not arm it again.
        item?.Respawn();
        isTriggered = false;
    }

    /// The pin leaves the grenade with a body of its own and falls away.
    void PullPin()
    {
        if (grenadeTrigger is not { IsAlive: true } pin || pin.Parent is null) return;
        pin.SetParent(null, true);
        if (pin.SceneObject.GetComponent<Rigidbody>() is null)
        {
            var rb = pin.SceneObject.AddComponent<Rigidbody>();
            rb.Mass = 0.05f;
            rb.Velocity = new Vector3(0.6f, 1.5f, 0.3f);
            rb.AngularVelocity = new Vector3(4f, 0f, 6f);
        }
        // Clear of the grenade and of the hand that pulled it.
        foreach (var c in pin.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            foreach (var g in SceneObject.GetComponentsInChildren<Collider>(true)) if (g != c) Physics.IgnoreCollision(c, g, true);
            IgnoreFighter(playerGrabbingThisItem, c);
        }
    }

    /// The pin loses its body and is back at its place on the grenade.
    void PutPinBack()
    {
        if (grenadeTrigger is not { IsAlive: true } pin) return;
        if (pin.SceneObject.GetComponent<Rigidbody>() is { } rb) DestroyImmediate(rb);
        pin.SetParent(Transform, false);
        pin.LocalPosition = baseTriggerPos;
        pin.LocalRotation = baseTriggerRotation;
        // Its collider joins the grenade's body again.
        foreach (var c in pin.SceneObject.GetComponentsInChildren<Collider>(true)) if (c.Enabled) { c.Enabled = false; c.Enabled = true; }
    }

    protected override void OnDestroyed()
    {
        _blink.Kill();
        _explode.Kill();
        if (grenadeTrigger is { IsAlive: true } pin && pin.Parent is null) Destroy(pin.SceneObject);
        base.OnDestroyed();
    }
}
