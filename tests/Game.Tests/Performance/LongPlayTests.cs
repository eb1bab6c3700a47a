namespace ScoopKitchen.Game.Tests.Performance;

/// <summary>Ten minutes inside one scene, hints and idle animations running, allocate nothing: no collection can come.</summary>
[Collection(ScoopKitchen.Game.Tests.Performance.MemoryMeasurements.Name)]
public class LongPlayTests
{
    [Theory]
    [MemberData(nameof(SteadyFrameTests.Scenes), MemberType = typeof(SteadyFrameTests))]
    public void Ten_minutes_in_a_scene_allocate_nothing(string scene)
    {
        var g = new RealGame().Load(scene);
        g.driver.Wait(6f);
        // Work started with the scene (hit masks read on workers) finishes first: its completion,
        // which runs on this thread, comes sooner or later with the machine's load.
        Assert.True(g.engine.Background.WaitIdle(TimeSpan.FromSeconds(30)), "the scene's background work did not finish");
        g.driver.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.driver.Wait(600f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{scene}: {allocated} bytes in ten minutes");
    }
}
