using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>
/// A window runs the frames that only hand a ready load over at once (<see cref="GameEngine.RunHandoverFrames"/>):
/// a button's switch is drawn in the frame after the press, the boot screen still waits its 3 s.
/// </summary>
public class HandoverFrameTests
{
    private static GameFixture WithScenes() => new(r =>
    {
        r.Add("Scenes/Boot", SceneFile.Parse("Scenes/Boot", """{ "objects": [ { "name": "Loader", "components": [ { "type": "LoadingControl" } ] } ] }"""));
        r.Add("Scenes/Main", SceneFile.Parse("Scenes/Main", """{ "objects": [ { "name": "Switcher", "components": [ { "type": "LoadScene" } ] } ] }"""));
        r.Add("Scenes/FridgeScene", SceneFile.Parse("Scenes/FridgeScene", """{ "objects": [ { "name": "Door" } ] }"""));
    });

    /// <summary>One drawn frame as the window runs it: the frame, then the handover frames.</summary>
    private static int WindowFrame(GameFixture f, float dt)
    {
        f.engine.RunFrame(dt);
        return f.engine.RunHandoverFrames();
    }

    [Fact]
    public void A_button_switch_is_shown_one_frame_after_the_press_when_the_scene_needs_no_preparation()
    {
        var f = WithScenes();
        f.engine.Scenes.LoadNow("Main");
        WindowFrame(f, 1 / 60f);
        f.driver.Get("Switcher").GetComponent<LoadScene>()!.LoadSceneByName("FridgeScene");

        // The press frame reads the scene file; the next one finds it ready, lets the routine allow it and commits it.
        Assert.Equal(0, WindowFrame(f, 1 / 60f));
        Assert.Equal("Main", f.engine.ActiveScene!.Name);
        Assert.Equal(2, WindowFrame(f, 1 / 60f));
        Assert.Equal("FridgeScene", f.engine.ActiveScene!.Name);
        Assert.Null(f.engine.Scenes.Pending);
        Assert.Equal(0, WindowFrame(f, 1 / 60f));
    }

    [Fact]
    public void A_switch_waits_for_its_preparation_and_a_held_back_boot_costs_one_extra_frame_once()
    {
        var f = WithScenes();
        bool ready = false;
        f.engine.Scenes.Prepare = _ => ready;
        f.engine.Scenes.LoadNow("Boot");
        int extra = 0;
        double switchedAt = -1;
        for (int i = 0; i < 400 && switchedAt < 0; i++)
        {
            if (i == 100) ready = true;
            extra += WindowFrame(f, 0.01f);
            if (f.engine.ActiveScene!.Name == "Main") switchedAt = f.engine.Time.time;
        }
        // The boot's wait is game time (60 waits of 0.05 s, each ended by the first frame past it),
        // which handover frames do not advance: still 3 s, one 0.01 s frame sooner than without them.
        Assert.InRange(switchedAt, 3.0, 3.065);
        // One frame when the load became ready while held back, one to commit once it was allowed.
        Assert.Equal(2, extra);
    }
}
