/*
 * Synthesises the background music as one buffer of samples meant to repeat end to start. Render
 * creates a Stems object, and the three Write methods add notes to its tracks, using At to turn
 * beats into swung sample positions. The writers share nothing but those tracks, so their order is
 * free, but Mix has to follow them because it sums the tracks and adds the common reverb. Render
 * then folds the overhang onto the start, controls the level and picks the starting sample.
 */
using ScoopKitchen.SoundSynth.Dsp;

namespace ScoopKitchen.SoundSynth.Clips;

/// <summary>
/// The kitchen tune: C major, 116 bpm with a light swing, an 8-bar theme (A) and an 8-bar answer (B).
/// Bouncy bass on the beats, chord plucks on the offbeats, a glockenspiel doubling the second half of each
/// part, and soft kick/clap-snare/hats. It is rendered one bar (plus reverb) longer than the loop and the
/// overflow is folded onto the start, so the tails of the last bar ring into the first.
/// </summary>
public static class Bgm
{
    /// <summary>
    /// The loop lasts 64 beats, or 3840 / Bpm seconds: about 33.1 s here. The catalog's limits of
    /// 22 to 40 s for this clip allow roughly 96 to 174 bpm.
    /// </summary>
    private const double Bpm = 116;
    /// <summary>
    /// Share of a beat taken by its first eighth: 0.5 would be straight, and 0.55 places the
    /// offbeat slightly late.
    /// </summary>
    private const double SwingRatio = 0.55;
    /// <summary>
    /// Changing this alone is not enough: Chords and Melody must cover the same bars, and the part
    /// boundaries and snare fills are written with fixed bar numbers.
    /// </summary>
    private const int Bars = 16;
    private const double BeatSeconds = 60 / Bpm;

    /// <summary>
    /// One chord per bar, indexed by bar number from 0, so at least Bars entries are needed.
    /// </summary>
    private static readonly string[] Chords =
    [
        "C", "G", "Am", "F", "C", "F", "G", "C",
        "F", "G", "Em", "Am", "F", "G", "C", "G",
    ];

    /// <summary>
    /// Each entry is a pitch, or r for a rest, followed by its length in beats. WriteMelody checks
    /// the total only, so one long bar and one short bar that cancel out would pass and shift the
    /// notes between them.
    /// </summary>
    private const string Melody = """
        G4:.5 C5:.5 E5:.5 C5:.5 G5:1 E5:1 | F5:.5 E5:.5 D5:.5 E5:.5 D5:1 B4:1 |
        C5:.5 E5:.5 A5:.5 G5:.5 E5:1 C5:1 | D5:.5 E5:.5 F5:.5 E5:.5 C5:1.5 r:.5 |
        G4:.5 C5:.5 E5:.5 C5:.5 G5:1 C6:1 | A5:.5 G5:.5 F5:.5 A5:.5 G5:1 F5:1 |
        E5:.5 F5:.5 G5:.5 F5:.5 E5:.5 D5:.5 B4:1 | C5:1 E5:.5 D5:.5 C5:1 r:1 |
        A5:1 A5:.5 G5:.5 F5:1 C5:1 | B4:.5 D5:.5 G5:1 F5:.5 E5:.5 D5:1 |
        E5:1 G5:.5 B5:.5 G5:1 E5:1 | A5:.5 G5:.5 E5:.5 C5:.5 A4:1 C5:1 |
        F5:.5 F5:.5 A5:.5 F5:.5 C6:1 A5:1 | G5:.5 G5:.5 B5:.5 G5:.5 D6:1 B5:1 |
        C6:.5 G5:.5 E5:.5 G5:.5 C6:1 G5:1 | D5:.5 E5:.5 F5:.5 D5:.5 B4:1 D5:.5 r:.5
        """;

    // Bass root (MIDI) and the mid-register voicing used for the offbeat plucks.
    private static (int Root, int[] Voicing) Chord(string name) => name switch
    {
        "C" => (48, [60, 64, 67]),
        "G" => (43, [59, 62, 67]),
        "Am" => (45, [60, 64, 69]),
        "F" => (41, [60, 65, 69]),
        "Em" => (40, [59, 64, 67]),
        _ => throw new ArgumentException($"unknown chord {name}"),
    };

    public static int LoopLength => Audio.Samples(Bars * 4 * BeatSeconds);

    public static double[] Render()
    {
        int loop = LoopLength;
        // The overhang is one bar plus 2.5 s, about 4.6 s, and gives late notes and reverb room to
        // decay before the fold.
        int total = loop + Audio.Samples(4 * BeatSeconds + 2.5);
        var stems = new Stems(total);

        WriteMelody(stems);
        WriteHarmony(stems);
        WriteDrums(stems);

        double[] mix = stems.Mix();
        Signal.RemoveDc(mix, 25);
        double[] folded = Loop.Fold(mix, loop);
        // Clipping follows the fold because adding the overhang to the opening bars can raise
        // their peaks. Normalising comes last so that the final peak is set on the clipped signal.
        Signal.SoftClip(folded, 1.3);
        Signal.Normalize(folded, Audio.DbToGain(-6));
        return Loop.StartAtZeroCrossing(folded, 400);
    }

    /// <summary>Sample index of a position in beats from the top of the loop, with swung eighths.</summary>
    private static int At(double beats)
    {
        // Only the fraction within the beat is warped, so whole beats stay on the grid. The two
        // halves are stretched and squeezed to meet at SwingRatio: 0.25 becomes 0.275, 0.5 becomes
        // 0.55 and 0.75 becomes 0.775.
        double whole = Math.Floor(beats);
        double p = beats - whole;
        p = p < 0.5 ? p * 2 * SwingRatio : SwingRatio + (p - 0.5) * 2 * (1 - SwingRatio);
        return Audio.Samples((whole + p) * BeatSeconds);
    }

    private static void WriteMelody(Stems s)
    {
        List<Notes.Step> steps = Notes.Line(Melody);
        double total = steps.Sum(x => x.Beats);
        // Exact comparison works because the lengths are multiples of half a beat, which doubles
        // add without rounding. Lengths such as thirds would need a tolerance.
        if (total != Bars * 4)
        {
            throw new InvalidOperationException($"melody has {total} beats, expected {Bars * 4}");
        }
        double beat = 0;
        foreach (Notes.Step step in steps)
        {
            // A rest has no pitch and adds no sound, but its length still advances the beat below.
            if (step.Midi is int midi)
            {
                double seconds = step.Beats * BeatSeconds;
                // Holding less than the written length separates the notes: one beat sounds for
                // about 0.41 s of 0.52 s, half a beat for about 0.18 s of 0.26 s. The instrument's
                // release comes on top.
                double hold = step.Beats >= 1 ? seconds * 0.8 : seconds * 0.7;
                Signal.AddAt(s.Lead, Instruments.Lead(Notes.Hz(midi), hold), At(beat));
                int bar = (int)(beat / 4);
                // The glockenspiel joins for the second half of each part, an octave up.
                if (bar % 8 >= 4)
                {
                    Signal.AddAt(s.Glock, Instruments.Bell(Notes.Hz(midi + 12), 0.35), At(beat));
                }
            }
            beat += step.Beats;
        }
    }

    private static void WriteHarmony(Stems s)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, voicing) = Chord(Chords[bar]);
            // The modulo makes the last bar look ahead to the first, so the bass also leads across
            // the loop seam.
            int nextRoot = Chord(Chords[(bar + 1) % Bars]).Root;
            double b0 = bar * 4;
            double hold = 0.38 * BeatSeconds;
            // Every fourth bar walks into a new root by way of the semitone below it: bar 3 goes
            // from F (41) to C (48) through 47.
            bool walk = bar % 4 == 3 && nextRoot != root;
            (double Beat, int Midi)[] bass = walk
                ? [(0, root), (1, root + 7), (2, root + 12), (3, root + 7), (3.5, nextRoot - 1)]
                : [(0, root), (1, root + 7), (2, root + 12), (3, root + 7)];
            foreach (var (beat, midi) in bass)
            {
                // Offbeat notes, and beat 3 when an approach note follows it, get 60% of the
                // normal hold, so the walk sounds clipped.
                double h = beat % 1 == 0 && !(walk && beat == 3) ? hold : hold * 0.6;
                Signal.AddAt(s.Bass, Instruments.Bass(Notes.Hz(midi), h), At(b0 + beat));
            }
            for (int off = 0; off < 4; off++)
            {
                double accent = off % 2 == 1 ? 1 : 0.8;
                foreach (int midi in voicing)
                {
                    Signal.AddAt(s.Chords, Instruments.Pluck(Notes.Hz(midi), 0.12), At(b0 + off + 0.5), accent);
                }
            }
        }
    }

    private static void WriteDrums(Stems s)
    {
        double[] kick = Instruments.Kick();
        // Different seeds give different noise, and the indexing below keeps the two backbeats of
        // a bar on different takes: bar 0 uses 0 and 1, bar 1 uses 1 and 2.
        double[][] snares = [Instruments.Snare(11), Instruments.Snare(12), Instruments.Snare(13)];
        double[][] hats = [Instruments.Hat(21), Instruments.Hat(22), Instruments.Hat(23), Instruments.Hat(24, 0.05)];
        double[][] shakers = [Instruments.Shaker(31), Instruments.Shaker(32)];
        for (int bar = 0; bar < Bars; bar++)
        {
            double b0 = bar * 4;
            bool partB = bar >= 8;
            Signal.AddAt(s.Kick, kick, At(b0));
            Signal.AddAt(s.Kick, kick, At(b0 + 2));
            if (partB)
            {
                Signal.AddAt(s.Kick, kick, At(b0 + 2.5), 0.45);
            }
            Signal.AddAt(s.Snare, snares[bar % 3], At(b0 + 1));
            Signal.AddAt(s.Snare, snares[(bar + 1) % 3], At(b0 + 3));
            for (int e = 0; e < 8; e++)
            {
                // Offbeat hats are accented; the last offbeat of every other bar opens a little.
                bool open = e == 7 && bar % 2 == 1;
                double gain = e % 2 == 1 ? 1 : 0.55;
                // Index 3 is the hat with the longer decay and is kept for the open hit; the
                // closed hits rotate through the first three.
                Signal.AddAt(s.Hats, hats[open ? 3 : (bar + e) % 3], At(b0 + e * 0.5), gain);
            }
            if (partB)
            {
                for (int q = 0; q < 16; q++)
                {
                    // Sixteenths pass through At as well, so they swing with the hats. They share
                    // the hat track and therefore its level and reverb send.
                    Signal.AddAt(s.Hats, shakers[q % 2], At(b0 + q * 0.25), q % 2 == 0 ? 0.25 : 0.45);
                }
            }
        }
        // Little snare pick-ups into the B part and back into the top of the loop.
        Signal.AddAt(s.Snare, snares[2], At(7 * 4 + 3.5), 0.55);
        double[] fill = [14 * 4 + 3.5, 15 * 4 + 2.5, 15 * 4 + 3.25, 15 * 4 + 3.5, 15 * 4 + 3.75];
        for (int i = 0; i < fill.Length; i++)
        {
            // Gain climbs from 0.4 to 0.88 over the five hits, building towards the loop point.
            Signal.AddAt(s.Snare, snares[i % 3], At(fill[i]), 0.4 + 0.12 * i);
        }
    }

    /// <summary>Separate tracks so each gets its own level and reverb send.</summary>
    private sealed class Stems(int length)
    {
        public double[] Lead { get; } = new double[length];
        public double[] Glock { get; } = new double[length];
        /// <summary>
        /// Inside this class the name means the pluck track, not the table of chord names in Bgm.
        /// </summary>
        public double[] Chords { get; } = new double[length];
        public double[] Bass { get; } = new double[length];
        public double[] Kick { get; } = new double[length];
        public double[] Snare { get; } = new double[length];
        public double[] Hats { get; } = new double[length];

        public double[] Mix()
        {
            (double[] Track, double Gain, double Send)[] tracks =
            [
                (Lead, 0.55, 0.35),
                (Glock, 0.13, 0.6),
                (Chords, 0.28, 0.4),
                (Bass, 0.34, 0.0),
                (Kick, 0.4, 0.0),
                (Snare, 0.36, 0.3),
                (Hats, 0.17, 0.1),
            ];
            var dry = new double[length];
            var send = new double[length];
            foreach (var (track, gain, sendGain) in tracks)
            {
                Signal.AddAt(dry, track, 0, gain);
                // The send is taken after the track gain, so changing a level keeps its dry to wet
                // balance: the lead sends 0.55 * 0.35, about 0.19.
                Signal.AddAt(send, track, 0, gain * sendGain);
            }
            var reverb = new Reverb(size: 0.8, decay: 0.8, damping: 0.35);
            var hp = new OnePoleHighPass(250);
            for (int i = 0; i < length; i++)
            {
                // The filter and reverb carry state from sample to sample, so this must run once,
                // in order, over the full length; the overhang is where the last tails ring out.
                dry[i] += reverb.Process(hp.Process(send[i])) * 0.9;
            }
            return dry;
        }
    }
}
