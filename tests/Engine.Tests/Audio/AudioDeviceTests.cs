/*
 * Checks sound playback through Sounds and AudioSource, first on the silent fallback device and
 * then on a fake that records its calls. The fake goes into the AudioModule's Device before the
 * scene is loaded, so the source's plays and stops land in its lists, which the assertions read.
 * Each test has its own EngineHost, and disposing it also disposes the device.
 */
using Corvane.Engine.Audio;

namespace Corvane.Engine.Tests.Audio;

public sealed class AudioDeviceTests : IDisposable
{
    readonly EngineHost _host = new();
    /// <summary>
    /// 2205 zero samples at 22050 per second make a tenth of a second of silence; the tests look at
    /// calls, not at sound.
    /// </summary>
    readonly AudioClip _clip = new("beep", 22050, new float[2205]);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_backend_the_null_device_plays_silently_and_says_so_once()
    {
        // ConsoleEnabled is static, so the old value is put back in the finally block even when an
        // assertion fails. Capture still receives lines while the console is off.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var log = Log.Capture();
            int voice = Sounds.PlayOneShot(_clip, 0.8f, 1.2f);
            Sounds.PlayOneShot(_clip);
            Assert.False(Sounds.Device.IsAvailable);
            // The voice handed out never counts as playing, yet stopping it must not throw.
            Assert.False(Sounds.IsPlaying(voice));
            Sounds.Stop(voice);
            Sounds.StopAll();
            Assert.Equal(1, log.Count("Audio:"));
        }
        finally { Log.ConsoleEnabled = console; }
    }

    /// Remembers what was asked of it; a voice plays for a fixed number of frames' worth of checks.
    sealed class FakeDevice : IAudioDevice
    {
        public readonly List<(string Clip, float Volume, float Pitch)> Played = new();
        public readonly HashSet<int> Playing = new();
        public bool Disposed;
        public bool IsAvailable => true;
        public string Name => "fake";
        public int Play(AudioClip clip, float volume, float pitch)
        {
            Played.Add((clip.Name, volume, pitch));
            // Voice numbers are the running count of plays: 1, then 2. Played never shrinks, so no
            // number is reused, and a voice stays in Playing until Stop or StopAll removes it.
            Playing.Add(Played.Count);
            return Played.Count;
        }
        public bool IsPlaying(int voice) => Playing.Contains(voice);
        public void Stop(int voice) => Playing.Remove(voice);
        public void StopAll() => Playing.Clear();
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_source_plays_its_clip_with_its_pitch_and_volume_and_reports_while_any_copy_plays()
    {
        var device = new FakeDevice();
        _host.Runtime.GetModule<AudioModule>().Device = device;
        Sounds.MasterVolume = 0.5f;
        AudioSource? source = null;
        _host.LoadScene(s =>
        {
            source = s.Create("Speaker").AddComponent<AudioSource>();
            source.Clip = _clip;
            source.Pitch = 1.5f;
            source.Volume = 0.8f;
        });

        source!.Play();
        source.PlayOneShot(_clip, 0.5f);
        // Volumes multiply: master 0.5 × source 0.8 = 0.4, and the one-shot's own 0.5 halves that
        // to 0.2. Both use the source's pitch.
        Assert.Equal(new[] { ("beep", 0.4f, 1.5f), ("beep", 0.2f, 1.5f) }, device.Played);
        Assert.True(source.IsPlaying);

        // Voice 1 came from Play; voice 2, the one-shot, is still in the set.
        device.Stop(1);
        Assert.True(source.IsPlaying); // the one-shot copy still sounds
        source.Stop();
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(false);
        // The class's Dispose calls this again after the test, so EngineHost must accept being
        // disposed twice.
        _host.Dispose();
        Assert.True(device.Disposed); // the runtime going away releases its device
    }

    [Fact]
    public void A_source_set_to_play_on_activation_plays_each_time_its_object_turns_on()
    {
        var device = new FakeDevice();
        _host.Runtime.GetModule<AudioModule>().Device = device;
        SceneObject? obj = null;
        _host.LoadScene(s =>
        {
            obj = s.Create("Pop");
            var src = obj.AddComponent<AudioSource>();
            src.Clip = _clip;
            src.PlayOnActivation = true;
        });
        _host.RunFrame();
        obj!.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(2, device.Played.Count);
        Assert.Single(device.Playing); // turning off stopped the first
    }
}
