using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

public enum AlphabetLetter { A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z }

/// A letter display: one object per letter of the alphabet, of which the chosen one is shown. The choice is made
/// when the level is built; in play the letter objects keep their states.
public sealed class LetterSelector : Component
{
    public AlphabetLetter letter;
    public List<SceneObject> letters = new();

    public void SetLetter()
    {
        foreach (var o in letters) o.SetActive(false);
        int i = (int)letter;
        if (i >= 0 && i < letters.Count) letters[i].SetActive(true);
    }
}

/// A trigger that answers colliders whose tag is listed: <see cref="OnEnter"/> when one comes in,
/// <see cref="OnExit"/> when one leaves. The prop that uses it binds the responses.
public sealed class TriggerObject : Component
{
    public string[] TriggerTags = Array.Empty<string>();
    public CvAction? OnEnter, OnExit;

    /// True when some entry equals the tag exactly (case-sensitive).
    public static bool CheckForTriggerTag(IReadOnlyList<string>? triggerTags, string? tag)
    {
        if (triggerTags is null || tag is null) return false;
        for (int i = 0; i < triggerTags.Count; i++)
            if (string.Equals(triggerTags[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }

    bool Listed(Collider other) =>
        CheckForTriggerTag(TriggerTags, other.SceneObject.Tag) || CheckForTriggerTag(TriggerTags, PropTags.FighterTag(other));

    protected override void OnOverlapEnter(Collider other) { if (Listed(other)) OnEnter?.Invoke(); }
    protected override void OnOverlapExit(Collider other) { if (Listed(other)) OnExit?.Invoke(); }
}

/// Makes a copy of its template at its own position.
public sealed class Instantiater : Component
{
    public SceneObject? template;

    /// The copy goes under this object when <paramref name="parent"/> is true, else at the top of the scene; it keeps
    /// the template's rotation.
    public void InstantiateObject(bool parent)
    {
        if (template is null) { Log.Warning($"Instantiater '{Name}' has no template."); return; }
        var copy = SceneObject.Instantiate(template, parent ? Transform : null);
        copy.Transform.Position = Transform.Position;
    }
}

/// Turns its object about its own axes by <see cref="axis"/> × <see cref="rotSpeed"/> degrees a second, on the physics
/// step (bound to the physics-step relay), while <see cref="rot"/> is set.
public sealed class ConstantRotation : Component
{
    public float rotSpeed = 90f;
    public Vector3 axis = Vector3.UnitY;
    public bool rot;
    /// Every enabling flips the sign of the speed with a chance of one half.
    public bool randomizeDirection;
    /// The coin of <see cref="randomizeDirection"/>; the run's seeded source when none is given.
    public Random? random;

    protected override void OnActivated()
    {
        if (randomizeDirection && ((random ?? CvRandom.Random).NextDouble() < 0.5)) rotSpeed = -rotSpeed;
    }

    public void Go() => rot = true;
    public void Stop() => rot = false;
    public void SetSpeed(float aSpeed) => rotSpeed = aSpeed;

    /// Bound to the physics-step relay; the flag it carries is not read.
    public void ONFixedUpdate(bool gameStarted)
    {
        if (!rot || !IsActiveAndEnabled) return;
        Transform.Rotate(axis * rotSpeed * Time.FixedDeltaTime);
    }
}

/// Keeps its object's forward axis pointed at the main camera.
public sealed class LookAtCamera : Component
{
    public Camera? mainCamera;

    protected override void OnSceneStart() => mainCamera = Camera.Main;

    protected override void OnFrame()
    {
        if (mainCamera is null || !Alive(mainCamera)) return;
        var to = mainCamera.Transform.Position - Transform.Position;
        if (to.LengthSquared() > 1e-8f) Transform.LookAt(mainCamera.Transform.Position);
    }
}

/// Weighs every joint of a chain as heavy as the body it hangs from: a joint's mass scale becomes the connected body's
/// mass over its own body's, the connected mass scale 1, down the whole hierarchy.
public sealed class NormalizeMass : Component
{
    protected override void OnSceneStart() => Apply(Transform);

    public static void Apply(Transform root)
    {
        var o = root.SceneObject;
        if (o.GetComponent<Joint>() is { ConnectedBody: { } connected } joint && o.GetComponent<Rigidbody>() is { } own && own.Mass > 0f)
        {
            joint.MassScale = connected.Mass / own.Mass;
            joint.ConnectedMassScale = 1f;
        }
        foreach (var child in root.Children) Apply(child);
    }
}

/// Runs a particle system (and those below it) on real time, whatever the time scale: it steps them itself.
public sealed class SimulateDeltaTime : Component
{
    public float lastTime;
    public ParticleSystem? ps;
    readonly List<ParticleSystem> _systems = new();

    protected override void OnCreated()
    {
        ps = GetComponent<ParticleSystem>();
        if (ps is null) return;
        _systems.AddRange(SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        // Their own stepping runs on scaled time; left on, they would run twice as fast at time scale 1.
        foreach (var s in _systems) s.SimulationSpeed = 0f;
    }

    protected override void OnActivated() => lastTime = Time.RealtimeSinceStartup;

    protected override void OnFrame()
    {
        float now = Time.RealtimeSinceStartup;
        float dt = now - lastTime;
        lastTime = now;
        foreach (var s in _systems)
            if (Alive(s) && s.SceneObject.ActiveInHierarchy) s.Simulate(dt);
    }
}

/// Marks a body for the level editor's tools; it does nothing in play.
public sealed class RigidbodyKinematicChanger : Component { }

/// A level-editor aid (a capsule showing a cape's reach): hidden in the editor, gone everywhere else.
public sealed class CapeCapsule : Component
{
    public CapsuleCollider? collider;
    public MeshRenderer? meshRenderer;

    protected override void OnCreated()
    {
        if (CvEnvironment.isEditor) { if (meshRenderer is not null) meshRenderer.Enabled = false; }
        else SceneObject.SetActive(false);
    }
}
