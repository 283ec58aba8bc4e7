using Corvane.Engine.Audio;
using Raylib_cs;

namespace Corvane.Engine.RaylibBackend;

/// Opens raylib's audio device for a runtime, falling back to the null device (one log line) when
/// there is no sound hardware or the device fails to open.
public static class RaylibAudio
{
    /// Installs the best available device into <paramref name="runtime"/>'s audio module.
    public static IAudioDevice Install(EngineRuntime runtime)
    {
        var module = runtime.GetModule<AudioModule>();
        var device = Open();
        module.Device = device;
        return device;
    }

    public static IAudioDevice Open()
    {
        // Without any sound server or card, the native library would print a page of driver errors first.
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput()) return new NullAudioDevice("no sound hardware found");
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            return new NullAudioDevice("the audio device could not be opened");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new NullAudioDevice($"audio is unavailable ({e.GetType().Name})");
        }
    }

    static bool LinuxHasSoundOutput()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }
}

/// Sounds played through raylib. Each clip is uploaded once; overlapping plays of one clip use
/// sound aliases (copies sharing the samples), up to <see cref="MaxCopies"/>, after which the
/// copy started longest ago is restarted.
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int MaxCopies = 8;

    sealed class Slot
    {
        public Sound Sound;
        public bool IsAlias;
        public int Voice;
        public long StartedAt;
    }

    sealed class Entry
    {
        public readonly List<Slot> Slots = new();
    }

    readonly Dictionary<AudioClip, Entry> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Slot> _voices = new();
    int _nextVoice;
    long _plays;
    bool _disposed;

    internal RaylibAudioDevice() => Log.Info("Audio: playing through the system's audio device.");

    public bool IsAvailable => !_disposed;
    public string Name => "raylib";

    public unsafe int Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed || clip.SampleCount == 0) return 0;
        if (!_clips.TryGetValue(clip, out var entry))
        {
            entry = new Entry();
            var pcm = clip.ToPcm16();
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // The samples are copied into the device's buffer, so the pinned array may go.
                entry.Slots.Add(new Slot { Sound = Raylib.LoadSoundFromWave(wave) });
            }
            _clips[clip] = entry;
        }

        Slot? slot = null;
        foreach (var s in entry.Slots)
            if (!Raylib.IsSoundPlaying(s.Sound)) { slot = s; break; }
        if (slot is null && entry.Slots.Count < MaxCopies)
        {
            slot = new Slot { Sound = Raylib.LoadSoundAlias(entry.Slots[0].Sound), IsAlias = true };
            entry.Slots.Add(slot);
        }
        if (slot is null)
        {
            slot = entry.Slots[0];
            foreach (var s in entry.Slots) if (s.StartedAt < slot.StartedAt) slot = s;
            Raylib.StopSound(slot.Sound);
        }

        _voices.Remove(slot.Voice);
        slot.Voice = ++_nextVoice;
        if (_nextVoice == int.MaxValue) _nextVoice = 0;
        slot.StartedAt = ++_plays;
        _voices[slot.Voice] = slot;
        Raylib.SetSoundVolume(slot.Sound, volume);
        Raylib.SetSoundPitch(slot.Sound, pitch);
        Raylib.PlaySound(slot.Sound);
        return slot.Voice;
    }

    public bool IsPlaying(int voice) =>
        !_disposed && _voices.TryGetValue(voice, out var s) && s.Voice == voice && Raylib.IsSoundPlaying(s.Sound);

    public void Stop(int voice)
    {
        if (!_disposed && _voices.TryGetValue(voice, out var s) && s.Voice == voice) Raylib.StopSound(s.Sound);
    }

    public void StopAll()
    {
        if (_disposed) return;
        foreach (var e in _clips.Values)
            foreach (var s in e.Slots) Raylib.StopSound(s.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _clips.Values)
        {
            // Aliases first: they borrow the original's samples.
            for (int i = e.Slots.Count - 1; i >= 0; i--)
            {
                var s = e.Slots[i];
                Raylib.StopSound(s.Sound);
                if (s.IsAlias) Raylib.UnloadSoundAlias(s.Sound);
                else Raylib.UnloadSound(s.Sound);
            }
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
