namespace ScoopKitchen.SoundSynth.Dsp;

/// <summary>Note names and a compact melody notation for the music recipes.</summary>
public static class Notes
{
    public readonly record struct Step(int? Midi, double Beats);

    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>Parses names like "C5", "F#4", "Bb3" (C4 is MIDI 60).</summary>
    public static int Midi(string name)
    {
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad note name '{name}'"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semitone;
    }

    /// <summary>
    /// Parses "note:beats" steps separated by spaces, for example "C5:.5 E5:1 r:.5" ("r" is a rest).
    /// Bars may be separated with "|" for readability; they are ignored.
    /// </summary>
    public static List<Step> Line(string text)
    {
        var steps = new List<Step>();
        foreach (string token in text.Split([' ', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = token.Split(':');
            double beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            steps.Add(new Step(parts[0] == "r" ? null : Midi(parts[0]), beats));
        }
        return steps;
    }
}
