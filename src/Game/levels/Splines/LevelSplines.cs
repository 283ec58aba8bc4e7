/*
 * Turns the curve section of a level file into scene objects, using the plain data classes
 * declared first. Validate walks the curves with their nodes, rows and sowings and adds a message
 * to the caller's list for each rule it finds broken. Build then makes one child object per curve,
 * with the Spline on it and a child below it for each row and each sowing. Build repeats none of
 * the checks, so it relies on data that Validate had no complaint about. Sown templates are placed
 * during Build, while rows are only configured here and built later.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;

namespace Corvane.Kerfuzz;

/// A curve of a level file: its nodes, the rows of parts laid along it and the templates sown along it.
public sealed class SplineData
{
    /// <summary>
    /// Becomes the name of the curve's object and the prefix of its rows' and sowings' names; null
    /// gives "Spline 0", "Spline 1" and so on by position in the list.
    /// </summary>
    public string? Name { get; init; }
    public required List<SplineNodeData> Nodes { get; init; }
    public List<SplineMeshData> Meshes { get; init; } = new();
    public List<SplineSowData> Sow { get; init; } = new();
}

public sealed class SplineNodeData
{
    public required float[] Position { get; init; }
    /// The control point the curve leaves the node towards, in level coordinates.
    public required float[] Direction { get; init; }
    /// <summary>
    /// Null means straight up (+Y). The length does not matter beyond being clearly above zero,
    /// since Build normalises it.
    /// </summary>
    public float[]? Up { get; init; }
    /// Across and up.
    public float[]? Scale { get; init; }
}

/// One row of parts along a curve (the settings of a <see cref="MeshAlongSplineV2"/>).
public sealed class SplineMeshData
{
    /// Spline template names (<see cref="SplineTemplates.Names"/>).
    public required List<string> Templates { get; init; }
    /// "ORDER", "YOYO", "RANDOM" or "STARTEND".
    public string Mode { get; init; } = nameof(TEMPLATE_MODE.ORDER);
    /// <summary>
    /// Added to the length each part takes along the curve: a part 4 long with shift 0.5 takes 4.5,
    /// with shift -0.5 it takes 3.5. A negative shift also holds back its own size once when the
    /// curve is filled.
    /// </summary>
    public float Shift { get; init; }
    /// <summary>
    /// When true, the parts are resized along the curve by one common ratio so that the row's total
    /// length matches the curve's.
    /// </summary>
    public bool Stretch { get; init; }
    public float[] Rotation { get; init; } = [0, 0, 0];
    public float[] Scale { get; init; } = [1, 1, 1];
    /// The collider layer mask, as its layer numbers; none gives layer 31.
    public List<int> ColliderLayers { get; init; } = new();
    public bool Convex { get; init; }
    public bool Trigger { get; init; }
    public bool CastShadows { get; init; }
    public bool ReceiveShadows { get; init; } = true;
}

/// A template sown along a curve (the settings of a <see cref="TemplateAlongSpline"/>).
public sealed class SplineSowData
{
    public required string Template { get; init; }
    /// <summary>
    /// May be zero as long as spacing and spacingRange together reach MinSpacing.
    /// </summary>
    public float Spacing { get; init; } = 1f;
    public float SpacingRange { get; init; }
    public float Offset { get; init; }
    public float OffsetRange { get; init; }
    public float Scale { get; init; } = 1f;
    public float ScaleRange { get; init; }
    public bool RandomYaw { get; init; }
    public int Seed { get; init; }
}

/// Checks and builds the curves of a level file.
public static class LevelSplines
{
    public const int MaxNodes = 256;
    /// Sowing closer than this would crowd the level with copies.
    public const float MinSpacing = 0.25f;
    public const float MaxShift = 100f, MaxScale = 100f;
    /// <summary>
    /// The layers a row's colliders may be put on; a file that names another one is refused by
    /// Validate.
    /// </summary>
    static readonly HashSet<int> ColliderLayers = [LayersInt.Background, LayersInt.Ground, LayersInt.Item, LayersInt.Walls];

    static string F(float x) => x.ToString(CultureInfo.InvariantCulture);

    public static void Validate(LevelData d, List<string> p)
    {
        for (int s = 0; s < d.Splines.Count; s++)
        {
            var sp = d.Splines[s];
            string w = $"splines[{s}]";
            if (sp.Nodes.Count is < 2 or > MaxNodes) p.Add($"{w}.nodes: a curve needs 2 to {MaxNodes} nodes, not {sp.Nodes.Count}");
            for (int n = 0; n < sp.Nodes.Count; n++)
            {
                var node = sp.Nodes[n];
                string wn = $"{w}.nodes[{n}]";
                Vec(p, node.Position, $"{wn}.position", LevelFile.MaxCoordinate);
                Vec(p, node.Direction, $"{wn}.direction", LevelFile.MaxCoordinate);
                // The order of the tests matters: Vec has to confirm three finite numbers before
                // ToVector reads them. The limit is on the squared length, so an up vector shorter
                // than 0.001 counts as zero, because Build could not normalise it reliably.
                if (node.Up is not null && Vec(p, node.Up, $"{wn}.up", LevelFile.MaxCoordinate) && LevelFile.ToVector(node.Up).LengthSquared() < 1e-6f)
                    p.Add($"{wn}.up must not be zero");
                // A missing scale is accepted and becomes (1, 1) in Build. Zero is refused along
                // with negative numbers, as a curve without width or height would flatten its
                // parts.
                if (node.Scale is not null && (node.Scale.Length != 2 || node.Scale.Any(x => !float.IsFinite(x) || x <= 0 || x > MaxScale)))
                    p.Add($"{wn}.scale must be 2 numbers above 0 and up to {F(MaxScale)}");
            }
            for (int m = 0; m < sp.Meshes.Count; m++)
            {
                var mesh = sp.Meshes[m];
                string wm = $"{w}.meshes[{m}]";
                if (mesh.Templates.Count == 0) p.Add($"{wm}.templates names no template");
                foreach (var t in mesh.Templates)
                    if (!SplineTemplates.IsKnown(t)) p.Add($"{wm}.templates: \"{t}\" is unknown (known: {string.Join(", ", SplineTemplates.Names)})");
                // Enum.TryParse accepts digits as well as names, so a mode written as a number
                // could get past the first two tests; the int.TryParse test refuses it. Case
                // counts too: "order" is not accepted.
                if (!Enum.TryParse<TEMPLATE_MODE>(mesh.Mode, ignoreCase: false, out var mode) || !Enum.IsDefined(mode) || int.TryParse(mesh.Mode, out _))
                    p.Add($"{wm}.mode \"{mesh.Mode}\" is not one of {string.Join(", ", Enum.GetNames<TEMPLATE_MODE>())}");
                if (!float.IsFinite(mesh.Shift) || MathF.Abs(mesh.Shift) > MaxShift) p.Add($"{wm}.shift {F(mesh.Shift)} is outside ±{F(MaxShift)}");
                Vec(p, mesh.Rotation, $"{wm}.rotation", LevelFile.MaxDegrees);
                // The pattern also catches a null array, so Any runs only on exactly three
                // numbers.
                if (mesh.Scale is not { Length: 3 } || mesh.Scale.Any(x => !float.IsFinite(x) || x <= 0 || x > MaxScale))
                    p.Add($"{wm}.scale must be 3 numbers above 0 and up to {F(MaxScale)}");
                foreach (var layer in mesh.ColliderLayers)
                    if (!ColliderLayers.Contains(layer)) p.Add($"{wm}.colliderLayers: {layer} is not 13, 14, 15 or 16");
            }
            for (int k = 0; k < sp.Sow.Count; k++)
            {
                var sow = sp.Sow[k];
                string ws = $"{w}.sow[{k}]";
                if (!SplineTemplates.IsKnown(sow.Template)) p.Add($"{ws}.template \"{sow.Template}\" is unknown (known: {string.Join(", ", SplineTemplates.Names)})");
                // The limits apply to the sum: spacing 0 with range 0.25 passes, 0.1 with 0.1
                // gives 0.2 and is refused. The sum may not exceed the level's largest coordinate
                // either.
                if (!float.IsFinite(sow.Spacing) || !float.IsFinite(sow.SpacingRange) || sow.Spacing < 0 || sow.SpacingRange < 0 || sow.Spacing + sow.SpacingRange < MinSpacing || sow.Spacing + sow.SpacingRange > LevelFile.MaxCoordinate)
                    p.Add($"{ws}: spacing and spacingRange must not be negative and must add up to {F(MinSpacing)} or more");
                // The three values share one test with their own bounds. The bound is on the size,
                // so a negative offset passes; a negative scaleRange is caught separately below.
                foreach (var (x, name, bound) in new[] { (sow.Offset, "offset", 50f), (sow.OffsetRange, "offsetRange", 50f), (sow.ScaleRange, "scaleRange", MaxScale) })
                    if (!float.IsFinite(x) || MathF.Abs(x) > bound) p.Add($"{ws}.{name} {F(x)} is outside ±{F(bound)}");
                if (!float.IsFinite(sow.Scale) || sow.Scale <= 0 || sow.Scale > MaxScale) p.Add($"{ws}.scale must lie above 0 and up to {F(MaxScale)}");
                if (sow.ScaleRange < 0) p.Add($"{ws}.scaleRange must not be negative");
            }
        }
    }

    /// <summary>
    /// Returns true only for three finite numbers within the bound, so a caller may go on to use
    /// the values. At most one message is added per call, because the range test is skipped when
    /// the count is wrong.
    /// </summary>
    static bool Vec(List<string> p, float[]? v, string where, float bound)
    {
        if (v is null || v.Length != 3) { p.Add($"{where} must have 3 numbers"); return false; }
        if (v.Any(x => !float.IsFinite(x) || MathF.Abs(x) > bound)) { p.Add($"{where} must be finite numbers within ±{F(bound)}"); return false; }
        return true;
    }

    /// Builds the level's curves under its root with their rows of parts and sown templates; sows at once (the level
    /// builder stands in for the level editor that sowed them). Returns the generation that builds the rows.
    public static SplineMeshGeneration? Build(SceneObject root, LevelData d)
    {
        // A level without curves gets no generation component, so callers must expect null.
        if (d.Splines.Count == 0) return null;
        var templates = SplineTemplates.Current;
        for (int s = 0; s < d.Splines.Count; s++)
        {
            var sp = d.Splines[s];
            var o = root.CreateChild(sp.Name ?? $"Spline {s}");
            var spline = o.AddComponent<Spline>();
            foreach (var n in sp.Nodes)
                spline.nodes.Add(new SplineNode(LevelFile.ToVector(n.Position), LevelFile.ToVector(n.Direction),
                    n.Up is null ? Vector3.UnitY : Vector3.Normalize(LevelFile.ToVector(n.Up)),
                    n.Scale is null ? Vector2.One : new Vector2(n.Scale[0], n.Scale[1])));
            // Refreshed after the last node is added and before anything is laid or sown along the
            // curve.
            spline.Refresh();
            for (int m = 0; m < sp.Meshes.Count; m++)
            {
                var data = sp.Meshes[m];
                var row = o.CreateChild($"{o.Name} row {m}").AddComponent<MeshAlongSplineV2>();
                // Set explicitly because the Spline sits on the parent object, whereas the row's
                // own fallback looks only on its own object.
                row.spline = spline;
                foreach (var t in data.Templates) row.meshTemplate.Add(templates.Get(t));
                // Enum.Parse throws on an unknown name, which is one reason the data has to pass
                // Validate first.
                row.templateMode = Enum.Parse<TEMPLATE_MODE>(data.Mode);
                row.meshShift = data.Shift;
                row.stretchMeshes = data.Stretch;
                row.rotation = LevelFile.ToVector(data.Rotation);
                row.scale = LevelFile.ToVector(data.Scale);
                // Each layer number sets one bit: 13 and 14 give 8192 + 16384 = 24576. The row
                // later puts its colliders on the highest of them, here 14. An empty list leaves
                // the mask 0.
                foreach (var layer in data.ColliderLayers) row.layerForColliders |= 1 << layer;
                row.convexColliders = data.Convex;
                row.isTrigger = data.Trigger;
                row.castShadows = data.CastShadows;
                row.receiveShadows = data.ReceiveShadows;
                // The visible part takes its template's layer, while its collider takes the one
                // from the mask above.
                row.copyLayerFromTemplate = true;
            }
            for (int k = 0; k < sp.Sow.Count; k++)
            {
                var data = sp.Sow[k];
                var sower = o.CreateChild($"{o.Name} sown {k}").AddComponent<TemplateAlongSpline>();
                sower.spline = spline;
                sower.template = templates.Get(data.Template);
                sower.spacing = data.Spacing; sower.spacingRange = data.SpacingRange;
                sower.offset = data.Offset; sower.offsetRange = data.OffsetRange;
                sower.scale = data.Scale; sower.scaleRange = data.ScaleRange;
                sower.isRandomYaw = data.RandomYaw;
                sower.randomSeed = data.Seed;
                // Sow comes last because it works at once with the settings and seed given above.
                sower.Sow();
            }
        }
        return root.AddComponent<SplineMeshGeneration>();
    }
}
