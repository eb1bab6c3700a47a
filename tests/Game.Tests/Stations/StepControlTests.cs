/*
 * Checks the controller at both ends of a chain of stations: it starts the first station when the
 * scene starts, and when the last one succeeds it plays an effect and makes the Next button pulse.
 * The last station reaches it simply by having the controller's object as its successor. The
 * effect is recognised by a root object named Start, and the pulse is the timeline in the
 * controller's seq field.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class StepControlTests
{
    private readonly GameFixture f = new();

    private (StepControl steps, SceneObject button) Controller(SceneObject? first = null)
    {
        var o = f.Ui("Steps");
        // The first station is set by field name, and the Next child is made before the component
        // is attached, so the controller finds both whenever it looks for them.
        var steps = new StepControl().Set("firstGameObject", first);
        var button = f.Ui("Next", o);
        button.SetActive(false);
        o.AddComponent(steps);
        return (steps, button);
    }

    [Fact]
    public void Scene_start_starts_the_first_station_and_an_empty_one_starts_nothing()
    {
        JournalStation.journal.Clear();
        var s = f.Station<JournalStation>("First");
        Controller(s.SceneObject);
        // Creation alone does not start the station; the first frame does.
        f.driver.Frame();
        Assert.Equal(1, s.state);
        Assert.Contains("First.StartAni", JournalStation.journal);

        // A second engine with a controller that has no first station: the bystander must stay at
        // state 0.
        var g = new GameFixture();
        var other = g.Station<JournalStation>("Idle");
        var o = g.Ui("Steps");
        g.Ui("Next", o);
        o.AddComponent<StepControl>();
        g.driver.Frame();
        Assert.Equal(0, other.state);
    }

    [Fact]
    public void The_last_success_celebrates_once_and_pulses_the_next_button()
    {
        f.AddAudio();
        f.driver.FrameTime = 0.01f;
        var (steps, button) = Controller();
        var last = f.Station<JournalStation>("Last", s => s.nextGameObject = steps.SceneObject);
        f.driver.Frame();
        // Counted beforehand, so that the check depends only on what the success adds.
        int effectsBefore = f.engine.ActiveScene!.Roots.Count(r => r.Name == "Start");

        last.state = 4;
        Assert.Equal(effectsBefore + 1, f.engine.ActiveScene.Roots.Count(r => r.Name == "Start"));
        Assert.False(button.ActiveSelf);
        f.driver.Frame(); // the pulse timeline starts: the button shows at once
        Assert.True(button.ActiveSelf);
        // One cycle lasts 2.1 s: a rest, then shrinking and growing back. The frames add up to
        // 1.49, 1.65, 2.10 and 3.75 s after the start.
        f.driver.Frames(149); // 1.49 s after: still at rest
        Assert.Equal(1f, button.LocalScale.X, 3);
        f.driver.Frames(16); // 1.65 s: shrinking
        Assert.InRange(button.LocalScale.X, 0.8f, 0.95f);
        f.driver.Frames(45); // 2.10 s: back to full size, the next cycle's rest begins
        Assert.Equal(1f, button.LocalScale.X, 2);
        f.driver.Frames(165); // 3.75 s = 2.1 + 1.65: shrinking again
        Assert.InRange(button.LocalScale.X, 0.8f, 0.95f);
    }

    [Fact]
    public void SuccessAll_twice_leaves_two_pulses_and_only_the_newer_is_killed_with_the_controller()
    {
        var (steps, button) = Controller();
        f.driver.Frame();
        steps.SuccessAll();
        // Read between the two calls, because the second call overwrites the field and the first
        // timeline could no longer be reached.
        var first = (Timeline)steps.Get("seq")!;
        steps.SuccessAll();
        var second = (Timeline)steps.Get("seq")!;
        Assert.Equal(2, f.engine.ActiveScene!.Roots.Count(r => r.Name == "Start"));
        f.engine.Destroy(steps.SceneObject);
        f.driver.Frame();
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive); // the older one is not killed; its target is gone, so it changes nothing
        Assert.True(button.IsDestroyed);
    }
}
