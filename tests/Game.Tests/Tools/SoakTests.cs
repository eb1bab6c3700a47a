/*
 * Plays through the game three times on one engine and compares the counts at the start and the
 * end.
 */
using ScoopKitchen.Tools.Soak;

namespace ScoopKitchen.Game.Tests;

[Collection(ScoopKitchen.Game.Tests.Performance.MemoryMeasurements.Name)]
public class SoakTests
{
    [Fact]
    public void Playthroughs_on_one_engine_going_home_leave_no_objects_or_tweens_behind()
    {
        var f = SoakRun.Run(RealGame.ContentDir, 3, freshEngine: false);
        Assert.True(f.Failed == 0, string.Join("\n", f.Failures));
        Assert.Equal(f.Start.LiveObjects, f.End.LiveObjects);
        Assert.Equal(f.Start.LiveTweens, f.End.LiveTweens);
        // Objects and tweens must match exactly; the heap may grow by less than 8 MB.
        Assert.True(f.End.HeapBytes < f.Start.HeapBytes + 8 * 1024 * 1024, $"heap {f.Start.HeapBytes} -> {f.End.HeapBytes}");
    }
}
