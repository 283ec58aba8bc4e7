/*
 * Plays a timed animation on a scene object from settings held in an asset. StartAnimation
 * remembers the resting transform the first time, then runs a routine that goes through a delay,
 * the animated stretch and a second delay, repeating while the asset's loop flag is set. In the
 * animated stretch each frame writes the progress to the asset, evaluates the enabled channels and
 * applies them relative to the remembered transform.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// One animated value: off (0), a curve times a multiplier, or a ping-pong between two values.
public class FloatData
{
    /// <summary>
    /// Off yields 0, not a neutral value: as one axis of a scale it multiplies that axis by 0.
    /// </summary>
    public bool toggle;
    /// 0: the curve; anything else: the ping-pong.
    public int methodChoice;
    /// <summary>
    /// Left out of the JSON, so it must be assigned by code; while it is null the curve mode gives
    /// 0.
    /// </summary>
    [JsonIgnore] public EaseCurve? curve;
    public float multiplier = 1f;
    public float startValue;
    public float endValue;

    public float Evaluate(float p)
    {
        if (!toggle) return 0f;
        if (methodChoice == 0) return (curve?.Evaluate(p) ?? 0f) * multiplier;
        // With 0 and 10, p = 0.25 gives 5, 0.5 gives 10 and 0.75 gives 5 again. The clamps hold
        // the start value outside 0 to 1.
        return p <= 0.5f
            ? startValue + (endValue - startValue) * Math.Clamp(2f * p, 0f, 1f)
            : endValue + (startValue - endValue) * Math.Clamp(2f * p - 1f, 0f, 1f);
    }
}

/// An animated vector: one value for all axes, or one per axis.
public class Vector3Data
{
    /// <summary>
    /// Read by the player before it calls Evaluate, which does not check it.
    /// </summary>
    public bool toggle;
    public FloatData xyzData = new();
    public FloatData xData = new(), yData = new(), zData = new();

    public Vector3 Evaluate(float p)
    {
        // The shared value wins over the three axes when both are switched on.
        if (xyzData.toggle)
        {
            float a = xyzData.Evaluate(p);
            return new Vector3(a, a, a);
        }
        return new Vector3(xData.Evaluate(p), yData.Evaluate(p), zData.Evaluate(p));
    }
}

/// A continuous spin in degrees per second about the local axes.
public class RotateData
{
    public bool toggle;
    public Vector3 rotate;
    public float multiplier = 1f;
}

/// What an <see cref="EasedAnimation"/> plays. The progress lives here, shared by every player of the asset.
public class AnimationData : Asset
{
    public Vector3Data position = new(), rotation = new(), scale = new();
    public FloatData alpha = new();
    public RotateData rotate = new();
    public float duration = 1f;
    public float beforeDelay;
    public float afterDelay;
    public bool loop;
    /// <summary>
    /// Run-time state, kept out of the JSON. It climbs from 0 to 1 separately in each delay and in
    /// the animated stretch.
    /// </summary>
    [JsonIgnore] public float percentage;
}

/// Plays an <see cref="AnimationData"/> on its own object: offsets of position, rotation and scale, an alpha and a spin.
public class EasedAnimation : Component
{
    public bool animated = true;
    public bool launchAtStart = true;
    public AnimationData? animationData;
    public CanvasGroup? canvasGroup;
    public Image? image;
    public Vector3 positionOrigin, rotationOrigin, scaleOrigin = Vector3.One;
    protected bool isInitialized;

    protected override void OnSceneStart()
    {
        if (launchAtStart) StartAnimation();
    }

    public void StartAnimation()
    {
        // Only the first start records the origins, so a restart from a half-played pose does not
        // drift. After moving the object, call ResetTransformMemory.
        if (!isInitialized) Initialized();
        if (animationData is null) return;
        animationData.percentage = 0f;
        if (SceneObject.ActiveInHierarchy) StartRoutine(Play());
    }

    public void StopAnimation()
    {
        if (animationData is null) return;
        // The object keeps its last applied pose; the origins are not restored.
        animationData.percentage = 0f;
        StopAllRoutines();
    }

    public void Loop(bool on)
    {
        if (animationData is not null) animationData.loop = on;
    }

    public void ResetTransformMemory()
    {
        positionOrigin = Transform.LocalPosition;
        rotationOrigin = Transform.LocalEulerAngles;
        scaleOrigin = Transform.LocalScale;
    }

    public void Initialized()
    {
        isInitialized = true;
        ResetTransformMemory();
    }

    IEnumerator Play()
    {
        // Held for the whole run, so assigning another asset takes effect at the next start.
        var data = animationData!;
        do
        {
            bool waited = false;
            data.percentage = 0f;
            if (animated && data.beforeDelay > 0f)
            {
                for (float elapsed = 0f; elapsed < data.beforeDelay; elapsed += Time.DeltaTime)
                {
                    data.percentage = Math.Clamp(elapsed / data.beforeDelay, 0f, 1f);
                    yield return null;
                    waited = true;
                }
            }
            data.percentage = 0f;
            if (animated && data.duration > 0f)
            {
                // Time is added after the yield, so the first frame applies 0. With a duration of
                // 1 and frames of 0.25 s the steps are 0, 0.25, 0.5 and 0.75.
                for (float elapsed = 0f; elapsed < data.duration; elapsed += Time.DeltaTime)
                {
                    data.percentage = Math.Clamp(elapsed / data.duration, 0f, 1f);
                    // Must directly follow the write: another player of the same asset may
                    // overwrite the percentage before the next frame.
                    Apply(data);
                    yield return null;
                    waited = true;
                }
            }
            data.percentage = 0f;
            if (animated && data.afterDelay > 0f)
            {
                for (float elapsed = 0f; elapsed < data.afterDelay; elapsed += Time.DeltaTime)
                {
                    data.percentage = Math.Clamp(elapsed / data.afterDelay, 0f, 1f);
                    yield return null;
                    waited = true;
                }
            }
            // A looping cycle that had nothing to wait for still gives the frame back.
            if (!waited && data.loop) yield return null;
        }
        while (data.loop);
    }

    void Apply(AnimationData data)
    {
        float p = data.percentage;
        if (data.position.toggle) Transform.LocalPosition = positionOrigin + data.position.Evaluate(p);
        if (data.rotation.toggle) Transform.LocalEulerAngles = rotationOrigin + data.rotation.Evaluate(p);
        // A factor on the original scale, not an offset: 1 keeps the size.
        if (data.scale.toggle) Transform.LocalScale = scaleOrigin * data.scale.Evaluate(p);
        if (data.alpha.toggle)
        {
            float a = data.alpha.Evaluate(p);
            // The image is used only when there is no live canvas group.
            if (EngineObject.Alive(canvasGroup)) canvasGroup!.Alpha = a;
            else if (EngineObject.Alive(image)) image!.Color.A = a;
        }
        // Adds to the current rotation each frame. With the rotation channel also on, that channel
        // has just reset the angles, so only one frame's spin shows.
        if (data.rotate.toggle) Transform.Rotate(data.rotate.rotate * data.rotate.multiplier * Time.DeltaTime);
    }
}
