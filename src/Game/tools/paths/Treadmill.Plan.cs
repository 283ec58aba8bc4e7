using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Kerfuzz;

namespace Corvane.Tarrow;

// The plan: which template each part uses and how far apart the parts lie along the path.
public sealed partial class Treadmill
{
    public List<int> templateIndex = new();
    /// Distance along the path from each planned part to the previous one; entry 0 is 0.
    public List<float> spawnLengths = new();
    /// Length along the path one part of each template occupies, gap included.
    public List<float> lengths = new();
    public List<Vector3> templateScaleList = new();
    public float splineLength;
    public float waveSmoothLength;
    /// −1 until the wave's first step takes its start time.
    public float waveTimer = -1;
    public float currentLength;
    public bool yoyoDirect = true;

    /// The conveyor's own generator for the random order, seeded from its path at every plan, so the order repeats
    /// for the same path and no other random draw of the game is disturbed.
    System.Random _random = new(0);

    /// At most this many parts after the first are planned.
    public const int MaxPlanSteps = 500;

    /// Measures the templates, chooses the template of every part and the spacing between them.
    public void UpdateMeshTemplate()
    {
        templateIndex = new List<int>();
        lengths = new List<float>();
        spawnLengths = new List<float> { 0 };
        templateScaleList = new List<Vector3>();
        splineLength = 0;
        meshTemplate ??= new List<SceneObject?>();
        if (bezierCurve is null) return;

        splineLength = bezierCurve.GetCurveLength();
        waveSmoothLength = splineLength * waveSmoothRatio;
        waveTimer = -1;
        if (meshTemplate.Count == 0) return;
        meshTemplate.RemoveAll(t => !EngineObject.Alive(t));
        int count = meshTemplate.Count;
        if (count == 0) return;

        float worldScaleX = Transform.LossyScale.X;
        foreach (var template in meshTemplate)
        {
            var measured = UseThisRendererBounds ?? template!;
            var renderer = measured.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            float width = renderer is not null ? renderer.Bounds.Size.X : 1f;
            lengths.Add((width * scale.X + spawnDist) * worldScaleX);
            var local = template!.Transform.LocalScale;
            templateScaleList.Add(new Vector3(scale.X * local.X, scale.Y * local.Y, scale.Z * local.Z));
        }

        var nodes = bezierCurve.bezierNodes;
        if (nodes.Length > 0 && EngineObject.Alive(nodes[0]) && EngineObject.Alive(nodes[^1]))
            _random = new System.Random(SeedFor(nodes[0].Transform.Position, nodes[^1].Transform.Position));

        yoyoDirect = true;
        int previous = templateMode == TEMPLATE_MODE.RANDOM ? _random.Next(0, count) : GetTemplateIndex(-1);
        templateIndex.Add(previous);
        currentLength = spawnDist < 0 ? MathF.Abs(spawnDist) : lengths[previous] / 2;
        float lastTried = 0;
        for (int step = 0; step < MaxPlanSteps; step++)
        {
            int candidate = GetTemplateIndex(previous);
            lastTried = lengths[candidate];
            currentLength += lastTried;
            if (currentLength >= splineLength)
            {
                if (templateMode == TEMPLATE_MODE.STARTEND) templateIndex[^1] = count - 1;
                break;
            }
            spawnLengths.Add(lengths[candidate] / 2 + lengths[previous] / 2);
            templateIndex.Add(candidate);
            previous = candidate;
        }

        if (doStretch && spawnLengths.Count >= 2)
        {
            float unfilled = splineLength - (currentLength - lastTried);
            float share = unfilled / System.Math.Max(spawnLengths.Count - 1, 1);
            for (int i = 1; i < spawnLengths.Count; i++) spawnLengths[i] += share;
        }
    }

    /// The seed of the random order: the squared distance between the path's end nodes, rounded half to even,
    /// as a positive 32-bit integer; a value out of that range gives the most negative one.
    public static int SeedFor(Vector3 first, Vector3 last)
    {
        double rounded = System.Math.Abs(System.Math.Round((double)Vector3.DistanceSquared(first, last), MidpointRounding.ToEven));
        return double.IsFinite(rounded) && rounded <= int.MaxValue ? (int)rounded : int.MinValue;
    }

    /// The template that follows <paramref name="index"/> in the conveyor's order (−1 asks for the first).
    public int GetTemplateIndex(int index)
    {
        int n = meshTemplate.Count;
        switch (templateMode)
        {
            case TEMPLATE_MODE.ORDER:
                return index + 1 < n ? index + 1 : 0;
            case TEMPLATE_MODE.YOYO:
                if (yoyoDirect)
                {
                    if (index + 1 <= n - 1) return index + 1;
                    yoyoDirect = false;
                    return System.Math.Max(n - 2, 0);
                }
                if (index - 1 >= 0) return index - 1;
                yoyoDirect = true;
                return System.Math.Min(n - 1, 1);
            case TEMPLATE_MODE.RANDOM:
                return n > 0 ? _random.Next(0, n) : 0;
            case TEMPLATE_MODE.STARTEND:
                return templateIndex.Count == 0 ? 0 : System.Math.Min(n - 1, 1);
            default:
                return 0;
        }
    }
}
