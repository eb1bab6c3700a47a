/*
 * Checks timelines that play tweens, intervals and callbacks by their place in time. A test builds
 * a timeline on a TweenRunner, then moves time by hand with Step, and reads values, the object's
 * position or the logged callbacks. The first Step only starts what was built and spends none of
 * its time, which is why most tests begin with Step(0f). Later steps add up, so the expected
 * values follow from the sum of the steps, less any delay.
 */
using System.Numerics;
using static ScoopKitchen.Engine.Tests.Tweening.TweenFixture;

namespace ScoopKitchen.Engine.Tests.Tweening;

/// <summary>Timelines: item times, order within an update, loops, delays, callbacks and ends.</summary>
public class TimelineTests
{
    /// <summary>
    /// xUnit makes a new instance per case, so the runner, the object and the log start out empty
    /// and the object stands at zero.
    /// </summary>
    private readonly TweenRunner _runner = new();
    private readonly SceneObject _obj = new("obj");
    private readonly List<string> _log = new();

    /// <summary>
    /// Runs from 0 without easing, so with an end value of 1 the result is simply the elapsed share
    /// of the duration.
    /// </summary>
    private TweenHandle Linear(float to, float duration, Action<float> onValue)
        => _runner.Float(0, to, duration, onValue).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_and_intervals_place_items_in_time()
    {
        // -1 lies outside the range 0 to 1 and marks a tween that hasn't set a value yet.
        float a = -1, b = -1, c = -1, d = -1;
        var tl = _runner.NewTimeline()
            .Append(Linear(1, 1f, v => a = v))      // 0..1
            .Join(Linear(1, 0.5f, v => b = v))      // 0..0.5
            .AppendInterval(0.5f)                   // to 1.5
            .Append(Linear(1, 1f, v => c = v))      // 1.5..2.5
            .Insert(4f, Linear(1, 0.5f, v => d = v)) // 4..4.5
            .PrependInterval(1f)                    // everything one second later: ends at 5.5
            .SetDelay(0.5f);                        // and half a second in front of each loop
        // The inserted tween ends at 4.5, the prepended second moves that to 5.5, and the delay
        // makes it 6.
        Assert.Equal(6f, tl.Duration);

        _runner.Step(0f);
        // The delay takes 0.5 of the 2 seconds. With the prepended second, a and b start at
        // content time 1, so a is half done, b has ended, and c waits until 2.5.
        _runner.Step(2f); // content time 1.5
        Near(0.5f, a); Near(1f, b); Assert.Equal(-1, c);
        _runner.Step(1.5f); // content time 3.0
        Near(1f, a); Near(0.5f, c); Assert.Equal(-1, d);
        // The inserted tween now starts at 5, so 5.25 is halfway through its 0.5 seconds. Position
        // counts the delay too, which gives 5.75.
        _runner.Step(2.25f); // content time 5.25
        Near(1f, c); Near(0.5f, d);
        Assert.True(tl.IsAlive);
        Near(5.75f, tl.Position);
        _runner.Step(0.25f);
        Near(1f, d);
        Assert.False(tl.IsAlive);
    }

    [Fact]
    public void A_tween_keeps_its_own_delay_and_loops_inside_a_timeline()
    {
        float x = -1;
        // The loops belong to the tween, so the timeline sees one item that lasts for both of
        // them.
        var a = Linear(1, 1f, v => x = v).SetLoops(2);
        var tl = _runner.NewTimeline().Append(a);
        a.SetDelay(0.5f); // set after it was placed: the timeline grows to 0.5 + 2 x 1
        tl.AppendCallback(() => _log.Add("after"))
          .Insert(1f, _runner.MoveLocal(_obj, new Vector3(7, 0, 0), 0f));
        Assert.Equal(2.5f, tl.Duration);

        _runner.Step(0f);
        // Exactly at the end of the tween's delay it takes its start value, so x goes from -1 to
        // 0.
        _runner.Step(0.5f);
        Assert.Equal(0f, x);
        _runner.Step(0.5f);
        Near(0.5f, x);
        Assert.Equal(new Vector3(7, 0, 0), _obj.LocalPosition); // no length: at its end at its start
        _runner.Step(1f); // into the tween's second loop
        Near(0.5f, x);
        Assert.Empty(_log);
        // The total is now 2.5: the tween ends its second loop, and the callback placed at the
        // grown end runs after it.
        _runner.Step(0.5f);
        Assert.Equal(1f, x);
        Assert.Equal(new[] { "after" }, _log);
    }

    [Fact]
    public void Callbacks_at_the_same_time_run_in_append_order_after_tweens_reach_that_time()
    {
        // The content ends at 1, so the appended "d" shares that time with "b" and "c" and follows
        // them. "first" is added after those two but lies at 0.5, so time comes before the order
        // of adding. The 100 seen by "b" shows that the tween reached its end before the callback
        // ran.
        var tl = _runner.NewTimeline()
            .Insert(0f, _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f))
            .InsertCallback(1f, () => _log.Add($"b x={_obj.LocalPosition.X}"))
            .InsertCallback(1f, () => _log.Add("c"))
            .InsertCallback(0.5f, () => _log.Add("first"))
            .AppendCallback(() => _log.Add("d"));
        _runner.Step(0f);
        _runner.Step(3f);
        Assert.Equal(new[] { "first", "b x=100", "c", "d" }, _log);
    }

    [Fact]
    public void Callbacks_at_time_0_run_at_the_starting_update_after_on_start()
    {
        _runner.NewTimeline()
            .OnStart(() => _log.Add("start"))
            .AppendCallback(() => _log.Add("zero"))
            .AppendInterval(1f)
            .AppendCallback(() => _log.Add("one"));
        // The starting update runs what lies at time 0 but drops its own 5 seconds; otherwise
        // "one" at 1 would run here as well.
        _runner.Step(5f);
        Assert.Equal(new[] { "start", "zero" }, _log);
        _runner.Step(1f);
        Assert.Equal(new[] { "start", "zero", "one" }, _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_update_crossing_several_tweens_plays_them_in_time_order(bool addedLaterFirst)
    {
        // Both tweens move the same object and read their start when they begin to play, so the
        // order matters. If the second began from 0, it would stand at 100 halfway through and not
        // at 150.
        var first = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        var second = _runner.MoveLocal(_obj, new Vector3(200, 0, 0), 1f).SetEase(Ease.Linear);
        var tl = _runner.NewTimeline();
        if (addedLaterFirst) tl.Insert(1f, second).Insert(0f, first);
        else tl.Append(first).Append(second);
        _runner.Step(0f);
        _runner.Step(1.5f); // the second tween takes its start (100) where the first ended
        Near(150f, _obj.LocalPosition.X);
    }

    [Fact]
    public void Loops_restart_every_tween_at_its_first_start_value_and_carry_the_time_over()
    {
        int ends = 0, completes = 0;
        var tl = _runner.NewTimeline()
            .Append(_runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(_runner.MoveLocal(_obj, new Vector3(100, 80, 0), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => ends++)
            .SetLoops(3)
            .OnComplete(() => completes++);
        _runner.Step(0f);
        // The first move has ended at (100, 0) and the second is halfway from there to (100, 80).
        _runner.Step(1.5f);
        Near(new Vector3(100, 40, 0), _obj.LocalPosition);
        _obj.LocalPosition = new Vector3(-500, -500, 0); // moved by someone else: the restart still goes back to the first start
        _runner.Step(0.75f); // ends loop 1 at 2.0, then 0.25 into loop 2
        Assert.Equal(1, ends);
        Assert.Equal(1, tl.CompletedLoops);
        Near(0.25f, tl.Position);
        Near(new Vector3(25, 0, 0), _obj.LocalPosition);
        // The total is 6.25, a quarter second more than three loops of 2 need. The extra time is
        // dropped, and the object rests at the end of the last loop.
        _runner.Step(4f); // ends loop 2, then all of loop 3
        Assert.Equal(3, ends);
        Assert.Equal(1, completes);
        Near(new Vector3(100, 80, 0), _obj.LocalPosition);
        Assert.False(tl.IsAlive);
    }

    [Fact]
    public void A_loop_restart_shows_the_start_value_to_callbacks_at_time_0()
    {
        // A callback has no length, so the move also starts at 0. When a loop restarts, the object
        // must be back at 0 before the callback looks; a wrong order would record 10. The three
        // entries are the start and two restarts.
        var seen = new List<float>();
        _runner.NewTimeline()
            .AppendCallback(() => seen.Add(_obj.LocalPosition.X))
            .Append(_runner.MoveLocal(_obj, new Vector3(10, 0, 0), 1f))
            .SetLoops(-1);
        _runner.Step(0f);
        _runner.Step(1f);
        _runner.Step(1f);
        Assert.Equal(new[] { 0f, 0f, 0f }, seen);
    }

    [Fact]
    public void A_delay_repeats_at_the_front_of_every_loop_and_on_start_runs_before_it()
    {
        var tl = _runner.NewTimeline()
            .SetDelay(0.5f)
            .OnStart(() => _log.Add("start"))
            .AppendCallback(() => _log.Add("cb"))
            .AppendInterval(1f)
            .SetLoops(2);
        // One loop is the 0.5 delay plus the 1 second interval.
        Assert.Equal(1.5f, tl.Duration);
        _runner.Step(0f);
        Assert.Equal(new[] { "start" }, _log);
        _runner.Step(0.25f);
        Assert.Equal(new[] { "start" }, _log);
        // The delay ends at 0.5, which is content time 0, so "cb" runs here, while "start" didn't
        // wait for the delay.
        _runner.Step(0.25f);
        Assert.Equal(new[] { "start", "cb" }, _log);
        _runner.Step(1.25f); // 0.25 into loop 2: still in its delay
        Assert.Equal(new[] { "start", "cb" }, _log);
        // The total is 2.0, which is 0.5 into loop 2, so the second delay has just ended.
        _runner.Step(0.25f);
        Assert.Equal(new[] { "start", "cb", "cb" }, _log);
    }

    [Fact]
    public void PrependInterval_behaves_as_a_delay()
    {
        // The interval pushes the callback to 0.5, the end of the loop. Two loops therefore end at
        // 1.0, with one "a" for each.
        var a = _runner.NewTimeline().AppendCallback(() => _log.Add("a")).PrependInterval(0.5f).SetLoops(2);
        _runner.Step(0f);
        _runner.Step(0.5f);
        _runner.Step(0.5f);
        Assert.Equal(new[] { "a", "a" }, _log);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void An_interval_only_timeline_looping_forever_never_ends()
    {
        bool completed = false;
        var tl = _runner.NewTimeline().AppendInterval(1f).SetLoops(-1).OnComplete(() => completed = true);
        _runner.Step(0f);
        // 201 steps of 0.5 make 100.5 seconds: 100 whole loops, and 0.5 left as the position.
        for (int i = 0; i < 201; i++) _runner.Step(0.5f);
        Assert.True(tl.IsAlive);
        Assert.False(completed);
        Assert.Equal(100, tl.CompletedLoops);
        Near(0.5f, tl.Position);
    }

    [Fact]
    public void An_empty_timeline_completes_at_its_start_and_one_looping_forever_loops_once_per_update()
    {
        int done = 0, loops = 0;
        _runner.NewTimeline().OnComplete(() => done++);
        // A loop without length uses up no time, so restarts within one update have to be limited,
        // or Step would never return.
        var endless = _runner.NewTimeline().AppendCallback(() => loops++).SetLoops(-1);
        _runner.Step(0f);
        Assert.Equal(1, done);
        _runner.Step(0f);
        _runner.Step(0.1f);
        Assert.True(endless.IsAlive);
        Assert.Equal(4, loops); // the start, a restart at the start, then one per update
    }

    [Fact]
    public void A_callback_that_kills_its_own_timeline_stops_it_there()
    {
        // The variable is given a value first because the callback uses tl and is written before
        // NewTimeline's chain has returned.
        Timeline tl = default;
        tl = _runner.NewTimeline()
            .AppendCallback(() => { _log.Add("a"); tl.Kill(); })
            .AppendCallback(() => _log.Add("b"))
            .Append(_runner.MoveLocal(_obj, Vector3.One, 0f))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        // The first callback kills the timeline in the middle of this update. "b", the move
        // without length and OnComplete lie at the same time but must no longer run; only OnKill
        // does.
        _runner.Step(0f);
        _runner.Step(1f);
        Assert.Equal(new[] { "a", "kill" }, _log);
        Assert.Equal(Vector3.Zero, _obj.LocalPosition);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void A_callback_that_builds_a_timeline_starts_it_at_the_next_update()
    {
        var outer = _runner.NewTimeline().AppendCallback(() =>
            _runner.NewTimeline()
                .OnStart(() => _log.Add("inner start"))
                .Append(_runner.MoveLocal(_obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
                .AppendCallback(() => _log.Add("inner end")));
        // The outer timeline has no length and ends in this update. The inner one is created
        // during it and must not start until the next.
        _runner.Step(0f);
        Assert.False(outer.IsAlive);
        Assert.Empty(_log);
        // This is the inner timeline's starting update, so its 0.5 seconds are not spent and the
        // object is still at zero.
        _runner.Step(0.5f);
        Assert.Equal(new[] { "inner start" }, _log);
        Assert.Equal(Vector3.Zero, _obj.LocalPosition);
        // Halfway through the 1 second move to 10.
        _runner.Step(0.5f);
        Near(5f, _obj.LocalPosition.X);
        _runner.Step(0.5f);
        Assert.Equal(new[] { "inner start", "inner end" }, _log);
        outer.Kill(); // stale: its pooled object may play something else by now
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Killing_inside_on_complete_runs_on_kill_once()
    {
        int kills = 0;
        Timeline tl = default;
        var other = _runner.NewTimeline().AppendInterval(5f).OnKill(() => _log.Add("other killed"));
        // A completed timeline also runs OnKill, so killing it from OnComplete could easily run
        // OnKill twice. The other timeline, still playing, must be killed at once by the same
        // callback.
        tl = _runner.NewTimeline().AppendInterval(0.5f)
            .OnComplete(() => { tl.Kill(); other.Kill(); })
            .OnKill(() => kills++);
        _runner.Step(0f);
        _runner.Step(1f);
        Assert.Equal(1, kills);
        Assert.Equal(new[] { "other killed" }, _log);
        Assert.False(other.IsAlive);
    }

    [Fact]
    public void Kill_stops_without_completing_and_runs_the_tweens_on_kill_then_its_own()
    {
        var tl = _runner.NewTimeline()
            .Append(_runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).OnKill(() => _log.Add("tween kill")))
            .AppendCallback(() => _log.Add("end"))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        _runner.Step(0f);
        _runner.Step(0.5f);
        tl.Kill();
        // The second call finds a dead timeline, so neither OnKill runs again.
        tl.Kill();
        // Time goes past the old end at 1, yet the object stays at 50 and neither "end" nor
        // "complete" is logged.
        _runner.Step(1f);
        Near(50f, _obj.LocalPosition.X);
        Assert.Equal(new[] { "tween kill", "kill" }, _log);
    }

    [Fact]
    public void A_nested_tween_completes_each_time_the_timeline_plays_it_and_dies_with_the_timeline()
    {
        _runner.NewTimeline()
            .Append(_runner.MoveLocal(_obj, Vector3.One, 0.5f).OnComplete(() => _log.Add("tween done")).OnKill(() => _log.Add("tween kill")))
            .AppendInterval(0.5f)
            .SetLoops(2)
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        _runner.Step(0f);
        // Two loops of 1 second both end within this step. The tween finishes once per loop, but
        // its OnKill waits for the end of the timeline, because the tween is needed again after a
        // restart. It comes after the timeline's OnComplete and before its OnKill.
        _runner.Step(3f);
        Assert.Equal(new[] { "tween done", "tween done", "complete", "tween kill", "kill" }, _log);
    }

    [Fact]
    public void Killing_a_nested_tween_leaves_it_where_it_is_while_the_timeline_goes_on()
    {
        var move = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        var tl = _runner.NewTimeline().Append(move).AppendCallback(() => _log.Add("end")).SetLoops(2);
        _runner.Step(0f);
        _runner.Step(0.5f);
        move.Kill();
        // Passes the end of loop 1 at 1.0 and of loop 2 at 2.0. The killed tween keeps its place
        // in time, so "end" still runs twice, but the restart doesn't put the object back to 0.
        _runner.Step(2f);
        Near(50f, _obj.LocalPosition.X);
        Assert.Equal(new[] { "end", "end" }, _log);
        Assert.False(tl.IsAlive);
    }

    [Fact]
    public void A_tween_can_join_a_timeline_only_before_it_starts_on_its_own()
    {
        var playing = _runner.MoveLocal(_obj, Vector3.One, 1f);
        var taken = _runner.MoveLocal(_obj, Vector3.One, 1f);
        _runner.NewTimeline().Append(taken);
        // A tween that is already placed can't be given to a second timeline.
        Assert.Throws<InvalidOperationException>(() => _runner.NewTimeline().Append(taken));
        // This starts "playing" on its own, and from then on no timeline accepts it.
        _runner.Step(0f);
        Assert.Throws<InvalidOperationException>(() => _runner.NewTimeline().Append(playing));
        // A tween from another runner is a wrong argument rather than a wrong moment, hence the
        // different exception.
        Assert.Throws<ArgumentException>(() => _runner.NewTimeline().Append(new TweenRunner().MoveLocal(_obj, Vector3.One, 1f)));
    }

    [Fact]
    public void Default_and_dead_timeline_handles_do_nothing()
    {
        var none = default(Timeline);
        none.Kill();
        // The calls are chained on purpose: what a default handle returns must be harmless as
        // well.
        none.Append(_runner.MoveLocal(_obj, new Vector3(5, 0, 0), 0f)).AppendCallback(() => _log.Add("x")).SetLoops(3);
        Assert.False(none.IsAlive);
        Assert.Equal(0f, none.Duration);
        _runner.Step(0f); // the tween was not taken, so it plays on its own
        Assert.Equal(new Vector3(5, 0, 0), _obj.LocalPosition);
        Assert.Empty(_log);
    }

    [Fact]
    public void Callbacks_keep_going_across_many_loops_within_one_update()
    {
        int n = 0;
        var tl = _runner.NewTimeline().AppendInterval(0.1f).AppendCallback(() => n++).SetLoops(-1);
        _runner.Step(0f);
        // 1.05 seconds hold ten loops of 0.1 with 0.05 left over. The position is compared with a
        // tolerance because 0.1 has no exact binary form.
        _runner.Step(1.05f);
        Assert.Equal(10, n);
        Assert.Equal(10, tl.CompletedLoops);
        Near(0.05f, tl.Position);
    }

    [Fact]
    public void Active_count_holds_playing_tweens_and_timelines_but_not_tweens_inside_timelines()
    {
        _runner.MoveLocal(_obj, Vector3.One, 1f);
        _runner.NewTimeline().Append(_runner.MoveLocal(_obj, Vector3.One, 1f)).Append(_runner.ScaleLocal(_obj, Vector3.One, 1f));
        // The free tween and the timeline make 2; the two tweens inside the timeline don't count.
        // They are counted before the first update has started them.
        Assert.Equal(2, _runner.ActiveCount);
        _runner.Step(0f);
        Assert.Equal(2, _runner.ActiveCount);
        // The free tween ends after 1 second, while the timeline, with two tweens in a row, lasts
        // for 2.
        _runner.Step(1f);
        Assert.Equal(1, _runner.ActiveCount);
        _runner.Step(1f);
        Assert.Equal(0, _runner.ActiveCount);
    }

    /// <summary>
    /// Frame after frame, every value and callback of a looping timeline is where its item times put
    /// it, whether an update crosses many item times or, as in play, mostly none.
    /// </summary>
    [Theory]
    [InlineData(1)]  // 1/64 s per update: most updates only move the running tweens
    [InlineData(3)]
    [InlineData(8)]  // 1/8 s: almost every update meets a start, an end or a callback
    public void Values_and_callbacks_follow_the_item_times_at_any_update_size(int sixtyFourths)
    {
        // Times are multiples of 1/64 s, exact in binary, so the expected values are exact too.
        var (a, b, d) = (-1f, -1f, -1f);
        // Stores each callback with the value of now at that moment, so both the order and the
        // update can be checked.
        var fired = new List<(string name, double at)>();
        double now = 0;
        // 4/64 + 1 = 1.0625 seconds per loop.
        const double delay = 4 / 64.0, length = delay + 1.0;
        // Appending goes on from the end of all content so far. The insert moves that end from 0.5
        // to 0.875, so the interval of 0.125 brings it to 1.
        var tl = _runner.NewTimeline()
            .Append(Linear(1, 0.5f, v => a = v))          // 0 .. 0.5
            .Join(Linear(1, 0.25f, v => b = v))           // 0 .. 0.25
            .AppendCallback(() => fired.Add(("end of a", now)))         // 0.5
            .Insert(0.125f, Linear(1, 0.75f, v => d = v)) // 0.125 .. 0.875
            .AppendInterval(0.125f)                       // the content ends at 1
            .InsertCallback(0.3125f, () => fired.Add(("inside", now)))
            .SetDelay((float)delay)
            .SetLoops(2);
        Assert.Equal((float)length, tl.Duration);

        _runner.Step(0f);
        double step = sixtyFourths / 64.0;
        // Runs a quarter second past both loops, to check that the values stay at their ends.
        while (now < 2 * length + 0.25)
        {
            // The time is moved on before Step, so callbacks see the time at the end of the update
            // they run in.
            now += step;
            _runner.Step((float)step);
            int loop = (int)Math.Floor(now / length);
            // Time within the loop's content, negative while the delay lasts. With steps of 1/8,
            // now = 1.25 falls in loop 1 and c is 0.125, so a should be 0.25, b 0.5 and d 0.
            double c = now - loop * length - delay;
            // Once both loops are over, the value is 1. From its start on, a tween shows its
            // elapsed share, held at 1 after its end. Before its start it is still -1 in the first
            // loop, but 0 in the second, because the restart puts the start value back.
            float Expected(double start, double duration) =>
                loop >= 2 ? 1f : c >= start ? (float)Math.Min(1, (c - start) / duration) : loop == 0 ? -1f : 0f;
            Near(Expected(0, 0.5), a, 1e-5f);
            Near(Expected(0, 0.25), b, 1e-5f);
            Near(Expected(0.125, 0.75), d, 1e-5f);
        }

        // Each callback runs in the update that reaches its time, once per loop.
        double Reached(double t) => Math.Ceiling(t / step) * step;
        var expected = new List<(string, double)>();
        for (int loop = 0; loop < 2; loop++)
        {
            var inside = ("inside", Reached(loop * length + delay + 0.3125));
            var end = ("end of a", Reached(loop * length + delay + 0.5));
            // If one update reached both, "inside" would come first, since its time 0.3125 is
            // before 0.5.
            if (inside.Item2 <= end.Item2) { expected.Add(inside); expected.Add(end); }
            else { expected.Add(end); expected.Add(inside); }
        }
        Assert.Equal(expected, fired);
        Assert.False(tl.IsAlive);
    }
}
