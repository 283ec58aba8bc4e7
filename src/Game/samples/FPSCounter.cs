using Corvane.Engine;
using Corvane.Engine.UI;

/// "50 Ragdoll Players - FPS: " and the frame rate, refreshed a few times a second.
public sealed class FPSCounter : Component
{
    public const string Label = "50 Ragdoll Players - FPS: ";
    public Text? fpsText;
    public int frameCount;
    public float dt, fps;
    public float updateRate = 4f;

    protected override void OnSceneStart()
    {
        fpsText ??= GetComponent<Text>();
        SampleCursor.Lock();
    }

    protected override void OnFrame()
    {
        frameCount++;
        dt += Time.UnscaledDeltaTime;
        if (dt <= 1f / updateRate) return;
        fps = frameCount / dt;
        // The window starts afresh: time carried over without its frames would read low.
        frameCount = 0;
        dt = 0f;
        if (fpsText is not null) fpsText.Value = Label + MathF.Round(fps).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
