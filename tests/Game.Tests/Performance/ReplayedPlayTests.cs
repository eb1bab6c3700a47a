using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Performance;

/// <summary>
/// Ten minutes of play inside the decoration scene, its stations replayed over and over (every
/// category opened, its first toppings put on the cone, the backgrounds changed), with no scene
/// switch: what the taps allocate stays far below one generation-0 budget, so no collection comes.
/// </summary>
[Collection(ScoopKitchen.Game.Tests.Performance.MemoryMeasurements.Name)]
public class ReplayedPlayTests
{
    private static readonly string[] Categories = { "Candies", "Biscuits", "Chocolates", "Faces", "Fruits", "Sprinkles", "Backgrounds" };

    [Fact]
    public void Ten_minutes_of_decorating_cause_no_collection()
    {
        var g = new RealGame().Load("DecorationScene");
        var d = g.driver;
        d.Wait(3f);
        Round(d, 0); // first-time work: list buttons and pictures reach their working set
        GC.Collect();
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double start = g.engine.Time.time;
        for (int round = 1; g.engine.Time.time - start < 600; round++) Round(d, round);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("DecorationScene", g.engine.ActiveScene?.Name);
        // A generation-0 budget is several megabytes on a desktop (16 MB on the build machine); the play
        // allocates about 1.4 MB in ten minutes, and 2 MB leaves a wide margin below any budget.
        Assert.True(allocated < 2 << 20, $"{allocated} bytes in ten minutes of decorating");
        Assert.Equal(0, GC.CollectionCount(0) - collections);
    }

    /// <summary>Every category in turn, four of its items tapped, with the pauses of a child.</summary>
    private static void Round(HeadlessDriver d, int round)
    {
        for (int tab = 0; tab < Categories.Length; tab++)
        {
            d.Click($"Canvas/Tabs/Tab_{tab}");
            d.Wait(0.5f);
            for (int i = 0; i < 4; i++)
            {
                // The four items the list shows without scrolling, in a new order each round.
                d.Click($"Canvas/List/Content/{Categories[tab]}_{1 + (i + round) % 4}");
                d.Wait(0.5f);
            }
        }
    }
}
