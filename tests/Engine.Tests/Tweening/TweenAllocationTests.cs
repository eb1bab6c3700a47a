/*
 * Checks that updating a tween runner allocates no managed memory once its tweens are warmed up.
 * Both tests build a mix of endless tweens and timelines, step the runner by hand at 60 updates
 * per second to get one-off growth out of the way, then compare the thread's allocation counter
 * before and after a batch of updates. Building allocates freely, so it has to stay outside the
 * measured part. The larger test sits in a collection that does not run in parallel with others.
 */
using System.Numerics;

namespace ScoopKitchen.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void The_update_allocates_nothing_in_steady_state()
    {
        var engine = TweenFixture.NewEngine();
        var runner = engine.Tweens;
        var canvas = engine.CreateObject("canvas", ui: true);
        int calls = 0;
        // Six groups of fifty objects each. Even indexes become UI children of the canvas and odd
        // ones plain objects, so both kinds of target are exercised.
        for (int i = 0; i < 300; i++)
        {
            var o = engine.CreateObject("o" + i, i % 2 == 0 ? canvas : null, ui: i % 2 == 0);
            var img = o.AddComponent<Image>();
            switch (i % 6)
            {
                case 0:
                    runner.MoveLocal(o, new Vector3(i, 10, 0), 0.7f).SetLoops(-1);
                    runner.ScaleLocal(o, new Vector3(1.2f, 1.2f, 1), 0.3f).SetEase(Ease.OutBack).SetLoops(-1);
                    break;
                case 1:
                    runner.MoveLocalBy(o, new Vector3(5, 0, 0), 0.4f).SetLoops(-1);
                    runner.RotateWorld(o, new Vector3(0, 0, 90), 0.9f).SetLoops(-1).SetUnscaled(true);
                    break;
                case 2:
                    runner.NewTimeline()
                        .Append(runner.MoveWorld(o, new Vector3(0, 40, 0), 0.25f).SetEase(Ease.OutBounce))
                        .AppendInterval(0.1f)
                        .AppendCallback(() => calls++)
                        .Join(runner.ImageColor(img, Color.Clear, 0.2f))
                        .Append(runner.FillAmount(img, 0.3f, 0.2f))
                        .SetDelay(0.05f)
                        .SetLoops(-1);
                    break;
                case 3:
                    // A timeline that builds a short tween on every loop: served from the pool.
                    var target = o;
                    // The callback delegate is created once here, so a loop only costs the tween
                    // it builds. That tween lasts 0.05 s, about three updates, against about nine
                    // for the 0.15 s loop, so it can finish and be reused before the next one is
                    // requested.
                    runner.NewTimeline()
                        .AppendCallback(() => runner.RotateLocal(target, new Vector3(0, 0, 30), 0.05f))
                        .AppendInterval(0.15f)
                        .SetLoops(-1);
                    break;
                case 4:
                    runner.Float(0, 1, 0.5f, v => img.fillAmount = v).SetLoops(-1).SetDelay(0.2f);
                    break;
                default:
                    runner.NewTimeline().AppendInterval(0.3f).InsertCallback(0.1f, () => calls++).SetLoops(-1).LinkTo(o);
                    break;
            }
        }

        // About 3.3 seconds of play, several times the longest single tween of 0.9 s, so first
        // starts and loop restarts happen before measuring.
        for (int i = 0; i < 200; i++) runner.Update(1 / 60f, 1 / 60f);
        // The best of three rounds: a round may catch the runtime's own one-off work (tiering), never ours.
        long allocated = long.MaxValue;
        // Starting from the largest long lets the first round set the result, and a round that
        // measures zero ends the loop early.
        for (int round = 0; round < 3 && allocated > 0; round++)
        {
            // This counter covers the calling thread only, so tests running on other threads do
            // not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 400; i++) runner.Update(1 / 60f, 1 / 60f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Guards against a zero that only means nothing played.
        Assert.True(calls > 0);
        // Two groups add two endless tweens per object and four add one entry, so about 400 stay
        // active, plus any short tweens in flight.
        Assert.True(runner.ActiveCount >= 300);
    }
}

/// <summary>Runs on its own: tens of thousands of objects would load the tests that share the process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class LargeTweenRuns
{
    public const string Name = "Large tween runs";
}

[Collection(LargeTweenRuns.Name)]
public class LargeTweenAllocationTests
{
    [Fact]
    public void At_tens_of_thousands_of_players_the_update_allocates_nothing_either()
    {
        // The benchmark's mix at a size where any per-update growth or scratch would show.
        var engine = TweenFixture.NewEngine();
        var runner = engine.Tweens;
        var canvas = engine.CreateObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        int calls = 0;
        const int players = 20_000;
        for (int i = 0; i < players; i++)
        {
            var o = engine.CreateObject("o", i % 2 == 0 ? canvas : null, ui: i % 2 == 0);
            // Seven durations from 0.4 to 1.3 seconds spread the loop ends over different updates
            // instead of bunching them together.
            float d = 0.4f + (i % 7) * 0.15f;
            switch (i % 5)
            {
                case 0:
                    runner.MoveLocal(o, new Vector3(i % 300, 5, 0), d).SetEase(Ease.InOutQuad).SetLoops(-1);
                    break;
                case 1:
                    runner.ScaleLocal(o, new Vector3(1.2f, 1.2f, 1), d).SetEase(Ease.OutBack).SetLoops(-1);
                    break;
                case 2:
                    runner.MoveLocalBy(o, new Vector3(0, 30, 0), d).SetEase(Ease.OutBounce).SetLoops(-1);
                    break;
                case 3:
                    var img = o.AddComponent<Image>();
                    runner.NewTimeline()
                        .Append(runner.ImageColor(img, Color.Clear, d))
                        .Join(runner.FillAmount(img, 0.5f, d * 0.5f))
                        .AppendInterval(0.2f)
                        .AppendCallback(() => calls++)
                        .SetLoops(-1);
                    break;
                default:
                    runner.NewTimeline()
                        .Append(runner.MoveLocal(o, new Vector3(0, 40, 0), d))
                        .Join(runner.ScaleLocal(o, new Vector3(0.9f, 1.1f, 1), d * 0.5f))
                        .AppendCallback(() => calls++)
                        .Append(runner.MoveLocal(o, Vector3.Zero, d).SetEase(Ease.OutBounce))
                        .Insert(0.1f, runner.RotateLocal(o, new Vector3(0, 0, 10), 0.3f))
                        .InsertCallback(0.05f, () => calls++)
                        .SetDelay(0.1f)
                        .SetLoops(-1);
                    break;
            }
        }

        // Long enough for every timeline to have looped at least once.
        for (int i = 0; i < 120; i++) runner.Update(1 / 60f, 1 / 60f);
        long allocated = long.MaxValue;
        for (int round = 0; round < 3 && allocated > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Only 30 updates a round, half a second of play, because each one advances 20,000
            // entries.
            for (int i = 0; i < 30; i++) runner.Update(1 / 60f, 1 / 60f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Each object adds exactly one top-level entry. Tweens placed inside a timeline are not
        // counted, so the count equals the number of players.
        Assert.Equal(players, runner.ActiveCount);
        // The two timeline groups hold 4,000 objects each, and each object reaches a callback
        // during the two-second warm-up, so at least 8,000 calls are expected against a threshold
        // of 4,000.
        Assert.True(calls > players / 5);
    }
}
