using System.Globalization;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>A scene switch in the real window, timed by --perf: from the press of the button to the new scene's first frame.</summary>
public sealed class SwitchWindowTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("sk-switch-").FullName;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    [XvfbFact]
    public void The_play_button_brings_the_fridge_scene_within_a_few_frames_of_the_press()
    {
        var script = Path.Combine(_tmp, "play.script");
        // Time enough in Main for the next scene's pictures to be parsed and its largest drawn ahead, as a
        // child's first look takes, with room for a loaded machine.
        File.WriteAllText(script, "wait 2.5\ntap Canvas/PlayButton\nwaitscene FridgeScene\nwait 0.3\n");
        var csv = Path.Combine(_tmp, "perf.csv");
        var run = ProgramRun.Run(new[] { "--scene", "Main", "--size", "1280x720", "--data-dir", _tmp, "--script", script, "--perf", csv }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var rows = File.ReadAllLines(csv).Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(',')).ToList();
        int press = rows.FindIndex(r => r[17] == "FridgeScene");
        int first = rows.FindIndex(r => r[1] == "FridgeScene");
        Assert.True(press > 0 && first > press, $"press at {press}, first frame at {first}");
        double Ms(int row, int column) => double.Parse(rows[row][column], CultureInfo.InvariantCulture);
        double wall = Ms(first, 16) - (Ms(press, 16) - Ms(press, 3));
        // Counted in frames, so a busy machine does not make it fail: the fridge's largest pictures were
        // drawn while Main showed, so the press frame starts the drawing of the rest, the next frame
        // uploads them, and the new scene shows in the one after: 2 or 3 frames on a quiet machine, at
        // most one more when the machine is loaded. Before the largest pictures were drawn ahead it took
        // 4 or 5 frames; before the switch was reworked, 8 frames, 130 ms on a quiet machine.
        Assert.True(first - press + 1 <= 4, $"{first - press + 1} frames, {wall:0} ms from the press to the first frame");
        Assert.True(wall < 400, $"{wall:0} ms from the press to the first frame");
    }
}
