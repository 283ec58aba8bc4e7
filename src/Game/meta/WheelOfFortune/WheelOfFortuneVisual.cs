using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tech.Rewards;
using MavrinPackages.Tech.RVModules;

namespace MavrinPackages.Tech.WheelOfFortune;

/// One pie slice of the wheel: a radial fill from its starting angle, an overlay that lights it, the reward's icon and
/// label standing along its median.
public class WheelOfFortuneSlice : Component
{
    public const string NoPackLabel = "NA";
    /// The icon of a single item (a skin, one chest): bigger, without a label.
    public static readonly Vector2 SingleItemIconSize = new(150, 150);

    public Image? image, imageOverlay;
    public float opacityOverlay = 0.35f;
    public Image? rewardIcon;
    public Text? label;
    public float offsetIcon;

    Routine? _fade;
    Vector2 _iconSize;

    public Candidate? Candidate { get; private set; }
    public float MedianAngle { get; private set; }
    public float MinAngle { get; private set; }
    public float MaxAngle { get; private set; }
    public WheelOfFortuneVisualData? Visual { get; private set; }
    public bool OnFocus { get; private set; }

    protected override void OnCreated()
    {
        if (rewardIcon?.Transform is RectTransform rt) _iconSize = rt.SizeDelta;
    }

    public void Init(Candidate candidate, float pieAmount, float startingDegree, WheelOfFortuneVisualData visual, int index)
    {
        Candidate = candidate;
        Visual = visual;
        if (image is not null)
        {
            image.FillAmount = pieAmount;
            image.Color = visual.sliceColor.Length > 0 ? visual.sliceColor[index % visual.sliceColor.Length] : Color.White;
        }
        if (imageOverlay is not null) imageOverlay.FillAmount = pieAmount;
        MinAngle = startingDegree;
        MaxAngle = startingDegree + pieAmount * 360f;
        MedianAngle = startingDegree + pieAmount * 360f * 0.5f;

        float m = MedianAngle * MathF.PI / 180f;
        var dir = new Vector3(MathF.Cos(m), MathF.Sin(m), 0f);
        Transform.LocalPosition = dir * visual.sliceOffset;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, startingDegree * MathF.PI / 180f);
        // Icon and label stand along the median in the wheel's space; they are children of the turned slice.
        Place(rewardIcon?.Transform, dir * (visual.sliceIconsOffset + offsetIcon), startingDegree);
        Place(label?.Transform, dir * visual.sliceTextsOffset, startingDegree);

        var pack = ItemManager.Instance?.GetPack(candidate.id);
        if (pack is null)
        {
            if (image is not null) image.Color = Color.White;
            if (rewardIcon is not null) { rewardIcon.Sprite = null; rewardIcon.Enabled = false; }
            if (label is not null) label.Value = NoPackLabel;
        }
        else
        {
            if (rewardIcon is not null)
            {
                rewardIcon.Enabled = true;
                rewardIcon.Sprite = ItemSprites.Of(pack);
                rewardIcon.Color = pack.color;
            }
            bool single = pack.contents.Count == 1 && pack.contents[0].amount == 1;
            if (rewardIcon?.Transform is RectTransform rt) rt.SizeDelta = single ? SingleItemIconSize : _iconSize;
            if (label is not null)
                label.Value = pack.contents.Count switch
                {
                    1 when single => "",
                    1 => pack.contents[0].amount.ToString(CultureInfo.InvariantCulture),
                    _ => pack.packName,
                };
        }
        SwitchOverlayState(false);
        SetOverlayAlpha(opacityOverlay);
    }

    void Place(Transform? t, Vector3 offset, float startingDegree)
    {
        if (t is null) return;
        float back = -startingDegree * MathF.PI / 180f;
        t.LocalPosition = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, back));
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (MedianAngle - 90f - startingDegree) * MathF.PI / 180f);
    }

    /// Lights the slice (or not); true when it just turned on.
    public bool SwitchOverlayState(bool on)
    {
        bool turnedOn = on && !OnFocus;
        OnFocus = on;
        imageOverlay?.SceneObject.SetActive(on);
        return turnedOn;
    }

    public void ResetOverlay()
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = null;
        SwitchOverlayState(false);
        SetOverlayAlpha(opacityOverlay);
    }

    /// The overlay's alpha breathes with |sin(2 t)| × 0.4 until the slice is reset.
    public void StartFadeInOut()
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = IsActiveAndEnabled ? StartRoutine(Fade()) : null;
    }

    public bool IsFading => _fade is { IsRunning: true };

    IEnumerator Fade()
    {
        while (true)
        {
            SetOverlayAlpha(MathF.Abs(MathF.Sin(2f * Time.Now)) * 0.4f);
            yield return null;
        }
    }

    void SetOverlayAlpha(float a)
    {
        if (imageOverlay is null) return;
        var c = imageOverlay.Color;
        imageOverlay.Color = new Color(c.R, c.G, c.B, a);
    }

    /// Whether a cursor at this angle (0..360) points into the slice: strictly inside, so a border lights neither.
    public bool Contains(float angle) => MinAngle < angle && angle < MaxAngle;
}

/// The wheel's picture: slices rebuilt from the picker's draw set at every show, the cursor that turns several times
/// along the spin's curve and stops on a slice carrying the drawn reward, the lamps that speed up and slow down.
public class WheelOfFortuneVisual : RVModuleListener
{
    public const string SpinTrigger = "Spin", IdleTrigger = "Idle";

    public bool isSizeCommon = true;
    public float[] perSlicePercentage = Array.Empty<float>();
    public int[] perSliceSizeInDegree = Array.Empty<int>();
    public WheelOfFortuneSlice? sliceTemplate;
    public List<WheelOfFortuneSlice> slices = new();
    public WheelOfFortuneVisualData? visual;
    public WheelOfFortuneSequenceData? sequence;
    public Transform? canvasGroupBackground;
    public Transform? sliceRoot, cursorRoot;
    public ClipPlayer? lampsAnimator;
    /// The burst of the reward (restarted when the cursor stops).
    public SceneObject? particlesReward;
    public Timer? timer;
    public float startingAngle, completeRotation;
    /// The random source of the choice between slices carrying the same reward.
    public Func<Random> random = static () => CvRandom.Random;

    int _activeSlices;
    TimeEvent? _tick, _stopped;

    /// The cursor set off, and came to rest on its slice (before the hand-out).
    public event Action? SpinStarted, SpinEnded;

    public Transform? Cursor => cursorRoot;
    public int ActiveSliceCount => _activeSlices;
    public bool IsSpinning => timer is { IsRunning: true };

    protected override void OnSceneStart()
    {
        timer ??= new Timer { duration = 0f, tickRate = 0f, loop = false };
        base.OnSceneStart();
    }

    protected override void OnDestroyed()
    {
        SpinStarted = SpinEnded = null;
        timer?.Dispose();
        slices.Clear();
        base.OnDestroyed();
    }

    public override void OnStateChange(RVModuleState state)
    {
        switch (state)
        {
            case RVModuleState.Playing:
                if (module is not null && module.rewardsId.Length > 0) Play(module.rewardsId[0]);
                break;
            case RVModuleState.Idle:
                Refresh();
                break;
        }
    }

    public void Refresh()
    {
        RebuildSlices();
        RefreshLook();
    }

    void RebuildSlices()
    {
        var picker = module?.rewardPicker;
        if (picker is null || visual is null) { _activeSlices = 0; return; }
        picker.SetupCandidates(null);
        var drawn = picker.Candidates;
        int n = drawn.Count;
        float pieAmount = n > 0 ? 1f / n : 0f;
        int sizeInDegree = (int)(pieAmount * 360f);
        while (slices.Count < n && sliceTemplate is not null && sliceRoot is not null)
        {
            var made = SceneObject.Instantiate(sliceTemplate.SceneObject, sliceRoot, keepWorld: false).GetComponent<WheelOfFortuneSlice>()!;
            made.SceneObject.Name = "Slice " + (slices.Count + 1);
            slices.Add(made);
        }
        float startingDegree = 0f;
        for (int i = 0; i < slices.Count; i++)
        {
            var s = slices[i];
            bool on = i < n;
            s.SceneObject.SetActive(on);
            if (!on) continue;
            s.ResetOverlay();
            float pie = pieAmount;
            int size = sizeInDegree;
            if (!isSizeCommon)
            {
                if (i < perSliceSizeInDegree.Length) size = perSliceSizeInDegree[i];
                if (i < perSlicePercentage.Length) pie = perSlicePercentage[i];
            }
            s.Init(drawn[i], pie, startingDegree, visual, i);
            startingDegree += size;
        }
        _activeSlices = Math.Min(n, slices.Count);
    }

    void RefreshLook()
    {
        if (canvasGroupBackground is RectTransform bg && visual is not null && bg.SizeDelta.X > 0)
        {
            float s = visual.sizeInPixel / bg.SizeDelta.X;
            bg.LocalScale = new Vector3(s, s, 1f);
        }
        if (lampsAnimator is not null) lampsAnimator.Speed = 1f;
    }

    /// Spins to a slice carrying the reward (one of them at random); a reward no slice carries is drawn again without
    /// the picking exceptions.
    public void Play(int rewardId)
    {
        var target = ChooseSlice(rewardId);
        if (target is null && module is WheelOfFortune wheel)
        {
            int again = wheel.PickWithoutOverrides();
            Log.Warning($"WheelOfFortune: no slice carries the reward {rewardId}; drawn again without the picking exceptions: {again}.");
            target = ChooseSlice(again);
        }
        if (target is null || timer is null || sequence is null || cursorRoot is null)
        {
            Log.Error($"WheelOfFortune: nothing to spin to (reward {rewardId}); the wheel ends without turning.");
            module?.Complete();
            return;
        }
        float m = target.MedianAngle;
        float c = cursorRoot.LocalEulerAngles.Z;
        c = ((c % 360f) + 360f) % 360f;
        startingAngle = 360f - c;
        completeRotation = 360f - m + sequence.rotation * 360f;
        _tick ??= OnTick;
        _stopped ??= OnStopped;
        timer.Unbind();
        timer.Ticked += _tick;
        timer.Stopped += _stopped;
        timer.Start(sequence.duration);
        lampsAnimator?.SetTrigger(SpinTrigger);
        HapticHelper.HeavyImpact();
        SpinStarted?.Invoke();
    }

    /// The slice the spin ends on, chosen uniformly among the active slices carrying the reward.
    public WheelOfFortuneSlice? ChooseSlice(int rewardId)
    {
        int count = 0;
        for (int i = 0; i < _activeSlices; i++) if (slices[i].Candidate?.id == rewardId) count++;
        if (count == 0) return null;
        int pick = random().Next(count);
        for (int i = 0; i < _activeSlices; i++)
            if (slices[i].Candidate?.id == rewardId && pick-- == 0) return slices[i];
        return null;
    }

    /// The cursor's angle after share k of the spin: from the start to the end, turned the other way round.
    public static float CursorAngle(float startingAngle, float completeRotation, float k) => -(startingAngle + (completeRotation - startingAngle) * k);

    /// An angle reduced into [0, 360).
    public static float Normalize(float degrees)
    {
        float p = degrees % 360f;
        if (p < 0f) p += 360f;
        return p >= 360f ? 0f : p;
    }

    void OnTick(Timer t)
    {
        if (sequence is null || cursorRoot is null) return;
        float past = t.duration > 0 ? Math.Clamp(t.Past / t.duration, 0f, 1f) : 1f;
        float k = sequence.Evaluate(past);
        float angle = CursorAngle(startingAngle, completeRotation, k);
        cursorRoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        if (lampsAnimator is not null) lampsAnimator.Speed = 2f * (1f - past);
        LightSliceAt(Normalize(angle));
    }

    /// Lights the slice the cursor points into (none on a border).
    public void LightSliceAt(float p)
    {
        for (int i = 0; i < _activeSlices; i++)
        {
            var s = slices[i];
            if (s.SwitchOverlayState(s.Contains(p))) HapticHelper.LightImpact();
        }
    }

    void OnStopped(Timer t)
    {
        if (lampsAnimator is not null)
        {
            lampsAnimator.SetTrigger(IdleTrigger);
            lampsAnimator.Speed = 1f;
        }
        for (int i = 0; i < _activeSlices; i++) slices[i].StartFadeInOut();
        if (particlesReward is not null)
        {
            particlesReward.SetActive(false);
            particlesReward.SetActive(true);
        }
        HapticHelper.Success();
        t.Unbind();
        SpinEnded?.Invoke();
        module?.Complete();
    }
}
