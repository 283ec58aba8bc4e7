namespace Corvane.Engine.Audio;

/// Plays a clip from an object: <see cref="Play"/> restarts the source's own clip, <see cref="PlayOneShot"/>
/// layers extra copies. <see cref="IsPlaying"/> is true while any sound it started is still heard
/// (never on the null device, so objects that wait for their sound to end return at once).
public class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// Play the clip whenever the object becomes active.
    public bool PlayOnActivation;

    const int MaxVoices = 8;
    readonly int[] _voices = new int[MaxVoices];
    int _main;
    int _next;

    public bool IsPlaying
    {
        get
        {
            if (Sounds.IsPlaying(_main)) return true;
            foreach (int v in _voices)
                if (Sounds.IsPlaying(v)) return true;
            return false;
        }
    }

    protected internal override void OnActivated()
    {
        if (PlayOnActivation) Play();
    }

    protected internal override void OnDeactivated() => Stop();

    /// Stops the source's clip if it plays, and plays it again from the start.
    public void Play()
    {
        Sounds.Stop(_main);
        _main = Clip is null ? 0 : Sounds.PlayOneShot(Clip, Volume, Pitch);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _voices[_next] = Sounds.PlayOneShot(clip, Volume * volumeScale, Pitch);
        _next = (_next + 1) % MaxVoices;
    }

    public void Stop()
    {
        Sounds.Stop(_main);
        _main = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            Sounds.Stop(_voices[i]);
            _voices[i] = 0;
        }
    }
}
