/*
 * Exercises tweens through a whole engine, where destruction, time scale, scene changes and error
 * handling affect them. Tests build tweens on the engine's runner, advance it with RunFrame and
 * record callbacks in a log, so an empty log proves a silent end. Two timing rules explain most
 * numbers: the frame in which a tween starts does not advance it, and a destroyed object only
 * disappears at the end of the frame, after the tweens have updated. An explicit kill of an
 * object's tweens runs OnKill, while destruction, KillAll, RemoveDead and a scene switch do not.
 */
using System.Numerics;
using static ScoopKitchen.Engine.Tests.Tweening.TweenFixture;

namespace ScoopKitchen.Engine.Tests.Tweening;

/// <summary>Tweens in a running engine: destroyed targets, links, bulk kills, time scale and failing callbacks.</summary>
public class TweenLifetimeTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the engine and the log start
    /// fresh. This engine rethrows callback errors unless a test turns that off.
    /// </summary>
    private readonly GameEngine _engine = NewEngine();
    private readonly List<string> _log = new();

    private TweenRunner Tweens => _engine.Tweens;

    /// <summary>
    /// The first frame only starts the tween, the second brings it to 25 and the third to 50,
    /// because the destruction takes effect after that update. Later frames must leave it at 50.
    /// </summary>
    [Fact]
    public void A_tween_whose_object_was_destroyed_stops_without_writes_or_callbacks()
    {
        var o = _engine.CreateObject("o");
        var h = Tweens.MoveLocal(o, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        _engine.RunFrame(0.25f);
        _engine.RunFrame(0.25f);
        _engine.Destroy(o); // destroyed at the end of this frame, after the tween update
        _engine.RunFrame(0.25f);
        Near(50f, o.LocalPosition.X);
        _engine.RunFrame(0.25f);
        _engine.RunFrame(0.25f);
        Near(50f, o.LocalPosition.X);
        Assert.False(h.IsAlive);
        Assert.Empty(_log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The game object stays alive here; losing the component alone is enough to end the tween. The
    /// first frame starts it at black without advancing, so no other colour is ever written.
    /// </summary>
    [Fact]
    public void A_tween_whose_component_was_destroyed_stops_too()
    {
        var o = _engine.CreateObject("o", ui: true);
        var img = o.AddComponent<Image>();
        img.color = Color.Black;
        var h = Tweens.ImageColor(img, Color.White, 1f).OnKill(() => _log.Add("kill"));
        _engine.Destroy(img);
        _engine.RunFrame(0.1f);
        _engine.RunFrame(0.1f);
        Assert.Equal(Color.Black, img.color);
        Assert.False(h.IsAlive);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Twelve frames give 1.1 seconds after the starting frame, enough for two loops of 0.4
    /// seconds. The lost tween neither moves its object nor runs its own OnComplete, yet the
    /// timeline plays through both loops.
    /// </summary>
    [Fact]
    public void Inside_a_timeline_a_destroyed_target_is_skipped_while_callbacks_go_on()
    {
        var gone = _engine.CreateObject("gone");
        var kept = _engine.CreateObject("kept");
        var tl = Tweens.NewTimeline()
            .Append(Tweens.MoveLocal(gone, new Vector3(100, 0, 0), 0.2f).OnComplete(() => _log.Add("gone done")))
            .AppendCallback(() => _log.Add("between"))
            .Append(Tweens.MoveLocal(kept, new Vector3(0, 100, 0), 0.2f))
            .AppendCallback(() => _log.Add("end"))
            .SetLoops(2);
        _engine.Destroy(gone);
        for (int i = 0; i < 12; i++) _engine.RunFrame(0.1f);
        Assert.Equal(Vector3.Zero, gone.LocalPosition);
        Assert.Equal(new Vector3(0, 100, 0), kept.LocalPosition);
        Assert.Equal(new[] { "between", "end", "between", "end" }, _log);
        Assert.False(tl.IsAlive);
    }

    /// <summary>
    /// The linked owner is not the object being moved, so the link alone must end the timeline.
    /// Neither its own OnKill nor that of the tween inside it may run.
    /// </summary>
    [Fact]
    public void A_timeline_linked_to_a_destroyed_owner_dies_silently()
    {
        var owner = _engine.CreateObject("owner");
        var other = _engine.CreateObject("other");
        var tl = Tweens.NewTimeline()
            .Append(Tweens.MoveLocal(other, new Vector3(100, 0, 0), 1f).OnKill(() => _log.Add("tween kill")))
            .AppendCallback(() => _log.Add("end"))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"))
            .LinkTo(owner);
        _engine.RunFrame(0.1f);
        _engine.RunFrame(0.1f);
        var x = other.LocalPosition.X;
        _engine.Destroy(owner);
        _engine.RunFrame(0.1f);
        _engine.RunFrame(0.1f);
        for (int i = 0; i < 20; i++) _engine.RunFrame(0.1f);
        Assert.False(tl.IsAlive);
        Assert.Empty(_log);
        // With the default OutQuad curve, one advancing frame gives 19 and the next gives 36, a
        // step of 17, which fits within the margin of 20.
        Assert.True(other.LocalPosition.X <= x + 20f); // at most the frame in which the owner was still alive
        Assert.True(other.LocalPosition.X < 100f);
    }

    /// <summary>
    /// The log order is checked too: standalone tweens and the linked timeline in build order, then
    /// the tween nested in the shared timeline. OnKill runs within the call itself, since the log
    /// is read before another frame.
    /// </summary>
    [Fact]
    public void Kill_tweens_of_an_object_reaches_its_components_its_timelines_and_its_tweens_inside_others()
    {
        var o = _engine.CreateObject("o", ui: true);
        var img = o.AddComponent<Image>();
        var bystander = _engine.CreateObject("bystander");
        Tweens.MoveLocal(o, Vector3.One, 1f).OnKill(() => _log.Add("move"));
        Tweens.ImageColor(img, Color.Clear, 1f).OnKill(() => _log.Add("color"));
        Tweens.NewTimeline().AppendInterval(1f).LinkTo(o).OnKill(() => _log.Add("linked"));
        var shared = Tweens.NewTimeline()
            .Append(Tweens.ScaleLocal(o, new Vector3(2, 2, 1), 1f).OnKill(() => _log.Add("nested")))
            .Join(Tweens.MoveLocal(bystander, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear));
        var spared = Tweens.ScaleLocal(bystander, Vector3.One, 5f);
        _engine.RunFrame(0.1f);
        Tweens.KillTweensOf(o);
        Assert.Equal(new[] { "move", "color", "linked", "nested" }, _log);
        // Only the nested tween is removed. The shared timeline goes on moving the bystander,
        // which reaches 5 after 0.5 seconds of a one-second move to 10.
        Assert.True(shared.IsAlive);
        Assert.True(spared.IsAlive);
        _engine.RunFrame(0.25f);
        _engine.RunFrame(0.25f);
        Assert.Equal(Vector3.One, o.LocalScale);
        Near(5f, bystander.LocalPosition.X);
    }

    /// <summary>
    /// RemoveDead drops only entries whose target or linked owner is gone, while KillAll drops the
    /// rest. Both skip OnKill, unlike KillTweensOf.
    /// </summary>
    [Fact]
    public void Kill_all_and_remove_dead_are_silent()
    {
        var o = _engine.CreateObject("o");
        Tweens.MoveLocal(o, Vector3.One, 1f).OnKill(() => _log.Add("kill"));
        Tweens.NewTimeline().AppendInterval(1f).OnKill(() => _log.Add("kill"));
        _engine.RunFrame(0.1f);
        var gone = _engine.CreateObject("gone");
        var owner = _engine.CreateObject("owner");
        Tweens.MoveLocal(gone, Vector3.One, 1f).OnKill(() => _log.Add("gone"));
        Tweens.NewTimeline().AppendInterval(1f).LinkTo(owner).OnKill(() => _log.Add("linked"));
        _engine.Destroy(gone);
        _engine.Destroy(owner);
        // A zero-length frame carries out the destruction without any play time. All four entries
        // are still counted until RemoveDead looks at their targets.
        _engine.RunFrame(0f); // destroyed at the end; the tweens have not seen it yet
        Assert.Equal(4, Tweens.ActiveCount);
        Tweens.RemoveDead();
        Assert.Equal(2, Tweens.ActiveCount);
        Tweens.KillAll();
        Assert.Equal(0, Tweens.ActiveCount);
        _engine.RunFrame(0.1f);
        Assert.Empty(_log);
    }

    /// <summary>
    /// The first frame only starts the tweens. The second adds 0.25 seconds of real time but 0.125
    /// of scaled time, giving 25 and 12.5. Setting the flag on a timeline also covers the tween
    /// inside it.
    /// </summary>
    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_real_time()
    {
        var scaled = _engine.CreateObject("scaled");
        var unscaled = _engine.CreateObject("unscaled");
        var inTimeline = _engine.CreateObject("timeline");
        Tweens.MoveLocal(scaled, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.MoveLocal(unscaled, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).SetUnscaled(true);
        Tweens.NewTimeline().Append(Tweens.MoveLocal(inTimeline, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear)).SetUnscaled(true);
        _engine.Time.timeScale = 0.5f;
        _engine.RunFrame(0.25f);
        _engine.RunFrame(0.25f);
        Near(12.5f, scaled.LocalPosition.X);
        Near(25f, unscaled.LocalPosition.X);
        Near(25f, inTimeline.LocalPosition.X);
        // At time scale zero the scaled tween stands still, while the unscaled one gains another
        // 0.25 seconds and reaches 50.
        _engine.Time.timeScale = 0f;
        _engine.RunFrame(0.25f);
        Near(12.5f, scaled.LocalPosition.X);
        Near(50f, unscaled.LocalPosition.X);
    }

    /// <summary>
    /// Both callbacks sit at time zero, so the starting frame runs them although it does not
    /// advance. The first failure must not keep the second from running.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_play_goes_on_when_the_engine_does_not_rethrow()
    {
        _engine.RethrowErrors = false;
        Tweens.NewTimeline()
            .AppendCallback(() => throw new InvalidOperationException("boom"))
            .AppendCallback(() => _log.Add("after"));
        _engine.RunFrame(0.1f);
        Assert.Equal(new[] { "after" }, _log);
        Assert.Contains(_engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("boom"));
    }

    /// <summary>
    /// Uses a bare runner with no engine. The failing timeline is built first, so the zero-length
    /// move can only arrive if the update carries on past the error before throwing it.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_rethrown_after_the_update_has_finished()
    {
        var runner = new TweenRunner();
        var o = new SceneObject("o");
        runner.NewTimeline().AppendCallback(() => throw new InvalidOperationException("boom"));
        runner.MoveLocal(o, new Vector3(10, 0, 0), 0f);
        var e = Assert.Throws<InvalidOperationException>(() => runner.Step(0.1f));
        Assert.Equal("boom", e.Message);
        Assert.Equal(new Vector3(10, 0, 0), o.LocalPosition);
        Assert.Equal(0, runner.ActiveCount);
        // A second step must not throw, which shows that the stored error is reported once and
        // then dropped.
        runner.Step(0.1f);
    }

    /// <summary>
    /// Needs its own engine because the scene has to be present in the resources before it can be
    /// loaded. The tween would last five seconds, so only the switch can have removed it.
    /// </summary>
    [Fact]
    public void A_scene_switch_drops_tweens_of_the_old_scene_silently()
    {
        var sceneFile = SceneFile.Parse("Scenes/Next", "{\"name\":\"Next\",\"objects\":[]}");
        var engine = new GameEngine(new MemoryResources().Add("Scenes/Next", sceneFile)) { RethrowErrors = true };
        engine.Scenes.LoadNow("Next");
        var o = engine.CreateObject("o");
        engine.Tweens.MoveLocal(o, Vector3.One, 5f).OnKill(() => _log.Add("kill"));
        engine.RunFrame(0.1f);
        engine.Scenes.LoadScene("Next");
        engine.RunFrame(0.1f);
        Assert.Equal(0, engine.Tweens.ActiveCount);
        Assert.Empty(_log);
    }
}
