using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Tarrow;

/// A conveyor: a belt of parts made from templates and laid along a Bezier path at scene start, each part holding its
/// segment of the path. <see cref="DoUpdate"/>, bound by the scene to the per-physics-step relay, moves them; at the
/// end of a segment every part takes over its neighbour's and the part at the exit comes back at the entry.
public sealed partial class Treadmill : Component
{
    // ---- settings ----
    public TEMPLATE_MODE templateMode = TEMPLATE_MODE.ORDER;
    public List<SceneObject?> meshTemplate = new();
    /// When set, every template is measured by this object's renderer instead of its own.
    public SceneObject? UseThisRendererBounds;
    public BezierCurve? bezierCurve;
    /// Extra rotation of every part, Euler angles in degrees.
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public float spawnDist = 1f;
    public bool doStretch;
    public bool doRotate;
    public bool doAnimation;
    /// Segments per second; negative runs the belt backwards (and lays the segments the other way).
    public float AnimationSpeed = 1f;
    public Vector3 scaleAtStartEnd = Vector3.One;
    /// Share of a segment over which a part grows on entry and shrinks on exit; 0 turns that scaling off.
    public float scaleTimeRatio = 1f;
    public bool showUnusedPartAtStart;
    public bool showUnusedPartAtEnd;
    /// Visibility pattern: "1" shows a part, anything else hides it; pieces split at commas, else at points.
    public string hideObjectList = "1,1,1,1";
    /// Layer-mask value; when positive, the parts' solid colliders go to its highest layer.
    public int layerForColliders;
    public PhysicsMaterial? physicMaterialForColliders;
    public bool castShadows;
    public bool receiveShadows = true;
    public bool onPlayerLevelOnly;
    public bool isPlayer;
    public bool doWaveAnimation;
    public float waveAmplitude = 1f;
    public float waveLength = 1f;
    public float waveSpeed = 1f;
    public float wavePos;
    public float waveSmoothRatio;

    // ---- run-time state ----
    public List<TreadmillPart> treadmillPartsList = new();
    /// The spare part after laying with motion (kept out of the list).
    public TreadmillPart? treadmillPartTMP1;
    public TreadmillPart? treadmillPartTMP2;
    public SceneObject? templateInstance;
    public bool[] hideObjectArray = [];
    public int hideObjectIndex;
    public float catmullPos;
    public bool isStarted;
    public float spawnLength;
    public Vector3 tangent, perpendicular;
    public float waveLengthRatio;
    /// A companion trigger set by the scene; nothing reads it.
    public TreadmillTrigger? treadmillTrigger;

    /// At most this many parts are laid, whatever the path yields.
    public const int MaxParts = 252;

    protected override void OnSceneStart()
    {
        if (onPlayerLevelOnly && !isPlayer) return;
        Restart();
    }

    /// Lays the parts afresh and starts the motion from the start of the segments (the end when running backwards).
    public void Restart()
    {
        Build();
        catmullPos = AnimationSpeed > 0 ? 0 : 1;
        isStarted = doAnimation || doWaveAnimation;
    }

    protected override void OnDestroyed()
    {
        isStarted = false;
        Clear();
    }

    /// Destroys every part object and the spare.
    public void Clear()
    {
        foreach (var p in treadmillPartsList)
            if (EngineObject.Alive(p)) EngineObject.Destroy(p.SceneObject);
        if (EngineObject.Alive(treadmillPartTMP1)) EngineObject.Destroy(treadmillPartTMP1!.SceneObject);
        treadmillPartTMP1 = null;
    }

    /// Binds <see cref="DoUpdate"/> to the per-physics-step relay's event through a listener on this object.
    public void BindDoUpdate(CvGameEventBool physicsStepEvent) =>
        EventBindings.Bind(SceneObject, physicsStepEvent, _ => DoUpdate());

    /// The layer number of a layer-mask value: its highest set bit (0 for 0 and 1), 31 for a negative value.
    public static int ToLayer(int bitmask)
    {
        if (bitmask < 0) return 31;
        int layer = 0;
        while ((bitmask >>= 1) > 0) layer++;
        return layer;
    }

    public Vector3 GetTemplateRotation(Vector3 start, Vector3 end) => Vector3.Zero;

    // ---- laying ----

    /// Lays the parts: plan, points at the planned spacings, one part per point with its segment, turned, offset by
    /// the wave, shaded and shown in the visibility pattern, the spare set aside.
    public void Build()
    {
        Clear();
        ParsePattern();
        treadmillPartsList = new List<TreadmillPart>();
        UpdateMeshTemplate();
        if (bezierCurve is null || templateIndex.Count == 0) return;
        var points = bezierCurve.CurveExtract(new List<float>(spawnLengths), doStretch);
        int n = points.Count;
        if (n < 2) return;

        bool forward = AnimationSpeed >= 0;
        var conveyorRotation = Transform.Rotation;
        float worldScaleX = Transform.LossyScale.X;
        spawnLength = 0;
        for (int i = 0; i < n && i < templateIndex.Count; i++)
        {
            int index = templateIndex[i];
            var template = meshTemplate[index];
            if (!EngineObject.Alive(template)) continue;
            var instance = SceneObject.Instantiate(template!, Transform, keepWorld: true);
            templateInstance = instance;
            foreach (var r in instance.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                r.CastShadows = castShadows;
                r.ReceiveShadows = receiveShadows;
            }
            if (layerForColliders > 0 || physicMaterialForColliders is not null)
                foreach (var c in instance.GetComponentsInChildren<Collider>(includeInactive: true))
                {
                    if (c.IsTrigger) continue;
                    if (layerForColliders > 0) c.SceneObject.Layer = ToLayer(layerForColliders);
                    if (physicMaterialForColliders is not null) c.Material = physicMaterialForColliders;
                }
            instance.Transform.Position = points[i];
            instance.Transform.LocalScale = templateScaleList[index];

            Vector3? before, after;
            Vector3 start, end;
            if (forward)
            {
                before = i > 0 ? points[i - 1] : null;
                start = points[i];
                end = i + 1 < n ? points[i + 1] : points[i];
                after = i + 2 < n ? points[i + 2] : null;
            }
            else
            {
                before = i >= 2 ? points[i - 2] : null;
                start = i > 0 ? points[i - 1] : points[0];
                end = points[i];
                after = i + 1 < n ? points[i + 1] : points[i];
            }
            var part = instance.GetComponentInChildren<TreadmillPart>(includeInactive: true) ?? instance.AddComponent<TreadmillPart>();
            part.Init(this, before, start, end, after, templateScaleList[index], template!.Transform.LocalRotation);
            treadmillPartsList.Add(part);
            treadmillPartTMP1 = part;
            if (i == MaxParts - 1) break;

            var direction = Direction(part.GetTangent(forward ? 0 : 1));
            part.Transform.Rotation = doRotate
                ? Math3D.FromToRotation(Transform.Up, direction) * Math3D.Euler(rotation.X, rotation.Y, rotation.Z + 90) * part.templateRotation * conveyorRotation
                : Math3D.Euler(rotation.X, rotation.Y, rotation.Z) * part.templateRotation * conveyorRotation;

            if (doWaveAnimation)
            {
                var waveDirection = doRotate ? direction : Direction(part.GetTangent(1));
                perpendicular = new Vector3(waveDirection.Y, -waveDirection.X, 0);
                waveLengthRatio = LayingFade(spawnLength);
                float phase = (wavePos + spawnLength) * waveLength / worldScaleX % 360f;
                instance.Transform.Position += perpendicular * (waveLengthRatio * waveAmplitude * MathF.Sin(phase * MathF.PI / 180f) * worldScaleX);
            }
            spawnLength += spawnLengths[i];
        }
        if (treadmillPartsList.Count == 0) return;

        if (doAnimation)
        {
            if (forward)
            {
                var spare = treadmillPartsList[^1];
                treadmillPartsList.RemoveAt(treadmillPartsList.Count - 1);
                SetAside(spare, showUnusedPartAtStart ? points[0] : showUnusedPartAtEnd ? points[n - 1] : null);
                for (int i = treadmillPartsList.Count - 1; i >= 0; i--) GiveOutPattern(treadmillPartsList[i]);
            }
            else
            {
                var spare = treadmillPartsList[0];
                treadmillPartsList.RemoveAt(0);
                SetAside(spare, showUnusedPartAtStart ? points[n - 1] : showUnusedPartAtEnd ? points[0] : null);
                foreach (var p in treadmillPartsList) GiveOutPattern(p);
            }
        }
        else foreach (var p in treadmillPartsList) GiveOutPattern(p);
    }

    void SetAside(TreadmillPart spare, Vector3? shownAt)
    {
        treadmillPartTMP1 = spare;
        templateInstance = spare.SceneObject;
        if (shownAt is { } at)
        {
            spare.SceneObject.SetActive(true);
            Place(spare, at);
        }
        else spare.SceneObject.SetActive(false);
    }

    void ParsePattern()
    {
        var pieces = (hideObjectList ?? "").Split(',');
        if (pieces.Length == 1) pieces = pieces[0].Split('.');
        hideObjectArray = new bool[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) hideObjectArray[i] = pieces[i] == "1";
        hideObjectIndex = 0;
    }

    /// Shows or hides the part by the next entry of the visibility pattern.
    void GiveOutPattern(TreadmillPart part)
    {
        if (hideObjectArray.Length == 0) return;
        part.SceneObject.SetActive(hideObjectArray[hideObjectIndex]);
        hideObjectIndex = (hideObjectIndex + 1) % hideObjectArray.Length;
    }

    /// The wave's fade at laying: a straight ramp over the smoothing length at both ends.
    float LayingFade(float s)
    {
        float c = waveSmoothLength;
        if (!(c > 0)) return 1;
        if (s < splineLength * waveSmoothRatio) return s / c;
        if (s > splineLength - c) return 1 - (s - (splineLength - c)) / c;
        return 1;
    }

    static Vector3 Direction(Vector3 v) => v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;

    /// Puts a part at a point at once: through its rigid body when it has one.
    static void Place(TreadmillPart part, Vector3 at)
    {
        if (part.isRigidbody && EngineObject.Alive(part.rigidbody)) part.rigidbody!.Position = at;
        else part.Transform.Position = at;
    }
}
