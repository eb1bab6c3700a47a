/*
 * Lists the sound clips and turns a clip's recipe into finished samples. Catalog.All pairs names,
 * level and length limits with recipe delegates, so building the list synthesises nothing. Sound
 * is made when Clip.Render calls the recipe, cleans up the edges of one-shots and scales the
 * result to the clip's peak.
 */
using ScoopKitchen.SoundSynth.Dsp;

namespace ScoopKitchen.SoundSynth.Clips;

public enum ClipKind
{
    /// <summary>Played once: faded in and out so it starts and ends on silence.</summary>
    OneShot,

    /// <summary>Repeats end-to-start: no fades, the recipe makes the seam continuous.</summary>
    Loop,
}

/// <summary>A named clip, its recipe and the limits the checker holds it to.</summary>
public sealed record Clip(string Name, ClipKind Kind, double PeakDb, double MinSeconds, double MaxSeconds, Func<double[]> Recipe)
{
    /// <summary>
    /// Short enough to keep the attack while still removing a click at the first sample.
    /// </summary>
    private const double FadeInSeconds = 0.002;
    private const double MaxFadeOutSeconds = 0.03;

    public string FileName => Name + ".wav";

    /// <summary>
    /// Runs the recipe again on each call and edits the returned buffer in place, so a recipe must
    /// hand over a fresh array. The length limits are not checked here.
    /// </summary>
    public double[] Render()
    {
        double[] buf = Recipe();
        if (Kind == ClipKind.OneShot)
        {
            // Offset removal comes before the fades, since shifting the signal afterwards could
            // move the silent ends away from zero.
            Signal.RemoveDc(buf, 15);
            Signal.FadeIn(buf, FadeInSeconds);
            // The fade is 15% of the clip up to a cap reached at 0.2 s: a 0.1 s clip fades for 15
            // ms, a 1 s clip for 30 ms.
            Signal.FadeOut(buf, Math.Min(MaxFadeOutSeconds, 0.15 * Audio.Seconds(buf.Length)));
        }
        // Scaling comes last because the steps above can change the peak. A single gain for the
        // whole buffer leaves a loop's seam intact.
        Signal.Normalize(buf, Audio.DbToGain(PeakDb));
        return buf;
    }
}

/// <summary>Every clip the game loads, by its resource name.</summary>
public static class Catalog
{
    private const double EffectPeakDb = -3;
    /// <summary>
    /// Two seconds, which the Beater recipe depends on: its 0.5, 1.5 and 10.5 Hz modulations
    /// complete 1, 3 and 21 whole cycles. One second would leave half cycles and break the seam.
    /// </summary>
    private const int EffectLoopLength = 2 * Audio.SampleRate;

    public static IReadOnlyList<Clip> All { get; } =
    [
        new("bgm", ClipKind.Loop, -6, 22, 40, Bgm.Render),
        new("success", ClipKind.OneShot, EffectPeakDb, 1.2, 1.5, UiSounds.Success),
        new("btn_down", ClipKind.OneShot, EffectPeakDb, 0.1, 0.3, UiSounds.BtnDown),
        new("btn_up", ClipKind.OneShot, EffectPeakDb, 0.1, 0.3, UiSounds.BtnUp),
        new("popin", ClipKind.OneShot, EffectPeakDb, 0.1, 0.5, UiSounds.PopIn),
        new("itemin", ClipKind.OneShot, EffectPeakDb, 0.2, 0.6, UiSounds.ItemIn),
        new("itemplace1", ClipKind.OneShot, EffectPeakDb, 0.3, 1.0, KitchenSounds.ItemPlace),
        new("egg", ClipKind.OneShot, EffectPeakDb, 0.3, 1.0, KitchenSounds.Egg),
        new("pour", ClipKind.OneShot, EffectPeakDb, 2.2, 2.8, KitchenSounds.Pour),
        new("powderpour", ClipKind.OneShot, EffectPeakDb, 2.2, 2.8, KitchenSounds.PowderPour),
        new("sugar", ClipKind.OneShot, EffectPeakDb, 0.2, 0.4, KitchenSounds.Sugar),
        new("cut", ClipKind.OneShot, EffectPeakDb, 0.35, 0.65, KitchenSounds.Cut),
        new("itempick", ClipKind.OneShot, EffectPeakDb, 0.2, 0.6, KitchenSounds.ItemPick),
        new("beater", ClipKind.Loop, EffectPeakDb, 1.8, 2.2, () => KitchenSounds.Beater(EffectLoopLength)),
        new("spoonmixing", ClipKind.Loop, EffectPeakDb, 1.8, 2.2, () => KitchenSounds.SpoonMixing(EffectLoopLength)),
        new("btnon", ClipKind.OneShot, EffectPeakDb, 0.6, 1.5, KitchenSounds.BtnOn),
        new("icecream machine", ClipKind.OneShot, EffectPeakDb, 2.7, 3.3, KitchenSounds.IceCreamMachine),
        new("gem1", ClipKind.OneShot, EffectPeakDb, 0.4, 1.2, UiSounds.Gem),
        new("pop", ClipKind.OneShot, EffectPeakDb, 0.1, 0.4, UiSounds.Pop),
        new("bite", ClipKind.OneShot, EffectPeakDb, 0.3, 0.5, KitchenSounds.Bite),
        new("click", ClipKind.OneShot, EffectPeakDb, 0.1, 0.2, UiSounds.Click),
        new("unlock", ClipKind.OneShot, EffectPeakDb, 0.8, 1.3, UiSounds.Unlock),
        new("camera", ClipKind.OneShot, EffectPeakDb, 0.4, 0.8, UiSounds.Camera),
    ];
}
