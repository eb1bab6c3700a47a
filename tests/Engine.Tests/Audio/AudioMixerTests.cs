/*
 * Checks the mixer as a whole: how much it mixes per frame, who drives it, its limiter, its meters
 * and its allocations. Each test builds a fresh headless engine through AudioKit, starts sounds on
 * a source, advances time with RunFrame or Audio.Pump, then reads figures such as FramesMixed,
 * LastPeak or LastRms. Assigning Audio.Output switches the engine's own pumping off, after which
 * Mix has to be called directly.
 */
using ScoopKitchen.Engine;
using static ScoopKitchen.Engine.Tests.Audio.AudioKit;

namespace ScoopKitchen.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Its mere presence in Output is what matters: it requests no samples, so the test plays the
    /// device's part by calling Mix.
    /// </summary>
    private sealed class FakeDevice : IAudioOutput { }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(7)]
    public void Headless_pumping_mixes_game_time_without_drift(int framesPerSecond)
    {
        var engine = NewEngine();
        var src = Source(engine);
        src.clip = Level("tone", 0.25f, 2f);
        src.Play();
        for (int i = 0; i < framesPerSecond; i++) engine.RunFrame(1f / framesPerSecond);
        // One second is 44100 frames. At 144 frames per second a step is worth 306.25, so the
        // fraction must carry over: dropping it would give 144 x 306 = 44064 and fail.
        Assert.InRange(engine.Audio.FramesMixed, 44099, 44101);
        Assert.Equal(1f, src.time, 3);
    }

    [Fact]
    public void With_a_device_output_pump_leaves_mixing_to_the_device()
    {
        var engine = NewEngine();
        var src = Source(engine);
        src.clip = Level("tone", 0.25f, 1f);
        src.Play();
        engine.Audio.Output = new FakeDevice();
        engine.RunFrame(0.1f);
        Assert.Equal(0, engine.Audio.FramesMixed);
        Assert.Equal(0f, src.time);

        // Interleaved stereo: 441 frames of two samples, or 0.01 s.
        var block = new float[2 * 441];
        engine.Audio.Mix(block);
        Assert.All(block, v => Assert.Equal(0.25f, v));
        Assert.Equal(0.01f, src.time, 5);
    }

    [Fact]
    public void The_limiter_keeps_layered_sounds_under_full_scale_and_lets_go_afterwards()
    {
        var engine = NewEngine();
        var src = Source(engine);
        // Six identical sines start in phase, so unlimited they would peak near 6 x 0.6 = 3.6.
        for (int i = 0; i < 6; i++) src.PlayOneShot(Sine("boom", 0.6f, 220, 0.3f));

        float loudest = 0, rms = 0;
        for (int i = 0; i < 3; i++)
        {
            engine.RunFrame(0.1f);
            loudest = MathF.Max(loudest, engine.Audio.LastPeak);
            rms = MathF.Max(rms, engine.Audio.LastRms);
        }
        Assert.InRange(loudest, 0.5f, AudioMixer.LimiterCeiling + 1e-6f);
        Assert.True(rms > 0.3f, $"limited but still loud (rms {rms})");

        for (int i = 0; i < 10; i++) engine.RunFrame(0.1f); // a second of quiet while the gain recovers
        src.PlayOneShot(Level("soft", 0.25f, 0.2f));
        engine.RunFrame(0.1f);
        AssertLevel(engine, 0.25f);
        Assert.Equal(1f, engine.Audio.LimiterGain);
    }

    [Fact]
    public void Peak_and_rms_describe_the_last_mix()
    {
        var engine = NewEngine();
        var src = Source(engine);
        src.clip = Sine("tone", 0.5f, 441, 1f);
        src.Play();
        engine.RunFrame(0.1f);
        Assert.Equal(0.5f, engine.Audio.LastPeak, 2);
        Assert.Equal(0.5f / MathF.Sqrt(2), engine.Audio.LastRms, 2);
    }

    [Fact]
    public void Steady_state_mixing_does_not_allocate()
    {
        var engine = NewEngine();
        var music = Source(engine, "Music");
        music.clip = Sine("tune", 0.3f, 330, 1f, 22050);
        music.loop = true;
        music.Play();
        var fx = Source(engine, "Effects");
        // The effects outlast every round (20 / 30 s, then up to 3 x 200 / 60 s), so all four are mixed throughout.
        var fizz = Sine("fizz", 0.1f, 880, 12f);
        for (int i = 0; i < 4; i++) fx.PlayOneShot(fizz);
        for (int i = 0; i < 20; i++) engine.Audio.Pump(1f / 30);

        // The best of three rounds: a round may catch the runtime's own one-off work (tiering), never ours.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            // The counter covers the current thread alone, so tests running in parallel do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) engine.Audio.Pump(1f / 60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(music.isPlaying);
        Assert.Equal(4, fx.oneShotCount);
    }
}
