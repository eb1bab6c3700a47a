/*
 * Plays the game with random input from each scene and expects no exception and no broken
 * invariant, then checks that a seed fixes the course of a run.
 */
using ScoopKitchen.Tools.Monkey;

namespace ScoopKitchen.Game.Tests;

/// <summary>A short monkey run from every scene in the content folder (new scenes join by themselves).</summary>
[Collection("Game statics")]
public class MonkeyTests
{
    public static TheoryData<string> EveryScene()
    {
        var data = new TheoryData<string>();
        foreach (var s in ContentFolder.Scenes(RealGame.ContentDir)) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void Random_input_from_the_scene_raises_nothing_and_breaks_no_invariant(string scene)
    {
        // The fixed seed makes a failing run repeatable; its failures become the assertion's
        // message.
        var figures = new MonkeyRun(RealGame.ContentDir, scene, seed: 20261224).Run(3000);
        Assert.True(figures.Exceptions == 0 && figures.BrokenInvariants == 0, string.Join("\n", figures.Failures));
        Assert.Contains(scene, figures.ScenesSeen);
        Assert.True(figures.Frames > figures.Events);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = new MonkeyRun(RealGame.ContentDir, "Main", seed: 7).Run(1500);
        var b = new MonkeyRun(RealGame.ContentDir, "Main", seed: 7).Run(1500);
        var c = new MonkeyRun(RealGame.ContentDir, "Main", seed: 8).Run(1500);
        Assert.Equal(a.Frames, b.Frames);
        // Sorted, because only which scenes were seen matters here, not their order.
        Assert.Equal(a.ScenesSeen.Order(), b.ScenesSeen.Order());
        // Without a differing run, equal frame counts above could merely mean that the seed is
        // ignored.
        Assert.NotEqual(a.Frames, c.Frames);
    }
}
