/*
 * Tests the timing of scene switches by stepping frames by hand over tiny in-memory scenes. A load
 * first gets ready and is held back at progress 0.9; the component that asked for it then allows
 * activation, and a later frame makes the switch. The boot screen allows it after a fixed wait, a
 * LoadScene component once the progress is high enough, and a reload doesn't wait for either.
 */
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class BootTests
{
    private static GameFixture WithScenes() => new(r =>
    {
        r.Add("Scenes/Boot", SceneFile.Parse("Scenes/Boot", """{ "objects": [ { "name": "Loader", "components": [ { "type": "LoadingControl" } ] } ] }"""));
        r.Add("Scenes/Main", SceneFile.Parse("Scenes/Main", """{ "objects": [ { "name": "Switcher", "components": [ { "type": "LoadScene" } ] } ] }"""));
        r.Add("Scenes/FridgeScene", SceneFile.Parse("Scenes/FridgeScene", """{ "objects": [] }"""));
        r.Add("Scenes/MixScene", SceneFile.Parse("Scenes/MixScene", """{ "objects": [] }"""));
    });

    [Fact]
    public void Boot_waits_60_times_0_05_seconds_then_main_takes_over_with_multi_touch_off()
    {
        var f = WithScenes();
        // Small steps show the end of the wait closely: 60 × 0.05 s is 3 s, or 300 frames of 0.01
        // s.
        f.driver.FrameTime = 0.01f;
        f.engine.Scenes.LoadNow("Boot");
        f.driver.Frame(); // scene start: the load begins and the routine waits
        Assert.False(f.engine.Input.MultiTouchEnabled);
        f.driver.Frames(298); // 2.98 s: "Main" is long loaded but held back
        Assert.Equal("Boot", f.driver.SceneName);
        Assert.Equal(0.9f, f.engine.Scenes.Pending!.progress);
        f.driver.Frames(3); // the 60th wait ends at 3.0 s; the switch comes at the next frame
        Assert.Equal("Main", f.driver.SceneName);
    }

    [Fact]
    public void A_switch_happens_once_per_component_and_waits_for_0_89()
    {
        var f = WithScenes();
        f.engine.Scenes.LoadNow("Main");
        f.driver.Frame();
        var switcher = f.driver.Get("Switcher").GetComponent<LoadScene>()!;
        switcher.LoadSceneByName("FridgeScene");
        var op = f.engine.Scenes.Pending!;
        // The second request is ignored: the pending operation is still the same object, and
        // FridgeScene is the scene that arrives.
        switcher.LoadSceneByName("MixScene");
        Assert.Same(op, f.engine.Scenes.Pending);

        // Hold the measured progress just under the threshold: activation stays held back.
        f.engine.Scenes.Pending!.file = SceneFile.Parse("Scenes/FridgeScene", """{ "name": "FridgeScene", "objects": [] }""");
        for (int i = 0; i < 5; i++)
        {
            // Set anew before each frame, so all five are judged at 0.889.
            op.progress = 0.889f;
            f.driver.Frame();
            Assert.False(op.allowSceneActivation);
        }
        // The limit is inclusive: 0.89 itself allows activation, and the switch follows in the
        // next frame.
        op.progress = 0.89f;
        f.driver.Frame();
        Assert.True(op.allowSceneActivation);
        op.progress = 0.9f;
        f.driver.Frame();
        Assert.Equal("FridgeScene", f.driver.SceneName);
        // More frames show that the ignored MixScene request wasn't queued for later.
        f.driver.Frames(5);
        Assert.Equal("FridgeScene", f.driver.SceneName);
    }

    [Fact]
    public void Reload_happens_at_once_even_while_a_switch_is_under_way()
    {
        var f = WithScenes();
        f.engine.Scenes.LoadNow("Main");
        f.driver.Frame();
        var first = f.driver.Get("Switcher");
        var switcher = first.GetComponent<LoadScene>()!;
        switcher.LoadSceneByName("FridgeScene");
        switcher.ReloadScene();
        f.driver.Frame();
        Assert.Equal("Main", f.driver.SceneName);
        // The scene name alone would also match if nothing had happened; the destroyed old object
        // proves that Main was built again.
        Assert.True(first.IsDestroyed);
    }
}
