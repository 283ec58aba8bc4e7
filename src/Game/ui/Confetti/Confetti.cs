/*
 * Shows confetti made of interface images. UiConfettiEmitter throws a burst each time its object
 * is activated and moves the pieces itself in OnFrame. UIConfettis places up to four emitters,
 * hands them colours and fires them by switching their objects off and on, so colours and angles
 * must be set before activation. ConfettiGameOver works apart from these: it throws existing
 * images with tweens and stops them when a scene loads or unloads.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// An interface emitter of confetti pieces: each activation throws a burst of coloured images that
/// spin, fall under gravity and fade out. Stands in for a particle system on the interface canvas.
public class UiConfettiEmitter : Component
{
    public int count = 45;
    /// Throw direction in degrees from the right, counter-clockwise, and its spread.
    public float angle = 90f, spread = 30f;
    public float speedMin = 1300f, speedMax = 2100f;
    public float gravity = 2200f;
    public float gravityModifier = 0.75f;
    public float lifetime = 2.6f;
    public Vector2 pieceSize = new(22f, 12f);
    public List<Color> colors = new();

    /// <summary>
    /// Pieces are kept and thrown again on the next activation. They are children of the emitter's
    /// parent, so switching the emitter off does not hide them; OnDeactivated does.
    /// </summary>
    readonly List<Piece> _pieces = new();
    /// <summary>
    /// Seconds since the burst began, shared by its pieces; each compares it with its own life.
    /// </summary>
    float _age;

    sealed class Piece
    {
        public Image image = null!;
        public Vector2 velocity;
        /// <summary>
        /// Spin is in degrees per second, wobble is a phase in radians and life is in seconds.
        /// </summary>
        public float spin, wobble, life;
    }

    /// <summary>
    /// Builds a new list on each read, so keep the result rather than calling this in a loop.
    /// </summary>
    public IReadOnlyList<Image> pieces => _pieces.ConvertAll(p => p.image);

    protected override void OnActivated()
    {
        _age = 0f;
        var parent = Transform.Parent;
        if (parent is null) return;
        // Only tops the pool up: after count is lowered, the extra pieces remain and are still
        // thrown.
        while (_pieces.Count < count)
        {
            var o = parent.SceneObject.CreateChild("Confetti", new RectTransform());
            var img = o.AddComponent<Image>();
            img.Sprite = SpriteAtlas.Get("White");
            img.RaycastTarget = false;
            _pieces.Add(new Piece { image = img });
        }
        var origin = ((RectTransform)Transform).AnchoredPosition;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            var rt = p.image.RectTransform;
            // Takes the emitter's anchors and position so that pieces start where it stands. The
            // default 22 by 12 piece comes out between 15.4 by 8.4 and 28.6 by 15.6.
            rt.Set(((RectTransform)Transform).AnchorMin, ((RectTransform)Transform).AnchorMax, new Vector2(0.5f), origin, pieceSize * CvRandom.RandomRange(0.7f, 1.3f));
            // With angle 90 and spread 30, pieces leave between 60 and 120 degrees; cosine and
            // sine then turn that into a direction.
            float a = (angle + CvRandom.RandomRange(-spread, spread)) * MathF.PI / 180f;
            float speed = CvRandom.RandomRange(speedMin, speedMax);
            p.velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            p.spin = CvRandom.RandomRange(-540f, 540f);
            p.wobble = CvRandom.RandomRange(0f, MathF.Tau);
            // The default 2.6 s becomes 1.95 to 2.6 s, so the pieces do not vanish together.
            p.life = lifetime * CvRandom.RandomRange(0.75f, 1f);
            p.image.Color = colors.Count > 0 ? colors[i % colors.Count] : Color.White;
            p.image.SceneObject.SetActive(true);
            rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, CvRandom.RandomRange(0f, MathF.Tau));
        }
    }

    protected override void OnDeactivated()
    {
        foreach (var p in _pieces) if (p.image.IsAlive) p.image.SceneObject.SetActive(false);
    }

    public bool IsEmitting => _pieces.Exists(p => p.image.IsAlive && p.image.SceneObject.ActiveSelf);

    protected override void OnFrame()
    {
        // Unscaled time keeps the confetti moving while the game is paused or slowed.
        float dt = Time.UnscaledDeltaTime;
        _age += dt;
        foreach (var p in _pieces)
        {
            if (!p.image.SceneObject.ActiveSelf) continue;
            var rt = p.image.RectTransform;
            // With the defaults this is 2200 * 0.75 = 1650 units per second, each second,
            // downwards.
            p.velocity.Y -= gravity * gravityModifier * dt;
            // A 0.1 s frame keeps 91 % of the speed. The floor at zero stops a very long frame
            // from reversing the motion.
            p.velocity *= MathF.Max(0f, 1f - 0.9f * dt);       // air drag lets the pieces flutter down
            // Adds a sideways sway of up to 60 units per second; the random phase keeps pieces out
            // of step.
            rt.AnchoredPosition += (p.velocity + new Vector2(MathF.Sin(_age * 6f + p.wobble) * 60f, 0f)) * dt;
            rt.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.spin * MathF.PI / 180f * dt);
            float left = p.life - _age;
            var c = p.image.Color;
            // Opaque until the last half second, then fading: 0.25 s left gives an alpha of 0.5.
            c.A = Math.Clamp(left / 0.5f, 0f, 1f);
            p.image.Color = c;
            if (left <= 0f) p.image.SceneObject.SetActive(false);
        }
    }
}

/// The win celebration: two bursts from below the bottom edge at once and, optionally, two from the
/// sides half a second later.
public class UIConfettis : Component
{
    public List<Color> materials = new()
    {
        new(1f, 0.32f, 0.42f), new(1f, 0.8f, 0.2f), new(0.3f, 0.85f, 1f), new(0.55f, 1f, 0.45f), new(0.85f, 0.45f, 1f), new(1f, 1f, 1f),
    };
    public bool spawnLeftRight;
    public List<UiConfettiEmitter> allParticles = new();
    public UiConfettiEmitter? leftParticleParent, rightParticleParent, bottomLeftParticleParent, bottomRightParticleParent;
    TweenHandle _sides;

    protected override void OnCreated()
    {
        InitListParticleRenderers();
        UpdateParticlePositions();
        // Comes last, so the emitters are placed but switched off until Show.
        Hide();
    }

    public void InitListParticleRenderers()
    {
        // A list that is already filled is kept, so changing spawnLeftRight afterwards does not
        // alter it.
        if (allParticles.Count > 0) return;
        allParticles = new();
        foreach (var e in spawnLeftRight
            ? new[] { bottomLeftParticleParent, bottomRightParticleParent, leftParticleParent, rightParticleParent }
            : new[] { bottomLeftParticleParent, bottomRightParticleParent })
            if (e is not null) allParticles.Add(e);
    }

    /// Bottom bursts a quarter in from each side just below the edge; side bursts at three quarters up.
    public void UpdateParticlePositions()
    {
        // Anchors are fractions of the parent: 0.25 across and 5 % below the edge. The angles 72
        // and 108 mirror each other around straight up, so both bursts lean inwards.
        Place(bottomLeftParticleParent, new Vector2(0.25f, -0.05f), 72f);
        Place(bottomRightParticleParent, new Vector2(0.75f, -0.05f), 108f);
        Place(leftParticleParent, new Vector2(0f, 0.75f), 35f);
        Place(rightParticleParent, new Vector2(1f, 0.75f), 145f);
    }

    static void Place(UiConfettiEmitter? e, Vector2 anchor, float angle)
    {
        if (e is null) return;
        var rt = (RectTransform)e.Transform;
        rt.Set(anchor, anchor, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        e.angle = angle;
    }

    public void Show()
    {
        UpdateParticlePositions();
        InitListParticleRenderers();
        CvRandom.Shuffle(materials);
        // Shuffling the emitters as well changes which of them gets which starting colour.
        CvRandom.Shuffle(allParticles);
        for (int i = 0; i < allParticles.Count; i++)
        {
            allParticles[i].gravityModifier = 0.75f;
            allParticles[i].colors = materials.Count == 0 ? new List<Color>() : Rotate(materials, i);
        }
        SceneObject.SetActive(true);
        // An emitter bursts only on activation, so one still on from an earlier show must go off
        // before it is switched on again.
        foreach (var e in new[] { leftParticleParent, rightParticleParent, bottomLeftParticleParent, bottomRightParticleParent })
            e?.SceneObject.SetActive(false);
        // Cancels side bursts still pending from an earlier Show, which would otherwise fire
        // early.
        _sides.Kill();
        if (spawnLeftRight)
            _sides = Tweens.DelayedCall(0.5f, () =>
            {
                leftParticleParent?.SceneObject.SetActive(true);
                rightParticleParent?.SceneObject.SetActive(true);
            }, ignoreTimeScale: true);
        bottomLeftParticleParent?.SceneObject.SetActive(true);
        bottomRightParticleParent?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Returns a copy that starts further along and wraps round: red, blue, green from 1 gives
    /// blue, green, red. Emitters thus begin on different colours while sharing the palette.
    /// </summary>
    static List<Color> Rotate(List<Color> list, int start)
    {
        var r = new List<Color>(list.Count);
        for (int k = 0; k < list.Count; k++) r.Add(list[(start + k) % list.Count]);
        return r;
    }

    public void Hide()
    {
        // Stops the delayed side bursts from switching their emitters on after hiding.
        _sides.Kill();
        SceneObject.SetActive(false);
        foreach (var e in new[] { leftParticleParent, rightParticleParent, bottomLeftParticleParent, bottomRightParticleParent })
            e?.SceneObject.SetActive(false);
    }

    public void OnLevelCompleted(int level, bool success, int score)
    {
        if (success) Show();
    }
}

/// Coloured interface images thrown in jumps towards two targets.
public class ConfettiGameOver : Component
{
    public List<Image> imagesLeft = new(), imagesRight = new();
    public RectTransform? leftTarget, rightTarget;
    public float jumpMax = 1000f;

    /// <summary>
    /// Draws a new random colour on each read, as duration does with its time; read once and keep
    /// the value where it must stay the same.
    /// </summary>
    public Color color => new(CvRandom.RandomValue(), CvRandom.RandomValue(), CvRandom.RandomValue(), 1f);
    public float duration => CvRandom.RandomRange(1f, 3f);

    protected override void OnSceneStart()
    {
        // These events are static, so OnDestroyed has to unsubscribe or they would keep calling a
        // destroyed component.
        SceneManager.SceneLoaded += OnLoaded;
        SceneManager.SceneUnloaded += OnLoaded;
    }

    protected override void OnDestroyed()
    {
        SceneManager.SceneLoaded -= OnLoaded;
        SceneManager.SceneUnloaded -= OnLoaded;
    }

    void OnLoaded(Scene s) => OnSceneLoaded();

    public void OnSceneLoaded()
    {
        foreach (var i in imagesLeft.Concat(imagesRight))
        {
            if (i is null || !i.IsAlive) continue;
            // Fades are tied to the image, jumps and shrinking to its transform, so both are
            // killed.
            Tweens.Kill(i);
            Tweens.Kill(i.Transform);
        }
    }

    public void DOAnim()
    {
        Throw(imagesLeft, leftTarget);
        Throw(imagesRight, rightTarget);
    }

    void Throw(List<Image> images, RectTransform? target)
    {
        if (target is null) return;
        foreach (var img in images)
        {
            if (img is null || !img.IsAlive) continue;
            img.Color = color;
            // Read once so that the three tweens below share one length.
            float d = duration;
            img.Transform.LocalScale = new Vector3(CvRandom.RandomRange(0.5f, 1f));
            img.Transform.TweenJump(target.Position * CvRandom.RandomRange(0.6f, 1.2f), jumpMax * CvRandom.RandomRange(0.8f, 1.2f), 1, d);
            // The fade and the shrink fill the second half of the flight: with d = 2 they wait 1
            // s, run for 1 s and end with the jump.
            img.TweenFade(0f, d / 2f).SetDelay(d / 2f);
            img.Transform.TweenScale(0f, d / 2f).SetDelay(d / 2f);
        }
    }
}
