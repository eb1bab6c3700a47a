/*
 * Checks when component hooks, routines and delayed calls run in relation to frames. Tests attach
 * a Probe, which writes each hook it receives into its journal, then step the engine with RunFrame
 * and compare the journal. Time moves by the step passed in, so results do not depend on the
 * clock.
 */
using System.Collections;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var o = e.CreateObject("A", canvas);
        var p = o.AddComponent<Probe>();
        // Create and enable run inside AddComponent when the object is active, while start waits
        // for the next frame.
        Assert.Equal(new[] { "create", "enable" }, p.journal);
        e.RunFrame(0.1f);
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, p.journal);

        p.journal.Clear();
        e.Destroy(o);
        Assert.False(o.IsDestroyed);
        e.RunFrame(0.1f);
        Assert.True(o.IsDestroyed);
        // Destroy takes effect at the end of the next frame, so the object still gets one more
        // frame hook before disable and destroy.
        Assert.Equal(new[] { "frame", "disable", "destroy" }, p.journal);
        Assert.DoesNotContain(o, canvas.Children);
    }

    [Fact]
    public void Hidden_objects_are_created_only_when_first_shown()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var parent = e.CreateObject("P", canvas);
        // The parent is hidden before the child exists, so the component is added while inactive
        // and even create is put off until SetActive(true).
        parent.SetActive(false);
        var child = e.CreateObject("C", parent);
        var p = child.AddComponent<Probe>();
        e.RunFrame(0.1f);
        Assert.Empty(p.journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, p.journal);
        parent.SetActive(false);
        Assert.Equal("disable", p.journal[^1]);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on_unless_rethrowing()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        e.RethrowErrors = false;
        // The throwing component sits on the parent, and the Probe on its child must still get its
        // frame.
        canvas.AddComponent<Thrower>();
        var p = e.CreateObject("B", canvas).AddComponent<Probe>();
        e.RunFrame(0.1f);
        Assert.Contains("frame", p.journal);
        Assert.Contains(e.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Routines_delayed_calls_and_messages()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var o = e.CreateObject("R", canvas);
        var p = o.AddComponent<Probe>();
        var times = new List<double>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return new WaitSeconds(0.05f);
                times.Add(e.Time.time);
            }
        }
        p.StartRoutine(Body());
        p.CallLater("Ping", 0.1f);
        // Twelve frames make 0.2 s, enough for three waits of 0.05 s, each three frames long, and
        // for the call due at 0.1 s, which must come once.
        for (int i = 0; i < 12; i++) e.RunFrame(1f / 60f);
        Assert.Equal(3, times.Count);
        Assert.Equal(0.05, times[0], 3);
        Assert.Equal(0.10, times[1], 3);
        Assert.Single(p.journal, "ping");

        o.SendMessage("Greet", "bob");
        // A message that no component answers is let pass without an error.
        o.SendMessage("Nothing");
        Assert.Contains("greet:bob", p.journal);
    }

    [Fact]
    public void A_routine_stops_with_its_object()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var o = e.CreateObject("R", canvas);
        var p = o.AddComponent<Probe>();
        int steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return null; } }
        p.StartRoutine(Body());
        e.RunFrame(0.1f);
        e.Destroy(o);
        e.RunFrame(0.1f);
        // The count is taken after the frame that carries out the destruction, because the routine
        // may still step during it.
        int after = steps;
        e.RunFrame(0.1f);
        Assert.Equal(after, steps);
    }
}
