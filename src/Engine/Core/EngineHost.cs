using System.Numerics;
using Corvane.Engine.Input;

namespace Corvane.Engine;

/// Runs the engine without a window: a manual clock advanced by a fixed step per frame, scripted input, no drawing.
/// Creating a host resets every engine static and seeds the run's random source; disposing it resets them again.
public sealed class EngineHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    /// Seconds the clock moves before each frame.
    public double FrameSeconds { get; set; }

    /// The seed every host gives its runtime unless told another: a test plays the same way on every run.
    public const int DefaultRandomSeed = 1;

    public EngineHost(double frameSeconds = 1.0 / 60.0, bool rethrowHookExceptions = true, int screenWidth = 1280, int screenHeight = 720,
                      int randomSeed = DefaultRandomSeed)
    {
        if (!(frameSeconds > 0)) throw new ArgumentException("A frame must take some time.", nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Runtime = EngineRuntime.Reset(Clock, randomSeed);
        Runtime.RethrowHookExceptions = rethrowHookExceptions;
        Runtime.GetModule<InputModule>().Backend = Input;
        Screen.Report(screenWidth, screenHeight, fromBackend: false);
    }

    public void RunFrame() => RunFrame(FrameSeconds);

    /// Runs one frame that took the given real seconds (a long frame, a hitch).
    public void RunFrame(double seconds)
    {
        Clock.Advance(seconds);
        Runtime.RunFrame();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    /// Runs whole frames until at least the given seconds of engine clock have passed.
    public void RunSeconds(double seconds)
    {
        int frames = (int)System.Math.Ceiling(seconds / FrameSeconds - 1e-9);
        RunFrames(System.Math.Max(frames, 0));
    }

    /// Runs frames until the condition holds; false if it did not within the frame budget.
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// Builds a scene from a delegate and makes it active.
    public Scene LoadScene(Action<Scene> build, string name = "Test") => SceneManager.LoadBuilt(name, build);

    // Pointer and keys, applied at the next frame's input poll.
    public void PointerDown(Vector2 at) => Input.PressPointer(at);
    public void PointerMove(Vector2 to) => Input.MovePointer(to);
    public void PointerUp() => Input.ReleasePointer();
    public void KeyDown(Key k) => Input.KeyDown(k);
    public void KeyUp(Key k) => Input.KeyUp(k);

    /// Presses a key for one frame.
    public void TapKey(Key k)
    {
        Input.KeyDown(k); RunFrame();
        Input.KeyUp(k); RunFrame();
    }

    public void Dispose()
    {
        EngineRuntime.Reset(new RealClock());
    }
}
