using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Internal.UI;

namespace Corvane.Kerfuzz;

/// The fighters' health bars collected in one grid on screen, the player's first with a gap after it; each bar in
/// its fighter's colour on a darker back. With the crown on, a crown icon rides on the leader's bar.
public class CanvasEnergy : CvComponent
{
    /// Seconds the pale trail behind a bar's fill takes to catch up with a loss.
    public const float TrailSeconds = 0.45f;

    public RectTransform? grid;
    public List<UI3DHealthBar> list = new();
    public SceneObject? emptyBehindPlayer;
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;
    public GlobalBool? hideUIIO;
    /// The fighters of <see cref="list"/>, in the same order.
    public readonly List<RagdollController> fighters = new();
    /// Makes one empty bar (back, fill, trail) for the grid; the scene provides the look.
    public Func<CanvasEnergy, UI3DHealthBar>? makeBar;
    /// The crown icon shown over the crown holder's bar (timer mode), and the crown it follows.
    public RectTransform? crownIcon;
    public Crown? crown;

    readonly Dictionary<UI3DHealthBar, BarParts> _parts = new();

    /// The pieces of a bar the grid animates: the fill's full width and the trail that follows it down.
    public sealed class BarParts
    {
        public RectTransform? fill, trail;
        public Image? fillImage, trailImage;
        public float fullWidth;
        public float shown = 1f, trailShown = 1f;
    }

    protected override void OnCreated()
    {
        if ((hideUIIO ?? GlobalVariables.instance?.hideUIIO)?.value == true)
        {
            if (canvas != null) canvas.Enabled = false;
            if (canvasGroup != null) canvasGroup.Alpha = 0f;
        }
        if (crownIcon != null) crownIcon.SceneObject.SetActive(false);
    }

    protected override void OnSceneStart() => StartRoutine(WaitForLevel());

    IEnumerator WaitForLevel()
    {
        while (GameManager.instance is null) yield return Wait.Frame;
        while (GameManager.instance is { level: null }) yield return Wait.Frame;
        if (IsPinataLevel() && canvas != null) canvas.Enabled = false;
    }

    static bool IsPinataLevel() => FighterSwitches.Current.IS_LEVEL_BONUS && !FighterSwitches.Current.BOSS_FIGHT;

    /// A bar for a fighter, bound to the fighter's health, added to the grid.
    public UI3DHealthBar? AddFighter(RagdollController fighter)
    {
        if (makeBar is null) return null;
        // The fighter owns the health value that can run out (with its death callback); the bar only shows it, so
        // a bar that is switched off never takes the death callback with it.
        if (fighter._health is null && fighter._energyDefault > 0f) fighter.SetHealth(fighter._energyDefault);
        var bar = makeBar(this);
        bar.health = fighter._health;
        fighter._healthBar = bar;
        AddToGrid(bar, fighter);
        return bar;
    }

    /// Records the bar, places it in the grid and recolours every bar; the player's moves to the front.
    public void AddToGrid(UI3DHealthBar bar, RagdollController fighter)
    {
        if (IsPinataLevel())
        {
            if (canvas != null) canvas.Enabled = false;
            bar.SceneObject.SetActive(false);
        }
        var rt = (RectTransform)bar.Transform;
        rt.LocalScale = Vector3.One;
        if (grid != null) rt.SetParent(grid, false);
        list.Add(bar);
        fighters.Add(fighter);
        if (!_parts.ContainsKey(bar)) _parts[bar] = Parts(bar);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var f = fighters[i];
            var c = f.color;
            if (b.imageBack != null) b.imageBack.Color = new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, (c.A + 1f) * 0.5f);
            if (b.imageFillAmount != null) b.imageFillAmount.Color = c;
            if (b.nickname != null) b.nickname.SceneObject.SetActive(false);
            b.Transform.LocalScale = new Vector3(1f, 0.9f, 1f);
            if (f.isPlayer)
            {
                b.Transform.SetAsFirstSibling();
                if (emptyBehindPlayer is null && b.Transform.Parent is { } parent)
                {
                    emptyBehindPlayer = parent.SceneObject.CreateChild("Empty behind player", new RectTransform());
                    emptyBehindPlayer.Transform.SetSiblingIndex(1);
                }
            }
        }
    }

    static BarParts Parts(UI3DHealthBar bar)
    {
        var p = new BarParts { fill = bar.imageFillAmount?.RectTransform, fillImage = bar.imageFillAmount };
        p.trail = bar.imageBack?.SceneObject.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Trail") as RectTransform;
        p.trailImage = p.trail?.SceneObject.GetComponent<Image>();
        p.fullWidth = p.fill?.SizeDelta.X ?? 0f;
        return p;
    }

    /// The bar of a fighter, if it has one here.
    public UI3DHealthBar? BarOf(RagdollController fighter)
    {
        int i = fighters.IndexOf(fighter);
        return i >= 0 ? list[i] : null;
    }

    protected override void OnLateFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        bool pinata = IsPinataLevel();
        for (int i = 0; i < list.Count; i++)
        {
            var bar = list[i];
            // An opponent hidden for the opponent search joins the grid when it appears.
            if (!pinata && Alive(fighters[i]) && bar.SceneObject.ActiveSelf == fighters[i].renderersHidden)
                bar.SceneObject.SetActive(!fighters[i].renderersHidden);
            if (!_parts.TryGetValue(bar, out var p) || p.fill is null) continue;
            float fill = Alive(fighters[i]) ? fighters[i].energyFillAmount : 0f;
            if (MathF.Abs(fill - p.shown) > 1e-4f)
            {
                p.shown = fill;
                Width(p.fill, p.fillImage, p.fullWidth * fill);
                if (bar.imageFillAmount != null) bar.imageFillAmount.FillAmount = fill;
            }
            if (p.trail is not null)
            {
                float target = MathF.Max(fill, 0f);
                if (p.trailShown < target) p.trailShown = target;
                else if (p.trailShown > target) p.trailShown = MathF.Max(target, p.trailShown - dt / TrailSeconds);
                Width(p.trail, p.trailImage, p.fullWidth * p.trailShown);
            }
        }
        PlaceCrownIcon();
    }

    static void Width(RectTransform rt, Image? img, float w)
    {
        var s = rt.SizeDelta;
        if (MathF.Abs(s.X - w) > 0.01f) rt.SizeDelta = new Vector2(w, s.Y);
        // An empty bar shows no sliver of colour.
        if (img is not null && img.Enabled != w >= 1f) img.Enabled = w >= 1f;
    }

    void PlaceCrownIcon()
    {
        if (crownIcon is null) return;
        var holder = crown is not null && Alive(crown) ? crown.first : null;
        var bar = holder is null ? null : BarOf(holder);
        bool show = bar is not null && bar.SceneObject.ActiveInHierarchy;
        if (crownIcon.SceneObject.ActiveSelf != show) crownIcon.SceneObject.SetActive(show);
        if (!show) return;
        if (crownIcon.Parent != bar!.Transform) crownIcon.SetParent(bar.Transform, false);
    }
}
