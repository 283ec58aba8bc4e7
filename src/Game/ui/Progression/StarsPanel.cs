/*
 * Fills a row of three stars in half-star steps, with a shared settings object behind it. Init on
 * the panel resets the count and the stars, Show or SHOW_STAR_PANEL_EVENT makes the row visible,
 * and AddStars or RemoveStars split an amount into half steps. Add1Half and Remove1Half turn the
 * running count into 0, 1 or 2 halves per star, and StarElement sets its fill from that and may
 * play a pop. EndTweens targets the panel's transform and canvas group, not the pops, which run on
 * the star pictures.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class StarPanelSettings : SOSingleton<StarPanelSettings>
{
    /// <summary>
    /// Picks the direction of counting: false lets only Add1Half act and shows the stars empty,
    /// true lets only Remove1Half act and shows them full.
    /// </summary>
    public bool fullAtStart;
    public string imageStarEmpty = "StarEmpty";
    public string imageStarFull = "Star";
    public Color starEmptyColor = new(1f, 1f, 1f, 1f);
    public Color starFullColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public GlobalVector3 scale = new(Vector3.One) { Name = "STARS PANEL SCALE" };
    public GlobalBool showWhenGameHasStarted = new() { Name = "STARS PANEL SHOW WHEN GAME HAS STARTED" };

    /// <summary>
    /// With no settings instance, readers get one shared default object and need no null check.
    /// </summary>
    internal static StarPanelSettings Current => instance ?? Fallback;
    static readonly StarPanelSettings Fallback = new();
}

/// Three stars counted in half stars: empty, half or full each.
public class StarsPanel : Component
{
    public Canvas? _canvas;
    public CvGameEvent? starsFullEvent, starsEmptyEvent;
    public List<StarElement> starElements = new();
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// A value of 3 stands for one and a half stars. Add1Half and Remove1Half choose their case
    /// from the value before they change it.
    /// </summary>
    public int count;

    static StarPanelSettings S => StarPanelSettings.Current;

    protected override void OnCreated()
    {
        count = 0;
        if (_canvas is not null) _canvas.Enabled = false;
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
    }

    public void OnGameManagerStarted() => Init();
    public void OnGameHasStarted(bool isStarted) { }
    public void OnLevelCompleted(int level, bool success, int score) { }

    public void Init()
    {
        foreach (var s in starElements) s.Init();
        count = 0;
    }

    void EndTweens()
    {
        Tweens.Kill(Transform);
        if (canvasGroup is not null) Tweens.Kill(canvasGroup);
    }

    void SetAlpha(float a)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = a;
    }

    void SetCanvas(bool on)
    {
        if (_canvas is not null) _canvas.Enabled = on;
    }

    public void Show()
    {
        SetCanvas(true);
        for (int i = 0; i < starElements.Count; i++) starElements[i].Show(i * 0.15f);
        SetAlpha(1f);
        // The kill has to come before the scale is set: a Hide still running would go on shrinking
        // X and blank the panel when it completes.
        EndTweens();
        Transform.LocalScale = S.scale.value;
    }

    /// <summary>
    /// Appears at once, without the pops, at scale one instead of the configured scale; the fills
    /// stay as they are.
    /// </summary>
    public void SHOW_STAR_PANEL_EVENT()
    {
        EndTweens();
        SetAlpha(1f);
        SetCanvas(true);
        Transform.LocalScale = Vector3.One;
        foreach (var s in starElements) s.SceneObject.SetActive(true);
    }

    public void HIDE_STAR_PANEL_EVENT()
    {
        EndTweens();
        SetAlpha(0f);
        SetCanvas(false);
        Transform.LocalScale = Vector3.Zero;
        foreach (var s in starElements) s.SceneObject.SetActive(false);
    }

    public void Hide()
    {
        EndTweens();
        Transform.TweenScaleX(0f, 1f).OnComplete(() =>
        {
            SetAlpha(0f);
            Transform.LocalScale = Vector3.Zero;
            foreach (var s in starElements) s.SceneObject.SetActive(false);
            SetCanvas(false);
        });
    }

    public void DO_ADD_STARS_EVENT(float valueToAdd)
    {
        EndTweens();
        AddStars(valueToAdd);
    }

    public void DO_FORCE_STAR_VALUE_EVENT(float forcedValue)
    {
        EndTweens();
        // Zeroing the count makes forcedValue a total instead of an addition: when stars fill up,
        // 1.5 leaves the count at 3 whatever it was before.
        count = 0;
        DO_ADD_STARS_EVENT(forcedValue);
    }

    public void AddStars(float value)
    {
        // A started half counts as a whole one: 1 gives two steps, 1.2 gives three (at 0, 0.5 and
        // 1), and zero or less gives none.
        for (float a = 0f; a < value; a += 0.5f) Add1Half();
    }

    public void RemoveStars(float value)
    {
        for (float a = 0f; a < value; a += 0.5f) Remove1Half();
    }

    public void Add1HalfStar() => Add1Half();
    public void Remove1HalfStar() => Remove1Half();

    /// <summary>
    /// Null when the list is too short, so the count and the events go on working with fewer stars.
    /// </summary>
    StarElement? Star(int i) => i < starElements.Count ? starElements[i] : null;

    void Add1Half()
    {
        if (S.fullAtStart) return;
        int c = count++;
        // Earlier stars are set to whole again, which a completed star ignores. From 2 the second
        // star becomes half; from 5 the third becomes whole and the full event is raised. Above 5
        // only the count grows.
        switch (c)
        {
            case 0: Star(0)?.SetValue(1); break;
            case 1: Star(0)?.SetValue(2); break;
            case 2: Star(0)?.SetValue(2); Star(1)?.SetValue(1); break;
            case 3: Star(0)?.SetValue(2); Star(1)?.SetValue(2); break;
            case 4: Star(0)?.SetValue(2); Star(1)?.SetValue(2); Star(2)?.SetValue(1); break;
            case 5:
                Star(0)?.SetValue(2); Star(1)?.SetValue(2); Star(2)?.SetValue(2);
                starsFullEvent?.Raise();
                break;
        }
    }

    void Remove1Half()
    {
        if (!S.fullAtStart) return;
        int c = count--;
        // The value before the decrement picks the star: 4 takes the second star down to half, 3
        // then empties it.
        switch (c)
        {
            case 6: Star(2)?.SetValue(1); break;
            case 5: Star(2)?.SetValue(0); break;
            case 4: Star(1)?.SetValue(1); break;
            case 3: Star(1)?.SetValue(0); break;
            case 2: Star(0)?.SetValue(1); break;
            case 1:
                Star(0)?.SetValue(0);
                starsEmptyEvent?.Raise();
                break;
        }
    }
}

/// One star: the empty picture with the full one drawn over it by a fill (0, half, whole).
public class StarElement : Component
{
    public StarPanelSettings? settings;
    public Image? emptyWhite, fullYellow;
    /// <summary>
    /// Set by a whole value when stars fill up; after that SetValue ignores calls until Init clears
    /// it.
    /// </summary>
    public bool isCompleted;

    StarPanelSettings S => settings ?? StarPanelSettings.Current;

    public void Setup()
    {
        if (emptyWhite is not null) emptyWhite.Sprite = SpriteAtlas.Get(S.imageStarEmpty) ?? emptyWhite.Sprite;
        if (fullYellow is not null) fullYellow.Sprite = SpriteAtlas.Get(S.imageStarFull) ?? fullYellow.Sprite;
    }

    public void Init()
    {
        Setup();
        isCompleted = false;
        emptyWhite?.SceneObject.SetActive(true);
        fullYellow?.SceneObject.SetActive(true);
        ForceFullYellowValue(0f);
    }

    public void Show(float delay)
    {
        SceneObject.SetActive(true);
        emptyWhite?.SceneObject.SetActive(true);
        fullYellow?.SceneObject.SetActive(true);
        ForceFullYellowValue(S.fullAtStart ? 1f : 0f);
        if (emptyWhite is null) return;
        var t = emptyWhite.Transform;
        Tweens.Kill(t);
        // Scaled to zero right away, so the empty picture stays unseen during its delay.
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.3f).SetDelay(delay).OnComplete(() => t.LocalScale = Vector3.One);
    }

    public void SetValue(int count)
    {
        if (isCompleted) return;
        // When stars empty, only the fill changes: there is no pop, and isCompleted stays false so
        // that lower values still get through.
        if (S.fullAtStart)
        {
            if (count == 1) ForceFullYellowValue(0.5f);
            else if (count == 0) ForceFullYellowValue(0f);
            return;
        }
        if (count == 1) ForceFullYellowValue(0.5f);
        else
        {
            isCompleted = true;
            ForceFullYellowValue(1f);
        }
        AnimFullYellow();
    }

    public void ForceFullYellowValue(float v)
    {
        if (fullYellow is not null) fullYellow.FillAmount = v;
    }

    /// The fill shown now (0 empty, 0.5 half, 1 full).
    public float Value => fullYellow?.FillAmount ?? 0f;

    public void AnimFullYellow()
    {
        if (fullYellow is null) return;
        // AnimOutFullYellow ends with this object inactive, so it is switched on before the pop.
        fullYellow.SceneObject.SetActive(true);
        var t = fullYellow.Transform;
        Tweens.Kill(t);
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.3f).OnComplete(() => t.LocalScale = Vector3.One);
    }

    public void AnimOutFullYellow()
    {
        if (fullYellow is null) return;
        var t = fullYellow.Transform;
        var o = fullYellow.SceneObject;
        Tweens.Kill(t);
        t.TweenScale(0f, 0.3f).OnComplete(() =>
        {
            t.LocalScale = Vector3.Zero;
            o.SetActive(false);
        });
    }
}
