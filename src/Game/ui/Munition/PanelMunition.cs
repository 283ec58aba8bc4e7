/*
 * Shows a row of pooled icons as a count of uses left and raises an event when the last one is
 * spent. OnCreated fills the pool, Init shows the wanted number, and each DOUseOneMunition hides
 * the next icon. listMunitionPooled keeps the icons for reuse, while listMunitionCurrent holds
 * just those still to be used. Init has to run before OnGameStarted, which animates only the
 * current list.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class PanelMunitionSettings : SOSingleton<PanelMunitionSettings>
{
    public bool usePanelMunition;
    public MunitionItem? itemTemplate;
    public bool isFillImage;
    public int poolCount = 20;
    public int newMunitionWhenStepCompleted;

    /// <summary>
    /// Without an instance the default values apply; usePanelMunition is then false, so a panel
    /// with no settings of its own destroys its object in OnCreated.
    /// </summary>
    internal static PanelMunitionSettings Current => instance ?? Fallback;
    static readonly PanelMunitionSettings Fallback = new();
}

/// One icon of the row (a heart, a shot).
public class MunitionItem : Component
{
    public Image? image;
}

/// A row of icons, one per use left (the lives of a boss level); each use hides one, the last raises the empty event.
public class PanelMunition : Component
{
    public PanelMunitionSettings? settings;
    public List<MunitionItem> listMunitionPooled = new();
    public List<MunitionItem> listMunitionCurrent = new();
    public CvGameEvent? panelMunitionEmptyEvent;
    public CanvasGroup? canvasGroup;
    public bool resetDone;

    PanelMunitionSettings S => settings ?? PanelMunitionSettings.Current;

    protected override void OnCreated()
    {
        var s = S;
        if (!s.usePanelMunition)
        {
            Destroy(SceneObject);
            return;
        }
        // Icons already in the list count towards poolCount: with 5 listed and a poolCount of 20,
        // 15 copies are made.
        if (s.itemTemplate is { } template)
            while (listMunitionPooled.Count < s.poolCount)
            {
                var icon = SceneObject.Instantiate(template, Transform);
                icon.SceneObject.Name = "Munition " + listMunitionPooled.Count;
                listMunitionPooled.Add(icon);
            }
        foreach (var m in listMunitionPooled) m.SceneObject.SetActive(false);
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
    }

    /// Shows <paramref name="count"/> icons, as many as the pool holds at most.
    public void Init(int count)
    {
        Reset();
        // Arms the next Reset, which returns at once while the flag is set.
        resetDone = false;
        // 25 asked of a pool of 20 shows 20, and -1 shows none. Showing none does not raise the
        // empty event, which comes only from DOUseOneMunition.
        int n = Math.Clamp(count, 0, listMunitionPooled.Count);
        if (n != count) Log.Warning($"PanelMunition: {count} asked, {listMunitionPooled.Count} in the pool; showing {n}");
        listMunitionCurrent = new List<MunitionItem>(n);
        for (int i = 0; i < n; i++)
        {
            var m = listMunitionPooled[i];
            m.SceneObject.SetActive(true);
            listMunitionCurrent.Add(m);
        }
        // DOUseOneMunition takes index 0, so this sort makes the icons go in their order under the
        // parent, whatever the order of the pool.
        listMunitionCurrent.Sort((a, b) => a.Transform.GetSiblingIndex().CompareTo(b.Transform.GetSiblingIndex()));
    }

    public void Reset()
    {
        if (resetDone) return;
        resetDone = true;
        foreach (var m in listMunitionPooled) if (m.IsAlive) m.SceneObject.SetActive(false);
        listMunitionCurrent = new List<MunitionItem>();
    }

    public bool canUseMunition => listMunitionCurrent.Count > 0;

    public void DOUseOneMunition()
    {
        if (listMunitionCurrent.Count == 0) return;
        var m = listMunitionCurrent[0];
        m.SceneObject.SetActive(false);
        listMunitionCurrent.RemoveAt(0);
        if (listMunitionCurrent.Count == 0) panelMunitionEmptyEvent?.Raise();
    }

    public void OnGameStarted(bool isStarted)
    {
        if (!isStarted) return;
        if (canvasGroup is { } g)
        {
            Tweens.Kill(g);
            g.Alpha = 0f;
            g.TweenFade(1f, 0.5f);
        }
        // The icons pop in 0.1 s apart: with three, the last starts at 0.2 s and reaches full size
        // at 0.45 s.
        for (int i = 0; i < listMunitionCurrent.Count; i++)
        {
            var t = listMunitionCurrent[i].Transform;
            Tweens.Kill(t);
            t.LocalScale = Vector3.Zero;
            t.TweenScale(1f, 0.25f).SetDelay(i * 0.1f);
        }
    }

    public void OnLevelCompleted(int level, bool success, int score)
    {
        if (canvasGroup is not { } g) return;
        Tweens.Kill(g);
        g.TweenFade(0f, 0.5f);
    }

    public void OnMainSceneWillBeReloaded() => Reset();

    public void OnGameManagerStarted() { }

    public void OnGridStepCompleted(bool isPerfect) => Log.Debug("TODO");
}
