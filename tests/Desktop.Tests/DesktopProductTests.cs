/*
 * Runs the program in virtual X sessions and checks what a player would notice: the demo,
 * recording and replay, window placement, processor use, focus and network access. Most tests hand
 * XvfbSession.Run a shell script that starts the game in the background, waits for log lines with
 * wait_log, sends input through xdotool, ends the game with TERM and passes its exit code on. Only
 * then does the C# side read the log, settings or screenshots, which by that time are complete.
 * ProductWindowTest gives each test its own data folder, which the scripts know as SK_DATA.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ScoopKitchen.Desktop.Scripting;
using ScoopKitchen.Engine;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The real program as a family uses it, each kind of check in its own class so that they run side by side.</summary>
public abstract class ProductWindowTest : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so settings stored by one test cannot change the
    /// start of another. Runs within one test share the folder unless they name a subfolder.
    /// </summary>
    protected readonly string _data = Directory.CreateTempSubdirectory("sk-product-").FullName;

    public void Dispose()
    {
        Directory.Delete(_data, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Lines keep their time stamp in front, which is why the tests look at line endings or cut the
    /// start off.
    /// </summary>
    protected static string[] Log(string data) => File.ReadAllLines(Path.Combine(data, "ScoopKitchen.log"));

    protected static string[] Warnings(string[] log) => log.Where(l => l.Contains(" WARN ")).ToArray();

    protected static Dictionary<string, string> Env(string data) => new() { ["SK_DATA"] = data };
}

/// <summary>The demo plays the whole game by itself and hands over to a player.</summary>
public class DemoWindowTests : ProductWindowTest
{
    /// <summary>The last scene the whole-game script waits for: the demo must get there.</summary>
    private static string LastScriptedScene() =>
        File.ReadLines(DemoPlayer.DefaultScriptPath).Select(l => l.Split('#')[0].Trim())
            .Where(l => l.StartsWith("waitscene ", StringComparison.Ordinal)).Last()["waitscene ".Length..];

    [XvfbFact]
    public void The_demo_plays_to_the_last_scene_of_its_script_and_starts_again_without_a_warning()
    {
        // Taken from the script file itself, so a longer script needs no change here. A line
        // "waitscene X # note" gives "X", and a script without such a line makes Last throw.
        var last = LastScriptedScene();
        // The frame count is far out of reach, so TERM ends the run and not the screenshot. After
        // round 2 is announced, the loop gives Main up to 300 x 0.1 = 30 s to start a second time.
        // The closing wait returns the game's own exit status, which becomes the result of the
        // script.
        var run = XvfbSession.Run(XvfbSession.WaitForLog + """
            dotnet "$SK_DLL" --demo --screenshot "$SK_DATA/never.png" --frames 1000000 --size 1280x720 --data-dir "$SK_DATA" --mute &
            pid=$!
            wait_log "Demo: round 2 starts" 200 && for ((i = 0; i < 300; i++)); do
              [ "$(grep -c 'Scene Main started' "$SK_DATA/ScoopKitchen.log")" -ge 2 ] && break; sleep 0.1; done
            kill -TERM $pid; wait $pid
            """, Env(_data));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var log = Log(_data);
        var finished = log.Select(l => Regex.Match(l, @"Demo: round 1 finished in (\w+) after ([\d.]+) s")).FirstOrDefault(m => m.Success);
        Assert.True(finished != null, "round 1 never finished:\n" + string.Join('\n', log));
        Assert.Equal(last, finished.Groups[1].Value);
        // The log writes a decimal point, so the number is parsed without regard to the machine's
        // language. A round that ran up to the limit fails here even if it ended in the right
        // scene.
        Assert.True(double.Parse(finished.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) < DemoPlayer.RoundLimitSeconds);
        // Boot and Main also start before round 1, so only lines from its end onwards can prove
        // the restart.
        int end = Array.FindIndex(log, l => l.Contains("Demo: round 1 finished"));
        Assert.Contains(log.Skip(end), l => l.EndsWith("Scene Boot started", StringComparison.Ordinal));
        Assert.Contains(log.Skip(end), l => l.EndsWith("Scene Main started", StringComparison.Ordinal));
        Assert.Empty(Warnings(log));
    }

    [XvfbFact(Needs = "xdotool")]
    public void A_key_press_during_the_demo_hands_the_game_over_in_the_scene_it_is_in()
    {
        // The key is held for 0.1 s so that a frame can see it. The 9 s afterwards give a demo
        // that was still steering time to reach the next scene, which the check for MixScene would
        // then find.
        var run = XvfbSession.Run(XvfbSession.WaitForLog + """
            dotnet "$SK_DLL" --demo --size 1280x720 --data-dir "$SK_DATA" --mute &
            pid=$!
            wait_log "Scene FridgeScene started" 60 && sleep 1 && xdotool keydown space sleep 0.1 keyup space
            # Left alone, the demo would have finished the fridge and gone on by now.
            sleep 9
            kill -TERM $pid; wait $pid
            """, Env(_data));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var log = Log(_data);
        Assert.Contains(log, l => l.EndsWith("Demo: handed over to the player in FridgeScene", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.EndsWith("Scene MixScene started", StringComparison.Ordinal));
        Assert.Empty(Warnings(log));
    }

}

/// <summary>A parent's recording of a run replays to the same end.</summary>
public class RecordWindowTests : ProductWindowTest
{
    /// <summary>Window pixels (top-left origin) of objects in a scene, worked out by the real engine without a window.</summary>
    private static Dictionary<string, Vector2> PixelsOf(string scene, float settleSeconds, params (string path, string? target)[] objects)
    {
        var log = new GameLog();
        var engine = ScoopKitchen.Game.GameBoot.Create(Path.Combine(AppContext.BaseDirectory, "content"), null, false, log);
        engine.SetScreenSize(1280, 720);
        engine.Scenes.LoadNow(scene);
        // Runs the engine for the given time, about 90 frames for 1.5 s, so that objects are where
        // the script finds them after its own sleep of 1.5 s.
        for (float t = 0; t < settleSeconds; t += 1f / 60) engine.RunFrame(1f / 60);
        var found = new Dictionary<string, Vector2>();
        foreach (var (path, target) in objects)
        {
            var o = engine.ActiveScene!.Find(path) ?? throw new InvalidOperationException($"no {path} in {scene}");
            var p = target is null ? InputScript.CentreOf(engine, o) : InputScript.Target(engine, o, target);
            // The target becomes part of the key, so one object can be listed with its centre and
            // its goal. The engine counts y from the bottom and xdotool from the top: y = 700
            // becomes 20.
            found[target is null ? path : path + " " + target] = new Vector2(p.X, 720 - p.Y);
        }
        return found;
    }

    private static Dictionary<string, string> GameChoices(string data)
    {
        // Keys that begin with "window" describe the window's placement and not a choice made in
        // the game, so they stay out of the comparison. ToJsonString writes compact text, which
        // makes the values comparable whatever the layout of the file.
        var values = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!["values"]!;
        return values.Where(p => !p.Key.StartsWith("window", StringComparison.Ordinal)).ToDictionary(p => p.Key, p => p.Value!.ToJsonString());
    }

    /// <summary>
    /// Takes the last start in the log, which is the scene the run ended in; a log without any
    /// scene makes Last throw.
    /// </summary>
    private static string LastScene(string[] log) =>
        log.Select(l => Regex.Match(l, @"Scene (\w+) started$")).Last(m => m.Success).Groups[1].Value;

    [XvfbFact(Needs = "xdotool")]
    public void A_recorded_run_played_back_ends_in_the_same_scene_with_the_same_stored_choices()
    {
        var main = PixelsOf("Main", 1.5f, ("Canvas/Music", null), ("Canvas/Sound", null), ("Canvas/PlayButton", null));
        var fridge = PixelsOf("FridgeScene", 1.5f, ("Canvas/Fridge/Door", null), ("Canvas/Items/Cream", null), ("Canvas/Items/Cream", "@end"));
        static string At(Vector2 p) => $"{(int)p.X} {(int)p.Y}";
        var from = fridge["Canvas/Items/Cream"];
        var to = fridge["Canvas/Items/Cream @end"];
        // The pointer travels in 12 steps of 0.03 s, so the game sees a movement and not one jump.
        // Step 12 has the factor 1 and lands on the goal itself.
        var drag = string.Join(" ", Enumerable.Range(1, 12).Select(i => $"mousemove --window $wid {At(Vector2.Lerp(from, to, i / 12f))} sleep 0.03"));
        var recorded = Path.Combine(_data, "bug-report.script");
        var first = _data;
        // Single braces in this interpolated text belong to C#, so the shell function click has
        // its body in parentheses. The sleeps after each scene start match the settle time used to
        // work out the pixels.
        var run = XvfbSession.Run(XvfbSession.WaitForLog + $"""
            dotnet "$SK_DLL" --scene Main --record "{recorded}" --size 1280x720 --data-dir "$SK_DATA" --ads off --mute &
            pid=$!
            wait_log "Scene Main started" 60 && sleep 1.5
            wid=$(xdotool search --sync --onlyvisible --name ScoopKitchen | head -1)
            # The window reads its buttons once a frame: each click is held for a few frames.
            click() ( xdotool mousemove --window $wid $1 $2 mousedown 1 sleep 0.1 mouseup 1 sleep 0.4 )
            click {At(main["Canvas/Music"])}
            click {At(main["Canvas/Sound"])}
            click {At(main["Canvas/PlayButton"])}
            wait_log "Scene FridgeScene started" 30 && sleep 1.5
            click {At(fridge["Canvas/Fridge/Door"])}
            sleep 3
            xdotool mousemove --window $wid {At(from)} mousedown 1 sleep 0.1 {drag} mouseup 1 sleep 2
            kill -TERM $pid; wait $pid
            """, Env(first));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var script = File.ReadAllText(recorded);
        // Checks first that the press and the movement reached the recording, so that a failure
        // here is not mistaken for one of the replay.
        Assert.Contains("\ndown 0 ", script);
        Assert.Contains("\nmove 0 ", script);
        var recordedLog = Log(first);
        Assert.Equal("FridgeScene", LastScene(recordedLog));
        var choices = GameChoices(first);
        // Proves that the clicks on Music and Sound hit their buttons. Without this, two runs in
        // which nothing was switched would also compare as equal.
        Assert.Equal("{\"int\":0}", choices["bgmKey"]);
        Assert.Equal("{\"int\":0}", choices["shortClipKey"]);

        // The replay starts in an empty folder as the recorded run did, and leaves that run's log
        // and settings in place for the comparison.
        var replayData = Path.Combine(_data, "replay");
        var replay = ProgramRun.Run(new[] { "--scene", "Main", "--script", recorded, "--size", "1280x720", "--data-dir", replayData, "--ads", "off", "--mute" }, underXvfb: true);
        Assert.True(replay.ExitCode == 0, $"replay exit {replay.ExitCode}: {replay.Error}");
        var replayLog = Log(replayData);
        Assert.Equal("FridgeScene", LastScene(replayLog));
        Assert.Equal(choices, GameChoices(replayData));
        Assert.Empty(Warnings(replayLog));
        // The same game events, in the same order (the fridge's steps included).
        static string[] Events(string[] log) => log.Select(l => l.Length > 13 ? l[13..] : l)
            .Where(l => l.StartsWith("INFO Scene ", StringComparison.Ordinal) || l.StartsWith("INFO uEvent", StringComparison.Ordinal) || l.Contains("Station")).ToArray();
        // Events drops the first 13 characters, a time of 12 and a blank, because the two runs
        // differ in their times.
        Assert.Equal(Events(recordedLog), Events(replayLog));
    }

}

/// <summary>The window's size, position and full-screen choice carry over to the next run.</summary>
public class PlacementWindowTests : ProductWindowTest
{
    [XvfbFact(Needs = "xdotool")]
    public void The_window_remembers_its_size_and_full_screen_across_runs()
    {
        using var content = new TestContent();
        string[] Shot(string name, params string[] extra) =>
            new[] { "--screenshot", Path.Combine(_data, name), "--frames", "5", "--data-dir", _data, "--content", content.Root, "--scene", "Look" }.Concat(extra).ToArray();
        (int, int) Size(string name) { using var b = SKBitmap.Decode(Path.Combine(_data, name)); return (b.Width, b.Height); }

        // The order of these runs is part of the test, since each starts from what the one before
        // it stored: 1000x700 is asked for, then expected without --size, then replaced by
        // 800x600.
        Assert.Equal(0, ProgramRun.Run(Shot("asked.png", "--size", "1000x700"), underXvfb: true).ExitCode);
        Assert.Equal(0, ProgramRun.Run(Shot("remembered.png"), underXvfb: true).ExitCode);
        Assert.Equal((1000, 700), Size("remembered.png"));
        Assert.Equal(0, ProgramRun.Run(Shot("asked-again.png", "--size", "800x600"), underXvfb: true).ExitCode);
        Assert.Equal((800, 600), Size("asked-again.png"));

        // F11 goes full screen; the choice is remembered and the next start fills the screen.
        var run = XvfbSession.Run(XvfbSession.WaitForLog + $"""
            dotnet "$SK_DLL" --data-dir "$SK_DATA" --content "{content.Root}" --scene Look --mute &
            pid=$!
            wait_log "Scene Look started" 60 && xdotool search --sync --onlyvisible --name ScoopKitchen >/dev/null && sleep 1
            # Held for a while and pressed again if it went unseen: a loaded machine's frames can be longer than a quick press.
            for try in 1 2 3; do xdotool keydown F11 sleep 0.5 keyup F11; wait_log "Full screen" 5 && break; done
            kill -TERM $pid; wait $pid
            """, Env(_data));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var settings = File.ReadAllText(Path.Combine(_data, "settings.json"));
        Assert.Matches("\"windowFullscreen\":\\s*\\{\\s*\"int\":\\s*1", settings);
        // The width must still be 800 although the window filled the screen: the way back to a
        // window depends on this stored size.
        Assert.Matches("\"windowWidth\":\\s*\\{\\s*\"int\":\\s*800", settings);
        Assert.Equal(0, ProgramRun.Run(Shot("full.png"), underXvfb: true).ExitCode);
        // No size is passed here either, so 1280x720 is the size of the virtual screen, and the
        // stored 800x600 must not win over full screen.
        Assert.Equal((1280, 720), Size("full.png"));

        // Alt+Enter switches back to the window, at the size it had.
        run = XvfbSession.Run(XvfbSession.WaitForLog + $"""
            dotnet "$SK_DLL" --data-dir "$SK_DATA" --content "{content.Root}" --scene Look --mute &
            pid=$!
            wait_log "Scene Look started" 60 && xdotool search --sync --onlyvisible --name ScoopKitchen >/dev/null && sleep 1
            for try in 1 2 3; do xdotool keydown alt keydown Return sleep 0.5 keyup Return keyup alt; wait_log "Windowed" 5 && break; done
            kill -TERM $pid; wait $pid
            """, Env(_data));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Equal(0, ProgramRun.Run(Shot("windowed.png"), underXvfb: true).ExitCode);
        // The last run neither asks for a size nor for a window, so both come from what Alt+Enter
        // left in the settings.
        Assert.Equal((800, 600), Size("windowed.png"));
    }

}

/// <summary>A minimised window costs almost nothing (minimising needs a window manager: openbox).</summary>
public class MinimisedWindowTests : ProductWindowTest
{
    [XvfbFact(Needs = "openbox")]
    public void A_minimised_window_uses_almost_no_processor_time_and_goes_on_when_restored()
    {
        // The attribute asks only for openbox, so the script checks for xdotool itself and exits
        // with 3. Fields 14 and 15 of /proc/PID/stat are the processor time spent in user and in
        // system mode; the difference of two readings is the use in between. The game's exit code
        // is saved before the window manager is killed, because that command would replace it.
        var run = XvfbSession.Run(XvfbSession.WaitForLog + """
            command -v xdotool >/dev/null || { echo "xdotool missing" >&2; exit 3; }
            openbox >/dev/null 2>&1 &
            wm=$!
            sleep 1
            dotnet "$SK_DLL" --data-dir "$SK_DATA" --scene Main --size 800x600 --mute &
            pid=$!
            wait_log "Scene Main started" 60
            wid=$(xdotool search --sync --onlyvisible --name ScoopKitchen | head -1)
            sleep 2
            ticks() { awk '{print $14 + $15}' /proc/$pid/stat; }
            a=$(ticks); sleep 3; b=$(ticks); echo "shown $((b - a))"
            # Measured once the game has seen that it is minimised (a busy window manager takes a while).
            xdotool windowminimize $wid; wait_log "Window minimised" 30; sleep 0.5
            a=$(ticks); sleep 3; b=$(ticks); echo "minimised $((b - a))"
            xdotool windowactivate $wid 2>/dev/null || xdotool windowmap $wid
            sleep 1.5
            a=$(ticks); sleep 2; b=$(ticks); echo "restored $((b - a))"
            kill -TERM $pid; wait $pid; code=$?
            kill $wm; exit $code
            """, Env(_data));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}\n{run.Output}");
        // Finds the number behind a label the script echoed, such as 120 in "shown 120". A label
        // that is missing leaves an empty text, on which Parse throws.
        int Ticks(string name) => int.Parse(Regex.Match(run.Output, name + @" (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Clock ticks are hundredths of a second of processor time.
        Assert.True(Ticks("shown") > 30, run.Output);
        // 15 ticks in 3 s are 0.15 s of processor time, or 5 % of one core. The lower bound for
        // the shown window proves that the measurement sees the game at all.
        Assert.True(Ticks("minimised") <= 15, $"a minimised window used {Ticks("minimised")} ticks in 3 s:\n{run.Output}");
        // This reading covers 2 s and not 3, so more than 20 ticks is the same rate of 10 % as
        // more than 30 for the shown window.
        Assert.True(Ticks("restored") > 20, $"the restored window does not draw again:\n{run.Output}");
        Assert.Contains(Log(_data), l => l.EndsWith("The game closed itself", StringComparison.Ordinal));
    }
}

/// <summary>In the background the game holds (focus moves to another window under a window manager: openbox).</summary>
public class BackgroundWindowTests : ProductWindowTest
{
    /// <summary>
    /// The first 12 characters of a log line are its time of day, in a form like 13:05:07.250.
    /// </summary>
    private static TimeSpan At(string line) => TimeSpan.Parse(line[..12], System.Globalization.CultureInfo.InvariantCulture);

    [XvfbFact(Needs = "openbox")]
    public void Another_window_taking_focus_holds_the_boot_screen_until_the_game_has_focus_again()
    {
        // Two copies of the program run at once, and each needs its own folder because both write
        // ScoopKitchen.log. Setting SK_DATA in front of wait_log makes that one call watch the
        // first game's log. The second window stays for 5 s after the pause is logged, then gives
        // the focus back by closing.
        var run = XvfbSession.Run(XvfbSession.WaitForLog + """
            command -v xdotool >/dev/null || { echo "xdotool missing" >&2; exit 3; }
            openbox >/dev/null 2>&1 &
            wm=$!
            sleep 1
            mkdir -p "$SK_DATA/game" "$SK_DATA/other"
            dotnet "$SK_DLL" --data-dir "$SK_DATA/game" --size 800x600 --mute &
            game=$!
            SK_DATA="$SK_DATA/game" wait_log "Scene Boot started" 60
            wid=$(xdotool search --sync --onlyvisible --name ScoopKitchen | head -1)
            # A second window takes the focus for a while, during the game's boot screen.
            dotnet "$SK_DLL" --data-dir "$SK_DATA/other" --scene Main --size 640x480 --mute &
            other=$!
            SK_DATA="$SK_DATA/game" wait_log "the game pauses" 60 && sleep 5
            kill -TERM $other; wait $other
            xdotool windowactivate $wid 2>/dev/null
            SK_DATA="$SK_DATA/game" wait_log "Scene Main started" 30 && sleep 0.5
            kill -TERM $game; wait $game; code=$?
            kill $wm; exit $code
            """, Env(_data));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var log = Log(Path.Combine(_data, "game"));
        var paused = log.First(l => l.EndsWith("Window in the background: the game pauses", StringComparison.Ordinal));
        var back = log.First(l => l.EndsWith("Window back: the game goes on", StringComparison.Ordinal));
        var boot = log.First(l => l.EndsWith("Scene Boot started", StringComparison.Ordinal));
        var main = log.First(l => l.EndsWith("Scene Main started", StringComparison.Ordinal));
        // The script waits 5 s, and asking for 4 leaves a second for delays in noticing and
        // logging the change.
        Assert.True(At(back) - At(paused) >= TimeSpan.FromSeconds(4), string.Join('\n', log));
        // The boot screen lasts about 3 s of game time: the time away does not count.
        Assert.True(At(main) > At(back), $"Main started while the game was in the background:\n{string.Join('\n', log)}");
        // With 5 s away and about 3 s of boot time, the two scenes should start about 8 s apart; a
        // gap shorter than the absence would mean that the boot screen had run on.
        Assert.True(At(main) - At(boot) >= At(back) - At(paused), string.Join('\n', log));
        Assert.Empty(Warnings(log));
    }
}

/// <summary>Nothing leaves the machine.</summary>
public class NetworkTests : ProductWindowTest
{
    [XvfbFact(Needs = "strace")]
    public void The_program_opens_no_network_socket()
    {
        var trace = Path.Combine(_data, "trace.txt");
        // The -f option follows threads and child processes too, so a socket opened outside the
        // main thread is seen. The demo ends by itself after 1500 frames, so this script needs
        // neither wait_log nor a signal.
        var run = XvfbSession.Run($"""
            strace -f -qq -e trace=socket -o "{trace}" dotnet "$SK_DLL" --demo --screenshot "$SK_DATA/demo.png" --frames 1500 --size 1280x720 --data-dir "$SK_DATA"
            """, Env(_data));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var sockets = File.ReadAllLines(trace).Where(l => l.Contains("socket(")).ToArray();
        Assert.NotEmpty(sockets); // the X server's local socket at least: strace saw the program
        // Internet and raw packet families are forbidden, while local sockets, which X uses, stay
        // allowed.
        Assert.DoesNotContain(sockets, l => Regex.IsMatch(l, @"socket\((AF_INET|AF_INET6|AF_PACKET|PF_INET|PF_INET6)"));
        // Shows that the trace covers actual play and not just the start of the program.
        Assert.Contains(Log(_data), l => l.EndsWith("Scene FridgeScene started", StringComparison.Ordinal));
    }
}
