using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Lunder;

/// The stadium around a jump finish: stands that a single-lane track partly hides, a crowd in colours of its own,
/// confetti and a crowd wave once a racer crosses the line. The spectators' figures are frozen at staggered moments
/// of a cheering clip; the wave hands their poses on two places every 0.02 s, so the cheer travels along the stands.
public sealed class EndGameStadiumManager : Component
{
    public const float WaveStepSeconds = 0.02f;

    static EndGameStadiumManager? _instance;

    static EndGameStadiumManager() => EngineRuntime.Resetting += () => _instance = null;

    public SpecialEffect? specialEffect;
    public CurrentLevel? CurrentLevel;
    public SceneObject?[] ToDisableInSingleLane = Array.Empty<SceneObject?>();
    public MeshRenderer?[] AnimatedPeople = Array.Empty<MeshRenderer?>();
    public ParticleSystem?[] ConfettisParticles = Array.Empty<ParticleSystem?>();
    /// The cheering clips of the three spectator groups, used when the stadium is authored.
    public PoseClip? Anim1, Anim2, Anim3;
    public List<Transform?> _anim1People = new(), _anim2People = new(), _anim3People = new();
    public List<SceneObject?> objectsToDsableIfNewLevelBonus = new();
    /// Draws the crowd's colours.
    public Random random = CvRandom.Random;

    bool _started;
    Transform? _referenceParent;
    bool _isSingleLane;
    Routine? _wave;

    /// The stadium last prepared by <see cref="Setup"/>, while it exists.
    public static EndGameStadiumManager? Instance => Alive(_instance) ? _instance : null;

    public bool Started => _started;
    public bool IsSingleLane => _isSingleLane;
    public bool WaveRunning => _wave is { IsRunning: true };

    protected override void OnCreated()
    {
        if (IsPlainChinese(TermTables.SystemLanguage(), LaunchOptions.Current.Language ?? CultureInfo.CurrentUICulture.Name) && specialEffect is not null)
            specialEffect.Enabled = false;
        _anim1People.RemoveAll(t => !Alive(t));
        _anim2People.RemoveAll(t => !Alive(t));
        _anim3People.RemoveAll(t => !Alive(t));
    }

    /// Chinese as such: a system reporting simplified or traditional Chinese (a script or region) does not count.
    public static bool IsPlainChinese(string languageName, string cultureOrOption)
    {
        if (languageName != "Chinese") return false;
        var s = (cultureOrOption ?? "").Trim().ToLowerInvariant();
        return s is "zh" or "chinese" or "中文";
    }

    /// Prepares the stadium for a level: not started, confetti off, the crowd coloured, the stands of a single-lane
    /// track (a bonus level or level 1) cut down.
    public void Setup(Level? level, Transform? parent)
    {
        _referenceParent = parent;
        _started = false;
        StopAllRoutines();
        _wave = null;
        _instance = this;
        var levels = CurrentLevel ?? CurrentLevel.instance;
        if (level is null) Log.Warning($"EndGameStadiumManager on '{SceneObject.Name}': no level given; it counts as an ordinary one.");
        _isSingleLane = (level?.isBonusLevel ?? false) || levels?.currentLevel == 1;
        RefreshPosition();
        foreach (var o in ToDisableInSingleLane) if (Alive(o)) o!.SetActive(!_isSingleLane);
        foreach (var p in ConfettisParticles) if (Alive(p)) p!.SceneObject.SetActive(false);
        var block = MaterialParamUtils.pixelPropBlock;
        foreach (var r in AnimatedPeople)
        {
            if (!Alive(r)) continue;
            float red = (float)random.NextDouble(), green = (float)random.NextDouble(), blue = (float)random.NextDouble();
            block.SetColor("_Color", new Color(red, green, blue, 1));
            r!.SetPropertyBlock(block);
        }
    }

    /// Copies the reference parent's world scale.
    public void RefreshPosition()
    {
        if (Alive(_referenceParent)) Transform.LocalScale = _referenceParent!.LossyScale;
    }

    /// The first racer over the line starts the celebration; later ones change nothing until the next set-up.
    public void OnFinishLineReached(bool isPlayer)
    {
        if (_started) return;
        _started = true;
        foreach (var p in ConfettisParticles) if (Alive(p)) p!.SceneObject.SetActive(true);
        _wave = StartRoutine(Animate());
    }

    public void DisableIfNewLevelBonus(bool isLevelBonus)
    {
        foreach (var o in objectsToDsableIfNewLevelBonus) if (Alive(o)) o!.SetActive(!isLevelBonus);
    }

    /// Authoring: consecutive spectators show consecutive moments of one clip.
    public void OrganizeAnimations(List<Transform?> people, PoseClip anim)
    {
        int n = people.Count;
        for (int i = 0; i < n; i++)
            if (people[i]?.Parent is { } figure) anim.SampleAnimation(figure.SceneObject, anim.Length / n * i);
    }

    IEnumerator Animate()
    {
        yield return Wait.Seconds(WaveStepSeconds);
        while (true)
        {
            IterateThroughList(_anim1People);
            IterateThroughList(_anim2People);
            IterateThroughList(_anim3People);
            yield return Wait.Seconds(WaveStepSeconds);
        }
    }

    /// One wave step: the group's poses move two places towards the start of the list (A B C D E → C D E A B).
    public static void IterateThroughList(List<Transform?>? people)
    {
        if (people is null || people.Count < 2) return;
        int n = people.Count;
        var first = Pose.Of(people[0]);
        var second = Pose.Of(people[1]);
        for (int i = 0; i <= n - 3; i++) Pose.Of(people[i + 2]).ApplyTo(people[i]);
        second.ApplyTo(people[n - 1]);
        first.ApplyTo(people[n - 2]);
    }

    // The local rotation is copied whole: the same turn as its Euler angles, without their round trip.
    readonly record struct Pose(Vector3 Position, Vector3 Scale, Quaternion Rotation)
    {
        public static Pose Of(Transform? t) => t is null ? default : new(t.LocalPosition, t.LocalScale, t.LocalRotation);

        public void ApplyTo(Transform? t)
        {
            if (t is null) return;
            t.LocalPosition = Position;
            t.LocalScale = Scale;
            t.LocalRotation = Rotation;
        }
    }
}
