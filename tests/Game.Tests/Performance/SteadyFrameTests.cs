using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Performance;

/// <summary>A frame of the real game that changes nothing structural (the scene idles, hints play) allocates nothing.</summary>
[Collection(ScoopKitchen.Game.Tests.Performance.MemoryMeasurements.Name)]
public class SteadyFrameTests
{
    public static TheoryData<string> Scenes => new() { "Main", "FridgeScene", "MixScene", "FruitScene", "BeatingScene", "IcecreamScene", "DecorationScene", "EatScene" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_steady_frame_allocates_nothing(string scene) => AssertSteady(new RealGame().Load(scene), scene, settle: 6f);

    [Fact]
    public void Main_reached_from_Boot_allocates_nothing_in_a_steady_frame() =>
        AssertSteady(new RealGame().Load("Boot"), "Main", settle: 10f);

    private static void AssertSteady(RealGame g, string scene, float settle)
    {
        // Let the scene's start (intro moves, first hints) settle and the runtime reach its working sizes.
        g.driver.Wait(settle);
        Assert.Equal(scene, g.engine.ActiveScene?.Name);
        long allocated = long.MaxValue;
        // The best of three rounds: a round may catch the runtime's own one-off work (tiering), never ours.
        for (int round = 0; round < 3 && allocated > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                g.driver.Frame();
                g.engine.BuildDrawList();
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
    }
}
