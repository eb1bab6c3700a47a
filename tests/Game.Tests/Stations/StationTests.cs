/*
 * Checks the life of a station, which is driven by assigning its state: the assignment itself
 * shows or hides the object, turns input on or off and calls the station's operations.
 * JournalStation overrides those operations to write down their names, so a test can compare the
 * exact order of calls. Tests build stations through GameFixture, clear the journal where creation
 * would add noise, assign a state and read the journal and the object. Only the pulse and the step
 * controller need frames to be run.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>A station that writes down which of its operations ran.</summary>
internal sealed class JournalStation : ActionableGameObject
{
    /// <summary>The operations that ran on the stations of the engine running the test.</summary>
    public static List<string> journal => GameEngine.Current!.Services.GetOrAdd(() => new Journal()).lines;
    /// <summary>
    /// Lines go to the station's own engine, while journal reads those of the current engine.
    /// Keeping them in the engine's services instead of a static list stops tests from seeing each
    /// other's lines.
    /// </summary>
    private void Note(string op) => Engine.Services.GetOrAdd(() => new Journal()).lines.Add(name + "." + op);

    /// <summary>
    /// The services find the list by this type, so the writer and the reader must both ask for
    /// Journal.
    /// </summary>
    private sealed class Journal
    {
        public readonly List<string> lines = new();
    }
    public override void StartAni() => Note("StartAni");
    public override void PlayerTip() => Note("PlayerTip");
    public override void HandleDrag(PointerEvent e) => Note("HandleDrag");
    public override void HandlePress(PointerEvent e) => Note("HandlePress");
    public override void HandleRelease(PointerEvent e) => Note("HandleRelease");
    public override void HandleOverlapEnter(BoxCollider2D other) => Note("HandleOverlapEnter");
    /// <summary>
    /// Stay and Exit are left out of the journal; a test cannot wait for them there.
    /// </summary>
    public override void HandleOverlapStay(BoxCollider2D other) { }
    public override void HandleOverlapExit(BoxCollider2D other) { }
    public override void DoErrorAction() => Note("DoErrorAction");
    public override void OnSuccess() => Note("OnSuccess");
    public override void EndAni() => Note("EndAni");
    public override void MyAwake() => Note("MyAwake");
}

public class StationTests
{
    [Fact]
    public void Success_starts_the_successor_before_its_own_success_and_end()
    {
        var f = new GameFixture();
        // The successor is built first, because the setup of A needs its object.
        var b = f.Station<JournalStation>("B");
        var a = f.Station<JournalStation>("A", s => s.nextGameObject = b.SceneObject);
        // Activates A first, so that isActive being false at the end shows a real change.
        a.state = 2;
        JournalStation.journal.Clear();

        // The whole chain runs inside this assignment, with no frame between: B is started, A
        // reports success and ends, and A's state moves on from 4 to 5 by itself.
        a.state = 4;
        Assert.Equal(new[] { "B.StartAni", "A.OnSuccess", "A.EndAni" }, JournalStation.journal);
        Assert.Equal(5, a.state);
        Assert.False(a.isActive);
        Assert.Equal(1, b.state);
        Assert.True(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Creation_hides_the_station_adds_its_canvas_and_takes_its_home()
    {
        var f = new GameFixture();
        var s = f.Station<JournalStation>("S", pos: new Vector2(30, 40));
        // K has a startPos before it is created and must keep it; S has none and takes its
        // position, (30, 40).
        var kept = f.Station<JournalStation>("K", st => st.startPos = new Vector3(1, 2, 0), pos: new Vector2(30, 40));
        Assert.Equal(new[] { "S.MyAwake", "K.MyAwake" }, JournalStation.journal);
        Assert.Equal(0, s.state);
        Assert.False(s.SceneObject.ActiveSelf);
        var canvas = s.SceneObject.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(0, canvas.sortingOrder);
        Assert.Equal(new Vector3(30, 40, 0), s.startPos);
        Assert.Equal(new Vector3(1, 2, 0), kept.startPos);
        Assert.NotNull(ActionableGameObject.fingerPrefab);
    }

    [Fact]
    public void A_successor_with_a_station_and_a_step_controller_gets_only_the_station_started()
    {
        var f = new GameFixture();
        var both = f.Station<JournalStation>("Both");
        both.SceneObject.AddComponent<StepControl>();
        // The hidden button is the witness: a controller told of a success would show it on the
        // next frame.
        f.Ui("Next", both.SceneObject).SetActive(false);
        var a = f.Station<JournalStation>("A", s => s.nextGameObject = both.SceneObject);
        f.driver.Frame();
        JournalStation.journal.Clear();
        a.state = 4;
        Assert.Contains("Both.StartAni", JournalStation.journal);
        // Three frames leave time for a pulse to start, so a button that is still hidden means
        // none was begun.
        f.driver.Frames(3);
        Assert.False(both.SceneObject.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void A_successor_without_station_or_controller_ends_the_chain_quietly()
    {
        var f = new GameFixture();
        var plain = f.Ui("Plain");
        var a = f.Station<JournalStation>("A", s => s.nextGameObject = plain);
        a.state = 4;
        // The journal is not cleared here, so the line from creation comes first.
        Assert.Equal(new[] { "A.MyAwake", "A.OnSuccess", "A.EndAni" }, JournalStation.journal);
        Assert.Equal(5, a.state);
    }

    /// <summary>
    /// Only state 2 takes input; states 1 and 3 are shown but do not react. isActive and the
    /// image's raycastTarget must agree, or taps would reach a station that is not active.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, false)]
    public void Each_state_shows_and_activates_as_it_should(int value, bool shown, bool active)
    {
        var f = new GameFixture();
        var s = f.Station<JournalStation>("S");
        s.state = value;
        Assert.Equal(shown, s.SceneObject.ActiveSelf);
        Assert.Equal(active, s.isActive);
        Assert.Equal(active, s.SceneObject.GetComponent<Image>()!.raycastTarget);
    }

    [Fact]
    public void Unknown_states_are_stored_and_do_nothing_else_and_state_2_twice_pulses_twice()
    {
        var f = new GameFixture();
        var s = f.Station<JournalStation>("S");
        JournalStation.journal.Clear();
        s.state = 7;
        Assert.Equal(7, s.state);
        Assert.Empty(JournalStation.journal);
        // Assigning the same state again is not skipped. Each assignment calls PlayerTip and
        // builds a new pulse; duanSeq then holds the newer one, while the older keeps running.
        s.state = 2;
        var first = s.duanSeq;
        s.state = 2;
        Assert.Equal(new[] { "S.PlayerTip", "S.PlayerTip" }, JournalStation.journal);
        Assert.True(first.IsAlive);
        Assert.True(s.duanSeq.IsAlive);
    }

    [Fact]
    public void The_pulse_squashes_bounces_and_repeats_every_2_4_seconds()
    {
        var f = new GameFixture();
        var s = f.Station<JournalStation>("S");
        f.driver.FrameTime = 0.01f;
        s.state = 2;
        var o = s.SceneObject;
        f.driver.Frame(); // the timeline starts here, at 0
        // The starting frame adds no time, so from here on n frames mean n * 0.01 s: 20 + 20 + 195
        // + 6 = 241 frames, or 2.41 s.
        Assert.Equal(Vector3.One, o.LocalScale);
        f.driver.Frames(20); // 0.2 s: squashed
        Assert.Equal(0.9f, o.LocalScale.X, 3);
        Assert.Equal(1.1f, o.LocalScale.Y, 3);
        f.driver.Frames(20); // 0.4 s: wide and flat
        Assert.Equal(1.05f, o.LocalScale.X, 3);
        Assert.Equal(0.95f, o.LocalScale.Y, 3);
        f.driver.Frames(195); // 2.35 s: still resting
        Assert.Equal(1.05f, o.LocalScale.X, 3);
        f.driver.Frames(6); // 2.41 s: restarted, squashing again from (1, 1)
        // The repeat starts from (1, 1), not from the (1.05, 0.95) at which the pulse rested.
        Assert.InRange(o.LocalScale.X, 0.99f, 1.0f);
        Assert.InRange(o.LocalScale.Y, 1.0f, 1.01f);
    }
}
