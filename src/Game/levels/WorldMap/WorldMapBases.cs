using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Internal;

/// The state of one level marker.
[Serializable]
public class IThemeData
{
    public bool isCurrent, isCompleted, isLocked;
}

/// The world map's data: how many levels make a theme, and the themes in turn.
public abstract class IWorldMapData : Asset
{
    public int levelsByTheme = 8;
    public List<IWorldMapThemeData> themeDatas = new();
}

/// One theme: its template and one state record per level marker.
public abstract class IWorldMapThemeData : Asset
{
    public IWorldMapTheme? template;
    public List<IThemeData> datas = new();
}

/// One group of levels on the map: its markers in hierarchy order and the looks of their states.
public abstract class IWorldMapTheme : CvComponent
{
    public List<IWorldMapLevel> levels = new();
    public IWorldMapThemeData? datas;
    public Material? matLocked, matCompleted, matCurrent, matGround;

    /// Where the connector's bar and the marker's disc sit on a marker.
    public static readonly Vector3 ConnectorOffset = new(0.5f, 1.2f, 0f), CylinderOffset = new(0.237f, 1.65f, -0.45f);

    /// Finds the markers, links neighbours, and lays every connector from its marker to the next.
    public virtual void DOUpdate()
    {
        levels = SceneObject.GetComponentsInChildren<IWorldMapLevel>();
        for (int i = 0; i < levels.Count; i++)
        {
            levels[i].before = i > 0 ? levels[i - 1] : null;
            levels[i].after = i + 1 < levels.Count ? levels[i + 1] : null;
        }
        foreach (var l in levels)
        {
            if (l.rendererBetweenObstacle is { } between)
            {
                between.Transform.LocalScale = Vector3.One;
                between.Transform.LocalPosition = ConnectorOffset;
            }
            if (l.cylinderRenderer is { } cylinder) cylinder.Transform.LocalPosition = CylinderOffset;
            l.Transform.Rotation = Quaternion.Identity;
            if (l.textLevel is { } text) text.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        }
        foreach (var l in levels)
        {
            if (l.betweenLevel is not { } connector) continue;
            if (l.after is not { } next)
            {
                connector.SceneObject.SetActive(false);
                continue;
            }
            var at = l.Transform.Position;
            l.Transform.Position = new Vector3(at.X, 0f, at.Z);
            connector.LocalPosition = Vector3.Zero;
            var to = next.Transform.Position - l.Transform.Position;
            connector.Rotation = Math3D.LookRotation(to, l.lookAtVector) * Math3D.Euler(0f, -90f, 0f);
            connector.LocalScale = new Vector3(to.Length(), 1f, 1f);
            connector.SceneObject.SetActive(true);
        }
    }

    /// Marker i shows the number first + i + 1.
    public void UpdateLevelNumbers(int first)
    {
        for (int i = 0; i < levels.Count; i++) levels[i].SetText(first + i + 1);
    }

    /// Numbers the markers from <paramref name="first"/> + 1 and gives each its state: those before
    /// <paramref name="current"/> completed, that one current and pulsing, the rest locked. A marker without a state
    /// record gets a fresh one and shows locked.
    public void UpdateLevels(int first, int current)
    {
        UpdateLevelNumbers(first);
        var records = datas?.datas;
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            bool hasRecord = records is not null && i < records.Count && records[i] is not null;
            var data = hasRecord ? records![i] : new IThemeData();
            data.isCurrent = data.isCompleted = data.isLocked = false;
            l.SetData(data);
            if (hasRecord && i < current)
            {
                data.isCompleted = true;
                l.SetCylinderRenderer(matCompleted);
                l.ActivatePartice(false);
            }
            else if (hasRecord && i == current)
            {
                data.isCurrent = true;
                l.SetCylinderRenderer(matCurrent);
                l.SetParticleColor(matCurrent?.Color ?? Color.White);
                l.ActivatePartice(true);
                l.DOAnimScale();
            }
            else
            {
                data.isLocked = true;
                l.SetCylinderRenderer(matLocked);
                l.ActivatePartice(false);
            }
            if (i > 0) levels[i - 1].SetRendererBetween(data.isCompleted || data.isCurrent ? matCompleted : matGround);
        }
    }
}

/// One level marker: a numbered disc on a stand, the connector to the next marker, sparkles when current.
public abstract class IWorldMapLevel : CvComponent
{
    /// How much each of the disc's x and z scales grows while it pulses, and how long one swell takes.
    public const float PulseGrowth = 2f, PulseSeconds = 1f;

    public int level;
    public ParticleSystem? particleCurrentLevel;
    public IThemeData? myData;
    public MeshRenderer? cylinderRenderer;
    public MeshRenderer? rendererBetweenObstacle;
    public Transform? betweenLevel;
    public Vector3 lookAtVector = Vector3.UnitY;
    public IWorldMapLevel? before, after;
    public WorldText? textLevel;

    Vector3? _restScale;

    public void ActivatePartice(bool on)
    {
        if (particleCurrentLevel is not { } p) return;
        p.SceneObject.SetActive(on);
        if (on) p.Play(); else p.Stop(clear: true);
    }

    public void SetParticleColor(Color color)
    {
        if (particleCurrentLevel is not { } p) return;
        p.StartColorMin = color;
        p.StartColorMax = Color.Lerp(color, Color.White, 0.7f);
    }

    public void SetData(IThemeData data) => myData = data;

    public void SetCylinderRenderer(Material? material)
    {
        if (cylinderRenderer is not null) cylinderRenderer.SharedMaterial = material;
    }

    public void SetRendererBetween(Material? material)
    {
        if (rendererBetweenObstacle is not null) rendererBetweenObstacle.SharedMaterial = material;
    }

    /// The disc swells (x and z each by <see cref="PulseGrowth"/>) and back, without end.
    public void DOAnimScale()
    {
        if (cylinderRenderer is not { } c) return;
        var t = c.Transform;
        Tweens.Kill(t);
        _restScale ??= t.LocalScale;
        t.LocalScale = _restScale.Value;
        t.TweenScaleX(_restScale.Value.X + PulseGrowth, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
        t.TweenScaleZ(_restScale.Value.Z + PulseGrowth, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    /// Stops a pulse and puts the disc back to its size.
    public void StopAnimScale()
    {
        if (cylinderRenderer is not { } c) return;
        Tweens.Kill(c.Transform);
        if (_restScale is { } rest) c.Transform.LocalScale = rest;
    }

    public void SetText(int number)
    {
        level = number;
        if (textLevel is not null) textLevel.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (cylinderRenderer is not null) Tweens.Kill(cylinderRenderer.Transform);
    }
}

/// The world map's controller: shows the group of levels the current level belongs to, loads scene 2 behind it with
/// its activation held, and lets it in when the play button is pressed (once).
public abstract class IWorldLevelManager : CvComponent
{
    /// The scene the play button leads to (it forwards to the game scene).
    public const int NextSceneIndex = 2;
    public const float PlayButtonSeconds = 1f;

    public Transform? buttonPlay;
    public EaseCurve? animCurveClickPlay;
    public IWorldMapData? worldMapData;
    public IWorldMapTheme? currentTheme;
    public GlobalInt? currentLevel;
    public SceneLoad? _async;

    /// The levels of one theme, at least 1.
    public int LevelsByTheme
    {
        get
        {
            int l = worldMapData?.levelsByTheme ?? 8;
            if (l >= 1) return l;
            Log.Error($"IWorldLevelManager: levelsByTheme {l} is below 1; the map shows one level per theme");
            return 1;
        }
    }

    /// The current level number, at least 1.
    public int Level => Math.Max(1, currentLevel?.value ?? 1);

    public virtual void OnClickedButtonPlay()
    {
        if (!Enabled) return;
        Enabled = false;
        if (buttonPlay is not null)
        {
            var shrink = buttonPlay.TweenScale(Vector3.Zero, PlayButtonSeconds);
            if (animCurveClickPlay is not null) shrink.SetEase(animCurveClickPlay);
        }
        if (FadeManager.instance is { } fade) fade.DOFadeIn(AllowSceneActivation);
        else
        {
            Log.Warning("IWorldLevelManager: no FadeManager; going on without the fade");
            AllowSceneActivation();
        }
    }

    protected override void OnSceneStart()
    {
        if (FadeManager.instance is { } fade) fade.DOFadeOut(null);
        else Log.Warning("IWorldLevelManager: no FadeManager to fade the map in");
        if (!ShowCurrentGroup())
        {
            // Nothing to show: the player is not kept waiting on an empty map.
            _async = CvSceneManager.LoadScene(NextSceneIndex);
            Enabled = false;
            return;
        }
        _async = CvSceneManager.LoadScene(NextSceneIndex);
        _async.AllowActivation = false;
    }

    /// Shows the theme of the current level and the state of its markers; false (with a log line) when there is no
    /// theme to show.
    public bool ShowCurrentGroup()
    {
        int l = LevelsByTheme, n = Level;
        DOStart();
        if (currentTheme is null || !Alive(currentTheme)) return false;
        currentTheme.DOUpdate();
        currentTheme.UpdateLevels(l * ((n - 1) / l), (n - 1) % l);
        return true;
    }

    /// Puts the current level's theme under the manager: a theme of that name already there stays; the others go and
    /// a copy of the template comes in.
    public virtual void DOStart()
    {
        var themes = worldMapData?.themeDatas;
        if (themes is null || themes.Count == 0)
        {
            Log.Error("IWorldLevelManager: the world map has no theme data; going on to the next scene");
            currentTheme = null;
            return;
        }
        int t = (Level - 1) / LevelsByTheme;
        var data = themes[t % themes.Count];
        if (data?.template is not { } template || !Alive(template))
        {
            Log.Error($"IWorldLevelManager: theme {t % themes.Count} has no template; going on to the next scene");
            currentTheme = null;
            return;
        }
        foreach (var theme in SceneObject.GetComponentsInChildren<IWorldMapTheme>(includeInactive: true))
        {
            if (theme.SceneObject.Name == template.SceneObject.Name)
            {
                theme.datas ??= data;
                currentTheme = theme;
                return;
            }
            DestroyImmediate(theme.SceneObject);
        }
        var copy = SceneObject.Instantiate(template.SceneObject, Transform);
        copy.Name = template.SceneObject.Name;
        copy.SetActive(true);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.EulerAngles = Vector3.Zero;
        currentTheme = copy.GetComponent<IWorldMapTheme>();
        if (currentTheme is not null) currentTheme.datas ??= data;
    }

    protected override void OnDestroyed()
    {
        if (buttonPlay is not null) Tweens.Kill(buttonPlay);
    }

    /// Lets the held scene in (or loads it now when nothing is held).
    public void AllowSceneActivation()
    {
        if (_async is null) _async = CvSceneManager.LoadScene(NextSceneIndex);
        _async.AllowActivation = true;
    }
}
