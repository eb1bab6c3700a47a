using System.Diagnostics;
using ScoopKitchen.SoundSynth;
using ScoopKitchen.SoundSynth.Clips;
using ScoopKitchen.SoundSynth.Dsp;

// Writes every game sound as a WAV into the given folder, or with --check reads them back and verifies them.
if (args.Length == 2 && args[0] == "--check")
{
    return Checker.Run(args[1]) == 0 ? 0 : 1;
}
if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
{
    Console.Error.WriteLine("usage: SoundSynth <output folder>   write all clips");
    Console.Error.WriteLine("       SoundSynth --check <folder>  verify the written clips");
    return 2;
}

string outDir = args[0];
Directory.CreateDirectory(outDir);
foreach (Clip clip in Catalog.All)
{
    var watch = Stopwatch.StartNew();
    double[] samples = clip.Render();
    WavFile.Write(Path.Combine(outDir, clip.FileName), samples);
    Console.WriteLine($"{clip.FileName,-22} {Audio.Seconds(samples.Length),7:F3} s  {watch.ElapsedMilliseconds,5} ms");
}
return 0;
