using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Tuning of the camera rig.
public class CameraSettings : Asset
{
    public float minCameraDist = 0.5f, maxCameraDist = 0.7f;
    public float zoomSpeed = 0.5f, minZoomLevel = -10f, maxZoomLevel = 0f;
    public float zoomLerp = 0.05f, positionLerp = 0.1f;
    public Vector3 offset = Vector3.Zero;
    /// Euler degrees.
    public Vector3 rotation = new(16, 0, 0);
}

/// The rig the level camera hangs under: it follows the player each physics step and, once play has started,
/// pulls back along the camera's forward axis while the fighters spread wide on screen and comes closer when
/// they bunch up. Its scale is a second zoom (narrow screens, boss fights, upgrades).
public class MainCameraParent : IMainCameraParent
{
    public List<RagdollController> targets = new();
    public Vector3 center;
    public (Vector3 Min, Vector3 Max) targetsBounds;
    public Vector3 cameraPos, velocity;
    public bool initialised;
    public float zoomVelocity;
    public float ZoomLevel;
    public Vector2[] worldViewPos = Array.Empty<Vector2>();
    public Vector3 zoomVector;
    public CameraSettings? cameraSettings, cameraSettingsDefault, cameraSettingsZoom, cameraSettings_ZOOM_OUT_PLAY;
    public GlobalBool? Camera_Zoomed;
    public float minCameraDist = 0.5f, maxCameraDist = 0.7f, zoomSpeed = 0.5f, minZoomLevel = -10f, maxZoomLevel = 0f, zoomLerp = 0.05f, positionLerp = 0.1f;
    public Vector3 offset, rotation;
    public Vector3 defaultScale = Vector3.One;
    public bool isAnimating;
    /// Boss levels: the rig tilts down, up to this pitch (degrees), to look over a boss standing between the
    /// camera and the player; <see cref="lookOverBoss"/> turns it on where the switches do not (tests, labs).
    public float bossMaxPitch = 76f;
    public bool lookOverBoss;
    public float pitch;

    static bool Switch(Func<ABTestHandler, bool> f) => ABTestHandler.instance is { } h && f(h);
    static bool BossLevel => FighterSwitches.Current.IS_LEVEL_BONUS && Switch(s => s.BOSS_FIGHT);

    protected override void OnCreated()
    {
        cameraSettings = Camera_Zoomed is { value: true } && cameraSettingsZoom != null ? cameraSettingsZoom : cameraSettingsDefault;
        if (Switch(s => s.ZOOM_OUT_PLAY) && cameraSettings_ZOOM_OUT_PLAY != null) cameraSettings = cameraSettings_ZOOM_OUT_PLAY;
        defaultScale = Transform.LocalScale;
        defaultScale *= NarrowScreenFactor(ScreenRatio(), Switch(s => s.CAM_FAR));
    }

    float ScreenRatio() => screenRatioWidthHeight is { value: > 0 } r ? r.value : Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    /// Screens narrower than the reference (9:16, or 0.8 with the far camera) grow the rig by b / r.
    public static float NarrowScreenFactor(float widthOverHeight, bool camFar)
    {
        float b = camFar ? 0.8f : 0.5625f;
        return widthOverHeight < b && widthOverHeight > 0 ? b / widthOverHeight : 1f;
    }

    public void Init(List<RagdollController> newTargets)
    {
        targets = new List<RagdollController>(newTargets);
        if (targets.Count > 0 && targets[0].Root is { } root) Transform.Position = root.Transform.Position;
        if (cameraSettings is { } s)
        {
            (minCameraDist, maxCameraDist, zoomSpeed, minZoomLevel, maxZoomLevel, zoomLerp, positionLerp, offset, rotation) =
                (s.minCameraDist, s.maxCameraDist, s.zoomSpeed, s.minZoomLevel, s.maxZoomLevel, s.zoomLerp, s.positionLerp, s.offset, s.rotation);
            Transform.LocalRotation = Math3D.Euler(rotation.X, rotation.Y, rotation.Z);
        }
        pitch = rotation.X;
        if (targets.Count > 0 && targets[0].Root is { } r0) Transform.Position = r0.Transform.Position + offset;
        initialised = true;
    }

    /// The largest on-screen distance (x or y) between any two targets' roots.
    public static float Spread(IReadOnlyList<Vector2> points)
    {
        float s = 0f;
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                s = MathF.Max(s, MathF.Max(MathF.Abs(points[i].X - points[j].X), MathF.Abs(points[i].Y - points[j].Y)));
        return s;
    }

    public void DoFixedUpdate(bool started)
    {
        if (!initialised || targets.Count == 0) return;
        float dt = Time.FixedDeltaTime;
        // A cut body's parts go a few seconds after the cut: gone parts are skipped.
        if (targets[0].Root is not { } root0 || !Alive(root0)) return;
        var first = root0.Transform;
        if (started)
        {
            if (worldViewPos.Length != targets.Count) worldViewPos = new Vector2[targets.Count];
            var min = first.Position; var max = min;
            for (int i = 0; i < targets.Count; i++)
            {
                var p = targets[i].Root is { } r && Alive(r) ? r.Transform.Position : first.Position;
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                var v = mainCamera?.WorldToViewportPoint(p) ?? Vector3.Zero;
                worldViewPos[i] = new Vector2(v.X, v.Y);
            }
            targetsBounds = (min, max);
            cameraPos = first.Position;
            float s = Spread(worldViewPos);
            if (s > maxCameraDist / 2f) ZoomLevel -= zoomSpeed;
            else if (s < minCameraDist / 2f) ZoomLevel += zoomSpeed;
            ZoomLevel = Math.Clamp(ZoomLevel, minZoomLevel, maxZoomLevel);
            var forward = mainCamera?.Transform.Forward ?? Transform.Forward;
            zoomVector = Vector3.Lerp(zoomVector, forward * ZoomLevel, Math.Clamp(zoomLerp * 60f * dt, 0f, 1f));
        }
        else cameraPos = first.Position;
        var followOffset = lookOverBoss || BossLevel ? LookOverBoss(dt) : offset;
        Transform.Position = Vector3.Lerp(Transform.Position, cameraPos + zoomVector + followOffset, Math.Clamp(positionLerp * 60f * dt, 0f, 1f));
    }

    /// A boss three times a fighter's height hides the player whenever it stands between the camera and the
    /// player: the rig tilts down just enough to see the player over it, and back once it has moved away. The
    /// tilt turns about the player, not about the rig, so the player keeps its place on screen; the returned
    /// offset is the rig's offset turned with it.
    Vector3 LookOverBoss(float dt)
    {
        if (targets[0] is not { } player || (player.Body ?? player.Root) is not { } body) return offset;
        var yaw = Math3D.Euler(0f, rotation.Y, 0f);
        var viewForward = Vector3.Transform(Vector3.UnitZ, yaw);
        float want = rotation.X;
        for (int i = 1; i < targets.Count; i++)
        {
            var boss = targets[i];
            if (!Alive(boss) || boss.isDead || boss.Root is null) continue;
            float scale = MathF.Max(boss.currentBodyScale, 1f);
            float top = (boss.Head ?? boss.Root).Transform.Position.Y + 0.5f * scale;
            want = MathF.Max(want, PitchToSeeOver(body.Transform.Position, boss.Root.Transform.Position, top, 0.9f * scale, viewForward, rotation.X, bossMaxPitch));
        }
        pitch += (want - pitch) * Math.Clamp(positionLerp * 60f * dt, 0f, 1f);
        Transform.LocalRotation = Math3D.Euler(pitch, rotation.Y, rotation.Z);
        var tilt = yaw * Math3D.Euler(pitch - rotation.X, 0f, 0f) * Quaternion.Conjugate(yaw);
        return Vector3.Transform(offset, tilt);
    }

    /// The camera pitch (degrees) at which the sight line from the player's body back to the camera passes over
    /// a fighter standing between them (its top height, its radius), at least the level's pitch and at most
    /// the highest allowed. A fighter beside or beyond the player hides nothing and leaves the level's pitch.
    public static float PitchToSeeOver(Vector3 player, Vector3 other, float otherTop, float otherRadius, Vector3 viewForward, float basePitch, float maxPitch)
    {
        var rel = player - other;
        rel.Y = 0f;
        viewForward.Y = 0f;
        if (viewForward.LengthSquared() < 1e-8f) return basePitch;
        viewForward = Vector3.Normalize(viewForward);
        float along = Vector3.Dot(rel, viewForward);
        float side = (rel - along * viewForward).Length();
        // The player's own width counts too: half a body hidden is still hidden.
        if (along <= 0f || side > otherRadius + 0.6f) return basePitch;
        float rise = otherTop - player.Y;
        if (rise <= 0f) return basePitch;
        float run = MathF.Max(along - otherRadius * 0.5f, 0.1f);
        float needed = MathF.Atan2(rise, run) * 180f / MathF.PI + 4f;
        return Math.Clamp(needed, basePitch, MathF.Max(basePitch, maxPitch));
    }

    protected override void OnPhysicsStep() => DoFixedUpdate(IGameManager.instance?.gameHasStarted ?? false);

    public void OnSomedyDie() => targets.RemoveAll(t => !Alive(t) || (!t.isPlayer && t.isDead));

    public override void OnGameManagerStarted()
    {
        if (BossLevel) return;
        StartRoutine(ScaleTo(Switch(s => s.ZOOM_OUT_START) ? Transform.LocalScale + Vector3.One : defaultScale, 1f));
    }

    public override void OnGameHasStarted(bool isStarted)
    {
        base.OnGameHasStarted(isStarted);
        if (BossLevel) StartRoutine(ScaleTo(Transform.LocalScale + new Vector3(0.5f), 1f));
        else if (Switch(s => s.ZOOM_OUT_START)) StartRoutine(ScaleTo(Transform.LocalScale - Vector3.One, 1f));
    }

    public override void OnSuccess()
    {
        if (BossLevel) return;
        StartRoutine(LookAtWinner());
    }

    IEnumerator LookAtWinner()
    {
        while (true)
        {
            if (mainCamera is { } cam && targets.Count > 0 && targets[0].Body is { } body)
            {
                var to = body.Transform.Position - cam.Transform.Position;
                if (to.LengthSquared() > 1e-6f) cam.Transform.Rotation = Quaternion.Slerp(cam.Transform.Rotation, Math3D.LookRotation(to), Math.Clamp(Time.DeltaTime, 0f, 1f));
            }
            yield return null;
        }
    }

    public override void OnUpgradeCompetence(string competenceUpgraded)
    {
        if (isAnimating) return;
        isAnimating = true;
        StartRoutine(UpgradeZoom(Transform.LocalScale));
    }

    IEnumerator UpgradeZoom(Vector3 s0)
    {
        yield return ScaleTo(s0 * 0.5f, 0.5f, real: true);
        isAnimating = false;
        yield return Wait.RealSeconds(0.5f);
        yield return ScaleTo(s0, 0.5f, real: true);
        OnAnimCamUpgradeUICompleted?.Raise();
        Transform.LocalScale = s0;
        isAnimating = false;
    }

    IEnumerator ScaleTo(Vector3 to, float seconds, bool real = false)
    {
        var from = Transform.LocalScale;
        for (float t = 0; t < seconds; t += real ? Time.UnscaledDeltaTime : Time.DeltaTime)
        {
            Transform.LocalScale = Vector3.Lerp(from, to, t / seconds);
            yield return null;
        }
        Transform.LocalScale = to;
    }
}
