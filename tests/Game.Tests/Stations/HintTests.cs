/*
 * Checks the finger that shows the player what to do: when it appears, where it is and when its
 * cycle repeats. Each test gets a fresh fixture and a station with fixed start and end points,
 * starts one of the hints and then steps to chosen times with At. The hints share one finger
 * object and one timeline field on the station, so starting a new hint also has to clear away the
 * old one.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class HintTests
{
    private readonly GameFixture f = new();
    private readonly JournalStation s;

    public HintTests()
    {
        f.driver.FrameTime = 0.01f;
        s = f.Station<JournalStation>("S", st =>
        {
            // The points lie 150 units apart, which makes the drag take exactly one second at 150
            // units per second.
            st.startPos = new Vector3(-100, 0, 0);
            st.endPos = new Vector3(50, 0, 0);
        });
        s.state = 1;
    }

    /// <summary>Runs to t seconds after the timeline's start (the first frame after building).</summary>
    private double _t = -1;
    /// <summary>
    /// The first call spends one frame on starting the timeline at 0. After that the gap is rounded
    /// to whole frames, as (1.02 - 0.5) / 0.01 need not come out as exactly 52. Times must rise
    /// within a test, since frames cannot be undone.
    /// </summary>
    private void At(double t)
    {
        if (_t < 0) { f.driver.Frame(); _t = 0; }
        int n = (int)Math.Round((t - _t) / 0.01);
        f.driver.Frames(n);
        _t += n * 0.01;
    }

    private bool Visible => s.nowFinger!.ActiveSelf;

    [Fact]
    public void The_drag_hint_cycles_every_2_3_plus_d_over_150_seconds()
    {
        s.FingerAniMove(); // d = 150: one second of travel, a 3.3 s cycle
        var finger = s.nowFinger!;
        Assert.Same(s.SceneObject.Parent, finger.Parent);
        // One cycle: hidden for 1 s, travelling until 2 s, resting at the end until 2.3 s, then
        // hidden until 3.3 s. The next showing is therefore due at 4.3 s.
        At(0.5); Assert.False(Visible);
        At(1.02); Assert.True(Visible);
        Assert.InRange(finger.LocalPosition.X, -100f, -90f);
        At(2.05); Assert.True(Visible);
        Assert.Equal(50f, finger.LocalPosition.X, 2);
        At(2.32); Assert.False(Visible);
        Assert.Equal(-100f, finger.LocalPosition.X, 2);
        At(3.25); Assert.False(Visible);
        At(4.32); Assert.True(Visible);
        Assert.InRange(finger.LocalPosition.X, -100f, -90f);
    }

    [Fact]
    public void The_sway_hint_cycles_every_6_seconds()
    {
        s.FingerAniCycle();
        var finger = s.nowFinger!;
        At(0.9); Assert.False(Visible);
        At(1.01); Assert.True(Visible);
        // The finger swings 100 units to each side of endPos.X: 50 + 100 = 150, then 50 - 100 =
        // -50.
        At(2.0); Assert.Equal(150f, finger.LocalPosition.X, 1);
        At(3.0); Assert.Equal(-50f, finger.LocalPosition.X, 1);
        At(4.99); Assert.True(Visible);
        At(5.02); Assert.False(Visible);
        At(7.02); Assert.True(Visible);
    }

    [Fact]
    public void The_tap_hint_taps_twice_in_a_2_8_second_cycle()
    {
        s.FingerAniClick();
        // The samples keep clear of the moments of change. The last four are those at 1.05, 1.25,
        // 1.45 and 1.65 s moved on by one cycle of 2.8 s.
        var expected = new (double t, bool visible)[]
        {
            (0.95, false), (1.05, true), (1.25, false), (1.45, true), (1.65, false), (1.85, false), (2.75, false),
            (3.85, true), (4.05, false), (4.25, true), (4.45, false),
        };
        foreach (var (t, visible) in expected)
        {
            At(t);
            Assert.True(visible == Visible, $"at {t} s the finger should be {(visible ? "shown" : "hidden")}");
        }
        Assert.Equal(new Vector3(50, 0, 0), s.nowFinger!.LocalPosition);
    }

    [Fact]
    public void A_new_hint_kills_the_old_one_hides_the_finger_and_reuses_the_clone()
    {
        s.FingerAniMove();
        var first = s.fingerSeq;
        var finger = s.nowFinger;
        At(1.5);
        Assert.True(Visible);
        // Replaced in mid-drag, while the finger is visible. The checks below run before any
        // further frame, so the kill and the hiding must happen inside the call.
        s.FingerAniClick();
        Assert.False(first.IsAlive);
        Assert.False(Visible);
        Assert.Same(finger, s.nowFinger);
        At(2.3); Assert.False(Visible); // the tap hint first shows 1 s after it starts
        At(2.55); Assert.True(Visible);
    }

    [Fact]
    public void After_the_finger_is_destroyed_a_new_hint_makes_a_new_one()
    {
        s.FingerAniMove();
        var first = s.nowFinger!;
        f.engine.Destroy(first);
        f.driver.Frame();
        s.FingerAniClick();
        Assert.NotSame(first, s.nowFinger);
        Assert.False(s.nowFinger!.IsDestroyed);
    }

    [Fact]
    public void The_drag_hint_with_start_equal_to_end_rests_0_3_seconds()
    {
        // With no distance the travel takes 0 s and the cycle shrinks to 2.3 s: shown from 1 to
        // 1.3 s, and again from 3.3 s.
        s.endPos = s.startPos;
        s.FingerAniMove();
        At(1.05); Assert.True(Visible);
        At(1.25); Assert.True(Visible);
        At(1.35); Assert.False(Visible);
        At(3.35); Assert.True(Visible);
    }

    [Fact]
    public void Entrance_animations()
    {
        var bar = f.Ui("Bar", size: new Vector2(100, 80), pos: new Vector2(0, 10));
        // The bar starts 40 units above its place and flat, at once, before a frame has run.
        var tl = s.LineAnim(bar);
        Assert.Equal(new Vector3(0, 50, 0), bar.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 1), bar.LocalScale);
        f.driver.Frames(105);
        Assert.False(tl.IsAlive);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 0), bar.LocalPosition) < 0.001f);
        Assert.Equal(Vector3.One, bar.LocalScale);

        var dot = f.Ui("Dot");
        // A scale other than one shows that the animation grows back to the object's own scale.
        dot.LocalScale = new Vector3(2, 2, 1);
        s.DoBiggerAnim(dot);
        Assert.Equal(Vector3.Zero, dot.LocalScale);
        f.driver.Frames(55);
        Assert.Equal(new Vector3(2, 2, 1), dot.LocalScale);
    }
}
