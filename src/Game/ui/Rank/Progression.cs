using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The rank bar: after a level it runs from the previous cumulated score to the new one through ranks whose steps
/// grow by a fixed amount (1000, 1200, 1400 … points), punching the rank text at each new rank.
public class Progression : Component
{
    public const int DefaultTarget = 1000, DefaultTargetProgression = 200;
    public const float FillSeconds = 2f;

    public int target = DefaultTarget;
    public int targetProgression = DefaultTargetProgression;
    public CanvasGroup? canvasGroupParent;
    public Text? textRanking, textRankingProgression;
    public Image? fillImage;
    public int cumulatedScore;
    public int rank;
    public float rest;
    public float nextRank;
    public List<float> targets = new();
    /// Rank texts punched since the bar was made (each new rank shown punches once).
    public int punches;

    TweenHandle _fill;

    public bool IsEnabled
    {
        get => SceneObject.ActiveInHierarchy;
        set => SceneObject.SetActive(value);
    }

    protected override void OnCreated() => RefuseBadSteps();

    /// A first step of 0 or less, or steps that shrink, would never leave the first ranks: refused, defaults kept.
    public bool RefuseBadSteps()
    {
        bool ok = true;
        if (target <= 0)
        {
            Log.Warning($"Rank bar: first step {target} must be positive; using {DefaultTarget}");
            target = DefaultTarget;
            ok = false;
        }
        if (targetProgression < 0)
        {
            Log.Warning($"Rank bar: step growth {targetProgression} must not be negative; using {DefaultTargetProgression}");
            targetProgression = DefaultTargetProgression;
            ok = false;
        }
        return ok;
    }

    /// Points of rank step r: none below the first, then 1000, 1200, 1400 … with the defaults.
    public float GetRealTargetForRanking(int r) => r <= 0 ? 0f : target + (r - 1) * (float)targetProgression;

    /// The rank a cumulated score reaches, and the points beyond the ranks completed.
    public int RankOf(float score, out float beyond)
    {
        RefuseBadSteps();
        beyond = score;
        int r = 1;
        while (true)
        {
            beyond -= GetRealTargetForRanking(r - 1);
            if (beyond < GetRealTargetForRanking(r)) return r;
            r++;
        }
    }

    /// Runs the bar from the previous cumulated score to the current one, then hands over.
    public void DOFill(Action? callback)
    {
        cumulatedScore = 0;
        rank = 0;
        rest = 0f;
        nextRank = 0f;
        targets.Clear();
        int last = SUtil.currentRanking;
        float from = SUtil.cumulatedScore_previous, to = SUtil.cumulatedScore;
        float v = from;
        _fill.Kill();
        _fill = Tweens.To(() => v, x =>
        {
            v = x;
            Show(x, ref last);
        }, to, FillSeconds).SetEase(Ease.InQuad).SetUpdate(true).OnComplete(() =>
        {
            SUtil.currentRanking = rank;
            callback?.Invoke();
        });
    }

    void Show(float value, ref int last)
    {
        rank = RankOf(value, out rest);
        bool newRank = rank != last;
        nextRank = GetRealTargetForRanking(rank);
        // One entry per rank step reached on the way.
        if (newRank) targets.Add(nextRank);
        if (textRanking is not null)
        {
            textRanking.Value = "Rank " + rank.ToString(CultureInfo.InvariantCulture);
            if (newRank)
            {
                punches++;
                var t = textRanking.Transform;
                Tweens.Kill(t);
                t.LocalScale = Vector3.One;
                t.TweenScale(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
            }
        }
        last = rank;
        if (fillImage is not null) fillImage.FillAmount = rest / nextRank;
        if (textRankingProgression is not null)
            textRankingProgression.Value = ((int)rest).ToString(CultureInfo.InvariantCulture) + " / " + nextRank.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickedStart()
    {
        if (canvasGroupParent is null) { IsEnabled = false; return; }
        canvasGroupParent.TweenFade(0f, 1f).SetUpdate(true).OnComplete(() => { if (IsAlive) IsEnabled = false; });
    }

    protected override void OnDestroyed() => _fill.Kill();
}
