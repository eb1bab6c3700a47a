/*
 * Checks the easing curves that turn a time from 0 to 1 into a progress value. One test runs
 * through all Ease values for the shared rules at the ends, others compare single points with
 * worked-out results, and the last samples curves for their extremes.
 */
namespace ScoopKitchen.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reading the enum means that a newly added curve is tested without touching this list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_time(Ease ease)
    {
        // These comparisons are exact, without a tolerance: a finished tween has to land on its
        // end value and not just near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        // NaN fails every comparison, so a clamp made only of "below 0" and "above 1" checks would
        // let it through.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 x 0.25² = 0.125, and at 0.75 it is 1 - 0.125 = 0.875. OutElastic at
    /// 0.1 is 1 + 0.5 x sin 30° = 1.25, so results may leave the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.2f, -0.0925557f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Curves_match_their_formulas(Ease ease, float t, float expected)
        => TweenFixture.Near(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Theory]
    // The standard bounce-out: a parabola up to 1/2.75, then hops peaking at 0.75, 0.9375 and 0.984375 below 1.
    [InlineData(0.2f, 0.3025f)]
    [InlineData(0.3636364f, 1f)]
    [InlineData(0.5f, 0.765625f)]
    [InlineData(0.5454545f, 0.75f)]
    [InlineData(0.8f, 0.94f)]
    [InlineData(0.8181818f, 0.9375f)]
    [InlineData(0.9545455f, 0.984375f)]
    public void OutBounce_is_the_standard_bounce(float t, float expected)
    {
        TweenFixture.Near(expected, Easing.Evaluate(Ease.OutBounce, t), 1e-4f);
        // InBounce is OutBounce turned around: 0.3025 at time 0.2 means 1 - 0.3025 = 0.6975 at
        // time 0.8.
        TweenFixture.Near(1f - expected, Easing.Evaluate(Ease.InBounce, 1f - t), 1e-4f);
    }

    [Fact]
    public void OutBounce_never_exceeds_1_and_back_curves_overshoot()
    {
        float bounceMax = 0, backMax = 0, inBackMin = 0;
        // A step of 0.001 is fine enough to come close to the peaks, about 0.1 beyond either end
        // for the back curves.
        for (int i = 0; i <= 1000; i++)
        {
            float t = i / 1000f;
            bounceMax = MathF.Max(bounceMax, Easing.Evaluate(Ease.OutBounce, t));
            backMax = MathF.Max(backMax, Easing.Evaluate(Ease.OutBack, t));
            inBackMin = MathF.Min(inBackMin, Easing.Evaluate(Ease.InBack, t));
        }
        Assert.True(bounceMax <= 1f);
        Assert.InRange(backMax, 1.09f, 1.11f);
        Assert.InRange(inBackMin, -0.11f, -0.09f);
    }
}
