/*
 * Tests the sound service: its readiness, on/off switch, saved choice, pooled voices and the clip
 * player. A device that only does arithmetic on the engine clock replaces real audio, so the end
 * of a sound can be predicted to the frame. Boot builds the scene and the SoundManager, but the
 * static instance appears only some frames later, so tests run frames until it is set. Becoming
 * ready reads isActivate from the store, so a test that wants sound sets it after that point.
 */
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Storage;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Services;

/// Reports each voice as playing for its clip's length (at its pitch) of engine clock time.
sealed class ClockedAudioDevice : IAudioDevice
{
    /// <summary>
    /// Maps a voice number to the clock time at which it ends; a stopped voice has no entry.
    /// </summary>
    readonly Dictionary<int, double> _ends = new();
    int _next;
    public int Plays;
    public bool IsAvailable => true;
    public string Name => "clocked";
    public int Play(AudioClip clip, float volume, float pitch)
    {
        Plays++;
        // Voice numbers start at 1 because the counter is raised first. A 2 second clip at pitch 2
        // would end 1 second from now.
        _ends[++_next] = Time.RealtimeSinceStartupAsDouble + clip.Length / pitch;
        return _next;
    }
    public bool IsPlaying(int voice) => _ends.TryGetValue(voice, out var end) && Time.RealtimeSinceStartupAsDouble < end;
    public void Stop(int voice) => _ends.Remove(voice);
    public void StopAll() => _ends.Clear();
    public void Dispose() { }
}

public sealed class SoundTests : IDisposable
{
    readonly string _file = Path.Combine(Path.GetTempPath(), "kerfuzz-sound-" + Guid.NewGuid().ToString("N") + ".json");
    readonly EngineHost _host = new();
    readonly ClockedAudioDevice _device = new();

    public SoundTests()
    {
        KeyValueStore.Default = new KeyValueStore(_file);
        // Installed before any scene loads, so Plays counts from zero for every test.
        EngineRuntime.Current.GetModule<AudioModule>().Device = _device;
    }

    public void Dispose()
    {
        _host.Dispose();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_file) + "*")) File.Delete(f);
    }

    /// <summary>
    /// Builds a scene with the A/B handler and a SoundManager that knows one sound, then reports
    /// the A/B values as ready by hand. The returned manager is not yet SoundManager.instance;
    /// callers must run frames for that. The optional callback adds further objects during the same
    /// scene load.
    /// </summary>
    SoundManager Boot(bool useSounds = true, Action<Scene>? more = null)
    {
        SoundManager sm = null!;
        _host.LoadScene(s =>
        {
            s.Create(ABTestHandler.ObjectName).AddComponent<ABTestHandler>();
            var o = s.Create("SoundManager");
            // Kept inactive while the switch and the sound table are filled in, so the component
            // finds both set when it is activated.
            o.SetActive(false);
            sm = o.AddComponent<SoundManager>();
            sm.USE_SOUNDS = new GlobalBool(useSounds);
            // 2000 samples at a rate of 1000 give a 2 second clip, the length the frame counts
            // below depend on.
            sm.dicSound["SOUND COIN"] = SoundManager.MakeTemplate("SOUND COIN", new AudioClip("coin", 1000, new float[2000]));
            o.SetActive(true);
            more?.Invoke(s);
        });
        sm.OnABTestInitialized();
        return sm;
    }

    static int Active(SoundManager sm, string name) =>
        sm.dicSound[name].GetAllObjects().Count(o => o.SceneObject.ActiveInHierarchy);

    [Fact]
    public void Sound_is_off_on_a_first_launch_and_requests_before_the_switches_are_ready_are_dropped()
    {
        var sm = Boot();
        SoundManager.isActivate = true;              // even when on, an unready service plays nothing
        SoundManager.PlayFX("SOUND COIN");
        Assert.Equal(0, _device.Plays);

        Assert.True(_host.RunUntil(() => SoundManager.instance is not null, 30));
        // The true set above has been overwritten while the service got ready.
        Assert.False(SoundManager.isActivate);       // read from the store: absent means off
        SoundManager.PlayFX("SOUND COIN");
        Assert.Equal(0, _device.Plays);

        sm.OnClicked();
        SoundManager.PlayFX("SOUND COIN");
        // A name missing from the table is ignored without an exception, so the play count stays
        // at 1.
        SoundManager.PlayFX("SOUND NOT IN TABLE");
        Assert.Equal(1, _device.Plays);
        Assert.Equal(1, Active(sm, "SOUND COIN"));
    }

    [Fact]
    public void A_pooled_two_second_sound_returns_to_its_pool_within_four_frames_of_its_end()
    {
        var sm = Boot();
        _host.RunUntil(() => SoundManager.instance is not null, 30);
        SoundManager.isActivate = true;
        SoundManager.PlayFX("SOUND COIN");

        int frames = 0;
        // Two seconds are 120 frames at 60 per second, and the service may take up to four more to
        // notice the end. The limit of 200 keeps a sound that is never returned from hanging the
        // loop.
        while (Active(sm, "SOUND COIN") > 0 && frames < 200) { _host.RunFrame(); frames++; }
        Assert.InRange(frames, 120, 124);
    }

    [Fact]
    public void Sounds_still_playing_are_taken_back_at_a_scene_load()
    {
        var sm = Boot();
        _host.RunUntil(() => SoundManager.instance is not null, 30);
        SoundManager.isActivate = true;
        SoundManager.PlayFX("SOUND COIN");
        SoundManager.PlayFX("SOUND COIN");
        Assert.Equal(2, Active(sm, "SOUND COIN"));

        // The manager itself outlives the scene change, while the two voices still sounding are
        // returned to the pool.
        _host.LoadScene(_ => { }, "Next");
        Assert.Equal(0, Active(sm, "SOUND COIN"));
        Assert.Same(sm, SoundManager.instance);
    }

    [Fact]
    public void The_toggle_button_saves_at_the_click_so_the_choice_survives_a_crash()
    {
        ButtonFX button = null!;
        SceneObject yes = null!, no = null!;
        Boot(more: s =>
        {
            yes = s.Create("yes");
            no = s.Create("no");
            var b = s.Create("ButtonFX");
            button = b.AddComponent<ButtonFX>();
            button.imageYES = yes;
            button.imageNO = no;
        });
        // Enough frames for the service to get ready and for the button to show the stored state,
        // which is off because the new file holds nothing.
        _host.RunFrames(15);
        Assert.False(yes.ActiveSelf);
        Assert.True(no.ActiveSelf);

        button.OnClicked();
        Assert.True(yes.ActiveSelf);
        Assert.False(no.ActiveSelf);
        // Read back from disk while the service still runs.
        Assert.Equal(1, new KeyValueStore(_file).GetInt(SoundManager.SaveKey, 0));
    }

    [Fact]
    public void A_build_with_its_sound_switch_off_removes_the_service()
    {
        // The switch is passed in before activation; 15 frames later the component must be gone
        // and must not have become the instance.
        var sm = Boot(useSounds: false);
        _host.RunFrames(15);
        Assert.False(sm.IsAlive);
        Assert.Null(SoundManager.instance);
    }

    [Fact]
    public void A_sound_switched_off_early_stops_its_check_and_a_new_activation_checks_afresh()
    {
        var sm = Boot();
        _host.RunUntil(() => SoundManager.instance is not null, 30);
        SoundManager.isActivate = true;
        SoundManager.PlayFX("SOUND COIN");
        var voice = sm.dicSound["SOUND COIN"].GetAllObjects().Single(o => o.SceneObject.ActiveInHierarchy);

        _host.RunFrames(60);
        voice.SceneObject.SetActive(false);              // not returned: it stays out of the pool
        // By now 160 frames have passed since the start, well beyond the clip's 120. Had the first
        // check kept running, it would have put the voice into the pool; the pool stays empty
        // because its only instance is still out.
        _host.RunFrames(100);
        Assert.Empty(sm.dicSound["SOUND COIN"].poolInstanceForTemplate!.availableObjects);

        voice.SceneObject.SetActive(true);               // plays again from the start
        // Counted from the new activation, 116 frames fall just short of the clip's 120, so the
        // voice must still be on. The next 8 bring it to 124, the latest frame for its return.
        _host.RunFrames(116);
        Assert.True(voice.SceneObject.ActiveSelf);
        _host.RunFrames(8);
        Assert.False(voice.SceneObject.ActiveSelf);
        Assert.Single(sm.dicSound["SOUND COIN"].poolInstanceForTemplate!.availableObjects);
    }

    /// <summary>
    /// With one clip a random pick can only give that clip, so three calls make three plays. With
    /// an empty list the clip stays null and the device is not asked to play.
    /// </summary>
    [Theory]
    [InlineData(1, "only")]
    [InlineData(0, null)]
    public void A_clip_player_with_one_clip_always_plays_it_and_with_none_plays_no_clip(int clips, string? expected)
    {
        AudioSourceHandler handler = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Player");
            o.AddComponent<AudioSource>().PlayOnActivation = true;
            handler = o.AddComponent<AudioSourceHandler>();
            if (clips == 1) handler.clips.Add(new AudioClip("only", 1000, new float[100]));
            handler.randomClip = true;
        });
        // The source was set to play on activation, but the handler turns that off, so the plays
        // counted below come from Play alone.
        Assert.False(handler.audioSource!.PlayOnActivation);
        for (int i = 0; i < 3; i++)
        {
            handler.Play();
            Assert.Equal(expected, handler.audioSource.Clip?.Name);
        }
        Assert.Equal(clips == 1 ? 3 : 0, _device.Plays);
    }
}
