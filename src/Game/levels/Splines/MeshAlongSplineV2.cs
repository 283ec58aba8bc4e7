/*
 * Lays template parts end to end along a curve and keeps, for each slot, a bent mesh, a collider
 * object and, if asked for, a holder object. FastInit drives a build: UpdateMeshTemplate measures
 * the templates and picks one per slot, CheckSplineLengthChange works out the stretch,
 * DestroyObjects clears the previous result and UpdateMeshes creates the new objects. A routine
 * then waits a frame before UpdateColliders hands the bent meshes to the colliders. Two families
 * of lists carry the state: one indexed by template (meshes, lengths, materials), one by slot
 * (meshBender, meshCollider, sharedMeshes, templatesOverMesh), with templateIndex leading from
 * slot to template.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Geometry;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Fills a spline with a row of template parts (road pieces, rails, wall panels): the parts follow each other in the
/// order <see cref="templateMode"/> says, each one's mesh bent along its stretch of the curve, and each slot gets a
/// static mesh collider of its bent mesh one frame after the build. Built by <see cref="SplineMeshGeneration"/> when
/// the scene starts; disabling it removes every slot, destroying it removes them and <see cref="parentSpline"/>.
public sealed class MeshAlongSplineV2 : Component
{
    /// The shortest a part may be along the curve.
    public const float MinPartLength = 0.05f;

    /// <summary>
    /// If left null, FastInit looks for a Spline on this same object; without one the row stays
    /// empty.
    /// </summary>
    public Spline? spline;
    public List<SceneObject?> meshTemplate = new();
    public TEMPLATE_MODE templateMode = TEMPLATE_MODE.ORDER;
    /// <summary>
    /// Overrides the templates' own materials for the whole row; null lets each part keep its
    /// template's material.
    /// </summary>
    public Material? material;
    /// <summary>
    /// Extra length per part along the curve, already included in lengths. A value above zero also
    /// switches the colliders to tagIfMeshShiftPositive.
    /// </summary>
    public float meshShift;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public bool stretchMeshes;
    /// <summary>
    /// Used for parts whose template has no collider material of its own.
    /// </summary>
    public PhysicsMaterial? physicMaterial;
    public bool convexColliders, isTrigger;
    public int layerForColliders;
    public string tagForCollider = "Untagged", tagIfMeshShiftPositive = "Untagged";
    /// <summary>
    /// When set, each slot gets a copy of this object, placed at the slot's middle, and the slot's
    /// mesh and collider are put under it.
    /// </summary>
    public SceneObject? templateToAddOverMesh;
    public bool castShadows;
    public bool receiveShadows = true;
    public bool copyLayerFromTemplate;
    public bool updateSpline;
    public bool isInit;
    public CurveBender? meshBenderTemplate;
    public SplineMeshColliderContainer? meshColliderTemplate;
    public SceneObject? parentSpline;

    // Settings the level editor and the copy handle.
    public float posPrecision = 0.5f, dirPrecision = 0.05f;
    public Material? templateMaterial;
    public Mesh? mesh;
    public float meshLength;
    public int currentMeshIndex;
    public string objectNamePrefix = "mesh_";
    public SceneObject? meshContainer;
    public bool moveTemplateFromCenter, createObjectsInParent;

    // Results and working state.
    public List<int> templateIndex = new();
    /// <summary>
    /// This list and the four after it, apart from meshBender and those below, have one entry per
    /// template, so they must be filled in step with meshTemplate.
    /// </summary>
    public List<Mesh?> meshes = new();
    public List<float> lengths = new();
    public List<Material?> materials = new();
    public List<PhysicsMaterial?> PhysicMaterials = new();
    public List<PhysicsMaterial?> templatePhysicMaterial = new();
    /// <summary>
    /// From here to templatesOverMesh there is one entry per slot. Entries can be null, and Grow
    /// keeps the four lists at equal length.
    /// </summary>
    public List<CurveBender?> meshBender = new();
    public List<SplineMeshColliderContainer?> meshCollider = new();
    public List<Mesh?> sharedMeshes = new();
    public List<SceneObject?> templatesOverMesh = new();
    public float splineLength, currentLength, totalLength;
    /// <summary>
    /// Curve length divided by row length when stretching is on, otherwise 1. It scales both the
    /// parts' x size and their start distances, so that neighbours still meet.
    /// </summary>
    public float stretchRatio = 1f;
    public bool yoyoDirect;
    public float rate;
    public Transform? transformParent;
    /// True from a build until its colliders are in place.
    public bool collidersPending;

    /// <summary>
    /// The waiting collider pass, kept so that a new build can stop it before starting its own.
    /// </summary>
    Routine? _colliderRoutine;

    // ------------------------------------------------------------------ the build

    public void FastInit(bool updateColliders, CurveBender? benderTemplate = null, SplineMeshColliderContainer? colliderTemplate = null)
    {
        // An inactive object is left as it is: nothing is measured, removed or built.
        if (!SceneObject.ActiveInHierarchy) return;
        updateSpline = true;
        if (benderTemplate is not null) meshBenderTemplate = benderTemplate;
        if (colliderTemplate is not null) meshColliderTemplate = colliderTemplate;
        transformParent = Transform;
        spline ??= SceneObject.GetComponent<Spline>();
        // The order of these four calls matters. The stretch needs the slots and lengths found
        // first, and the old objects must go before UpdateMeshes, which would otherwise reuse
        // whatever already stands in a slot.
        UpdateMeshTemplate();
        CheckSplineLengthChange();
        DestroyObjects(0);
        UpdateMeshes();
        // Rebuilding twice within a frame would leave two passes waiting, so the earlier one is
        // stopped. The flag is cleared as well, for a build that asks for no colliders.
        if (_colliderRoutine is { IsRunning: true }) StopRoutine(_colliderRoutine);
        collidersPending = false;
        if (SceneObject.ActiveInHierarchy && updateColliders)
        {
            collidersPending = true;
            _colliderRoutine = StartRoutine(CollidersNextFrame());
        }
    }

    /// <summary>
    /// Yielding null resumes the routine on a later frame, after the build has returned.
    /// </summary>
    IEnumerator CollidersNextFrame()
    {
        yield return null;
        UpdateColliders();
    }

    /// Copies another component's curve and settings, then builds.
    public void CopySplineMesh(MeshAlongSplineV2 other, bool colliderUpdate)
    {
        ArgumentNullException.ThrowIfNull(other);
        // This component needs a curve of its own, added to its object if missing, because only
        // the other curve's shape is copied, not the reference.
        spline ??= SceneObject.GetComponent<Spline>() ?? SceneObject.AddComponent<Spline>();
        if (other.spline is { } shape) spline.CopyShapeFrom(shape);
        // A new list, so that adding or removing templates on one component leaves the other
        // alone; the template objects themselves are shared.
        meshTemplate = new List<SceneObject?>(other.meshTemplate);
        templateMode = other.templateMode;
        material = other.material;
        meshShift = other.meshShift;
        rotation = other.rotation;
        scale = other.scale;
        objectNamePrefix = other.objectNamePrefix;
        layerForColliders = other.layerForColliders;
        tagForCollider = other.tagForCollider;
        tagIfMeshShiftPositive = other.tagIfMeshShiftPositive;
        templateToAddOverMesh = other.templateToAddOverMesh;
        moveTemplateFromCenter = other.moveTemplateFromCenter;
        physicMaterial = other.physicMaterial;
        stretchMeshes = other.stretchMeshes;
        convexColliders = other.convexColliders;
        isTrigger = other.isTrigger;
        copyLayerFromTemplate = other.copyLayerFromTemplate;
        updateSpline = other.updateSpline;
        FastInit(colliderUpdate);
    }

    /// The slot layout: the template of every slot along the curve.
    public void UpdateMeshTemplate()
    {
        // Everything is cleared before the early returns below, so a missing curve or an empty
        // template list leaves no slots and the build makes nothing.
        meshes.Clear(); lengths.Clear(); materials.Clear(); PhysicMaterials.Clear(); templatePhysicMaterial.Clear();
        templateIndex.Clear();
        splineLength = 0f;
        meshTemplate ??= new List<SceneObject?>();
        if (spline is null || !Alive(spline) || spline.Length <= 0f) return;
        splineLength = spline.Length;
        if (meshTemplate.Count == 0) return;
        // Dead templates are removed before measuring, because a slot's template number is used to
        // index meshTemplate and the measured lists alike.
        meshTemplate.RemoveAll(t => !Alive(t));
        if (meshTemplate.Count == 0) return;

        foreach (var t in meshTemplate)
        {
            var holder = t!.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            var m = holder?.Mesh;
            // Added even when null, to keep the lists in step. Such a template counts as size
            // zero, so its length is the shift or MinPartLength, whichever is larger.
            meshes.Add(m);
            var size = m?.Bounds.Size ?? Vector3.Zero;
            lengths.Add(PartLength(size, t.Transform.LocalRotation, rotation, scale.X * t.Transform.LocalScale.X, meshShift));
            materials.Add(holder?.SharedMaterial);
            var own = t.GetComponentInChildren<Collider>(includeInactive: true)?.Material;
            templatePhysicMaterial.Add(own);
            // The fallback is already applied here, while templatePhysicMaterial keeps null for a
            // template without its own.
            PhysicMaterials.Add(own ?? physicMaterial);
        }
        templateIndex.AddRange(LayOut(splineLength, lengths, templateMode, meshShift, n => CvRandom.RandomRange(0, n), out yoyoDirect));
    }

    /// The length a template's part takes along the curve: its bounds measured along the x axis of its turned mesh,
    /// scaled, plus the shift; never below <see cref="MinPartLength"/>.
    public static float PartLength(Vector3 boundsSize, Quaternion templateRotation, Vector3 extraRotation, float scaleX, float meshShift)
    {
        // For bounds (4, 1, 2), no turn, scale 1 and shift 0.5 the length is 4 + 0.5 = 4.5. A
        // quarter turn about y makes the z size count instead: 2 + 0.5 = 2.5.
        var along = Vector3.Transform(Vector3.UnitX, templateRotation * Math3D.Euler(extraRotation));
        float length = (boundsSize.X * MathF.Abs(along.X) + boundsSize.Y * MathF.Abs(along.Y) + boundsSize.Z * MathF.Abs(along.Z)) * scaleX + meshShift;
        // The floor also holds for a large negative shift, so that each part moves the layout
        // forward.
        return MathF.Max(length, MinPartLength);
    }

    /// The templates of the slots along a curve of <paramref name="splineLength"/> filled with parts of the given
    /// lengths: a negative shift leaves its size free before the first part; a part that would reach or pass the end
    /// is not placed. <paramref name="draw"/> gives a uniform index below its argument (the random order).
    public static List<int> LayOut(float splineLength, IReadOnlyList<float> lengths, TEMPLATE_MODE mode, float meshShift, Func<int, int> draw, out bool yoyoDirect)
    {
        var slots = new List<int>();
        yoyoDirect = true;
        int count = lengths.Count;
        if (splineLength <= 0f || count == 0) return slots;
        // A random row draws its first template too; the other modes begin with template 0.
        int current = mode == TEMPLATE_MODE.RANDOM ? draw(count) : 0;
        float start = meshShift < 0 ? MathF.Abs(meshShift) : 0f;
        if (start >= splineLength) return slots;
        // A part is at least MinPartLength long, so the loop ends; the bound only guards against a curve of absurd
        // length.
        int maxSlots = (int)MathF.Min(1_000_000f, splineLength / MinPartLength + 1);
        while (slots.Count < maxSlots)
        {
            float end = start + lengths[current];
            // A part that ends exactly on the curve's end is left out. With a curve of 10 and
            // lengths 3 and 2 in ORDER, the ends are 3, 5 and 8; the next would be 10, so the
            // slots are 0, 1, 0.
            if (end >= splineLength) break;
            slots.Add(current);
            current = Next(mode, current, count, slots.Count, draw, ref yoyoDirect);
            start = end;
        }
        // The end piece can be set only now, when the number of slots is known. With three
        // templates and five slots, 0, 1, 1, 1, 1 becomes 0, 1, 1, 1, 2; a single slot gets the
        // last template.
        if (mode == TEMPLATE_MODE.STARTEND && slots.Count > 0) slots[^1] = count - 1;
        return slots;
    }

    /// <summary>
    /// Picks the template that follows the current one. The result stays within 0 to count - 1 even
    /// with a single template, and the direction flag is changed only by YOYO.
    /// </summary>
    static int Next(TEMPLATE_MODE mode, int current, int count, int placed, Func<int, int> draw, ref bool forwards)
    {
        switch (mode)
        {
            case TEMPLATE_MODE.ORDER:
                return current + 1 < count ? current + 1 : 0;
            // The end templates are not repeated at a turn: three templates give 0, 1, 2, 1, 0, 1,
            // 2. The Max and Min keep a lone template at 0.
            case TEMPLATE_MODE.YOYO:
                if (forwards)
                {
                    if (current < count - 1) return current + 1;
                    forwards = false;
                    return Math.Max(current - 1, 0);
                }
                if (current > 0) return current - 1;
                forwards = true;
                return Math.Min(1, count - 1);
            case TEMPLATE_MODE.RANDOM:
                return draw(count);
            // Gives the second template for every slot after the first; LayOut swaps in the last
            // template afterwards.
            case TEMPLATE_MODE.STARTEND:
                return Math.Min(1, count - 1);
            default:
                return 0;
        }
    }

    /// <summary>
    /// Needs templateIndex and lengths from UpdateMeshTemplate. Three parts of 3 on a curve of 10
    /// give 10 / 9, about 1.11. An empty row has total 0 and keeps ratio 1, which avoids dividing
    /// by zero.
    /// </summary>
    public void CheckSplineLengthChange()
    {
        if (!stretchMeshes) { stretchRatio = 1f; return; }
        totalLength = 0f;
        foreach (var t in templateIndex) totalLength += lengths[t];
        if (meshShift < 0) totalLength += MathF.Abs(meshShift);
        float curve = spline is not null && Alive(spline) ? spline.Length : 0f;
        stretchRatio = totalLength > 0f ? curve / totalLength : 1f;
    }

    /// <summary>
    /// Sums the unstretched lengths of the earlier slots, so callers multiply by stretchRatio. For
    /// lengths 3 and 2 and slots 0, 1, 0, slot 2 starts at 5.
    /// </summary>
    float LengthBefore(int slot)
    {
        float sum = 0f;
        for (int k = 0; k < slot; k++) sum += lengths[templateIndex[k]];
        return sum;
    }

    /// The curve's sample at the middle of slot <paramref name="index"/>.
    public CurveSample? GetCurveSample(int index)
    {
        if (spline is null || !Alive(spline) || index < 0 || index >= templateIndex.Count) return null;
        float length = spline.Length;
        // The shift is taken off before halving, to find the middle of the part rather than of the
        // space it takes. With length 2.5, of which 0.5 is shift, and no stretch, slot 1 has its
        // middle at 2.5 + 1 = 3.5.
        float d = LengthBefore(index) * stretchRatio + (lengths[templateIndex[index]] - meshShift) * stretchRatio * 0.5f;
        return spline.GetSampleAtDistance(Math.Clamp(d, 0f, length));
    }

    public void UpdateMeshes()
    {
        var parent = transformParent ?? Transform;
        for (int i = 0; i < templateIndex.Count; i++)
        {
            int p = templateIndex[i];
            var template = meshTemplate[p]!;
            // Without a curve sample the whole pass ends, since the later slots depend on the same
            // curve.
            if (GetCurveSample(i) is not { } sample) return;
            Grow(i);

            SceneObject? holder = null;
            if (templateToAddOverMesh is not null)
            {
                holder = templatesOverMesh[i] ??= SceneObject.Instantiate(templateToAddOverMesh, parent);
                holder.Transform.LocalPosition = sample.Location;
                var worldRotation = Transform.Rotation;
                // Cancels this object's world rotation, so a holder under it stands aligned with
                // the world axes.
                holder.Transform.LocalRotation = Math3D.Euler(Math3D.ToEuler(Quaternion.Inverse(worldRotation)));
                // The scale is turned with the object to suit the unturned holder: a quarter turn
                // about y makes (2, 1, 3) into (3, 1, 2). Abs removes the signs the turn can bring
                // in.
                holder.Transform.LocalScale = Vector3.Abs(Vector3.Transform(new Vector3(scale.X * stretchRatio, scale.Y, scale.Z), worldRotation));
            }

            var bender = meshBender[i];
            // A slot that still has its bender keeps it and is only updated; after FastInit the
            // lists are empty, so new ones are made.
            if (bender is null)
            {
                var o = SceneObject.Instantiate(BenderTemplate().SceneObject, Transform);
                o.Name = objectNamePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                o.Transform.LocalPosition = Vector3.Zero;
                o.Transform.LocalRotation = Quaternion.Identity;
                o.Transform.LocalScale = Vector3.One;
                bender = meshBender[i] = o.GetComponent<CurveBender>();
            }
            var bo = bender!.SceneObject;
            bo.Transform.SetParent(parent, keepWorld: true);
            bo.Transform.LocalPosition = Vector3.Zero;
            if (copyLayerFromTemplate) bo.Layer = template.Layer;

            var renderer = bo.GetComponent<MeshRenderer>() ?? bo.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material ?? materials[p];
            renderer.CastShadows = castShadows;
            renderer.ReceiveShadows = receiveShadows;

            if (meshes[p] is { } source)
            {
                var ls = template.Transform.LocalScale;
                // Turned first and scaled after, so scale.X and the stretch act along the curve
                // whichever way the template was turned. The template's own scale is multiplied in
                // here because the bent object itself keeps scale 1.
                bender.Source = SourceMesh.Build(source)
                    .Rotate(Math3D.Euler(Math3D.ToEuler(template.Transform.LocalRotation)) * Math3D.Euler(rotation))
                    .Scaled(new Vector3(scale.X * stretchRatio * ls.X, scale.Y * ls.Y, scale.Z * ls.Z));
            }
            // The distance along the curve where this slot begins: with a ratio of 10 / 9 and a
            // first part of 3, slot 1 begins at about 3.33.
            rate = LengthBefore(i) * stretchRatio;
            if (spline is not null) bender.SetInterval(spline, rate);
            // Remembered for UpdateColliders, which runs a frame later, and for DestroyObjects,
            // which frees it.
            sharedMeshes[i] ??= bender.Result;

            var collider = meshCollider[i];
            if (collider is null)
            {
                var o = SceneObject.Instantiate(ColliderTemplate().SceneObject, bo.Transform.Parent);
                collider = meshCollider[i] = o.GetComponent<SplineMeshColliderContainer>();
            }
            var c = collider!;
            c.convex = convexColliders;
            c.isTrigger = isTrigger;
            // The slot number, by which DestroySharedMeshAndCollider finds its way back from a
            // collider object to the lists.
            c.id = i;
            c.sharedMaterial = templatePhysicMaterial[p] ?? physicMaterial;
            var co = c.SceneObject;
            // The local placement is copied while both objects have the same parent; only then
            // does the collider go under the bent mesh, keeping its world placement, so the two
            // coincide.
            co.Transform.LocalPosition = bo.Transform.LocalPosition;
            co.Transform.LocalRotation = bo.Transform.LocalRotation;
            co.Transform.LocalScale = bo.Transform.LocalScale;
            co.Transform.SetParent(bo.Transform, keepWorld: true);
            co.Layer = ToLayer(layerForColliders);
            co.Tag = meshShift > 0 ? tagIfMeshShiftPositive : tagForCollider;

            if (holder is not null)
            {
                // Done last, because the steps above set local placements relative to the row.
                // keepWorld stops the holder's offset and scale from moving the mesh and collider.
                bo.Transform.SetParent(holder.Transform, keepWorld: true);
                co.Transform.SetParent(holder.Transform, keepWorld: true);
                holder.Tag = template.Tag;
            }
        }
    }

    void Grow(int slot)
    {
        while (meshBender.Count <= slot) meshBender.Add(null);
        while (meshCollider.Count <= slot) meshCollider.Add(null);
        while (sharedMeshes.Count <= slot) sharedMeshes.Add(null);
        while (templatesOverMesh.Count <= slot) templatesOverMesh.Add(null);
    }

    /// Gives each slot's collider its bent mesh (a frame after the build, when the meshes stand).
    public void UpdateColliders()
    {
        collidersPending = false;
        // Unequal counts would mean the slot lists are out of step, so nothing is assigned; a row
        // without slots ends here too.
        if (meshBender.Count != meshCollider.Count || meshBender.Count == 0) return;
        for (int i = 0; i < meshCollider.Count; i++)
        {
            if (meshCollider[i] is not { } c || !Alive(c)) continue;
            var bent = i < sharedMeshes.Count ? sharedMeshes[i] : null;
            bent?.RecalculateBounds();
            // A mesh from an earlier pass is freed when replaced, but not when it is the very mesh
            // about to be assigned again.
            if (c.sharedMesh is { } old && !ReferenceEquals(old, bent)) old.Destroy();
            // Going through null makes the next assignment a change even if the mesh object is the
            // same one.
            c.sharedMesh = null;
            c.sharedMesh = bent;
            c.convex = convexColliders;
            c.isTrigger = isTrigger;
        }
    }

    /// The layer of a layer mask: its highest set bit; 31 for an empty (or negative) mask.
    public static int ToLayer(int bitmask)
    {
        // Bit 31 makes the int negative, so that mask rightly gives 31 as well. Otherwise the
        // shifts are counted: 24576 (bits 13 and 14) gives 14, and 1 gives 0.
        if (bitmask <= 0) return 31;
        int layer = 0;
        while ((bitmask >>= 1) != 0) layer++;
        return layer;
    }

    // ------------------------------------------------------------------ removal

    public void DestroyObjects(int index)
    {
        // The argument is the number of slots to keep, counted from the start; zero or less
        // removes them all.
        meshBender ??= new(); meshCollider ??= new(); sharedMeshes ??= new(); templatesOverMesh ??= new();
        if (index <= 0)
        {
            foreach (var m in sharedMeshes) m?.Destroy();
            foreach (var b in meshBender) if (Alive(b)) Destroy(b!.SceneObject);
            foreach (var c in meshCollider)
                if (Alive(c)) { c!.sharedMesh?.Destroy(); Destroy(c.SceneObject); }
            foreach (var h in templatesOverMesh) if (Alive(h)) Destroy(h);
            meshBender = new(); meshCollider = new(); sharedMeshes = new(); templatesOverMesh = new();
            return;
        }
        Trim(sharedMeshes, index, m => m?.Destroy());
        Trim(meshBender, index, b => { if (Alive(b)) Destroy(b!.SceneObject); });
        Trim(meshCollider, index, c => { if (Alive(c)) { c!.sharedMesh?.Destroy(); Destroy(c.SceneObject); } });
        Trim(templatesOverMesh, index, h => { if (Alive(h)) Destroy(h); });
    }

    /// <summary>
    /// Works from the end, so the kept entries stay at their slot numbers: keeping 3 of 5 destroys
    /// slot 4, then slot 3.
    /// </summary>
    static void Trim<T>(List<T> list, int keep, Action<T> destroy)
    {
        while (list.Count > keep)
        {
            destroy(list[^1]);
            list.RemoveAt(list.Count - 1);
        }
    }

    /// Removes the bent mesh and the collider of the slot a collider object belongs to.
    public void DestroySharedMeshAndCollider(SceneObject colliderObject)
    {
        if (colliderObject?.GetComponent<SplineMeshColliderContainer>() is not { } container) return;
        int i = container.id;
        // The entry is set to null rather than removed, so the other slots keep their numbers and
        // the lists their equal length. UpdateColliders skips the null collider.
        if (i >= 0 && i < sharedMeshes.Count) { sharedMeshes[i]?.Destroy(); sharedMeshes[i] = null; }
        if (i >= 0 && i < meshCollider.Count && meshCollider[i] is { } c)
        {
            c.sharedMesh?.Destroy();
            if (Alive(c)) Destroy(c.SceneObject);
            meshCollider[i] = null;
        }
    }

    // ------------------------------------------------------------------ templates of a slot's objects

    CurveBender BenderTemplate()
    {
        // Made on first need and then kept in the field, so later slots and builds copy the same
        // template unless it has been destroyed or FastInit was handed another.
        if (meshBenderTemplate is not null && Alive(meshBenderTemplate)) return meshBenderTemplate;
        var t = SceneObject.CreateTemplate("Bent mesh");
        t.AddComponent<MeshRenderer>();
        return meshBenderTemplate = t.AddComponent<CurveBender>();
    }

    SplineMeshColliderContainer ColliderTemplate()
    {
        if (meshColliderTemplate is not null && Alive(meshColliderTemplate)) return meshColliderTemplate;
        var t = SceneObject.CreateTemplate("Bent mesh collider");
        var container = t.AddComponent<SplineMeshColliderContainer>();
        // Links the container to the MeshCollider on the same template object, from which each
        // slot's collider is copied.
        container.meshCollider = t.AddComponent<MeshCollider>();
        return meshColliderTemplate = container;
    }

    // ------------------------------------------------------------------ life cycle

    protected override void OnActivated()
    {
        // OnDeactivated clears isInit, so a row switched back on starts no collider pass unless
        // the flag has been set again; its slots are gone by then and need a new build.
        if (isInit) RestartColliders();
    }

    void RestartColliders()
    {
        if (_colliderRoutine is { IsRunning: true }) StopRoutine(_colliderRoutine);
        collidersPending = true;
        _colliderRoutine = StartRoutine(CollidersNextFrame());
    }

    /// <summary>
    /// Removes the slots and stops a collider pass still waiting, so that none runs later for a row
    /// that has been taken down. The pending flag is lowered because that pass will no longer do
    /// it.
    /// </summary>
    protected override void OnDeactivated()
    {
        isInit = false;
        DestroyObjects(0);
        StopAllRoutines();
        collidersPending = false;
    }

    /// <summary>
    /// Repeating the removal after a deactivation does no harm, as the lists are empty by then.
    /// parentSpline goes only here, so it outlives a mere disabling.
    /// </summary>
    protected override void OnDestroyed()
    {
        DestroyObjects(0);
        if (Alive(parentSpline)) Destroy(parentSpline);
        parentSpline = null;
        StopAllRoutines();
    }
}
