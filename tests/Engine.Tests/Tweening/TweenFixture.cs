using System.Numerics;

namespace ScoopKitchen.Engine.Tests.Tweening;

/// <summary>Shared helpers: a manual clock over a runner of its own, or over a whole engine.</summary>
internal static class TweenFixture
{
    public static void Step(this TweenRunner runner, float dt) => runner.Update(dt, dt);

    public static GameEngine NewEngine() => new(new MemoryResources()) { RethrowErrors = true };

    public static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
