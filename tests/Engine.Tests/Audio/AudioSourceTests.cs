/*
 * Checks playback on an AudioSource: its main clip with play, pause, stop and loop, the one-shots
 * layered over it, volume, resampling, channels, and its life with the scene object. Most tests
 * play constant-level clips, so the expected mix is a plain sum that AssertLevel compares with
 * both the lowest and highest sample of the last mix. Time moves when RunFrame or Pump is called,
 * and LastMix then holds just that call's output. State such as isPlaying, time and oneShotCount
 * is therefore read between frames.
 */
using ScoopKitchen.Engine;
using static ScoopKitchen.Engine.Tests.Audio.AudioKit;

namespace ScoopKitchen.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    [InlineData(48000)]
    [InlineData(32000)]
    [InlineData(8000)]
    public void A_clip_runs_out_after_exactly_its_length_in_mixed_frames(int clipRate)
    {
        var engine = NewEngine();
        var src = Source(engine);
        var clip = Level("half", 0.25f, 0.5f, clipRate);
        src.clip = clip;
        src.Play();

        // Four frames use 0.4 s of the 0.5 s clip, whatever its own rate; the fifth mixes exactly
        // the remainder and must end playback within that same frame, not one later.
        for (int i = 0; i < 4; i++)
        {
            engine.RunFrame(0.1f);
            Assert.True(src.isPlaying, $"still playing after frame {i + 1}");
        }
        Assert.Equal(0.4f, src.time, 3);

        engine.RunFrame(0.1f);
        Assert.False(src.isPlaying);
        Assert.False(src.isPaused);
        Assert.Same(clip, src.clip);
        // Five frames of 0.1 s at 44100 give 5 x 4410 = 22050, which is also the clip's length in
        // output frames.
        Assert.Equal(22050, engine.Audio.FramesMixed);
        var mix = engine.Audio.LastMix;
        Assert.NotEqual(0f, mix[^1]); // the last mixed frame is the clip's last frame

        engine.RunFrame(0.1f);
        AssertLevel(engine, 0f);
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(16000)]
    [InlineData(32000)] // resampled by a fraction: the seam interpolates into the clip's start
    public void A_looping_clip_wraps_and_never_goes_quiet(int clipRate)
    {
        var engine = NewEngine();
        var src = Source(engine);
        src.clip = Level("loop", 0.25f, 0.25f, clipRate);
        src.loop = true;
        src.Play();

        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        // 0.3 s into a 0.25 s loop leaves 0.05 s: the overshoot is kept at the wrap, not reset to
        // zero.
        Assert.Equal(0.05f, src.time, 4);
        for (int i = 0; i < 10; i++)
        {
            engine.RunFrame(0.1f);
            // A single quiet sample at the seam would pull the minimum below 0.25 and fail here.
            AssertLevel(engine, 0.25f);
        }
        Assert.True(src.isPlaying);
        Assert.Equal(0.05f, src.time, 4); // 1.3 s into a 0.25 s loop
    }

    [Fact]
    public void Pause_holds_the_place_unpause_resumes_stop_and_play_start_over()
    {
        var engine = NewEngine();
        var src = Source(engine);
        src.clip = Level("tune", 0.25f, 1f);
        src.Play();
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);

        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0f);
        // The two paused frames were mixed as silence and did not count, so the position is still
        // the 0.2 s reached before the pause.
        Assert.Equal(0.2f, src.time, 4);

        src.UnPause();
        Assert.True(src.isPlaying);
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0.25f);
        Assert.Equal(0.3f, src.time, 4);

        src.Pause();
        src.Play(); // from a pause, Play starts again from the start
        Assert.True(src.isPlaying);
        Assert.False(src.isPaused);
        Assert.Equal(0f, src.time);
        engine.RunFrame(0.1f);
        Assert.Equal(0.1f, src.time, 4);

        // Stop rewinds but keeps the clip assigned, so it differs from Pause in position and from
        // clearing the clip in what a later Play can start.
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        Assert.NotNull(src.clip);
        src.Pause();
        src.UnPause();
        Assert.False(src.isPaused);
        Assert.False(src.isPlaying); // a stopped clip does not come back with UnPause
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0f);
    }

    [Fact]
    public void One_shots_layer_over_the_clip_and_each_other_and_end_on_their_own()
    {
        var engine = NewEngine();
        var src = Source(engine);
        var bed = Level("bed", 0.1f, 1f);
        src.clip = bed;
        src.loop = true;
        src.Play();
        src.PlayOneShot(Level("pop", 0.2f, 0.2f));
        src.PlayOneShot(Level("ding", 0.05f, 0.3f));
        Assert.Equal(2, src.oneShotCount);

        // The bed, pop and ding add up to 0.1 + 0.2 + 0.05 = 0.35. The pop ends after 0.2 s,
        // leaving 0.15 in the third frame, and the ding after 0.3 s, leaving the bed's 0.1.
        engine.RunFrame(0.1f); AssertLevel(engine, 0.35f);
        engine.RunFrame(0.1f); AssertLevel(engine, 0.35f);
        engine.RunFrame(0.1f); AssertLevel(engine, 0.15f);
        engine.RunFrame(0.1f); AssertLevel(engine, 0.1f);
        Assert.Equal(0, src.oneShotCount);
        Assert.True(src.isPlaying);
        Assert.Same(bed, src.clip);
        Assert.Equal(0.4f, src.time, 4); // one-shots never moved the clip
    }

    [Fact]
    public void A_one_shot_on_an_idle_source_does_not_make_it_playing()
    {
        var engine = NewEngine();
        var src = Source(engine);
        // The second argument scales this one shot: 0.2 x 0.5 = 0.1. It lasts 0.1 s, so the first
        // frame uses it up and the second is silent.
        src.PlayOneShot(Level("pop", 0.2f, 0.1f), 0.5f);
        Assert.False(src.isPlaying);
        Assert.Null(src.clip);
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0.1f);
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0f);
    }

    [Fact]
    public void Clearing_the_clip_silences_it_but_one_shots_keep_sounding()
    {
        var engine = NewEngine();
        var src = Source(engine);
        src.clip = Level("tune", 0.25f, 1f);
        src.Play();
        src.PlayOneShot(Level("pop", 0.125f, 0.2f));
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0.375f);

        // Removing the clip ends the main voice alone: the mix drops from 0.25 + 0.125 to the
        // pop's 0.125.
        src.clip = null;
        Assert.False(src.isPlaying);
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0.125f);

        src.Play(); // nothing assigned: nothing to play
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Assigning_another_clip_stops_the_old_one_and_assigning_the_same_clip_changes_nothing()
    {
        var engine = NewEngine();
        var src = Source(engine);
        var a = Level("a", 0.25f, 1f);
        src.clip = a;
        src.Play();
        engine.RunFrame(0.1f);

        // Code may reassign the current clip freely; treating that as a change would restart or
        // cut the sound.
        src.clip = a;
        Assert.True(src.isPlaying);
        Assert.Equal(0.1f, src.time, 4);

        // A different clip also resets the position and does not start by itself, so a caller has
        // to call Play again.
        src.clip = Level("b", 0.5f, 1f);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Theory]
    [InlineData(1f, 1f, false, false, 1f)]
    [InlineData(0.5f, 1f, false, false, 0.5f)]
    [InlineData(0.5f, 0.5f, false, false, 0.25f)]
    [InlineData(3f, 1f, false, false, 1f)]     // source volume is 0..1
    [InlineData(-1f, 1f, false, false, 0f)]
    [InlineData(1f, 1f, true, false, 0f)]      // source muted
    [InlineData(1f, 1f, false, true, 0f)]      // mixer muted
    public void Volume_master_volume_and_mutes_scale_clip_and_one_shots_and_time_still_advances(float volume, float master, bool mute, bool mixerMuted, float gain)
    {
        var engine = NewEngine();
        var src = Source(engine);
        src.clip = Level("tone", 0.5f, 1f);
        src.volume = volume;
        src.mute = mute;
        engine.Audio.MasterVolume = master;
        engine.Audio.Muted = mixerMuted;
        src.Play();
        src.PlayOneShot(Level("pop", 0.2f, 1f), 0.5f);

        engine.RunFrame(0.1f);
        // Unscaled, the two sounds give 0.5 + 0.2 x 0.5 = 0.6. With volume and master both at 0.5
        // the gain is 0.25 and the mix 0.15. Muting silences the output but not the clock, so the
        // time and one-shot checks below hold in every case.
        AssertLevel(engine, (0.5f + 0.2f * 0.5f) * gain);
        Assert.Equal(0.1f, src.time, 4);
        Assert.Equal(1, src.oneShotCount);
    }

    [Fact]
    public void Resampling_interpolates_linearly_between_clip_frames()
    {
        var engine = NewEngine();
        var src = Source(engine);
        // A ramp at a quarter of the output rate: each clip step spans four output frames.
        // Its steps are whole 16-bit sample steps, as clips store them.
        const float step = 16f / 32768f;
        var s = new float[1000];
        for (int i = 0; i < s.Length; i++) s[i] = i * step;
        // At 11025 frames per second, the 400 output frames pumped below cover 100 of the 1000
        // clip frames, so the ramp's end is not reached.
        src.clip = new AudioClip("ramp", s, 1, AudioMixer.DefaultSampleRate / 4);
        src.Play();
        engine.Audio.Pump(400f / AudioMixer.DefaultSampleRate);

        var mix = engine.Audio.LastMix;
        Assert.Equal(800, mix.Length);
        for (int f = 0; f < 400; f++)
        {
            // Output frame 6 lies at clip position 1.5, halfway between the values step and 2 x
            // step, so 1.5 x step is expected. Picking the nearest clip frame would miss such
            // points.
            Assert.Equal(f * step / 4, mix[2 * f], 6);
            Assert.Equal(mix[2 * f], mix[2 * f + 1]); // mono goes to both sides
        }
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        var engine = NewEngine();
        var src = Source(engine);
        // 4410 interleaved stereo frames last 0.1 s, so the single RunFrame below plays the clip
        // out. Opposite signs reveal swapped or blended channels.
        var s = new float[2 * 4410];
        for (int i = 0; i < 4410; i++) { s[2 * i] = 0.25f; s[2 * i + 1] = -0.125f; }
        src.clip = new AudioClip("wide", s, 2, AudioMixer.DefaultSampleRate);
        src.Play();
        engine.RunFrame(0.1f);
        var mix = engine.Audio.LastMix;
        for (int f = 0; f < mix.Length / 2; f++)
        {
            Assert.Equal(0.25f, mix[2 * f]);
            Assert.Equal(-0.125f, mix[2 * f + 1]);
        }
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_source_set_up_in_data_with_play_on_create_plays_at_once()
    {
        // The template names its clip by resource path, so the clip has to be stored under the
        // same key, and the engine must be built on this store.
        var resources = new MemoryResources()
            .Add("Sounds/jingle", Level("jingle", 0.25f, 1f))
            .Add("Prefabs/Jingle", Template.Parse("Prefabs/Jingle",
                """{ "name": "Jingle", "components": [ { "type": "AudioSource", "clip": "Sounds/jingle", "playOnCreate": true, "loop": true } ] }"""));
        var engine = NewEngine(resources);
        var obj = engine.Instantiate(engine.Resources.Load<Template>("Prefabs/Jingle")!);
        var src = obj.GetComponent<AudioSource>()!;
        // Checked before any frame runs: instantiating alone starts the sound.
        Assert.True(src.isPlaying);
        Assert.True(src.loop);
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0.25f);
    }

    [Fact]
    public void Sources_leave_the_mixer_with_their_object_and_stop_while_disabled()
    {
        var engine = NewEngine();
        var keep = Source(engine, "Keep");
        var gone = Source(engine, "Gone");
        Assert.Equal(2, engine.Audio.SourceCount);
        // The levels differ from the other source's 0.125, so a mix that still held this clip or
        // its one-shot would show up in the sum.
        gone.clip = Level("hum", 0.25f, 1f);
        gone.loop = true;
        gone.Play();
        gone.PlayOneShot(Level("pop", 0.25f, 1f));

        keep.clip = Level("tune", 0.125f, 1f);
        keep.loop = true;
        keep.Play();
        // Disabling stops playback but leaves the clip assigned, so enabling the source and
        // calling Play is enough to hear it again.
        keep.enabled = false;
        Assert.False(keep.isPlaying);
        Assert.NotNull(keep.clip);
        keep.Play(); // a disabled source cannot start
        Assert.False(keep.isPlaying);

        // The count is read after a frame has run, so the test does not rely on the source leaving
        // the mixer inside Destroy itself.
        engine.Destroy(gone.SceneObject);
        engine.RunFrame(0.1f);
        Assert.Equal(1, engine.Audio.SourceCount);
        AssertLevel(engine, 0f);

        keep.enabled = true;
        keep.Play();
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0.125f);
    }
}
