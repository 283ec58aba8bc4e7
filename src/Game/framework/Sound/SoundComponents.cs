using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Internal;

/// A pooled one-shot sound: it returns to its pool once its sound has stopped (checked every 4 frames).
public class CvAudioSource : SelfReturningPooledObject
{
    public AudioSource? audioSource;

    protected override bool IsFinished() => audioSource is not { IsAlive: true, IsPlaying: true };
}

/// Plays the click sound when its button is pressed (bound to the button's click listeners).
public sealed class ButtonOnClickedSound : Component
{
    public void OnClicked() => SoundManager.PlayFX("SOUND CLICK");
}

/// Shows <see cref="imageNO"/> while sound is off; a click toggles sound and saves at once.
public sealed class UIButtonSound : Component
{
    public SceneObject? imageNO;

    protected override void OnSceneStart()
    {
        if (!ABTestHandler.isInit)
        {
            SceneObject.SetActive(false);
            return;
        }
        Refresh();
    }

    public void OnClicked()
    {
        if (SoundManager.instance is { } s) s.OnClicked();
        else SoundManager.ToggleAndSave();
        Refresh();
    }

    void Refresh() => imageNO?.SetActive(!SoundManager.isActivate);
}

/// The sound toggle with a yes and a no image. The toggle is saved at the click, not only when the service goes away.
public sealed class ButtonFX : Component
{
    public SceneObject? imageYES;
    public SceneObject? imageNO;
    [NonSerialized] Routine? _wait;

    protected override void OnCreated()
    {
        if (ABTestHandler.instance is { USE_SOUNDS: false }) EngineObject.Destroy(SceneObject);
    }

    protected override void OnSceneStart() => _wait = StartRoutine(ShowWhenReady());

    protected override void OnDeactivated()
    {
        StopRoutine(_wait);
        _wait = null;
    }

    IEnumerator ShowWhenReady()
    {
        while (SoundManager.instance is null) yield return Wait.Frame;
        yield return Wait.Frame;
        Refresh();
    }

    public void OnClicked()
    {
        SoundManager.ToggleAndSave();
        Refresh();
    }

    void Refresh()
    {
        imageYES?.SetActive(SoundManager.isActivate);
        imageNO?.SetActive(!SoundManager.isActivate);
    }
}

/// Plays one of its clips, optionally a random one at a random pitch.
public sealed class AudioSourceHandler : Component
{
    public bool randomClip;
    public List<AudioClip> clips = new();
    public bool randomPitch;
    public float minPitch = 1f;
    public float maxPitch = 1f;
    public AudioSource? audioSource;

    protected override void OnCreated()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null) audioSource.PlayOnActivation = false;
    }

    public void Play()
    {
        if (audioSource is null) return;
        AudioClip? clip = clips.Count == 0 ? null : randomClip ? clips[CvRandom.RandomRange(0, clips.Count)] : clips[0];
        float pitch = randomPitch ? CvRandom.RandomRange(minPitch, maxPitch) : audioSource.Pitch;
        audioSource.Clip = clip;
        audioSource.Pitch = pitch;
        audioSource.Play();
    }
}
