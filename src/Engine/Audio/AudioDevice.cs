namespace Corvane.Engine.Audio;

/// Where sounds are played. Voices are numbered; 0 means "nothing is playing".
/// Playing a clip that is already playing starts another, overlapping copy.
public interface IAudioDevice : IDisposable
{
    /// False for a device that plays nothing (headless, CI, no sound card).
    bool IsAvailable { get; }
    string Name { get; }
    /// Starts one copy of <paramref name="clip"/>; <paramref name="pitch"/> 1 is the recorded pitch (and speed).
    int Play(AudioClip clip, float volume, float pitch);
    bool IsPlaying(int voice);
    void Stop(int voice);
    void StopAll();
}

/// Plays nothing and never reports a voice as playing, so code waiting for a sound's end moves on at once.
public sealed class NullAudioDevice : IAudioDevice
{
    public NullAudioDevice(string reason = "no audio device")
    {
        Reason = reason;
        Log.Info($"Audio: {reason}; sounds are silent.");
    }

    public string Reason { get; }
    public bool IsAvailable => false;
    public string Name => "null";
    public int Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return 0;
    }
    public bool IsPlaying(int voice) => false;
    public void Stop(int voice) { }
    public void StopAll() { }
    public void Dispose() { }
}

/// The current runtime's audio device. Until a backend installs one, the null device is used.
public sealed class AudioModule : EngineModule
{
    IAudioDevice? _device;

    public IAudioDevice Device
    {
        get => _device ??= new NullAudioDevice();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_device, value)) return;
            _device?.Dispose();
            _device = value;
        }
    }

    public bool HasDevice => _device != null;

    /// Multiplies every volume played.
    public float MasterVolume { get; set; } = 1f;

    public override void Shutdown()
    {
        _device?.Dispose();
        _device = null;
    }
}

/// One-shot playback on the current runtime's device.
public static class Sounds
{
    static AudioModule M => EngineRuntime.Current.GetModule<AudioModule>();

    public static IAudioDevice Device => M.Device;

    public static float MasterVolume
    {
        get => M.MasterVolume;
        set => M.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// Plays <paramref name="clip"/> once, overlapping anything already playing. Returns the voice.
    public static int PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var m = M;
        return m.Device.Play(clip, Math.Clamp(volume, 0f, 1f) * m.MasterVolume, Math.Clamp(pitch, 0.05f, 8f));
    }

    public static bool IsPlaying(int voice) => voice != 0 && M.Device.IsPlaying(voice);
    public static void Stop(int voice) { if (voice != 0) M.Device.Stop(voice); }
    public static void StopAll() => M.Device.StopAll();
}
