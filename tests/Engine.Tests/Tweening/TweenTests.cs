/*
 * Pins down how single tweens behave on a bare runner, stepped by hand without an engine. The
 * first update starts a tween, captures its start value and does not advance it, so many tests
 * begin with a zero-length step and do their arithmetic from the second. From there they cover
 * curves, delays, loops, completion and kill callbacks, pooled handles, additive moves and value
 * clamping. One data-driven test runs a set of builders through the same halfway and end checks.
 */
using System.Numerics;
using static ScoopKitchen.Engine.Tests.Tweening.TweenFixture;

namespace ScoopKitchen.Engine.Tests.Tweening;

/// <summary>Tweens playing on their own: start rule, curves, loops, delays, ends and targets.</summary>
public class TweenTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the runner's pool and the object's transform
    /// never carry over between tests.
    /// </summary>
    private readonly TweenRunner _runner = new();
    private readonly SceneObject _obj = new("obj");

    /// <summary>
    /// The first step only starts the tween. At half time OutQuad gives 1 - 0.5 * 0.5 = 0.75, hence
    /// 75, where a linear curve would give 50.
    /// </summary>
    [Fact]
    public void A_tween_without_an_ease_follows_OutQuad()
    {
        _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f);
        _runner.Step(0.1f);
        _runner.Step(0.5f);
        Near(75f, _obj.LocalPosition.X);
    }

    [Fact]
    public void The_first_update_starts_without_advancing_and_captures_the_start_then_updates_advance()
    {
        var h = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        _obj.LocalPosition = new Vector3(20, 0, 0); // moved after build, before start: the tween starts from here
        _runner.Step(0.4f);
        Near(20f, _obj.LocalPosition.X);
        _obj.LocalPosition = new Vector3(40, 0, 0); // moved after start: the start value is already taken
        _runner.Step(0.5f);
        // Halfway from the captured 20 to 100 is 60. Capturing again from 40 would have given 70.
        Near(60f, _obj.LocalPosition.X);
        Assert.True(h.IsAlive);
        _runner.Step(0.5f);
        Near(100f, _obj.LocalPosition.X);
        Assert.False(h.IsAlive);
    }

    /// <summary>
    /// The first step does not count towards the delay. If it did, 0.3 + 0.25 would pass the 0.5
    /// delay and the object would already have moved at the check for zero.
    /// </summary>
    [Fact]
    public void A_delay_waits_then_carries_the_rest_of_the_frame_and_captures_when_it_begins()
    {
        _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _runner.Step(0.3f);
        _runner.Step(0.25f);
        Assert.Equal(0f, _obj.LocalPosition.X);
        _obj.LocalPosition = new Vector3(20, 0, 0);
        _runner.Step(0.5f); // 0.25 of delay left, then 0.25 of play from 20
        Near(40f, _obj.LocalPosition.X);
    }

    [Fact]
    public void Loops_restart_from_the_first_start_value_and_carry_the_time_over()
    {
        int completes = 0;
        var h = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(2).OnComplete(() => completes++);
        _runner.Step(0f);
        // One step crosses a loop boundary: 1.5 seconds is one full loop plus 0.5 of the next, so
        // the position is 50 and OnComplete has not run. The later 0.6 overshoots the total of 2
        // seconds and the tween stops exactly at its target.
        _runner.Step(1.5f);
        Near(50f, _obj.LocalPosition.X);
        Assert.Equal(0, completes);
        _runner.Step(0.6f);
        Near(100f, _obj.LocalPosition.X);
        Assert.Equal(1, completes);
        Assert.False(h.IsAlive);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        float value = 0;
        bool completed = false;
        var h = _runner.Float(0, 10, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);
        _runner.Step(0f);
        // 1001 steps of 0.25 make 250.25 seconds, so the value sits a quarter into a loop, at 2.5.
        // A quarter is exact in binary, so no rounding drift builds up.
        for (int i = 0; i < 1001; i++) _runner.Step(0.25f);
        Assert.True(h.IsAlive);
        Assert.False(completed);
        Near(2.5f, value);
    }

    /// <summary>
    /// With no length there is nothing to repeat, so even an endless loop count completes once. It
    /// all happens in the starting update.
    /// </summary>
    [Fact]
    public void A_zero_duration_tween_reaches_its_end_at_its_start()
    {
        var events = new List<string>();
        var h = _runner.ScaleLocal(_obj, new Vector3(3, 3, 1), 0f).SetLoops(-1)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        _runner.Step(0.5f);
        Assert.Equal(new Vector3(3, 3, 1), _obj.LocalScale);
        Assert.Equal(new[] { "complete", "kill" }, events);
        Assert.False(h.IsAlive);
    }

    [Fact]
    public void Natural_completion_runs_on_complete_then_on_kill_and_the_tween_is_dead_by_then()
    {
        var events = new List<string>();
        // Assigned before the real handle because the callback captures the variable, and the
        // compiler requires it to be set by then.
        TweenHandle h = default;
        h = _runner.MoveLocal(_obj, new Vector3(1, 0, 0), 0.5f)
            .OnComplete(() => events.Add($"complete alive={h.IsAlive}"))
            .OnKill(() => events.Add("kill"));
        _runner.Step(0f);
        _runner.Step(1f);
        Assert.Equal(new[] { "complete alive=False", "kill" }, events);
        Assert.Equal(0, _runner.ActiveCount);
    }

    /// <summary>
    /// The second Kill reaches a handle that is already dead and does nothing. The further step
    /// shows that the position stays at 50 and that OnComplete never follows.
    /// </summary>
    [Fact]
    public void Kill_stops_where_it_is_without_completing_and_runs_on_kill_once()
    {
        var events = new List<string>();
        var h = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        _runner.Step(0f);
        _runner.Step(0.5f);
        h.Kill();
        h.Kill();
        _runner.Step(1f);
        Near(50f, _obj.LocalPosition.X);
        Assert.Equal(new[] { "kill" }, events);
        Assert.False(h.IsAlive);
    }

    /// <summary>
    /// A zero-length tween would jump to its target on the first update, so an unmoved object
    /// proves that the update skipped it.
    /// </summary>
    [Fact]
    public void Killing_before_the_first_update_means_it_never_plays()
    {
        int kills = 0;
        var h = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 0f).OnKill(() => kills++);
        h.Kill();
        _runner.Step(1f);
        Assert.Equal(Vector3.Zero, _obj.LocalPosition);
        Assert.Equal(1, kills);
    }

    /// <summary>
    /// The handle is already dead when OnComplete runs, so killing it there has no effect and
    /// OnKill runs once, from the normal completion.
    /// </summary>
    [Fact]
    public void Killing_inside_on_complete_does_not_run_on_kill_twice()
    {
        int kills = 0;
        TweenHandle h = default;
        h = _runner.MoveLocal(_obj, Vector3.One, 0.1f).OnComplete(() => h.Kill()).OnKill(() => kills++);
        _runner.Step(0f);
        _runner.Step(1f);
        Assert.Equal(1, kills);
    }

    /// <summary>
    /// Setters on a handle that refers to no live tween still return a handle, so chaining works,
    /// and Duration reads as zero.
    /// </summary>
    [Fact]
    public void Default_dead_and_stale_handles_do_nothing()
    {
        default(TweenHandle).Kill();
        Assert.False(default(TweenHandle).IsAlive);
        Assert.Equal(0f, default(TweenHandle).SetEase(Ease.Linear).SetLoops(3).Duration);

        int oldKills = 0;
        var old = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).OnKill(() => oldKills++);
        old.Kill();
        _runner.Step(0f); // the killed tween goes back to the pool
        var fresh = _runner.MoveLocal(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        old.Kill();
        // None of these settings may reach the new tween. A leaked delay of 5 would leave the
        // object at 0 instead of 50 below, and a leaked callback would add 10 to the count, which
        // sets it apart from a plain double kill.
        old.SetEase(Ease.InBounce).SetDelay(5).OnKill(() => oldKills += 10);
        Assert.False(old.IsAlive);
        Assert.True(fresh.IsAlive);
        Assert.Equal(1f, fresh.Duration);
        Assert.Equal(0f, old.Duration);
        _runner.Step(0f);
        _runner.Step(0.5f);
        Near(50f, _obj.LocalPosition.X);
        Assert.Equal(1, oldKills);
        fresh.Kill();
        Assert.Equal(1, oldKills);
    }

    /// <summary>
    /// The callback runs inside the first step, so the new tween misses that update, starts without
    /// advancing in the second and reaches 5 in the third.
    /// </summary>
    [Fact]
    public void Built_during_an_update_starts_at_the_next_one()
    {
        var other = new SceneObject("other");
        _runner.MoveLocal(_obj, Vector3.One, 0f).OnComplete(() =>
            _runner.MoveLocal(other, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear));
        _runner.Step(0.5f);
        Assert.Equal(Vector3.Zero, other.LocalPosition);
        _runner.Step(0.5f); // starts
        Assert.Equal(Vector3.Zero, other.LocalPosition);
        _runner.Step(0.5f);
        Near(5f, other.LocalPosition.X);
    }

    /// <summary>
    /// Each move contributes only its own offset, so neither overwrites the other. At 0.25 seconds
    /// the first is a quarter done, adding 25, and the second is halfway along its OutBack curve.
    /// Both offsets are fully added to the starting position at the end.
    /// </summary>
    [Fact]
    public void Additive_moves_of_one_object_combine()
    {
        _obj.LocalPosition = new Vector3(10, 20, 5);
        _runner.MoveLocalBy(_obj, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        _runner.MoveLocalBy(_obj, new Vector3(0, 50, 0), 0.5f).SetEase(Ease.OutBack);
        _runner.Step(0f);
        _runner.Step(0.25f);
        Near(new Vector3(10 + 25, 20 + 50 * Easing.Evaluate(Ease.OutBack, 0.5f), 5), _obj.LocalPosition);
        for (int i = 0; i < 10; i++) _runner.Step(0.1f);
        Near(new Vector3(110, 70, 5), _obj.LocalPosition);
    }

    /// <summary>
    /// A restart takes back the offset of the finished loop. At 1.5 seconds x is 5, not 15, and
    /// after three loops it is 10, not 30. The second move runs alongside to show that its share
    /// survives those restarts.
    /// </summary>
    [Fact]
    public void An_additive_move_that_loops_adds_its_offset_again_from_the_same_start()
    {
        _runner.MoveLocalBy(_obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(3);
        _runner.MoveLocalBy(_obj, new Vector3(0, 7, 0), 3f).SetEase(Ease.Linear);
        _runner.Step(0f);
        _runner.Step(1.5f);
        Near(new Vector3(5, 3.5f, 0), _obj.LocalPosition);
        _runner.Step(5f);
        Near(new Vector3(10, 7, 0), _obj.LocalPosition);
    }

    /// <summary>
    /// The halfway values show that the target is clamped before interpolating. From 0 to 2 the
    /// midpoint is 0.5; with an unclamped target it would already be 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0.5f, 1f)]
    [InlineData(1f, -1f, 0.5f, 0f)]
    [InlineData(0f, 0.5f, 0.25f, 0.5f)]
    public void Fill_amount_targets_are_clamped_to_0_1(float start, float target, float halfway, float end)
    {
        var img = _obj.AddComponent<Image>();
        img.fillAmount = start;
        _runner.FillAmount(img, target, 1f).SetEase(Ease.Linear);
        _runner.Step(0f);
        _runner.Step(0.5f);
        Near(halfway, img.fillAmount);
        _runner.Step(0.5f);
        Near(end, img.fillAmount);
    }

    [Fact]
    public void Overshooting_curves_keep_fill_and_group_alpha_within_0_1()
    {
        var img = _obj.AddComponent<Image>();
        var group = _obj.AddComponent<CanvasGroup>();
        img.fillAmount = 0;
        group.alpha = 0;
        _runner.FillAmount(img, 1f, 1f).SetEase(Ease.OutElastic);
        _runner.GroupAlpha(group, 1f, 1f).SetEase(Ease.OutBack);
        _runner.Step(0f);
        // Both curves pass 1 on the way and settle back, so each step is checked; the end value
        // alone would not reveal an overshoot.
        for (int i = 0; i < 20; i++)
        {
            _runner.Step(0.05f);
            Assert.InRange(img.fillAmount, 0f, 1f);
            Assert.InRange(group.alpha, 0f, 1f);
        }
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(1f, group.alpha);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. A new builder needs both an entry
    /// here and an arm there, since an unknown name throws.
    /// </summary>
    public static TheoryData<string> Targets() => new()
    {
        "MoveLocal", "MoveWorld", "RotateLocal", "RotateWorld", "ScaleLocal", "ImageColor", "GroupAlpha", "LabelColor", "Float",
    };

    /// <summary>Each builder drives its value: halfway (linear) it is at the midpoint, at the end exactly at the target.</summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_builder_drives_its_value(string kind)
    {
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(100, 0, 0), LocalEulerAngles = new Vector3(0, 0, 90) };
        var o = new SceneObject("child");
        o.SetParent(parent);
        var img = o.AddComponent<Image>();
        var group = o.AddComponent<CanvasGroup>();
        var label = o.AddComponent<Label>();
        img.color = new Color(1, 0, 0, 1);
        label.color = new Color(0, 0, 0, 0);
        // NaN makes the check of the start value fail if the callback is never called.
        float received = float.NaN;

        (TweenHandle h, Func<object> read, object half, object end) c = kind switch
        {
            "MoveLocal" => (_runner.MoveLocal(o, new Vector3(10, 20, 30), 1), () => o.LocalPosition, new Vector3(5, 10, 15), new Vector3(10, 20, 30)),
            // The parent sits at x = 100 turned by 90 degrees: world targets are met in world space.
            "MoveWorld" => (_runner.MoveWorld(o, new Vector3(100, 50, 0), 1), () => o.WorldPosition, new Vector3(100, 25, 0), new Vector3(100, 50, 0)),
            // Local rotation takes the angles as given: 360 spins a full turn.
            "RotateLocal" => (_runner.RotateLocal(o, new Vector3(0, 0, 360), 1), () => o.LocalEulerAngles.Z, 180f, 360f),
            // World rotation 90 -> 60 the shorter way (down by 30), not up by 330.
            "RotateWorld" => (_runner.RotateWorld(o, new Vector3(0, 0, 60), 1), () => o.WorldRotation, 75f, 60f),
            "ScaleLocal" => (_runner.ScaleLocal(o, new Vector3(3, 2, 1), 1), () => o.LocalScale, new Vector3(2, 1.5f, 1), new Vector3(3, 2, 1)),
            "ImageColor" => (_runner.ImageColor(img, new Color(0, 0, 1, 0), 1), () => img.color, new Color(0.5f, 0, 0.5f, 0.5f), new Color(0, 0, 1, 0)),
            "GroupAlpha" => (_runner.GroupAlpha(group, 0.2f, 1), () => group.alpha, 0.6f, 0.2f),
            "LabelColor" => (_runner.LabelColor(label, new Color(1, 1, 1, 1), 1), () => label.color, new Color(0.5f, 0.5f, 0.5f, 0.5f), new Color(1, 1, 1, 1)),
            "Float" => (_runner.Float(10, 20, 1, v => received = v), () => received, 15f, 20f),
            _ => throw new ArgumentException(kind),
        };
        c.h.SetEase(Ease.Linear);
        _runner.Step(0f);
        if (kind == "Float") Assert.Equal(10f, received); // a general tween reports its start value at once
        _runner.Step(0.5f);
        // The value is read through a delegate, so it is fetched now and not when the tween was
        // built.
        AssertValue(c.half, c.read());
        _runner.Step(0.5f);
        AssertValue(c.end, c.read());
        Assert.False(c.h.IsAlive);
    }

    /// <summary>
    /// Picks the comparison by the boxed type of the expected value. Unboxing needs the exact type,
    /// so the expected values are written as floats such as 180f, and a builder with a new value
    /// type needs its own case here.
    /// </summary>
    private static void AssertValue(object expected, object actual)
    {
        switch (expected)
        {
            case float f: Near(f, (float)actual); break;
            case Vector3 v: Near(v, (Vector3)actual); break;
            case Color col:
                var a = (Color)actual;
                Near(col.r, a.r); Near(col.g, a.g); Near(col.b, a.b); Near(col.a, a.a);
                break;
        }
    }

    /// <summary>
    /// From 350 to 10 the short way is up by 20, so halfway is 360 and the end is 370, because the
    /// angle is not wrapped while turning.
    /// </summary>
    [Fact]
    public void Rotating_in_world_space_crosses_zero_the_short_way()
    {
        _obj.LocalEulerAngles = new Vector3(0, 0, 350);
        _runner.RotateWorld(_obj, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        _runner.Step(0f);
        _runner.Step(0.5f);
        Near(360f, _obj.WorldRotation);
        _runner.Step(0.5f);
        // Brings the angle into the range from 0 up to 360 before comparing: 370 becomes 10.
        // Adding 360 before the second remainder handles negative angles as well, for example -350
        // also becomes 10.
        Near(10f, ((_obj.WorldRotation % 360f) + 360f) % 360f);
    }

    /// <summary>
    /// The same MoveLocal call is used for objects with a rect, and its target must show up
    /// unchanged as the anchored position.
    /// </summary>
    [Fact]
    public void Tweens_on_ui_objects_move_the_anchored_position()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddRect().sizeDelta = new Vector2(400, 300);
        var button = new SceneObject("button");
        button.AddRect();
        button.SetParent(canvas);
        _runner.MoveLocal(button, new Vector3(40, -30, 0), 1f).SetEase(Ease.Linear);
        _runner.Step(0f);
        _runner.Step(1f);
        Assert.Equal(new Vector2(40, -30), button.Rect!.anchoredPosition);
    }
}
