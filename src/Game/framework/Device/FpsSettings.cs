using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Internal;

/// Frame settings applied together: the frame rate aimed for, the physics step and the longest frame step.
[Serializable]
public sealed class FpsSettings
{
    public int targetFrameRate = 60;
    public float fixedDeltaTime = 1f / 60f;
    public float maximumDeltaTime = 1f / 3f;

    public void Apply()
    {
        Time.TargetFrameRate = targetFrameRate;
        if (fixedDeltaTime > 0) Time.FixedDeltaTime = fixedDeltaTime;
        if (maximumDeltaTime > 0) Time.MaximumDeltaTime = maximumDeltaTime;
    }
}

/// The boot settings' two frame-setting records and how they are applied.
public static class CvZorbelSettingsFps
{
    sealed class Records
    {
        public FpsSettings _60fps = new();
        public FpsSettings _30fps = new() { targetFrameRate = 30, fixedDeltaTime = 1f / 30f, maximumDeltaTime = 1f / 3f };
    }

    // Kept beside the asset until the records move into it.
    static readonly ConditionalWeakTable<CvZorbelSettings, Records> Table = new();

    extension(CvZorbelSettings s)
    {
        public FpsSettings _60fps { get => Table.GetOrCreateValue(s)._60fps; set => Table.GetOrCreateValue(s)._60fps = value ?? new(); }
        public FpsSettings _30fps { get => Table.GetOrCreateValue(s)._30fps; set => Table.GetOrCreateValue(s)._30fps = value ?? new(); }

        /// With <c>overrideFpsSettings</c> on: the 30-fps record on an old device, the 60-fps one otherwise.
        public void SetFpsSettigns(bool isOldDevice)
        {
            if (!s.overrideFpsSettings) return;
            (isOldDevice ? s._30fps : s._60fps).Apply();
        }
    }
}
