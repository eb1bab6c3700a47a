using System.Globalization;
using System.Numerics;
using ScoopKitchen.Desktop.Host;

using static ScoopKitchen.Desktop.Tests.OverlaySteps;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The banner, the parental gate, the parents' corner and the video's still parts are laid over as pictures, drawn
/// again only when what one of them shows changes: a card standing still, or a hold that only grows its ring, draws none.
/// </summary>
public sealed class HostPictureTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sk-pictures-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static HostOverlays Overlays(int w = 1280, int h = 720)
    {
        var o = new HostOverlays(adsOn: true);
        o.SetScreenSize(w, h);
        return o;
    }

    /// <summary>
    /// The text lookup returns its second argument, the English wording, so a test can look for
    /// "Keep holding" without loading any texts.
    /// </summary>
    private static HostPictureStates States(HostOverlays o) => new(o, (_, english) => english);

    [Fact]
    public void The_gates_pictures_stay_through_a_hold_and_change_when_it_starts_is_refused_and_the_hint_goes()
    {
        var o = Overlays();
        var s = States(o);
        o.ShowParents();
        var (card, button) = (s.GateCard(), s.GateButton());

        o.PointerDown(o.GateHoldBox.Centre);
        var held = s.GateButton();
        Assert.NotEqual(button, held);
        Assert.Equal(card, s.GateCard());
        float progress = o.Gate.Progress;
        // 90 frames of 1/60 s make 1.5 s. That must stay below ParentalGate.HoldSeconds, or the
        // release after the loop would end a finished hold instead of a refused one.
        for (int frame = 0; frame < 90; frame++)
        {
            o.Update(1f / 60);
            Assert.Equal(held, s.GateButton());
            Assert.Equal(card, s.GateCard());
        }
        Assert.True(o.Gate.Progress > progress + 0.4f, "the ring grew meanwhile");

        // Let go too soon: the hint asks to keep holding, the button is no longer held.
        o.PointerUp(o.GateHoldBox.Centre);
        var refused = s.GateCard();
        Assert.NotEqual(card, refused);
        Assert.Contains("Keep holding", refused.Text);
        Assert.Equal(button, s.GateButton());
        Run(o, ParentalGate.HintSeconds + 0.1f);
        Assert.Equal(card, s.GateCard());
    }

    [Fact]
    public void A_corner_standing_still_keeps_every_picture_and_each_change_alters_only_its_own()
    {
        var o = Overlays();
        var s = States(o);
        o.ShowParents();
        o.PointerDown(o.GateHoldBox.Centre);
        Run(o, ParentalGate.HoldSeconds + 0.05f);
        o.PointerUp(o.GateHoldBox.Centre);
        Assert.Equal(HostPanel.Parents, o.Panel);
        string[] names = ["card", "music", "sound", "ads", "photos"];
        PictureState[] Now() => [s.CornerCard(), s.Music(), s.Sound(), s.Ads(), s.Photos()];
        // Takes a fresh snapshot and joins the names whose state differs from the given one:
        // "music,ads" if those two differ, an empty string if none does. States and names are
        // paired by index, so both arrays must keep the same order.
        string Changed(PictureState[] before)
        {
            var now = Now();
            return string.Join(",", names.Where((_, i) => now[i] != before[i]));
        }

        var still = Now();
        Run(o, 2f);
        Assert.Equal("", Changed(still));

        var track = o.MusicTrackBox;
        // The cases run in this order on the same overlays, and the delete pair depends on it:
        // DeleteYesBox can be tapped once the tap on DeletePhotosBox has brought up the question.
        var cases = new (string What, Action Act, string Changes)[]
        {
            ("music slid", () => Tap(o, new Vector2(track.X + track.W * 0.3f, track.Centre.Y)), "music"),
            ("sound slid", () => Tap(o, new Vector2(o.SoundTrackBox.X + 2, o.SoundTrackBox.Centre.Y)), "sound"),
            ("ads off", () => Tap(o, o.AdsOffBox.Centre), "ads"),
            // The question comes over the corner as its own picture; the photos button stays as it was.
            ("delete asked", () => Tap(o, o.DeletePhotosBox.Centre), ""),
            ("delete confirmed", () => Tap(o, o.DeleteYesBox.Centre), "photos"),
            ("time passes", () => Run(o, 1f), ""),
        };
        foreach (var (what, act, changes) in cases)
        {
            var before = Now();
            act();
            Assert.True(changes == Changed(before), $"{what}: changed [{Changed(before)}], expected [{changes}]");
        }

        // A resized window draws everything again.
        var sized = Now();
        o.SetScreenSize(960, 720);
        Assert.Equal(string.Join(",", names), Changed(sized));
    }

    [Fact]
    public void A_part_that_keeps_changing_is_not_made_a_picture_until_it_stands_still()
    {
        var picture = new PanelPicture();
        var area = new Box(10, 10, 100, 40);
        // A slider dragged for ten frames, one step a frame: never steady.
        for (int percent = 0; percent < 50; percent += 5)
            Assert.False(picture.SteadyFor(new PictureState(area, percent), 3));
        // Let go at 50 %: the third frame after the last change is steady, and it stays so.
        var still = new PictureState(area, 50);
        // The first call is itself the change from 45 to 50 and counts as no steady frame; the
        // next calls repeat the state, so the fourth is the first to reach 3.
        Assert.Equal([false, false, false, true, true], Enumerable.Range(0, 5).Select(_ => picture.SteadyFor(still, 3)));
        Assert.False(picture.SteadyFor(new PictureState(area, 55), 3));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    public void A_sliders_picture_holds_its_knob_at_either_end_and_every_picture_lies_in_the_window(int w, int h)
    {
        var o = Overlays(w, h);
        var s = States(o);
        o.ShowParents();
        // Read while the gate is up, because the hold below opens the corner in its place; kept
        // for the window check at the end.
        var gate = new[] { s.GateCard(), s.GateButton() };
        o.PointerDown(o.GateHoldBox.Centre);
        Run(o, ParentalGate.HoldSeconds + 0.05f);
        float k = o.PanelPixelsPerUnit;
        foreach (var (track, percent) in new[] { (o.MusicTrackBox, 0), (o.MusicTrackBox, 100), (o.SoundTrackBox, 0), (o.SoundTrackBox, 100) })
        {
            var area = s.Slider(track, percent).Area;
            // The knob (30 units round, its shadow 4 below) and the percentage's line above the track.
            var knob = new Vector2(track.X + track.W * percent / 100f, track.Centre.Y);
            // Leaves one unit to spare beyond the knob's 30. With k = 1, a track starting at X =
            // 100 and 0 %, the area must reach from 69 to 131.
            Assert.True(area.X <= knob.X - 31 * k && area.Right >= knob.X + 31 * k, $"{percent} %: knob across {knob.X} not in {area}");
            Assert.True(area.Y <= track.Y - 62 * k && area.Bottom >= knob.Y + 35 * k, $"{percent} %: knob or percentage not in {area}");
        }
        foreach (var p in gate.Concat([s.CornerCard(), s.Music(), s.Sound(), s.Ads(), s.Photos(), s.Question()]))
        {
            var a = p.Area;
            Assert.True(a.W > 0 && a.H > 0 && a.X >= 0 && a.Y >= 0 && a.Right <= w && a.Bottom <= h, $"{a} outside {w} x {h}");
            Assert.Equal(MathF.Floor(a.X), a.X);
            Assert.Equal(MathF.Floor(a.W), a.W);
        }
    }

    [XvfbFact]
    public void The_gate_during_a_hold_and_the_corner_standing_still_allocate_nothing()
    {
        // 120 frames to the tap, the hold from about frame 157 to its end at about 337, then the corner.
        var rows = Play("Main", "wait 2.0\ntap Canvas/Parents\nwait 0.6\ndown 0 0 -10\nwait 3.3\nup 0 0 -10\nwait 3.0\nquit\n", "Parents' corner opened");
        Assert.True(rows.Count > 500, $"{rows.Count} frames");
        Assert.Equal(0, BestOfThreeRounds(rows, from: 180));
        Assert.Equal(0, BestOfThreeRounds(rows, from: rows.Count - 125));
    }

    [XvfbFact]
    public void The_video_with_its_dial_and_caption_as_pictures_allocates_nothing_while_it_counts_down()
    {
        // The locked beater asks for a video: it plays for five seconds from about frame 230.
        var rows = Play("BeatingScene", "wait 3.0\ntap Canvas/Beater/lock\nwait 0.8\ntap AdsDialog_0/Panel/Yes\nwait 4.5\nquit\n", "Rewarded video started");
        Assert.True(rows.Count > 450, $"{rows.Count} frames");
        Assert.Equal(0, BestOfThreeRounds(rows, from: rows.Count - 125));
    }

    [XvfbFact]
    public void The_banner_with_its_frame_and_mark_is_laid_over_as_one_picture_in_one_draw()
    {
        int Draws(string ads, string shot)
        {
            var csv = Path.Combine(_data, ads + ".csv");
            var run = ProgramRun.Run(["--screenshot", shot, "--frames", "90", "--size", "1280x720", "--data-dir", _data, "--scene", "Main", "--ads", ads, "--perf", csv], underXvfb: true);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            var calls = File.ReadAllLines(csv).Where(l => !l.StartsWith('#')).Skip(1 + 45)
                .Select(l => int.Parse(l.Split(',')[12], CultureInfo.InvariantCulture)).Distinct().ToList();
            Assert.True(calls.Count == 1, $"ads {ads}: draw calls vary in steady frames: {string.Join(' ', calls)}");
            return calls[0];
        }

        var shot = Path.Combine(_data, "banner.png");
        Assert.Equal(Draws("off", Path.Combine(_data, "plain.png")) + 1, Draws("on", shot));

        // The picture lies where the banner is, the right way up: its frame along the edge, the mark's slate in its corner.
        var o = Overlays();
        o.ShowBanner();
        var b = o.BannerBox;
        var mark = HostOverlays.AdMarkBox(b, b.H / 100f);
        using var bitmap = SkiaSharp.SKBitmap.Decode(shot);
        uint At(float x, float y) => ScreenPixels.Rgb(bitmap, x, y);
        static bool Near(uint a, uint b) => ScreenPixels.Near(a, b);
        Assert.True(Near(At(b.X + 1, b.Centre.Y), 0x90A4AE), $"frame: #{At(b.X + 1, b.Centre.Y):x6}");
        Assert.True(Near(At(mark.X + 4, mark.Centre.Y), 0x37474F), $"mark: #{At(mark.X + 4, mark.Centre.Y):x6}");
        Assert.True(Near(At(mark.Right - 4, mark.Centre.Y), 0x37474F), $"mark: #{At(mark.Right - 4, mark.Centre.Y):x6}");
        Assert.False(Near(At(mark.X + 4, mark.Bottom + 6), 0x37474F), "the mark stands upside down");
    }

    /// <summary>Plays a script from a scene with --perf; the frames' CSV rows, once the log shows <paramref name="logged"/>.</summary>
    private List<string[]> Play(string scene, string steps, string logged)
    {
        var csv = Path.Combine(_data, scene + ".csv");
        var script = Path.Combine(_data, scene + ".script");
        File.WriteAllText(script, steps);
        var run = ProgramRun.Run(["--scene", scene, "--size", "1280x720", "--ads", "on", "--data-dir", _data, "--script", script, "--perf", csv], underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains(logged, File.ReadAllText(Path.Combine(_data, "ScoopKitchen.log")));
        return File.ReadAllLines(csv).Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(',')).ToList();
    }

    /// <summary>
    /// Sums the ninth column over three successive blocks of 40 rows and returns the smallest sum,
    /// so a stray allocation in one block does not fail the test while one repeated every frame
    /// does. Blocks past the last row would sum to 0, hence the row count checked beforehand.
    /// </summary>
    private static long BestOfThreeRounds(List<string[]> rows, int from)
    {
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
            best = Math.Min(best, rows.Skip(from + round * 40).Take(40).Sum(r => long.Parse(r[8], CultureInfo.InvariantCulture)));
        return best;
    }
}
