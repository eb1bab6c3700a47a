/*
 * Checks that losing the window holds game time and fades the sound, and that a remembered window
 * size, position and full-screen state are used only when they make sense. The pause tests step a
 * Rig, which joins a real engine, its sound and the pause, and read back clock, tween, music
 * position and peak level. The placement tests need no window: they go through StoredSettings and
 * ask WindowPlacement what it would do.
 */
using System.Numerics;
using ScoopKitchen.Desktop.Audio;
using ScoopKitchen.Desktop.Platform;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The window's pause: the real engine and mixer, driven frame by frame as the window loop drives them.</summary>
public class WindowPauseTests
{
    private const int FramesPerSecond = 60;
    /// <summary>
    /// 44100 / 60 gives 735 samples per channel with no remainder, so the rig's two-channel buffer
    /// holds 1470 floats a frame.
    /// </summary>
    private const int SamplesPerFrame = 44100 / FramesPerSecond;

    private sealed class DeviceStandIn : IAudioOutput { }

    private sealed class Rig
    {
        public readonly GameEngine Engine = new(new MemoryResources()) { RethrowErrors = true };
        public readonly FadingSound Sound;
        public readonly WindowPause Pause;
        public readonly AudioSource Music;
        public readonly SceneObject Mover;
        private readonly float[] _buffer = new float[2 * SamplesPerFrame];

        public Rig()
        {
            // The pause gets the same FadingSound that Frame mixes from, so the measured peaks
            // show the pause's own fading.
            Sound = new FadingSound(GameConnection.SoundOf(Engine));
            Sound.Attach(new DeviceStandIn());
            Pause = new WindowPause(Sound, Engine.Log);
            var samples = new float[10 * 44100];
            // A constant level makes each frame's peak a direct reading of the fade: 0.25 is full
            // volume and 0 is silence. A real waveform would make the peaks wander by themselves.
            Array.Fill(samples, 0.25f);
            Music = Engine.CreateObject("Music").AddComponent<AudioSource>();
            Music.clip = new AudioClip("bgm", samples, 1, 44100);
            Music.loop = true;
            Music.Play();
            Mover = Engine.CreateObject("Mover");
            // The tween covers 100 units a second for 10 seconds, far longer than the test runs
            // the engine, so it cannot stop just because it has arrived.
            Engine.Tweens.MoveLocal(Mover, new Vector3(1000, 0, 0), 10f);
        }

        /// <summary>One window frame: the pause decides, the engine runs or not, the device takes a frame of sound. Returns the peak.</summary>
        public float Frame(bool focused, bool minimised = false)
        {
            if (Pause.Step(focused, minimised)) Engine.RunFrame(1f / FramesPerSecond);
            // Mixing goes on in frames the engine skips; without it the fade to silence would have
            // no samples to work on.
            Sound.Mix(_buffer);
            float peak = 0;
            foreach (var v in _buffer) peak = MathF.Max(peak, MathF.Abs(v));
            return peak;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_focus_or_minimising_holds_time_and_fades_to_silence_within_half_a_second_and_returning_resumes(bool minimise)
    {
        var rig = new Rig();
        for (int i = 0; i < 30; i++) rig.Frame(true);
        double time = rig.Engine.Time.time;
        float x = rig.Mover.LocalPosition.X;
        Assert.True(x > 0, $"the tween runs while the window has focus ({x}, {rig.Engine.Tweens.ActiveCount} tweens, time {time})");

        // Each case changes one condition only: with minimise true the window keeps its focus but
        // is minimised, with false it loses focus without being minimised. Either must pause the
        // game alone.
        var peaks = Enumerable.Range(0, FramesPerSecond).Select(_ => rig.Frame(focused: minimise, minimised: minimise)).ToList();
        int silentFrom = peaks.FindIndex(p => p == 0f);
        // FindIndex gives -1 when no frame is silent, hence the lower bound; the upper one is 30
        // frames, half a second.
        Assert.True(silentFrom >= 0 && silentFrom <= FramesPerSecond / 2, $"silent only from frame {silentFrom}");
        Assert.True(peaks[0] > 0.1f && peaks[0] < 0.25f, $"the sound fades rather than cuts off (first peak {peaks[0]})");
        Assert.All(peaks.Skip(silentFrom), p => Assert.Equal(0f, p));
        Assert.Equal(time, rig.Engine.Time.time);
        Assert.Equal(x, rig.Mover.LocalPosition.X);
        // Read only after the fade has ended, since the music may still move on while it is being
        // faded. From here 30 more silent frames must leave its position alone.
        float musicAt = rig.Music.time;
        for (int i = 0; i < 30; i++) rig.Frame(minimise, minimise);
        Assert.Equal(musicAt, rig.Music.time);
        Assert.True(rig.Pause.Paused);

        var back = Enumerable.Range(0, FramesPerSecond / 2).Select(_ => rig.Frame(true)).ToList();
        Assert.False(rig.Pause.Paused);
        Assert.True(rig.Engine.Time.time > time, "time goes on");
        Assert.True(rig.Mover.LocalPosition.X > x, "the tween goes on from where it held");
        // A first peak of zero would mean the sound had not started again, and one near 0.25 that
        // it jumped back at full volume.
        Assert.True(back[0] > 0 && back[0] < 0.1f, $"the sound fades back in (first peak {back[0]})");
        Assert.Equal(0.25f, back[^1], 3);
        Assert.True(rig.Music.time > musicAt);
        Assert.True(rig.Engine.Log.Contains(minimise ? "Window minimised: the game pauses" : "Window in the background: the game pauses"));
    }

    [Fact]
    public void Scripted_runs_keep_playing_in_the_background()
    {
        var rig = new Rig();
        rig.Pause.Enabled = false;
        for (int i = 0; i < 30; i++) Assert.True(rig.Frame(false) > 0.2f);
        // 30 frames of 1/60 second make 0.5 seconds; the bound of 0.45 leaves a little slack.
        Assert.True(rig.Engine.Time.time > 0.45);
    }
}

public class WindowPlacementTests
{
    private static StoredSettings Settings(params (string key, int value)[] values)
    {
        var s = new StoredSettings();
        foreach (var (k, v) in values) s.SetInt(k, v);
        return s;
    }

    /// <summary>
    /// One unusable side discards the whole remembered size: 100 x 700 becomes 1280 x 720, not 1280
    /// x 700.
    /// </summary>
    [Theory]
    [InlineData(1000, 700, false, 1000, 700)]
    [InlineData(1000, 700, true, 1280, 720)]
    [InlineData(100, 700, false, 1280, 720)]
    [InlineData(0, 0, false, 1280, 720)]
    [InlineData(99999, 700, false, 1280, 720)]
    public void The_remembered_size_is_used_unless_a_size_is_asked_for_or_it_is_unusable(int w, int h, bool sizeGiven, int expectW, int expectH)
    {
        var placement = WindowPlacement.Load(Settings((WindowPlacement.WidthKey, w), (WindowPlacement.HeightKey, h)));
        Assert.Equal((expectW, expectH), placement.StartSize(1280, 720, sizeGiven));
    }

    [Fact]
    public void Size_position_and_full_screen_survive_a_save_and_load()
    {
        var settings = new StoredSettings();
        var placement = WindowPlacement.Load(settings);
        placement.NoteWindowed(1100, 650, 40, 30);
        placement.Fullscreen = true;
        placement.Save(settings);
        var again = WindowPlacement.Load(settings);
        Assert.Equal((1100, 650, 40, 30, true), (again.Width!.Value, again.Height!.Value, again.X!.Value, again.Y!.Value, again.Fullscreen));
        // Remembered full screen applies to a plain start but gives way when a size is asked for.
        Assert.True(again.StartFullscreen(false, sizeGiven: false));
        Assert.False(again.StartFullscreen(false, sizeGiven: true));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-3000, 100, false)]
    [InlineData(2000, 100, true)]
    [InlineData(100, 1070, false)]
    [InlineData(5000, 100, false)]
    public void A_remembered_position_counts_only_when_the_title_bar_is_on_a_monitor(int x, int y, bool fits)
    {
        var placement = WindowPlacement.Load(Settings((WindowPlacement.XKey, x), (WindowPlacement.YKey, y)));
        // The monitors stand side by side, the second covering x from 1920 to 3200. So x 2000 is
        // on it and 5000 is past both, while y 1070 leaves only 10 of the first one's 1080 lines.
        var monitors = new[] { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        Assert.Equal(fits, placement.PositionFits(monitors, 800));
    }
}
